using System.Numerics;

namespace PatrolCity.Engine.Rendering;

/// <summary>
/// The distance fog as the scene draws it, in one place for the lit shaders and the particles: where it
/// starts and is complete for a view that draws to a given distance, how much of it lies between the eye
/// and a point, and what it does to a particle's colour (smoke greys into the fog, fire's light is lost in it).
/// </summary>
public static class DistanceFog
{
    /// <summary>Fog is complete by this share of the drawn distance.</summary>
    public const float END_SHARE_OF_FAR = 0.95f;
    /// <summary>Fog starts no later than this share of its end.</summary>
    public const float START_SHARE_OF_END = 0.5f;

    /// <summary>Start and end of the fog, metres, for a view drawn to <paramref name="far"/>: it closes in before the far clip, so things fade out instead of popping.</summary>
    public static Vector2 Range(RenderSettings settings, float far)
    {
        float end = MathF.Min(settings.FogEnd, far * END_SHARE_OF_FAR);
        float start = MathF.Min(settings.FogStart, end * START_SHARE_OF_END);
        return new Vector2(start, end);
    }

    /// <summary>Share of fog, 0..1, over <paramref name="distance"/> metres for a fog over <paramref name="range"/>.</summary>
    public static float Factor(float distance, Vector2 range)
    {
        float f = (distance - range.X) / MathF.Max(range.Y - range.X, 0.001f);
        return float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 1f);
    }

    /// <summary>A particle's colour seen through <paramref name="factor"/> of fog of colour <paramref name="fog"/>.</summary>
    public static Color Apply(Color color, ParticleBlend blend, float factor, Color fog)
    {
        if (factor <= 0f)
            return color;
        if (blend == ParticleBlend.Additive)
        {
            float keep = 1f - factor;
            return new Color(color.R * keep, color.G * keep, color.B * keep, color.A);
        }
        return new Color(color.R + (fog.R - color.R) * factor, color.G + (fog.G - color.G) * factor, color.B + (fog.B - color.B) * factor, color.A);
    }
}
