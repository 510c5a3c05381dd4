using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace PatrolCity.Engine.Physics;

/// <summary>
/// A mesh triangle whose ray test includes its edges. The library's test is open at the edges, so a ray
/// straight down the edge two triangles share (two road pieces meeting, say) passes between them and
/// falls through the ground. Only the front face is hit, as before.
/// </summary>
internal sealed class SeamlessTriangle(TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    /// <summary>How far outside an edge, in metres, a ray still counts as on the triangle.</summary>
    public const float EDGE_TOLERANCE = 1e-4f;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        ref readonly var t = ref Mesh.Indices[Index];
        var a = Mesh.Vertices[t.IndexA];
        var b = Mesh.Vertices[t.IndexB];
        var c = Mesh.Vertices[t.IndexC];
        var n = JVector.Cross(b - a, c - a);
        float facing = JVector.Dot(n, direction);
        // Parallel rays and rays from behind miss.
        if (facing >= 0f)
            return false;
        float along = JVector.Dot(n, a - origin) / facing;
        if (along < 0f)
            return false;
        var p = origin + along * direction;
        float area = n.Length();
        if (!Inside(a, b, p, n, area) || !Inside(b, c, p, n, area) || !Inside(c, a, p, n, area))
            return false;
        normal = n * (1f / area);
        lambda = along;
        return true;
    }

    // The point's signed distance from edge from→to, times the edge's length and the normal's, against the
    // tolerance scaled the same way.
    private static bool Inside(in JVector from, in JVector to, in JVector p, in JVector n, float area)
    {
        var edge = to - from;
        return JVector.Dot(JVector.Cross(edge, p - from), n) >= -EDGE_TOLERANCE * edge.Length() * area;
    }
}
