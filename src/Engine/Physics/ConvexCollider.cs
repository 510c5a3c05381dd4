using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Physics;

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
