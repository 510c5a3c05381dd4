using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Physics;

/// <summary>
/// Makes its object move under physics. Colliders on the object and on descendants without a nearer
/// rigid body form its shape. The body follows the Transform when the game moves it (a teleport: contacts
/// are dropped, velocity is kept) and writes the Transform after each step, or between steps with
/// <see cref="Interpolate"/>. A kinematic body moves only as told and pushes dynamic bodies.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Angular drag of a new body, per second.</summary>
    public const float DEFAULT_ANGULAR_DRAG = 0.05f;

    /// <summary>Speeds (m/s and rad/s) under which a body may fall asleep after a while.</summary>
    public const float DEFAULT_SLEEP_THRESHOLD = 0.1f;

    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private float _drag;
    private float _angularDrag = DEFAULT_ANGULAR_DRAG;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _sleepThreshold = DEFAULT_SLEEP_THRESHOLD;

    internal RigidBody? Body;
    internal BodyLink? Link;
    internal bool Registered;
    internal bool ShapesDirty;
    internal int WrittenVersion = -1;
    /// <summary>The pose the last step wrote to the Transform, and the Transform's version just after.</summary>
    internal Vector3 StepWrittenPosition;
    internal Quaternion StepWrittenRotation;
    internal int StepWrittenVersion = -1;
    internal List<Collider> Colliders = [];
    internal Vector3 PrevPosition, CurrPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    internal Vector3 PreStepVelocity, PreStepAngularVelocity, PreStepPosition;
    internal Vector3? MoveTarget;
    internal Quaternion? RotateTarget;

    private Vector3 _pendingVelocity, _pendingAngularVelocity;
    private Vector3 _force, _impulse, _torque, _angularImpulse, _angularVelocityChange;

    /// <summary>Mass in kilograms (positive).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = Math.Max(1e-3f, value);
            if (Body is not null)
                Runtime.Physics.UpdateMass(this);
        }
    }

    /// <summary>Centre of mass in the object's local space; a low one keeps cars on their wheels.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set { _centerOfMass = value; MarkShapesDirty(); }
    }

    /// <summary>Linear drag per second (0: none).</summary>
    public float Drag { get => _drag; set => _drag = Math.Max(0f, value); }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag { get => _angularDrag; set => _angularDrag = Math.Max(0f, value); }

    /// <summary>Whether the world's gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is not null) Body.AffectedByGravity = value; }
    }

    /// <summary>Kinematic bodies move only as told (position or velocity) and push dynamic ones.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (Body is not null)
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
        }
    }

    /// <summary>Off: the body makes no contacts at all (it still moves and can be ray cast).</summary>
    public bool DetectCollisions
    {
        get;
        set
        {
            field = value;
            if (!value)
                Body?.ClearContactCache();
        }
    } = true;

    /// <summary>The Transform shows the body interpolated between physics steps (smooth at any frame rate).</summary>
    public bool Interpolate { get; set; }

    /// <summary>Speed (m/s and rad/s) under which the body may fall asleep.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            _sleepThreshold = Math.Max(0f, value);
            if (Body is not null)
                Body.DeactivationThreshold = (_sleepThreshold, _sleepThreshold);
        }
    }

    /// <summary>Velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity.ToV() ?? _pendingVelocity;
        set
        {
            _pendingVelocity = value;
            if (Body is not null)
            {
                Body.Velocity = value.ToJ();
                if (value != Vector3.Zero)
                    Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in world space, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity.ToV() ?? _pendingAngularVelocity;
        set
        {
            _pendingAngularVelocity = value;
            if (Body is not null)
            {
                Body.AngularVelocity = value.ToJ();
                if (value != Vector3.Zero)
                    Body.SetActivationState(true);
            }
        }
    }

    /// <summary>The object's world position as physics has it (not interpolated).</summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : Body.Position.ToV() - Vector3.Transform(_centerOfMass, Body.Orientation.ToQ());
        set
        {
            Transform.Position = value;
            Runtime.Physics.Teleport(this);
        }
    }

    /// <summary>The object's world rotation as physics has it (not interpolated).</summary>
    public Quaternion Rotation
    {
        get => Body?.Orientation.ToQ() ?? Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            Runtime.Physics.Teleport(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body?.Position.ToV() ?? Transform.TransformPoint(_centerOfMass);

    /// <summary>True while the body sleeps (it wakes when pushed, hit or told).</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    protected internal override void OnEnable() => Runtime.Physics.AddRigidbody(this);

    protected internal override void OnDisable()
    {
        _pendingVelocity = Velocity;
        _pendingAngularVelocity = AngularVelocity;
        Runtime.Physics.RemoveRigidbody(this);
    }

    protected internal override void OnCloned(Component source)
    {
        Body = null;
        Link = null;
        Registered = false;
        ShapesDirty = false;
        WrittenVersion = -1;
        StepWrittenVersion = -1;
        Colliders = [];
        MoveTarget = null;
        RotateTarget = null;
        _force = _impulse = _torque = _angularImpulse = _angularVelocityChange = Vector3.Zero;
        _pendingVelocity = _pendingAngularVelocity = Vector3.Zero;
    }

    /// <summary>Adds a force through the centre of mass; see <see cref="ForceMode"/> for units.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force))
            return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: _impulse += force; break;
            case ForceMode.VelocityChange: _impulse += force * _mass; break;
        }
    }

    /// <summary>Adds a force at a world point: it pushes and turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force) || !JitterMath.IsFinite(position))
            return;
        AddForce(force, mode);
        var arm = position - WorldCenterOfMass;
        var torque = Vector3.Cross(arm, force);
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _torque += torque * _mass; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            case ForceMode.VelocityChange: _angularImpulse += torque * _mass; break;
        }
    }

    /// <summary>Adds a torque in world space (N·m, or rad/s for a velocity change).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(torque))
            return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            default: _angularVelocityChange += torque; break;
        }
    }

    /// <summary>Kinematic: moves there during the next step, pushing what is in the way. Dynamic: a teleport.</summary>
    public void MovePosition(Vector3 position)
    {
        if (_isKinematic && Body is not null)
            MoveTarget = position;
        else
            Position = position;
    }

    /// <summary>Kinematic: turns there during the next step. Dynamic: a teleport.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (_isKinematic && Body is not null)
            RotateTarget = Quaternion.Normalize(rotation);
        else
            Rotation = rotation;
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Puts the body to sleep until something wakes it.</summary>
    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Stops all motion at once and forgets pending forces.</summary>
    public void PutToRest()
    {
        _force = _impulse = _torque = _angularImpulse = _angularVelocityChange = Vector3.Zero;
        _pendingVelocity = _pendingAngularVelocity = Vector3.Zero;
        MoveTarget = null;
        RotateTarget = null;
        if (Body is not null)
        {
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
        }
        PreStepVelocity = PreStepAngularVelocity = Vector3.Zero;
    }

    /// <summary>Rebuilds the shape from the colliders at the next step.</summary>
    public void RefreshShapes() => MarkShapesDirty();

    internal void MarkShapesDirty()
    {
        if (Registered)
            Runtime.Physics.MarkBodyDirty(this);
    }

    internal void ApplyPending()
    {
        if (Body is null)
            return;
        Body.Velocity = _pendingVelocity.ToJ();
        Body.AngularVelocity = _pendingAngularVelocity.ToJ();
        Body.AffectedByGravity = _useGravity;
        Body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Body.DeactivationThreshold = (_sleepThreshold, _sleepThreshold);
    }

    /// <summary>Turns the forces gathered since the last step into velocity.</summary>
    internal void FlushForces(float dt)
    {
        if (Body is null || _isKinematic)
        {
            _force = _impulse = _torque = _angularImpulse = _angularVelocityChange = Vector3.Zero;
            return;
        }
        var linear = _force * dt + _impulse;
        var angular = _torque * dt + _angularImpulse;
        if (linear != Vector3.Zero || angular != Vector3.Zero || _angularVelocityChange != Vector3.Zero)
        {
            Body.SetActivationState(true);
            Body.Velocity += (linear / Body.Mass).ToJ();
            var invInertia = Body.Data.InverseInertiaWorld;
            var jAngular = angular.ToJ();
            Body.AngularVelocity += JVector.Transform(jAngular, invInertia) + _angularVelocityChange.ToJ();
        }
        _force = _impulse = _torque = _angularImpulse = _angularVelocityChange = Vector3.Zero;
    }

    /// <summary>Applies an impulse at a world point now (the wheels' friction solver needs the result at once).</summary>
    internal void ApplyImpulseNow(Vector3 impulse, Vector3 point)
    {
        if (Body is null || _isKinematic || !JitterMath.IsFinite(impulse))
            return;
        var j = impulse.ToJ();
        var p = point.ToJ();
        Body.ApplyImpulse(j, p, false);
    }

    /// <summary>Mass that an impulse at <paramref name="point"/> along the unit <paramref name="direction"/> meets.</summary>
    internal float EffectiveMass(Vector3 point, Vector3 direction)
    {
        if (Body is null)
            return _mass;
        var r = point - Body.Position.ToV();
        var rxd = Vector3.Cross(r, direction).ToJ();
        var invInertia = Body.Data.InverseInertiaWorld;
        var angular = JVector.Transform(rxd, invInertia).ToV();
        float k = 1f / Body.Mass + Vector3.Dot(Vector3.Cross(angular, r), direction);
        return k > 1e-9f ? 1f / k : _mass;
    }
}
