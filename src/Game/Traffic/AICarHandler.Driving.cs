using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Navigation;
using PatrolCity.Engine.Timing;

namespace PatrolCity.Traffic;

/// <summary>
/// Off-lane driving: a car knocked off its lane plans a route over the navigation mesh to its lane
/// entry's position (which keeps moving), split into points about 20 m apart and moved to one side of
/// the road, and follows it on its wheel colliders, steering at the path's corners, slowing in bends,
/// sweeping four obstacle rays and backing out when stuck. Planning is spread over frames.
/// </summary>
public sealed partial class AICarHandler
{
    public const string SAMPLE_FAILED_ERROR = "Failed to SamplePosition D:";
    public const string GROUND_PROBE_ERROR = "Failed to hit ground alignment raycast!";
    public const string FINAL_POINT_ERROR = "Failed to raycast final point. Final point not added to path list!";

    /// <summary>Metres between split points of a planned route.</summary>
    public const float SPLIT_DISTANCE = 20f;
    public const float START_PROBE_LIFT = 5f;
    public const float START_PROBE_DEPTH = 100f;
    public const float START_SAMPLE_RADIUS = 100f;
    public const float SPLIT_PROBE_DEPTH = 50f;
    public const float SPLIT_SAMPLE_RADIUS = 50f;
    public const float EDGE_SAMPLE_RADIUS = 10f;
    /// <summary>Road-side probes: twelve, 30 degrees apart, 2 m from the edge point.</summary>
    public const int SIDE_PROBES = 12;
    public const float SIDE_PROBE_STEP_DEGREES = 30f;
    public const float SIDE_PROBE_DISTANCE = 2f;
    public const float OFF_MESH_RADIUS = 1f;
    /// <summary>Steps of 5 m across the road looking for its other side, and the narrowest road accepted.</summary>
    public const int ACROSS_STEPS = 4;
    public const float ACROSS_STEP = 5f;
    public const float MIN_ROAD_WIDTH = 5f;
    public const float WAYPOINT_SAMPLE_RADIUS = 15f;
    public const float FINAL_PROBE_LIFT = 3f;
    public const float FOLLOW_SAMPLE_RADIUS = 150f;
    /// <summary>Metres per second to miles per hour.</summary>
    public const float MS_TO_MPH = 2.23694f;
    public const float OBSTACLE_RAY_RADIUS = 1f;
    public const float OBSTACLE_RAY_LENGTH = 15f;
    /// <summary>Metres over which a dead-ahead obstacle's swerve fades to nothing.</summary>
    public const float SWERVE_FADE_METRES = 30f;
    /// <summary>Steering share a dead-ahead obstacle adds, away from the way the car already turns.</summary>
    public const float SWERVE_STEER = 0.25f;
    /// <summary>How fast the smoothed speed follows the body's, mph per second.</summary>
    public const float SPEED_FOLLOW_MPH_PER_SECOND = 50f;
    /// <summary>Wheel spin drawn per mph, degrees per second.</summary>
    public const float WHEEL_SPIN_DEGREES_PER_MPH = 70f;
    /// <summary>Above this speed, in mph, full reverse throttle pulls the handbrake.</summary>
    public const float HANDBRAKE_MIN_MPH = 30f;
    /// <summary>Share of the new drive torque taken each update; the rest is the last update's.</summary>
    public const float TORQUE_RESPONSE = 0.1f;
    /// <summary>Wheel slip while braking against the way the car rolls.</summary>
    public const float BRAKING_SLIP = 0.35f;
    /// <summary>Share of the way back to normal grip a rolling car's slip takes each physics step.</summary>
    public const float SLIP_RECOVERY_ROLLING = 0.002f;
    /// <summary>The same, for a car at a standstill (it finds its grip sooner).</summary>
    public const float SLIP_RECOVERY_STANDING = 0.02f;
    /// <summary>Speed in mph above which a car counts as rolling for its slip and its braking.</summary>
    public const float ROLLING_MPH = 1f;
    /// <summary>How fast the front wheels turn to the wanted steering, degrees per second.</summary>
    public const float STEER_DEGREES_PER_SECOND = 50f;
    /// <summary>Slip a handbrake turn works up to, and the share of the way it goes each physics step at full throttle.</summary>
    public const float HANDBRAKE_SLIP = 3f;
    public const float HANDBRAKE_SLIP_RATE = 0.9f;
    public const float CLOSE_OBSTACLE = 10f;
    public const float STUCK_SPEED_MPH = 5f;
    public const float STUCK_SECONDS = 2f;
    public const float REVERSE_SECONDS = 5f;
    /// <summary>Timer after reversing: ten seconds of being stuck before the car may back out again.</summary>
    public const float REVERSE_COOLDOWN = -8f;
    public const float REVERSE_THROTTLE = -0.2f;
    /// <summary>A loose car this close (metres) to its lane point, heading within <see cref="REJOIN_HEADING"/> of the lane, is back.</summary>
    public const float REJOIN_DISTANCE = 4f;
    public const float REJOIN_HEADING = 35f;
    /// <summary>A car does not take its lane back while the player's car is this close (metres) to its lane point.</summary>
    public const float REJOIN_CLEARANCE = 8f;
    /// <summary>Seconds a loose car may go without getting closer to its lane point before it gives up and is put back.</summary>
    public const float GIVE_UP_SECONDS = 20f;
    /// <summary>Metres it must gain on its lane point to count as making progress.</summary>
    public const float PROGRESS_METRES = 3f;

    /// <summary>The route back to the lane.</summary>
    public AICarVehicleData PathData = new();

    /// <summary>The driving inputs.</summary>
    public AICarInputs Inputs = new();

    /// <summary>Hit distance per obstacle ray, -1 when it hit nothing.</summary>
    public List<float> RaycastHitDistance = [];

    /// <summary>The obstacle ray cast next.</summary>
    public int CurRaycastId;

    /// <summary>Width of the fan of obstacle rays, degrees.</summary>
    public float VisionAngle = 80f;

    /// <summary>Degrees between obstacle rays.</summary>
    public float AngleInc = 20f;

    /// <summary>Where the obstacle rays start, in the car's frame: a metre clear of its nose, so the sphere never starts inside the car.</summary>
    public Vector3 ObstacleRayOrigin = new(0f, 1f, -3.4f);

    /// <summary>Velocities recorded every physics step while the car drives off its lane.</summary>
    public Vector3 LastVelocity;
    public Vector3 LastAngularVelocity;

    private Routine? _rejoinDelay;
    private Routine? _planning;

    /// <summary>Times this car drove back onto its lane by itself.</summary>
    public int Rejoins { get; private set; }

    /// <summary>True between a hit and the start of planning the way back.</summary>
    public bool IsWaitingToRejoin => _rejoinDelay?.IsRunning == true;

    /// <summary>True while a route back to the lane is being planned.</summary>
    public bool IsPlanningRejoin => _planning?.IsRunning == true;

    /// <summary>Waits two seconds after the hit, then plans the way back.</summary>
    public IEnumerator<object?> InitialRejoinPathDelay()
    {
        yield return new WaitSeconds(REJOIN_DELAY_SECONDS);
        _rejoinDelay = null;
        GenerateRejoinPath();
    }

    /// <summary>Plans a route to the lane entry's position of this moment.</summary>
    public void GenerateRejoinPath()
    {
        if (SelfVehicleData is null || IsDestroyed || !Owner.ActiveInHierarchy)
            return;
        // One plan at a time: a new hit or a finished plan replaces the one under way.
        _planning?.Stop();
        _planning = StartRoutine(GeneratePath(SelfVehicleData.LastTargetPosition));
    }

    /// <summary>
    /// Plans a route to <paramref name="Destination"/>, waiting a frame after each split point, probe and
    /// waypoint; publishes it when done and plans again from where the car has got to. A plan that finds no
    /// way is tried again after the hit's pause.
    /// </summary>
    public IEnumerator<object?> GeneratePath(Vector3 Destination)
    {
        var waypoints = new List<Vector3>();
        foreach (var step in PlanRoute(Destination, waypoints))
            yield return step;
        // A plan without a point would leave the follower nothing to steer at: keep the previous one.
        if (waypoints.Count > 0)
        {
            PathData.GeneratedPath = waypoints;
            PathData.HasPathGenerated = true;
            // A fresh plan is a fresh chance: an old failure no longer sends the car back to its lane.
            PathData.HasReachedDestination = false;
            PathData.CurPathId = 0;
            PathData.Path = null;
        }
        _planning = null;
        if (SelfVehicleData is not { IsOnRoad: false } || IsDestroyed || VehicleHealth <= FIRE_HEALTH)
            yield break;
        if (waypoints.Count > 0)
            GenerateRejoinPath();
        else
            _rejoinDelay = StartRoutine(InitialRejoinPathDelay());
    }

    private IEnumerable<object?> PlanRoute(Vector3 destination, List<Vector3> waypoints)
    {
        var manager = TrafficLaneManager.Instance;
        var nav = manager?.Navigation;
        var physics = Runtime.Physics;
        if (nav is null || manager is null)
            yield break;
        int defaultMask = manager.DefaultLayers;
        if (!physics.Raycast(Transform.Position + Vector3.UnitY * START_PROBE_LIFT, -Vector3.UnitY, START_PROBE_DEPTH, out var startGround, defaultMask)
            || !nav.SamplePosition(startGround.Point, out var startSample, START_SAMPLE_RADIUS))
            yield break;
        yield return null;
        if (!physics.Raycast(destination + Vector3.UnitY * START_PROBE_LIFT, -Vector3.UnitY, START_PROBE_DEPTH, out var endGround, defaultMask)
            || !nav.SamplePosition(endGround.Point, out var endSample, START_SAMPLE_RADIUS))
            yield break;
        yield return null;
        var route = new NavMeshPath();
        if (!nav.CalculatePath(startSample.Position, endSample.Position, route) || route.Corners.Length == 0)
            yield break;
        yield return null;

        var splits = new List<Vector3>();
        foreach (var _ in SplitRoute(route.Corners, splits, nav, manager.RoadLayer))
            yield return null;

        foreach (var q in splits)
        {
            foreach (var _ in PlaceBesideRoad(q, waypoints, nav, defaultMask))
                yield return null;
            yield return null;
        }

        if (physics.Raycast(destination + Vector3.UnitY * FINAL_PROBE_LIFT, -Vector3.UnitY, SPLIT_PROBE_DEPTH, out var final, defaultMask))
            waypoints.Add(final.Point);
        else
            Runtime.Log.Error(FINAL_POINT_ERROR);
    }

    /// <summary>
    /// Splits the route into points about 20 m apart (each leg from one corner towards the next, the last
    /// corner itself left out), each dropped onto the road and onto the mesh; yields once per point.
    /// </summary>
    public IEnumerable<object?> SplitRoute(IReadOnlyList<Vector3> corners, List<Vector3> splits, NavMesh nav, int roadMask)
    {
        var physics = Runtime.Physics;
        var last = corners[0];
        for (int c = 1; c < corners.Count; c++)
        {
            var corner = corners[c];
            int n = (int)MathF.Ceiling(Vector3.Distance(last, corner) / SPLIT_DISTANCE);
            float? heightLock = null;
            for (int s = 0; s < n; s++)
            {
                var p = last + (corner - last) * (s / (float)n);
                if (heightLock is { } y)
                    p.Y = y;
                if (physics.Raycast(p, -Vector3.UnitY, SPLIT_PROBE_DEPTH, out var down, roadMask))
                    p = down.Point;
                else if (physics.Raycast(p, Vector3.UnitY, SPLIT_PROBE_DEPTH, out var up, roadMask))
                    p = up.Point;
                if (nav.SamplePosition(p, out var sample, SPLIT_SAMPLE_RADIUS))
                {
                    splits.Add(sample.Position);
                    heightLock = sample.Position.Y;
                }
                else
                    Runtime.Log.Error(SAMPLE_FAILED_ERROR);
                yield return null;
            }
            last = corner;
        }
    }

    /// <summary>Moves split point <paramref name="q"/> a quarter of the road's width in from one of its sides; yields once per probe.</summary>
    private IEnumerable<object?> PlaceBesideRoad(Vector3 q, List<Vector3> waypoints, NavMesh nav, int defaultMask)
    {
        var physics = Runtime.Physics;
        if (!nav.FindClosestEdge(q, out var edge) || !nav.SamplePosition(edge.Position, out var edgeSample, EDGE_SAMPLE_RADIUS))
            yield break;
        var e = edgeSample.Position;
        var reference = waypoints.Count == 0 ? -Transform.Forward : SafeNormalize(waypoints[^1] - e);
        reference = SafeNormalize(new Vector3(reference.X, 0f, reference.Z));
        var sum = Vector3.Zero;
        float angleSum = 0f;
        int count = 0;
        for (int k = 0; k < SIDE_PROBES; k++)
        {
            float angle = k * SIDE_PROBE_STEP_DEGREES;
            var probe = e + TurnClockwise(reference, angle) * SIDE_PROBE_DISTANCE;
            if (physics.Raycast(probe + Vector3.UnitY * START_PROBE_LIFT, -Vector3.UnitY, SPLIT_PROBE_DEPTH, out var hit, defaultMask))
            {
                if (!nav.SamplePosition(hit.Point, out _, OFF_MESH_RADIUS))
                {
                    sum += hit.Point;
                    angleSum += angle;
                    count++;
                }
            }
            else
                Runtime.Log.Error(GROUND_PROBE_ERROR);
            yield return null;
        }
        if (count == 0)
            yield break;
        var centre = sum / count;
        centre.Y = e.Y;
        float meanAngle = angleSum / count;
        var across = SafeNormalize(e - centre);
        for (int k = 1; k <= ACROSS_STEPS; k++)
        {
            if (!nav.SamplePosition(e + across * (ACROSS_STEP * k), out var step, 5f)
                || !nav.FindClosestEdge(step.Position, out var otherEdge)
                || !nav.SamplePosition(otherEdge.Position, out var other, EDGE_SAMPLE_RADIUS))
                continue;
            var o = other.Position;
            if (Vector3.Distance(e, o) < MIN_ROAD_WIDTH)
                continue;
            var candidate = e + (o - e) * (meanAngle < 180f ? 0.25f : 0.75f);
            if (nav.SamplePosition(candidate, out var waypoint, WAYPOINT_SAMPLE_RADIUS))
            {
                waypoints.Add(waypoint.Position);
                yield return null;
            }
            yield break;
        }
    }

    /// <summary>Follows the published plan; puts the car back on its lane when following fails.</summary>
    public void UpdateAIInputs()
    {
        var data = PathData;
        if (!data.HasPathGenerated)
        {
            // A car that finds no way back (no ground under a probe, no way across the mesh) gives up as a wedged one does.
            if (SelfVehicleData is { } lost && HasGivenUp(lost.LastTargetPosition))
                ReturnToLane();
            return;
        }
        if (!data.HasReachedDestination && SelfVehicleData is { } record)
            data.HasReachedDestination = IsBackAtLane(record.LastTargetPosition) || HasGivenUp(record.LastTargetPosition);
        if (data.HasReachedDestination)
        {
            ReturnToLane();
            return;
        }
        var nav = TrafficLaneManager.Instance?.Navigation;
        var body = SelfRigidbody;
        if (body is null)
            return;
        if (data.Path is null)
        {
            var target = data.GeneratedPath[Math.Clamp(data.CurPathId, 0, data.GeneratedPath.Count - 1)];
            var path = new NavMeshPath();
            if (nav is not null && nav.SamplePosition(body.Position, out var from, FOLLOW_SAMPLE_RADIUS)
                && nav.SamplePosition(target, out var to, FOLLOW_SAMPLE_RADIUS)
                && nav.CalculatePath(from.Position, to.Position, path))
            {
                data.Path = path;
                data.CornerId = 1;
            }
            else
                data.HasReachedDestination = true;
            return;
        }
        if (data.Path.Status != NavMeshPathStatus.PathComplete)
            return;
        var corners = data.Path.Corners;
        int cornerId = Math.Clamp(data.CornerId, 0, corners.Length - 1);
        AIInputCalculation(body.Position, corners[cornerId], out float distance);
        if (data.CurPathId >= data.GeneratedPath.Count - 1)
            return;
        if (distance <= data.DistanceToReachWaypoint)
        {
            data.CornerId++;
            if (data.CornerId >= corners.Length)
                UpdateDestination();
        }
    }

    /// <summary>Close behind or beside its lane point and heading along the lane: the car has driven back.</summary>
    private bool IsBackAtLane(Vector3 lanePoint)
    {
        var offset = lanePoint - Transform.Position;
        offset.Y = 0f;
        if (offset.Length() > REJOIN_DISTANCE)
            return false;
        // Taking the lane back would put the car into the player's.
        if (TrafficLaneManager.Instance is { } manager && manager.TrafficMonitoredTransforms.Any(t => Vector3.Distance(t.Position, lanePoint) < REJOIN_CLEARANCE))
            return false;
        var record = SelfVehicleData!;
        var laneForward = record.VehicleObj.Transform.Forward;
        var lane = TrafficLaneManager.Instance?.LaneForward(record);
        if (lane is { } f)
            laneForward = f;
        return MathF.Abs(SignedAngleClockwise(Transform.Forward, laneForward)) <= REJOIN_HEADING;
    }

    /// <summary>True when the car has not gained on its lane point for <see cref="GIVE_UP_SECONDS"/> (wedged, or lost).</summary>
    private bool HasGivenUp(Vector3 lanePoint)
    {
        float distance = Vector3.Distance(Transform.Position, lanePoint);
        if (distance < _bestDistance - PROGRESS_METRES)
        {
            _bestDistance = distance;
            _sinceProgress = 0f;
            return false;
        }
        _sinceProgress += Step;
        return _sinceProgress >= GIVE_UP_SECONDS;
    }

    private float _bestDistance = float.MaxValue;
    private float _sinceProgress;

    /// <summary>Forgets the last drive back (a new hit starts a new one).</summary>
    private void ResetDriving()
    {
        _bestDistance = float.MaxValue;
        _sinceProgress = 0f;
        Inputs.WantToReverse = false;
        Inputs.WantToReverseTimer = 0f;
    }

    /// <summary>Moves on to the next generated point; the next update finds a path to it.</summary>
    public void UpdateDestination()
    {
        PathData.CurPathId++;
        PathData.Path = null;
    }

    /// <summary>Steering and throttle towards <paramref name="TargetPos"/>, with the obstacle rays' corrections and the stuck rule.</summary>
    public void AIInputCalculation(Vector3 SourcePos, Vector3 TargetPos, out float Distance)
    {
        float dt = Step;
        var i = Inputs;
        var c = Config;
        float steerAngle = SignedAngleClockwise(Transform.Forward, TargetPos - SourcePos);
        Distance = Vector3.Distance(SourcePos, TargetPos);
        i.RaycastSpeedAdjustment = 1f;
        bool close = false;
        float sum = 0f;
        for (int r = 0; r < RaycastHitDistance.Count; r++)
        {
            float d = RaycastHitDistance[r];
            if (d < 0f)
                continue;
            float w = r * AngleInc / VisionAngle * 2f - 1f;
            if (MathF.Abs(w) < 1e-4f)
            {
                float adjust = Math.Clamp(d / OBSTACLE_RAY_LENGTH - 0.5f, -1f, 1f);
                if (adjust <= 0f)
                    adjust = MathF.Min(adjust + 0.25f, 0f);
                i.RaycastSpeedAdjustment = adjust;
                close = d <= CLOSE_OBSTACLE;
                sum += (i.InputHorizontal > 0f ? SWERVE_STEER : -SWERVE_STEER) * (1f - d / SWERVE_FADE_METRES);
            }
            else if (w < 0f)
                sum += Math.Clamp(w + 1.1f, 0f, 1f);
            else
                sum += Math.Clamp(w - 1.1f, -1f, 0f);
        }
        if (i.RaycastSpeedAdjustment < 0f || close || (i.InputAcceleration >= 0.1f && MathF.Abs(i.Speed) < STUCK_SPEED_MPH))
        {
            i.WantToReverseTimer += dt;
            if (i.WantToReverseTimer >= STUCK_SECONDS)
            {
                i.WantToReverse = true;
                i.WantToReverseTimer = REVERSE_SECONDS;
            }
        }
        else if (i.WantToReverse)
        {
            i.WantToReverseTimer -= dt;
            if (i.WantToReverseTimer < 0f)
            {
                i.WantToReverse = false;
                i.WantToReverseTimer = REVERSE_COOLDOWN;
            }
        }
        else
            i.WantToReverseTimer = MathUtil.MoveTowards(i.WantToReverseTimer, 0f, dt);
        i.RaycastHorizontalAdjustment = Math.Clamp(sum, -1f, 1f);
        i.InputHorizontal = Math.Clamp(steerAngle / c.MaxSteer + (i.WantToReverse ? 0f : i.RaycastHorizontalAdjustment), -1f, 1f);
        if (i.WantToReverse)
        {
            i.InputAcceleration = REVERSE_THROTTLE;
            i.InputHorizontal = -i.InputHorizontal;
        }
        else
        {
            i.RaycastSpeedAdjustment = Math.Clamp(i.RaycastSpeedAdjustment, 0.1f, 1f);
            float upper = i.Speed > c.MaxSpeed ? 0f : 1f;
            i.InputAcceleration = Math.Clamp(1f - MathF.Abs(i.InputHorizontal * i.Speed / c.MaxSpeed * 2f), -1f, upper) * i.RaycastSpeedAdjustment;
        }
    }

    /// <summary>Casts one of the four obstacle rays (a 1 m sphere, 15 m ahead), in turn.</summary>
    public void UpdateRaycasts()
    {
        int count = (int)MathF.Ceiling(VisionAngle / AngleInc);
        if (RaycastHitDistance.Count == 0)
        {
            for (int k = 0; k < count; k++)
                RaycastHitDistance.Add(-1f);
        }
        if (CurRaycastId >= RaycastHitDistance.Count)
            CurRaycastId = 0;
        var direction = SafeNormalize(TurnClockwise(Transform.Forward, AngleInc * CurRaycastId - VisionAngle / 2f));
        int mask = TrafficLaneManager.Instance?.ObstacleLayer ?? 0;
        var origin = Transform.TransformPoint(ObstacleRayOrigin);
        // Distances count from the car, as if the ray had started at its centre.
        float lead = -ObstacleRayOrigin.Z;
        RaycastHitDistance[CurRaycastId] = Runtime.Physics.SphereCast(origin, OBSTACLE_RAY_RADIUS, direction, OBSTACLE_RAY_LENGTH - lead, out var hit, mask)
            ? hit.Distance + lead
            : -1f;
        CurRaycastId = (CurRaycastId + 1) % RaycastHitDistance.Count;
    }

    /// <summary>The car model of a loose car: smoothed speed, wheel visuals, handbrake, drive torque, slip and drag.</summary>
    public void UpdateVehicle()
    {
        float dt = Step;
        var i = Inputs;
        var c = Config;
        var body = SelfRigidbody;
        if (body is null)
            return;
        float forward = Vector3.Dot(body.Velocity, Transform.Forward) * MS_TO_MPH;
        i.Speed = MathUtil.MoveTowards(i.Speed, forward, dt * SPEED_FOLLOW_MPH_PER_SECOND);
        for (int w = 0; w < c.WheelTransforms.Count; w++)
        {
            var wheel = c.WheelTransforms[w];
            wheel.LocalRotation *= MathUtil.AngleAxis(-i.Speed * WHEEL_SPIN_DEGREES_PER_MPH * dt, Vector3.UnitX);
        }
        i.IsHandbrakeActive = i.Speed > HANDBRAKE_MIN_MPH && i.InputAcceleration == -1f;
        i.InputBrake = i.IsHandbrakeActive ? 1f : 0f;
        if (i.InputAcceleration != 0f && (MathF.Sign(i.InputAcceleration) == MathF.Sign(i.WantedRPM) || i.WantedRPM == 0f))
            i.WantedRPM = c.ForceAmount * i.InputAcceleration * TORQUE_RESPONSE + i.WantedRPM * (1f - TORQUE_RESPONSE);
        else
            i.WantedRPM = 0f;
        if ((i.Speed > ROLLING_MPH && i.InputAcceleration < 0f) || (i.Speed < -ROLLING_MPH && i.InputAcceleration > 0f))
        {
            i.InputBrake = 1f;
            c.Slip = BRAKING_SLIP;
        }
        i.RPMPercent = Math.Clamp(i.WantedRPM / c.ForceAmount, 0f, 1f);
        i.SpeedPercent = Math.Clamp(i.Speed / c.MaxSpeed, 0f, 1f);
        body.Drag = c.RigidbodyDrag * c.Drag;
        c.Drag = MathUtil.Lerp(c.Drag, 1f, dt);
    }

    /// <summary>The physics-step half of a loose car: records its velocities and drives its wheels.</summary>
    public void TrafficAIPhysicsStep()
    {
        if (TrafficLaneManager.Instance?.TrafficActionWhenHit != TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin)
            return;
        if (SelfRigidbody is { } body)
        {
            LastVelocity = body.Velocity;
            LastAngularVelocity = body.AngularVelocity;
        }
        UpdateFrontWheels();
        UpdateRearWheels();
    }

    /// <summary>Drive, brake, steering and grip of the front wheels.</summary>
    public void UpdateFrontWheels()
    {
        var i = Inputs;
        var c = Config;
        float dt = Time.FixedDeltaTime;
        float limit = Math.Clamp((i.SpeedPercent - c.SpeedPercentLimitSteer) / (1f - c.SpeedPercentLimitSteer) - 1f, c.MaxSteerLimit, 1f);
        foreach (var w in c.FrontWheels)
        {
            w.MotorTorque = i.WantedRPM * 0.5f;
            w.BrakeTorque = i.IsHandbrakeActive ? 0f : i.InputBrake * c.ForceAmount;
            w.SteerAngle = MathUtil.MoveTowards(w.SteerAngle, i.InputHorizontal * c.MaxSteer * limit, dt * STEER_DEGREES_PER_SECOND);
            SetStiffness(w, c);
        }
    }

    /// <summary>Drive, brake, slip and grip of the rear wheels.</summary>
    public void UpdateRearWheels()
    {
        var i = Inputs;
        var c = Config;
        foreach (var w in c.RearWheels)
        {
            w.MotorTorque = i.WantedRPM;
            i.WantedRPM *= 1f - i.InputBrake;
            w.BrakeTorque = i.InputBrake * c.ForceAmount;
            if (i.IsHandbrakeActive)
                c.Slip = MathUtil.Lerp(c.Slip, HANDBRAKE_SLIP, i.InputAcceleration * HANDBRAKE_SLIP_RATE);
            else
                c.Slip = MathUtil.Lerp(c.Slip, 1f, i.Speed > ROLLING_MPH ? SLIP_RECOVERY_ROLLING : SLIP_RECOVERY_STANDING);
            SetStiffness(w, c);
        }
    }

    /// <summary>Back on the lane by its own driving: kinematic, carried by the lane logic from the next update.</summary>
    private void ReturnToLane()
    {
        if (SelfRigidbody is { } body)
        {
            body.UseGravity = true;
            body.IsKinematic = true;
        }
        if (SelfVehicleData is not null)
            SelfVehicleData.IsOnRoad = true;
        SetHazardsActive(false);
        SetWheelCollidersActive(false);
        PathData.HasPathGenerated = false;
        PathData.HasReachedDestination = false;
        PathData.Path = null;
        ResetDriving();
        TimeSinceLastImpact = MIN_SECONDS_BETWEEN_IMPACTS;
        Rejoins++;
        _planning?.Stop();
        _planning = null;
        _rejoinDelay?.Stop();
        _rejoinDelay = null;
    }

    private static void SetStiffness(Engine.Vehicles.WheelCollider w, AICarVehicleConfig c)
    {
        float slip = MathF.Max(c.Slip, 0.01f);
        w.ForwardFriction = w.ForwardFriction with { Stiffness = c.ForwardStiffness / slip };
        w.SidewaysFriction = w.SidewaysFriction with { Stiffness = c.SidewaysStiffness / slip };
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/> about the vertical, positive clockwise seen from above (to the right).</summary>
    public static float SignedAngleClockwise(Vector3 from, Vector3 to)
    {
        float a = MathF.Atan2(-from.X, -from.Z);
        float b = MathF.Atan2(-to.X, -to.Z);
        // Yaw grows to the left here, so a turn to the right is a fall in yaw.
        float d = MathUtil.DeltaAngle(0f, (a - b) * MathUtil.RAD_TO_DEG);
        return d == -180f ? 180f : d;
    }

    /// <summary>Turns a direction clockwise (to the right, seen from above) about the vertical.</summary>
    public static Vector3 TurnClockwise(Vector3 v, float degrees) =>
        Vector3.Transform(v, MathUtil.AngleAxis(-degrees, Vector3.UnitY));

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
}
