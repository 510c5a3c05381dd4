using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;

namespace PatrolCity.Engine.Vehicles;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveWheels
{
    Rear,
    Front,
    All,
}

/// <summary>
/// The drivable car: a component on the car's root, beside its <see cref="Rigidbody"/>, with
/// <see cref="WheelCollider"/>s on child objects. Each physics step it reads the inputs (set by the
/// controls or an AI), runs the automatic gearbox, drives, brakes and steers the wheels, runs the wheels
/// and the anti-roll bars, adds downforce and air drag, applies the traction and steering aids, keeps the
/// top speed and burns fuel. The wheels in front of the wheel centre steer.
/// </summary>
public sealed partial class VehicleController : Component, IPhysicsStepHandler
{
    /// <summary>Step handler order of cars (before free-running wheels).</summary>
    public const int STEP_ORDER = 50;

    /// <summary>Engine speed at idle, rpm.</summary>
    public const float IDLE_RPM = 800f;

    /// <summary>Engine speed at the rev limit, rpm.</summary>
    public const float MAX_RPM = 7000f;

    /// <summary>Number of forward gears.</summary>
    public const int FORWARD_GEARS = 6;

    /// <summary><see cref="CurrentGear"/> while reversing.</summary>
    public const int REVERSE_GEAR = -1;

    // Speed of each gear at the rev limit, as a share of the top speed; force falls with it.
    private static readonly float[] GEAR_TOP_SHARE = [0.24f, 0.40f, 0.56f, 0.71f, 0.86f, 1.0f];
    private const float GEAR_FORCE_EXPONENT = 0.7f;
    private const float SHIFT_UP_RPM = 6400f;
    private const float SHIFT_DOWN_RPM = 2800f;
    private const float SHIFT_TIME = 0.2f;
    private const float REVERSE_ENGAGE_KMH = 3f;
    private const float REVERSE_FORCE_SHARE = 0.6f;
    private const float LIMITER_BAND_KMH = 3f;
    // Air drag eats this share of the top gear's force at top speed, so every car reaches its top speed.
    private const float AIR_DRAG_SHARE_AT_TOP = 0.5f;
    private const float HELPER_MIN_SPEED = 2f;
    private const float STEER_HELPER_ANGULAR_RATE = 4f;
    private const float STEER_HELPER_LINEAR_RATE = 3f;
    private const float STEER_HELPER_MAX_SLIP_DEG = 60f;
    private const float COM_BELOW_HUBS = 0.12f;
    private const float GRIP_STEER_MIN_SPEED = 3f;
    // The stability aid lets the yaw run this far past what the grip holds before it leans on it.
    private const float GRIP_YAW_SLACK = 1.25f;
    // A little past the peak, so that a player feels the front start to give.
    private const float GRIP_STEER_MARGIN = 1.15f;
    // The stability aid starts to take power away once a corner asks this share of the tyres' grip, and
    // leaves none at the second (the wheels' angle holds a little slip beyond the line the car follows).
    private const float CORNER_POWER_FROM = 0.85f;
    private const float CORNER_POWER_NONE = 1.15f;
    private const float MIN_WHEELBASE = 1f;
    private const float SAME_AXLE_SHARE = 0.25f;
    private const float FUEL_RPM_SCALE = 10000f;
    private const float CAR_ANGULAR_DRAG = 0.3f;
    private const int WHEEL_SOLVER_ITERATIONS = 4;
    private const float FALLBACK_WHEEL_RADIUS = 0.34f;
    private const float MIN_WHEEL_RADIUS = 0.05f;

    private float _throttle, _steer, _brake, _handbrake;
    private Rigidbody? _body;
    private WheelCollider[] _wheels = [];
    private bool[] _isFront = [];
    private bool[] _isDriven = [];
    private (int Left, int Right)[] _axles = [];
    private float _wheelbase = MIN_WHEELBASE;
    private float _steerAngle;
    private float _shiftTimer;
    private bool _wheelsKnown;

    /// <summary>Top speed, km/h.</summary>
    public float MaxSpeed { get; set; } = 180f;

    /// <summary>Top speed backwards, km/h.</summary>
    public float ReverseMaxSpeed { get; set; } = 40f;

    /// <summary>Total drive torque at the driven wheels in first gear, N·m.</summary>
    public float EngineTorque { get; set; } = 2000f;

    /// <summary>Brake torque of each wheel at full brake, N·m.</summary>
    public float BrakeTorque { get; set; } = 2000f;

    /// <summary>Brake torque of each rear wheel at full handbrake, N·m.</summary>
    public float HandbrakeTorque { get; set; } = 5000f;

    /// <summary>Sideways grip left on the rear wheels at full handbrake (share), so the tail slides out.</summary>
    public float HandbrakeSideGrip { get; set; } = 0.35f;

    /// <summary>The wheels the engine drives.</summary>
    public DriveWheels Drive { get; set; } = DriveWheels.Rear;

    /// <summary>Steering lock at a standstill, degrees.</summary>
    public float MaxSteerAngle { get; set; } = 35f;

    /// <summary>Steering lock at <see cref="HighSpeedSteerSpeed"/> and above, degrees.</summary>
    public float HighSpeedSteerAngle { get; set; } = 8f;

    /// <summary>Speed from which the steering lock is smallest, km/h.</summary>
    public float HighSpeedSteerSpeed { get; set; } = 150f;

    /// <summary>How fast the front wheels turn, degrees per second.</summary>
    public float SteerSpeed { get; set; } = 160f;

    /// <summary>Whether full lock is held to the angle at which the front tyres give their most grip at the speed (past it they only plough on).</summary>
    public bool SteerWithinGrip { get; set; } = true;

    /// <summary>Whether the traction aid cuts wheelspin.</summary>
    public bool TractionHelper { get; set; }

    /// <summary>Share of wheelspin the traction aid takes away, 0..1.</summary>
    public float TractionHelperStrength { get; set; } = 0.5f;

    /// <summary>Whether the steering aid damps oversteer.</summary>
    public bool SteeringHelper { get; set; }

    /// <summary>How strongly the steering aid turns the velocity towards the heading (0: not at all).</summary>
    public float SteerHelperLinearVelStrength { get; set; } = 0.1f;

    /// <summary>How strongly the steering aid damps yaw beyond what the steering asks (0: not at all).</summary>
    public float SteerHelperAngularVelStrength { get; set; } = 0.1f;

    /// <summary>Anti-roll bar stiffness between the two wheels of an axle, N/m.</summary>
    public float AntiRoll { get; set; } = 10000f;

    /// <summary>Downforce per squared forward speed, N per (m/s)².</summary>
    public float Downforce { get; set; } = 1f;

    /// <summary>Place the centre of mass low, between the hubs (plus <see cref="CenterOfMassOffset"/>), at start.</summary>
    public bool AutoCenterOfMass { get; set; } = true;

    /// <summary>Shift of the automatic centre of mass, local metres.</summary>
    public Vector3 CenterOfMassOffset { get; set; }

    /// <summary>Whether driving burns fuel.</summary>
    public bool UseFuelConsumption { get; set; }

    /// <summary>Fuel burnt per second at 10000 rpm.</summary>
    public float FuelConsumptionRate { get; set; } = 1f;

    /// <summary>Tank size.</summary>
    public float FuelCapacity { get; set; } = 62f;

    /// <summary>Fuel in the tank, 0..<see cref="FuelCapacity"/>.</summary>
    public float Fuel { get; set; } = 62f;

    /// <summary>Accelerator -1..1: forward; below zero it brakes, then reverses once stopped.</summary>
    public float Throttle { get => _throttle; set => _throttle = Clamp(value, -1f, 1f); }

    /// <summary>Steering -1 (left) .. 1 (right).</summary>
    public float Steer { get => _steer; set => _steer = Clamp(value, -1f, 1f); }

    /// <summary>Brake pedal 0..1.</summary>
    public float Brake { get => _brake; set => _brake = Clamp(value, 0f, 1f); }

    /// <summary>Handbrake 0..1 (locks the rear wheels and lets them slide).</summary>
    public float Handbrake { get => _handbrake; set => _handbrake = Clamp(value, 0f, 1f); }

    /// <summary>Whether the inputs act; when false they read zero and the handbrake is held.</summary>
    public bool CanControl { get; set; } = true;

    /// <summary>Whether the engine runs (it stops on an empty tank).</summary>
    public bool EngineRunning { get; private set; } = true;

    /// <summary>Gear: <see cref="REVERSE_GEAR"/>, 1..<see cref="FORWARD_GEARS"/>, or 0 while the engine is off.</summary>
    public int CurrentGear { get; private set; } = 1;

    /// <summary>Engine speed, rpm (0 while off).</summary>
    public float EngineRpm { get; private set; } = IDLE_RPM;

    /// <summary>Engine load 0..1 for the engine sound.</summary>
    public float Load { get; private set; }

    /// <summary>Speed of the car, km/h, never negative.</summary>
    public float Speed => (Body?.Velocity.Length() ?? 0f) * Units.KMH_PER_MS;

    /// <summary>Speed along the car's heading, km/h (negative backwards).</summary>
    public float ForwardSpeed => Body is { } b ? Vector3.Dot(b.Velocity, Vector3.Transform(MathUtil.Forward, b.Rotation)) * Units.KMH_PER_MS : 0f;

    /// <summary>Body mass, kg (the rigid body's).</summary>
    public float Mass
    {
        get => Body?.Mass ?? 0f;
        set { if (Body is { } b) b.Mass = value; }
    }

    /// <summary>True while any wheel touches the ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The car's wheels, front ones first.</summary>
    public IReadOnlyList<WheelCollider> Wheels
    {
        get
        {
            EnsureWheels();
            return _wheels;
        }
    }

    /// <summary>The car's rigid body.</summary>
    public Rigidbody? Body => _body is { IsDestroyed: false } ? _body : _body = GetComponent<Rigidbody>();

    /// <summary>True when this is the player's vehicle of its runtime.</summary>
    public bool IsPlayerVehicle => PlayerVehicles.Get(Runtime) == this;

    /// <summary>Air drag per squared speed that lets the car just reach its top speed, N per (m/s)².</summary>
    public float AirDragCoefficient
    {
        get
        {
            float vmax = Math.Max(1f, MaxSpeed / Units.KMH_PER_MS);
            return AIR_DRAG_SHARE_AT_TOP * GearForce(FORWARD_GEARS) / (vmax * vmax);
        }
    }

    protected internal override void Awake()
    {
        var body = GetComponent<Rigidbody>() ?? AddComponent<Rigidbody>();
        _body = body;
        body.AngularDrag = Math.Max(body.AngularDrag, CAR_ANGULAR_DRAG);
    }

    protected internal override void OnEnable() => Runtime.Physics.AddStepHandler(this, STEP_ORDER);

    protected internal override void OnDisable() => Runtime.Physics.RemoveStepHandler(this);

    protected internal override void Start()
    {
        EnsureWheels();
        if (AutoCenterOfMass && _wheels.Length > 0 && Body is { } body)
        {
            var sum = Vector3.Zero;
            foreach (var w in _wheels)
                sum += LocalHubOf(w);
            var centre = sum / _wheels.Length - new Vector3(0f, COM_BELOW_HUBS, 0f);
            body.CenterOfMass = centre + CenterOfMassOffset;
        }
    }

    protected internal override void OnCloned(Component source)
    {
        _body = null;
        _wheels = [];
        _isFront = [];
        _isDriven = [];
        _axles = [];
        _wheelsKnown = false;
        _bodyMeshes = [];
        _bodyMeshesMade = false;
        Damage = 0f;
        Damaged = null;
        Righted = null;
        _tippedTime = 0f;
    }

    /// <summary>Makes a car from <paramref name="template"/> at a place, optionally as the player's vehicle.</summary>
    public static VehicleController Spawn(VehicleController template, Vector3 position, Quaternion rotation,
        bool asPlayer, bool controllable, bool engineRunning)
    {
        var car = Cloning.Instantiate(template);
        car.Transform.SetPositionAndRotation(position, rotation);
        car.Owner.SetActive(true);
        car.CanControl = controllable;
        if (engineRunning)
            car.StartEngine();
        else
            car.KillEngine();
        if (asPlayer)
            PlayerVehicles.Set(car.Runtime, car);
        return car;
    }

    /// <summary>Starts the engine (an empty tank stops it again at the next step).</summary>
    public void StartEngine()
    {
        EngineRunning = true;
        if (CurrentGear == 0)
            CurrentGear = 1;
        EngineRpm = Math.Max(EngineRpm, IDLE_RPM);
    }

    /// <summary>Stops the engine: no drive, no fuel burnt.</summary>
    public void KillEngine()
    {
        EngineRunning = false;
        EngineRpm = 0f;
        Load = 0f;
        CurrentGear = 0;
    }

    /// <summary>Stops all motion of the car at once.</summary>
    public void PutToRest()
    {
        Body?.PutToRest();
        _steerAngle = 0f;
        foreach (var w in Wheels)
            w.ResetMotion();
        if (EngineRunning)
        {
            CurrentGear = 1;
            EngineRpm = IDLE_RPM;
        }
    }

    /// <summary>Finds the wheels again (after adding or removing some).</summary>
    public void RefreshWheels() => _wheelsKnown = false;

    void IPhysicsStepHandler.PhysicsStep(float dt)
    {
        var body = Body;
        if (body is null || !body.Enabled)
            return;
        EnsureWheels();
        float throttle = CanControl ? _throttle : 0f;
        float steer = CanControl ? _steer : 0f;
        float brake = CanControl ? _brake : 0f;
        float handbrake = CanControl ? _handbrake : 1f;
        if (!EngineRunning)
            throttle = 0f;

        var rotation = body.Rotation;
        var forward = Vector3.Transform(MathUtil.Forward, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var velocity = body.Velocity;
        float forwardKmh = Vector3.Dot(velocity, forward) * Units.KMH_PER_MS;

        float drive = RunGearbox(throttle, forwardKmh, dt, ref brake);
        BurnFuel(dt);
        // A tipped car at rest may be asleep: the watch runs before the sleeping car is skipped.
        WatchForTipping(body, up, dt);
        if (body.IsSleeping)
        {
            if (drive == 0f && steer == 0f)
                return;
            body.WakeUp();
        }

        float steerLock = MathUtil.Lerp(MaxSteerAngle, HighSpeedSteerAngle, MathF.Abs(forwardKmh) / Math.Max(1f, HighSpeedSteerSpeed));
        if (SteerWithinGrip)
            steerLock = Math.Min(steerLock, GripSteerAngle(MathF.Abs(forwardKmh) / Units.KMH_PER_MS, body));
        _steerAngle = MathUtil.MoveTowards(_steerAngle, steer * steerLock, SteerSpeed * dt);
        if (SteeringHelper && drive > 0f)
            drive *= CornerPowerShare(MathF.Abs(forwardKmh) / Units.KMH_PER_MS, body);
        int drivenCount = 0;
        foreach (bool d in _isDriven)
            drivenCount += d ? 1 : 0;
        for (int i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            bool front = _isFront[i];
            w.SteerAngle = front ? _steerAngle : 0f;
            w.MotorTorque = _isDriven[i] && drivenCount > 0 ? drive / drivenCount * w.Radius : 0f;
            float wheelBrake = brake * BrakeTorque;
            if (!front)
                wheelBrake = Math.Max(wheelBrake, handbrake * HandbrakeTorque);
            w.BrakeTorque = wheelBrake;
            // The foot brake has anti-lock; only the handbrake locks the rear wheels.
            w.AllowLock = !front && handbrake > 0f;
            w.SideGripFactor = front ? 1f : MathUtil.Lerp(1f, HandbrakeSideGrip, handbrake);
            w.TractionHelp = TractionHelper ? TractionHelperStrength : 0f;
            w.AllowHold = drive == 0f;
        }

        bool grounded = false;
        foreach (var w in _wheels)
        {
            w.Prepare(body, dt);
            grounded |= w.IsGrounded;
        }
        IsGrounded = grounded;
        ApplyAntiRoll(body, up, dt);
        for (int it = 0; it < WHEEL_SOLVER_ITERATIONS; it++)
        {
            foreach (var w in _wheels)
                w.Solve(body, dt, it);
        }
        foreach (var w in _wheels)
            w.Finish(dt);

        ApplyAero(body, forward, up, dt);
        if (SteeringHelper && grounded)
            ApplySteeringHelper(body, forward, up, dt, 1f - handbrake);
        LimitSpeed(body, up);
    }

    /// <summary>
    /// The steering angle that turns the car at the tightest circle its front tyres can hold at
    /// <paramref name="speed"/> m/s: the geometric angle of that circle plus the slip angle at the tyres' peak.
    /// </summary>
    private float GripSteerAngle(float speed, Rigidbody body)
    {
        if (speed < GRIP_STEER_MIN_SPEED || _wheels.Length == 0)
            return MaxSteerAngle;
        var curve = _wheels[0].SidewaysFriction;
        float g = Runtime.Physics.Gravity.Length();
        float lateral = curve.Evaluate(0f) * g + Downforce * speed * speed / Math.Max(1f, body.Mass);
        float geometric = MathF.Atan(_wheelbase * lateral / (speed * speed));
        float slip = MathF.Atan(curve.ExtremumSlip / speed);
        return (geometric + slip) * GRIP_STEER_MARGIN * MathUtil.RAD_TO_DEG;
    }

    /// <summary>
    /// The share of the drive the stability aid lets through in a corner: all of it while the turn the wheels
    /// ask for needs well under the tyres' grip at this speed, none once it needs all of it, so that power in a
    /// corner never carries the car wide, however strong the engine.
    /// </summary>
    private float CornerPowerShare(float speed, Rigidbody body)
    {
        if (speed < GRIP_STEER_MIN_SPEED || _wheels.Length == 0)
            return 1f;
        float g = Runtime.Physics.Gravity.Length();
        float grip = _wheels[0].SidewaysFriction.Evaluate(0f) * g + Downforce * speed * speed / Math.Max(1f, body.Mass);
        float asked = speed * speed * MathF.Tan(MathF.Abs(_steerAngle) * MathUtil.DEG_TO_RAD) / _wheelbase;
        return Math.Clamp((CORNER_POWER_NONE - asked / grip) / (CORNER_POWER_NONE - CORNER_POWER_FROM), 0f, 1f);
    }

    /// <summary>The fastest yaw, rad/s, at which the tyres' grip carries the car round at <paramref name="speed"/> m/s (with a little slack).</summary>
    private float GripYawRate(float speed, Rigidbody body)
    {
        if (_wheels.Length == 0 || speed < HELPER_MIN_SPEED)
            return float.PositiveInfinity;
        float g = Runtime.Physics.Gravity.Length();
        float lateral = _wheels[0].SidewaysFriction.Evaluate(0f) * g + Downforce * speed * speed / Math.Max(1f, body.Mass);
        return lateral / speed * GRIP_YAW_SLACK;
    }

    /// <summary>Picks the gear, sets the engine speed and returns the total drive force at the road, N.</summary>
    private float RunGearbox(float throttle, float forwardKmh, float dt, ref float brake)
    {
        if (!EngineRunning)
        {
            Load = 0f;
            EngineRpm = 0f;
            return 0f;
        }
        if (CurrentGear == 0)
            CurrentGear = 1;
        if (throttle < 0f && forwardKmh < REVERSE_ENGAGE_KMH)
            CurrentGear = REVERSE_GEAR;
        else if (CurrentGear == REVERSE_GEAR && throttle > 0f && forwardKmh > -REVERSE_ENGAGE_KMH)
            CurrentGear = 1;

        float wheelKmh = DrivenWheelSpeed() * Units.KMH_PER_MS;
        int gearIndex = Math.Clamp(CurrentGear, 1, FORWARD_GEARS) - 1;
        float gearTopKmh = Math.Max(1f, GEAR_TOP_SHARE[gearIndex] * (CurrentGear == REVERSE_GEAR ? ReverseMaxSpeed / GEAR_TOP_SHARE[0] : MaxSpeed));
        float rpm = Math.Clamp(MAX_RPM * MathF.Abs(wheelKmh) / gearTopKmh, IDLE_RPM, MAX_RPM);

        if (_shiftTimer > 0f)
            _shiftTimer -= dt;
        else if (CurrentGear >= 1)
        {
            if (rpm > SHIFT_UP_RPM && CurrentGear < FORWARD_GEARS && throttle > 0f)
            {
                CurrentGear++;
                _shiftTimer = SHIFT_TIME;
            }
            else if (rpm < SHIFT_DOWN_RPM && CurrentGear > 1)
            {
                CurrentGear--;
                _shiftTimer = SHIFT_TIME;
            }
        }

        float drive = 0f;
        float load = 0f;
        if (CurrentGear >= 1)
        {
            if (throttle > 0f)
            {
                float limiter = Math.Clamp((MaxSpeed - forwardKmh) / LIMITER_BAND_KMH, 0f, 1f);
                load = throttle * limiter;
                drive = _shiftTimer > 0f ? 0f : GearForce(CurrentGear) * load;
            }
            else if (throttle < 0f)
                brake = Math.Max(brake, -throttle);
        }
        else if (CurrentGear == REVERSE_GEAR)
        {
            if (throttle < 0f)
            {
                float limiter = Math.Clamp((ReverseMaxSpeed + forwardKmh) / LIMITER_BAND_KMH, 0f, 1f);
                load = -throttle * limiter;
                drive = -GearForce(1) * REVERSE_FORCE_SHARE * load;
            }
            else if (throttle > 0f)
                brake = Math.Max(brake, throttle);
        }
        EngineRpm = rpm;
        Load = load;
        return drive;
    }

    private float GearForce(int gear)
    {
        float first = EngineTorque / Math.Max(MIN_WHEEL_RADIUS, AverageRadius());
        int index = Math.Clamp(gear, 1, FORWARD_GEARS) - 1;
        return first * MathF.Pow(GEAR_TOP_SHARE[0] / GEAR_TOP_SHARE[index], GEAR_FORCE_EXPONENT);
    }

    private void BurnFuel(float dt)
    {
        if (!UseFuelConsumption)
            return;
        Fuel = Math.Clamp(Fuel - EngineRpm / FUEL_RPM_SCALE * FuelConsumptionRate * dt, 0f, Math.Max(0f, FuelCapacity));
        if (Fuel <= 0f && EngineRunning)
            KillEngine();
    }

    private void ApplyAntiRoll(Rigidbody body, Vector3 up, float dt)
    {
        foreach (var (l, r) in _axles)
        {
            var left = _wheels[l];
            var right = _wheels[r];
            if (!left.IsGrounded && !right.IsGrounded)
                continue;
            float force = (left.Compression - right.Compression) * AntiRoll;
            var rotation = body.Rotation;
            var position = body.Position;
            if (left.IsGrounded)
                body.ApplyImpulseNow(up * (force * dt), position + Vector3.Transform(left.LocalHub, rotation));
            if (right.IsGrounded)
                body.ApplyImpulseNow(-up * (force * dt), position + Vector3.Transform(right.LocalHub, rotation));
        }
    }

    private void ApplyAero(Rigidbody body, Vector3 forward, Vector3 up, float dt)
    {
        var v = body.Velocity;
        float speed = v.Length();
        if (speed < 1e-3f)
            return;
        var drag = -v / speed * (AirDragCoefficient * speed * speed);
        body.ApplyImpulseNow(drag * dt, body.WorldCenterOfMass);
        if (IsGrounded)
        {
            float along = Vector3.Dot(v, forward);
            body.ApplyImpulseNow(-up * (Downforce * along * along * dt), body.WorldCenterOfMass);
        }
    }

    private void ApplySteeringHelper(Rigidbody body, Vector3 forward, Vector3 up, float dt, float share)
    {
        if (share <= 0f)
            return;
        var v = body.Velocity;
        float along = Vector3.Dot(v, forward);
        if (along < HELPER_MIN_SPEED)
            return;
        var w = body.AngularVelocity;
        float yaw = Vector3.Dot(w, up);
        // The yaw the driver asks for: what the steering angle draws, but no more than the tyres can hold
        // at this speed, so a tail sliding out in a corner is caught too.
        float target = -along * MathF.Tan(_steerAngle * MathUtil.DEG_TO_RAD) / _wheelbase;
        float held = GripYawRate(along, body);
        target = Math.Clamp(target, -held, held);
        bool beyond = MathF.Sign(yaw) != MathF.Sign(target) || MathF.Abs(yaw) > MathF.Abs(target);
        if (beyond)
        {
            float k = Math.Clamp(SteerHelperAngularVelStrength * STEER_HELPER_ANGULAR_RATE * dt * share, 0f, 1f);
            body.AngularVelocity = w + up * ((target - yaw) * k);
        }

        var planar = v - up * Vector3.Dot(v, up);
        var heading = forward - up * Vector3.Dot(forward, up);
        if (planar.LengthSquared() < 1e-6f || heading.LengthSquared() < 1e-6f)
            return;
        heading = Vector3.Normalize(heading);
        float slip = MathF.Atan2(Vector3.Dot(Vector3.Cross(planar, heading), up), Vector3.Dot(planar, heading));
        if (MathF.Abs(slip) > STEER_HELPER_MAX_SLIP_DEG * MathUtil.DEG_TO_RAD)
            return;
        float turn = slip * Math.Clamp(SteerHelperLinearVelStrength * STEER_HELPER_LINEAR_RATE * dt * share, 0f, 1f);
        var turned = Vector3.Transform(planar, Quaternion.CreateFromAxisAngle(up, turn));
        body.Velocity = turned + up * Vector3.Dot(v, up);
    }

    /// <summary>Keeps the speed along the ground at the top speed (downhill or pushed); falling is left alone.</summary>
    private void LimitSpeed(Rigidbody body, Vector3 up)
    {
        if (!IsGrounded)
            return;
        float max = MaxSpeed / Units.KMH_PER_MS;
        var v = body.Velocity;
        var vertical = up * Vector3.Dot(v, up);
        var along = v - vertical;
        float speed = along.Length();
        if (speed > max && max > 0f)
            body.Velocity = along * (max / speed) + vertical;
    }

    private float DrivenWheelSpeed()
    {
        float sum = 0f;
        int n = 0;
        for (int i = 0; i < _wheels.Length; i++)
        {
            if (!_isDriven[i])
                continue;
            sum += _wheels[i].AngularSpeed * _wheels[i].Radius;
            n++;
        }
        return n == 0 ? 0f : sum / n;
    }

    private float AverageRadius()
    {
        EnsureWheels();
        if (_wheels.Length == 0)
            return FALLBACK_WHEEL_RADIUS;
        float sum = 0f;
        foreach (var w in _wheels)
            sum += w.Radius;
        return sum / _wheels.Length;
    }

    private void EnsureWheels()
    {
        if (_wheelsKnown && !AnyWheelDestroyed())
            return;
        _wheelsKnown = true;
        var found = Owner.GetComponentsInChildren<WheelCollider>();
        var hubs = found.Select(LocalHubOf).ToArray();
        float meanZ = hubs.Length == 0 ? 0f : hubs.Average(h => h.Z);
        var order = Enumerable.Range(0, found.Count).OrderBy(i => hubs[i].Z).ThenBy(i => hubs[i].X).ToArray();
        _wheels = order.Select(i => found[i]).ToArray();
        var sorted = order.Select(i => hubs[i]).ToArray();
        _isFront = sorted.Select(h => h.Z < meanZ - 1e-3f).ToArray();
        _isDriven = _isFront.Select(f => Drive switch
        {
            DriveWheels.Front => f,
            DriveWheels.Rear => !f,
            _ => true,
        }).ToArray();
        float minZ = sorted.Length == 0 ? 0f : sorted.Min(h => h.Z);
        float maxZ = sorted.Length == 0 ? 0f : sorted.Max(h => h.Z);
        _wheelbase = Math.Max(MIN_WHEELBASE, maxZ - minZ);
        var axles = new List<(int, int)>();
        for (int i = 0; i < sorted.Length; i++)
        {
            for (int j = i + 1; j < sorted.Length; j++)
            {
                if (MathF.Abs(sorted[i].Z - sorted[j].Z) < SAME_AXLE_SHARE * _wheelbase && MathF.Sign(sorted[i].X) != MathF.Sign(sorted[j].X))
                    axles.Add(sorted[i].X < sorted[j].X ? (i, j) : (j, i));
            }
        }
        _axles = [.. axles];
    }

    private bool AnyWheelDestroyed()
    {
        foreach (var w in _wheels)
        {
            if (w.IsDestroyed)
                return true;
        }
        return false;
    }

    private Vector3 LocalHubOf(WheelCollider w)
    {
        Matrix4x4.Invert(Transform.WorldMatrix, out var toRoot);
        return Vector3.Transform(w.Transform.Position, toRoot);
    }

    private static float Clamp(float v, float min, float max) => float.IsNaN(v) ? 0f : Math.Clamp(v, min, max);
}
