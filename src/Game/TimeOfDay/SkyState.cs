using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.TimeOfDay;

/// <summary>
/// The light of one hour: where the sun (or, at night, the moon) stands and what colour it shines, the sky,
/// haze and ambient light, and how far the city's own lights are on.
/// </summary>
public readonly record struct SkyState
{
    /// <summary>Degrees of the sun above the horizon (negative below it).</summary>
    public float SunElevation { get; init; }
    /// <summary>Unit vector towards the sun.</summary>
    public Vector3 SunDirection { get; init; }
    /// <summary>Unit vector towards the moon.</summary>
    public Vector3 MoonDirection { get; init; }
    /// <summary>Unit vector towards the light that shines now: the sun while it is up, the moon after.</summary>
    public Vector3 KeyDirection { get; init; }
    /// <summary>Colour of the key light times its intensity.</summary>
    public Color KeyColor { get; init; }
    /// <summary>0..1: how dark the key light's shadows are (none once the sun has set).</summary>
    public float ShadowStrength { get; init; }
    public Color Ambient { get; init; }
    public Color SkyTop { get; init; }
    public Color SkyHorizon { get; init; }
    public Color Fog { get; init; }
    public Color CloudLight { get; init; }
    /// <summary>0..1: the stars and the moon.</summary>
    public float Stars { get; init; }
    /// <summary>0 by day .. 1 at night: the street lamps, signs and glows.</summary>
    public float Lights { get; init; }
    /// <summary>
    /// 0..1: how strongly the city's own lights (lamp pools, glows, halos) show against the sky's: all the way
    /// at night, about half while the twilight is still bright, none by day.
    /// </summary>
    public float Glow { get; init; }
    /// <summary>0..1: the share of the windows lit.</summary>
    public float LitWindows { get; init; }

    /// <summary>The street lamps are on.</summary>
    public bool LampsOn => Lights >= 0.5f;
    /// <summary>Cars drive with their headlights on (from the first dusk on).</summary>
    public bool Headlights => Lights >= 0.25f;
}
