/*
 * Tests how a car's distance from the player sets its level of detail, and what follows from the
 * level: physics settings, parking, raycasts and placement on the road. The last test covers cars
 * making way for a siren. Each case places the player, sets the manager's options and creates cars
 * on long straight lanes, then reads the state at once or after some frames. Levels run from 0,
 * the nearest, to 3, where the car is parked away from its lane.
 */
using System.Numerics;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Traffic;
using Xunit;

namespace PatrolCity.Tests.Traffic;

/// <summary>Levels of detail by distance, the raycast budget and road alignment; and traffic giving way to a siren.</summary>
public sealed class LevelOfDetailTests : IDisposable
{
    private readonly LaneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The cases sit close to either side of each switch. Level 0 ends between 31.5 and 31.7 m on
    /// Tier2 but between 18.1 and 18.3 m on Tier1, and exactly 200 m already counts as level 3 on
    /// Tier2.
    /// </summary>
    [Theory]
    [InlineData(TrafficLaneManager.GraphicsTier.Tier2, 200f, 3)]
    [InlineData(TrafficLaneManager.GraphicsTier.Tier2, 199.9f, 2)]
    [InlineData(TrafficLaneManager.GraphicsTier.Tier2, 141.5f, 2)]
    [InlineData(TrafficLaneManager.GraphicsTier.Tier2, 141.3f, 1)]
    [InlineData(TrafficLaneManager.GraphicsTier.Tier2, 31.7f, 1)]
    [InlineData(TrafficLaneManager.GraphicsTier.Tier2, 31.5f, 0)]
    [InlineData(TrafficLaneManager.GraphicsTier.Tier1, 115.5f, 3)]
    [InlineData(TrafficLaneManager.GraphicsTier.Tier1, 115.3f, 2)]
    [InlineData(TrafficLaneManager.GraphicsTier.Tier1, 18.3f, 1)]
    [InlineData(TrafficLaneManager.GraphicsTier.Tier1, 18.1f, 0)]
    public void The_level_follows_the_distance_to_the_player(TrafficLaneManager.GraphicsTier tier, float metres, int level)
    {
        var lane = _f.Lane(_f.Road(), Vector3.Zero, new Vector3(0f, 0f, -400f));
        // Tier and player position are set before the car exists, because the level is read
        // straight after its creation with no frame run.
        _f.Manager.CachedGraphicsTier = tier;
        var at = lane.Bezier!.GetPosition(0.5f, true);
        _f.Player.Transform.Position = at + new Vector3(metres, 0f, 0f);
        var car = _f.Car(lane, 0.5f);
        Assert.Equal((DetailLevel)level, car.CalculationMode);
        var body = _f.CarData(car).VehicleRigidbody!;
        // Interpolation belongs to level 0 alone and collision detection to levels 0 and 1, while
        // the body stays kinematic at all four.
        Assert.Equal(level == 0, body.Interpolate);
        Assert.Equal(level <= 1, body.DetectCollisions);
        Assert.True(body.IsKinematic);
        if (level == 3)
            Assert.Equal(_f.Manager.ParkingSpot(car.VehicleID), body.Position);
    }

    /// <summary>
    /// Ten near cars give 10 / 5 = 2, doubled to 4. Three give 2, so a fraction is not rounded down
    /// to nothing, and the 27 or 30 far cars add nothing.
    /// </summary>
    [Theory]
    [InlineData(TrafficLaneManager.GraphicsTier.Tier2, 10, 0, 4)]
    [InlineData(TrafficLaneManager.GraphicsTier.Tier1, 10, 0, 4)]
    [InlineData(TrafficLaneManager.GraphicsTier.Tier2, 3, 27, 2)]
    [InlineData(TrafficLaneManager.GraphicsTier.Tier1, 0, 30, 0)]
    public void The_raycast_budget_is_a_fifth_of_the_near_cars_times_the_tier_factor(TrafficLaneManager.GraphicsTier tier, int near, int far, int budget)
    {
        var m = _f.Manager;
        m.CachedGraphicsTier = tier;
        m.CalcMode0Count = near / 2;
        // Splits the near cars over levels 0 to 2 so that the sum stays right: 10 becomes 5 + 4 +
        // 1, and 3 becomes 1 + 1 + 1. Level 2 thus counts as near for the budget.
        m.CalcMode1Count = near - near / 2 - (near > 2 ? 1 : 0);
        m.CalcMode2Count = near > 2 ? 1 : 0;
        m.CalcMode3Count = far;
        Assert.Equal(budget, m.RaycastBudget());
    }

    [Fact]
    public void A_car_coming_back_from_far_is_placed_on_the_road_at_its_lane_point_facing_along_the_lane()
    {
        var lane = _f.Lane(_f.Road(), new Vector3(0f, 0f, 0f), new Vector3(400f, 0f, 0f));
        // The player still stands at the fixture's far position, so the car starts out parked.
        var car = _f.Car(lane, 0.2f);
        Assert.Equal(DetailLevel.Parked, car.CalculationMode);
        // The car is at 80 m and the player now at 240 m, 60 m to the side: about 171 m apart.
        _f.Player.Transform.Position = lane.Bezier!.GetPosition(0.6f, true) + new Vector3(0f, 0f, 60f);
        _f.Host.RunUntil("the car comes near", () => car.CalculationMode < DetailLevel.Parked, 600);
        var t = _f.CarData(car).VehicleObj.Transform;
        var point = lane.Bezier.GetPosition(car.VehicleProgress, true);
        Assert.True(Vector3.Distance(MathUtilFlat(t.Position), MathUtilFlat(point)) < 0.6f, $"car at {t.Position}, lane point {point}");
        // The fixture's road is a box 1 m thick centred at -0.5, so its surface lies at height 0.
        Assert.Equal(0f, t.Position.Y, 2);
        Assert.True(Vector3.Dot(t.Forward, Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void Without_raycasts_cars_follow_the_lane_height_and_stay_upright()
    {
        _f.Manager.NeverRaycast = true;
        // The lane climbs 12 m while the road collider stays flat at 0, so a correct height can
        // only come from the lane itself.
        var lane = _f.Lane(_f.Road(), new Vector3(0f, 0f, 0f), new Vector3(0f, 12f, -200f));
        _f.Player.Transform.Position = new Vector3(5f, 6f, -100f);
        var car = _f.Car(lane, 0.45f);
        _f.Seconds(0.5f);
        var t = _f.CarData(car).VehicleObj.Transform;
        float expected = lane.Bezier!.GetPosition(car.VehicleProgress, true).Y;
        Assert.Equal(expected, t.Position.Y, 1);
        // Tilting with this slope, about 3.4 degrees, would give 0.998 and fail, so the car must
        // stay upright.
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0.9999f);
        Assert.Equal(0, _f.Manager.RaycastsThisFrame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Raycasts_only_when_activated_happen_at_level_changes_alone(bool onlyWhenActivated)
    {
        _f.Manager.OnlyRaycastWhenActivated = onlyWhenActivated;
        var lane = _f.Lane(_f.Road(), new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -400f));
        _f.Player.Transform.Position = new Vector3(5f, 0f, -100f);
        // Five cars from 80 m to 144 m along the lane, around the player at 100 m. They are
        // created before counting starts, so only casts made in the 60 frames are summed.
        for (int i = 0; i < 5; i++)
            _f.Car(lane, 0.2f + i * 0.04f);
        int casts = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            _f.Frames(1);
            casts += _f.Manager.RaycastsThisFrame;
        }
        if (onlyWhenActivated)
            Assert.Equal(0, casts);
        else
            Assert.True(casts >= 20, $"{casts} raycasts in a second");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_siren_on_cars_ahead_move_over_to_the_kerb_lane_and_let_the_player_pass(bool sirenOn)
    {
        // A road of two lanes going -Z; lane 0 is the kerb lane, on the right (+X).
        int road = _f.Road();
        // The kerb lane must be added first: its index in the road is what makes it lane 0.
        var kerb = _f.Lane(road, new Vector3(3.5f, 0f, 0f), new Vector3(3.5f, 0f, -600f));
        var fast = _f.Lane(road, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -600f));
        var siren = _f.Player.AddComponent<SirenLights>();
        siren.SetMode(sirenOn ? SirenMode.On : SirenMode.Off);
        var ahead = _f.Car(fast, 0.3f);
        // This car is at 252 m, 72 m beyond the one at 180 m and so about 97 m from the player.
        var onKerb = _f.Car(kerb, 0.42f);
        for (int frame = 0; frame < 240; frame++)
        {
            // The player follows 25 m behind the car on the fast lane, facing the same way.
            var (lane, entry) = _f.Where(ahead.VehicleID);
            // Traffic runs towards -Z, so adding 25 puts the player behind. X stays 0, which keeps
            // the player on the fast lane after the car has moved over.
            _f.Player.Transform.Position = new Vector3(0f, 0f, lane.Bezier!.GetPosition(entry.VehicleProgress, true).Z + 25f);
            _f.Frames(1);
        }
        var (now, moved) = _f.Where(ahead.VehicleID);
        if (!sirenOn)
        {
            Assert.Same(fast, now);
            Assert.Equal(1f, moved.VehicleSpeed, 2);
            Assert.Equal(0, _f.Manager.LaneChanges);
            return;
        }
        Assert.Same(kerb, now);
        // Exactly one change in 4 s: the car does not swing back while the siren is still behind
        // it.
        Assert.Equal(1, _f.Manager.LaneChanges);
        Assert.False(_f.CarData(moved).IsChangingLane);
        // On the kerb lane it slows down while the siren is close behind, and the fast lane is clear ahead of the player.
        Assert.InRange(moved.VehicleSpeed, 0.25f, 0.35f);
        Assert.Equal(BlockageType.PlayerSiren, moved.LastBlockageReason);
        // The move must take the entry out of the old lane, or a ghost would go on blocking it.
        Assert.Empty(fast.ActiveAIVehicles);
        // The car farther ahead, beyond the siren's reach, drives on.
        Assert.Equal(1f, onKerb.VehicleSpeed, 2);
    }

    /// <summary>
    /// Drops the height so that a distance covers the ground plane only; height is checked on its
    /// own.
    /// </summary>
    private static Vector3 MathUtilFlat(Vector3 v) => new(v.X, 0f, v.Z);
}
