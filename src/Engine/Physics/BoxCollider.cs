using System.Numerics;
using Jitter2.Collision.Shapes;

namespace PatrolCity.Engine.Physics;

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
