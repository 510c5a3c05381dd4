using System.Numerics;

namespace PatrolCity.Engine.Rendering;

/// <summary>
/// What the scene's lights after dark add to the sun and sky: how strongly the city's own lights shine,
/// which share of the windows is lit, the stars and the moon, and a picture of the pools of light the street
/// lamps throw on the ground. All zero by day, so the renderer pays for none of it then.
/// </summary>
public sealed class NightLighting
{
    /// <summary>0 by day .. 1 at night (less against a still bright twilight): the lamp pools and the glows on the street shine by it.</summary>
    public float Lights { get; set; }

    /// <summary>0..1: the share of the windows lit at this hour.</summary>
    public float LitWindows { get; set; }

    /// <summary>0..1: how clearly the stars and the moon show.</summary>
    public float Stars { get; set; }

    /// <summary>Unit vector towards the moon.</summary>
    public Vector3 MoonDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, 0.5f, 0.6f));

    /// <summary>The light on the clouds (the sun's by day, a dim blue at night).</summary>
    public Color CloudLight { get; set; } = new(1.16f, 1.15f, 1.13f);

    /// <summary>Range factor of the point lights (the siren reaches farther in the dark).</summary>
    public float PointReach { get; set; } = 1f;

    /// <summary>0..1: how dark the sun's shadows are (they fade out as the sun sets).</summary>
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>The lamps' light on the ground, seen from above; null when the scene has none.</summary>
    public LightPoolMap? Pools { get; set; }

    /// <summary>Cars drive with their headlights on.</summary>
    public bool Headlights { get; set; }

    /// <summary>0..1: how strongly the signs on the facades glow (not at all by day).</summary>
    public float SignGlow { get; set; }

    /// <summary>Back to daylight with no lamps (a scene without a time of day).</summary>
    public void Reset()
    {
        Lights = 0f;
        LitWindows = 0f;
        Stars = 0f;
        SignGlow = 0f;
        PointReach = 1f;
        ShadowStrength = 1f;
        Headlights = false;
        CloudLight = new(1.16f, 1.15f, 1.13f);
        Pools = null;
    }

    /// <summary>Whether the lights after dark are drawn now.</summary>
    public bool On => Lights > 0.001f;
}

/// <summary>
/// Light on the ground seen from above: <paramref name="Texture"/> covers <paramref name="Min"/> to
/// <paramref name="Min"/> + <paramref name="Size"/> on the ground plane (x, z), its colour the light at ground
/// level at full strength times <paramref name="Strength"/>; it fades out by <paramref name="Reach"/> metres above
/// <paramref name="GroundY"/>.
/// </summary>
public sealed record LightPoolMap(Texture2D Texture, Vector2 Min, Vector2 Size, float GroundY, float Reach, float Strength);
