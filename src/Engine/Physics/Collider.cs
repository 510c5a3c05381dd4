using System.Numerics;
using Jitter2.Collision.Shapes;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Physics;

/// <summary>
/// A shape of an object that physics collides with or that acts as a trigger. It belongs to the
/// nearest enabled <see cref="Rigidbody"/> on its object or an ancestor; without one it is static.
/// The layer is the object's layer. Changing a setting rebuilds the shape at the next physics step.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Friction of a new collider (Coulomb coefficient).</summary>
    public const float DEFAULT_FRICTION = 0.5f;

    private bool _isTrigger;
    private float _friction = DEFAULT_FRICTION;
    private float _bounciness;

    internal int Id;
    internal bool Registered;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal int StaticVersion = -1;
    internal List<RigidBodyShape> Shapes = [];
    internal bool ListedAsTrigger;

    /// <summary>A trigger reports overlaps (enter/exit) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; MarkChanged(); } }
    }

    /// <summary>Friction coefficient (0 = ice); a body takes the highest of its colliders.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0f, value); MarkChanged(); }
    }

    /// <summary>Restitution 0..1; a body takes the highest of its colliders.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); MarkChanged(); }
    }

    /// <summary>The rigid body this collider moves with; null while it is static or disabled.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    protected internal override void OnEnable() => Runtime.Physics.AddCollider(this);

    protected internal override void OnDisable() => Runtime.Physics.RemoveCollider(this);

    protected internal override void OnCloned(Component source)
    {
        Id = 0;
        Registered = false;
        StaticBody = null;
        StaticVersion = -1;
        Shapes = [];
        ListedAsTrigger = false;
        AttachedRigidbody = null;
    }

    /// <summary>Rebuilds the physics shapes at the next step (after moving child colliders, say).</summary>
    public void Refresh() => MarkChanged();

    /// <summary>Makes the shapes in the frame given by <paramref name="toBody"/> (collider local to body local, scale included).</summary>
    internal abstract void BuildShapes(Matrix4x4 toBody, List<RigidBodyShape> into);

    protected void MarkChanged()
    {
        if (Registered && Owner is not null)
            Owner.Runtime.Physics.ColliderChanged(this);
    }

    private protected static (Vector3 center, Quaternion rotation, Vector3 scale) Split(Matrix4x4 toBody, Vector3 localCenter)
    {
        if (!Matrix4x4.Decompose(toBody, out var scale, out var rotation, out _))
        {
            scale = Vector3.One;
            rotation = Quaternion.Identity;
        }
        return (Vector3.Transform(localCenter, toBody), rotation, Vector3.Abs(scale));
    }

    private protected static RigidBodyShape Place(RigidBodyShape shape, Vector3 center, Quaternion rotation)
    {
        bool turned = MathF.Abs(rotation.W) < 1f - 1e-6f;
        if (!turned && center.LengthSquared() < 1e-12f)
            return shape;
        return turned
            ? new TransformedShape(shape, center.ToJ(), JitterMath.ToJMatrix(rotation))
            : new TransformedShape(shape, center.ToJ());
    }
}
