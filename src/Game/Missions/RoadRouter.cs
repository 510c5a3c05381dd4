using System.Numerics;
using PatrolCity.World;

namespace PatrolCity.Missions;

/// <summary>
/// Routes along the city's lanes: the shortest way by road, keeping to the right-hand lanes and their
/// turns, from a point (and optionally a heading) to another point. Lanes are sampled once into short
/// polylines and filed in a grid of square cells; a query finds the nearest lane at each end from the
/// cells around it and runs Dijkstra over the lane joints, stopping once the target lane is settled.
/// </summary>
public sealed class RoadRouter
{
    /// <summary>Metres between the points a lane is sampled into.</summary>
    public const float SAMPLE_SPACING = 6f;
    /// <summary>Extra metres charged for starting on a lane that runs against the wanted heading.</summary>
    public const float WRONG_WAY_PENALTY = 25f;
    /// <summary>Side of a cell of the lane grid, metres.</summary>
    public const float CELL = 30f;
    /// <summary>Extra metres charged for moving over to the lane beside, so a way keeps its lane unless a turn needs another.</summary>
    public const float LANE_CHANGE_PENALTY = 10f;

    private readonly Vector3[][] _points;
    private readonly float[][] _along;
    private readonly int[][] _next;
    private readonly float[] _length;
    private readonly Vector3[] _direction;
    private readonly bool[] _isIntersection;
    // For each straight lane, the other lanes of its road that run beside it the same way: a car moves over
    // between them anywhere along the road.
    private readonly int[][] _beside;
    // Scratch for the search, reused between queries.
    private readonly float[] _cost;
    private readonly int[] _from;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _chain = [];
    private int _startLane;
    private float _startAlong;
    private Vector3 _origin;
    // The lane grid: for each cell, the (lane, point) starts of the lane pieces that touch it.
    private readonly Dictionary<(int X, int Z), List<(int Lane, int Point)>> _cells = [];
    private readonly int _minCellX, _maxCellX, _minCellZ, _maxCellZ;

    public RoadRouter(CityLayout layout)
    {
        var lanes = layout.AllLanes.ToList();
        var index = new Dictionary<(int Road, int Lane), int>();
        for (int i = 0; i < lanes.Count; i++)
            index[(lanes[i].RoadId, lanes[i].LaneId)] = i;
        int n = lanes.Count;
        _points = new Vector3[n][];
        _along = new float[n][];
        _next = new int[n][];
        _length = new float[n];
        _direction = new Vector3[n];
        _isIntersection = new bool[n];
        _cost = new float[n];
        _from = new int[n];
        for (int i = 0; i < n; i++)
        {
            var lane = lanes[i];
            float length = lane.ArcLength();
            int steps = Math.Max(1, (int)MathF.Ceiling(length / SAMPLE_SPACING));
            var points = new Vector3[steps + 1];
            var along = new float[steps + 1];
            for (int k = 0; k <= steps; k++)
            {
                points[k] = lane.PointAt(k / (float)steps);
                along[k] = k == 0 ? 0f : along[k - 1] + Vector3.Distance(points[k - 1], points[k]);
            }
            _points[i] = points;
            _along[i] = along;
            _length[i] = along[^1];
            var d = lane.End - lane.Start;
            _direction[i] = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitX;
            _isIntersection[i] = lane.IsIntersection;
            _next[i] = lane.Joints.Select(j => index.TryGetValue((j.RoadID, j.LaneID), out int t) ? t : -1).Where(t => t >= 0).ToArray();
        }
        _beside = new int[n][];
        for (int i = 0; i < n; i++)
        {
            _beside[i] = _isIntersection[i] ? [] : Enumerable.Range(0, n).Where(j => j != i && !_isIntersection[j]
                && lanes[j].RoadId == lanes[i].RoadId && Vector3.Dot(_direction[i], _direction[j]) > 0.99f
                && MathF.Abs(Vector3.Dot(lanes[j].Start - lanes[i].Start, _direction[i])) < 1f).ToArray();
        }
        _minCellX = _minCellZ = int.MaxValue;
        _maxCellX = _maxCellZ = int.MinValue;
        for (int lane = 0; lane < n; lane++)
        {
            var pts = _points[lane];
            for (int k = 0; k + 1 < pts.Length; k++)
            {
                var (x0, z0) = CellOf(Vector3.Min(pts[k], pts[k + 1]));
                var (x1, z1) = CellOf(Vector3.Max(pts[k], pts[k + 1]));
                for (int x = x0; x <= x1; x++)
                {
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!_cells.TryGetValue((x, z), out var list))
                            _cells[(x, z)] = list = [];
                        list.Add((lane, k));
                    }
                }
                _minCellX = Math.Min(_minCellX, x0);
                _maxCellX = Math.Max(_maxCellX, x1);
                _minCellZ = Math.Min(_minCellZ, z0);
                _maxCellZ = Math.Max(_maxCellZ, z1);
            }
        }
    }

    public int LaneCount => _points.Length;

    /// <summary>
    /// The way by road from <paramref name="from"/> to <paramref name="to"/> as points, starting with
    /// <paramref name="from"/> and ending with <paramref name="to"/>; just the two when no lane joins them.
    /// With a heading, the start lane is one that runs along it where there is one near.
    /// </summary>
    public List<Vector3> Route(Vector3 from, Vector3 to, Vector3? fromHeading = null, Vector3? toHeading = null)
    {
        var route = new List<Vector3>();
        Route(from, to, route, fromHeading, toHeading);
        return route;
    }

    /// <summary>As <see cref="Route(Vector3, Vector3, Vector3?, Vector3?)"/>, into <paramref name="route"/> (cleared first).</summary>
    public void Route(Vector3 from, Vector3 to, List<Vector3> route, Vector3? fromHeading = null, Vector3? toHeading = null)
    {
        var end = _points.Length == 0 ? (-1, 0f) : Nearest(to, toHeading);
        SearchFrom(from, fromHeading, end.Item1);
        PathToEnd(to, route, end);
    }

    /// <summary>Finds the distance by road from <paramref name="from"/> to every lane; <see cref="CostTo"/> and <see cref="PathTo"/> then read it.</summary>
    public void SearchFrom(Vector3 from, Vector3? heading = null) => SearchFrom(from, heading, -1);

    // With a target lane, the search stops once that lane's distance is final.
    private void SearchFrom(Vector3 from, Vector3? heading, int targetLane)
    {
        _origin = from;
        Array.Fill(_cost, float.MaxValue);
        _open.Clear();
        if (_points.Length == 0)
            return;
        (_startLane, _startAlong) = Nearest(from, heading);
        // The car may go on in its lane or move over to one beside it before the next crossing.
        Seed(_startLane, 0f);
        foreach (int beside in _beside[_startLane])
            Seed(beside, LANE_CHANGE_PENALTY);
        while (_open.TryDequeue(out int lane, out float cost))
        {
            if (cost > _cost[lane])
                continue;
            if (lane == targetLane)
                return;
            float reach = cost + _length[lane];
            foreach (int next in _next[lane])
                Relax(next, lane, reach);
            foreach (int beside in _beside[lane])
                Relax(beside, lane, cost + LANE_CHANGE_PENALTY);
        }
    }

    private void Seed(int lane, float penalty)
    {
        float first = _length[lane] - _startAlong + penalty;
        foreach (int next in _next[lane])
            Relax(next, lane, first);
    }

    private void Relax(int lane, int from, float cost)
    {
        if (cost >= _cost[lane] || IsStartLane(lane))
            return;
        _cost[lane] = cost;
        _from[lane] = from;
        _open.Enqueue(lane, cost);
    }

    private bool IsStartLane(int lane) => lane == _startLane || _beside[_startLane].Contains(lane);

    /// <summary>Metres by road from the last search's start to <paramref name="to"/>; infinity when no lane leads there.</summary>
    public float CostTo(Vector3 to, Vector3? heading = null)
    {
        if (_points.Length == 0)
            return float.PositiveInfinity;
        var (lane, along) = Nearest(to, heading);
        if (lane == _startLane && along >= _startAlong)
            return along - _startAlong;
        return _cost[lane] == float.MaxValue ? float.PositiveInfinity : _cost[lane] + along;
    }

    /// <summary>The way from the last search's start to <paramref name="to"/>, into <paramref name="route"/> (cleared first).</summary>
    public void PathTo(Vector3 to, List<Vector3> route, Vector3? heading = null) =>
        PathToEnd(to, route, _points.Length == 0 ? (-1, 0f) : Nearest(to, heading));

    private void PathToEnd(Vector3 to, List<Vector3> route, (int Lane, float Along) end)
    {
        route.Clear();
        route.Add(_origin);
        if (_points.Length == 0)
        {
            route.Add(to);
            return;
        }
        var (endLane, endAlong) = end;
        if ((endLane == _startLane || _beside[endLane].Contains(_startLane)) && endAlong >= _startAlong)
        {
            // Ahead on the same lane, or on one beside it: on along the road and over.
            AddStretch(route, _startLane, _startAlong, endAlong);
            route.Add(to);
            return;
        }
        if (_cost[endLane] == float.MaxValue)
        {
            route.Add(to);
            return;
        }
        _chain.Clear();
        int first = endLane;
        for (; !IsStartLane(first); first = _from[first])
        {
            _chain.Add(first);
            if (_chain.Count > _points.Length)
                break;
        }
        _chain.Reverse();
        AddStretch(route, first, _startAlong, _length[first]);
        for (int c = 0; c < _chain.Count - 1; c++)
        {
            // A lane left for the one beside it at its start is not driven: the way moves over at once.
            if (!_beside[_chain[c]].Contains(_chain[c + 1]))
                AddStretch(route, _chain[c], 0f, _length[_chain[c]]);
        }
        AddStretch(route, endLane, 0f, endAlong);
        route.Add(to);
    }

    /// <summary>Length of a polyline, metres.</summary>
    public static float Length(IReadOnlyList<Vector3> points)
    {
        float length = 0f;
        for (int i = 1; i < points.Count; i++)
            length += Vector3.Distance(points[i - 1], points[i]);
        return length;
    }

    /// <summary>The lane nearest to <paramref name="p"/> on the ground, and how far along it the nearest point lies.</summary>
    private (int Lane, float Along) Nearest(Vector3 p, Vector3? heading)
    {
        int best = 0;
        float bestScore = float.MaxValue, bestAlong = 0f;
        var flat = new Vector2(p.X, p.Z);
        Vector3? wanted = heading is { } h && new Vector2(h.X, h.Z).LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(h.X, 0f, h.Z)) : null;
        var (cx, cz) = CellOf(p);
        int rings = Math.Max(Math.Max(Math.Abs(cx - _minCellX), Math.Abs(cx - _maxCellX)), Math.Max(Math.Abs(cz - _minCellZ), Math.Abs(cz - _maxCellZ)));
        for (int r = 0; r <= rings; r++)
        {
            for (int x = cx - r; x <= cx + r; x++)
            {
                for (int z = cz - r; z <= cz + r; z++)
                {
                    // Only the ring's border: the inside was searched before.
                    if (Math.Abs(x - cx) != r && Math.Abs(z - cz) != r)
                        continue;
                    if (!_cells.TryGetValue((x, z), out var pieces))
                        continue;
                    foreach (var (lane, k) in pieces)
                        Score(lane, k, flat, wanted, ref best, ref bestScore, ref bestAlong);
                }
            }
            // Anything beyond this ring is at least r cells away.
            if (bestScore <= r * CELL)
                break;
        }
        return (best, bestAlong);
    }

    private void Score(int lane, int k, Vector2 flat, Vector3? wanted, ref int best, ref float bestScore, ref float bestAlong)
    {
        var pts = _points[lane];
        var a = new Vector2(pts[k].X, pts[k].Z);
        var b = new Vector2(pts[k + 1].X, pts[k + 1].Z);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(flat - a, ab) / len2, 0f, 1f) : 0f;
        float score = Vector2.Distance(flat, a + ab * t);
        if (wanted is { } w && len2 > 1e-8f)
        {
            var dir = Vector2.Normalize(ab);
            float along = dir.X * w.X + dir.Y * w.Z;
            score += along < 0f ? WRONG_WAY_PENALTY : (1f - along) * WRONG_WAY_PENALTY * 0.5f;
        }
        // Turning lanes overlap the crossing: a straight lane wins a tie.
        if (_isIntersection[lane])
            score += 0.5f;
        if (score < bestScore)
        {
            bestScore = score;
            best = lane;
            bestAlong = _along[lane][k] + (_along[lane][k + 1] - _along[lane][k]) * t;
        }
    }

    private static (int X, int Z) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / CELL), (int)MathF.Floor(p.Z / CELL));

    private void AddStretch(List<Vector3> route, int lane, float from, float to)
    {
        var pts = _points[lane];
        var along = _along[lane];
        for (int k = 0; k < pts.Length; k++)
        {
            if (along[k] > from + 0.5f && along[k] < to - 0.5f)
                route.Add(pts[k]);
        }
        route.Add(PointAlong(lane, to));
    }

    private Vector3 PointAlong(int lane, float distance)
    {
        var pts = _points[lane];
        var along = _along[lane];
        for (int k = 0; k + 1 < pts.Length; k++)
        {
            if (distance <= along[k + 1])
            {
                float span = along[k + 1] - along[k];
                float t = span > 1e-6f ? (distance - along[k]) / span : 0f;
                return Vector3.Lerp(pts[k], pts[k + 1], Math.Clamp(t, 0f, 1f));
            }
        }
        return pts[^1];
    }
}
