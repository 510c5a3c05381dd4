using System.Numerics;
using PatrolCity.App;
using PatrolCity.DevTools;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Tests.Missions;

/// <summary>
/// A player who drives by the minimap's route line: steers with the on-screen wheel towards a point a few car
/// lengths down the line, floors the pedal up to a speed cap, brakes for the line's bends and keeps a braking
/// distance to the traffic ahead, rams a robber in sight at a little over its speed, and backs out after being
/// stuck. Call <see cref="Drive"/> once a frame.
/// </summary>
public sealed class RouteFollower
{
    public const float CORNER_KMH = 35f;
    private const float KMH = 3.6f;
    private const float LOOK_AHEAD_METRES = 6f;
    private const float LOOK_AHEAD_SECONDS = 0.45f;
    private const float BRAKING = 6f;
    private const float BRAKING_MARGIN = 14f;
    private const float SHARP_TURN_DEGREES = 30f;
    private const float FOLLOWING_METRES = 8f;
    private const float CORNER_WINDOW = 12f;
    private const float RAM_METRES = 25f;
    private const float RAM_DEGREES = 40f;
    private const float RAM_CLOSING_KMH = 20f;
    private const float CORNER_STEP = 3f;
    private const float CORNER_LOOK = 400f;

    private readonly Runtime _runtime;
    private readonly DrivingControls _controls;
    private readonly MissionRouteOverlay _overlay;
    private float _stuck, _reversing;

    public RouteFollower(Runtime runtime)
    {
        _runtime = runtime;
        var objects = runtime.Scenes.Active.Objects;
        _controls = objects.Select(o => o.GetComponent<DrivingControls>()).First(c => c is not null)!;
        _overlay = objects.Select(o => o.GetComponent<MissionRouteOverlay>()).First(c => c is not null)!;
        _controls.Layout = ControlLayout.Wheel;
    }

    /// <summary>The traffic the driver keeps its distance to (the robber is rammed, not followed).</summary>
    public int TrafficMask { get; set; } = GameLayers.Mask(GameLayers.TRAFFIC, GameLayers.MISSION_CAR);

    /// <summary>
    /// A car to ram: once it is near and ahead, the driver leaves the line (which keeps to the lanes' directions)
    /// and drives straight into it, as a player does with the robber in sight.
    /// </summary>
    public Func<VehicleController?>? RamTarget { get; set; }

    /// <summary>The route line the driver reads, as the minimap draws it.</summary>
    public IReadOnlyList<Vector3> Route => _overlay.Route;

    /// <summary>Sets the pedals and the wheel for the next frame; <paramref name="capKmh"/> limits the speed wanted.</summary>
    public void Drive(float dt, float capKmh = float.MaxValue)
    {
        if (PlayerVehicles.Get(_runtime) is not { } car)
            return;
        var route = _overlay.Route;
        _controls.TouchThrottle = _controls.TouchBrake = false;
        if (route.Count < 2)
        {
            _controls.WheelSteer = 0f;
            return;
        }
        var p = MathUtil.Flat(car.Transform.Position);
        var aim = PointAlong(route, p, LOOK_AHEAD_METRES + car.Speed / KMH * LOOK_AHEAD_SECONDS) - p;
        var prey = RamTarget?.Invoke();
        var toPrey = prey is not null ? MathUtil.Flat(prey.Transform.Position) - p : Vector3.Zero;
        bool ramming = prey is not null && toPrey.Length() < RAM_METRES
            && MathF.Abs(MathUtil.DeltaAngle(MathUtil.YawDegrees(car.Transform.Forward), MathUtil.YawDegrees(toPrey))) < RAM_DEGREES;
        if (ramming)
            aim = toPrey;
        float angle = MathUtil.DeltaAngle(MathUtil.YawDegrees(car.Transform.Forward), MathUtil.YawDegrees(aim));
        float target = ramming ? car.MaxSpeed
            : MathF.Min(capKmh, MathF.Abs(angle) > 20f ? CORNER_KMH : CornerLimit(route, p, car.MaxSpeed));
        // Closing in, the driver slows to a little over the prey's speed: a bump, not a crash that stops both.
        if (prey is not null)
        {
            float v = prey.Speed / KMH;
            float closing = MathF.Sqrt(v * v + 2f * BRAKING * MathF.Max(0f, toPrey.Length() - FOLLOWING_METRES)) * KMH;
            target = MathF.Min(target, MathF.Max(closing, prey.Speed + RAM_CLOSING_KMH));
        }
        target = MathF.Min(target, BehindTraffic(car));
        _stuck = car.Speed < 3f && _reversing <= 0f && target > 5f ? _stuck + dt : 0f;
        if (_stuck > 1.5f)
            _reversing = 1.5f;
        bool backingOut = _reversing > 0f;
        if (backingOut)
            _reversing -= dt;
        PatrolCity.DevTools.PatrolDriver.SetControls(_controls, car.Speed, target, angle, backingOut);
    }

    /// <summary>Lets go of the pedals and the wheel.</summary>
    public void Release()
    {
        _controls.TouchThrottle = _controls.TouchBrake = false;
        _controls.WheelSteer = 0f;
    }

    // The line starts at the car, but its next points may lie behind it (the car is past the lane's point):
    // the walk starts beside the car on the first piece of the line it has not yet passed the end of.
    private static (int From, Vector3 Point) Beside(IReadOnlyList<Vector3> route, Vector3 car)
    {
        int from = 0;
        var point = MathUtil.Flat(route[0]);
        for (int i = 1; i + 1 < route.Count && i < 8; i++)
        {
            var a = MathUtil.Flat(route[i]);
            var ab = MathUtil.Flat(route[i + 1]) - a;
            float along = Vector3.Dot(car - a, ab);
            if (along <= 0f || ab.LengthSquared() < 1e-6f)
                break;
            from = i;
            point = a + ab * Math.Min(1f, along / ab.LengthSquared());
        }
        return (from, point);
    }

    private static Vector3 PointAlong(IReadOnlyList<Vector3> route, Vector3 car, float distance)
    {
        var (from, point) = Beside(route, car);
        for (int i = from; i + 1 < route.Count; i++)
        {
            var b = MathUtil.Flat(route[i + 1]);
            float length = Vector3.Distance(point, b);
            if (length >= distance)
                return point + (b - point) * (distance / MathF.Max(length, 1e-4f));
            distance -= length;
            point = b;
        }
        return MathUtil.Flat(route[^1]);
    }

    // The speed from which the car can still brake to the corner speed before the line's next bend. The line
    // is read as a player reads it, over a few car lengths: a jog over to the lane beside is no corner.
    private static float CornerLimit(IReadOnlyList<Vector3> route, Vector3 car, float top)
    {
        float length = 0f;
        var (from, point) = Beside(route, car);
        for (int i = from; i + 1 < route.Count; i++)
        {
            length += Vector3.Distance(point, MathUtil.Flat(route[i + 1]));
            point = MathUtil.Flat(route[i + 1]);
        }
        // The line's last bend is its move over to the target itself.
        length -= CORNER_WINDOW;
        for (float s = CORNER_STEP; s < MathF.Min(length, CORNER_LOOK); s += CORNER_STEP)
        {
            var here = PointAlong(route, car, s);
            var incoming = here - PointAlong(route, car, MathF.Max(0f, s - CORNER_WINDOW));
            var outgoing = PointAlong(route, car, s + CORNER_WINDOW) - here;
            if (incoming.LengthSquared() > 1e-2f && outgoing.LengthSquared() > 1e-2f
                && MathF.Abs(MathUtil.DeltaAngle(MathUtil.YawDegrees(incoming), MathUtil.YawDegrees(outgoing))) > SHARP_TURN_DEGREES)
            {
                float v = CORNER_KMH / KMH;
                return MathF.Sqrt(v * v + 2f * BRAKING * MathF.Max(0f, s - BRAKING_MARGIN)) * KMH;
            }
        }
        return top;
    }

    private float BehindTraffic(VehicleController car) => PatrolDriver.SpeedBehind(_runtime, car, TrafficMask);
}
