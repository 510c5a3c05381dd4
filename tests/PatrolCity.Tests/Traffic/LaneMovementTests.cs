/*
 * Tests how the traffic manager moves cars along lanes and what it counts as blocking them, on
 * small networks built anew for each case. A test lays its lanes and joins them, then places cars,
 * which also activates the map. From there it either runs frames and reads the cars' entries, or
 * asks the manager directly through IsVehicleInProgress or CanJoinLane. Places on a lane are
 * fractions of its length, so a distance in metres is divided by that length throughout.
 */
using System.Numerics;
using PatrolCity.Traffic;
using Xunit;

namespace PatrolCity.Tests.Traffic;

/// <summary>Lane movement and blockage on small networks: spacing, queues and horns, the player's strip, lane ends, closed roads and intersections.</summary>
public sealed class LaneMovementTests : IDisposable
{
    /// <summary>
    /// Length of one frame in seconds. The speed, horn and lane-end tolerances are built from it,
    /// so they hold only while the host steps at 60 frames a second.
    /// </summary>
    private const float DT = 1f / 60f;
    /// <summary>
    /// xUnit creates the class again for each case, so lanes, cars and the player's position never
    /// carry over from one to the next.
    /// </summary>
    private readonly LaneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A straight ordinary lane along -Z from the origin, <paramref name="length"/> metres long, with x offset.</summary>
    private TrafficLaneData Straight(float length, float x = 0f, float z = 0f, int road = -1)
    {
        // Without a road ID the lane gets a road of its own. The closed-road test passes one in
        // because it needs the ID to close it.
        int r = road >= 0 ? road : _f.Road();
        // A lane with z = -100 and length 100 runs from -100 to -200, so it starts where a 100 m
        // lane from the origin ends. Touching ends do not connect lanes; only Join does.
        return _f.Lane(r, new Vector3(x, 0f, z), new Vector3(x, 0f, z - length));
    }

    [Fact]
    public void A_car_closer_than_the_spacing_stops_at_once_and_starts_again_from_zero_once_the_gap_has_grown()
    {
        var lane = Straight(400f);
        var ahead = _f.Car(lane, 0.5f);
        // 5 m of 400 m is 0.0125, which puts this car at progress 0.4875.
        var behind = _f.Car(lane, 0.5f - 5f / 400f);
        _f.Frames(1);
        // One frame takes the speed from 1 to exactly 0, so there is no gradual braking to wait
        // for.
        Assert.Equal(0f, behind.VehicleSpeed);
        Assert.Equal(BlockageType.AI, behind.LastBlockageReason);
        int frames = _f.Host.RunUntil("the car behind moves again", () => behind.VehicleSpeed > 0f, 120);
        Assert.True(frames > 1);
        float gap = (ahead.VehicleProgress - behind.VehicleProgress) * 400f;
        // The slack of 0.3 m is a little more than the 0.25 m a car covers in one frame at 15 m/s.
        Assert.True(gap >= _f.Manager.DistanceBetweenVehicles - 0.3f, $"restarted with a gap of {gap:F2} m");
        // On its first moving frame the speed is about 1/60: it climbs from zero by 1 per second
        // instead of jumping back to its old value.
        Assert.InRange(behind.VehicleSpeed, DT * 0.99f, DT * 1.01f);
    }

    [Fact]
    public void A_queue_behind_the_player_reports_the_player_and_honks_every_one_to_five_seconds()
    {
        var lane = Straight(400f);
        _f.Player.Transform.Position = lane.Bezier!.GetPosition(0.5f, true);
        var first = _f.Car(lane, 0.5f - 25f / 400f);
        var second = _f.Car(lane, 0.5f - 45f / 400f);
        var cooldowns = new List<float>();
        float last = 0f;
        for (int i = 0; i < 60 * 40; i++)
        {
            _f.Frames(1);
            // The cooldown runs down between honks, so a jump upwards of more than 0.5 marks a new
            // honk and is recorded once.
            if (first.TimeUntilHornCanBeUsedAgain > last + 0.5f)
                cooldowns.Add(first.TimeUntilHornCanBeUsedAgain);
            last = first.TimeUntilHornCanBeUsedAgain;
        }
        Assert.Equal(BlockageType.Player, first.LastBlockageReason);
        // This car stands behind another car, not the player, yet it must report the player: the
        // reason is handed back along the queue.
        Assert.Equal(BlockageType.Player, second.LastBlockageReason);
        Assert.Equal(0f, first.VehicleSpeed);
        Assert.Equal(0f, second.VehicleSpeed);
        // With the longest cooldown of 5 s, 40 s hold 8 honks; asking for 7 leaves time for the
        // car to drive up and stop.
        Assert.True(cooldowns.Count >= 7, $"the first car honked {cooldowns.Count} times in 40 s");
        Assert.All(cooldowns, c => Assert.InRange(c, 1f - DT, 5f));
        // The manager's total covers both cars, so exceeding the first car's count proves that the
        // second one honked.
        Assert.True(_f.Manager.HornsSounded > cooldowns.Count, "the car queued behind honks too");
        // Nobody drove into the player.
        Assert.True(first.VehicleProgress < 0.5f - 9f / 400f);
    }

    /// <summary>
    /// The cases bracket the strip's edge: 1.9 m to either side still blocks, 2.1 m no longer does.
    /// </summary>
    [Theory]
    [InlineData(0f, BlockageType.Player)]
    [InlineData(1.9f, BlockageType.Player)]
    [InlineData(-1.9f, BlockageType.Player)]
    [InlineData(2.1f, BlockageType.None)]
    [InlineData(-2.5f, BlockageType.None)]
    public void The_player_blocks_a_lane_only_inside_its_strip(float sideways, BlockageType expected)
    {
        var lane = Straight(200f);
        _f.Start();
        // The player stands 5 m ahead of the queried point. The lane runs along Z, so the X offset
        // is exactly the sideways distance.
        _f.Player.Transform.Position = lane.Bezier!.GetPosition(0.5f + 5f / 200f, true) + new Vector3(sideways, 0f, 0f);
        Assert.Equal(expected, _f.Manager.IsVehicleInProgress(lane, 0.5f, 0, 1f));
    }

    /// <summary>
    /// A car at the start of a short turn from +X onto a road along -Z: the player is in its way on the road
    /// ahead of the turn, but not on that road behind it, where the turn's end points back at them.
    /// </summary>
    [Theory]
    [InlineData(2f, -6f, BlockageType.Player)]
    [InlineData(1f, -1f, BlockageType.Player)]
    [InlineData(2f, 10f, BlockageType.None)]
    [InlineData(2f, 30f, BlockageType.None)]
    [InlineData(7f, -6f, BlockageType.None)]
    public void The_player_s_strip_follows_a_turn_into_the_road_ahead_and_never_reaches_behind(float x, float z, BlockageType expected)
    {
        int crossing = _f.Road();
        // The turn is only about 2.8 m long, so a player at z = -6 is found only if the search
        // goes on into the joined road.
        var turn = _f.Lane(crossing, Vector3.Zero, new Vector3(2f, 0f, -2f), facing: Vector3.UnitX, endFacing: -Vector3.UnitZ);
        var road = Straight(100f, x: 2f, z: -2f);
        LaneFixture.Join(turn, road);
        _f.Start();
        _f.Player.Transform.Position = new Vector3(x, 0f, z);
        Assert.Equal(expected, _f.Manager.IsVehicleInProgress(turn, 0f, 0, 1f));
    }

    [Theory]
    [InlineData(0, BlockageType.AI)]
    [InlineData(1, BlockageType.AI)]
    [InlineData(2, BlockageType.None)]
    public void A_window_past_the_lane_end_looks_into_every_following_lane_unless_far(int level, BlockageType expected)
    {
        var lane = Straight(100f);
        var left = Straight(100f, x: -20f, z: -100f);
        var right = Straight(100f, x: 20f, z: -100f);
        LaneFixture.Join(lane, left, right);
        // The car is on the second joined lane, so a search that stopped after the first would
        // miss it. It is 10 m on from the query: 5 m to the lane end and 5 m beyond.
        _f.Car(right, 0.05f);
        _f.Start();
        Assert.Equal(expected, _f.Manager.IsVehicleInProgress(lane, 0.95f, (DetailLevel)level, 1f));
    }

    [Fact]
    public void A_car_waits_at_its_lane_end_until_every_following_lane_accepts_then_takes_one()
    {
        var lane = Straight(100f);
        var left = Straight(100f, x: -3f, z: -100f);
        // A short dead end whose last car stands in the first ten metres of it.
        var right = Straight(8f, x: 3f, z: -100f);
        LaneFixture.Join(lane, left, right);
        var car = _f.Car(lane, 0.97f);
        var blocker = _f.Car(right, 1f, speed: 0f);
        _f.Seconds(3f);
        // The left lane is free all along; the full right lane alone must hold the car back.
        Assert.Same(lane, _f.Where(car.VehicleID).Lane);
        Assert.Equal(1f, car.VehicleProgress);
        Assert.Equal(0f, car.VehicleSpeed);
        // The entry list and its count are kept separately, so both must change when a car is
        // taken out by hand.
        right.ActiveAIVehicles.Remove(blocker);
        right.TotalActiveAIVehicles--;
        _f.Host.RunUntil("the car leaves its lane", () => _f.Where(car.VehicleID).Lane != lane, 120);
        Assert.Contains(_f.Where(car.VehicleID).Lane, new[] { left, right });
    }

    [Fact]
    public void A_car_at_a_dead_end_stays_there()
    {
        var lane = Straight(100f);
        var car = _f.Car(lane, 0.9f);
        // The last 10 m take about a second, so the remaining time shows that the car neither
        // leaves nor restarts.
        _f.Seconds(20f);
        Assert.Same(lane, _f.Where(car.VehicleID).Lane);
        Assert.Equal(1f, car.VehicleProgress);
        Assert.Equal(0f, car.VehicleSpeed);
    }

    [Fact]
    public void A_closed_road_is_never_entered_but_cars_on_it_drive_on_and_leave()
    {
        var lane = Straight(100f);
        int closedRoad = _f.Road();
        var closed = Straight(100f, z: -100f, road: closedRoad);
        var after = Straight(300f, z: -200f);
        LaneFixture.Join(lane, closed);
        LaneFixture.Join(closed, after);
        var waiting = _f.Car(lane, 0.9f);
        var onIt = _f.Car(closed, 0.5f);
        _f.Start();
        // Closing comes after the map is active, because activating it opens the roads again, as
        // the end of this test checks.
        _f.Manager.CloseRoad(closedRoad);
        _f.Seconds(10f);
        Assert.Same(lane, _f.Where(waiting.VehicleID).Lane);
        Assert.Same(after, _f.Where(onIt.VehicleID).Lane);
        _f.Manager.SetActiveMap(0);
        Assert.False(_f.Map.RoadData[closedRoad].RoadClosed);
    }

    [Theory]
    [InlineData(true, BlockageType.AI)]
    [InlineData(false, BlockageType.None)]
    public void Cars_queue_behind_a_knocked_off_car_only_when_told_to(bool stopForOffRoadCars, BlockageType expected)
    {
        var lane = Straight(200f);
        var loose = _f.Car(lane, 0.5f, speed: 0f);
        _f.Start();
        // The car's entry stays in the lane's list, so only StopForOffRoadCars decides whether it
        // counts as an obstacle.
        _f.CarData(loose).IsOnRoad = false;
        _f.Manager.StopForOffRoadCars = stopForOffRoadCars;
        Assert.Equal(expected, _f.Manager.IsVehicleInProgress(lane, 0.5f - 5f / 200f, 0, 1f));
    }

    /// <summary>
    /// The waiting mark given to a lane. As the occupied lane's value, null means that no car
    /// stands there.
    /// </summary>
    public enum Flag
    {
        Neither,
        Wait,
        DontWait,
    }

    [Theory]
    [InlineData(Flag.Wait, Flag.Neither, false)]
    [InlineData(Flag.Wait, Flag.DontWait, true)]
    [InlineData(Flag.Wait, null, true)]
    [InlineData(Flag.DontWait, Flag.Wait, true)]
    [InlineData(Flag.Neither, Flag.Wait, false)]
    [InlineData(Flag.Neither, Flag.Neither, true)]
    public void Intersection_lanes_are_entered_by_their_waiting_rules_across_the_whole_intersection(Flag entering, Flag? occupied, bool accepted)
    {
        // Two approach roads of one intersection; the occupied lane is on the other road.
        int roadA = _f.Road(intersection: 0);
        int roadB = _f.Road(intersection: 0);
        var target = _f.Lane(roadA, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -20f), entering == Flag.Wait, entering == Flag.DontWait);
        // The two lanes cross at (0, 0, -10), where the other car stands, yet a pair of unmarked
        // lanes is accepted: the marks decide, not the geometry.
        var other = _f.Lane(roadB, new Vector3(-10f, 0f, -10f), new Vector3(10f, 0f, -10f), occupied == Flag.Wait, occupied == Flag.DontWait);
        var feeder = Straight(100f, z: 100f);
        var entry = _f.Car(feeder, 0.5f);
        if (occupied is not null)
            _f.Car(other, 0.5f, speed: 0f);
        // The feeder is not joined to the target; it only supplies a car's entry to ask with.
        Assert.Equal(accepted, _f.Manager.CanJoinLane(target, entry, 0.5f, true));
    }

    [Fact]
    public void A_car_reaching_its_lane_end_at_full_speed_goes_on_in_the_same_update_keeping_its_speed()
    {
        var lane = Straight(100f);
        var next = Straight(100f, z: -100f);
        LaneFixture.Join(lane, next);
        // A frame at 15 m/s covers 0.25 m. The car starts half of that, 0.125 m, before the end,
        // so a single update must carry it over.
        var car = _f.Car(lane, 1f - 15f * DT / 100f * 0.5f);
        _f.Frames(1);
        var (now, entry) = _f.Where(car.VehicleID);
        Assert.Same(next, now);
        // The next lane's road comes later in the same update, so the car has also begun it.
        Assert.InRange(entry.VehicleProgress, 0f, 15f * DT / 100f + 1e-5f);
        Assert.Equal(1f, entry.VehicleSpeed);
    }
}
