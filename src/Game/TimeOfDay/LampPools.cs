using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.TimeOfDay;

/// <summary>
/// Paints the pools of light the street lamps throw on the ground into one picture of the city seen from
/// above, which the lit shaders read once per pixel after dark: any number of lamps for the price of one read.
/// </summary>
public static class LampPools
{
    /// <summary>Metres a texel covers at most (the picture grows to <see cref="MAX_SIDE"/> first).</summary>
    public const float TEXEL_METRES = 1f;
    public const int MAX_SIDE = 2048;
    /// <summary>Metres from the foot of a lamp where its light is gone.</summary>
    public const float POOL_RADIUS = 15f;
    /// <summary>Metres above the ground the pools' light reaches (a little above the lamp heads).</summary>
    public const float REACH = 10f;
    /// <summary>The light under a lamp, times the albedo of what it falls on.</summary>
    public const float STRENGTH = 1.3f;
    /// <summary>Sodium-white: warm, but white enough that the road's markings stay white.</summary>
    private static readonly Vector3 Warm = new(1f, 0.8f, 0.55f);

    /// <summary>The pools of lamps whose heads hang at <paramref name="heads"/>, over the ground from <paramref name="min"/> to <paramref name="max"/> (x, z).</summary>
    public static LightPoolMap Build(IReadOnlyList<Vector3> heads, Vector2 min, Vector2 max, float groundY)
    {
        var size = Vector2.Max(max - min, Vector2.One);
        float texel = MathF.Max(TEXEL_METRES, MathF.Max(size.X, size.Y) / MAX_SIDE);
        int w = Math.Max(1, (int)MathF.Ceiling(size.X / texel)), h = Math.Max(1, (int)MathF.Ceiling(size.Y / texel));
        var light = new float[w * h * 3];
        int reach = (int)MathF.Ceiling(POOL_RADIUS / texel);
        foreach (var head in heads)
        {
            float height = MathF.Max(1f, head.Y - groundY);
            float cx = (head.X - min.X) / texel - 0.5f, cz = (head.Z - min.Y) / texel - 0.5f;
            int x0 = Math.Max(0, (int)cx - reach), x1 = Math.Min(w - 1, (int)cx + reach);
            int z0 = Math.Max(0, (int)cz - reach), z1 = Math.Min(h - 1, (int)cz + reach);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    float r = MathF.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz)) * texel;
                    float k = Pool(r, height);
                    if (k <= 0f)
                        continue;
                    int i = (z * w + x) * 3;
                    light[i] += Warm.X * k;
                    light[i + 1] += Warm.Y * k;
                    light[i + 2] += Warm.Z * k;
                }
            }
        }
        var texture = new Texture2D(w, h) { Filter = TextureFilter.Bilinear };
        var px = texture.Pixels;
        for (int i = 0, j = 0; i < light.Length; i += 3, j += 4)
        {
            // Two pools that overlap add up, but no more than full light.
            px[j] = ToByte(light[i]);
            px[j + 1] = ToByte(light[i + 1]);
            px[j + 2] = ToByte(light[i + 2]);
            px[j + 3] = 255;
        }
        texture.Apply();
        return new LightPoolMap(texture, min, new Vector2(w * texel, h * texel), groundY, REACH, STRENGTH);
    }

    /// <summary>0..1: the light of a lamp <paramref name="height"/> metres up, <paramref name="r"/> metres from its foot.</summary>
    public static float Pool(float r, float height)
    {
        if (r >= POOL_RADIUS)
            return 0f;
        // Falls with the cube of the cosine, as a lamp's wide beam over a plane does, eased to nothing at the rim.
        float cos = height / MathF.Sqrt(r * r + height * height);
        float rim = 1f - r * r / (POOL_RADIUS * POOL_RADIUS);
        return cos * cos * cos * rim * rim;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
