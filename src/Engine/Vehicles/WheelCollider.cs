using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;

namespace PatrolCity.Engine.Vehicles;

/// <summary>
/// A ray-cast wheel: a component on a child of the car body, at the hub with the suspension fully
/// compressed. It sweeps a sphere down the suspension (so the shared edge of two road triangles, kerbs
/// and ramp lips are met smoothly), pushes the car's rigid body up with a spring and damper, and grips
/// the ground along and across the tyre with the friction curves. A <see cref="VehicleController"/> on
/// an ancestor runs it; without one it runs by itself in every physics step. The optional visual wheel
/// (<see cref="Visual"/>, or else the first child) is moved, steered and spun every frame.
/// </summary>
public sealed class WheelCollider : Component, IPhysicsStepHandler
{
    /// <summary>Step handler order of wheels that run by themselves.</summary>
    public const int STEP_ORDER = 100;

    // The sweep uses a sphere this share of the wheel radius: narrow enough for kerbs, wide enough for edges.
    private const float SPHERE_SHARE = 0.6f;
    // The sweep starts this share of the radius above the hub so a bottomed wheel still finds the ground.
    private const float CAST_LIFT_SHARE = 0.25f;
    private const float BUMP_STOP_STIFFNESS_SHARE = 10f;
    private const float ROLLING_RESISTANCE = 0.012f;
    private const float HOLD_SPEED = 0.6f;
    private const float SPIN_SLIP_SPEED = 4f;
    // Drive within this factor of the grip still rolls (the traction aid trims drive to the grip exactly).
    private const float SPIN_TOLERANCE = 1.001f;
    /// <summary>Traction-aid strength from which a driven tyre is kept at its grip peak.</summary>
    public const float TRACTION_FULL_STRENGTH = 0.7f;
    // Share of the peak the traction control always leaves for drive, however hard the tyre corners.
    private const float TRACTION_MIN_ROOM = 0.35f;
    private const float FREE_WHEEL_INERTIA = 1.2f;
    private const float FREE_WHEEL_DECAY = 0.5f;
    private const int SOLVER_ITERATIONS = 4;
    // A brake this far beyond the tyre's grip locks the wheel: it slides with sliding grip.
    private const float LOCK_SHARE = 1.5f;
    // Share of the longitudinal force counted against the sideways grip (a softened friction circle,
    // so a braking car still steers).
    private const float LONGITUDINAL_GRIP_SHARE = 0.5f;
    private const float MIN_NORMAL_LENGTH_SQUARED = 0.5f;
    // A hit whose normal leans more than about 55 degrees from the car's up is a wall, not ground.
    private const float MIN_GROUND_UP_COS = 0.57f;
    private const float RAD_PER_S_TO_RPM = 60f / (2f * MathF.PI);

    /// <summary>Wheel radius, m.</summary>
    public float Radius { get; set; } = 0.34f;

    /// <summary>Suspension travel below the hub, m.</summary>
    public float SuspensionDistance { get; set; } = 0.25f;

    /// <summary>Spring rate, N/m.</summary>
    public float Spring { get; set; } = 35000f;

    /// <summary>Damper rate, N·s/m.</summary>
    public float Damper { get; set; } = 3500f;

    /// <summary>Drive torque at the wheel, N·m (negative drives backwards).</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque, N·m (never negative).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Grip along the tyre.</summary>
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DEFAULT_FORWARD;

    /// <summary>Grip across the tyre.</summary>
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DEFAULT_SIDEWAYS;

    /// <summary>Height above the contact where the grip forces act, m; higher leans the car less in turns.</summary>
    public float ForceAppPointDistance { get; set; } = 0.3f;

    /// <summary>Layers the wheel stands on.</summary>
    public int GroundMask { get; set; } = -1;

    /// <summary>The wheel model it moves, steers and spins; null uses the first child.</summary>
    public Transform? Visual { get; set; }

    /// <summary>True while the tyre touches the ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Wheel speed in revolutions per minute (positive rolls forward).</summary>
    public float RPM => AngularSpeed * RAD_PER_S_TO_RPM;

    /// <summary>Wheel speed, rad/s (positive rolls forward).</summary>
    public float AngularSpeed { get; private set; }

    /// <summary>Suspension compression 0 (fully out) .. <see cref="SuspensionDistance"/>, m.</summary>
    public float Compression { get; private set; }

    /// <summary>The hub's place in the car's rigid body frame (set each step).</summary>
    internal Vector3 LocalHub { get; private set; }

    /// <summary>Extra sideways grip factor (the handbrake lowers it on the rear wheels).</summary>
    internal float SideGripFactor { get; set; } = 1f;

    /// <summary>Whether a brake beyond the grip may lock the wheel (the handbrake); otherwise it brakes at the grip (anti-lock).</summary>
    internal bool AllowLock { get; set; } = true;

    /// <summary>Whether a free-rolling wheel at a crawl holds the car still (off while the car is driven).</summary>
    internal bool AllowHold { get; set; } = true;

    /// <summary>Share of excess drive torque the traction aid takes away, 0..1.</summary>
    internal float TractionHelp { get; set; }

    private WheelHit _hit;
    private Rigidbody? _body;
    private VehicleController? _controller;
    private float _spinAngle;
    private Vector3 _center;
    private Vector3 _up;
    private Vector3 _applyPoint;
    private float _massLong, _massLat;
    private float _capLong, _capLat;
    private float _accLong, _accLat;
    private float _lastSideUse;
    private float _fixedLong;
    private bool _longIsConstraint;
    private Vector3 _gravity;

    protected internal override void OnEnable()
    {
        Runtime.Physics.AddStepHandler(this, STEP_ORDER);
    }

    protected internal override void OnDisable()
    {
        Runtime.Physics.RemoveStepHandler(this);
        IsGrounded = false;
    }

    protected internal override void OnCloned(Component source)
    {
        _body = null;
        _controller = null;
        _hit = default;
        IsGrounded = false;
    }

    protected internal override void Update() => UpdateVisual(Time.DeltaTime);

    /// <summary>The ground contact of the last step; false while airborne.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return IsGrounded;
    }

    void IPhysicsStepHandler.PhysicsStep(float dt)
    {
        _controller ??= Owner.GetComponentInParent<VehicleController>();
        if (_controller is { IsActiveAndEnabled: true })
            return;
        var body = FindBody();
        if (body is null || body.IsSleeping && MotorTorque == 0f)
            return;
        Prepare(body, dt);
        for (int i = 0; i < SOLVER_ITERATIONS; i++)
            Solve(body, dt, i);
        Finish(dt);
    }

    internal Rigidbody? FindBody()
    {
        if (_body is { IsDestroyed: false, Enabled: true })
            return _body;
        _body = Owner.GetComponentInParent<Rigidbody>();
        return _body;
    }

    /// <summary>Casts for the ground, applies the suspension and sets up the grip limits for this step.</summary>
    internal void Prepare(Rigidbody body, float dt)
    {
        var physics = Runtime.Physics;
        _gravity = physics.Gravity;
        var bodyPosition = body.Position;
        var bodyRotation = body.Rotation;
        var root = body.Transform;
        Matrix4x4.Invert(root.WorldMatrix, out var toRoot);
        LocalHub = Vector3.Transform(Transform.Position, toRoot);
        var hub = bodyPosition + Vector3.Transform(LocalHub, bodyRotation);
        _up = Vector3.Transform(Vector3.UnitY, bodyRotation);
        var forward = Vector3.Transform(MathUtil.Forward, bodyRotation);
        _lastSideUse = _capLat > 0f && dt > 0f ? Math.Min(1f, MathF.Abs(_accLat) / (_capLat * dt)) : 0f;
        _accLong = _accLat = 0f;
        _fixedLong = 0f;
        _longIsConstraint = false;

        float sphere = Radius * SPHERE_SHARE;
        float lift = Radius * CAST_LIFT_SHARE;
        float offset = Radius - sphere;
        float reach = lift + SuspensionDistance + offset;
        bool found = FindGround(physics, body, hub, lift, sphere, reach, out var ground);
        if (!found)
        {
            IsGrounded = false;
            Compression = 0f;
            _capLat = _capLong = 0f;
            _center = hub - _up * SuspensionDistance;
            _hit = default;
            return;
        }

        // Travel of the wheel centre below the hub; below zero the suspension has bottomed out.
        float travel = ground.Distance - lift - offset;
        float overshoot = Math.Max(0f, -travel);
        travel = Math.Clamp(travel, 0f, SuspensionDistance);
        Compression = SuspensionDistance - travel;
        _center = hub - _up * travel;
        var normal = ground.Normal.LengthSquared() > MIN_NORMAL_LENGTH_SQUARED ? ground.Normal : _up;
        if (Vector3.Dot(normal, _up) < 0f)
            normal = _up;
        var contact = _center - _up * Radius;

        float compressionSpeed = -Vector3.Dot(body.GetPointVelocity(_center), _up);
        float force = Spring * Compression + Damper * compressionSpeed + Spring * BUMP_STOP_STIFFNESS_SHARE * overshoot;
        force = Math.Max(0f, force);
        IsGrounded = true;
        body.ApplyImpulseNow(_up * (force * dt), _center);

        float steer = SteerAngle * MathUtil.DEG_TO_RAD;
        var wheelForward = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(_up, -steer));
        var fwd = wheelForward - normal * Vector3.Dot(wheelForward, normal);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : forward;
        var side = Vector3.Normalize(Vector3.Cross(fwd, normal));
        _applyPoint = contact + normal * ForceAppPointDistance;
        _massLong = body.EffectiveMass(_applyPoint, fwd);
        _massLat = body.EffectiveMass(_applyPoint, side);

        var pointVelocity = body.GetPointVelocity(contact);
        float vLong = Vector3.Dot(pointVelocity, fwd);
        float vLat = Vector3.Dot(pointVelocity, side);

        // Longitudinal: a brake (or a standing car) holds the tyre; otherwise drive and roll.
        float staticLong = force * ForwardFriction.Evaluate(0f);
        float drive = MotorTorque / Radius;
        float brake = BrakeTorque / Radius;
        float spin = 0f;
        bool spinning = false;
        if (brake > MathF.Abs(drive) && brake > 0f)
        {
            _longIsConstraint = true;
            _capLong = Math.Min(brake, staticLong);
            if (AllowLock && brake > staticLong * LOCK_SHARE && MathF.Abs(vLong) > HOLD_SPEED)
            {
                _capLong = force * ForwardFriction.Evaluate(MathF.Abs(vLong));
                spin = -vLong;
            }
        }
        else if (drive == 0f && AllowHold && MathF.Abs(vLong) < HOLD_SPEED)
        {
            _longIsConstraint = true;
            _capLong = staticLong;
        }
        else
        {
            drive = TractionControl(drive, staticLong);
            if (MathF.Abs(drive) > staticLong * SPIN_TOLERANCE)
            {
                spinning = true;
                spin = MathF.Sign(drive) * SpinSlip(MathF.Abs(drive) / Math.Max(staticLong, 1e-3f) - 1f);
                drive = MathF.Sign(drive) * force * ForwardFriction.Evaluate(spin);
            }
            float rolling = -MathF.Sign(vLong) * Math.Min(ROLLING_RESISTANCE * force, MathF.Abs(vLong) * _massLong / dt);
            _fixedLong = (drive + rolling) * dt;
            _capLong = force * ForwardFriction.Evaluate(spin);
        }

        // A spinning tyre slides along as well as across: its sideways grip follows the combined slip.
        float sideGrip = SidewaysFriction.Evaluate(spinning ? MathF.Sqrt(vLat * vLat + spin * spin) : vLat) * SideGripFactor;
        _capLat = force * sideGrip;
        AngularSpeed = (vLong + spin) / Radius;
        _hit = new WheelHit
        {
            Point = contact,
            Normal = normal,
            Collider = ground.Collider,
            ForwardDir = fwd,
            SidewaysDir = side,
            ForwardSlip = spin,
            SidewaysSlip = vLat,
            Force = force,
        };
    }

    /// <summary>
    /// The traction control: trims the drive force so that the tyre's spin stays within what the strength
    /// allows. At <see cref="TRACTION_FULL_STRENGTH"/> and above the tyre never passes its grip peak; below,
    /// the allowed spin grows linearly back to the free spin of a tyre without help (at strength 0 the drive
    /// is left alone). It also keeps room in the friction circle for the cornering force the tyre gave in
    /// the last step, in the same proportion, so that throttle out of a corner does not push the tail wide.
    /// </summary>
    private float TractionControl(float drive, float peak)
    {
        float share = Math.Clamp(TractionHelp / TRACTION_FULL_STRENGTH, 0f, 1f);
        if (share <= 0f || peak <= 0f)
            return drive;
        float room = MathF.Sqrt(Math.Max(0f, 1f - _lastSideUse * _lastSideUse));
        float grip = peak * MathUtil.Lerp(1f, Math.Max(room, TRACTION_MIN_ROOM), share);
        float allowedSpin = MathUtil.Lerp(SPIN_SLIP_SPEED, ForwardFriction.ExtremumSlip, share);
        // The drive at which the free tyre would spin at the allowed slip.
        float allowed = grip * (1f + Math.Max(0f, allowedSpin - ForwardFriction.ExtremumSlip) / SPIN_SLIP_SPEED);
        return MathF.Sign(drive) * Math.Min(MathF.Abs(drive), allowed);
    }

    /// <summary>Sliding speed of a tyre driven <paramref name="over"/> (a share) beyond its grip peak, m/s.</summary>
    private float SpinSlip(float over) =>
        Math.Min(SPIN_SLIP_SPEED, Math.Max(0f, over) * SPIN_SLIP_SPEED + ForwardFriction.ExtremumSlip);

    // The sphere meets the ground under the tyre, but also the face of a wall or a kerb beside it. Such a hit
    // (or a start already inside something) is no ground: a thin ray down from the hub finds the ground
    // under the wheel instead, so a wheel never stands on a wall and never lifts the car up one.
    private bool FindGround(PhysicsWorld physics, Rigidbody body, Vector3 hub, float lift, float sphere, float reach, out RaycastHit ground)
    {
        var origin = hub + _up * lift;
        if (physics.SphereCastIgnoring(origin, sphere, -_up, reach, out ground, GroundMask, body) && IsGround(ground))
            return true;
        if (physics.RaycastIgnoring(origin, -_up, reach + sphere, out ground, GroundMask, false, body) && IsGround(ground))
        {
            // Measured like the sphere's hit: the distance at which a sphere would have touched this point.
            ground.Distance = Math.Max(0f, ground.Distance - sphere);
            return true;
        }
        ground = default;
        return false;
    }

    private bool IsGround(in RaycastHit hit) =>
        hit.Distance > 0f && Vector3.Dot(hit.Normal, _up) >= MIN_GROUND_UP_COS;

    /// <summary>One pass of the grip solver: impulses that stop the tyre sliding, within the friction circle.</summary>
    internal void Solve(Rigidbody body, float dt, int iteration)
    {
        if (!IsGrounded)
            return;
        var fwd = _hit.ForwardDir;
        var side = _hit.SidewaysDir;
        if (_longIsConstraint)
        {
            float v = Vector3.Dot(body.GetPointVelocity(_applyPoint), fwd) + Vector3.Dot(_gravity, fwd) * dt;
            float limit = _capLong * dt;
            float next = Math.Clamp(_accLong - v * _massLong, -limit, limit);
            body.ApplyImpulseNow(fwd * (next - _accLong), _applyPoint);
            _accLong = next;
        }
        else if (iteration == 0)
        {
            float limit = _capLong * dt;
            _accLong = Math.Clamp(_fixedLong, -limit, limit);
            body.ApplyImpulseNow(fwd * _accLong, _applyPoint);
        }

        float total = _capLat * dt;
        float used = MathF.Abs(_accLong);
        float sideLimit = MathF.Sqrt(Math.Max(0f, total * total - used * used * LONGITUDINAL_GRIP_SHARE));
        float vs = Vector3.Dot(body.GetPointVelocity(_applyPoint), side) + Vector3.Dot(_gravity, side) * dt;
        float nextLat = Math.Clamp(_accLat - vs * _massLat, -sideLimit, sideLimit);
        body.ApplyImpulseNow(side * (nextLat - _accLat), _applyPoint);
        _accLat = nextLat;
    }

    /// <summary>Stops the wheel's spin (the car was put to rest).</summary>
    internal void ResetMotion()
    {
        AngularSpeed = 0f;
        SteerAngle = 0f;
    }

    /// <summary>Spins a wheel in the air from its torques.</summary>
    internal void Finish(float dt)
    {
        if (IsGrounded)
            return;
        float w = AngularSpeed + MotorTorque / FREE_WHEEL_INERTIA * dt;
        float brakeStep = BrakeTorque / FREE_WHEEL_INERTIA * dt;
        w = MathUtil.MoveTowards(w, 0f, brakeStep + MathF.Abs(w) * FREE_WHEEL_DECAY * dt);
        AngularSpeed = w;
    }

    /// <summary>Places the visual wheel at the suspension's travel, steered and spun.</summary>
    internal void UpdateVisual(float dt)
    {
        var visual = Visual ?? (Transform.Children.Count > 0 ? Transform.Children[0] : null);
        if (visual is null)
            return;
        _spinAngle = (_spinAngle - AngularSpeed * dt) % (2f * MathF.PI);
        float travel = SuspensionDistance - Compression;
        visual.LocalPosition = new Vector3(0f, -travel, 0f);
        visual.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -SteerAngle * MathUtil.DEG_TO_RAD)
                               * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle);
    }
}
