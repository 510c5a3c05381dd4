using System.Numerics;

namespace PatrolCity.Engine.Navigation;

public sealed partial class NavMesh
{
    /// <summary>
    /// A* over triangles: each step crosses a shared edge at its midpoint, so the cost is the length of
    /// that polyline and the estimate the straight distance to the end. With no end triangle, or when it
    /// cannot be reached, the corridor leads to the explored triangle nearest the end.
    /// </summary>
    private List<int> FindCorridor(int startTri, Vector3 start, int endTri, Vector3 end, out bool reached)
    {
        int count = TriangleCount;
        var cost = new float[count];
        var parent = new int[count];
        var entry = new Vector3[count];
        var closed = new bool[count];
        Array.Fill(cost, float.MaxValue);
        Array.Fill(parent, -1);
        var open = new PriorityQueue<int, float>();
        cost[startTri] = 0f;
        entry[startTri] = start;
        open.Enqueue(startTri, Vector3.Distance(start, end));
        int best = startTri;
        float bestEstimate = Vector3.Distance(ClosestOnTriangle(end, startTri), end);
        reached = false;
        while (open.TryDequeue(out int t, out _))
        {
            if (closed[t])
                continue;
            closed[t] = true;
            if (t == endTri)
            {
                reached = true;
                best = t;
                break;
            }
            float estimate = Vector3.Distance(ClosestOnTriangle(end, t), end);
            if (estimate < bestEstimate)
            {
                bestEstimate = estimate;
                best = t;
            }
            for (int e = 0; e < 3; e++)
            {
                int n = _neighbours[t * 3 + e];
                if (n < 0 || closed[n])
                    continue;
                var mid = (_vertices[_triangles[t * 3 + e]] + _vertices[_triangles[t * 3 + (e + 1) % 3]]) * 0.5f;
                float g = cost[t] + Vector3.Distance(entry[t], mid);
                if (g >= cost[n])
                    continue;
                cost[n] = g;
                parent[n] = t;
                entry[n] = mid;
                open.Enqueue(n, g + Vector3.Distance(mid, end));
            }
        }
        var corridor = new List<int>();
        for (int t = best; t >= 0; t = parent[t])
            corridor.Add(t);
        corridor.Reverse();
        return corridor;
    }

    /// <summary>The corners of the shortest way through the corridor's shared edges (the simple funnel algorithm).</summary>
    private List<Vector3> Funnel(List<int> corridor, Vector3 start, Vector3 end)
    {
        // Portals as (left, right) seen in the direction of travel; the first and last are the end points.
        var lefts = new List<Vector3>(corridor.Count + 1) { start };
        var rights = new List<Vector3>(corridor.Count + 1) { start };
        for (int k = 0; k + 1 < corridor.Count; k++)
        {
            int t = corridor[k], next = corridor[k + 1];
            for (int e = 0; e < 3; e++)
            {
                if (_neighbours[t * 3 + e] != next)
                    continue;
                // Counter-clockwise triangles: leaving through edge (e, e+1), vertex e is on the right.
                rights.Add(_vertices[_triangles[t * 3 + e]]);
                lefts.Add(_vertices[_triangles[t * 3 + (e + 1) % 3]]);
                break;
            }
        }
        lefts.Add(end);
        rights.Add(end);

        var points = new List<Vector3> { start };
        var apex = start;
        var left = lefts[0];
        var right = rights[0];
        int leftIndex = 0, rightIndex = 0;
        // Each restart moves the apex on, so the scan ends; the bound only guards against a degenerate corridor.
        int budget = lefts.Count * lefts.Count + 8;
        for (int i = 1; i < lefts.Count; i++)
        {
            if (--budget < 0)
                break;
            var l = lefts[i];
            var r = rights[i];
            if (TriArea2(apex, right, r) <= 0f)
            {
                if (apex == right || apex == left || TriArea2(apex, left, r) > 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left: the left point is a corner.
                    AddCorner(points, left);
                    apex = left;
                    int corner = leftIndex;
                    right = left = apex;
                    leftIndex = rightIndex = corner;
                    i = corner;
                    continue;
                }
            }
            if (TriArea2(apex, left, l) >= 0f)
            {
                if (apex == left || apex == right || TriArea2(apex, right, l) < 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(points, right);
                    apex = right;
                    int corner = rightIndex;
                    right = left = apex;
                    leftIndex = rightIndex = corner;
                    i = corner;
                    continue;
                }
            }
        }
        AddCorner(points, end);
        if (points.Count == 1)
            points.Add(end);
        return points;
    }

    private static void AddCorner(List<Vector3> points, Vector3 p)
    {
        if (Vector3.DistanceSquared(points[^1], p) > 1e-8f)
            points.Add(p);
    }

    /// <summary>Twice the signed area of (a, b, c) in the ground plane, in the sign the funnel expects.</summary>
    private static float TriArea2(Vector3 a, Vector3 b, Vector3 c) =>
        (c.X - a.X) * (b.Z - a.Z) - (b.X - a.X) * (c.Z - a.Z);
}
