using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.TimeOfDay;

/// <summary>
/// The light of each hour. The sun rises at about 06:30, stands highest at 13:00 and sets at about 19:30; its
/// compass direction turns 15 degrees an hour, so the afternoon sun stands where the city's fixed sun stood.
/// </summary>
public static class SkyModel
{
    private const float SUNRISE = 6.5f;
    private const float DAY_LENGTH = 13f;
    private const float HIGHEST_DEGREES = 58f;
    private const float DEGREES_PER_HOUR = 15f;
    private const float DEG = MathF.PI / 180f;
    /// <summary>Share of their night strength the city's lights show with while the sky is still bright.</summary>
    private const float TWILIGHT_GLOW = 0.55f;
    /// <summary>
    /// Degrees of the sun at which its shadows are gone: the street lamps come on there (their light reads
    /// where the shadows went), and a low sun's shadow pass costs the most for shade hardly seen.
    /// </summary>
    private const float SHADOWS_GONE_DEGREES = 3.5f;
    private const float SHADOWS_FULL_DEGREES = 8f;
    /// <summary>The sun's compass direction at <see cref="DayHours.DAY"/> (south-west).</summary>
    private static readonly Vector3 AfternoonSun = Vector3.Normalize(new Vector3(-0.55f, 0f, 0.83f));

    private static readonly Color DaySun = new(1f, 0.95f, 0.86f);
    private static readonly Color LowSun = new(1f, 0.58f, 0.3f);
    private static readonly Color Moon = new(0.55f, 0.65f, 0.95f);

    private static readonly Color DayAmbient = new(0.46f, 0.49f, 0.55f);
    private static readonly Color DuskAmbient = new(0.34f, 0.31f, 0.36f);
    private static readonly Color NightAmbient = new(0.10f, 0.12f, 0.19f);
    private static readonly Color DayTop = new(0.26f, 0.48f, 0.85f);
    private static readonly Color DuskTop = new(0.16f, 0.2f, 0.42f);
    private static readonly Color NightTop = new(0.012f, 0.02f, 0.06f);
    private static readonly Color DayHorizon = new(0.74f, 0.83f, 0.93f);
    private static readonly Color DuskHorizon = new(0.96f, 0.56f, 0.34f);
    private static readonly Color NightHorizon = new(0.05f, 0.07f, 0.13f);
    private static readonly Color DayFog = new(0.72f, 0.80f, 0.90f);
    private static readonly Color DuskFog = new(0.62f, 0.47f, 0.45f);
    private static readonly Color NightFog = new(0.05f, 0.065f, 0.11f);
    private static readonly Color DayClouds = new(1.16f, 1.15f, 1.13f);
    private static readonly Color DuskClouds = new(1.05f, 0.66f, 0.5f);
    private static readonly Color NightClouds = new(0.09f, 0.1f, 0.15f);

    /// <summary>Degrees of the sun above the horizon at <paramref name="hours"/>.</summary>
    public static float SunElevation(float hours)
    {
        float h = DayHours.Wrap(hours);
        return HIGHEST_DEGREES * MathF.Sin(MathF.PI * (h - SUNRISE) / DAY_LENGTH);
    }

    public static SkyState At(float hours)
    {
        float h = DayHours.Wrap(hours);
        float elevation = SunElevation(h);
        var sun = Towards(AfternoonSun, -(h - DayHours.DAY) * DEGREES_PER_HOUR, elevation);
        // The moon rides opposite the sun, a little higher, so it is up all night.
        var moon = Towards(AfternoonSun, -(h - DayHours.DAY) * DEGREES_PER_HOUR + 180f, MathF.Max(-elevation, 0f) * 0.8f + 18f);

        // day: 1 with the sun 12 degrees up; dusk: the sun from 12 degrees up to 6 below; night below that.
        float day = Smooth(0f, 12f, elevation);
        float dark = 1f - Smooth(-8f, 2f, elevation);
        float sunUp = Smooth(-1.5f, 4f, elevation);
        var sunColor = Color.Lerp(LowSun, DaySun, day) * (1.05f * sunUp * (0.45f + 0.55f * day));
        float moonLight = dark;
        bool sunKeys = sunUp > 0.02f || moonLight <= 0f;
        var ambient = Blend(DayAmbient, DuskAmbient, NightAmbient, day, dark);

        float lights = 1f - Smooth(1f, 6f, elevation);
        return new SkyState
        {
            SunElevation = elevation,
            SunDirection = sun,
            MoonDirection = moon,
            KeyDirection = sunKeys ? sun : moon,
            KeyColor = sunKeys ? sunColor : Moon * (0.2f * moonLight),
            ShadowStrength = sunKeys ? Smooth(SHADOWS_GONE_DEGREES, SHADOWS_FULL_DEGREES, elevation) : 0f,
            Ambient = ambient,
            SkyTop = Blend(DayTop, DuskTop, NightTop, day, dark),
            SkyHorizon = Blend(DayHorizon, DuskHorizon, NightHorizon, day, dark),
            Fog = Blend(DayFog, DuskFog, NightFog, day, dark),
            CloudLight = Blend(DayClouds, DuskClouds, NightClouds, day, dark),
            Stars = 1f - Smooth(-9f, -2f, elevation),
            Lights = lights,
            Glow = lights * (TWILIGHT_GLOW + (1f - TWILIGHT_GLOW) * dark),
            LitWindows = lights * WindowShare(h),
        };
    }

    /// <summary>Of the windows, most are lit in the evening; after ten they go out one by one until the early hours.</summary>
    private static float WindowShare(float h)
    {
        if (h >= 17f)
            return h < 22f ? 0.62f : 0.62f - (h - 22f) / 4f * 0.3f;
        if (h < 2f)
            return 0.47f - h / 2f * 0.3f;
        return h < 5f ? 0.17f : 0.17f + Math.Clamp((h - 5f) / 1.5f, 0f, 1f) * 0.15f;
    }

    private static Vector3 Towards(Vector3 compass, float turnDegrees, float elevationDegrees)
    {
        var flat = Vector3.Transform(compass, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * DEG));
        float e = elevationDegrees * DEG;
        return Vector3.Normalize(flat * MathF.Cos(e) + Vector3.UnitY * MathF.Sin(e));
    }

    private static Color Blend(Color day, Color dusk, Color night, float dayShare, float dark) =>
        Color.Lerp(Color.Lerp(dusk, day, dayShare), night, dark);

    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
