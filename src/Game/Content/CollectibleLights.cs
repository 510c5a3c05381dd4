using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// Makes the collectibles' glow, beam and pool shine harder after dark: added light reads against a bright
/// sky by itself, but at night it needs the strength of a lamp to stand out as gold rather than grey.
/// </summary>
public sealed class CollectibleLights : Component
{
    /// <summary>Light added on top of each material's own colour at full night, as a share of the gold.</summary>
    public const float NIGHT_BOOST = 1.1f;

    private Material[] _materials = [];

    public CollectibleLights Configure(params Material[] materials)
    {
        _materials = materials;
        return this;
    }

    protected override void LateUpdate()
    {
        var boost = CollectibleModel.Light * (NIGHT_BOOST * Runtime.Rendering.Night.Lights);
        foreach (var m in _materials)
            m.Emission = boost;
    }
}
