/*
 * Puts cars into a HandlingRig, has the rig perform one manoeuvre, and checks the measurements it
 * hands back: tilt, heading, speed, and time spent on the road. The rig does the driving, so the
 * tests hold only the limits, and their messages carry the car's name and the measured value. The
 * fall test works differently: it uses a DrivingHost and places the car itself. The roof test
 * drives the rig step by step. Laps in traffic sit in a class of their own, in a serial
 * collection, and borrow the list of cars from the first class.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.Driving;

/// <summary>Every police car of the catalogue, driven as a player would push it.</summary>
public sealed class HandlingTests
{
    /// <summary>
    /// A fixed list of the indexes given to HandlingRig, also read by HandlingInTrafficTests. A car
    /// added to the catalogue is tested only once its index is added here.
    /// </summary>
    public static TheoryData<int> EveryCar => [0, 1, 2, 3, 4, 5];

    [Theory]
    [MemberData(nameof(EveryCar))]
    public void Full_throttle_from_a_standstill_on_the_longest_straight_goes_straight_and_stays_upright(int car)
    {
        using var rig = new HandlingRig(car);

        var run = rig.FullThrottleStart(15f);

        Assert.True(run.StayedUpright, $"{rig.CarName} tipped to {run.MaxTiltDegrees:0}°");
        Assert.True(run.MaxHeadingErrorDegrees <= 3f, $"{rig.CarName} yawed {run.MaxHeadingErrorDegrees:0.0}° off the road");
        // The bound is the same 15 as the run is given, so this asks whether the car got to 100
        // km/h within the run at all.
        Assert.True(run.ZeroToHundredSeconds < 15f, $"{rig.CarName} did not reach 100 km/h");
    }

    [Theory]
    [MemberData(nameof(EveryCar))]
    public void Full_lock_at_40_80_and_120_kmh_never_rolls_the_car_past_30_degrees(int car)
    {
        using var rig = new HandlingRig(car);

        foreach (float kmh in new[] { 40f, 80f, 120f })
        {
            var turn = rig.FullLock(kmh);

            // Both must hold: the rig's own upright verdict and a peak tilt strictly under 30°, so
            // a car that leans to 30° and comes back still fails.
            Assert.True(turn.StayedUpright && turn.MaxTiltDegrees < 30f, $"{rig.CarName} rolled {turn.MaxTiltDegrees:0}° at {kmh} km/h");
        }
    }

    [Theory]
    [MemberData(nameof(EveryCar))]
    public void Driving_into_a_building_at_50_kmh_leaves_the_car_on_its_wheels_within_3_seconds(int car)
    {
        using var rig = new HandlingRig(car);

        foreach (float angle in new[] { 30f, 90f })
        {
            var hit = rig.IntoBuilding(50f, angle);

            // Checked before the wheels, because a car that never met the wall would stand on its
            // wheels and pass without testing anything.
            Assert.True(hit.Struck, $"{rig.CarName} never reached the wall at {angle}°");
            Assert.True(hit.OnWheels, $"{rig.CarName} is off its wheels 3 s after hitting a wall at {angle}° (tilt up to {hit.MaxTiltDegrees:0}°)");
        }
    }

    [Theory]
    [MemberData(nameof(EveryCar))]
    public void A_gamepad_driver_who_lifts_for_the_corners_and_powers_out_of_them_but_never_brakes_takes_every_corner_of_the_patrol_loop(int car)
    {
        using var rig = new HandlingRig(car);

        var laps = rig.LiftingLoop(90f);

        // Built once ahead of the three checks, so whichever fails first reports all the figures
        // of the run.
        string seen = $"{rig.CarName}: on the road {laps.OnRoadShare:P1} of the time, up to {laps.WorstCornerGainKmh:0.0} km/h gained in a corner, "
            + $"stuck up to {laps.StuckSeconds:0.0} s, {laps.MeanSpeedKmh:0} km/h on average, {laps.TopSpeedKmh:0} at most";
        Assert.True(laps.StuckSeconds < 2f, seen);
        Assert.True(laps.OnRoadShare >= 0.97f, seen);
        Assert.True(laps.WorstCornerGainKmh < 5f, seen);
    }

    [Theory]
    [MemberData(nameof(EveryCar))]
    public void Driving_flat_out_at_the_ground_s_edge_is_stopped_by_the_wall_and_leaves_the_speed_record_alone(int car)
    {
        using var rig = new HandlingRig(car);
        var outline = WorldEdge.Outline(rig.Layout);

        var run = rig.AtTheEdge();

        // The run heads for the low Z side. Staying above MinZ shows the wall held, and the height
        // check, with 1 m of slack under the road, catches a car that dropped instead.
        Assert.True(run.End.Z > outline.MinZ && run.End.Y > CityGenerator.ROAD_Y - 1f, $"{rig.CarName} left the world at {run.End}");
        Assert.True(run.OnWheels, $"{rig.CarName} is off its wheels after hitting the edge wall");
        Assert.Equal(run.RecordBefore, run.RecordAfter);
    }

    [Fact]
    public void A_car_that_falls_below_the_ground_goes_to_a_start_point_as_after_a_fall_in_the_water_and_the_fall_sets_no_record()
    {
        using var drive = new DrivingHost();
        var profile = drive.Game.Profile;
        profile.MaxSpeed = 150;
        // Starts 5 m deeper than the guard's depth below the road, so the car already counts as
        // fallen when the first frame runs.
        var below = drive.Car.Transform.Position with { Y = CityGenerator.ROAD_Y - BelowGroundGuard.FALL_DEPTH - 5f };
        drive.Car.Transform.Position = below;
        // 90 m/s downwards is 324 km/h, well over the record of 150 set above, so a fall that
        // counted as speed would show in the last check.
        drive.Car.Body!.Velocity = new Vector3(0f, -90f, 0f);

        drive.Game.Host.RunSeconds(1.5f);

        var popups = PopupsManager.Instance!;
        Assert.Equal(GameController.FALL_IN_WATER_WARNING_TEXT, popups.CurrentPopup!.Message);
        popups.CurrentPopup.FirstButton!.Click();
        drive.Game.Host.RunFrame();
        // Heights are dropped from both points, since only the place on the ground matters, and
        // any of the layout's start points will do.
        Assert.Contains(drive.Layout.StartPoints, s => Vector3.Distance(MathUtil.Flat(s.Position), MathUtil.Flat(drive.Car.Transform.Position)) < 1f);
        Assert.Equal(150, profile.MaxSpeed);
    }

    [Fact]
    public void A_car_sliding_on_its_roof_adds_nothing_to_the_odometer_or_the_speed_record()
    {
        using var rig = new HandlingRig(0);
        var (at, heading) = rig.OpenGround();
        rig.Place(at, heading);
        var dashboard = rig.Host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<CarDashboardController>()).First(d => d is not null)!;
        var profile = Tamsel.Instance!.PlayerData;
        // A low record on purpose: the slide below starts at 25 m/s, which is 90 km/h, and would
        // beat 20 if it counted.
        profile.MaxSpeed = 20;
        rig.Run(1f);
        float before = dashboard.UnsavedDistance;
        // Multiplying on the left turns the car half round about the world's Z axis, whatever way
        // it faces, so its up vector points down. The lift that follows gives the roof room above
        // the ground, and the 0.6 s lets it land before the push.
        rig.Car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * rig.Car.Transform.Rotation;
        rig.Car.Transform.Position += Vector3.UnitY * 1.5f;
        rig.Run(0.6f);

        rig.Car.Body!.Velocity = heading * 25f;
        rig.Run(1.5f);

        // Guards the two checks after it: a car that had rolled back onto its wheels would be
        // measured under the wrong conditions.
        Assert.True(rig.Car.Transform.Up.Y < 0f, "the car should still lie on its roof");
        Assert.Equal(before, dashboard.UnsavedDistance);
        Assert.Equal(20, profile.MaxSpeed);
    }
}

/// <summary>
/// The patrol laps among traffic, run alone: a crash with a traffic car follows the order of the bodies'
/// numbers, which tests making bodies at the same time would shuffle.
/// </summary>
[Collection(PatrolCity.Tests.Replays.ReplaySerial.NAME)]
public sealed class HandlingInTrafficTests
{
    [Theory]
    [MemberData(nameof(HandlingTests.EveryCar), MemberType = typeof(HandlingTests))]
    public void Two_minutes_of_patrol_laps_in_traffic_stay_upright_and_on_the_road_97_percent_of_the_time(int car)
    {
        using var rig = new HandlingRig(car, traffic: true);

        var laps = rig.PatrolLoop(120f);

        // Shares allow short lapses: 97 percent of 120 s leaves 3.6 s for a knock from traffic.
        // The speed check below keeps a car that merely stands on the road from passing.
        Assert.True(laps.UprightShare >= 0.97f, $"{rig.CarName} upright only {laps.UprightShare:P1} of the time");
        Assert.True(laps.OnRoadShare >= 0.97f, $"{rig.CarName} on the road only {laps.OnRoadShare:P1} of the time");
        Assert.True(laps.MeanSpeedKmh > 50f, $"{rig.CarName} averaged only {laps.MeanSpeedKmh:0} km/h");
    }
}
