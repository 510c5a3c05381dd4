/*
 * Boots the game against a local catalogue server and checks what the house adverts show, which
 * views and clicks they report, and where the back key leads from the menu, a drive or an
 * interstitial. The catalogue is put on the server in the constructor, before a game exists to ask
 * for it. A test first holds or alters server answers, then boots its game, waits for a state,
 * acts through Back or Click, and finally reads the recorded events. The waits matter because
 * images arrive in real time while the screens advance by frames.
 */
using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Input;
using PatrolCity.Scenes;
using Xunit;

namespace PatrolCity.Tests.Ads;

/// <summary>The house adverts a player sees on the menu and the pre-close screen, and the pre-close flows.</summary>
public sealed class HouseAdvertScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so held paths and recorded hits do not leak
    /// between tests. The games are locals with using, so they are gone before Dispose stops the
    /// server under them.
    /// </summary>
    private readonly CatalogueServer _server = new();

    public HouseAdvertScreenTests() => _server.Catalogue(AdsGame.Catalogue);

    public void Dispose() => _server.Dispose();

    [Fact]
    public void A_menu_opened_before_the_catalogue_fills_its_tile_when_the_image_comes_and_reports_one_view()
    {
        // The hold must be in place before the game is built, otherwise the catalogue could arrive
        // before the menu and the placeholder state would never be seen.
        var held = _server.Hold("/ad/1.json");
        using var game = new AdsGame(_server);
        game.UntilMenu();
        var tile = game.MenuTile;
        // Ten frames give a tile that fills without its catalogue the chance to do so before the
        // placeholder is checked.
        game.Host.RunFrames(10);
        Assert.False(tile.isTextureAssigned);
        Assert.Equal(AdScreens.AdvertPlaceholder, tile.selfImage!.Color);

        held.SetResult();
        game.Until("the tile shows its advert", () => tile.isTextureAssigned && game.Revealed(tile));
        // Single below also rejects a second view, so everything still loading is let in first; a
        // repeat report caused by a late image would then be counted.
        game.UntilSettled();

        var view = Assert.Single(game.IasEvents(IAS_Manager.VIEWS_CATEGORY));
        Assert.Equal(game.Ias.bundleId + " (main)", view["action"]);
        Assert.Equal(tile.activePackageName, view["label"]);
        Assert.StartsWith("com.tolvane.", tile.activePackageName, StringComparison.Ordinal);
    }

    [Fact]
    public void Clicking_the_menu_tile_reports_a_main_click_and_opens_the_store_link()
    {
        using var game = new AdsGame(_server);
        game.UntilMenu();
        // The expected label and link are both built from the tile's package name, so the click
        // waits until an advert is in the tile.
        game.Until("the tile shows its advert", () => game.MenuTile.isTextureAssigned);

        game.Click("House Advert");

        var click = Assert.Single(game.IasEvents(IAS_Manager.CLICKS_CATEGORY));
        Assert.Equal(game.Ias.bundleId + " (main)", click["action"]);
        Assert.Equal(game.MenuTile.activePackageName, click["label"]);
        Assert.Equal("https://play.google.com/store/apps/details?id=" + game.MenuTile.activePackageName + "&hl=en",
            Assert.Single(game.Runtime.Services.Links.Opened).AbsoluteUri);
    }

    [Fact]
    public void With_no_server_set_the_menu_has_no_advert_tile_and_nothing_is_fetched()
    {
        // The address is emptied before boot because the manager's very existence depends on it:
        // the test expects no instance at all, not an idle one.
        using var game = new AdsGame(_server, beforeBoot: r => r.Services.CrossPromotionAddress = "");
        game.UntilMenu();
        // A fetch that started late would go unnoticed right after the menu opens, so the menu
        // runs on for a while before the hits are counted.
        game.Host.RunFrames(120);

        Assert.Null(IAS_Manager.Instance);
        // Both name and activity are tested, so a tile object that exists but is switched off
        // still passes.
        Assert.DoesNotContain(game.Runtime.Scenes.Active.Objects, o => o.Name == "House Advert" && o.ActiveInHierarchy);
        Assert.Empty(_server.Hits);
        Assert.Equal(0, game.Runtime.Services.Web.Running);
    }

    [Fact]
    public void The_back_key_in_the_menu_opens_the_pre_close_screen_without_pausing_and_a_second_one_closes_it()
    {
        using var game = new AdsGame(_server);
        game.UntilMenu();

        game.Back();
        Assert.True(game.PreClose.IsOpen);
        Assert.False(game.Paused);
        game.Back();
        Assert.False(game.PreClose.IsOpen);
        Assert.False(game.Paused);
    }

    [Fact]
    public void The_pre_close_adverts_turn_white_together_once_all_three_are_ready_and_report_back_screen_views()
    {
        using var game = new AdsGame(_server);
        game.UntilMenu();
        // The first load has to finish before the flags are cleared below; an image arriving
        // afterwards would mark its advert ready again.
        game.UntilSettled();
        // Hold the images of slot 1's other games, so one of the three is not ready when the screen opens.
        var gates = new[] { "1a.png", "1b.png", "1c.png", "1d.png", "1e.png" }.Select(n => _server.Hold(CatalogueServer.IMAGE_FOLDER + n)).ToList();
        // The images are already in from the settled load, so both flags, for the texture and for
        // its cached file, are cleared to make the slot's adverts wait for the held answers.
        foreach (var ad in game.Ias.GetAdSlotData(0, 1)!.advert)
            ad.isTextureReady = ad.isTextureFileCached = false;

        game.Back();
        var displays = game.PreCloseView.Adverts.ToList();
        game.Ias.RefreshBanners(0, 1, false, null);
        game.Host.RunFrames(20);
        // No display may leave the placeholder while held images are outstanding, even if its own
        // advert is ready.
        Assert.All(displays, d => Assert.Equal(AdScreens.AdvertPlaceholder, d.selfImage!.Color));

        gates.ForEach(g => g.SetResult());
        // Collects the number of revealed displays at each check of the condition, so the way to
        // three is tested and not just the end. A run of 0, 0, 3 passes, while 0, 1, 3 means one
        // advert appeared ahead of the others.
        var seen = new List<int>();
        game.Until("the three adverts are revealed", () =>
        {
            seen.Add(displays.Count(game.Revealed));
            return seen[^1] == 3;
        });
        Assert.DoesNotContain(seen, n => n is 1 or 2);
        // The menu tile reports its own view with the ending (main), so only the back screen's
        // ending is counted here.
        var views = game.IasEvents(IAS_Manager.VIEWS_CATEGORY).Where(v => v["action"].EndsWith("(backscreen)", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, views.Count);
        // Three views could also come from one advert reported three times; distinct labels rule
        // that out.
        Assert.Equal(3, views.Select(v => v["label"]).Distinct().Count());
    }

    [Fact]
    public void Closing_the_pre_close_screen_rotates_slot_1_so_the_next_opening_shows_other_adverts_and_new_views()
    {
        using var game = new AdsGame(_server);
        game.UntilMenu();
        game.UntilSettled();

        game.Back();
        game.Until("the adverts show", () => game.PreCloseView.Adverts.All(d => d.isTextureAssigned));
        // ToList reads the names now. A lazy query would run only at the comparison, after the
        // rotation, and give the second set twice.
        var first = game.PreCloseView.Adverts.Select(d => d.activePackageName).ToList();
        game.Click("No");
        // Lets any loading that follows the rotation finish before the screen is opened again.
        game.UntilSettled();
        game.Back();
        game.Until("the adverts show", () => game.PreCloseView.Adverts.All(d => d.isTextureAssigned));
        var second = game.PreCloseView.Adverts.Select(d => d.activePackageName).ToList();

        Assert.NotEqual(first, second);
        // The rotation moves the window on by one: if the first opening shows A, B, C, the second
        // shows B, C and a further one.
        Assert.Equal(first.Skip(1), second.Take(2));
        // Three views per opening make six. The two adverts seen both times count again, so a view
        // belongs to an opening and not to a game.
        Assert.Equal(6, game.IasEvents(IAS_Manager.VIEWS_CATEGORY).Count(v => v["action"].EndsWith("(backscreen)", StringComparison.Ordinal)));
    }

    [Fact]
    public void Rate_opens_the_store_page_and_leaves_the_screen_open_and_yes_quits_the_game_having_saved()
    {
        using var game = new AdsGame(_server);
        game.UntilMenu();
        game.Back();

        game.Click("Rate");
        Assert.True(game.PreClose.IsOpen);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.patrolcity.desktop", Assert.Single(game.Runtime.Services.Links.Opened).AbsoluteUri);
        Assert.False(game.Runtime.QuitRequested);

        // Changes the balance just before quitting, from 500 to 505, so that a save written
        // earlier in the run cannot satisfy the check below.
        game.Game.Profile.Money += 5;
        game.Click("Yes");
        Assert.True(game.Runtime.QuitRequested);
        // Spaces are removed so that the match does not depend on how the save text is laid out.
        Assert.Contains("\"Money\":505", game.Game.SaveText.Replace(" ", "", StringComparison.Ordinal));
    }

    [Fact]
    public void The_back_key_is_ignored_while_a_scene_loads()
    {
        using var game = new AdsGame(_server);
        // Proves that the load is still running when the key is pressed; had it ended, the key
        // would be expected to open the screen.
        Assert.True(PatrolCity.App.LoadingController.Instance!.IsLoading);
        game.Back();
        Assert.False(game.PreClose.IsOpen);
    }

    [Fact]
    public void The_back_key_over_an_interstitial_closes_the_advert_and_opens_nothing()
    {
        using var game = new AdsGame(_server);
        game.UntilMenu();
        game.UntilSettled();
        var ads = AdMob_Manager.Instance!;
        ads.ShowInterstitial(false);
        game.Until("the interstitial is up", () => ads.IntIsVisible);

        game.Back();
        // The extra frames would reveal a pre-close screen that the same key press opened late.
        game.Host.RunFrames(3);

        Assert.False(ads.IntIsVisible);
        Assert.False(game.PreClose.IsOpen);
    }

    [Fact]
    public void In_a_drive_the_back_key_pauses_through_the_pause_screen_and_with_pause_on_another_key_opens_the_pre_close_screen()
    {
        using var game = new AdsGame(_server, SceneNames.GAME);
        // The scene being active is not enough: the load must have ended, since the back key is
        // ignored during it, and the player's vehicle must exist.
        game.Until("the drive begins", () => game.Runtime.Scenes.Active.Name == SceneNames.GAME
            && PatrolCity.App.LoadingController.Instance?.IsLoading == false
            && PatrolCity.Engine.Vehicles.PlayerVehicles.Get(game.Runtime) is not null);
        game.Host.RunFrames(5);
        var controller = PatrolCity.Drive.GameController.Instance!;
        // The interstitial that may follow the load is closed first, as a player would.
        if (AdMob_Manager.Instance!.IntIsVisible)
            game.Click("Close Advert");
        // Gives a closed interstitial time to go, as it would otherwise take the next back key
        // itself.
        game.Host.RunFrames(2);

        // The pause screen is the first screen to take the back key in a drive.
        game.Back();
        Assert.True(controller.IsPausePanelVisible);
        Assert.False(game.PreClose.IsOpen);
        game.Back();
        Assert.False(controller.IsPausePanelVisible);
        Assert.False(game.Paused);

        // With pause moved to P, the back key no longer reaches the pause screen and falls through
        // to the pre-close screen. In a drive that screen does pause the game, unlike in the menu,
        // and No has to resume it.
        game.Runtime.Input.Bindings.Bind(InputAction.Pause, 0, Key.P);
        game.Back();
        Assert.True(game.PreClose.IsOpen);
        Assert.True(game.Paused);
        game.Click("No");
        Assert.False(game.PreClose.IsOpen);
        Assert.False(game.Paused);
    }

    [Fact]
    public void A_won_mission_shows_slot_1s_first_advert_with_its_name_on_the_results_screen_and_reports_a_main_view()
    {
        using var game = new AdsGame(_server, SceneNames.GAME);
        // The condition also acts: whenever it finds an interstitial up it closes it, so one that
        // appears at any point of the load cannot block the later clicks.
        game.Until("the drive begins", () =>
        {
            // An interstitial may follow the load; a player closes it.
            if (AdMob_Manager.Instance!.IntIsVisible)
                game.Click("Close Advert");
            return game.Runtime.Scenes.Active.Name == SceneNames.GAME && PatrolCity.App.LoadingController.Instance?.IsLoading == false
                && PatrolCity.Engine.Vehicles.PlayerVehicles.Get(game.Runtime) is not null;
        });
        // The adverts are loaded before the mission is won, so the results screen has something to
        // show.
        game.UntilSettled();
        var missions = PatrolCity.Drive.GameController.Instance!.MissionController!;
        PatrolCity.DevTools.MissionShortcut.OfferSoon(missions, PatrolCity.Missions.MissionType.ARREST, 0.1f);
        game.Until("the offer", () => AdsTestKit.FindControl(game.Host, MissionScreens.ACCEPT_BUTTON) is not null);
        game.Click(MissionScreens.ACCEPT_BUTTON);
        game.Until("the briefing", () => AdsTestKit.FindControl(game.Host, MissionScreens.GO_BUTTON) is not null);
        game.Click(MissionScreens.GO_BUTTON);
        game.Until("the mission runs", () => missions.IsInMission);
        // Reports the win directly instead of playing the mission out, which is why the wait above
        // for a running mission has to come first.
        missions.OnWin();

        var display = game.Display("IAS Slot");
        game.Until("the results advert is revealed", () => display.isTextureAssigned && game.Revealed(display));
        Assert.Equal(game.Ias.GetAdPackageName(0, 1, 0), display.activePackageName);
        Assert.Contains(IAS_Manager.GameTitle(display.activePackageName), display.titleLabel!.Value, StringComparison.Ordinal);
        // Looks for a matching event rather than a single one, since other views may have been
        // reported in the same run.
        Assert.Contains(game.IasEvents(IAS_Manager.VIEWS_CATEGORY), v => v["action"] == game.Ias.bundleId + " (main)" && v["label"] == display.activePackageName);
    }
}
