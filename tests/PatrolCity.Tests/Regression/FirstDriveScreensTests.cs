/*
 * Plays through the screens a new player meets and checks what they show and what they leave
 * behind. Two tests run a plain drive, reading the profile's speed record and the fuel gauge; the
 * third runs a short mission to a win or a loss and then presses Escape. States that would take
 * long to reach are set directly, such as an empty tank or a winning speed.
 */
using PatrolCity.Ads;
using PatrolCity.Engine.Input;
using PatrolCity.Drive;
using PatrolCity.Missions;
using PatrolCity.Tests.Desktop;
using PatrolCity.Tests.Driving;
using PatrolCity.Tests.Missions;
using Xunit;

namespace PatrolCity.Tests.Regression;

/// <summary>What a new player sees on the first drive's screens: the speed record, the empty tank's gauge, the results screen's Escape.</summary>
public sealed class FirstDriveScreensTests
{
    [Fact]
    public void A_new_profile_keeps_a_speed_record_of_0_while_the_car_settles_onto_the_road_and_driving_sets_it()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        host.RunSeconds(3f);
        Assert.Equal(0, drive.Game.Profile.MaxSpeed);

        host.Input.Press(Key.Up);
        host.RunSeconds(2f);
        host.Input.Release(Key.Up);
        // The floor of 10 shows that driving was recorded; the ceiling is the car's own top speed
        // with its fraction dropped by the cast.
        Assert.InRange(drive.Game.Profile.MaxSpeed, 10, (int)drive.Car.MaxSpeed);
    }

    [Fact]
    public void The_empty_tank_shows_its_gauge_empty_and_full_again_after_the_refill()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        var refuel = host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<RefuelView>()).First(v => v is not null)!;
        var gauge = host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<CarDashboardView>()).First(v => v is not null)!;
        host.RunSeconds(1f);
        // Compared to two decimals, so a fill slightly below 1 still passes after a second of
        // running.
        Assert.Equal(1f, gauge.FuelFill, 2);

        drive.Car.Fuel = 0f;
        host.RunFrames(3);
        Assert.True(refuel.IsVisible);
        Assert.Equal("Max Speed : 0km/h", refuel.MaxSpeedText);
        Assert.Equal(0f, gauge.FuelFill);

        host.RunSeconds(8.2f);
        PlayerHands.Click(host, "Go");
        Assert.Equal(1f, gauge.FuelFill, 2);
    }

    public enum Ending
    {
        Win,
        Loss,
    }

    [Theory]
    [InlineData(Ending.Win)]
    [InlineData(Ending.Loss)]
    public void Escape_on_the_results_screen_continues_with_no_quit_screen_and_no_mission_dashboard_under_it(Ending ending)
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.SPEED_TRAINING, duration: 5));
        var host = game.Drive.Game.Host;
        game.RunUntilRunning();
        Assert.True(game.Dashboard.IsVisible);
        if (ending == Ending.Win)
        {
            // 165 / 3.6 is about 45.8 metres a second, just over the 160 km/h that the wait names,
            // so the win needs no run-up.
            game.Drive.Car.Body!.Velocity = game.Drive.Car.Transform.Forward * (165f / 3.6f);
            host.RunUntil("160 km/h is reached", () => game.Results.IsVisible, 10);
        }
        else
        {
            // 60 * 7 = 420 leaves slack beyond the mission's duration of 5: at 60 steps a second
            // it is 7 seconds.
            host.RunUntil("the time is up", () => game.Results.IsVisible, 60 * 7);
        }
        Assert.False(game.Dashboard.IsVisible);

        host.Tap(Key.Escape);
        host.RunFrames(2);

        // One Escape may only close the results: it must not also open the quit screen or pause
        // the drive that is left.
        Assert.False(PreCloseController.Instance!.IsOpen);
        Assert.False(game.Results.IsVisible);
        Assert.False(game.Missions.IsInMission);
        Assert.False(game.Drive.Paused);
    }
}
