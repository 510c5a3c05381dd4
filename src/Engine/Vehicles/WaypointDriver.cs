using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Vehicles;

/// <summary>
/// An AI driver for the <see cref="VehicleController"/> on its object: it follows an ordered route of
/// points, steering by the angle to the next point and slowing for sharp corners ahead. A route that
/// does not loop ends at its last point: the car brakes to a stop, <see cref="Finished"/> turns true and
/// <see cref="RouteFinished"/> is raised once.
/// </summary>
public sealed class WaypointDriver : Component
{
    private const float KMH_PER_MS = 3.6f;
    private const float THROTTLE_GAIN = 0.15f;
    private const float BRAKE_MARGIN_KMH = 4f;
    private const float BRAKE_GAIN = 0.08f;
    // Assumed braking deceleration when planning for a corner, m/s².
    private const float PLANNED_DECELERATION = 5f;
    private const float STRAIGHT_ANGLE = 10f;
    private const float FULL_CORNER_ANGLE = 90f;
    // Corners sharper than a right angle slow the car further, up to this share of the slow-down.
    private const float MAX_CORNER_SHARE = 1.5f;
    private const float MIN_CORNER_SPEED_KMH = 5f;

    /// <summary>The route, world points in order.</summary>
    public List<Vector3> Waypoints { get; set; } = [];

    /// <summary>Whether the route starts over after its last point.</summary>
    public bool Loop { get; set; }

    /// <summary>Cruising speed, km/h.</summary>
    public float TargetSpeed { get; set; } = 50f;

    /// <summary>Speed through a right-angle corner, km/h (sharper ones are slower still).</summary>
    public float CornerSpeed { get; set; } = 20f;

    /// <summary>Distance at which a point counts as reached, m.</summary>
    public float ArriveDistance { get; set; } = 4f;

    /// <summary>Whether the driver drives (off: it leaves the inputs alone).</summary>
    public bool Driving { get; set; } = true;

    /// <summary>Index of the point driven to.</summary>
    public int CurrentWaypoint { get; private set; }

    /// <summary>True once a non-looping route reached its last point.</summary>
    public bool Finished { get; private set; }

    /// <summary>Raised once when a non-looping route is finished.</summary>
    public event Action? RouteFinished;

    private VehicleController? _car;

    /// <summary>Starts the route again from <paramref name="index"/>.</summary>
    public void Restart(int index = 0)
    {
        CurrentWaypoint = Math.Clamp(index, 0, Math.Max(0, Waypoints.Count - 1));
        Finished = false;
    }

    protected internal override void OnCloned(Component source)
    {
        _car = null;
        RouteFinished = null;
    }

    protected internal override void FixedUpdate()
    {
        _car ??= GetComponent<VehicleController>();
        var car = _car;
        if (car is null || !Driving || Waypoints.Count == 0)
            return;
        if (Finished)
        {
            Stop(car);
            return;
        }
        var position = car.Body?.Position ?? Transform.Position;
        var target = Waypoints[CurrentWaypoint];
        if (MathUtil.Flat(target - position).Length() < ArriveDistance && !Advance())
        {
            Stop(car);
            return;
        }
        target = Waypoints[CurrentWaypoint];

        var rotation = car.Body?.Rotation ?? Transform.Rotation;
        var local = Vector3.Transform(target - position, Quaternion.Inverse(rotation));
        float angle = MathF.Atan2(local.X, -local.Z) * MathUtil.RAD_TO_DEG;
        car.Steer = Math.Clamp(angle / Math.Max(1f, car.MaxSteerAngle), -1f, 1f);

        float wanted = WantedSpeed(position);
        float speed = car.ForwardSpeed;
        car.Handbrake = 0f;
        if (speed > wanted + BRAKE_MARGIN_KMH)
        {
            car.Throttle = 0f;
            car.Brake = Math.Clamp((speed - wanted) * BRAKE_GAIN, 0f, 1f);
        }
        else
        {
            car.Brake = 0f;
            car.Throttle = Math.Clamp((wanted - speed) * THROTTLE_GAIN, 0f, 1f);
        }
    }

    /// <summary>The speed to drive now: cruising, or what the next corner allows at the distance left.</summary>
    private float WantedSpeed(Vector3 position)
    {
        int next = CurrentWaypoint + 1;
        if (next >= Waypoints.Count)
        {
            if (!Loop)
                return Math.Min(TargetSpeed, ApproachSpeed(0f, MathUtil.Flat(Waypoints[CurrentWaypoint] - position).Length()));
            next = 0;
        }
        int previous = CurrentWaypoint - 1 < 0 ? (Loop ? Waypoints.Count - 1 : -1) : CurrentWaypoint - 1;
        var corner = Waypoints[CurrentWaypoint];
        var inbound = MathUtil.Flat(corner - (previous >= 0 ? Waypoints[previous] : position));
        var outbound = MathUtil.Flat(Waypoints[next] - corner);
        if (inbound.LengthSquared() < 1e-4f || outbound.LengthSquared() < 1e-4f)
            return TargetSpeed;
        float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(inbound), Vector3.Normalize(outbound)), -1f, 1f)) * MathUtil.RAD_TO_DEG;
        if (turn < STRAIGHT_ANGLE)
            return TargetSpeed;
        float share = Math.Clamp((turn - STRAIGHT_ANGLE) / (FULL_CORNER_ANGLE - STRAIGHT_ANGLE), 0f, MAX_CORNER_SHARE);
        float cornerSpeed = Math.Max(MIN_CORNER_SPEED_KMH, TargetSpeed - (TargetSpeed - CornerSpeed) * share);
        return Math.Min(TargetSpeed, ApproachSpeed(cornerSpeed, MathUtil.Flat(corner - position).Length()));
    }

    /// <summary>Fastest speed, km/h, from which <paramref name="endKmh"/> is reached within <paramref name="distance"/> m.</summary>
    private static float ApproachSpeed(float endKmh, float distance)
    {
        float end = endKmh / KMH_PER_MS;
        return MathF.Sqrt(end * end + 2f * PLANNED_DECELERATION * Math.Max(0f, distance)) * KMH_PER_MS;
    }

    private bool Advance()
    {
        if (CurrentWaypoint + 1 < Waypoints.Count)
        {
            CurrentWaypoint++;
            return true;
        }
        if (Loop)
        {
            CurrentWaypoint = 0;
            return true;
        }
        Finished = true;
        RouteFinished?.Invoke();
        return false;
    }

    private static void Stop(VehicleController car)
    {
        car.Throttle = 0f;
        car.Steer = 0f;
        car.Brake = 1f;
    }
}
