using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;
using PatrolCity.World;

namespace PatrolCity.DevTools;

/// <summary>
/// Drives the player's car round the city's patrol loop as a steady player would, through the on-screen
/// controls (the pedals, and the wheel turned by degrees): looking a few car lengths down the lane, braking
/// to <see cref="CORNER_KMH"/> before the square corners, keeping a braking distance to the traffic ahead,
/// backing out after being stuck for a second. Call <see cref="Drive"/> once a frame, before the controls
/// read their widgets (or in a late update, for the next frame).
/// </summary>
public sealed class PatrolDriver
{
    /// <summary>Speed a player takes the loop's square corners at, km/h.</summary>
    public const float CORNER_KMH = 35f;
    /// <summary>An aim this many degrees off the heading means the car is in a corner.</summary>
    public const float CORNER_ANGLE = 20f;
    private const float LOOK_AHEAD_METRES = 5f;
    private const float LOOK_AHEAD_SECONDS = 0.45f;
    /// <summary>An aim this many degrees off the heading turns the wheel to full lock.</summary>
    public const float FULL_WHEEL_DEGREES = 12f;
    /// <summary>How hard a player brakes for a corner, m/s².</summary>
    public const float PLAYER_BRAKING = 6f;
    private const float BRAKING_MARGIN = 16f;
    private const float FOLLOWING_METRES = 8f;
    private static readonly int TRAFFIC_MASK = GameLayers.Mask(GameLayers.TRAFFIC, GameLayers.MISSION_CAR);

    private readonly Runtime _runtime;
    private readonly DrivingControls _controls;
    private readonly ControlLayout _layout;
    private readonly IReadOnlyList<Vector3> _route;
    private int _segment;
    private float _stuck, _reversing;

    /// <summary>A driver for the city and the driving controls of <paramref name="runtime"/>'s active scene.</summary>
    public PatrolDriver(Runtime runtime)
    {
        _runtime = runtime;
        _route = runtime.Instances.Get<CityLayout>()?.RobberWaypoints ?? throw new InvalidOperationException("No city is being driven.");
        _controls = runtime.Scenes.Active.Objects.Select(o => o.GetComponent<DrivingControls>()).FirstOrDefault(c => c is not null)
            ?? throw new InvalidOperationException("The scene has no driving controls.");
        _layout = _controls.Layout;
        _controls.Layout = ControlLayout.Wheel;
        Restart();
    }

    /// <summary>The controls driven.</summary>
    public DrivingControls Controls => _controls;

    /// <summary>Picks up the loop again from the waypoint nearest the car (after it was moved).</summary>
    public void Restart()
    {
        _stuck = _reversing = 0f;
        if (PlayerVehicles.Get(_runtime) is not { } car)
            return;
        var p = MathUtil.Flat(car.Transform.Position);
        _segment = Enumerable.Range(0, _route.Count).MinBy(i => Vector3.DistanceSquared(MathUtil.Flat(_route[i]), p));
    }

    /// <summary>Sets the pedals and the wheel for the next frame.</summary>
    public void Drive(float dt)
    {
        if (PlayerVehicles.Get(_runtime) is not { } car || _controls.IsDestroyed)
            return;
        var (angle, target) = Plan(car);
        _stuck = car.Speed < 3f && _reversing <= 0f ? _stuck + dt : 0f;
        if (_stuck > 1f)
            _reversing = 1.5f;
        bool backingOut = _reversing > 0f;
        if (backingOut)
            _reversing -= dt;
        SetControls(_controls, car.Speed, target, angle, backingOut);
    }

    /// <summary>
    /// The pedals and the wheel for a wanted speed (km/h) and a bearing (degrees, left positive); backing out
    /// brakes (which reverses from a standstill) with the wheel the other way.
    /// </summary>
    public static void SetControls(DrivingControls controls, float speed, float target, float angle, bool backingOut)
    {
        controls.TouchThrottle = controls.TouchBrake = false;
        if (backingOut)
        {
            controls.TouchBrake = true;
            controls.WheelSteer = angle > 0f ? 1f : -1f;
            return;
        }
        if (speed < target - 2f)
            controls.TouchThrottle = true;
        else if (speed > target + 4f)
            controls.TouchBrake = true;
        // Yaw angles grow anticlockwise: a positive angle lies to the left.
        controls.WheelSteer = -angle / FULL_WHEEL_DEGREES;
    }

    /// <summary>
    /// Where the lane leads and how fast to go: the angle, degrees, from the car's heading to the point it looks
    /// at (positive to the left), and the speed, km/h, from which it can still brake for the next corner slowing
    /// at <paramref name="deceleration"/> m/s² (the brakes, or only a lift), or brake for the traffic ahead. Moves
    /// on along the loop as the car passes each waypoint.
    /// </summary>
    public (float AngleDegrees, float TargetKmh) Plan(VehicleController car, float deceleration = PLAYER_BRAKING)
    {
        var p = MathUtil.Flat(car.Transform.Position);
        // Move on to the segment the car has passed the end of.
        for (int k = 0; k < _route.Count && Along(_segment, p) >= 1f; k++)
            _segment = (_segment + 1) % _route.Count;
        var aim = PointAhead(_segment, p, LOOK_AHEAD_METRES + car.Speed / Units.KMH_PER_MS * LOOK_AHEAD_SECONDS) - p;
        float angle = MathUtil.DeltaAngle(MathUtil.YawDegrees(car.Transform.Forward), MathUtil.YawDegrees(aim));
        float target = MathF.Abs(angle) > CORNER_ANGLE ? CORNER_KMH : TargetSpeed(car, p, deceleration);
        return (angle, Math.Min(target, BehindTraffic(car)));
    }

    /// <summary>Lets go of the pedals and the wheel and gives the controls back their layout.</summary>
    public void Stop()
    {
        _controls.TouchThrottle = _controls.TouchBrake = false;
        _controls.WheelSteer = 0f;
        _controls.Layout = _layout;
    }

    private float BehindTraffic(VehicleController car) => SpeedBehind(_runtime, car, TRAFFIC_MASK);

    /// <summary>The speed from which a player still stops a braking distance behind what lies ahead in the lane (of the layers in <paramref name="mask"/>).</summary>
    public static float SpeedBehind(Runtime runtime, VehicleController car, int mask)
    {
        float v = car.Speed / Units.KMH_PER_MS;
        float look = v * v / (2f * PLAYER_BRAKING) + FOLLOWING_METRES * 2f;
        var forward = MathUtil.Flat(car.Transform.Forward);
        if (forward.LengthSquared() < 1e-6f)
            return car.MaxSpeed;
        var origin = car.Transform.Position + Vector3.UnitY * 0.4f + Vector3.Normalize(forward) * 2.6f;
        if (!runtime.Physics.SphereCast(origin, 0.9f, Vector3.Normalize(forward), look, out var hit, mask))
            return car.MaxSpeed;
        return MathF.Sqrt(2f * PLAYER_BRAKING * Math.Max(0f, hit.Distance - FOLLOWING_METRES)) * Units.KMH_PER_MS;
    }

    // Where p lies along a segment of the loop: 0 at its start, 1 at its end.
    private float Along(int segment, Vector3 p)
    {
        var a = MathUtil.Flat(_route[segment]);
        var b = MathUtil.Flat(_route[(segment + 1) % _route.Count]);
        var ab = b - a;
        float length = ab.LengthSquared();
        return length < 1e-4f ? 1f : Vector3.Dot(p - a, ab) / length;
    }

    // The point of the loop some metres on from the car's place beside the segment.
    private Vector3 PointAhead(int segment, Vector3 p, float distance)
    {
        var a = MathUtil.Flat(_route[segment]);
        var b = MathUtil.Flat(_route[(segment + 1) % _route.Count]);
        var point = Vector3.Lerp(a, b, Math.Clamp(Along(segment, p), 0f, 1f));
        for (int k = 0; k < _route.Count; k++)
        {
            float left = Vector3.Distance(point, b);
            if (left >= distance)
                return point + Vector3.Normalize(b - point) * distance;
            distance -= left;
            point = b;
            segment = (segment + 1) % _route.Count;
            b = MathUtil.Flat(_route[(segment + 1) % _route.Count]);
        }
        return point;
    }

    // The speed from which the car can still brake to the corner speed before the next square corner.
    private float TargetSpeed(VehicleController car, Vector3 p, float deceleration)
    {
        int end = (_segment + 1) % _route.Count;
        float distance = Vector3.Distance(MathUtil.Flat(_route[end]), p);
        for (int k = 0; k < _route.Count && distance < 400f; k++)
        {
            int a = (end + k) % _route.Count, b = (a + 1) % _route.Count, before = (a - 1 + _route.Count) % _route.Count;
            var incoming = MathUtil.Flat(_route[a] - _route[before]);
            var outgoing = MathUtil.Flat(_route[b] - _route[a]);
            if (incoming.LengthSquared() > 1e-4f && outgoing.LengthSquared() > 1e-4f
                && MathF.Abs(MathUtil.DeltaAngle(MathUtil.YawDegrees(incoming), MathUtil.YawDegrees(outgoing))) > 30f)
            {
                float v = CORNER_KMH / Units.KMH_PER_MS;
                return MathF.Sqrt(v * v + 2f * deceleration * Math.Max(0f, distance - BRAKING_MARGIN)) * Units.KMH_PER_MS;
            }
            distance += outgoing.Length();
        }
        return car.MaxSpeed;
    }
}
