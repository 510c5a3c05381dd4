using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.TimeOfDay;

/// <summary>
/// The hour of the drive and the light it gives: each frame it turns the sun (or the moon), colours the
/// sky, haze and ambient light, and turns the city's lamps and glows on or off. In the cycle the hour runs
/// with game time, so a pause holds it; the hour reached is kept for the next drive of the same run.
/// </summary>
public sealed class DayClock : Component
{
    private Light? _sun;
    private readonly List<(Material Material, Color DayColor, Color NightColor, Color NightGlow)> _glows = [];
    private bool _configured;
    private bool _fixed;

    public DaySetting Setting { get; private set; }

    /// <summary>The hour now, 0..24.</summary>
    public float Hours { get; private set; } = DayHours.DAY;

    /// <summary>Whether the hour runs (the cycle, when no fixed hour was asked for).</summary>
    public bool Runs { get; private set; }

    /// <summary>The light of the hour, as last applied.</summary>
    public SkyState State { get; private set; } = SkyModel.At(DayHours.DAY);

    /// <summary>
    /// Sets the hour from <paramref name="setting"/>, or holds <paramref name="fixedHours"/> when the command
    /// line asked for one; <paramref name="sun"/> is the scene's directional light.
    /// </summary>
    public DayClock Configure(DaySetting setting, float? fixedHours, Light? sun)
    {
        Setting = setting;
        _sun = sun;
        _fixed = fixedHours is not null;
        Runs = setting == DaySetting.Cycle && !_fixed;
        var kept = Runtime.Instances.Get<CycleMemory>();
        Hours = DayHours.Wrap(fixedHours ?? (Runs && kept is not null ? kept.Hours : DayHours.Of(setting)));
        _configured = true;
        Runtime.Instances.Set(this);
        Apply();
        return this;
    }

    /// <summary>
    /// A surface that glows only after dark: its colour goes from <paramref name="dayColor"/> to its own,
    /// and its emission from nothing to its own, as the lamps come on.
    /// </summary>
    public void AddGlow(Material material, Color dayColor)
    {
        _glows.Add((material, dayColor, material.Color, material.Emission));
        ApplyGlow(_glows[^1], State.Lights);
    }

    /// <summary>Moves the hour to <paramref name="hours"/> at once (the cycle runs on from there).</summary>
    public void SetHours(float hours)
    {
        Hours = DayHours.Wrap(hours);
        Apply();
    }

    /// <summary>The clock of the drive, or null outside one.</summary>
    public static DayClock? Of(Runtime runtime) => runtime.Instances.Get<DayClock>();

    protected override void Update()
    {
        if (!_configured)
            return;
        if (!_fixed)
            FollowSettings();
        if (Runs && Time.DeltaTime > 0f)
        {
            Hours = DayHours.Wrap(Hours + Time.DeltaTime * DayHours.HOURS_PER_SECOND);
            Apply();
        }
        if (Runs)
            (Runtime.Instances.Get<CycleMemory>() ?? Remember()).Hours = Hours;
    }

    protected override void OnDestroy()
    {
        if (Runtime.Instances.Get<DayClock>() != this)
            return;
        Runtime.Instances.Set<DayClock>(null);
        // The scenes after the drive (the garage) have no night of their own.
        Runtime.Rendering.Night.Reset();
    }

    /// <summary>A choice made on the settings screen during the drive: a fixed hour at once, or the cycle from the hour now.</summary>
    private void FollowSettings()
    {
        var chosen = DayHours.ParseSetting(Runtime.Instances.Get<GameSettings>()?.TimeOfDay);
        if (chosen == Setting || Runtime.Instances.Get<GameSettings>() is null)
            return;
        Setting = chosen;
        Runs = chosen == DaySetting.Cycle;
        if (!Runs)
            Hours = DayHours.Of(chosen);
        Apply();
    }

    private CycleMemory Remember()
    {
        var memory = new CycleMemory();
        Runtime.Instances.Set(memory);
        return memory;
    }

    private void Apply()
    {
        var s = State = SkyModel.At(Hours);
        var rs = Runtime.Rendering;
        rs.AmbientColor = s.Ambient;
        rs.SkyTop = s.SkyTop;
        rs.SkyHorizon = s.SkyHorizon;
        rs.FogColor = s.Fog;
        var night = rs.Night;
        night.Lights = s.Glow;
        night.SignGlow = s.Lights * 1.1f;
        night.LitWindows = s.LitWindows;
        night.Stars = s.Stars;
        night.MoonDirection = s.MoonDirection;
        night.CloudLight = s.CloudLight;
        night.ShadowStrength = s.ShadowStrength;
        night.PointReach = 1f + 0.7f * s.Lights;
        night.Headlights = s.Headlights;
        if (_sun is not null)
        {
            _sun.Transform.Rotation = MathUtil.LookRotation(-s.KeyDirection, MathF.Abs(s.KeyDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
            _sun.Color = s.KeyColor;
            _sun.Intensity = 1f;
            // No shadow pass once there is nothing left of the shadows to see.
            _sun.Shadows = s.ShadowStrength > 0.02f;
        }
        foreach (var glow in _glows)
            ApplyGlow(glow, s.Lights);
    }

    private static void ApplyGlow((Material Material, Color DayColor, Color NightColor, Color NightGlow) glow, float lights)
    {
        glow.Material.Color = Color.Lerp(glow.DayColor, glow.NightColor, lights);
        glow.Material.Emission = glow.NightGlow * lights;
    }

    /// <summary>The cycle's hour, kept between the drives of one run.</summary>
    private sealed class CycleMemory
    {
        public float Hours { get; set; }
    }
}
