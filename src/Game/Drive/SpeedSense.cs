namespace PatrolCity.Drive;

/// <summary>How much of the feel of speed (streaks at the screen's edges, wind) a speed calls for: none below <see cref="FROM_KMH"/>, all of it at <see cref="FULL_KMH"/>.</summary>
public static class SpeedSense
{
    public const float FROM_KMH = 140f;
    public const float FULL_KMH = 220f;

    /// <summary>0 below <see cref="FROM_KMH"/>, rising smoothly to 1 at <see cref="FULL_KMH"/>.</summary>
    public static float Share(float kmh)
    {
        float t = Math.Clamp((kmh - FROM_KMH) / (FULL_KMH - FROM_KMH), 0f, 1f);
        return float.IsNaN(t) ? 0f : t * (2f - t);
    }
}
