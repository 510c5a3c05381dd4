using PatrolCity.Engine.Vehicles;
using PatrolCity.Tests.Driving;
using Xunit;
using Xunit.Abstractions;

namespace PatrolCity.Tests.Missions;

/// <summary>The route driver on this city: the robber laps its loop and the president drives the whole escort route.</summary>
public sealed class MissionVehicleDrivingTests(ITestOutputHelper output)
{
    /// <summary>Frames of 1/20 s: three physics steps each, so three minutes of game time pass in a few seconds.</summary>
    private const float FAST_FRAME = 1f / 20f;
    private const float STUCK_KMH = 5f;
    private const float STUCK_LIMIT_SECONDS = 3f;

    [Fact]
    public void The_robber_laps_its_loop_for_three_minutes_on_the_road_upright_and_moving()
    {
        using var drive = new DrivingHost();
        drive.Controller.MissionController!.Enabled = false;
        var vehicles = drive.Controller.AIController!;
        vehicles.AddAiCarToSceneRelativeToPlayer();
        var robber = vehicles.CurrentCarController!;
        var driver = robber.GetComponent<WaypointDriver>()!;
        output.WriteLine($"loop {vehicles.AiWayPointsCount} points, {PatrolCity.Missions.RoadRouter.Length(driver.Waypoints):0} m; approach {driver.Approach.Count} points, start {driver.CurrentWaypoint}");
        // The three minutes are counted from the robber's joining its loop; its way there is watched too.
        var report = Watch(drive, robber, 180f, fromLoop: true);
        output.WriteLine(report.ToString());
        Assert.True(report.OffRoadSeconds < 0.5f, report.ToString());
        Assert.True(report.MinUp > 0.8f, report.ToString());
        Assert.True(report.LongestStuckSeconds < STUCK_LIMIT_SECONDS, report.ToString());
        // After its way onto the loop, three minutes at the robber's pace are most of a lap of this 2.2 km loop.
        Assert.True(report.WaypointsPassed >= vehicles.AiWayPointsCount * 9 / 10, report.ToString());
        Assert.True(report.MeanKmh > 40f, report.ToString());
    }

    [Fact]
    public void The_president_drives_the_whole_escort_route_on_the_road_and_upright()
    {
        using var drive = new DrivingHost();
        drive.Controller.MissionController!.Enabled = false;
        var vehicles = drive.Controller.AIController!;
        // As an escort starts: the president's car placed, the player behind it, the traffic gone.
        drive.Controller.OnEscortMissionStart();
        var president = vehicles.CurrentCarController!;
        bool done = false;
        vehicles.SubscribeToOnEscortDone(() => done = true);
        var report = Watch(drive, president, 150f, () => done);
        output.WriteLine(report.ToString());
        Assert.True(done, report.ToString());
        Assert.True(report.OffRoadSeconds < 0.5f, report.ToString());
        Assert.True(report.MinUp > 0.8f, report.ToString());
    }

    private sealed record Report(float Seconds, float OffRoadSeconds, float MinUp, float LongestStuckSeconds, int WaypointsPassed, float TopKmh, float MeanKmh, string Where)
    {
        public override string ToString() =>
            $"{Seconds:0} s: off road {OffRoadSeconds:0.0} s, lowest up {MinUp:0.00}, longest stop {LongestStuckSeconds:0.0} s, {WaypointsPassed} waypoints, top {TopKmh:0} km/h, mean {MeanKmh:0} km/h; {Where}";
    }

    private static Report Watch(DrivingHost drive, VehicleController car, float seconds, Func<bool>? until = null, bool fromLoop = false)
    {
        var host = drive.Game.Host;
        host.FrameStep = FAST_FRAME;
        var layout = drive.Layout;
        var driver = car.GetComponent<WaypointDriver>()!;
        float t = 0f, offRoad = 0f, minUp = 1f, stuck = 0f, longestStuck = 0f, top = 0f, sum = 0f;
        int passed = 0, last = driver.CurrentWaypoint, frames = 0;
        string where = "";
        float onLoop = 0f;
        while (onLoop < seconds && until?.Invoke() != true)
        {
            host.RunFrame();
            t += FAST_FRAME;
            if (!fromLoop || driver.Approach.Count == 0)
                onLoop += FAST_FRAME;
            frames++;
            var p = car.Transform.Position;
            if (!layout.IsOnRoad(p) && t > 1f)
            {
                offRoad += FAST_FRAME;
                if (where.Length == 0)
                    where = $"first off road at {t:0.0} s near ({p.X:0},{p.Z:0}) heading for waypoint {driver.CurrentWaypoint}";
            }
            minUp = MathF.Min(minUp, car.Transform.Up.Y);
            float speed = car.Speed;
            top = MathF.Max(top, speed);
            sum += speed;
            stuck = speed < STUCK_KMH && t > 4f ? stuck + FAST_FRAME : 0f;
            longestStuck = MathF.Max(longestStuck, stuck);
            if (driver.CurrentWaypoint != last)
            {
                passed++;
                last = driver.CurrentWaypoint;
            }
        }
        return new Report(t, offRoad, minUp, longestStuck, passed, top, sum / Math.Max(1, frames), where);
    }
}
