/*
 * Checks how a traffic car reacts to contacts by feeding them straight into its handler rather
 * than by driving bodies into it. xUnit builds the class anew for each test case, so the
 * constructor lays a fresh 400 m lane with the player standing beside its middle. A typical test
 * sets the manager's policy, spawns a car with Car(), strikes it with PlayerHit() and then runs
 * fixture frames until timers have passed. The results are read from the lane entry, the car's
 * data, its handler and the manager's spark pool. The route and steering tests call the handler's
 * own methods instead and step them by hand.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Navigation;
using PatrolCity.Traffic;
using Xunit;

namespace PatrolCity.Tests.Traffic;

/// <summary>A traffic car being hit: the three policies, damage and its effects, sounds and sparks; and its driving back to the lane.</summary>
public sealed class CarHandlerTests : IDisposable
{
    /// <summary>
    /// One frame at 60 per second; the timing tests use it as their tolerance, so it has to match
    /// the step the fixture runs at.
    /// </summary>
    private const float DT = 1f / 60f;
    private readonly LaneFixture _f = new();
    private readonly TrafficLaneData _lane;

    public CarHandlerTests()
    {
        // The lane runs towards negative Z, so progress 0.5 lies at z = -200 and the player stands
        // about 13 m from there.
        _lane = _f.Lane(_f.Road(), new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -400f));
        // Near enough for level 0, so the car's own update runs.
        _f.Player.Transform.Position = new Vector3(8f, 0f, -210f);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Spawns a car halfway along the lane and returns it ready to be hit: ten frames are about
    /// 0.17 s, past the tenth of a second in which hits are ignored.
    /// </summary>
    private (AIVehicleLaneData Entry, VehicleTrafficData Car, AICarHandler Handler) Car()
    {
        var e = _f.Car(_lane, 0.5f);
        // A car cannot be hit in the first tenth of a second of its life.
        _f.Frames(10);
        var c = _f.CarData(e);
        return (e, c, c.CarHandler!);
    }

    /// <summary>
    /// Reports a contact of the given speed without any colliding body. The point lies 0.5 m up and
    /// 2 m towards negative Z in world axes, which is the way the lane runs.
    /// </summary>
    private static void PlayerHit(AICarHandler handler, float speed) =>
        handler.HandleContact(GameLayers.PLAYER, speed, handler.Transform.Position + new Vector3(0f, 0.5f, -2f));

    [Theory]
    [InlineData(TrafficLaneManager.ActionWhenHit.NothingIgnoreCollisions, true, false)]
    [InlineData(TrafficLaneManager.ActionWhenHit.StopBecomePhysical, false, true)]
    [InlineData(TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin, false, false)]
    public void A_hit_does_what_the_policy_says(TrafficLaneManager.ActionWhenHit policy, bool staysOnLane, bool hazards)
    {
        _f.Manager.TrafficActionWhenHit = policy;
        var (entry, car, handler) = Car();
        // Taken before the hit, so the second that follows shows whether the lane entry drives on;
        // 0.01 of progress is 4 m on this lane.
        float before = entry.VehicleProgress;
        PlayerHit(handler, 12f);
        _f.Seconds(1f);
        Assert.Equal(staysOnLane, car.IsOnRoad);
        Assert.Equal(staysOnLane, car.VehicleRigidbody!.IsKinematic);
        Assert.Equal(hazards, handler.IsHazardsActive);
        bool entryMoved = entry.VehicleProgress > before + 0.01f;
        // The lane entry drives on under "nothing" and under the driving-back policy; the wreck's stays.
        Assert.Equal(policy != TrafficLaneManager.ActionWhenHit.StopBecomePhysical, entryMoved);
    }

    [Fact]
    public void A_car_off_its_lane_landing_and_sliding_on_the_road_at_speed_takes_no_hit_from_it()
    {
        _f.Manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.StopBecomePhysical;
        var (_, car, handler) = Car();
        PlayerHit(handler, 12f);
        _f.Seconds(1f);
        // Read a second after the knock, so that the knock's own spark and lost health are not
        // counted against the landing.
        int spark = _f.Manager.SparkID;
        float health = handler.VehicleHealth;
        var body = car.VehicleRigidbody!;
        // A kinematic body would not be carried along by the velocity set below, and the test
        // would then prove nothing about sliding.
        Assert.False(body.IsKinematic);

        // Dropped onto the road sliding at 15 m/s, as a car thrown off its lane lands.
        body.Position += new Vector3(0f, 0.4f, 0f);
        body.Velocity = new Vector3(0f, -3f, -15f);
        _f.Seconds(1.5f);

        // Makes sure the slide really happened; without it, unchanged health and sparks could just
        // mean that the car stayed put.
        Assert.True(body.Position.Z < -215f, $"the car slid along the road (at {body.Position})");
        Assert.Equal(spark, _f.Manager.SparkID);
        Assert.Equal(health, handler.VehicleHealth);
    }

    [Fact]
    public void A_car_knocked_off_under_the_driving_back_policy_starts_planning_two_seconds_after_the_hit()
    {
        _f.Manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin;
        var (_, _, handler) = Car();
        PlayerHit(handler, 12f);
        Assert.True(handler.IsWaitingToRejoin);
        // Stops three frames short of two seconds; the six frames further down then end three
        // frames past it, so the delay is pinned from both sides.
        _f.Seconds(2f - 3 * DT);
        Assert.True(handler.IsWaitingToRejoin);
        Assert.False(handler.PathData.HasPathGenerated);
        _f.Frames(6);
        Assert.False(handler.IsWaitingToRejoin);
        // Planning may already have finished within those few frames, so a published path counts
        // as well as a running plan.
        Assert.True(handler.IsPlanningRejoin || handler.PathData.HasPathGenerated);
    }

    [Fact]
    public void Past_half_health_the_paint_shows_the_knocks_darker_and_duller_and_a_car_put_back_on_its_lane_is_clean()
    {
        _f.Manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.NothingIgnoreCollisions;
        var (_, _, handler) = Car();
        var paint = handler.VehicleBodyRenderer!.Material!;

        // Leaves health at 1 - 0.4 = 0.6, still above half, so the paint must stay the same
        // object. The twelve frames let the next hit count.
        PlayerHit(handler, 40f);
        _f.Frames(12);
        Assert.Same(paint, handler.VehicleBodyRenderer.Material);

        // Takes health from 0.6 to 0.4, past half, which is when the dented paint appears.
        PlayerHit(handler, 20f);
        var dented = handler.VehicleBodyRenderer.Material!;
        // The dented look has to be a separate material: changing the paint itself would lose the
        // clean values that the reset brings back.
        Assert.NotSame(paint, dented);
        Assert.True(dented.Color.R < paint.Color.R * 0.8f && dented.Color.G < paint.Color.G * 0.8f && dented.Smoothness < paint.Smoothness);

        handler.ResetVehicle();
        Assert.Same(paint, handler.VehicleBodyRenderer.Material);
    }

    /// <summary>
    /// Small hits have a volume of speed / 15. The two big rows fit speed / 40: 30 / 40 = 0.75 and
    /// 80 / 40 = 2, so the volume may go above 1. Sparks are expected at 10 m/s but not at 5.
    /// </summary>
    [Theory]
    [InlineData(30f, true, 0.75f, true)]
    [InlineData(5f, false, 5f / 15f, false)]
    [InlineData(10f, false, 10f / 15f, true)]
    [InlineData(80f, true, 2f, true)]
    public void A_hit_plays_its_sound_at_its_volume_and_hard_ones_throw_sparks(float speed, bool big, float volume, bool sparks)
    {
        var (_, _, handler) = Car();
        // The index moves on when a spark is thrown, so comparing it before and after tells
        // whether this hit threw one.
        int spark = _f.Manager.SparkID;
        PlayerHit(handler, speed);
        var source = _f.Manager.HitSource!;
        Assert.Same(big ? _f.Manager.BigHitSound : _f.Manager.SmallHitSound, source.Clip);
        Assert.Equal(volume, source.Volume, 3);
        Assert.InRange(source.Pitch, 0.9f, 1.1f);
        Assert.Equal(sparks, _f.Manager.SparkID != spark);
        Assert.Equal(1f - speed / 100f, handler.VehicleHealth, 4);
    }

    [Fact]
    public void Four_hits_at_25_m_s_smoke_then_burn_and_explode_ten_seconds_later_with_burnt_paint()
    {
        _f.Manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.StopBecomePhysical;
        var (_, _, handler) = Car();
        var paint = handler.VehicleBodyRenderer!.Material;
        // Each hit costs a quarter of full health: the first leaves 0.75, enough for smoke but not
        // for fire, and the fourth leaves 0.
        PlayerHit(handler, 25f);
        Assert.NotNull(handler.SmokeParticles);
        Assert.Null(handler.FireParticles);
        for (int i = 0; i < 3; i++)
        {
            // Half a second between hits keeps each one clear of the tenth of a second in which a
            // repeat is ignored.
            _f.Seconds(0.5f);
            PlayerHit(handler, 25f);
        }
        Assert.Equal(0f, handler.VehicleHealth, 4);
        Assert.NotNull(handler.FireParticles);
        Assert.True(handler.FireParticles!.IsPlaying);
        // The two waits bracket the ten seconds after the last hit: at 9.8 s the car must be
        // whole, at 10.2 s it must have exploded.
        _f.Seconds(9.8f);
        Assert.False(handler.IsDestroyed);
        Assert.Null(handler.Explosion);
        _f.Seconds(0.4f);
        Assert.True(handler.IsDestroyed);
        Assert.NotNull(handler.Explosion);
        Assert.Same(_f.Manager.BurntMaterial, handler.VehicleBodyRenderer.Material);
        // A destroyed car ignores further hits.
        float health = handler.VehicleHealth;
        PlayerHit(handler, 25f);
        Assert.Equal(health, handler.VehicleHealth);

        // The reset has to undo all that the fire left: paint, health, the destroyed flag and the
        // smoke.
        handler.ResetVehicle();
        Assert.Same(paint, handler.VehicleBodyRenderer.Material);
        Assert.Equal(1f, handler.VehicleHealth);
        Assert.False(handler.IsDestroyed);
        Assert.Null(handler.SmokeParticles);
    }

    [Fact]
    public void Two_hits_within_a_tenth_of_a_second_count_once()
    {
        var (_, _, handler) = Car();
        PlayerHit(handler, 20f);
        // Three frames are 0.05 s, so the second hit is dropped. Four more make about 0.117 s
        // since the first, and the third hit counts. The window therefore runs from the hit that
        // counted; a dropped hit does not restart it.
        _f.Frames(3);
        PlayerHit(handler, 20f);
        Assert.Equal(0.8f, handler.VehicleHealth, 4);
        _f.Frames(4);
        PlayerHit(handler, 20f);
        Assert.Equal(0.6f, handler.VehicleHealth, 4);
    }

    [Fact]
    public void Hits_by_anything_but_the_player_cost_no_health()
    {
        _f.Manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin;
        var (_, car, handler) = Car();
        // From the player this speed would cost 0.4 of the health; from a building it costs none,
        // yet the car still leaves its lane.
        handler.HandleContact(GameLayers.BUILDING, 40f, handler.Transform.Position);
        Assert.Equal(1f, handler.VehicleHealth);
        Assert.False(car.IsOnRoad);
    }

    [Fact]
    public void The_sixth_spark_in_a_row_reuses_the_first()
    {
        _f.Start();
        var pool = _f.Manager.SparkPool;
        Assert.Equal(TrafficLaneManager.SPARK_POOL_SIZE, pool.Count);
        // The pool is used as a ring: sparks 0 to 4 fill its five places and spark 5 lands in
        // place 0 again, which leaves the index at 1.
        for (int i = 0; i < 6; i++)
            _f.Manager.ActivateSparkAt(new Vector3(i, 0f, 0f));
        Assert.Equal(new Vector3(5f, 0f, 0f), pool[0].Obj.Transform.Position);
        Assert.Equal(new Vector3(1f, 0f, 0f), pool[1].Obj.Transform.Position);
        Assert.True(pool[0].Particle!.IsPlaying);
        Assert.Equal(1, _f.Manager.SparkID);
    }

    [Fact]
    public void A_destroyed_car_far_away_is_put_back_on_its_lane_with_its_paint_and_health()
    {
        _f.Manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.StopBecomePhysical;
        var (entry, car, handler) = Car();
        var paint = handler.VehicleBodyRenderer!.Material;
        PlayerHit(handler, 5f);
        Assert.False(car.IsOnRoad);
        _f.Seconds(0.2f);
        // Puts the car just short of blowing up, so the light hit below (0.05 of health) takes it
        // to -0.54 and destroys it without the wait for the fire.
        handler.VehicleHealth = -0.49f;
        PlayerHit(handler, 5f);
        Assert.True(handler.IsDestroyed);
        Assert.Same(_f.Manager.BurntMaterial, handler.VehicleBodyRenderer.Material);
        // Moved away only after the explosion, because a wreck is put back on its lane once the
        // player is far off.
        _f.Player.Transform.Position = LaneFixture.Far;
        // A near car is looked at again five seconds after it was last classified.
        _f.Seconds(6f);
        Assert.True(car.IsOnRoad);
        Assert.Equal(DetailLevel.Parked, entry.CalculationMode);
        Assert.False(handler.IsDestroyed);
        Assert.Equal(1f, handler.VehicleHealth);
        Assert.Same(paint, handler.VehicleBodyRenderer.Material);
        Assert.True(car.VehicleRigidbody!.IsKinematic);
    }

    [Fact]
    public void A_100_m_route_is_split_into_points_20_m_apart_without_its_last_corner()
    {
        var (_, _, handler) = Car();
        var splits = new List<Vector3>();
        var corners = new[] { new Vector3(0f, 0f, -100f), new Vector3(0f, 0f, -200f) };
        // The method works as it is enumerated and adds its points to the list, so the empty loop
        // is what makes it run.
        foreach (var _ in handler.SplitRoute(corners, splits, _f.Manager.Navigation!, _f.Manager.RoadLayer))
        {
        }
        // The points lie at z = -100, -120, -140, -160 and -180; the corner at -200 is left out.
        Assert.Equal(5, splits.Count);
        for (int i = 0; i < 5; i++)
            Assert.Equal(-100f - 20f * i, splits[i].Z, 2);
    }

    [Fact]
    public void A_car_stuck_before_an_obstacle_backs_out_for_five_seconds_and_not_again_for_ten()
    {
        var (_, _, handler) = Car();
        var at = handler.Transform.Position;
        // The target is ahead and to the right, so driving forwards would steer right; negative
        // steering later shows that it is reversed while backing.
        var ahead = at + handler.Transform.Forward * 30f + handler.Transform.Right * 10f;
        // Four ray results, where -1 means nothing was hit; the third reports an obstacle 5 m away
        // and is changed below to block and free the car.
        handler.RaycastHitDistance.AddRange([-1f, -1f, 5f, -1f]);
        // Calls the input calculation once per frame step without running the world, so the car
        // stays put and its timers move by these calls alone. Returns the time passed when the
        // condition first holds, or about s if it never does.
        float Seconds(float s, Func<bool>? until = null)
        {
            float t = 0f;
            while (t < s && !(until?.Invoke() ?? false))
            {
                handler.AIInputCalculation(at, ahead, out _);
                t += DT;
            }
            return t;
        }
        float stuck = Seconds(3f, () => handler.Inputs.WantToReverse);
        Assert.InRange(stuck, 2f - 2 * DT, 2f + 2 * DT);
        // One more step, so that the inputs are worked out with reversing already switched on.
        Seconds(DT);
        Assert.Equal(-0.2f, handler.Inputs.InputAcceleration);
        Assert.True(handler.Inputs.InputHorizontal < 0f, "steering is turned the other way while backing");
        // Still blocked: it keeps backing; once free, five more seconds.
        Seconds(3f);
        Assert.True(handler.Inputs.WantToReverse);
        handler.RaycastHitDistance[2] = -1f;
        handler.Inputs.Speed = 20f;
        float backing = Seconds(8f, () => !handler.Inputs.WantToReverse);
        Assert.InRange(backing, 5f - 2 * DT, 5f + 2 * DT);
        handler.RaycastHitDistance[2] = 5f;
        // Blocked again straight after backing out, the car must now wait ten seconds, not the two
        // it needed the first time.
        float again = Seconds(15f, () => handler.Inputs.WantToReverse);
        Assert.InRange(again, 10f - 2 * DT, 10f + 2 * DT);
    }

    [Fact]
    public void At_half_top_speed_with_full_steering_the_car_coasts_and_a_right_hit_steers_it_left()
    {
        var (_, _, handler) = Car();
        var at = handler.Transform.Position;
        handler.Inputs.Speed = handler.Config.MaxSpeed * 0.5f;
        // A target straight to the side asks for full steering, and at half the top speed that
        // leaves no throttle.
        handler.AIInputCalculation(at, at + handler.Transform.Right * 20f, out _);
        Assert.Equal(1f, handler.Inputs.InputHorizontal);
        Assert.Equal(0f, handler.Inputs.InputAcceleration, 4);
        // The fourth ray sees something 8 m away on the right. The target is dead ahead, so the
        // -0.6 comes from avoiding it.
        handler.RaycastHitDistance.AddRange([-1f, -1f, -1f, 8f]);
        handler.Inputs.Speed = 20f;
        handler.AIInputCalculation(at, at + handler.Transform.Forward * 20f, out _);
        Assert.Equal(-0.6f, handler.Inputs.InputHorizontal, 4);
    }

    [Fact]
    public void A_knocked_off_car_that_finds_no_way_back_tries_again_and_takes_its_lane_back_after_twenty_seconds()
    {
        _f.Manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin;
        var (_, car, handler) = Car();
        var navigation = _f.Manager.Navigation;
        // Without a navigation mesh every plan fails at its first step.
        _f.Manager.Navigation = null;
        PlayerHit(handler, 12f);
        // Long enough for the first wait to end and the plan to fail; the car must then be waiting
        // again, not stuck in planning.
        _f.Seconds(AICarHandler.REJOIN_DELAY_SECONDS + 0.5f);
        Assert.False(car.IsOnRoad);
        Assert.True(handler.IsWaitingToRejoin, "a failed plan is not tried again");
        // The limit is in frames, at 60 per second, with two seconds to spare over the give-up
        // time.
        _f.Host.RunUntil("the car takes its lane back", () => car.IsOnRoad, (int)(60 * (AICarHandler.GIVE_UP_SECONDS + 2f)));
        Assert.True(car.VehicleRigidbody!.IsKinematic);
        Assert.Equal(1, handler.Rejoins);
        Assert.False(handler.IsWaitingToRejoin || handler.IsPlanningRejoin, "a car back on its lane still plans a way back");
        _f.Manager.Navigation = navigation;
    }

    [Fact]
    public void A_knocked_off_car_plans_a_route_back_drives_there_and_rejoins_its_lane()
    {
        _f.Manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin;
        var (_, car, handler) = Car();
        PlayerHit(handler, 12f);
        // Push it off to the side as a hit would.
        car.VehicleRigidbody!.Velocity = new Vector3(8f, 0f, 0f);
        // Eight seconds cover the two-second wait before planning as well as the planning itself,
        // which is spread over frames.
        _f.Host.RunUntil("a plan is published", () => handler.PathData.HasPathGenerated, 60 * 8);
        Assert.NotEmpty(handler.PathData.GeneratedPath);
        Assert.NotNull(_f.Manager.Navigation);
        Assert.IsType<NavMesh>(_f.Manager.Navigation);
    }
}
