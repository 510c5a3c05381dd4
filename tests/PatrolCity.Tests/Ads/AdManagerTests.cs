/*
 * Drives AdMob_Manager over the desktop ads service on a headless host and checks its flags, the
 * requests it sent and the adverts on screen. Most tests build an AdFixture, call the manager and
 * then advance the host, because a load is answered only after the service's latency;
 * UntilAnswered has to run before the outcome can be asserted. The length of Sdk.Requests shows
 * whether a call asked the service for something or was refused. The last three tests boot the
 * whole game through GameHost instead, with the cross promotion address set before GameBoot.Start
 * and the inventory filled after it.
 */
using System.Numerics;
using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Services;
using PatrolCity.Engine.UI;
using PatrolCity.Scenes;
using Xunit;

namespace PatrolCity.Tests.Ads;

/// <summary>The ad manager's flag state machine over the desktop ads service, as callers and players use it.</summary>
public sealed class AdManagerTests
{
    [Fact]
    public void A_show_while_the_interstitial_loads_loads_nothing_new_and_shows_it_on_arrival()
    {
        using var ads = new AdFixture();
        ads.Manager.LoadInterstitial(false, false);
        // No frame runs between the two calls, so the first request is still unanswered here. The
        // show tries a load of its own, which is refused as already loading, and leaves its wish
        // in IntWantedVisible.
        ads.Manager.ShowInterstitial(false);

        Assert.Single(ads.Sdk.Requests);
        Assert.True(ads.Logged("LoadInterstitial failed - Already loading!"));
        Assert.True(ads.Manager.IntWantedVisible);
        Assert.Null(ads.Sdk.ShownInterstitial);

        ads.UntilAnswered();

        Assert.NotNull(ads.Sdk.ShownInterstitial);
        Assert.True(ads.Manager.IntIsVisible);
        Assert.True(ads.Manager.IsAdActive);
        // Still one request: the advert came up because of the recorded wish, not through a second
        // load.
        Assert.Single(ads.Sdk.Requests);
    }

    [Fact]
    public void A_show_with_the_wait_screen_while_nothing_is_loaded_skips_the_wait_screen()
    {
        using var ads = new AdFixture();
        bool waitScreenSeen = false;
        ads.Manager.ShowInterstitial(true);
        // The wait screen is sampled after every frame, since one that came and went during the
        // load would be missed by a single check at the end.
        for (int i = 0; i < 60; i++)
        {
            ads.Host.RunFrame();
            waitScreenSeen |= ads.WaitScreen.ActiveSelf;
        }

        Assert.NotNull(ads.Sdk.ShownInterstitial);
        Assert.False(waitScreenSeen);
    }

    [Theory]
    [InlineData(1.0f, 1.0f)]   // closed after 1 s: the wait screen goes with it
    [InlineData(6.0f, 3.5f)]   // left open: the wait screen goes 0.5 s after the 3 s
    public void The_wait_screen_shows_first_then_stays_under_the_interstitial_for_at_most_three_and_a_half_seconds(float closeAfter, float waitScreenFor)
    {
        using var ads = new AdFixture();
        ads.Manager.LoadInterstitial(false, false);
        ads.UntilAnswered();
        Assert.True(ads.Manager.IntIsReady);

        ads.Manager.ShowInterstitial(true);
        Assert.True(ads.WaitScreen.ActiveSelf);
        // Stops 0.1 s short of the wait time and then steps 0.2 s, so the advert has to appear
        // within 0.1 s either side of InterstitialWaitTime.
        ads.Host.RunSeconds(ads.Manager.InterstitialWaitTime - 0.1f);
        Assert.Null(ads.Sdk.ShownInterstitial);
        ads.Host.RunSeconds(0.2f);
        var shown = ads.Sdk.ShownInterstitial;
        Assert.NotNull(shown);

        // Unscaled time is needed because an interstitial sets the game's time scale to 0 while it
        // is up. The reading comes after the 0.2 s step, so it can lie slightly later than the
        // moment the advert appeared.
        double shownAt = ads.Runtime.Clock.UnscaledTime;
        double waitScreenOffAt = double.NaN;
        // Eight seconds outlast the later close at 6 s. IsShowing keeps Close to a single call,
        // and only the first frame with the wait screen off is recorded.
        while (ads.Runtime.Clock.UnscaledTime - shownAt < 8)
        {
            if (shown.IsShowing && ads.Runtime.Clock.UnscaledTime - shownAt >= closeAfter)
                shown.Close();
            ads.Host.RunFrame();
            if (double.IsNaN(waitScreenOffAt) && !ads.WaitScreen.ActiveSelf)
                waitScreenOffAt = ads.Runtime.Clock.UnscaledTime;
        }

        // A close after 1 s gives 0.9 to 1.15 s, an advert left open 3.4 to 3.65 s. If the wait
        // screen never went, the time is still NaN, which lies outside any range and fails the
        // test.
        Assert.InRange(waitScreenOffAt - shownAt, waitScreenFor - 0.1, waitScreenFor + 0.15);
    }

    [Fact]
    public void A_banner_asked_for_again_reuses_the_loaded_one_at_its_old_place()
    {
        using var ads = new AdFixture();
        ads.Manager.LoadBanner(AdSize.MediumRectangle, 40, 60, true);
        ads.UntilAnswered();
        var first = Assert.Single(ads.Sdk.ShownBanners);
        ads.Manager.HideBanner(false);
        ads.Host.RunFrame();
        Assert.Empty(ads.Sdk.ShownBanners);

        // Asks for another size and another anchor on purpose: the banner in memory wins, so no
        // request is sent and the same object returns at 40, 60.
        ads.Manager.LoadBanner(AdSize.SmartBanner, AdPosition.Bottom, true);
        ads.Host.RunFrames(3);

        Assert.Single(ads.Sdk.Requests);
        Assert.Same(first, Assert.Single(ads.Sdk.ShownBanners));
        Assert.Equal(new Vector2(40, 60), first.Point);
        Assert.True(ads.Manager.BannerIsVisible);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_banner_under_an_interstitial_comes_back_as_it_was_wanted_before_it(bool shownBefore)
    {
        using var ads = new AdFixture();
        // With false the banner is loaded but kept hidden, so the test covers both a visible and a
        // hidden banner beneath the advert.
        ads.Manager.LoadBanner(AdSize.MediumRectangle, AdPosition.Bottom, shownBefore);
        ads.UntilAnswered();
        Assert.Equal(shownBefore, ads.Manager.BannerIsVisible);

        ads.Manager.ShowInterstitial(false);
        ads.UntilAnswered();
        Assert.True(ads.Manager.IntIsVisible);
        Assert.Empty(ads.Sdk.ShownBanners);
        // The interstitial has put one overlay over the banner. The depth stays at 1 until a
        // ShowBanner call takes it off; closing the advert does not do it.
        Assert.Equal(1, ads.Manager.BannerOverlayDepth);

        AdsTestKit.Click(ads.Host, "Close Advert");
        ads.Host.RunFrame();
        Assert.False(ads.Manager.IntIsVisible);
        Assert.True(ads.Manager.IsIntClosed);
        Assert.Empty(ads.Sdk.ShownBanners);

        // The first ShowBanner only undoes the overlay: depth goes from 1 to 0 and the banner
        // returns to its earlier state, so one that was hidden stays hidden.
        ads.Manager.ShowBanner(false);
        ads.Host.RunFrames(2);
        Assert.Equal(shownBefore, ads.Sdk.ShownBanners.Any());
        Assert.Equal(0, ads.Manager.BannerOverlayDepth);

        // At depth 0 the same call is an ordinary show, so the banner now appears in both cases.
        ads.Manager.ShowBanner(false);
        ads.Host.RunFrames(2);
        Assert.Single(ads.Sdk.ShownBanners);
    }

    [Fact]
    public void A_failed_banner_is_asked_for_again_two_game_seconds_later_with_its_size_and_anchor_and_shown_on_arrival()
    {
        using var ads = new AdFixture(withInventory: false);
        ads.Manager.LoadBanner(AdSize.MediumRectangle, AdPosition.BottomLeft, true);
        ads.UntilAnswered();
        Assert.False(ads.Manager.BannerIsLoading);
        Assert.Single(ads.Events("Banner Load Failure"), h => h["label"] == "Error: " + AdsSdk.NO_FILL && h["category"] == "AdMob");
        // The inventory is filled only after the first request has failed, so that the retry is
        // the one that succeeds.
        ads.Sdk.Inventory = () => AdsTestKit.Creative();

        // Paused game time holds the retry.
        ads.Runtime.Clock.TimeScale = 0f;
        // Three real seconds exceed the retry delay, yet no second request may go out, because the
        // delay is counted in scaled game time.
        ads.Host.RunSeconds(3f);
        Assert.Single(ads.Sdk.Requests);
        ads.Runtime.Clock.TimeScale = 1f;
        ads.Host.RunSeconds(AdMob_Manager.RETRY_SECONDS);

        Assert.Equal(2, ads.Sdk.Requests.Count);
        Assert.True(ads.Logged("Retrying banner load!"));
        ads.UntilAnswered();
        var banner = Assert.Single(ads.Sdk.ShownBanners);
        // The test never repeats the size or the anchor, so both must have been kept by the
        // manager from the failed request.
        Assert.Equal(AdSize.MediumRectangle, banner.Size);
        Assert.Equal(AdPosition.BottomLeft, banner.Position);
    }

    // Loaded for later or asked for on screen: the retry must keep what was wanted.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_interstitial_is_asked_for_again_two_game_seconds_later_and_shown_on_arrival_only_if_it_was_wanted(bool wanted)
    {
        using var ads = new AdFixture(withInventory: false);
        if (wanted)
            ads.Manager.ShowInterstitial(false);
        else
            ads.Manager.LoadInterstitial(false, false);
        ads.UntilAnswered();
        Assert.False(ads.Manager.IntIsLoading);
        Assert.Single(ads.Events("Interstitial Load Failure"), h => h["label"] == "Error: " + AdsSdk.NO_FILL && h["category"] == "AdMob");
        ads.Sdk.Inventory = () => AdsTestKit.Creative();

        // Paused game time holds the retry; then it comes at two game seconds, not before.
        ads.Runtime.Clock.TimeScale = 0f;
        ads.Host.RunSeconds(3f);
        ads.Runtime.Clock.TimeScale = 1f;
        // UntilAnswered ran a little past the failure, so a small part of the delay has already
        // gone; the 0.3 s margin covers that. With a delay of 2 s, no retry is allowed by 1.7 s
        // and one is required by 2.2 s.
        ads.Host.RunSeconds(AdMob_Manager.RETRY_SECONDS - 0.3f);
        Assert.Single(ads.Sdk.Requests);
        ads.Host.RunSeconds(0.5f);

        Assert.Equal(2, ads.Sdk.Requests.Count);
        Assert.True(ads.Logged("Retrying interstitial load!"));
        ads.UntilAnswered();
        // The advert is ready in both cases, shown or not, so only ShownInterstitial tells whether
        // the original wish survived the retry.
        Assert.True(ads.Manager.IntIsReady);
        Assert.Equal(wanted, ads.Sdk.ShownInterstitial is not null);
    }

    [Fact]
    public void Without_a_network_a_failed_load_is_not_retried()
    {
        using var ads = new AdFixture();
        // The fixture does have inventory, so the failure can come only from the missing network,
        // and the label must say so instead of reporting no fill.
        ads.Runtime.Services.NetworkReachable = false;
        ads.Manager.LoadInterstitial(false, false);
        // Six seconds cover the latency and the retry delay together, so a retry would have shown
        // up as a second request.
        ads.Host.RunSeconds(6f);

        Assert.Single(ads.Sdk.Requests);
        Assert.Single(ads.Events("Interstitial Load Failure"), h => h["label"] == "Error: " + AdsSdk.NETWORK_ERROR);
        Assert.False(ads.Manager.IntIsLoading);
    }

    [Fact]
    public void Clicking_the_interstitial_opens_its_link_reports_the_click_and_closes_it()
    {
        using var ads = new AdFixture();
        ads.Manager.ShowInterstitial(false);
        ads.UntilAnswered();

        AdsTestKit.Click(ads.Host, "Open Advert");
        ads.Host.RunFrame();

        Assert.Equal("https://play.google.com/store/apps/details?id=com.tolvane.racer", Assert.Single(ads.Runtime.Services.Links.Opened).AbsoluteUri);
        // Hits are read back from the analytics file as text, which is why the value is compared
        // with a string.
        Assert.Single(ads.Events("Interstitial Clicked"), h => h["category"] == "AdMob" && h["label"] == "CLIENT_ID" && h["value"] == "0");
        Assert.False(ads.Manager.IntIsVisible);
        // Auto reload is off in this fixture, so nothing else is asked for.
        Assert.Single(ads.Sdk.Requests);
    }

    /// <summary>
    /// The 0 row is a game that was already paused when the advert came up: closing it must leave
    /// the game paused, not set the scale to 1.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void An_interstitial_holds_game_time_and_sound_while_it_is_up_and_gives_them_back_as_they_were(float timeScale)
    {
        using var ads = new AdFixture();
        ads.Runtime.Clock.TimeScale = timeScale;
        ads.Runtime.Audio.MasterVolume = 0.8f;
        ads.Manager.ShowInterstitial(false);
        ads.UntilAnswered();
        Assert.True(ads.Manager.IntIsVisible);
        Assert.Equal(0f, ads.Runtime.Clock.TimeScale);
        Assert.Equal(0f, ads.Runtime.Audio.MasterVolume);

        // Click runs its own frames for the move, the press and the release, so time and sound
        // have to be back by the time it returns.
        AdsTestKit.Click(ads.Host, "Close Advert");

        Assert.Equal(timeScale, ads.Runtime.Clock.TimeScale);
        Assert.Equal(0.8f, ads.Runtime.Audio.MasterVolume);
    }

    [Fact]
    public void With_auto_reload_the_next_interstitial_is_asked_for_when_one_closes()
    {
        using var ads = new AdFixture(m => m.IntAutoReload = true);
        ads.Manager.ShowInterstitial(false);
        ads.UntilAnswered();
        AdsTestKit.PressBack(ads.Host);
        ads.Host.RunFrame();

        Assert.False(ads.Manager.IntIsVisible);
        // The first request came from the show, the second from the close. Too few frames have
        // passed for an answer, so the manager must still be loading.
        Assert.Equal(2, ads.Sdk.Requests.Count);
        Assert.True(ads.Manager.IntIsLoading);
    }

    [Fact]
    public void Switched_off_it_asks_for_nothing_but_still_hides_a_visible_banner()
    {
        using var ads = new AdFixture();
        ads.Manager.LoadBanner(AdSize.SmartBanner, AdPosition.Top, true);
        ads.UntilAnswered();
        Assert.Single(ads.Sdk.ShownBanners);

        // Switched off only once a banner is up. Loads and shows are refused from here on, while
        // hiding still has to work, or the banner would be stuck on screen.
        ads.Manager.EnableAdMob = false;
        ads.Manager.LoadInterstitial(true, false);
        ads.Manager.ShowInterstitial(false);
        ads.Manager.HideBanner(false);
        ads.Host.RunSeconds(1f);

        Assert.Single(ads.Sdk.Requests);
        Assert.Empty(ads.Sdk.ShownBanners);
    }

    [Fact]
    public void Without_a_cross_promotion_server_the_manager_switches_itself_off_and_says_so_once()
    {
        // The configure callback runs after the fixture has set the test address and before the
        // services object is activated, so the manager meets the changed address when it first
        // wakes.
        using var ads = new AdFixture(m => m.Runtime.Services.CrossPromotionAddress = "");
        ads.Manager.LoadInterstitial(true, false);
        ads.Host.RunSeconds(3f);

        Assert.False(ads.Manager.EnableAdMob);
        Assert.Null(ads.Runtime.Instances.Get<IAdManager>());
        Assert.Empty(ads.Sdk.Requests);
        // Exactly one such message, even though a load was attempted after the manager had
        // switched itself off.
        Assert.Single(ads.Runtime.Log.Captured, e => e.Message == "AdMobManager AdMob is NOT enabled! No adverts will be triggered!");
    }

    [Fact]
    public void A_second_manager_stays_inert_and_the_first_keeps_working()
    {
        using var ads = new AdFixture();
        // The fixture's manager is already awake and holds the instance, so this later one must
        // neither send requests nor replace it in Instance or the registry.
        var second = new PatrolCity.Engine.Core.SceneObject(ads.Runtime, "Second").AddComponent<AdMob_Manager>();
        second.ShowInterstitial(false);
        ads.Host.RunSeconds(1f);

        Assert.Empty(ads.Sdk.Requests);
        Assert.Same(ads.Manager, AdMob_Manager.Instance);
        Assert.Same(ads.Manager, ads.Runtime.Instances.Get<IAdManager>());
        ads.Manager.ShowInterstitial(false);
        ads.UntilAnswered();
        Assert.True(ads.Manager.IntIsVisible);
    }

    [Fact]
    public void A_refused_action_logs_its_name_and_reason()
    {
        using var ads = new AdFixture();
        ads.Manager.LoadInterstitial(false, false);
        ads.UntilAnswered();
        // The advert is ready but not shown, so this second load is refused and the request count
        // stays at one.
        ads.Manager.LoadInterstitial(false, false);

        Assert.True(ads.Logged("LoadInterstitial called - DisplayImmediately: False"));
        Assert.True(ads.Logged("LoadInterstitial failed - Already ready!"));
        Assert.Single(ads.Sdk.Requests);
    }

    [Fact]
    public void A_check_list_given_the_wrong_number_of_values_updates_what_it_can_and_says_so()
    {
        // No advert is needed here. The fixture makes its runtime the current one, and the warning
        // is read from that runtime's log.
        using var ads = new AdFixture();
        var items = new ActionStateItems { items = [new(true, "a"), new(true, "b")] };
        // One value for two items: the first takes it and turns false, the second has none and
        // keeps true.
        items.UpdateItems([false]);

        Assert.False(items.items[0].State);
        Assert.True(items.items[1].State);
        Assert.True(ads.Runtime.Log.Contains(PatrolCity.Engine.Diagnostics.LogLevel.Warning, "Invalid inItem count!"));
    }

    /// <summary>
    /// Exactly 300 does not count as wider, so it gives the corner. 302 and 728 give the same
    /// point, which shows that the width only picks the case and does not enter the position.
    /// </summary>
    [Theory]
    [InlineData(300f, 0, 0)]
    [InlineData(302f, 460, 415)]
    [InlineData(728f, 460, 415)]
    public void The_positioned_banner_sits_at_the_top_left_unless_the_ad_area_is_wider_than_300(float areaWidth, int x, int y)
    {
        using var game = new GameHost(boot: false);
        game.Host.Runtime.Services.CrossPromotionAddress = AdsTestKit.TEST_SERVER;
        GameBoot.Start(game.Host.Runtime);
        // No catalogue comes from the test address, so the house adverts come from the test's own inventory.
        game.Host.Runtime.Services.Ads.Inventory = () => AdsTestKit.Creative();
        var area = game.Host.Runtime.Scenes.Persistent.Objects.First(o => o.Name == "Banner Area").GetComponent<Widget>()!;
        area.Size = new Vector2(areaWidth, 90);
        // The area is measured while the title screen shows it.
        game.Host.RunFrame();

        AdMob_Manager.Instance!.LoadPositionedBanner(true);
        game.Host.RunSeconds(1f);

        // 1920 x 1080 at density 1: the centre is at (1920 - 1920 / 2.7428572) / 2 = 610, 540.
        var banner = Assert.Single(game.Host.Runtime.Services.Ads.ShownBanners);
        // The point is the banner's top left corner. A medium rectangle is 300 x 250, so centring
        // it on 610, 540 gives 610 - 150 = 460 and 540 - 125 = 415.
        Assert.Equal(new Vector2(x, y), banner.Point);
        Assert.Equal(AdSize.MediumRectangle, banner.Size);
        Assert.Equal(AdPosition.TopLeft, AdMob_Manager.Instance.BannerInMemoryLayout);
    }

    [Fact]
    public void The_banner_of_the_loading_screen_before_a_drive_stands_clear_of_the_service_record()
    {
        using var game = new GameHost(boot: false);
        game.Host.Runtime.Services.CrossPromotionAddress = AdsTestKit.TEST_SERVER;
        GameBoot.Start(game.Host.Runtime);
        game.Host.Runtime.Services.Ads.Inventory = () => AdsTestKit.Creative();
        // Waits for the menu scene and for the end of its own loading, so that LoadGame does not
        // start while another load is under way.
        game.Host.RunUntil("the menu is up", () => game.Host.Runtime.Scenes.Active.Name == PatrolCity.App.SceneNames.MENU_AND_GARAGE
            && LoadingController.Instance?.IsLoading == false, 600);

        LoadingController.Instance!.LoadGame();
        var ads = game.Host.Runtime.Services.Ads;
        game.Host.RunUntil("the banner shows", () => ads.ShownBanners.Any(), 120);

        var ui = game.Host.Runtime.Ui;
        var (min, size) = ads.ShownBanners.Single().PixelRect(ui.ScreenWidth, ui.ScreenHeight, game.Host.Runtime.Services.Display.Density);
        var panel = game.Host.Runtime.Scenes.Persistent.Objects.First(o => o.Name == "Stats Panel" && o.ActiveInHierarchy).GetComponent<Widget>()!;
        // The panel's rectangle is read just below, so the layout has to be brought up to date
        // first.
        ui.LayoutAll();
        // The title screen was shown, so the banner is centred on the ad point, not in the corner.
        Assert.Equal(new System.Numerics.Vector2(460, 415), min);
        // The banner is measured in pixels and the panel in interface units, hence the
        // multiplication by the scale. At density 1 the banner ends at 460 + 300 = 760 px, and the
        // panel must start beyond that.
        Assert.True(min.X + size.X < panel.Rect.X * ui.Scale, $"banner ends at {min.X + size.X} px, the record starts at {panel.Rect.X * ui.Scale} px");
    }

    [Fact]
    public void The_game_registers_its_ad_manager_and_the_app_root_preloads_an_interstitial()
    {
        using var game = new GameHost(boot: false);
        game.Host.Runtime.Services.CrossPromotionAddress = AdsTestKit.TEST_SERVER;
        GameBoot.Start(game.Host.Runtime);
        // No catalogue comes from the test address, so the house adverts come from the test's own inventory.
        game.Host.Runtime.Services.Ads.Inventory = () => AdsTestKit.Creative();
        game.Host.RunSeconds(1f);

        var manager = Assert.IsType<AdMob_Manager>(game.Host.Runtime.Instances.Get<IAdManager>());
        // The test itself never calls a load, so a ready interstitial can only come from the
        // game's own start-up. It must be held back, with the wait screen assigned but off.
        Assert.True(manager.IntIsReady);
        Assert.False(manager.IntIsVisible);
        Assert.NotNull(manager.InterstitialWaitScreen);
        Assert.False(manager.InterstitialWaitScreen.ActiveSelf);
    }
}
