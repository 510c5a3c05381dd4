using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// What a collectible looks like, made in code: the game's gold police star, faceted so it flashes as it
/// turns, a glow round it, a beam of light standing over it that shows above the roofs round a courtyard,
/// and a pool of light on the ground under it. The glow, beam and pool add their light to what is behind
/// them (no lighting of their own), so they read by day, at night and at LOW alike.
/// </summary>
public static class CollectibleModel
{
    /// <summary>Metres from the star's middle to its points.</summary>
    public const float STAR_RADIUS = 0.9f;
    /// <summary>Metres the beam stands over the star.</summary>
    public const float BEAM_HEIGHT = 32f;
    public const float BEAM_RADIUS = 0.45f;
    /// <summary>Metres across the glow round the star.</summary>
    public const float GLOW_SIZE = 4.2f;
    /// <summary>Metres across the pool of light on the ground.</summary>
    public const float POOL_SIZE = 4.5f;

    private const float STAR_INNER_SHARE = 0.42f;
    /// <summary>Metres from the star's flat rim to the peak of each face.</summary>
    private const float STAR_DEPTH = 0.16f;
    private const float RIM_THICKNESS = 0.05f;
    private const int BEAM_SEGMENTS = 12;
    /// <summary>Share of the beam's height over which it brightens from its foot.</summary>
    private const float BEAM_FOOT_SHARE = 0.09f;
    private const int TEXTURE_SIZE = 64;

    private static readonly Color GoldLight = new(1f, 0.86f, 0.36f);
    private static readonly Color GoldDark = new(0.86f, 0.58f, 0.12f);
    /// <summary>The beam's and glow's colour: the star's gold, deep enough to stay gold where it adds up to white.</summary>
    public static readonly Color Light = new(1f, 0.7f, 0.2f);

    /// <summary>
    /// The star standing upright (its faces along ±z), its middle at the origin: each point's two facets on
    /// each face rise to a peak in the middle, one light and one dark, so the star catches the light as it turns.
    /// </summary>
    public static Mesh Star()
    {
        var mb = new MeshBuilder();
        var rim = new Vector3[10];
        for (int i = 0; i < rim.Length; i++)
        {
            float a = MathF.PI * 0.5f + MathF.PI * i / 5f;
            float r = i % 2 == 0 ? STAR_RADIUS : STAR_RADIUS * STAR_INNER_SHARE;
            rim[i] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
        }
        foreach (float side in new[] { 1f, -1f })
        {
            var peak = new Vector3(0f, 0f, side * (STAR_DEPTH + RIM_THICKNESS * 0.5f));
            var lift = new Vector3(0f, 0f, side * RIM_THICKNESS * 0.5f);
            for (int i = 0; i < rim.Length; i++)
            {
                var p = rim[i] + lift;
                var q = rim[(i + 1) % rim.Length] + lift;
                var color = i % 2 == 0 ? GoldLight : GoldDark;
                Facet(mb, peak, p, q, side, color);
            }
        }
        // The rim between the two faces.
        for (int i = 0; i < rim.Length; i++)
        {
            var p = rim[i];
            var q = rim[(i + 1) % rim.Length];
            var h = new Vector3(0f, 0f, RIM_THICKNESS * 0.5f);
            var outward = Vector3.Normalize(Vector3.Cross(q - p, Vector3.UnitZ));
            int a = mb.AddVertex(p - h, outward, Vector2.Zero, GoldDark);
            int b = mb.AddVertex(q - h, outward, Vector2.Zero, GoldDark);
            int c = mb.AddVertex(q + h, outward, Vector2.Zero, GoldDark);
            int d = mb.AddVertex(p + h, outward, Vector2.Zero, GoldDark);
            Wind(mb, [a, b, c, d], [p - h, q - h, q + h, p + h], outward);
        }
        return mb.Build("Collectible Star");
    }

    /// <summary>The beam: an open tube standing on the origin, seen from both sides, bright at its foot and fading to nothing at its top.</summary>
    public static Mesh Beam()
    {
        var mb = new MeshBuilder();
        for (int s = 0; s < BEAM_SEGMENTS; s++)
        {
            float a0 = s * MathF.Tau / BEAM_SEGMENTS, a1 = (s + 1) * MathF.Tau / BEAM_SEGMENTS;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var up = new Vector3(0f, BEAM_HEIGHT, 0f);
            var n = Vector3.Normalize(d0 + d1);
            int a = mb.AddVertex(d0 * BEAM_RADIUS, n, new Vector2(0f, 0f), Color.White);
            int b = mb.AddVertex(d1 * BEAM_RADIUS, n, new Vector2(1f, 0f), Color.White);
            // The top is wider: the beam spreads as it rises.
            int c = mb.AddVertex(d1 * BEAM_RADIUS * 1.8f + up, n, new Vector2(1f, 1f), Color.White);
            int d = mb.AddVertex(d0 * BEAM_RADIUS * 1.8f + up, n, new Vector2(0f, 1f), Color.White);
            // Both windings: the far wall of the tube shows through the near one, so the beam looks solid.
            mb.AddTriangle(a, b, c);
            mb.AddTriangle(a, c, d);
            mb.AddTriangle(a, c, b);
            mb.AddTriangle(a, d, c);
        }
        return mb.Build("Collectible Beam");
    }

    /// <summary>
    /// White whose opacity rises over the first couple of metres (so the beam's foot does not hide the star)
    /// and then falls to nothing at the top (v = 1).
    /// </summary>
    public static Texture2D BeamTexture()
    {
        var t = new Texture2D(4, TEXTURE_SIZE);
        for (int y = 0; y < TEXTURE_SIZE; y++)
        {
            // Rows run top first; texture coordinate v = 0 is the first row.
            float v = y / (TEXTURE_SIZE - 1f);
            float rise = Math.Clamp(v / BEAM_FOOT_SHARE, 0f, 1f);
            float a = (0.25f + 0.75f * rise * rise) * MathF.Pow(1f - v, 1.6f);
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        t.Apply();
        return t;
    }

    /// <summary>An additive material in <paramref name="color"/> (its strength) on <paramref name="texture"/>.</summary>
    public static Material Additive(string name, Color color, Texture2D texture) => new(name, Shaders.UNLIT_COLOR, color)
    {
        Texture = texture,
        Transparent = true,
        Additive = true,
        UseVertexColors = false,
    };

    /// <summary>A flat square on the ground facing up, seen from above whichever way the renderer culls.</summary>
    public static Mesh GroundSquare(string name, float size)
    {
        var mb = new MeshBuilder();
        float h = size * 0.5f;
        var up = Vector3.UnitY;
        int a = mb.AddVertex(new Vector3(-h, 0f, -h), up, new Vector2(0f, 0f), Color.White);
        int b = mb.AddVertex(new Vector3(h, 0f, -h), up, new Vector2(1f, 0f), Color.White);
        int c = mb.AddVertex(new Vector3(h, 0f, h), up, new Vector2(1f, 1f), Color.White);
        int d = mb.AddVertex(new Vector3(-h, 0f, h), up, new Vector2(0f, 1f), Color.White);
        mb.AddTriangle(a, b, c);
        mb.AddTriangle(a, c, d);
        mb.AddTriangle(a, c, b);
        mb.AddTriangle(a, d, c);
        return mb.Build(name);
    }

    /// <summary>The light glow texture shared with the other glows.</summary>
    public static Texture2D GlowTexture() => Billboard.GlowTexture(TEXTURE_SIZE);

    private static void Facet(MeshBuilder mb, Vector3 peak, Vector3 p, Vector3 q, float side, Color color)
    {
        var n = Vector3.Normalize(Vector3.Cross(p - peak, q - peak));
        if (n.Z * side < 0f)
            n = -n;
        int a = mb.AddVertex(peak, n, Vector2.Zero, color);
        int b = mb.AddVertex(p, n, Vector2.Zero, color);
        int c = mb.AddVertex(q, n, Vector2.Zero, color);
        Wind(mb, [a, b, c], [peak, p, q], n);
    }

    /// <summary>Adds a triangle or quad so that it is counter-clockwise seen from where <paramref name="normal"/> points.</summary>
    private static void Wind(MeshBuilder mb, int[] index, Vector3[] at, Vector3 normal)
    {
        bool forward = Vector3.Dot(Vector3.Cross(at[1] - at[0], at[2] - at[0]), normal) >= 0f;
        for (int k = 1; k + 1 < index.Length; k++)
        {
            if (forward)
                mb.AddTriangle(index[0], index[k], index[k + 1]);
            else
                mb.AddTriangle(index[0], index[k + 1], index[k]);
        }
    }
}
