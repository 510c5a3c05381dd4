/*
 * Plays the lobby through a headless game: boot, menu, garage, purchase, loading screen, drive and
 * back. Helpers bring a fresh game to the menu or the garage. The tests then press controls by
 * name and read the result from the profile, the views and the active scene. Those are reached
 * through static instances, so a helper has to wait for its screen before a test uses them.
 * Loading spans many frames, and several tests take samples inside the waiting condition to see
 * what happens on the way.
 */
using PatrolCity.App;
using PatrolCity.Lobby;
using PatrolCity.Progression;
using PatrolCity.Tests.Desktop;
using Xunit;

namespace PatrolCity.Tests.Lobby;

/// <summary>
/// The lobby as a player goes through it, pressing the controls by name: start, menu, garage, and back
/// from a drive. A control wired to the wrong action fails here.
/// </summary>
public sealed class LobbyFlowTests
{
    /// <summary>
    /// Both conditions count, as the scene can be active while the loading screen is still up. With
    /// no loading controller the comparison with false fails as well, and the wait goes on.
    /// </summary>
    private static void UntilMenuIsUp(GameHost game) =>
        game.Host.RunUntil("the menu scene is up", () =>
            game.Host.Runtime.Scenes.Active.Name == SceneNames.MENU_AND_GARAGE && LoadingController.Instance?.IsLoading == false, 600);

    /// <summary>
    /// Ends only when the cars have been created, since the tests read the selected car and its
    /// index straight away.
    /// </summary>
    private static GarageContoller OpenGarage(GameHost game)
    {
        UntilMenuIsUp(game);
        PlayerHands.ClickWhenShown(game.Host, "Play");
        var garage = GarageContoller.Instance!;
        game.Host.RunUntil("the cars stand on the stage", () => garage.Selection!.IsVehiclesCreated, 60);
        return garage;
    }

    private static GarageView Garage() => GarageContoller.Instance!.View!;
    /// <summary>
    /// Searches the active scene's objects on each call, so it also finds the view of a reloaded
    /// menu. It throws when no object carries one, so call it only while the menu scene is active.
    /// </summary>
    private static MenuView MenuView() => LobbyStateController.Instance!.Owner.Scene.Objects.Select(o => o.GetComponent<MenuView>()).First(v => v is not null)!;

    [Fact]
    public void Start_loads_the_menu_behind_the_loading_screen_with_sound_muted_throughout()
    {
        using var game = new GameHost();
        var loading = LoadingController.Instance!;
        Assert.True(loading.IsLoading);
        Assert.Equal(LoadingController.LOADING_TEXT, loading.CurrentLoadingView!.LoadingText);

        var volumes = new List<float>();
        // The condition doubles as a probe each time it is evaluated. Samples are taken only while
        // loading, because the volume is back at 1 once the load has ended.
        game.Host.RunUntil("the menu scene is up", () =>
        {
            if (loading.IsLoading)
                volumes.Add(game.Host.Runtime.Audio.MasterVolume);
            return !loading.IsLoading;
        }, 600);

        Assert.All(volumes, v => Assert.Equal(0f, v));
        Assert.Equal(SceneNames.MENU_AND_GARAGE, game.Host.Runtime.Scenes.Active.Name);
        Assert.True(MenuView().IsShown);
        Assert.Equal(1f, game.Host.Runtime.Audio.MasterVolume);
    }

    [Fact]
    public void With_sound_off_the_volume_stays_at_zero_after_a_load()
    {
        using var game = new GameHost();
        // Set while the first load is still running, so the end of that load has to respect it.
        game.Profile.IsSoundsOn = false;
        UntilMenuIsUp(game);
        Assert.Equal(0f, game.Host.Runtime.Audio.MasterVolume);
    }

    [Fact]
    public void The_bar_reaches_one_exactly_when_the_load_reports_point_nine()
    {
        using var game = new GameHost();
        var loading = LoadingController.Instance!;
        var seen = new List<(float reported, float bar)>();
        game.Host.RunUntil("the menu scene is up", () =>
        {
            // Both values are taken at the same moment, so each bar position can be judged against
            // the progress reported with it.
            if (loading.IsLoading)
                seen.Add((loading.LastLoadProgress, loading.CurrentLoadingView!.Progress));
            return !loading.IsLoading;
        }, 600);

        var beforeReady = seen.Where(s => s.reported < LoadingController.LOAD_READY_PERCENTAGE).ToList();
        Assert.NotEmpty(beforeReady);
        Assert.All(beforeReady, s => Assert.True(s.bar < 1f));
        Assert.Contains(seen, s => s.reported >= LoadingController.LOAD_READY_PERCENTAGE && s.bar == 1f);
        // More than two different positions are needed; a bar that only jumped once before the end
        // would fail.
        Assert.True(beforeReady.Select(s => s.bar).Distinct().Count() > 2, "the bar moves with the real progress");
    }

    [Fact]
    public void Play_opens_the_garage_and_hides_the_menu()
    {
        using var game = new GameHost();
        var garage = OpenGarage(game);

        Assert.False(MenuView().IsShown);
        Assert.True(Garage().IsShown);
        Assert.Equal(garage.Selection!.SelectedCar!.Name, Garage().View!.CarNameText.Value);
    }

    [Fact]
    public void Stepping_wraps_both_ways_and_the_sports_cars_stand_on_the_raised_spot()
    {
        using var game = new GameHost();
        var garage = OpenGarage(game);
        var selection = garage.Selection!;
        Assert.Equal(0, selection.selectedIndex);

        // Six cars, numbered 0 to 5: back from 0 lands on 5, and forward from 5 lands on 0 again.
        PlayerHands.Click(game.Host, "Previous");
        Assert.Equal(5, selection.selectedIndex);
        Assert.Equal(selection.SelectedCar!.Name, Garage().View!.CarNameText.Value);
        PlayerHands.Click(game.Host, "Next");
        Assert.Equal(0, selection.selectedIndex);
        Assert.Equal(selection.SelectedCar!.Name, Garage().View!.CarNameText.Value);

        // The parent's name tells the spot: the first four cars share the normal one, the last two
        // the raised one.
        var sport = selection.SpawnedVehicles.Select(c => c.Owner.Parent!.Name).ToArray();
        Assert.Equal(["Spawn Position", "Spawn Position", "Spawn Position", "Spawn Position",
            "Spawn Position For Sport Size", "Spawn Position For Sport Size"], sport);
        // All the cars exist at once, and only one of them is active.
        Assert.Single(selection.SpawnedVehicles, c => c.Owner.ActiveSelf);
    }

    [Fact]
    public void Buying_needs_the_whole_price_leaves_zero_at_exactly_the_price_and_survives_a_restart()
    {
        // A folder of its own lets the save outlive the first game, and the random name keeps runs
        // apart.
        string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "patrolcity-buy-" + Guid.NewGuid().ToString("N"))).FullName;
        using (var game = new GameHost(dataFolder: folder))
        {
            var garage = OpenGarage(game);
            PlayerHands.Click(game.Host, "Next");
            var car = garage.Selection!.SelectedCar!;
            // One short of the price is the nearest amount that must still be refused.
            game.Profile.Money = car.Price - 1;

            game.Host.RunFrame();
            // Short of the price, BUY is shown disabled and a click does nothing.
            Assert.False(PlayerHands.Find(game.Host.Runtime, "Buy")!.Interactable);
            PlayerHands.Click(game.Host, "Buy");
            Assert.False(car.IsBought);
            Assert.Equal(car.Price - 1, game.Profile.Money);
            Assert.Same(car, garage.Selection.SelectedCar);

            game.Profile.Money = car.Price;
            game.Host.RunFrame();
            PlayerHands.Click(game.Host, "Buy");
            Assert.True(car.IsBought);
            Assert.Equal(0, game.Profile.Money);
            // Once the car is owned the button can no longer be found, rather than being shown
            // disabled.
            Assert.Null(PlayerHands.Find(game.Host.Runtime, "Buy"));
            // The profile is at zero right after the click, but the text is read only after 40
            // more frames.
            game.Host.RunFrames(40);
            Assert.Equal("$0", Garage().View!.MoneyText.Value);
            Assert.Contains(game.AnalyticsLines(), l => l.Contains($"\"label\":\"Index : 1, Name : {car.Name}\""));
        }
        // The first game is disposed by now, so the name can only come from the save in the shared
        // folder. Car 1 is the one a single step forward reached.
        using (var again = new GameHost(dataFolder: folder))
            Assert.Contains(PatrolCity.Progression.PoliceCarCatalogue.Cars[1].Name, again.Profile.UnnlockedCars!);
    }

    [Fact]
    public void Selecting_a_car_saves_its_index_and_loads_the_game_behind_the_statistics_screen()
    {
        using var game = new GameHost();
        OpenGarage(game);
        game.Profile.Money = 1_000_000;
        PlayerHands.Click(game.Host, "Next");
        PlayerHands.Click(game.Host, "Next");
        PlayerHands.ClickWhenShown(game.Host, "Buy");

        // The garage's button has the same name as the menu's, which OpenGarage pressed; here it
        // takes the selected car into the game.
        PlayerHands.Click(game.Host, "Play");

        Assert.Equal(2, game.Profile.SelectedCarIndex);
        Assert.Equal(2, game.Root.CurrentPoliceCarIndex);
        // Checked without running further frames: the index is stored and the load has begun by
        // the time the click returns.
        Assert.True(LoadingController.Instance!.IsGameLoading);
        game.Host.RunUntil("the game is up", () => game.Host.Runtime.Scenes.Active.Name == SceneNames.GAME && !LoadingController.Instance.IsLoading, 900);
    }

    [Fact]
    public void The_statistics_screen_before_a_drive_shows_the_profile()
    {
        using var game = new GameHost();
        OpenGarage(game);
        game.Profile.Money = 1234567;
        // Chosen to show that the distance is cut to whole kilometres before it is formatted:
        // 12,999 reads 12.0km, where rounding would give 13.0km.
        game.Profile.TotalDistance = 12_999;
        game.Profile.MaxSpeed = 187;
        game.Profile.BonusFound = 3;
        game.Profile.Rank = 5;

        PlayerHands.Click(game.Host, "Play");

        var view = Assert.IsType<GameLoadingView>(LoadingController.Instance!.CurrentLoadingView);
        Assert.True(view.IsVisible);
        Assert.Equal("1,234,567", view.MoneyText);
        Assert.Equal("Total Distance : 12.0km", view.DistanceText);
        Assert.Equal("Max Speed : 187km/h", view.MaxSpeedText);
        Assert.Equal("Bonus <color=green>$</color> Found : 3/10", view.BonusText);
    }

    [Fact]
    public void Coming_back_from_a_drive_to_the_garage_never_shows_the_menu()
    {
        using var game = new GameHost();
        OpenGarage(game);
        var loading = LoadingController.Instance!;
        PlayerHands.Click(game.Host, "Play");
        game.Host.RunUntil("the game is up", () => game.Host.Runtime.Scenes.Active.Name == SceneNames.GAME && !loading.IsLoading, 900);

        PlayerHands.ClickWhenShown(game.Host, "Pause Button");
        PlayerHands.ClickWhenShown(game.Host, "Garage");
        bool menuSeen = false;
        game.Host.RunUntil("the garage is up", () =>
        {
            // Looked at on every check and kept with |=, since a menu that flashed up briefly
            // would be gone by the end. The scene name is tested first because MenuView() throws
            // in a scene without that view.
            if (game.Host.Runtime.Scenes.Active.Name == SceneNames.MENU_AND_GARAGE)
                menuSeen |= MenuView().IsShown;
            return game.Host.Runtime.Scenes.Active.Name == SceneNames.MENU_AND_GARAGE && !loading.IsLoading;
        }, 900);

        Assert.False(menuSeen);
        Assert.True(Garage().IsShown);
    }
}
