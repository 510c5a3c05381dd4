using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Navigation;

/// <summary>
/// A navigation mesh of triangles over the walkable (here: drivable) surface, with a grid for lookups.
/// Queries: the nearest point within a radius (<see cref="SamplePosition"/>), a path of corners between two
/// points (A* over triangles through their shared edges, then the funnel pass that pulls the path tight
/// round the corners), and the nearest point of the mesh's outline (<see cref="FindClosestEdge"/>).
/// Heights come from the triangles, so gentle slopes work; the mesh does not stack floors.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>Side of a lookup grid cell, metres.</summary>
    public const float CELL_SIZE = 16f;

    /// <summary>Farthest the outline is searched for, metres.</summary>
    public const float MAX_EDGE_SEARCH = 500f;

    private readonly Vector3[] _vertices;
    // Three vertex indices per triangle, counter-clockwise seen from above in (x, z) as (x, y).
    private readonly int[] _triangles;
    // Per triangle edge (i, i+1): the neighbouring triangle, or -1 on the outline.
    private readonly int[] _neighbours;
    private readonly Vector3[] _centres;
    private readonly (int A, int B)[] _outline;
    private readonly Dictionary<(int X, int Z), List<int>> _triangleCells = [];
    private readonly Dictionary<(int X, int Z), List<int>> _outlineCells = [];
    private readonly float _minX, _minZ, _maxX, _maxZ;

    /// <summary>Builds a mesh from triangles (three vertex indices each, either winding).</summary>
    public NavMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles)
    {
        _vertices = [.. vertices];
        _triangles = [.. triangles];
        int count = _triangles.Length / 3;
        for (int t = 0; t < count; t++)
        {
            // Keep every triangle counter-clockwise in the (x, z) plane.
            var a = _vertices[_triangles[t * 3]];
            var b = _vertices[_triangles[t * 3 + 1]];
            var c = _vertices[_triangles[t * 3 + 2]];
            if (Cross2(b - a, c - a) < 0f)
                (_triangles[t * 3 + 1], _triangles[t * 3 + 2]) = (_triangles[t * 3 + 2], _triangles[t * 3 + 1]);
        }
        _neighbours = new int[_triangles.Length];
        Array.Fill(_neighbours, -1);
        var edges = new Dictionary<(int, int), (int Triangle, int Edge)>();
        for (int t = 0; t < count; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                int i = _triangles[t * 3 + e], j = _triangles[t * 3 + (e + 1) % 3];
                var key = (Math.Min(i, j), Math.Max(i, j));
                if (edges.Remove(key, out var other))
                {
                    _neighbours[t * 3 + e] = other.Triangle;
                    _neighbours[other.Triangle * 3 + other.Edge] = t;
                }
                else
                    edges[key] = (t, e);
            }
        }
        _outline = [.. edges.Values.Select(v => (_triangles[v.Triangle * 3 + v.Edge], _triangles[v.Triangle * 3 + (v.Edge + 1) % 3]))];
        _centres = new Vector3[count];
        _minX = _minZ = float.MaxValue;
        _maxX = _maxZ = float.MinValue;
        for (int t = 0; t < count; t++)
        {
            var (a, b, c) = Corners(t);
            _centres[t] = (a + b + c) / 3f;
            AddToCells(_triangleCells, t, MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)),
                MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
            _minX = MathF.Min(_minX, MathF.Min(a.X, MathF.Min(b.X, c.X)));
            _minZ = MathF.Min(_minZ, MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
            _maxX = MathF.Max(_maxX, MathF.Max(a.X, MathF.Max(b.X, c.X)));
            _maxZ = MathF.Max(_maxZ, MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
        }
        for (int e = 0; e < _outline.Length; e++)
        {
            var a = _vertices[_outline[e].A];
            var b = _vertices[_outline[e].B];
            AddToCells(_outlineCells, e, MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
        }
    }

    public int TriangleCount => _triangles.Length / 3;
    public int VertexCount => _vertices.Length;
    public int OutlineEdgeCount => _outline.Length;
    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>Area of the mesh seen from above, square metres.</summary>
    public float Area
    {
        get
        {
            float sum = 0f;
            for (int t = 0; t < TriangleCount; t++)
            {
                var (a, b, c) = Corners(t);
                sum += Cross2(b - a, c - a) * 0.5f;
            }
            return sum;
        }
    }

    /// <summary>The nearest point of the mesh to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/> metres.</summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance)
    {
        if (Nearest(sourcePosition, maxDistance, out var point, out _, out float distance))
        {
            hit = new NavMeshHit(point, Vector3.UnitY, distance);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>
    /// The nearest point of the mesh's outline to <paramref name="sourcePosition"/> (measured across the
    /// ground), with the direction off the mesh across that edge.
    /// </summary>
    public bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit)
    {
        hit = default;
        if (_outline.Length == 0)
            return false;
        var (cx, cz) = Cell(sourcePosition.X, sourcePosition.Z);
        float best = float.MaxValue;
        int bestEdge = -1;
        Vector3 bestPoint = default;
        int maxRing = (int)MathF.Ceiling(MAX_EDGE_SEARCH / CELL_SIZE);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Anything in a later ring is at least (ring - 1) cells away.
            if (bestEdge >= 0 && (ring - 1) * CELL_SIZE > best)
                break;
            foreach (var cell in Ring(cx, cz, ring))
            {
                if (!_outlineCells.TryGetValue(cell, out var list))
                    continue;
                foreach (int e in list)
                {
                    var a = _vertices[_outline[e].A];
                    var b = _vertices[_outline[e].B];
                    var p = ClosestOnSegment2(sourcePosition, a, b);
                    float d = MathUtil.Flat(p - sourcePosition).Length();
                    if (d < best)
                    {
                        best = d;
                        bestEdge = e;
                        bestPoint = p;
                    }
                }
            }
        }
        if (bestEdge < 0)
            return false;
        var ea = _vertices[_outline[bestEdge].A];
        var eb = _vertices[_outline[bestEdge].B];
        var along = MathUtil.Flat(eb - ea);
        // Triangles are counter-clockwise, so the mesh lies left of each outline edge: off the mesh is to its right.
        var outward = along.LengthSquared() > 1e-12f ? Vector3.Normalize(new Vector3(along.Z, 0f, -along.X)) : Vector3.Zero;
        hit = new NavMeshHit(bestPoint, outward, best);
        return true;
    }

    /// <summary>
    /// A path from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/> (both near the mesh):
    /// complete when the end is reachable, partial to the nearest reachable point otherwise; false when
    /// the start is not on the mesh.
    /// </summary>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshPath path)
    {
        path.ClearCorners();
        const float ON_MESH = 1f;
        if (!Nearest(sourcePosition, ON_MESH, out var start, out int startTri, out _))
            return false;
        bool endOnMesh = Nearest(targetPosition, ON_MESH, out var end, out int endTri, out _);
        var corridor = FindCorridor(startTri, start, endOnMesh ? endTri : -1, endOnMesh ? end : targetPosition, out bool reached);
        if (corridor.Count == 0)
            return false;
        if (!reached)
        {
            // Stop at the point of the last triangle nearest the target.
            end = ClosestOnTriangle(targetPosition, corridor[^1]);
        }
        path.Corners = [.. Funnel(corridor, start, end)];
        path.Status = reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>Height of the mesh under (x, z), or null off the mesh.</summary>
    public float? HeightAt(float x, float z)
    {
        var p = new Vector3(x, 0f, z);
        int t = TriangleUnder(p);
        return t < 0 ? null : PlaneHeight(t, x, z);
    }

    private bool Nearest(Vector3 p, float maxDistance, out Vector3 point, out int triangle, out float distance)
    {
        point = default;
        triangle = -1;
        distance = float.MaxValue;
        if (maxDistance < 0f || TriangleCount == 0)
            return false;
        var (x0, z0) = Cell(p.X - maxDistance, p.Z - maxDistance);
        var (x1, z1) = Cell(p.X + maxDistance, p.Z + maxDistance);
        // A radius wider than the mesh is searched over the mesh's own cells.
        var (mx0, mz0) = Cell(_minX, _minZ);
        var (mx1, mz1) = Cell(_maxX, _maxZ);
        x0 = Math.Max(x0, mx0); z0 = Math.Max(z0, mz0);
        x1 = Math.Min(x1, mx1); z1 = Math.Min(z1, mz1);
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                if (!_triangleCells.TryGetValue((cx, cz), out var list))
                    continue;
                foreach (int t in list)
                {
                    var q = ClosestOnTriangle(p, t);
                    float d = Vector3.Distance(p, q);
                    if (d < distance)
                    {
                        distance = d;
                        point = q;
                        triangle = t;
                    }
                }
            }
        }
        return triangle >= 0 && distance <= maxDistance;
    }

    private int TriangleUnder(Vector3 p)
    {
        if (!_triangleCells.TryGetValue(Cell(p.X, p.Z), out var list))
            return -1;
        foreach (int t in list)
        {
            if (Inside(t, p))
                return t;
        }
        return -1;
    }

    private Vector3 ClosestOnTriangle(Vector3 p, int t)
    {
        if (Inside(t, p))
            return new Vector3(p.X, PlaneHeight(t, p.X, p.Z), p.Z);
        var (a, b, c) = Corners(t);
        var best = ClosestOnSegment3(p, a, b);
        var q = ClosestOnSegment3(p, b, c);
        if (Vector3.DistanceSquared(p, q) < Vector3.DistanceSquared(p, best))
            best = q;
        q = ClosestOnSegment3(p, c, a);
        if (Vector3.DistanceSquared(p, q) < Vector3.DistanceSquared(p, best))
            best = q;
        return best;
    }

    private bool Inside(int t, Vector3 p)
    {
        var (a, b, c) = Corners(t);
        const float EPS = -1e-4f;
        return Cross2(b - a, p - a) >= EPS && Cross2(c - b, p - b) >= EPS && Cross2(a - c, p - c) >= EPS;
    }

    private float PlaneHeight(int t, float x, float z)
    {
        var (a, b, c) = Corners(t);
        float det = Cross2(b - a, c - a);
        if (MathF.Abs(det) < 1e-9f)
            return (a.Y + b.Y + c.Y) / 3f;
        var p = new Vector3(x, 0f, z);
        float wb = Cross2(p - a, c - a) / det;
        float wc = Cross2(b - a, p - a) / det;
        return a.Y + (b.Y - a.Y) * wb + (c.Y - a.Y) * wc;
    }

    private (Vector3 A, Vector3 B, Vector3 C) Corners(int t) =>
        (_vertices[_triangles[t * 3]], _vertices[_triangles[t * 3 + 1]], _vertices[_triangles[t * 3 + 2]]);

    private void AddToCells(Dictionary<(int X, int Z), List<int>> cells, int item, float minX, float minZ, float maxX, float maxZ)
    {
        var (x0, z0) = Cell(minX, minZ);
        var (x1, z1) = Cell(maxX, maxZ);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (!cells.TryGetValue((x, z), out var list))
                    cells[(x, z)] = list = [];
                list.Add(item);
            }
        }
    }

    private static (int X, int Z) Cell(float x, float z) => ((int)MathF.Floor(x / CELL_SIZE), (int)MathF.Floor(z / CELL_SIZE));

    private static IEnumerable<(int X, int Z)> Ring(int cx, int cz, int r)
    {
        if (r == 0)
        {
            yield return (cx, cz);
            yield break;
        }
        for (int x = cx - r; x <= cx + r; x++)
        {
            yield return (x, cz - r);
            yield return (x, cz + r);
        }
        for (int z = cz - r + 1; z <= cz + r - 1; z++)
        {
            yield return (cx - r, z);
            yield return (cx + r, z);
        }
    }

    /// <summary>2D cross product in the ground plane, (x, z) taken as (x, y).</summary>
    internal static float Cross2(Vector3 u, Vector3 v) => u.X * v.Z - u.Z * v.X;

    private static Vector3 ClosestOnSegment3(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest point of segment ab to p measured across the ground, with the segment's height there.</summary>
    private static Vector3 ClosestOnSegment2(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = MathUtil.Flat(b - a);
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(MathUtil.Flat(p - a), ab) / len2, 0f, 1f);
        return a + (b - a) * t;
    }
}
