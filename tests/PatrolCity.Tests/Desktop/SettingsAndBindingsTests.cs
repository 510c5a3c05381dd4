/*
 * Tests settings and key bindings through the real screens and through files written by hand.
 * Tests of what is kept run a first game on a temporary data folder, dispose it, then open a
 * second game or a drive on the same folder, which is deleted at the end. OpenSettings brings a
 * new game to a settings tab, HandedToTheSaveWriter records the saves of one file, and LoadWritten
 * reads a settings file without starting a game. The closing tests show that rebound keys and the
 * gamepad reach the same actions in a drive.
 */
using PatrolCity.App;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Storage;
using PatrolCity.Lobby;
using PatrolCity.Tests.Driving;
using Xunit;

namespace PatrolCity.Tests.Desktop;

/// <summary>The settings and key bindings as a player changes them, and what the files keep between runs.</summary>
public sealed class SettingsAndBindingsTests
{
    /// <summary>
    /// Expects a game on its way to the menu, and returns the lobby's controller with the given tab
    /// open. The wait covers the scene, the loading screen and the Settings control, as a click
    /// before then would throw.
    /// </summary>
    private static SettingsController OpenSettings(GameHost game, string tab)
    {
        game.Host.RunUntil("the menu is up", () =>
            game.Host.Runtime.Scenes.Active.Name == SceneNames.MENU_AND_GARAGE && LoadingController.Instance?.IsLoading == false
            && PlayerHands.Find(game.Host.Runtime, "Settings") is not null, 600);
        PlayerHands.Click(game.Host, "Settings");
        PlayerHands.Click(game.Host, tab);
        return LobbyStateController.Instance!.Owner.GetComponent<SettingsController>()!;
    }

    /// <summary>
    /// A new GUID in each name keeps tests that run at the same time out of each other's folders.
    /// </summary>
    private static string Folder() => Path.Combine(Path.GetTempPath(), "patrolcity-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>The saves of a data-folder file handed to the save writer from now on.</summary>
    private static List<byte[]> HandedToTheSaveWriter(GameHost game, string fileName)
    {
        // The list is returned empty and fills as saves happen, so this must be called before the
        // changes to be counted. Other files go through the same writer, hence the comparison by
        // path.
        var handed = new List<byte[]>();
        string path = game.Host.Runtime.Data.Combine(fileName);
        game.Host.Runtime.Saves.Saving += (p, bytes) =>
        {
            if (p == path)
                handed.Add(bytes);
        };
        return handed;
    }

    [Fact]
    public void Display_and_sound_choices_take_effect_at_once_and_are_kept_for_the_next_run()
    {
        string folder = Folder();
        try
        {
            using (var game = new GameHost(dataFolder: folder))
            {
                var settings = OpenSettings(game, "Display Tab");
                var window = game.Host.Runtime.Services.Window;
                // The version is noted before the clicks so that the requests made to the window
                // can be counted as a difference.
                int wishes = window.Version;
                var handed = HandedToTheSaveWriter(game, GameSettings.FILE_NAME);

                PlayerHands.Click(game.Host, "Window Size Next");
                PlayerHands.Click(game.Host, "Fullscreen Toggle");
                PlayerHands.Click(game.Host, "Vsync Toggle");
                PlayerHands.Click(game.Host, "Anti-aliasing Toggle");

                // One click on each toggle gives fullscreen on and vsync off, so this also relies
                // on the defaults being the opposite.
                Assert.Equal((1366, 768, true, false), (window.Width, window.Height, window.Fullscreen, window.Vsync));
                // Four clicks make only three window requests: size, fullscreen and vsync.
                // Anti-aliasing leaves the window alone until the next start.
                Assert.Equal(wishes + 3, window.Version);
                Assert.True(settings.View!.View!.AntiAliasingHint.Owner.ActiveSelf, "anti-aliasing waits for the next start and says so");

                PlayerHands.Click(game.Host, "Sound Tab");
                var slider = settings.View.View.Volume;
                // The slider's rectangle is only meaningful after a layout, as its tab has just
                // been opened.
                game.Host.Runtime.Ui.LayoutAll();
                var rect = slider.Widget!.Rect;
                // Aims a quarter of the way along the slider, where PlayerHands.Click would hit
                // the centre and give about half volume. Layout units are multiplied by the UI
                // scale to get mouse positions: with X 100, width 200 and scale 2, the mouse goes
                // to 300.
                game.Host.Input.MousePosition = new System.Numerics.Vector2(rect.X + rect.Width * 0.25f, rect.Center.Y) * game.Host.Runtime.Ui.Scale;
                game.Host.RunFrame();
                game.Host.Input.MouseDown();
                game.Host.RunFrame();
                game.Host.Input.MouseUp();
                game.Host.RunFrame();

                Assert.InRange(game.Host.Runtime.Audio.MasterVolume, 0.2f, 0.3f);
                Assert.Equal("25%", settings.View.View.VolumeText.Value);
                // Each change is written off the frame, by the save writer.
                Assert.True(handed.Count >= 5, $"{handed.Count} settings saves handed over");
            }
            // Opened only after the first game is disposed, so these values can only have come
            // from the folder.
            using (var again = new GameHost(dataFolder: folder))
            {
                var s = again.Root.Settings;
                Assert.Equal((1366, 768, true, false, true), (s.WindowWidth, s.WindowHeight, s.Fullscreen, s.Vsync, s.AntiAliasing));
                Assert.InRange(s.MasterVolume, 0.2f, 0.3f);
                // The choice that merely showed a hint in the first run is in force from the start
                // of this one.
                Assert.True(again.Root.AntiAliasingAtStart);
                again.Host.RunUntil("the menu is up", () => LoadingController.Instance?.IsLoading == false && again.Host.Runtime.Scenes.Active.Name == SceneNames.MENU_AND_GARAGE, 600);
                Assert.InRange(again.Host.Runtime.Audio.MasterVolume, 0.2f, 0.3f);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_traffic_density_chosen_on_the_screen_is_kept_and_the_next_drive_has_that_many_cars()
    {
        string folder = Folder();
        try
        {
            using (var game = new GameHost(dataFolder: folder))
            {
                var settings = OpenSettings(game, "Display Tab");
                PlayerHands.Click(game.Host, "Traffic 100");
                Assert.Equal(100, game.Root.Settings.TrafficDensity);
                // The three toggles stand for 30, 60 and 100 in that order, and exactly one is on
                // at a time.
                Assert.Equal([false, false, true], settings.View!.View!.TrafficDensities.Select(t => t.IsOn));
                PlayerHands.Click(game.Host, "Traffic 30");
                Assert.Equal([true, false, false], settings.View.View.TrafficDensities.Select(t => t.IsOn));
            }
            // Declared inside the try block, so the drive is disposed before the finally block
            // deletes its folder.
            using var drive = new DrivingHost(dataFolder: folder);
            Assert.Equal(30, drive.Game.Root.Settings.TrafficDensity);
            Assert.Equal(30, PatrolCity.Traffic.TrafficController.Instance!.TotalAiVehiclesCount);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_seed_typed_on_the_city_page_is_kept_and_the_next_drive_lays_out_that_city_with_the_same_progress()
    {
        string folder = Folder();
        try
        {
            int money;
            using (var game = new GameHost(dataFolder: folder))
            {
                var settings = OpenSettings(game, "City Tab");
                money = game.Profile.Money;
                // Types 12344, removes the last 4 and adds a 5, which also covers Backspace. The
                // field ends in an underscore that is not part of the seed.
                foreach (var key in new[] { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit4, Key.Backspace, Key.Digit5 })
                    game.Host.Tap(key);
                Assert.Equal("12345_", settings.View!.View!.CitySeed!.Value);

                PlayerHands.Click(game.Host, "Use Seed");

                Assert.Equal("12345", game.Root.Settings.City);
                Assert.Equal(string.Format(SettingsController.CITY_CHOSEN_FORMAT, "The city of seed 12345"), settings.CityStatus);
                Assert.Equal("The city of seed 12345", settings.View.View.CityNow!.Value);
            }
            using var drive = new DrivingHost(dataFolder: folder);
            var shipped = PatrolCity.Tests.World.Cities.Of(PatrolCity.World.ShippedCity.SEED);
            Assert.Equal(12345, drive.Layout.Seed);
            // Compares the building footprints as well as the seed, because a layout could carry
            // the new number and still be the shipped city.
            Assert.NotEqual(shipped.Buildings.Select(b => b.Footprint), drive.Layout.Buildings.Select(b => b.Footprint));
            Assert.Equal(money, drive.Game.Profile.Money);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_seed_out_of_range_is_refused_on_the_screen_and_the_new_and_shipped_buttons_choose_in_range()
    {
        using var game = new GameHost();
        var settings = OpenSettings(game, "City Tab");
        // Ten nines are more than the largest seed; an eleventh digit is not taken.
        for (int i = 0; i < 11; i++)
            game.Host.Tap(Key.Digit9);
        Assert.Equal("9999999999", settings.TypedSeed);

        // Enter submits the typed seed, as the Use Seed button does. A refused seed must leave the
        // earlier choice in place, which is why the stored city is checked too.
        game.Host.Tap(Key.Enter);

        Assert.Equal(CityChoice.REFUSAL, settings.CityStatus);
        Assert.Equal(CityChoice.REFUSAL, settings.View!.View!.CityStatus!.Value);
        Assert.Equal(CityChoice.SHIPPED, game.Root.Settings.City);

        PlayerHands.Click(game.Host, "New City");
        // The new seed is not known in advance, so the test only asks that it parses within range
        // and differs from the shipped one.
        Assert.True(CityChoice.TryParse(game.Root.Settings.City, out int seed) && seed != PatrolCity.World.ShippedCity.SEED, game.Root.Settings.City);
        Assert.Equal(seed.ToString(System.Globalization.CultureInfo.InvariantCulture), settings.TypedSeed);

        PlayerHands.Click(game.Host, "Shipped City");
        Assert.Equal(CityChoice.SHIPPED, game.Root.Settings.City);
    }

    /// <summary>
    /// Text that is no whole number in range falls back to the shipped city instead of failing the
    /// load. 2026 is in range and still reads as Shipped, so a number can name the shipped city
    /// too.
    /// </summary>
    [Theory]
    [InlineData("12345", "12345")]
    [InlineData("0", "0")]
    [InlineData("2147483647", "2147483647")]
    [InlineData("2026", "Shipped")]
    [InlineData("shipped", "Shipped")]
    [InlineData("-3", "Shipped")]
    [InlineData("2147483648", "Shipped")]
    [InlineData("1.5", "Shipped")]
    [InlineData("harbour", "Shipped")]
    public void A_hand_edited_city_is_read_as_its_seed_or_else_as_the_shipped_city(string written, string read) =>
        Assert.Equal(read, LoadWritten($"{{ \"city\": \"{written}\" }}").City);

    /// <summary>
    /// Only 30, 60 and 100 are offered. 70 is 10 away from 60 and 30 from 100, so it becomes 60; 85
    /// is 25 from 60 and 15 from 100, so it becomes 100. Values beyond either end take that end.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(0, 30)]
    [InlineData(-500, 30)]
    [InlineData(70, 60)]
    [InlineData(85, 100)]
    [InlineData(100000, 100)]
    public void A_hand_edited_traffic_density_is_read_as_the_nearest_offered(int written, int read) =>
        Assert.Equal(read, LoadWritten($"{{ \"trafficDensity\": {written} }}").TrafficDensity);

    /// <summary>The settings as read from a file holding <paramref name="json"/>.</summary>
    private static GameSettings LoadWritten(string json)
    {
        string folder = Folder();
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, GameSettings.FILE_NAME), json);
            return GameSettings.Load(new DataFolder(folder), new PatrolCity.Engine.Diagnostics.Log { WriteToConsole = false });
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_key_is_bound_by_pressing_it_moves_from_the_action_that_had_it_and_is_kept_for_the_next_run()
    {
        string folder = Folder();
        try
        {
            using (var game = new GameHost(dataFolder: folder))
            {
                var settings = OpenSettings(game, "Controls Tab");
                var handed = HandedToTheSaveWriter(game, InputBindings.FILE_NAME);
                // Names on the screen count key slots from 1 and the code counts from 0, so this
                // button belongs to slot 0.
                PlayerHands.Click(game.Host, "Bind Siren 1");
                Assert.Equal((InputAction.Siren, 0), settings.WaitingForKey);

                // M is the map's key: it moves to the siren and the map is left with none.
                game.Host.Tap(Key.M);

                var bindings = game.Host.Runtime.Input.Bindings;
                Assert.Null(settings.WaitingForKey);
                Assert.Equal(Key.M, bindings.Get(InputAction.Siren, 0));
                Assert.Equal(Key.None, bindings.Get(InputAction.Map, 0));
                Assert.Contains("it was Large map", settings.View!.View!.BindingStatus.Value);
                Assert.Equal("M", UiKit.LabelOf(settings.View.View.KeyButtons[(int)InputAction.Siren, 0])!.Value);
                // Two actions changed, the siren and the map, but the press must lead to a single
                // save holding both.
                Assert.Single(handed);
            }
            using (var again = new GameHost(dataFolder: folder))
            {
                var bindings = again.Host.Runtime.Input.Bindings;
                Assert.Equal(Key.M, bindings.Get(InputAction.Siren, 0));
                // The emptied slot has to be stored as well: if the file left it out, the map
                // would get its default key M back and share it with the siren.
                Assert.Equal(Key.None, bindings.Get(InputAction.Map, 0));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Escape_cancels_a_binding_without_leaving_the_settings()
    {
        using var game = new GameHost();
        var settings = OpenSettings(game, "Controls Tab");
        PlayerHands.Click(game.Host, "Bind Pause 1");

        // Escape is also the key that goes back, so the waiting binding has to consume this press.
        // The second press, with nothing waiting, closes the settings.
        game.Host.Tap(Key.Escape);

        Assert.Null(settings.WaitingForKey);
        Assert.True(settings.View!.IsShown, "the Escape meant for the binding does not press Back");
        Assert.Equal(Key.Escape, game.Host.Runtime.Input.Bindings.Get(InputAction.Pause, 0));
        game.Host.Tap(Key.Escape);
        Assert.False(settings.View.IsShown);
    }

    /// <summary>
    /// Each row breaks the file in another way: bad syntax, a list at the top, an unknown key, an
    /// unknown action, three keys for two slots, Count given as a key, and a number in place of a
    /// button name. One bad entry rejects the whole file, since the defaults are expected in full.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"keys\": {\"Siren\": [\"NoSuchKey\"]}}")]
    [InlineData("{\"keys\": {\"Fly\": [\"E\"]}}")]
    [InlineData("{\"keys\": {\"Siren\": [\"E\", \"F\", \"G\"]}}")]
    [InlineData("{\"keys\": {\"Siren\": [\"Count\"]}}")]
    [InlineData("{\"gamepad\": {\"Siren\": 3}}")]
    public void A_damaged_bindings_file_is_kept_aside_and_the_defaults_are_used(string text)
    {
        string folder = Folder();
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, InputBindings.FILE_NAME);
            File.WriteAllText(path, text);
            // The damaged file makes the start log an error, so the host is told which message to
            // expect.
            using var game = new GameHost(dataFolder: folder, expectErrors: "Key bindings could not be read");

            // The player's text must survive unchanged under the suffixed name, because the
            // original path is rewritten with the defaults.
            Assert.Equal(text, File.ReadAllText(path + AtomicFile.DAMAGED_SUFFIX));
            Assert.Equal(InputBindings.Defaults().ToJson(), game.Host.Runtime.Input.Bindings.ToJson());
            Assert.Equal(InputBindings.Defaults().ToJson() + "\n", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_bindings_file_round_trips_and_names_only_what_it_changes()
    {
        var b = InputBindings.Defaults();
        b.Bind(InputAction.Throttle, 1, Key.I);
        b.BindPad(InputAction.Siren, GamepadButton.RightShoulder);
        // Compares JSON text, so equality covers the bindings as they are written to the file.
        Assert.Equal(b.ToJson(), InputBindings.Parse(b.ToJson()).ToJson());

        // An action named in the file replaces both of its slots: one key for the handbrake leaves
        // the second slot empty, not on its default. An action that is not named, like the siren,
        // keeps its default key.
        var partial = InputBindings.Parse("{\"keys\": {\"Handbrake\": [\"B\"]}}");
        Assert.Equal(Key.B, partial.Get(InputAction.Handbrake, 0));
        Assert.Equal(Key.None, partial.Get(InputAction.Handbrake, 1));
        Assert.Equal(Key.E, partial.Get(InputAction.Siren, 0));
    }

    [Fact]
    public void A_rebound_key_drives_the_car_and_the_old_one_no_longer_does()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        var bindings = host.Runtime.Input.Bindings;
        bindings.Bind(InputAction.Throttle, 0, Key.I);
        // Throttle has two slots, so the second is emptied too; a default key left there would
        // still accelerate.
        bindings.Bind(InputAction.Throttle, 1, Key.None);

        host.Input.Press(Key.W);
        host.RunSeconds(1.5f);
        host.Input.Release(Key.W);
        // The limit is slightly above zero, so small movements of a standing car do not fail the
        // test.
        Assert.True(drive.Car.Speed < 3f, $"W no longer accelerates ({drive.Car.Speed:0.0} km/h)");

        host.Input.Press(Key.I);
        host.RunSeconds(2f);
        Assert.True(drive.Car.Speed > 15f, $"I accelerates ({drive.Car.Speed:0.0} km/h)");
    }

    [Fact]
    public void A_rebound_siren_key_presses_the_siren_button()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        host.Runtime.Input.Bindings.Bind(InputAction.Siren, 0, Key.Q);

        // The old key is tried first, while the siren is off, so a binding that still worked would
        // show at once.
        host.Tap(Key.E);
        Assert.False(drive.Player.IsSirenOn);
        host.Tap(Key.Q);
        Assert.True(drive.Player.IsSirenOn);
    }
}

/// <summary>The pad does the same things as the keys.</summary>
public sealed class GamepadTests
{
    [Fact]
    public void The_pad_drives_turns_on_the_siren_and_pauses()
    {
        using var drive = new PatrolCity.Tests.Driving.DrivingHost();
        var host = drive.Game.Host;
        // The pad is marked as connected before any of its axes or buttons are used.
        host.Input.IsGamepadConnected = true;

        host.Input.SetAxis(GamepadAxis.RightTrigger, 1f);
        host.RunSeconds(2f);
        // The trigger is let go so that the later button checks do not run with the throttle held
        // down.
        host.Input.SetAxis(GamepadAxis.RightTrigger, 0f);
        Assert.True(drive.Car.Speed > 8f, $"the trigger accelerates ({drive.Car.Speed:0.0} km/h)");

        // Press and release get a frame each, because a button that goes down and up between two
        // frames could be missed.
        host.Input.PadDown(GamepadButton.West);
        host.RunFrame();
        host.Input.PadUp(GamepadButton.West);
        host.RunFrame();
        Assert.True(drive.Player.IsSirenOn);

        host.Input.PadDown(GamepadButton.Start);
        host.RunFrame();
        host.Input.PadUp(GamepadButton.Start);
        host.RunFrame();
        Assert.True(drive.Controller.IsPausePanelVisible);
    }
}
