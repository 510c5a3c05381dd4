using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;

namespace PatrolCity.Traffic;

/// <summary>
/// Level of detail and road alignment. A vehicle's level (0 near .. 3 far) comes from its distance to the
/// nearest monitored transform and sets up its rigid body (interpolated and colliding near, parked under
/// the map far). Alignment turns a lane point into the car's pose: height and tilt from a rationed road
/// raycast, heading towards the lane's direction, and the wheels spun at level 0.
/// </summary>
public sealed partial class TrafficLaneManager
{
    /// <summary>Squared distances (m²) at which levels 3, 2 and 1 begin, at the full tier.</summary>
    public const float LEVEL_3_SQUARED = 40000f;
    public const float LEVEL_2_SQUARED = 20000f;
    public const float LEVEL_1_SQUARED = 1000f;
    /// <summary>Distance factor at the lowest graphics tier.</summary>
    public const float LOW_TIER_DISTANCE_FACTOR = 0.333f;
    /// <summary>Raycasts per frame per five vehicles of levels 0 to 2, at the lowest tier and above it.</summary>
    public const float LOW_TIER_RAYCAST_FACTOR = 1.75f;
    public const float RAYCAST_FACTOR = 2f;
    public const float VEHICLES_PER_RAYCAST_SHARE = 5f;
    /// <summary>Road raycasts start this high above the lane point and reach this far down.</summary>
    public const float RAYCAST_LIFT = 10f;
    public const float RAYCAST_LENGTH = 30f;
    /// <summary>Smoothing rate of height and heading, per second.</summary>
    public const float ALIGN_RATE = 10f;
    public const float WHEEL_DEGREES_PER_SPEED = 360f;

    /// <summary>Seconds to the next distance check when entering a level, on the road and loose.</summary>
    public const float LEVEL_3_INTERVAL = 0.5f;
    public const float LEVEL_2_INTERVAL = 0.2f;
    public const float LEVEL_1_INTERVAL = 0.05f;
    public const float LEVEL_0_INTERVAL = 5f;
    public const float LOOSE_INTERVAL = 3f;

    /// <summary>This frame's raycast allowance: one fifth of the vehicles of levels 0 to 2, times 1.75 or 2, rounded up.</summary>
    public int RaycastBudget()
    {
        float k = CachedGraphicsTier == GraphicsTier.Tier1 ? LOW_TIER_RAYCAST_FACTOR : RAYCAST_FACTOR;
        return (int)MathF.Ceiling((CalcMode0Count + CalcMode1Count + CalcMode2Count) / VEHICLES_PER_RAYCAST_SHARE * k);
    }

    /// <summary>The level for a squared distance to the nearest monitored transform.</summary>
    public DetailLevel LevelForSquaredDistance(float d2)
    {
        float f = CachedGraphicsTier == GraphicsTier.Tier1 ? LOW_TIER_DISTANCE_FACTOR : 1f;
        if (d2 >= LEVEL_3_SQUARED * f)
            return DetailLevel.Parked;
        if (d2 >= LEVEL_2_SQUARED * f)
            return DetailLevel.Far;
        return d2 >= LEVEL_1_SQUARED * f ? DetailLevel.Near : DetailLevel.Full;
    }

    /// <summary>Recomputes the vehicle's level at <paramref name="Position"/>, sets up its body when it changes, and returns the seconds until the next check.</summary>
    public float UpdateAICalculationMode(AIVehicleLaneData LaneData, TrafficLaneData CurLane, Vector3 Position)
    {
        float d2 = float.MaxValue;
        for (int t = 0; t < TrafficMonitoredTransforms.Count; t++)
            d2 = MathF.Min(d2, Vector3.DistanceSquared(Position, TrafficMonitoredTransforms[t].Position));
        var level = LevelForSquaredDistance(d2);
        var c = CarObjects[LaneData.VehicleID];
        if (level == LaneData.CalculationMode)
        {
            if (level == DetailLevel.Far && c.IsOnRoad)
                AlignToRoad(c, CurLane, LaneData, Position, 1f, false);
            return Interval(level, c.IsOnRoad);
        }
        AddToCounter(LaneData.CalculationMode, -1);
        AddToCounter(level, 1);
        LaneData.CalculationMode = level;
        EnterLevel(c, CurLane, LaneData, Position, level);
        return Interval(level, c.IsOnRoad);
    }

    /// <summary>
    /// Turns the lane point <paramref name="WantedVehiclePosition"/> into the car's height, tilt and heading
    /// and stores where the car is placed; raycasts when forced or when the frame's budget allows.
    /// </summary>
    public void AlignToRoad(VehicleTrafficData CurCarData, TrafficLaneData CurLane, AIVehicleLaneData CurVehicleLaneData, Vector3 WantedVehiclePosition, float DeltaTime, bool ForceRaycast)
    {
        var c = CurCarData;
        var e = CurVehicleLaneData;
        var wanted = WantedVehiclePosition;
        if (c.VehicleObj.IsDestroyed)
            return;
        if (e.CalculationMode >= DetailLevel.Parked)
        {
            c.LastTargetPosition = wanted;
            return;
        }
        var t = c.VehicleObj.Transform;
        float factor = MathF.Min(DeltaTime * ALIGN_RATE, 1f);
        float currentYaw = MathUtil.YawDegrees(t.Forward);
        float laneYaw = MathUtil.YawDegrees(Vector3.Transform(MathUtil.Forward, CurLane.Bezier!.GetDirection(e.VehicleProgress)));
        float yaw = currentYaw + MathUtil.DeltaAngle(currentYaw, laneYaw) * factor;
        float y;
        var up = c.RaycastUpVector;
        if (!NeverRaycast)
        {
            c.LastYBezierPos = wanted.Y;
            bool hit = false;
            y = 0f;
            if (ShouldRaycast(c, e.CalculationMode, DeltaTime, ForceRaycast))
            {
                RaycastsThisFrame++;
                if (Runtime.Physics.Raycast(wanted + Vector3.UnitY * RAYCAST_LIFT, -Vector3.UnitY, RAYCAST_LENGTH, out var road, RoadLayer))
                {
                    hit = true;
                    up = road.Normal;
                    y = ForceRaycast ? road.Point.Y : c.LastYPoint + (road.Point.Y - c.LastYPoint) * factor;
                    c.TimeSinceLastValidRaycast = 0f;
                    c.RaycastUpVector = road.Normal;
                    c.LastYPoint = y;
                    c.RaycastYPoint = road.Point.Y;
                }
            }
            if (!hit)
            {
                c.TimeSinceLastValidRaycast += DeltaTime;
                up = c.RaycastUpVector;
                c.LastYPoint += (c.RaycastYPoint - c.LastYPoint) * factor;
                y = c.LastYPoint;
            }
        }
        else
        {
            y = wanted.Y;
            if (ForceRaycast)
                up = Vector3.UnitY;
        }
        if (c.IsOnRoad)
        {
            // A car that has never found the road stands upright.
            if (up.LengthSquared() < 1e-6f || NeverRaycast)
                up = NeverRaycast && !ForceRaycast ? Up(t) : Vector3.UnitY;
            t.Rotation = Tilt(Vector3.Normalize(up)) * MathUtil.FromEulerDegrees(new Vector3(0f, yaw, 0f));
        }
        if (e.CalculationMode == DetailLevel.Full)
        {
            float degrees = DeltaTime * WHEEL_DEGREES_PER_SPEED * e.VehicleSpeed;
            var spin = MathUtil.AngleAxis(-degrees, Vector3.UnitX);
            for (int w = 0; w < c.Wheels.Count; w++)
                c.Wheels[w].LocalRotation *= spin;
        }
        c.LastTargetPosition = new Vector3(wanted.X, y, wanted.Z);
    }

    private bool ShouldRaycast(VehicleTrafficData c, DetailLevel level, float dt, bool force)
    {
        if (force)
            return true;
        if (OnlyRaycastWhenActivated)
            return false;
        if (c.TimeSinceLastValidRaycast < ((int)level + 1) * dt)
            return false;
        if (RaycastsThisFrame < MaxRaycastsPerFrame)
            return true;
        if (RaycastsThisFrame < 2 * MaxRaycastsPerFrame && level == DetailLevel.Full)
            return true;
        return c.TimeSinceLastValidRaycast > (RaycastsThisFrame == 0 ? 5f : 6f) * dt;
    }

    private void EnterLevel(VehicleTrafficData c, TrafficLaneData lane, AIVehicleLaneData e, Vector3 position, DetailLevel level)
    {
        var body = c.VehicleRigidbody;
        if (level < DetailLevel.Parked && TrafficActionWhenFar == ActionWhenFar.DisableObject)
        {
            if (!c.VehicleObj.ActiveSelf)
                c.VehicleObj.SetActive(true);
            if (body is null or { IsDestroyed: true })
            {
                body = c.VehicleObj.AddComponent<Rigidbody>();
                c.VehicleRigidbody = body;
            }
        }
        var handler = c.CarHandler;
        if (level == DetailLevel.Parked)
        {
            if (body is { IsDestroyed: false })
            {
                body.Interpolate = false;
                body.IsKinematic = true;
                body.UseGravity = false;
                body.DetectCollisions = false;
                // A parked body keeps still: a kinematic body would otherwise drift on at its last speed under the map.
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            handler?.SetWheelCollidersActive(false);
            if (TrafficActionWhenFar == ActionWhenFar.MoveInactiveUnderground && body is { IsDestroyed: false })
                body.Position = ParkingSpot(e.VehicleID);
            else if (TrafficActionWhenFar == ActionWhenFar.DisableObject)
                c.VehicleObj.SetActive(false);
            return;
        }
        if (body is null)
            return;
        if (!c.IsOnRoad)
        {
            body.Interpolate = level == DetailLevel.Full;
            body.IsKinematic = false;
            body.UseGravity = true;
            body.DetectCollisions = true;
            handler?.SetWheelCollidersActive(true);
            return;
        }
        body.IsKinematic = true;
        body.UseGravity = false;
        body.DetectCollisions = level <= DetailLevel.Near;
        handler?.SetWheelCollidersActive(false);
        AlignToRoad(c, lane, e, position, 1f, true);
        c.VehicleObj.Transform.Position = c.LastTargetPosition;
        body.Interpolate = level == DetailLevel.Full;
    }

    private static float Interval(DetailLevel level, bool onRoad) => level switch
    {
        DetailLevel.Parked => LEVEL_3_INTERVAL,
        DetailLevel.Far => onRoad ? LEVEL_2_INTERVAL : LOOSE_INTERVAL,
        DetailLevel.Near => onRoad ? LEVEL_1_INTERVAL : LOOSE_INTERVAL,
        _ => LEVEL_0_INTERVAL,
    };

    private void AddToCounter(DetailLevel level, int delta)
    {
        switch (level)
        {
            case DetailLevel.Full: CalcMode0Count += delta; break;
            case DetailLevel.Near: CalcMode1Count += delta; break;
            case DetailLevel.Far: CalcMode2Count += delta; break;
            case DetailLevel.Parked: CalcMode3Count += delta; break;
        }
    }

    private static Vector3 Up(Transform t) => t.Up;

    /// <summary>The rotation that takes the world's up onto <paramref name="up"/> by the shortest way.</summary>
    private static Quaternion Tilt(Vector3 up)
    {
        float d = Vector3.Dot(Vector3.UnitY, up);
        if (d > 0.99999f)
            return Quaternion.Identity;
        if (d < -0.99999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, up));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
