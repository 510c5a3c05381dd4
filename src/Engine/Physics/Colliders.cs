using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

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

/// <summary>A box given by its centre and full size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private const float MIN_SIZE = 1e-3f;

    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkChanged(); }
    }

    /// <summary>Full extents in local space, in metres.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; MarkChanged(); }
    }

    internal override void BuildShapes(Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        var (center, rotation, scale) = Split(toBody, _center);
        var size = Vector3.Max(Vector3.Abs(_size) * scale, new Vector3(MIN_SIZE));
        into.Add(Place(new BoxShape(size.X, size.Y, size.Z), center, rotation));
    }
}

/// <summary>A sphere given by its centre and radius in the object's local space.</summary>
public sealed class SphereCollider : Collider
{
    private const float MIN_RADIUS = 1e-3f;

    private Vector3 _center;
    private float _radius = 0.5f;

    /// <summary>Centre in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkChanged(); }
    }

    /// <summary>Radius in metres (scaled by the largest axis of the object's scale).</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkChanged(); }
    }

    internal override void BuildShapes(Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        var (center, _, scale) = Split(toBody, _center);
        float radius = Math.Max(MIN_RADIUS, MathF.Abs(_radius) * Math.Max(scale.X, Math.Max(scale.Y, scale.Z)));
        into.Add(Place(new SphereShape(radius), center, Quaternion.Identity));
    }
}

/// <summary>The convex hull of a set of local points (at least four, not all in a plane).</summary>
public sealed class ConvexCollider : Collider
{
    private const int MIN_POINTS = 4;

    private Vector3[] _points = [];

    /// <summary>Hull points in local space.</summary>
    public Vector3[] Points
    {
        get => _points;
        set { _points = value ?? []; MarkChanged(); }
    }

    internal override void BuildShapes(Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        if (_points.Length < MIN_POINTS)
            return;
        var points = new JVector[_points.Length];
        for (int i = 0; i < points.Length; i++)
            points[i] = Vector3.Transform(_points[i], toBody).ToJ();
        try
        {
            into.Add(new PointCloudShape(points));
        }
        catch (InvalidOperationException)
        {
            Runtime.Log.Warning($"ConvexCollider on {Name}: the points span no volume; no shape made.");
        }
    }
}

/// <summary>
/// A static triangle mesh (roads, ground, kerbs); front faces are counter-clockwise and only they are
/// hit by rays. <see cref="SetTriangles"/> prepares the collision triangles at once, so call it while the
/// scene loads (a 200k-triangle mesh takes a few tenths of a second); entering the world later only
/// files them. Under a rigid body it is ignored (moving bodies need convex shapes).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    private Mesh? _mesh;
    private List<TriangleShape>? _prepared;
    private Matrix4x4 _preparedFor;

    /// <summary>Vertex count of the collision mesh.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>Triangle count of the collision mesh.</summary>
    public int TriangleCount => _indices.Length / 3;

    /// <summary>The render mesh whose triangles it took, if it was given one.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (value is null)
                SetTriangles([], []);
            else
                SetTriangles(value.Vertices, value.Indices);
            _mesh = value;
        }
    }

    /// <summary>Sets the triangles in local space; <paramref name="indices"/> holds three per triangle.</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException("Indices must come in threes.", nameof(indices));
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        }
        _vertices = vertices;
        _indices = indices;
        _mesh = null;
        _prepared = null;
        if (Owner is not null && indices.Length > 0)
            Prepare(ScaleOf(Transform.WorldMatrix));
        MarkChanged();
    }

    internal override void BuildShapes(Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        if (AttachedRigidbody is not null)
        {
            Runtime.Log.Warning($"MeshCollider on {Name} is under a rigid body; mesh colliders are static only.");
            return;
        }
        if (_indices.Length == 0)
            return;
        bool reusable = _prepared is not null && NearlyEqual(_preparedFor, toBody) && _prepared.All(static s => s.RigidBody is null);
        if (!reusable)
            Prepare(toBody);
        into.AddRange(_prepared!);
    }

    private void Prepare(Matrix4x4 toBody)
    {
        var vertices = new JVector[_vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = Vector3.Transform(_vertices[i], toBody).ToJ();
        var mesh = new TriangleMesh(vertices, _indices, true);
        _prepared = [.. TriangleShape.CreateAllShapes(mesh)];
        _preparedFor = toBody;
    }

    // A static body sits at the object's position and rotation, so its mesh carries only the scale.
    private static Matrix4x4 ScaleOf(Matrix4x4 world) =>
        Matrix4x4.Decompose(world, out var scale, out _, out _) ? Matrix4x4.CreateScale(scale) : Matrix4x4.Identity;

    private static bool NearlyEqual(Matrix4x4 a, Matrix4x4 b)
    {
        const float TOLERANCE = 1e-5f;
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > TOLERANCE)
                    return false;
            }
        }
        return true;
    }
}
