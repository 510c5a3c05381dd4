using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>
/// Tiling greyscale textures painted in code that the road and pavement colours are multiplied by: asphalt with
/// fine grain and worn patches; pavement with a softer grain. Both sit around white, so the vertex
/// colours keep the surfaces' tone.
/// </summary>
public static class GroundTextures
{
    public const int SIZE = 256;
    /// <summary>Metres of road one asphalt tile covers.</summary>
    public const float ASPHALT_TILE_METRES = 4f;

    private static readonly Lazy<Texture2D> SharedAsphalt = new(Asphalt);
    private static readonly Lazy<Texture2D> SharedPavement = new(Pavement);

    /// <summary>The textures every city shares, painted once per run.</summary>
    public static Texture2D AsphaltShared => SharedAsphalt.Value;
    public static Texture2D PavementShared => SharedPavement.Value;

    public static Texture2D Asphalt()
    {
        var t = new Texture2D(SIZE, SIZE) { Repeat = true, Filter = TextureFilter.Trilinear };
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                float grain = CityMeshes.Hash01(x, y) - 0.5f;
                float patch = Smooth(x, y, 32, 11) - 0.5f;
                float blotch = Smooth(x, y, 64, 23) - 0.5f;
                t.SetPixel(x, y, Grey(1f + grain * 0.16f + patch * 0.09f + blotch * 0.08f));
            }
        }
        t.Apply();
        return t;
    }

    public static Texture2D Pavement()
    {
        var t = new Texture2D(SIZE, SIZE) { Repeat = true, Filter = TextureFilter.Trilinear };
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                float v = 1f + (CityMeshes.Hash01(x + 977, y) - 0.5f) * 0.08f + (Smooth(x, y, 64, 5) - 0.5f) * 0.10f;
                t.SetPixel(x, y, Grey(v));
            }
        }
        t.Apply();
        return t;
    }

    private static Color Grey(float v)
    {
        v = Math.Clamp(v * 0.9f, 0f, 1f);
        return new Color(v, v, v);
    }

    /// <summary>Value noise with a cell of <paramref name="cell"/> texels that wraps at the texture's edges.</summary>
    private static float Smooth(int x, int y, int cell, int salt)
    {
        int cells = SIZE / cell;
        float fx = x / (float)cell, fy = y / (float)cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3f - 2f * tx);
        ty = ty * ty * (3f - 2f * ty);
        float H(int i, int j) => CityMeshes.Hash01((i % cells) * 131 + salt, (j % cells) * 71 + salt * 3);
        float a = H(x0, y0), b = H(x0 + 1, y0), c = H(x0, y0 + 1), d = H(x0 + 1, y0 + 1);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }
}
