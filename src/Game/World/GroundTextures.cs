using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>
/// Tiling greyscale textures painted in code that the road and pavement colours are multiplied by: asphalt with
/// grain, stone chips, mottling and hairline cracks; pavement as square slabs with joints, each slab its own tone,
/// a few cracked or stained. Both sit around white, so the vertex colours keep the surfaces' tone. Both are
/// mapped by world position, so the pattern runs on across pieces.
/// </summary>
public static class GroundTextures
{
    public const int SIZE = 512;
    /// <summary>Metres of road one asphalt tile covers.</summary>
    public const float ASPHALT_TILE_METRES = 8f;
    /// <summary>Paving slabs along each side of one pavement tile, and the side of one slab, metres.</summary>
    public const int SLABS_PER_TILE = 8;
    public const float SLAB_METRES = 0.6f;
    public const float PAVEMENT_TILE_METRES = SLABS_PER_TILE * SLAB_METRES;

    /// <summary>
    /// Texture coordinates inside the first slab, away from its joints: a surface mapped there (grass, a car park's
    /// tarmac, kerb stones across) takes the slab's tone without the joints.
    /// </summary>
    public const float PLAIN_FROM = 0.2f / SLABS_PER_TILE, PLAIN_TO = 0.8f / SLABS_PER_TILE;

    private const int SLAB = SIZE / SLABS_PER_TILE;
    private const float JOINT_PX = 1.6f;
    private const int HAIRLINE_CRACKS = 7;

    private static readonly Lazy<Texture2D> SharedAsphalt = new(Asphalt);
    private static readonly Lazy<Texture2D> SharedPavement = new(Pavement);

    /// <summary>The textures every city shares, painted once per run.</summary>
    public static Texture2D AsphaltShared => SharedAsphalt.Value;
    public static Texture2D PavementShared => SharedPavement.Value;

    public static Texture2D Asphalt()
    {
        var v = new float[SIZE * SIZE];
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                float grain = CityMeshes.Hash01(x, y) - 0.5f;
                float chip = CityMeshes.Hash01(x + 4111, y + 77);
                // Stone chips show through the binder: a few light, a few dark pits.
                float stones = chip > 0.965f ? 0.16f : chip < 0.03f ? -0.14f : 0f;
                float fine = Smooth(x, y, 16, 3) - 0.5f;
                float patch = Smooth(x, y, 64, 11) - 0.5f;
                float blotch = Smooth(x, y, 128, 23) - 0.5f;
                v[y * SIZE + x] = 1f + grain * 0.12f + stones + fine * 0.06f + patch * 0.08f + blotch * 0.08f;
            }
        }
        for (int k = 0; k < HAIRLINE_CRACKS; k++)
            Crack(v, k, 0.78f);
        return Paint(v);
    }

    public static Texture2D Pavement()
    {
        var v = new float[SIZE * SIZE];
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                int i = x / SLAB, j = y / SLAB;
                bool plain = i == 0 && j == 0;
                float tone = plain ? 1f : 1f + (CityMeshes.Hash01(i * 13 + 5, j * 29 + 1) - 0.5f) * 0.12f;
                float grain = (CityMeshes.Hash01(x + 977, y) - 0.5f) * 0.07f + (Smooth(x, y, 32, 5) - 0.5f) * 0.06f;
                // A stain on one slab in a dozen (gum, oil), never on the plain one.
                if (!plain && CityMeshes.Hash01(i * 7 + 3, j * 11 + 9) < 0.08f)
                {
                    float dx = x % SLAB - SLAB * 0.55f, dy = y % SLAB - SLAB * 0.45f;
                    tone *= 1f - 0.09f * MathF.Max(0f, 1f - (dx * dx + dy * dy) / (SLAB * SLAB * 0.06f));
                }
                float edge = MathF.Min(MathF.Min(x % SLAB, SLAB - 1 - x % SLAB), MathF.Min(y % SLAB, SLAB - 1 - y % SLAB));
                // The joint is dark with a slightly worn, lighter lip beside it.
                float joint = edge < JOINT_PX ? 0.62f : edge < JOINT_PX + 1.5f ? 1.04f : 1f;
                v[y * SIZE + x] = (tone + grain) * joint;
            }
        }
        // A few slabs cracked right across.
        for (int j = 0; j < SLABS_PER_TILE; j++)
        {
            for (int i = 0; i < SLABS_PER_TILE; i++)
            {
                if ((i | j) != 0 && CityMeshes.Hash01(i * 31 + 17, j * 3 + 41) < 0.1f)
                    SlabCrack(v, i, j);
            }
        }
        return Paint(v);
    }

    private static Texture2D Paint(float[] v)
    {
        var t = new Texture2D(SIZE, SIZE) { Repeat = true, Filter = TextureFilter.Trilinear };
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
                t.SetPixel(x, y, Grey(v[y * SIZE + x]));
        }
        t.Apply();
        return t;
    }

    /// <summary>A thin crack that wanders across the tile (wrapping at its edges), darker with a faint shadow beside it.</summary>
    private static void Crack(float[] v, int k, float dark)
    {
        float x = CityMeshes.Hash01(k, 501) * SIZE, y = CityMeshes.Hash01(k, 502) * SIZE;
        float angle = CityMeshes.Hash01(k, 503) * MathF.Tau;
        int length = 60 + (int)(CityMeshes.Hash01(k, 504) * 160f);
        for (int s = 0; s < length; s++)
        {
            angle += (CityMeshes.Hash01(k * 1000 + s, 505) - 0.5f) * 0.7f;
            x += MathF.Cos(angle);
            y += MathF.Sin(angle);
            Darken(v, (int)x, (int)y, dark);
            Darken(v, (int)x + 1, (int)y, 0.94f);
            Darken(v, (int)x, (int)y + 1, 0.94f);
        }
    }

    private static void SlabCrack(float[] v, int i, int j)
    {
        int k = i * SLABS_PER_TILE + j;
        float x = i * SLAB + JOINT_PX, y = j * SLAB + 4f + CityMeshes.Hash01(k, 601) * (SLAB - 8f);
        float angle = (CityMeshes.Hash01(k, 602) - 0.5f) * 1.2f;
        while (x < (i + 1) * SLAB - JOINT_PX && y > j * SLAB && y < (j + 1) * SLAB)
        {
            angle += (CityMeshes.Hash01(k * 977 + (int)x, 603) - 0.5f) * 0.5f;
            x += MathF.Cos(angle);
            y += MathF.Sin(angle);
            Darken(v, (int)x, (int)y, 0.7f);
        }
    }

    private static void Darken(float[] v, int x, int y, float by)
    {
        x = (x % SIZE + SIZE) % SIZE;
        y = (y % SIZE + SIZE) % SIZE;
        v[y * SIZE + x] *= by;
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
