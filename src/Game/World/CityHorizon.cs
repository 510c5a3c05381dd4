using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>
/// The far land round the city, drawn by the sky beyond everything the camera reaches: rolling hills on
/// every side and higher ones to the north, the river running on to the west and opening into the sea to
/// the east, and a far town's skyline across the river to the south. The same seed gives the same land.
/// </summary>
public static class CityHorizon
{
    /// <summary>Tangent of the elevation of the lowest hills, and of what the highest add.</summary>
    private const float LOW_HILLS = 0.01f;
    private const float HILL_RISE = 0.028f;
    private const float NORTH_RISE = 0.03f;
    private const float TOWN_HEIGHT = 0.03f;
    /// <summary>Metres from the city's centre at which the river's far reaches are seen.</summary>
    private const float RIVER_SIGHT = 2500f;

    public static HorizonProfile Of(CityLayout layout)
    {
        var h = new HorizonProfile();
        var random = new Random(layout.Seed ^ 0x4f1d);
        float p1 = random.NextSingle() * MathF.Tau, p2 = random.NextSingle() * MathF.Tau, p3 = random.NextSingle() * MathF.Tau;
        var centre = layout.Bounds.Center();
        var river = layout.Water.Area;
        // The river's banks, as the sine of the bearing off due east or west at which they are seen far away.
        float near = (river.MinZ - centre.Z) / RIVER_SIGHT, far = (river.MaxZ - centre.Z) / RIVER_SIGHT;
        for (int i = 0; i < HorizonProfile.BEARINGS; i++)
        {
            float b = HorizonProfile.BearingOf(i);
            var dir = new Vector3(MathF.Sin(b), 0f, MathF.Cos(b));
            float rolling = 0.5f + 0.2f * MathF.Sin(3f * b + p1) + 0.14f * MathF.Sin(7f * b + p2) + 0.1f * MathF.Sin(17f * b + p3)
                + 0.06f * MathF.Sin(37f * b + p1 * 2f);
            float hill = LOW_HILLS + HILL_RISE * rolling + NORTH_RISE * MathF.Max(0f, -dir.Z) * MathF.Max(0f, -dir.Z);
            // The river runs on along its own line; to the east it widens into the sea.
            float river01 = Band(dir.Z, near - 0.02f, far + 0.02f) * MathF.Max(0f, MathF.Abs(dir.X) - 0.8f) * 5f;
            float sea = dir.X > 0f ? Band(dir.Z, near - 0.02f, 0.55f) * Math.Clamp((dir.X - 0.7f) * 6f, 0f, 1f) : 0f;
            float wet = Math.Clamp(MathF.Max(river01, sea), 0f, 1f);
            h.Water[i] = wet;
            h.Hills[i] = hill * (1f - wet * 0.9f);
            // A far town over the river: tallest due south, its towers of random heights.
            float town = MathF.Max(0f, dir.Z - 0.72f) / 0.28f;
            h.Skyline[i] = town > 0f && wet < 0.5f ? TOWN_HEIGHT * MathF.Sqrt(town) * (0.5f + 0.5f * random.NextSingle()) + h.Hills[i] * 0.3f : 0f;
        }
        return h;
    }

    /// <summary>1 inside [from, to], falling to 0 over 0.03 either side.</summary>
    private static float Band(float v, float from, float to) =>
        Math.Clamp((v - from) / 0.03f + 1f, 0f, 1f) * Math.Clamp((to - v) / 0.03f + 1f, 0f, 1f);
}
