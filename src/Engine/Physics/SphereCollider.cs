using System.Numerics;
using Jitter2.Collision.Shapes;

namespace PatrolCity.Engine.Physics;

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
