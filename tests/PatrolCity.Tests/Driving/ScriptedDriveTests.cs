/*
 * Drives the player's car through whole simulated journeys with held keys, and checks stability,
 * top speed, standstill and repeatability. Each test owns a DrivingHost, presses keys on its
 * input, advances the simulation by frames or seconds and then reads the car's transform and
 * speed. A pressed key stays down until it is released, so the order of presses, runs and releases
 * forms the script. Speeds are in km/h.
 */
using PatrolCity.Engine.Input;
using Xunit;

namespace PatrolCity.Tests.Driving;

public sealed class ScriptedDriveTests
{
    [Fact]
    public void Thirty_seconds_of_driving_with_turns_stays_on_the_wheels()
    {
        using var drive = new DrivingHost();
        var input = drive.Game.Host.Input;
        input.Press(Key.Up);
        float top = 0f;
        for (int second = 0; second < 30; second++)
        {
            input.Release(Key.Left);
            input.Release(Key.Right);
            // Steers for one second in every six, alternating sides: left in seconds 4, 16 and 28,
            // right in 10 and 22. Both keys are released at the top of each pass, so a turn lasts
            // just that second.
            if (second % 6 == 4)
                input.Press(second % 12 == 4 ? Key.Left : Key.Right);
            drive.Game.Host.RunSeconds(1f);
            top = MathF.Max(top, drive.Car.Speed);
            // An up vector with Y at 0.7 means a tilt of about 45 degrees. Checked each second, so
            // a car that rolls and rights itself between checks is not noticed.
            Assert.True(drive.Car.Transform.Up.Y > 0.7f, $"the car rolled over at {second + 1} s");
        }
        Assert.True(top > 40f, $"top speed only {top:0} km/h");
    }

    [Fact]
    public void On_a_straight_the_car_reaches_its_top_speed()
    {
        using var drive = new DrivingHost();
        // An arrest offer would put the robber's car on the road ahead.
        drive.Controller.MissionController!.Enabled = false;
        var layout = drive.Layout;
        // The longest straight run of main road (segments in one line), driven from one end along its right lane.
        var road = LongestStraight(layout);
        // Starts 20 m in from the end, and 5.2 m to the right of the line: for a road heading -Z,
        // the cross product with +Y gives +X.
        var start = road.From + road.Direction * 20f + System.Numerics.Vector3.Cross(road.Direction, System.Numerics.Vector3.UnitY) * 5.2f;
        drive.Player.RespawnToPosition(start + new System.Numerics.Vector3(0, PatrolCity.Scenes.GameScene.SPAWN_LIFT, 0), null);
        // Set after the respawn, so that the car points along the road whatever heading the
        // respawn left it with.
        drive.Car.Transform.Rotation = PatrolCity.Engine.Core.MathUtil.LookRotation(road.Direction, System.Numerics.Vector3.UnitY);
        drive.Game.Host.Input.Press(Key.Up);

        float top = 0f;
        // Stops 40 m short of the road's end, or after 2400 frames, which is 40 s at 60 frames a
        // second, so a car that never gets there cannot hang the test.
        for (int i = 0; i < 60 * 40 && Vector3Progress(drive, road) < road.Length - 40f; i++)
        {
            drive.Game.Host.RunFrame();
            top = MathF.Max(top, drive.Car.Speed);
        }

        Assert.True(top >= drive.Car.MaxSpeed * 0.9f, $"reached {top:0} of {drive.Car.MaxSpeed:0} km/h on a {road.Length:0} m straight");
        // The upper bound allows 3 percent of overshoot, so the speed limit is tested as well as
        // the engine's power.
        Assert.True(top <= drive.Car.MaxSpeed * 1.03f);
    }

    private static PatrolCity.World.RoadSegment LongestStraight(PatrolCity.World.CityLayout layout)
    {
        PatrolCity.World.RoadSegment? best = null;
        // Groups main segments by axis and by the rounded coordinate across it: Z for roads along
        // X, X for the rest. The absolute value puts segments of opposite direction on one line
        // into the same group. This relies on roads running along the axes.
        foreach (var group in layout.Segments.Where(s => s.IsMain).GroupBy(s => (
            MathF.Round(MathF.Abs(s.Direction.X)), MathF.Round(MathF.Abs(s.Direction.X)) > 0 ? MathF.Round(s.From.Z) : MathF.Round(s.From.X))))
        {
            var points = group.SelectMany(s => new[] { s.From, s.To }).ToList();
            var axis = group.First().Direction;
            var from = points.MinBy(p => System.Numerics.Vector3.Dot(p, axis));
            var to = points.MaxBy(p => System.Numerics.Vector3.Dot(p, axis));
            // Joins the group into one segment between its outermost end points, ordered along the
            // first segment's direction so that From comes before To.
            var run = group.First() with { From = from, To = to };
            if (best is null || run.Length > best.Length)
                best = run;
        }
        return best!;
    }

    /// <summary>
    /// Metres travelled along the road from its From end; sideways drift does not count.
    /// </summary>
    private static float Vector3Progress(DrivingHost drive, PatrolCity.World.RoadSegment road) =>
        System.Numerics.Vector3.Dot(drive.Car.Transform.Position - road.From, road.Direction);
}

public sealed class StartPointTests
{
    [Fact]
    public void The_car_settles_at_its_start_point_and_does_not_creep()
    {
        using var drive = new DrivingHost();
        // Two seconds let the suspension come to rest before the reference position is taken.
        drive.Game.Host.RunSeconds(2f);
        var settled = drive.Car.Transform.Position;

        drive.Game.Host.RunSeconds(5f);

        Assert.True(drive.Car.Speed < 0.5f, $"still moving at {drive.Car.Speed:0.0} km/h");
        Assert.True(System.Numerics.Vector3.Distance(settled, drive.Car.Transform.Position) < 0.1f);
        Assert.True(drive.Car.Transform.Up.Y > 0.99f);
    }
}

public sealed class DeterminismTests
{
    [Fact]
    public void The_same_seed_and_inputs_drive_the_car_to_the_same_place()
    {
        // Builds and disposes its own host on each call, so the second drive inherits nothing from
        // the first.
        System.Numerics.Vector3 Drive()
        {
            using var drive = new DrivingHost();
            var input = drive.Game.Host.Input;
            input.Press(Key.Up);
            drive.Game.Host.RunSeconds(3f);
            input.Press(Key.Left);
            drive.Game.Host.RunSeconds(1f);
            input.ReleaseAll();
            drive.Game.Host.RunSeconds(1f);
            return drive.Car.Transform.Position;
        }

        var first = Drive();
        var second = Drive();

        // Compared without a tolerance: the smallest difference in any coordinate fails.
        Assert.Equal(first, second);
    }
}
