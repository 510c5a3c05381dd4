namespace PatrolCity.Engine.Rendering;

/// <summary>
/// The far land the sky draws at its foot, beyond everything the camera reaches: for each of
/// <see cref="BEARINGS"/> equal slices of the compass (a bearing is atan2(x, z); slice i starts at
/// -π + i·2π/BEARINGS), the height of the hills and of a distant skyline as the tangent of their
/// elevation, and how much of the land below the horizon is open water.
/// </summary>
public sealed class HorizonProfile
{
    public const int BEARINGS = 128;

    public float[] Hills { get; } = new float[BEARINGS];
    /// <summary>Tallest building of each slice's skyline (0: none); the sky cuts a slice into several towers.</summary>
    public float[] Skyline { get; } = new float[BEARINGS];
    /// <summary>0 land .. 1 water running on to the horizon.</summary>
    public float[] Water { get; } = new float[BEARINGS];

    /// <summary>Tints the haze takes on the hills and the skyline (multiplied in, so they dim with the light).</summary>
    public Color HillTint { get; set; } = new(0.8f, 0.88f, 0.84f);
    public Color SkylineTint { get; set; } = new(0.72f, 0.76f, 0.84f);

    /// <summary>The bearing, radians, at the middle of <paramref name="slice"/>.</summary>
    public static float BearingOf(int slice) => ((slice + 0.5f) / BEARINGS - 0.5f) * MathF.Tau;

    /// <summary>The slice a bearing (radians, atan2(x, z)) falls in.</summary>
    public static int SliceOf(float bearing)
    {
        float t = bearing / MathF.Tau + 0.5f;
        t -= MathF.Floor(t);
        return Math.Min(BEARINGS - 1, (int)(t * BEARINGS));
    }
}
