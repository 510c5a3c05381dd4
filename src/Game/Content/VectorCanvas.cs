using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// A small antialiased rasteriser for badges and icons: fills <see cref="VectorPath"/>s with a colour
/// or a gradient, or erases them, onto premultiplied RGBA. Coverage is exact across each pixel row and
/// sampled on <see cref="SUB_ROWS"/> lines down it, which gives clean edges at any size.
/// </summary>
internal sealed class VectorCanvas
{
    public const int SUB_ROWS = 8;

    private readonly float[] _rgba;
    private readonly float[] _coverage;

    public VectorCanvas(int width, int height, float designSize)
    {
        Width = width;
        Height = height;
        Unit = width / designSize;
        _rgba = new float[width * height * 4];
        _coverage = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels per design unit.</summary>
    public float Unit { get; }

    public void Fill(VectorPath path, Color color) => Fill(path, (_, _) => color);

    /// <summary>Fills with a colour that depends on the design-unit position (gradients).</summary>
    public void Fill(VectorPath path, Func<float, float, Color> paint)
    {
        var (x0, y0, x1, y1) = Cover(path);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = y * Width + x;
                float cov = MathF.Min(1f, _coverage[i]);
                if (cov <= 0f)
                    continue;
                var c = paint((x + 0.5f) / Unit, (y + 0.5f) / Unit);
                float a = c.A * cov, keep = 1f - a;
                int p = i * 4;
                _rgba[p] = c.R * a + _rgba[p] * keep;
                _rgba[p + 1] = c.G * a + _rgba[p + 1] * keep;
                _rgba[p + 2] = c.B * a + _rgba[p + 2] * keep;
                _rgba[p + 3] = a + _rgba[p + 3] * keep;
            }
        }
    }

    /// <summary>Cuts the path out of what is drawn (it becomes transparent).</summary>
    public void Erase(VectorPath path)
    {
        var (x0, y0, x1, y1) = Cover(path);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = y * Width + x;
                float keep = 1f - MathF.Min(1f, _coverage[i]);
                int p = i * 4;
                _rgba[p] *= keep;
                _rgba[p + 1] *= keep;
                _rgba[p + 2] *= keep;
                _rgba[p + 3] *= keep;
            }
        }
    }

    /// <summary>The picture as a texture; fully transparent pixels take <paramref name="clearColor"/> so filtering adds no dark fringe.</summary>
    public Texture2D ToTexture(Color clearColor)
    {
        var pixels = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            int p = i * 4;
            float a = _rgba[p + 3];
            var c = a > 1e-4f
                ? new Color(_rgba[p] / a, _rgba[p + 1] / a, _rgba[p + 2] / a, a)
                : clearColor.WithAlpha(0f);
            pixels[p] = c.R8;
            pixels[p + 1] = c.G8;
            pixels[p + 2] = c.B8;
            pixels[p + 3] = c.A8;
        }
        return new Texture2D(Width, Height, pixels);
    }

    /// <summary>Computes the path's coverage into the scratch buffer; returns the pixel box it touched.</summary>
    private (int x0, int y0, int x1, int y1) Cover(VectorPath path)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var edges = new List<(Vector2 a, Vector2 b, int dir)>();
        foreach (var contour in path.Contours)
        {
            for (int i = 0; i < contour.Length; i++)
            {
                var a = contour[i] * Unit;
                var b = contour[(i + 1) % contour.Length] * Unit;
                minX = MathF.Min(minX, a.X); maxX = MathF.Max(maxX, a.X);
                minY = MathF.Min(minY, a.Y); maxY = MathF.Max(maxY, a.Y);
                if (a.Y != b.Y)
                    edges.Add(a.Y < b.Y ? (a, b, 1) : (b, a, -1));
            }
        }
        if (edges.Count == 0)
            return (0, 0, 0, 0);
        int x0 = Math.Clamp((int)MathF.Floor(minX), 0, Width), x1 = Math.Clamp((int)MathF.Ceiling(maxX) + 1, 0, Width);
        int y0 = Math.Clamp((int)MathF.Floor(minY), 0, Height), y1 = Math.Clamp((int)MathF.Ceiling(maxY) + 1, 0, Height);
        for (int y = y0; y < y1; y++)
            Array.Clear(_coverage, y * Width + x0, x1 - x0);

        const float WEIGHT = 1f / SUB_ROWS;
        // Edges enter an active list as the scan line reaches their top and leave past their bottom.
        edges.Sort((p, q) => p.a.Y.CompareTo(q.a.Y));
        var active = new List<(Vector2 a, Vector2 b, int dir)>();
        var crossings = new List<(float x, int dir)>();
        int next = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int sub = 0; sub < SUB_ROWS; sub++)
            {
                float sy = y + (sub + 0.5f) / SUB_ROWS;
                while (next < edges.Count && edges[next].a.Y <= sy)
                    active.Add(edges[next++]);
                active.RemoveAll(e => e.b.Y <= sy);
                crossings.Clear();
                foreach (var (a, b, dir) in active)
                {
                    if (sy < a.Y || sy >= b.Y)
                        continue;
                    crossings.Add((a.X + (b.X - a.X) * (sy - a.Y) / (b.Y - a.Y), dir));
                }
                if (crossings.Count < 2)
                    continue;
                crossings.Sort((p, q) => p.x.CompareTo(q.x));
                int winding = 0;
                for (int k = 0; k + 1 < crossings.Count; k++)
                {
                    winding += crossings[k].dir;
                    if (winding != 0)
                        AddSpan(y, crossings[k].x, crossings[k + 1].x, WEIGHT);
                }
            }
        }
        return (x0, y0, x1, y1);
    }

    private void AddSpan(int row, float from, float to, float weight)
    {
        from = Math.Clamp(from, 0f, Width);
        to = Math.Clamp(to, 0f, Width);
        if (to <= from)
            return;
        int start = (int)from, end = (int)to;
        int offset = row * Width;
        if (start == end)
        {
            _coverage[offset + Math.Min(start, Width - 1)] += (to - from) * weight;
            return;
        }
        _coverage[offset + start] += (start + 1 - from) * weight;
        for (int x = start + 1; x < end; x++)
            _coverage[offset + x] += weight;
        if (end < Width)
            _coverage[offset + end] += (to - end) * weight;
    }
}
