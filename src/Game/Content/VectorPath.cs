using System.Numerics;

namespace PatrolCity.Content;

/// <summary>
/// Outlines to fill: closed contours with the non-zero rule. Solid parts are stored counter-clockwise
/// and holes clockwise whatever order their points came in, so overlapping solids join and holes cut.
/// Coordinates are design units; the canvas scales them.
/// </summary>
internal sealed class VectorPath
{
    private const float ROUND_SEGMENT_LENGTH = 1.5f;
    private const int MIN_ROUND_SEGMENTS = 12;
    /// <summary>Turn (radians) above which a stroke gets a round join.</summary>
    private const float JOIN_TURN = 0.25f;

    public List<Vector2[]> Contours { get; } = [];

    public VectorPath Polygon(IEnumerable<Vector2> points, bool hole = false)
    {
        var p = points.ToArray();
        if (p.Length < 3)
            return this;
        if (SignedArea(p) < 0 != hole)
            Array.Reverse(p);
        Contours.Add(p);
        return this;
    }

    public VectorPath Polygon(params Vector2[] points) => Polygon(points, hole: false);

    public VectorPath Rect(float x0, float y0, float x1, float y1, bool hole = false) =>
        Polygon([new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)], hole);

    public VectorPath RoundedRect(float x0, float y0, float x1, float y1, float radius, bool hole = false)
    {
        radius = MathF.Min(radius, MathF.Min(x1 - x0, y1 - y0) * 0.5f);
        var pts = new List<Vector2>();
        int n = Segments(radius) / 4 + 2;
        void Corner(float cx, float cy, float start)
        {
            for (int i = 0; i <= n; i++)
            {
                float a = start + MathF.PI * 0.5f * i / n;
                pts.Add(new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius));
            }
        }
        Corner(x1 - radius, y0 + radius, -MathF.PI * 0.5f);
        Corner(x1 - radius, y1 - radius, 0f);
        Corner(x0 + radius, y1 - radius, MathF.PI * 0.5f);
        Corner(x0 + radius, y0 + radius, MathF.PI);
        return Polygon(pts, hole);
    }

    public VectorPath Circle(Vector2 centre, float radius, bool hole = false) => Ellipse(centre, radius, radius, 0f, hole);

    public VectorPath Ellipse(Vector2 centre, float rx, float ry, float angle, bool hole = false)
    {
        int n = Segments(MathF.Max(rx, ry));
        var rot = Matrix3x2.CreateRotation(angle);
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            pts[i] = centre + Vector2.Transform(new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry), rot);
        }
        return Polygon(pts, hole);
    }

    /// <summary>A ring between two radii (the inner part is a hole of this same path).</summary>
    public VectorPath Ring(Vector2 centre, float inner, float outer)
    {
        Circle(centre, outer);
        return Circle(centre, inner, hole: true);
    }

    /// <summary>A band along an arc from <paramref name="from"/> to <paramref name="to"/> radians (0 = +X, y grows downwards).</summary>
    public VectorPath Arc(Vector2 centre, float inner, float outer, float from, float to, bool hole = false)
    {
        int n = Math.Max(2, (int)(Segments(outer) * MathF.Abs(to - from) / MathF.Tau));
        var pts = new List<Vector2>();
        for (int i = 0; i <= n; i++)
            pts.Add(centre + Dir(from + (to - from) * i / n) * outer);
        for (int i = n; i >= 0; i--)
            pts.Add(centre + Dir(from + (to - from) * i / n) * inner);
        return Polygon(pts, hole);
    }

    /// <summary>A regular star of <paramref name="points"/> tips, the first pointing up.</summary>
    public VectorPath Star(Vector2 centre, float outer, float inner, int points = 5, bool hole = false)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = -MathF.PI * 0.5f + MathF.PI * i / points;
            pts[i] = centre + Dir(a) * (i % 2 == 0 ? outer : inner);
        }
        return Polygon(pts, hole);
    }

    /// <summary>A thick line through <paramref name="points"/> with round joins and ends.</summary>
    public VectorPath Stroke(IReadOnlyList<Vector2> points, float width, bool closed = false, bool hole = false)
    {
        float h = width * 0.5f;
        int count = closed ? points.Count : points.Count - 1;
        for (int i = 0; i < count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            var d = b - a;
            if (d.LengthSquared() < 1e-8f)
                continue;
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * h;
            Polygon([a + n, b + n, b - n, a - n], hole);
        }
        // Round joins only where the line turns visibly; on smooth curves the segments already meet.
        for (int i = 0; i < points.Count; i++)
        {
            bool end = !closed && (i == 0 || i == points.Count - 1);
            if (end || Turn(points[(i + points.Count - 1) % points.Count], points[i], points[(i + 1) % points.Count]) > JOIN_TURN)
                Circle(points[i], h, hole);
        }
        return this;
    }

    public VectorPath Line(Vector2 a, Vector2 b, float width, bool hole = false) => Stroke([a, b], width, hole: hole);

    /// <summary>Points along a cubic Bézier curve, for building contours.</summary>
    public static IEnumerable<Vector2> Bezier(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1f - t;
            yield return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
        }
    }

    /// <summary>The same contours moved by <paramref name="offset"/>.</summary>
    public VectorPath Translated(Vector2 offset)
    {
        var copy = new VectorPath();
        foreach (var c in Contours)
            copy.Contours.Add(c.Select(p => p + offset).ToArray());
        return copy;
    }

    /// <summary>Shrinks the path about its own centre to fit <paramref name="maxWidth"/> x <paramref name="maxHeight"/>, then centres it on <paramref name="centre"/>.</summary>
    public VectorPath FitInto(Vector2 centre, float maxWidth, float maxHeight)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in Contours)
        {
            foreach (var p in c)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        var size = max - min;
        float k = MathF.Min(1f, MathF.Min(maxWidth / MathF.Max(size.X, 1e-4f), maxHeight / MathF.Max(size.Y, 1e-4f)));
        var middle = (min + max) * 0.5f;
        var fitted = new VectorPath();
        foreach (var c in Contours)
            fitted.Contours.Add(c.Select(p => centre + (p - middle) * k).ToArray());
        return fitted;
    }

    /// <summary>The outlines of every contour as a thick line, for rims and outlines.</summary>
    public VectorPath Outline(float width)
    {
        var outline = new VectorPath();
        foreach (var c in Contours)
            outline.Stroke(c, width, closed: true);
        return outline;
    }

    public static Vector2 Dir(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    private static float Turn(Vector2 previous, Vector2 at, Vector2 next)
    {
        var a = at - previous;
        var b = next - at;
        if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f)
            return 0f;
        float cos = Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f));
    }

    private static int Segments(float radius) => Math.Max(MIN_ROUND_SEGMENTS, (int)(MathF.Tau * radius / ROUND_SEGMENT_LENGTH));

    private static float SignedArea(Vector2[] p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return a * 0.5f;
    }
}
