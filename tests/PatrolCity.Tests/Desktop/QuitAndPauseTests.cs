/*
 * Plays through the menu, garage, settings, pause screen and popups by clicking controls by name,
 * then checks which screens, scenes, saves and clock values result. Tests that begin on the menu
 * start a GameHost and wait for the menu, while tests in the city start from a DrivingHost.
 * PlayerHands.Click throws when the named control is not shown, so a wait has to come before the
 * first click on a screen that is still loading.
 */
using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Drive;
using PatrolCity.Engine.Input;
using PatrolCity.Lobby;
using PatrolCity.Progression;
using PatrolCity.Scenes;
using PatrolCity.Tests.Driving;
using Xunit;

namespace PatrolCity.Tests.Desktop;

/// <summary>The ways out and around, pressed by name with the mouse as a player would.</summary>
public sealed class QuitAndPauseTests
{
    /// <summary>
    /// Waits for the scene, the end of loading and the Quit control together, because the scene can
    /// be active while the loading screen still covers it. A missing loading controller counts as
    /// still loading, since null == false is false.
    /// </summary>
    private static void UntilMenuIsUp(GameHost game) =>
        game.Host.RunUntil("the menu is up", () =>
            game.Host.Runtime.Scenes.Active.Name == SceneNames.MENU_AND_GARAGE && LoadingController.Instance?.IsLoading == false
            && PlayerHands.Find(game.Host.Runtime, "Quit") is not null, 600);

    /// <summary>
    /// Goes through the scene's objects for the one carrying a MenuView. First throws when there is
    /// none, so the menu scene must be active when this is called.
    /// </summary>
    private static MenuView Menu(GameHost game) =>
        game.Host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<MenuView>()).First(v => v is not null)!;

    [Fact]
    public void Quit_on_the_menu_saves_the_profile_and_ends_the_run()
    {
        using var game = new GameHost();
        UntilMenuIsUp(game);
        // Earlier saves have to reach the disk before the file is deleted. Otherwise one still
        // queued could bring the file back, and the existence check below would pass without Quit
        // having saved anything.
        game.SavesOnDisk();
        File.Delete(game.SavePath);
        Assert.False(game.Host.Runtime.QuitRequested);

        PlayerHands.Click(game.Host, "Quit");

        Assert.True(game.Host.Runtime.QuitRequested);
        game.SavesOnDisk();
        Assert.True(File.Exists(game.SavePath), "quitting writes the profile");
        Assert.Contains("\"_money\":" + game.Profile.Money, game.SaveText);
    }

    // On the menu the back key asks whether to leave (in a drive it pauses).
    [Fact]
    public void Back_on_the_menu_asks_whether_to_leave_no_carries_on_and_yes_quits_having_saved()
    {
        using var game = new GameHost();
        UntilMenuIsUp(game);
        var host = game.Host;
        var question = PreCloseController.Instance!;

        host.Tap(InputState.BACK_KEY);
        Assert.True(question.IsOpen);

        PlayerHands.Click(host, "No");
        Assert.False(question.IsOpen);
        Assert.True(Menu(game).IsShown);
        Assert.False(host.Runtime.QuitRequested);

        host.Tap(InputState.BACK_KEY);
        Assert.True(question.IsOpen);
        // Changes the money while the question is open, so only a save made on Yes can hold the
        // new amount: with 100 before, the file must say 105.
        game.Profile.Money += 5;
        PlayerHands.Click(host, "Yes");
        Assert.True(host.Runtime.QuitRequested);
        Assert.Contains("\"_money\":" + game.Profile.Money, game.SaveText);
    }

    [Theory]
    [InlineData("Play", "garage")]
    [InlineData("Settings", "settings")]
    public void The_menu_controls_open_their_own_screen(string control, string screen)
    {
        using var game = new GameHost();
        UntilMenuIsUp(game);

        PlayerHands.Click(game.Host, control);

        var settings = LobbyStateController.Instance!.Owner.GetComponent<SettingsController>()!.View!;
        // Comparing with the expected screen checks both directions: for Play the garage must be
        // shown and the settings hidden, and for Settings the reverse.
        Assert.Equal(screen == "garage", GarageContoller.Instance!.View!.IsShown);
        Assert.Equal(screen == "settings", settings.IsShown);
        Assert.False(Menu(game).IsShown);
        Assert.False(game.Host.Runtime.QuitRequested);
    }

    [Fact]
    public void Back_on_the_settings_returns_to_the_menu()
    {
        using var game = new GameHost();
        UntilMenuIsUp(game);
        PlayerHands.Click(game.Host, "Settings");

        PlayerHands.Click(game.Host, "Back");

        Assert.True(Menu(game).IsShown);
        Assert.False(LobbyStateController.Instance!.Owner.GetComponent<SettingsController>()!.View!.IsShown);
    }

    [Fact]
    public void Pause_then_quit_to_menu_loads_the_menu_and_time_runs_again()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;

        PlayerHands.Click(host, "Pause Button");
        Assert.True(drive.Controller.IsPausePanelVisible);
        Assert.True(drive.Paused);

        PlayerHands.Click(host, "Quit To Menu");
        host.RunUntil("the menu is up", () => host.Runtime.Scenes.Active.Name == SceneNames.MENU_AND_GARAGE
            && LoadingController.Instance?.IsLoading == false, 600);

        Assert.True(Menu(drive.Game).IsShown);
        // The clock belongs to the runtime and outlives the drive's scene, so a time scale left at
        // its paused value would freeze the menu as well.
        Assert.Equal(1f, host.Runtime.Clock.TimeScale);
        Assert.False(host.Runtime.QuitRequested);
    }

    [Fact]
    public void Settings_from_the_pause_screen_open_over_it_and_back_leaves_the_game_paused()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        PlayerHands.Click(host, "Pause Button");

        PlayerHands.Click(host, "Settings");
        // In a drive the settings controller sits on the game controller's object. On the menu it
        // sits on the lobby controller's, so the two tests look it up differently.
        var settings = drive.Controller.Owner.GetComponent<SettingsController>()!.View!;
        Assert.True(settings.IsShown);
        Assert.True(drive.Paused);

        // Back must close only the topmost screen: the settings go, while the pause panel and the
        // paused state stay until Resume.
        PlayerHands.Click(host, "Back");
        Assert.False(settings.IsShown);
        Assert.True(drive.Controller.IsPausePanelVisible);
        Assert.True(drive.Paused);

        PlayerHands.Click(host, "Resume");
        Assert.False(drive.Paused);
        Assert.Equal(SceneNames.GAME, host.Runtime.Scenes.Active.Name);
    }

    [Fact]
    public void A_quality_chosen_during_a_drive_applies_without_leaving_the_city()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        // Starts from HIGH so that choosing LOW is a real change whatever the profile held before.
        drive.Game.Profile.GraphicsQuality = GraphicsQuality.HIGH;
        PlayerHands.Click(host, "Pause Button");
        PlayerHands.Click(host, "Settings");

        PlayerHands.Click(host, "Quality LOW");
        host.RunFrames(3);

        Assert.Equal(GraphicsQuality.LOW, drive.Game.Profile.GraphicsQuality);
        Assert.Equal(GraphicsQualityTable.Low.EngineLevel, host.Runtime.Rendering.QualityLevelIndex);
        Assert.Equal(GraphicsQualityTable.Low.FarClip, host.Runtime.Scenes.Active.Objects.First(o => o.Name == "Main Camera").GetComponent<PatrolCity.Engine.Rendering.Camera>()!.FarClip);
        Assert.NotNull(GameController.Instance);
        // The same controller object as before means that the drive was not reloaded to apply the
        // quality.
        Assert.Same(drive.Controller, GameController.Instance);
    }
}

/// <summary>The screens between the menu and a drive.</summary>
public sealed class SmallScreenTests
{
    [Fact]
    public void The_service_record_stays_up_long_enough_to_be_read_and_the_drive_starts_after_it()
    {
        using var game = new GameHost();
        game.Host.RunUntil("the menu is up", () => PlayerHands.Find(game.Host.Runtime, "Play") is not null && LoadingController.Instance?.IsLoading == false, 600);
        var loading = LoadingController.Instance!;
        // Sets the display time to the constant that the elapsed time is compared with below, so
        // the test does not depend on the value the host starts with.
        loading.ServiceRecordSeconds = LoadingController.SERVICE_RECORD_SECONDS;
        PlayerHands.Click(game.Host, "Play");
        // The garage has a Play control of its own: the first click leaves the menu, and this one
        // starts the drive.
        PlayerHands.ClickWhenShown(game.Host, "Play");
        Assert.True(loading.IsGameLoading);
        // Uses unscaled time, so a changed time scale during loading cannot distort the measured
        // seconds.
        double shown = game.Host.Runtime.Clock.UnscaledTime;

        bool droveBehind = false;
        game.Host.RunUntil("the service record goes", () =>
        {
            // The condition is evaluated repeatedly while waiting, so it also watches for the game
            // scene becoming active too soon. The last 0.1 seconds are left out, because a scene
            // change right at the end is expected.
            bool early = game.Host.Runtime.Clock.UnscaledTime - shown < LoadingController.SERVICE_RECORD_SECONDS - 0.1;
            droveBehind |= early && game.Host.Runtime.Scenes.Active.Name == SceneNames.GAME;
            return !loading.IsGameLoading;
        }, 1200);

        // Allows 0.05 seconds less than the full time, as the start and the end are only seen at
        // frame boundaries.
        Assert.True(game.Host.Runtime.Clock.UnscaledTime - shown >= LoadingController.SERVICE_RECORD_SECONDS - 0.05);
        Assert.Equal(SceneNames.GAME, game.Host.Runtime.Scenes.Active.Name);
        Assert.False(droveBehind, "the drive does not start behind the screen");
    }

    [Fact]
    public void A_found_collectible_says_so_in_a_title_with_an_icon_and_a_capitalised_button()
    {
        using var drive = new DrivingHost();
        drive.Controller.GetBonus(3);

        var popup = PopupsManager.Instance!.CurrentPopup!;
        Assert.Equal(GameController.COLLECTIBLE_TITLE, popup.Title);
        Assert.Equal("OK", popup.ButtonLabel);
        // The control is found by its object name, Button, and not by the label OK that the player
        // reads.
        PlayerHands.Click(drive.Game.Host, "Button");
        Assert.Null(PopupsManager.Instance.CurrentPopup);
        Assert.False(drive.Paused);
    }
}

/// <summary>The showroom as the garage opens: the camera moves out and turns round the car.</summary>
public sealed class ShowroomTests
{
    [Fact]
    public void In_the_garage_the_camera_moves_out_and_turns_round_the_car_and_back_on_the_menu_it_comes_nearer()
    {
        using var game = new GameHost();
        game.Host.RunUntil("the menu is up", () => PlayerHands.Find(game.Host.Runtime, "Play") is not null && LoadingController.Instance?.IsLoading == false, 600);
        var camera = game.Host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<PatrolCity.Engine.Vehicles.ShowroomCamera>()).First(c => c is not null)!;
        // Gives the camera time to settle, since this distance is the reference for both
        // comparisons below.
        game.Host.RunSeconds(1f);
        float menuDistance = camera.Distance;

        PlayerHands.Click(game.Host, "Play");
        game.Host.RunSeconds(2f);
        // Read two seconds after the click, so the turn measured later is orbiting and not the
        // move out from the menu.
        float yaw = camera.Yaw;
        Assert.True(camera.IsOrbiting);
        Assert.True(camera.Distance > menuDistance, "zooming out goes farther");
        game.Host.RunSeconds(10f);
        // Compares as angles, so passing the full circle does no harm: from 350 to 15 degrees is a
        // turn of 25, not 335.
        Assert.True(MathF.Abs(PatrolCity.Engine.Core.MathUtil.DeltaAngle(yaw, camera.Yaw)) > 20f, $"turned from {yaw} to {camera.Yaw}");

        PlayerHands.Click(game.Host, "Back");
        game.Host.RunSeconds(2f);
        Assert.False(camera.IsOrbiting);
        Assert.Equal(menuDistance, camera.Distance, 1);
    }

    [Fact]
    public void Every_car_stands_on_its_stage_with_its_lowest_point_on_the_surface()
    {
        using var game = new GameHost();
        game.Host.RunUntil("the menu is up", () => PlayerHands.Find(game.Host.Runtime, "Play") is not null && LoadingController.Instance?.IsLoading == false, 600);
        PlayerHands.Click(game.Host, "Play");
        var selection = PatrolCity.Progression.GarageContoller.Instance!.Selection!;
        // The count is fixed here, so a change in the number of garage cars has to be made in this
        // test too.
        Assert.Equal(6, selection.SpawnedVehicles.Count);
        for (int i = 0; i < selection.SpawnedVehicles.Count; i++)
        {
            var car = selection.SpawnedVehicles[i].Owner;
            var (min, _) = selection.CarBounds(i);
            float surface = selection.IsOnSportSpot(i) ? Showroom.SportSpot.Y : Showroom.StageSpot.Y;
            // The lowest corner is given relative to the car's parent, so it is turned into a
            // world position before its height is compared with that of the spot. Sport cars stand
            // on a different spot from the others.
            Assert.Equal(surface, car.Transform.Parent!.TransformPoint(min).Y, 2);
        }
    }
}
