using System.Numerics;
using System.Runtime.CompilerServices;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// Light a lamp or a flame throws on the street round it after dark, cheap enough for every quality: flat
/// discs on the ground drawn additively, as bright as the night is dark and gone by day. A fire's discs
/// flicker, and a fire also carries a point light (see <see cref="AddFireLight"/>) that the lit shaders take
/// on the walls and cars at MEDIUM and above.
/// </summary>
public sealed class GroundGlow : Component
{
    /// <summary>Metres above the surface the discs float, so they never sink into the road.</summary>
    public const float LIFT = 0.05f;
    /// <summary>Metres across a fire's pool of light on the ground.</summary>
    public const float FIRE_POOL = 12f;
    /// <summary>Metres a fire's point light reaches by day (the night's reach is longer, as for the siren).</summary>
    public const float FIRE_RANGE = 9f;
    public const float FIRE_INTENSITY = 2.6f;
    /// <summary>Share of a fire's point light left by day, when the sun outshines it.</summary>
    public const float FIRE_DAY_SHARE = 0.3f;
    private const int TEXTURE_SIZE = 64;
    /// <summary>Each copy starts its flicker this many seconds in, one of PHASES steps, so two fires do not flicker together.</summary>
    private const int PHASES = 97;
    private const float PHASE_STEP = 0.137f;
    /// <summary>Seconds after which the flicker's clock starts again, so a long drive keeps its float precision.</summary>
    private const double FLICKER_WRAP = 3600.0;

    private static readonly Color FireColor = new(1.2f, 0.58f, 0.18f);

    private MeshRenderer? _renderer;
    private Light? _light;
    private Color _full;
    private float _lightIntensity;
    private bool _flickers;
    private float _phase;

    /// <summary>0..1: how bright the discs are now (0 by day).</summary>
    public float Strength { get; private set; }

    /// <summary>0..1: how much of its light is left (a fire dying down).</summary>
    public float Share { get; set; } = 1f;

    /// <summary>When set, the discs shine only while this blinker's lamps are lit (hazard lights).</summary>
    public Blinker? Follows { get; set; }

    /// <summary>
    /// Discs of <paramref name="diameter"/> metres round <paramref name="centres"/> (in <paramref name="parent"/>'s
    /// space, on the ground) in <paramref name="color"/> at full night; <paramref name="flickers"/> for a flame.
    /// </summary>
    public static GroundGlow Add(SceneObject parent, string name, IReadOnlyList<Vector3> centres, float diameter, Color color, bool flickers = false)
    {
        var o = new SceneObject(name, parent) { Layer = parent.Layer };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Discs(name, centres, diameter);
        r.Material = new Material(name, Shaders.UNLIT_COLOR, Color.Black)
        {
            Texture = Billboard.GlowTexture(TEXTURE_SIZE),
            Transparent = true,
            Additive = true,
            UseVertexColors = false,
        };
        r.CastShadows = false;
        r.Enabled = false;
        var glow = o.AddComponent<GroundGlow>();
        glow._renderer = r;
        glow._full = color;
        glow._flickers = flickers;
        return glow;
    }

    /// <summary>
    /// The light of a fire burning <paramref name="height"/> metres over the ground under <paramref name="fire"/>:
    /// an orange pool round it on the ground and a flickering point light in the flames.
    /// </summary>
    public static GroundGlow AddFireLight(SceneObject fire, float height)
    {
        var glow = Add(fire, "Fire Pool", [new Vector3(0f, -height, 0f)], FIRE_POOL, FireColor, flickers: true);
        var lightObject = new SceneObject("Fire Light", fire) { Layer = fire.Layer };
        lightObject.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var light = lightObject.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = FireColor;
        light.Range = FIRE_RANGE;
        light.Shadows = false;
        glow._light = light;
        glow._lightIntensity = FIRE_INTENSITY;
        return glow;
    }

    /// <summary>A copy made from a template gets a material of its own, so its flicker is its own.</summary>
    protected override void OnCloned(Component source)
    {
        if (_renderer?.Material is { } m)
            _renderer.Material = m.Clone();
        _phase = (RuntimeHelpers.GetHashCode(this) % PHASES) * PHASE_STEP;
    }

    protected override void LateUpdate()
    {
        if (_renderer?.Material is not { } material)
            return;
        float lights = Runtime.Rendering.Night.Lights;
        float flicker = _flickers ? Flicker((float)(Time.Time % FLICKER_WRAP) + _phase) : 1f;
        float share = Math.Clamp(Share, 0f, 1f);
        Strength = Follows is { IsLit: false } ? 0f : lights * flicker * share;
        material.Color = (_full * Strength) with { A = 1f };
        _renderer.Enabled = Strength > 0.01f;
        if (_light is not null)
        {
            _light.Intensity = _lightIntensity * flicker * share * (FIRE_DAY_SHARE + (1f - FIRE_DAY_SHARE) * lights);
            _light.Enabled = share > 0f;
        }
    }

    /// <summary>0.7..1: flames' light, from three unrelated waves.</summary>
    public static float Flicker(float t) =>
        0.85f + 0.07f * MathF.Sin(t * 11.3f) + 0.05f * MathF.Sin(t * 23.7f + 1.3f) + 0.03f * MathF.Sin(t * 41.9f + 0.4f);

    /// <summary>Flat squares facing up, one per centre, each textured with the whole glow.</summary>
    private static Mesh Discs(string name, IReadOnlyList<Vector3> centres, float diameter)
    {
        var mb = new MeshBuilder();
        float h = diameter * 0.5f;
        var up = Vector3.UnitY;
        foreach (var c0 in centres)
        {
            var c = c0 + new Vector3(0f, LIFT, 0f);
            int a = mb.AddVertex(c + new Vector3(-h, 0f, -h), up, new Vector2(0f, 0f), Color.White);
            int b = mb.AddVertex(c + new Vector3(h, 0f, -h), up, new Vector2(1f, 0f), Color.White);
            int d = mb.AddVertex(c + new Vector3(h, 0f, h), up, new Vector2(1f, 1f), Color.White);
            int e = mb.AddVertex(c + new Vector3(-h, 0f, h), up, new Vector2(0f, 1f), Color.White);
            // Both windings: whichever the renderer culls, the face seen from above stays.
            mb.AddTriangle(a, b, d);
            mb.AddTriangle(a, d, e);
            mb.AddTriangle(a, d, b);
            mb.AddTriangle(a, e, d);
        }
        return mb.Build(name);
    }
}
