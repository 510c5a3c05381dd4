/*
 * Checks the time of day from the places it can be set (the command line, the settings file, the
 * settings screen) through to what it lights. Most tests start a real drive, with the hour given
 * by a DayTimeRequest, the settings or parsed options, run some frames, then compare the clock's
 * state with lamps, materials and lights in the scene. SkyModel.At needs only an hour, so the
 * sun's course is tested without a game. The lamp and ground light tests at the end use the same
 * pattern on single cars and missions.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Desktop;
using PatrolCity.Drive;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Storage;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Tests.Desktop;
using PatrolCity.Tests.Driving;
using PatrolCity.Tests.Storage;
using PatrolCity.TimeOfDay;
using PatrolCity.Traffic;
using Xunit;

namespace PatrolCity.Tests.TimeOfDay;

public sealed class TimeOfDayTests
{
    /// <summary>
    /// Dusk and Night share the checks on lamps and glow and part ways over the sun, its shadows
    /// and the stars.
    /// </summary>
    public enum Expect { Day, Dusk, Night }

    [Theory]
    [InlineData("day", Expect.Day)]
    [InlineData("dusk", Expect.Dusk)]
    [InlineData("night", Expect.Night)]
    [InlineData("03:30", Expect.Night)]
    [InlineData("12:00", Expect.Day)]
    public void The_city_lights_follow_the_hour_of_the_drive(string time, Expect expect)
    {
        Assert.True(DayHours.TryParse(time, out float hours));
        // The request has to be in place before the drive is built, hence the callback rather than
        // a line after it.
        using var drive = new DrivingHost(beforeDrive: g => g.Host.Runtime.Instances.Set(new DayTimeRequest(hours)));
        var host = drive.Game.Host;
        host.RunFrames(30);
        var clock = DayClock.Of(host.Runtime)!;
        var night = host.Runtime.Rendering.Night;
        var sun = host.Runtime.Rendering.Lights.First(l => l.Kind == LightKind.Directional);
        var lenses = host.Runtime.Rendering.Renderers.First(r => r.Material?.Name == "City Lamp Lenses").Material!;
        // A car has several renderers, so the walk up to CarLamps finds it several times and
        // Distinct reduces that to one. OfType drops the nulls of renderers that belong to no car.
        var lamps = host.Runtime.Rendering.Renderers.Select(r => r.Owner.GetComponentInParent<CarLamps>()).OfType<CarLamps>().Distinct().ToList();
        // Makes sure the player's own car is among the lamps, so the checks on all of them cover
        // it too.
        Assert.Contains(drive.Car.Owner.GetComponentInChildren<CarLamps>(), lamps);
        Assert.True(lamps.Count > 3, "the traffic's cars have lamps too");

        // Each comparison with this flag works both ways: the light must be on after dark and off
        // by day.
        bool dark = expect != Expect.Day;
        Assert.Equal(dark, clock.State.LampsOn);
        Assert.Equal(dark, lenses.Emission.R > 0.1f);
        Assert.Equal(dark, night.Lights > 0.5f);
        // Every car on the screen drives with its headlights on from dusk, their flares seen from ahead; none by day.
        Assert.All(lamps, l => Assert.Equal(dark, l.HeadlightsOn));
        Assert.All(lamps, l => Assert.Equal(dark, l.FlaresOn));
        // The bus shelters' adverts are lit from inside after dark only.
        var panels = host.Runtime.Rendering.Renderers.First(r => r.Material?.Name == "Shelter Panels").Material!;
        Assert.Equal(dark, panels.Emission.R > 0.1f);
        // The traffic lights' lit lamps glow round them after dark; by day the lamps alone show.
        var glows = host.Runtime.Rendering.Renderers.Select(r => r.Material).OfType<Material>().Where(m => m.Name.StartsWith("Traffic Lamp Glow")).Distinct().ToList();
        Assert.NotEmpty(glows);
        // Red and green are added up, so a red, amber or green glow passes alike; by day not one
        // material may reach the threshold.
        Assert.Equal(dark, glows.Any(m => m.Color.R + m.Color.G > 0.3f));
        // The siren's halos grow in the dark, where its flash reads from farther off.
        drive.Player.TurnSiren();
        host.RunFrame();
        Assert.True(drive.Player.IsSirenOn);
        Assert.Equal(dark, drive.Player.Siren!.RedHalo!.Transform.LocalScale.X > 1.3f);
        // The light that shines comes from above the horizon while the sun is up, and the sun is under it at night.
        float sunUp = -sun.Transform.Forward.Y;
        Assert.True(sunUp > 0f);
        if (expect == Expect.Night)
        {
            Assert.True(clock.State.SunElevation < -5f);
            Assert.Equal(0f, night.ShadowStrength);
            Assert.False(sun.Shadows);
            Assert.True(night.Stars > 0.9f);
        }
        else if (expect == Expect.Day)
        {
            Assert.True(clock.State.SunElevation > 20f);
            Assert.True(sun.Shadows);
            Assert.Equal(0f, night.SignGlow);
            Assert.Equal(0f, night.LitWindows);
        }
        else
        {
            // Near the horizon is a range on both sides of zero: the lamps are already on and the
            // shadows already off while the sun may still be slightly up.
            Assert.InRange(clock.State.SunElevation, -1f, 6f);
            Assert.True(night.LitWindows > 0.3f);
            Assert.False(sun.Shadows);
        }
    }

    [Fact]
    public void The_sun_turns_west_and_sinks_through_the_afternoon_and_the_lamps_come_on_as_it_sets()
    {
        var afternoon = SkyModel.At(DayHours.DAY);
        var evening = SkyModel.At(18.5f);
        var dusk = SkyModel.At(DayHours.DUSK);
        Assert.True(evening.SunDirection.X < afternoon.SunDirection.X, "the sun moves west (-x)");
        Assert.True(evening.SunElevation < afternoon.SunElevation);
        Assert.True(evening.ShadowStrength > dusk.ShadowStrength, "shadows fade as the sun sets");
        Assert.False(evening.LampsOn);
        Assert.True(dusk.LampsOn && dusk.Headlights);
        // The shadows are gone once the lamps are on: an hour never pays for both.
        for (float h = 17f; h < 21f; h += 0.05f)
        {
            // Steps of 0.05 hours sample every three minutes from 17:00 to 21:00, which takes in
            // the whole change from shadows to lamps.
            var s = SkyModel.At(h);
            Assert.False(s.LampsOn && s.ShadowStrength > 0f, $"shadows and lamps together at {h:0.00}");
        }
        Assert.True(SkyModel.At(13f).SunElevation > 55f);
        // The windows go out one by one after ten and the early hours are darkest of all.
        Assert.True(SkyModel.At(21f).LitWindows > SkyModel.At(1f).LitWindows);
        // With the line above this puts 21:00, 01:00 and 04:00 in falling order, across midnight,
        // where the hour starts again from 0.
        Assert.True(SkyModel.At(1f).LitWindows > SkyModel.At(4f).LitWindows);
    }

    [Fact]
    public void The_cycle_runs_with_play_holds_through_a_pause_and_goes_on_from_where_it_stopped()
    {
        using var folder = new TempFolder();
        // The file must exist before the drive starts, since that is when the setting is read.
        WriteSettings(folder.Path, "Cycle");
        using var drive = new DrivingHost(folder.Path);
        var host = drive.Game.Host;
        var clock = DayClock.Of(host.Runtime)!;
        Assert.True(clock.Runs);
        float start = clock.Hours;

        host.RunSeconds(30);
        float played = clock.Hours - start;
        // 24 hours in 24 minutes: half a minute of play is half an hour.
        Assert.InRange(played, 0.45f, 0.55f);

        PlayerHands.Click(host, "Pause Button");
        Assert.True(drive.Paused);
        float atPause = clock.Hours;
        // A minute of running clock would add a whole hour, so even a small leak through the pause
        // breaks the exact comparison.
        host.RunSeconds(60);
        Assert.Equal(atPause, clock.Hours);

        PlayerHands.Click(host, "Resume");
        host.RunSeconds(6);
        // Six seconds of play are 0.1 hours. Had the clock made up for the pause, the difference
        // would be about 1.1.
        Assert.InRange(clock.Hours - atPause, 0.08f, 0.12f);
    }

    [Fact]
    public void Night_chosen_on_the_settings_screen_during_a_drive_lights_the_city_at_once_and_is_kept()
    {
        using var folder = new TempFolder();
        using var drive = new DrivingHost(folder.Path);
        var host = drive.Game.Host;
        // The folder is new and holds no settings, so the drive starts by day and the later change
        // must come from the click.
        Assert.False(host.Runtime.Rendering.Night.Headlights);
        PlayerHands.Click(host, "Pause Button");
        PlayerHands.Click(host, "Settings");

        PlayerHands.Click(host, "Time Night");
        // One frame is enough, and the game is still paused: the new hour may not wait for play to
        // go on.
        host.RunFrame();

        Assert.True(DayClock.Of(host.Runtime)!.State.LampsOn);
        Assert.True(drive.Car.Owner.GetComponentInChildren<CarLamps>()!.HeadlightsOn);
        // The settings are written off the frame; quitting waits for them, as this does.
        host.Runtime.Saves.Flush();
        Assert.Contains("\"timeOfDay\": \"Night\"", File.ReadAllText(Path.Combine(folder.Path, GameSettings.FILE_NAME)));
    }

    /// <summary>
    /// Case is forgiven and the name is stored in its proper form, so "night" reads as Night. The
    /// "2" is there because .NET's enum parsing also accepts numbers, which must not count as a
    /// named setting here.
    /// </summary>
    [Theory]
    [InlineData("\"Dusk\"", "Dusk")]
    [InlineData("\"night\"", "Night")]
    [InlineData("\"Cycle\"", "Cycle")]
    [InlineData("\"Noon\"", "Day")]
    [InlineData("\"\"", "Day")]
    [InlineData("null", "Day")]
    [InlineData("\"2\"", "Day")]
    public void The_time_of_day_is_kept_in_the_settings_file_and_a_damaged_value_reads_as_day(string stored, string expected)
    {
        using var folder = new TempFolder();
        var data = new DataFolder(folder.Path);
        var log = new Log { Capture = true };
        File.WriteAllText(data.Combine(GameSettings.FILE_NAME), $"{{ \"vsync\": false, \"timeOfDay\": {stored} }}");

        var settings = GameSettings.Load(data, log);
        Assert.Equal(expected, settings.TimeOfDay);
        // A damaged time must not cost the other settings in the same file.
        Assert.False(settings.Vsync);
        Assert.Equal(Enum.Parse<DaySetting>(expected), DayHours.ParseSetting(settings.TimeOfDay));

        settings.Save(data, log);
        // What is saved is the corrected value, so the damage is gone after one save.
        Assert.Equal(expected, GameSettings.Load(data, log).TimeOfDay);
    }

    [Fact]
    public void A_new_settings_file_starts_by_day()
    {
        using var folder = new TempFolder();
        var settings = GameSettings.Load(new DataFolder(folder.Path), new Log { Capture = true });
        Assert.Equal("Day", settings.TimeOfDay);
        Assert.Equal(DaySetting.Day, DayHours.ParseSetting(settings.TimeOfDay));
    }

    /// <summary>
    /// An hour may have one digit, as in 7:30, and becomes a fraction: 30 minutes are 0.5.
    /// </summary>
    [Theory]
    [InlineData("day", DayHours.DAY)]
    [InlineData("DUSK", DayHours.DUSK)]
    [InlineData("night", DayHours.NIGHT)]
    [InlineData("00:00", 0f)]
    [InlineData("7:30", 7.5f)]
    [InlineData("23:59", 23f + 59f / 60f)]
    public void The_time_option_takes_a_named_time_or_an_hour_and_minute(string value, float hours)
    {
        var (line, error) = CommandLine.Parse(["--time", value]);
        Assert.Null(error);
        // Three decimal places suffice, as one minute is about 0.017 hours.
        Assert.Equal(hours, line!.TimeOfDay!.Value, 3);
    }

    /// <summary>
    /// These mark the edges of the format: 24:00 and 12:60 are one past the range, 12:5 lacks a
    /// minute digit, and signs, seconds and a missing colon are refused. Null stands for the option
    /// given last with no value after it.
    /// </summary>
    [Theory]
    [InlineData("noon")]
    [InlineData("24:00")]
    [InlineData("12:60")]
    [InlineData("12:5")]
    [InlineData("-1:00")]
    [InlineData("+1:00")]
    [InlineData("12:00:00")]
    [InlineData("1200")]
    [InlineData("")]
    [InlineData(null)]
    public void A_bad_time_is_refused_with_one_clear_line_and_status_2(string? value)
    {
        string[] args = value is null ? ["--headless", "--time"] : ["--headless", "--time", value];
        var errors = new StringWriter();

        int code = GameProcess.Run(args, errors);

        Assert.Equal(GameProcess.EXIT_BAD_START, code);
        // Only the first line is compared, so more text may follow it.
        Assert.StartsWith("PatrolCity: --time is day, dusk, night or a time from 00:00 to 23:59", errors.ToString().Split('\n')[0]);
    }

    /// <summary>
    /// Writes a settings file with this one key. The value goes in unescaped, so it must be a plain
    /// word without quotes or backslashes.
    /// </summary>
    private static void WriteSettings(string folder, string timeOfDay) =>
        File.WriteAllText(Path.Combine(folder, GameSettings.FILE_NAME), $"{{ \"timeOfDay\": \"{timeOfDay}\" }}");
}

public sealed class CarLampTests
{
    [Fact]
    public void The_brake_key_lights_the_brake_lights_by_day_and_they_go_out_after_it()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        var lamps = drive.Car.Owner.GetComponentInChildren<CarLamps>()!;
        // The car gets up speed first, so that there is something to brake; rolling on with no key
        // down must not light the brake lights.
        host.Input.Press(PatrolCity.Engine.Input.Key.W);
        host.RunSeconds(3);
        host.Input.Release(PatrolCity.Engine.Input.Key.W);
        Assert.False(lamps.BrakeLightsOn);
        Assert.False(lamps.HeadlightsOn);

        host.Input.Press(PatrolCity.Engine.Input.Key.S);
        // The check comes while the key is still held, since the lights are expected to go out
        // once it is released.
        host.RunSeconds(0.3f);
        Assert.True(lamps.BrakeLightsOn);
        host.Input.Release(PatrolCity.Engine.Input.Key.S);
        host.RunSeconds(2);
        Assert.False(lamps.BrakeLightsOn);
    }

    [Fact]
    public void Every_traffic_car_made_from_a_template_has_brake_lamps_of_its_own()
    {
        using var drive = new DrivingHost(beforeDrive: g => g.Host.Runtime.Instances.Set(new DayTimeRequest(DayHours.NIGHT)));
        var host = drive.Game.Host;
        host.RunFrames(30);
        var cars = host.Runtime.Rendering.Renderers.Select(r => r.Owner.GetComponentInParent<CarLamps>()).OfType<CarLamps>().Distinct().ToList();
        // First throws if a car has no TailLights renderer, and inactive objects are searched too,
        // so a car can't drop out of the comparison unseen.
        var tails = cars.Select(c => c.Owner.GetComponentsInChildren<MeshRenderer>(true).First(r => r.Owner.Name == "TailLights").Material).ToList();
        // Cars copied from one template could end up with the same material, and then one car
        // braking would light the tails of all that share it.
        Assert.Equal(tails.Count, tails.Distinct().Count());
        // At MEDIUM and above the beams light the road ahead of each car.
        Assert.All(cars, c => Assert.Equal(host.Runtime.Rendering.QualityLevelIndex >= CarLamps.BEAM_LEVEL, c.BeamOn));
    }
}

public sealed class NightLightTests
{
    [Theory]
    [InlineData("low", "arrest")]
    [InlineData("medium", "escort")]
    [InlineData("high", "arrest")]
    public void At_night_every_car_has_its_lamps_lit_and_from_MEDIUM_a_beam_on_the_road(string quality, string mission)
    {
        // The game is made without booting, so that the parsed command line can boot it with its
        // own scene, time, quality and mission.
        using var game = new GameHost(boot: false);
        var host = game.Host;
        var (line, _) = CommandLine.Parse(["--start-scene", "Game", "--time", "night", "--quality", quality, "--mission", mission + ":chase"]);
        line!.Boot(host.Runtime);
        // The target appears only some time after the start, so the test waits for it rather than
        // for a fixed number of frames.
        host.RunUntil("the mission is under way", () => GameController.Instance?.MissionController is { IsInMission: true, MissionTarget: not null }, 60 * 60);
        host.RunFrames(10);

        var target = GameController.Instance!.MissionController!.MissionTarget!;
        // The lamps may sit below the target or above it in the object tree, so both directions
        // are tried.
        var missionCar = target.Owner.GetComponentInChildren<CarLamps>() ?? target.Owner.GetComponentInParent<CarLamps>();
        Assert.NotNull(missionCar);
        var player = PlayerVehicles.Get(host.Runtime)!.Owner.GetComponentInChildren<CarLamps>()!;
        // The player's car and the mission car are added by hand, so that they are checked even if
        // no renderer in the list leads to them; Distinct then removes doubles.
        var cars = host.Runtime.Rendering.Renderers.Select(r => r.Owner.GetComponentInParent<CarLamps>()).OfType<CarLamps>()
            .Append(player).Append(missionCar!).Distinct().ToList();
        Assert.True(cars.Count > 3, "the traffic is out");
        bool beams = quality != "low";
        Assert.All(cars, c =>
        {
            // The car's name is the message, so a failure tells which one was dark.
            Assert.True(c.HeadlightsOn, c.Owner.Name);
            Assert.True(c.FlaresOn, c.Owner.Name);
            Assert.Equal(beams, c.BeamOn);
        });
    }

    [Theory]
    [InlineData(DayHours.NIGHT, true)]
    [InlineData(DayHours.DUSK, true)]
    [InlineData(DayHours.DAY, false)]
    public void A_car_s_hazard_lamps_and_its_fire_light_the_street_after_dark(float hours, bool night)
    {
        using var drive = new DrivingHost(beforeDrive: g => g.Host.Runtime.Instances.Set(new DayTimeRequest(hours)));
        var host = drive.Game.Host;
        host.RunFrames(30);
        // Only an active car will do, because the frames run below must update its lamps.
        var car = host.Runtime.Rendering.Renderers.Select(r => r.Owner.GetComponentInParent<AICarHandler>())
            .OfType<AICarHandler>().First(c => c.Owner.ActiveInHierarchy);
        // Single throws unless the car has exactly one such object, and inactive ones count, as
        // the hazards are still off here.
        var pools = car.Owner.GetComponentsInChildren<GroundGlow>(true).Single(g => g.Owner.Name == "Hazard Pools");

        // The pools go with the lamps' lit half: in place while it shows, hidden with it while not.
        car.SetHazardsActive(true);
        host.RunFrame();
        Assert.Equal(night, pools.Strength > 0.4f);
        Assert.True(Vector3.Distance(pools.Transform.Position, car.Transform.Position) < 5f);
        car.SetHazardsActive(false);
        host.RunFrame();
        // Hidden means moved far away: the pool counts as in place within 5 units of the car and
        // as gone beyond 100.
        Assert.True(Vector3.Distance(pools.Transform.Position, car.Transform.Position) > 100f);

        // This much damage sets the car alight, which the search for its fire pool and fire light
        // relies on.
        car.DamageVehicle(150f);
        host.RunFrames(10);
        var fire = car.Owner.GetComponentsInChildren<GroundGlow>(true).Single(g => g.Owner.Name == "Fire Pool");
        // Another car could be burning as well, so the light is matched to this one through its
        // parent.
        var light = host.Runtime.Rendering.Lights.Single(l => l.Owner.Name == "Fire Light" && l.Owner.GetComponentInParent<AICarHandler>() == car);
        // Flames flicker between 0.7 and 1 of their light; after dark the fire outshines what the day leaves it.
        Assert.Equal(night, fire.Strength > 0.3f);
        // By day the light may not exceed its day share, with 0.001 allowed for rounding. After
        // dark it must beat that share by a fifth. At the flicker's low point of 0.7, a light at
        // full strength does so as long as the share is below about 0.58.
        if (night)
            Assert.True(light.Intensity > GroundGlow.FIRE_INTENSITY * GroundGlow.FIRE_DAY_SHARE * 1.2f);
        else
            Assert.True(light.Intensity <= GroundGlow.FIRE_INTENSITY * GroundGlow.FIRE_DAY_SHARE + 1e-3f);
    }

    [Fact]
    public void The_wrecks_of_an_accident_at_night_blink_amber_on_the_road()
    {
        using var game = new GameHost(boot: false);
        var host = game.Host;
        var (line, _) = CommandLine.Parse(["--start-scene", "Game", "--time", "night", "--mission", "accident:chase"]);
        line!.Boot(host.Runtime);
        host.RunUntil("the accident is out", () => GameController.Instance?.MissionController is { IsInMission: true, MissionTarget: not null }, 60 * 60);
        var scene = GameController.Instance!.MissionController!.MissionTarget!.Owner;
        // Only pools that follow a lamp are wanted, as the loop compares each with the lamp in its
        // Follows.
        var pools = scene.GetComponentsInChildren<GroundGlow>(true).Where(g => g.Follows is not null).ToList();
        Assert.NotEmpty(pools);
        // These gather over all frames and pools. The comparison in the loop would also pass for
        // lamps stuck on or off, so both states must have been seen by the end.
        bool sawLit = false, sawDark = false;
        for (int i = 0; i < 80; i++)
        {
            host.RunFrame();
            foreach (var p in pools)
            {
                // Checked on every frame, so a pool that lags its lamp by even one frame fails.
                Assert.Equal(p.Follows!.IsLit, p.Strength > 0.5f);
                sawLit |= p.Follows.IsLit;
                sawDark |= !p.Follows.IsLit;
            }
        }
        Assert.True(sawLit && sawDark, "the hazards blink");
    }
}
