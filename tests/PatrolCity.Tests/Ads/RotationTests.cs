/*
 * Checks which advert of a slot the manager picks for each offset, and how a refresh changes the
 * pick. With starts a fixture whose catalogue request fails, then puts a hand-made slot with
 * loaded textures into the manager, so the results depend only on the flags each test gives. Shown
 * turns the picks into a short string that can be compared at a glance.
 */
using PatrolCity.Ads;
using PatrolCity.Engine.Rendering;
using Xunit;

namespace PatrolCity.Tests.Ads;

/// <summary>Which advert each offset of a slot shows, and how a refresh moves the slot on.</summary>
public sealed class RotationTests : IDisposable
{
    private readonly CatalogueServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>A cross-promotion system holding one slot 1 of these adverts (game, installed, self), every image loaded.</summary>
    private IasFixture With(params (string game, bool installed, bool self)[] adverts)
    {
        // The 404 lets the catalogue routine end without adverts. It must be over before the slot
        // is set below, or a late answer could replace it.
        _server.Text("/ad/1.json", "{}", 404);
        var run = new IasFixture(_server.Address);
        run.UntilSettled();
        var slot = new AdSlotData { slotInt = 1 };
        for (int i = 0; i < adverts.Length; i++)
        {
            var (game, installed, self) = adverts[i];
            // The texture is added first, so that Count - 1 in the advert is the index of its own
            // texture.
            run.Manager.advertTextures.Add(new Texture2D(2, 2));
            slot.advert.Add(new AdData
            {
                slotChar = (char)('a' + i), packageName = game, isInstalled = installed, isSelf = self, isActive = true,
                // Images are only ever loaded for adverts of other games.
                isTextureReady = !self, adTextureId = run.Manager.advertTextures.Count - 1, fileName = "1" + (char)('a' + i) + ".png",
            });
        }
        run.Manager.advertData = [new AdJsonFileData { slotInts = [slot] }];
        return run;
    }

    /// <summary>
    /// Gives one letter for each offset from 0 up, and a dash where the manager returns '\0' for
    /// nothing to show.
    /// </summary>
    private static string Shown(IasFixture run, int offsets) =>
        string.Concat(Enumerable.Range(0, offsets).Select(o => run.Manager.GetSlotChar(0, 1, o, null) is var c && c == '\0' ? '-' : c));

    [Fact]
    public void Two_adverts_of_one_game_and_one_of_another_show_b_c_a_and_then_nothing()
    {
        using var run = With(("com.tolvane.racer", false, false), ("com.tolvane.racer", false, false), ("com.tolvane.farm", false, false));
        // The slot starts at index 0, and offset 0 shows the advert after it: b, then c, then
        // round to a. Three adverts fill three offsets, so the fourth is empty.
        Assert.Equal("bca-", Shown(run, 4));
        Assert.True(run.Manager.IsAdReady(0, 1, 2));
        Assert.False(run.Manager.IsAdReady(0, 1, 3));
        Assert.Equal("", run.Manager.GetAdURL(0, 1, 3));
        Assert.Null(run.Manager.GetAdTexture(0, 1, 3));
    }

    [Fact]
    public void A_slot_of_installed_games_still_shows_one_at_offset_0()
    {
        using var run = With(("com.tolvane.racer", true, false), ("com.tolvane.farm", true, false), ("com.tolvane.pilot", true, false));
        // Being installed only puts an advert behind the others; when nothing else is left it is
        // still shown.
        Assert.True(run.Manager.IsAdReady(0, 1, 0));
    }

    [Fact]
    public void Installed_games_are_passed_over_while_others_are_left()
    {
        using var run = With(("com.tolvane.racer", false, false), ("com.tolvane.farm", true, false), ("com.tolvane.pilot", false, false));
        // The plain order would give b first, but that game is installed, so c takes its place.
        Assert.Equal('c', run.Manager.GetSlotChar(0, 1, 0, null));
    }

    [Fact]
    public void A_slot_holding_only_this_games_own_advert_shows_nothing()
    {
        using var run = With(("com.patrolcity.desktop", false, true));
        Assert.False(run.Manager.IsAdReady(0, 1, 0));
    }

    [Fact]
    public void Each_refresh_moves_offset_0_to_the_advert_offset_1_showed()
    {
        using var run = With(("com.tolvane.a", false, false), ("com.tolvane.b", false, false), ("com.tolvane.c", false, false), ("com.tolvane.d", false, false));
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // Read before the refresh, so each entry is the state the previous refresh left. Four
            // steps bring a slot of four adverts round to a again.
            seen.Add(Shown(run, 2));
            run.Manager.RefreshBanners(0, 1, false, null);
        }
        Assert.Equal(["bc", "cd", "da", "ab"], seen);
    }

    [Fact]
    public void A_blacklisted_slot_is_neither_rotated_nor_loaded()
    {
        using var run = With(("com.tolvane.a", false, false), ("com.tolvane.b", false, false));
        run.Manager.blacklistedSlots.Add(1);
        // With the images marked as not ready, a refresh would have something to load; otherwise
        // the lack of requests would prove nothing.
        run.Manager.advertData[0].slotInts[0].advert.ForEach(a => a.isTextureReady = false);
        _server.Hits.Clear();

        run.Manager.RefreshBanners(0, 1, false, null);
        run.Host.RunFrames(10);

        Assert.Equal(0, run.Manager.advertData[0].slotInts[0].lastSlotId);
        Assert.Equal(0, run.Manager.ImageRoutinesRunning);
        Assert.False(run.Manager.IsAdReady(0, 1, 0));
        Assert.Empty(_server.Hits);
    }

    [Fact]
    public void A_refresh_asked_to_force_a_change_tells_the_displays()
    {
        using var run = With(("com.tolvane.a", false, false), ("com.tolvane.b", false, false));
        int told = 0;
        run.Manager.OnForceChangeWanted += () => told++;
        run.Manager.RefreshBanners(0, 1, true, null);
        run.Manager.RefreshBanners(0, 1, false, null);
        run.Manager.RefreshBanners(0, 7, true, null);
        // Only the first call counts: the second does not force a change, and the third names slot
        // 7, which this data does not hold.
        Assert.Equal(1, told);
    }

    /// <summary>
    /// The title comes from the last part of the package name, with underscores read as spaces and
    /// each word capitalised.
    /// </summary>
    [Theory]
    [InlineData("com.tolvane.city_racer", "City Racer")]
    [InlineData("com.tolvane.farm", "Farm")]
    [InlineData("", "")]
    public void A_house_advert_is_titled_from_its_package_name(string package, string title) =>
        Assert.Equal(title, IAS_Manager.GameTitle(package));
}
