using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// Keeps the collectibles' light right for the hour. By day the beam lays its gold over the sky (added light
/// there only whitens it); after dark it adds its light instead, and the glow, pool and beam shine with the
/// strength of a lamp, or they would read as grey against the night.
/// </summary>
public sealed class CollectibleLights : Component
{
    /// <summary>Light added on top of each material's own colour at full night, as a share of the gold (more clips the red and green and turns the gold lemon).</summary>
    public const float NIGHT_BOOST = 0.45f;
    /// <summary>How dark it must be (the night's lights, 0..1) before the beam adds its light.</summary>
    public const float BEAM_ADDS_FROM = 0.5f;
    /// <summary>The beam's opacity at its brightest by day.</summary>
    public const float BEAM_DAY_OPACITY = 0.55f;
    /// <summary>The beam's strength after dark, before the night's boost.</summary>
    public const float BEAM_NIGHT_STRENGTH = 0.55f;

    private Material? _beam;
    private Material[] _glows = [];

    /// <summary>The beam's material, and those of the glows and pools (added light at every hour).</summary>
    public CollectibleLights Configure(Material beam, params Material[] glows)
    {
        _beam = beam;
        _glows = glows;
        return this;
    }

    protected override void LateUpdate()
    {
        float night = Runtime.Rendering.Night.Lights;
        var boost = CollectibleModel.Light * (NIGHT_BOOST * night);
        foreach (var m in _glows)
            m.Emission = boost;
        if (_beam is null)
            return;
        bool adds = night >= BEAM_ADDS_FROM;
        _beam.Additive = adds;
        _beam.Color = adds ? (CollectibleModel.Light * BEAM_NIGHT_STRENGTH).WithAlpha(1f) : CollectibleModel.Light.WithAlpha(BEAM_DAY_OPACITY);
        _beam.Emission = adds ? boost : Color.Black;
    }
}
