using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.Physics;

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
        _prepared = new List<TriangleShape>(mesh.Indices.Length);
        for (int i = 0; i < mesh.Indices.Length; i++)
            _prepared.Add(new SeamlessTriangle(mesh, i));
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
