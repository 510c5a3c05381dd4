using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Triangulate.Polygon;

namespace PatrolCity.Engine.Navigation;

/// <summary>
/// Builds a navigation mesh from surface polygons (for a city: its road pieces): they are merged into
/// one outline with holes and triangulated with a constrained Delaunay triangulation (NetTopologySuite),
/// so that neighbouring pieces share edges and the mesh's outline is the surface's real edge.
/// Coordinates are snapped to the millimetre first, so pieces that meet edge to edge merge cleanly.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Grid the input is snapped to before the merge: a millimetre.</summary>
    public const double SNAP_SCALE = 1000.0;

    /// <summary>A mesh over the union of <paramref name="polygons"/> (each a simple outline, either winding; heights from the nearest input piece).</summary>
    public static NavMesh FromPolygons(IEnumerable<IReadOnlyList<Vector3>> polygons)
    {
        var factory = new GeometryFactory(new PrecisionModel(SNAP_SCALE));
        var pieces = new List<Geometry>();
        var heights = new List<(Geometry Shape, float Y)>();
        foreach (var outline in polygons)
        {
            if (outline.Count < 3)
                continue;
            var ring = new Coordinate[outline.Count + 1];
            float y = 0f;
            for (int i = 0; i < outline.Count; i++)
            {
                ring[i] = Snap(outline[i].X, outline[i].Z);
                y += outline[i].Y;
            }
            ring[^1] = ring[0];
            var polygon = factory.CreatePolygon(ring);
            if (!polygon.IsValid || polygon.Area <= 0)
                continue;
            pieces.Add(polygon);
            heights.Add((polygon, y / outline.Count));
        }
        if (pieces.Count == 0)
            return new NavMesh([], []);
        var merged = CascadedPolygonUnion.Union(pieces);
        var vertices = new List<Vector3>();
        var index = new Dictionary<(long, long), int>();
        var triangles = new List<int>();
        for (int g = 0; g < merged.NumGeometries; g++)
        {
            if (merged.GetGeometryN(g) is not Polygon part || part.IsEmpty)
                continue;
            var mesh = ConstrainedDelaunayTriangulator.Triangulate(part);
            for (int t = 0; t < mesh.NumGeometries; t++)
            {
                if (mesh.GetGeometryN(t) is not Polygon tri)
                    continue;
                var c = tri.ExteriorRing.Coordinates;
                if (c.Length < 4)
                    continue;
                for (int k = 0; k < 3; k++)
                    triangles.Add(Vertex(c[k], vertices, index, heights));
            }
        }
        return new NavMesh(vertices, triangles);
    }

    private static Coordinate Snap(float x, float z) =>
        new(Math.Round(x * SNAP_SCALE) / SNAP_SCALE, Math.Round(z * SNAP_SCALE) / SNAP_SCALE);

    private static int Vertex(Coordinate c, List<Vector3> vertices, Dictionary<(long, long), int> index, List<(Geometry Shape, float Y)> heights)
    {
        var key = ((long)Math.Round(c.X * SNAP_SCALE), (long)Math.Round(c.Y * SNAP_SCALE));
        if (index.TryGetValue(key, out int i))
            return i;
        i = vertices.Count;
        vertices.Add(new Vector3((float)c.X, HeightAt(c, heights), (float)c.Y));
        index[key] = i;
        return i;
    }

    private static float HeightAt(Coordinate c, List<(Geometry Shape, float Y)> heights)
    {
        var point = new Point(c);
        float best = heights[0].Y;
        double bestDistance = double.MaxValue;
        foreach (var (shape, y) in heights)
        {
            double d = shape.Distance(point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = y;
                if (d == 0)
                    break;
            }
        }
        return best;
    }
}
