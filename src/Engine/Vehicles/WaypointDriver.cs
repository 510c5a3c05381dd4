using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Vehicles;

/// <summary>
/// An AI driver for the <see cref="VehicleController"/> on its object: it follows an ordered route of
/// points, steering by the angle to the next point and slowing for sharp corners ahead. A route that
/// does not loop ends at its last point: the car brakes to a stop, <see cref="Finished"/> turns true and
/// <see cref="RouteFinished"/> is raised once. A car pinned against something backs off and tries again.
/// <see cref="Approach"/> points, when given, are driven first (a way onto the route from elsewhere).
/// A point the car has already driven past counts as reached, so a car set down between two points goes
/// on to the next one instead of turning back. While the car's engine is off or it is not controllable,
/// the driver leaves its inputs alone.
/// </summary>
public sealed class WaypointDriver : Component
{
    private const float THROTTLE_GAIN = 0.15f;
    private const float BRAKE_MARGIN_KMH = 2f;
    private const float BRAKE_GAIN = 0.15f;
    // Assumed braking deceleration when planning for a corner, m/s².
    private const float PLANNED_DECELERATION = 5f;
    private const float STRAIGHT_ANGLE = 10f;
    private const float FULL_CORNER_ANGLE = 90f;
    private const float MIN_CORNER_SPEED_KMH = 5f;
    private const int LOOKAHEAD_POINTS = 8;
    /// <summary>Most metres before a point that the turn leaving it is wanted at its speed: about a junction's turning arc.</summary>
    private const float CORNER_LEAD = 12f;
    private const float LOOKAHEAD_DISTANCE = 150f;
    // A car that wants to go but stays below this speed for the stuck time backs off for the reverse time.
    private const float STUCK_SPEED_KMH = 2f;
    private const float STUCK_SECONDS = 1.5f;
    private const float REVERSE_SECONDS = 1.5f;
    // A point counts as passed once the car is beyond it along the next leg and this close to it, m.
    private const float PASS_RADIUS = 20f;

    /// <summary>The route, world points in order.</summary>
    public List<Vector3> Waypoints { get; set; } = [];

    /// <summary>Points driven through, in order, before the route's current point; each is dropped when reached.</summary>
    public List<Vector3> Approach { get; set; } = [];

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

    /// <summary>Index of the route point driven to (after any approach points).</summary>
    public int CurrentWaypoint { get; private set; }

    /// <summary>True once a non-looping route reached its last point.</summary>
    public bool Finished { get; private set; }

    /// <summary>Raised once when a non-looping route is finished.</summary>
    public event Action? RouteFinished;

    private VehicleController? _car;
    private float _stuckTime;
    private float _reverseTime;

    /// <summary>Starts the route again from <paramref name="index"/>.</summary>
    public void Restart(int index = 0)
    {
        CurrentWaypoint = Math.Clamp(index, 0, Math.Max(0, Waypoints.Count - 1));
        Finished = false;
    }

    protected internal override void OnCloned(Component source)
    {
        _car = null;
        Waypoints = [.. Waypoints];
        Approach = [.. Approach];
        RouteFinished = null;
    }

    protected internal override void FixedUpdate()
    {
        _car ??= GetComponent<VehicleController>();
        var car = _car;
        if (car is null || !Driving || Waypoints.Count == 0 || !car.EngineRunning || !car.CanControl)
            return;
        if (Finished)
        {
            Stop(car);
            return;
        }
        var position = car.Body?.Position ?? Transform.Position;
        if (!ReachPoints(position))
        {
            Stop(car);
            return;
        }
        var target = Approach.Count > 0 ? Approach[0] : Waypoints[CurrentWaypoint];

        var rotation = car.Body?.Rotation ?? Transform.Rotation;
        var local = Vector3.Transform(target - position, Quaternion.Inverse(rotation));
        float angle = MathF.Atan2(local.X, -local.Z) * MathUtil.RAD_TO_DEG;
        car.Steer = Math.Clamp(angle / Math.Max(1f, car.MaxSteerAngle), -1f, 1f);

        var heading = MathUtil.Flat(Vector3.Transform(MathUtil.Forward, rotation));
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : MathUtil.Forward;
        if (Unstick(car, angle))
            return;
        float wanted = WantedSpeed(position, heading);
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

    /// <summary>Moves past every point that is reached or already driven past; false when a non-looping route has ended.</summary>
    private bool ReachPoints(Vector3 position)
    {
        while (Approach.Count > 0)
        {
            var next = Approach.Count > 1 ? Approach[1] : Waypoints[CurrentWaypoint];
            if (!IsReached(position, Approach[0], next))
                return true;
            Approach.RemoveAt(0);
        }
        for (int guard = 0; guard < Waypoints.Count; guard++)
        {
            int following = CurrentWaypoint + 1 < Waypoints.Count ? CurrentWaypoint + 1 : Loop ? 0 : -1;
            var point = Waypoints[CurrentWaypoint];
            bool reached = following < 0
                ? MathUtil.Flat(point - position).Length() < ArriveDistance
                : IsReached(position, point, Waypoints[following]);
            if (!reached)
                return true;
            if (!Advance())
                return false;
        }
        return true;
    }

    private bool IsReached(Vector3 position, Vector3 point, Vector3 next)
    {
        var toPoint = MathUtil.Flat(point - position);
        float distance = toPoint.Length();
        if (distance < ArriveDistance)
            return true;
        var leg = MathUtil.Flat(next - point);
        return distance < PASS_RADIUS && Vector3.Dot(MathUtil.Flat(position - point), leg) > 0f;
    }

    /// <summary>
    /// The speed to drive now: cruising, or less where a turn ahead asks for it. The turn at a point is
    /// measured from the car's heading to the leg leaving that point, so a corner split over several
    /// points counts as one.
    /// </summary>
    private float WantedSpeed(Vector3 position, Vector3 heading)
    {
        var first = Upcoming(0, out _);
        var toTarget = MathUtil.Flat(first - position);
        float distance = toTarget.Length();
        // The turn still needed to face the point driven to is taken at once.
        float wanted = distance > 1e-3f
            ? CornerSpeedFor(MathF.Acos(Math.Clamp(Vector3.Dot(heading, toTarget / distance), -1f, 1f)) * MathUtil.RAD_TO_DEG)
            : TargetSpeed;
        float cornerStart = float.PositiveInfinity;
        for (int ahead = 0; ahead < LOOKAHEAD_POINTS && distance < LOOKAHEAD_DISTANCE; ahead++)
        {
            var from = Upcoming(ahead, out _);
            var to = Upcoming(ahead + 1, out bool end);
            if (end)
                return Math.Min(wanted, ApproachSpeed(0f, distance));
            var leg = MathUtil.Flat(to - from);
            if (leg.LengthSquared() > 1e-4f)
            {
                float turn = MathF.Acos(Math.Clamp(Vector3.Dot(heading, Vector3.Normalize(leg)), -1f, 1f)) * MathUtil.RAD_TO_DEG;
                if (turn >= STRAIGHT_ANGLE)
                    cornerStart = MathF.Min(cornerStart, distance);
                // A corner drawn as a short arc of points is turned from its first point on, so its speed is wanted there.
                float at = MathF.Max(MathF.Min(cornerStart, distance), distance - CORNER_LEAD);
                wanted = Math.Min(wanted, ApproachSpeed(CornerSpeedFor(turn), at));
            }
            distance += leg.Length();
        }
        return wanted;
    }

    /// <summary>The point <paramref name="k"/> steps ahead: approach points first, then the route; <paramref name="end"/> past a route's end.</summary>
    private Vector3 Upcoming(int k, out bool end)
    {
        end = false;
        if (k < Approach.Count)
            return Approach[k];
        int i = CurrentWaypoint + (k - Approach.Count);
        if (i >= Waypoints.Count)
        {
            if (!Loop)
            {
                end = true;
                return Waypoints[^1];
            }
            i %= Waypoints.Count;
        }
        return Waypoints[i];
    }

    /// <summary>
    /// Speed for a turn of <paramref name="turnDegrees"/>: <see cref="CornerSpeed"/> at a right angle, and
    /// faster for gentler turns as a curve of the same length gets wider (speed grows with the root of the radius).
    /// </summary>
    private float CornerSpeedFor(float turnDegrees)
    {
        if (turnDegrees < STRAIGHT_ANGLE)
            return TargetSpeed;
        float speed = CornerSpeed * MathF.Sqrt(FULL_CORNER_ANGLE / turnDegrees);
        return Math.Clamp(speed, MIN_CORNER_SPEED_KMH, TargetSpeed);
    }

    /// <summary>Fastest speed, km/h, from which <paramref name="endKmh"/> is reached within <paramref name="distance"/> m.</summary>
    private static float ApproachSpeed(float endKmh, float distance)
    {
        float end = endKmh / Units.KMH_PER_MS;
        return MathF.Sqrt(end * end + 2f * PLANNED_DECELERATION * Math.Max(0f, distance)) * Units.KMH_PER_MS;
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

    /// <summary>Backs away, steering the other way, when the car is pinned against something; true while it does.</summary>
    private bool Unstick(VehicleController car, float angleToTarget)
    {
        float dt = Time.FixedDeltaTime;
        if (_reverseTime > 0f)
        {
            _reverseTime -= dt;
            car.Brake = 0f;
            car.Handbrake = 0f;
            car.Throttle = -1f;
            car.Steer = -MathF.Sign(angleToTarget);
            return true;
        }
        bool pinned = car.Throttle > 0f && MathF.Abs(car.ForwardSpeed) < STUCK_SPEED_KMH && car.EngineRunning;
        _stuckTime = pinned ? _stuckTime + dt : 0f;
        if (_stuckTime < STUCK_SECONDS)
            return false;
        _stuckTime = 0f;
        _reverseTime = REVERSE_SECONDS;
        return true;
    }

    private static void Stop(VehicleController car)
    {
        car.Throttle = 0f;
        car.Steer = 0f;
        car.Brake = 1f;
    }
}
