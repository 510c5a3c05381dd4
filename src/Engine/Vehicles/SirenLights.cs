using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.Vehicles;

/// <summary>
/// The light bar of a police car: red and blue flash in turns, each as a double flash, on game time.
/// It lights the Emission of the red and blue materials it is given (copied per car at start, so two
/// cars never flash together by sharing a material) and switches optional point lights with them.
/// </summary>
public sealed class SirenLights : Component
{
    /// <summary>Length of one full red-blue pattern, s.</summary>
    public const float PATTERN_SECONDS = 0.8f;

    // Each colour flashes twice in its half of the pattern: on for a flash, off for a gap, on again.
    private const float FLASH_SECONDS = 0.08f;
    private const float GAP_SECONDS = 0.06f;

    /// <summary>How much larger the halos grow in the dark, where the flash reads from farther off.</summary>
    public const float HALO_NIGHT_GROWTH = 0.8f;

    /// <summary>The red light-bar material (the template's; a copy is used).</summary>
    public Material? RedMaterial { get; set; }

    /// <summary>The blue light-bar material (the template's; a copy is used).</summary>
    public Material? BlueMaterial { get; set; }

    /// <summary>Optional red point light.</summary>
    public Light? RedLight { get; set; }

    /// <summary>Optional blue point light.</summary>
    public Light? BlueLight { get; set; }

    /// <summary>Optional glow shown while the red lamp is lit (a halo that reads even in daylight).</summary>
    public SceneObject? RedHalo { get; set; }

    /// <summary>Optional glow shown while the blue lamp is lit.</summary>
    public SceneObject? BlueHalo { get; set; }

    /// <summary>Emission of a lit red lamp.</summary>
    public Color RedGlow { get; set; } = new(1f, 0.1f, 0.1f);

    /// <summary>Emission of a lit blue lamp.</summary>
    public Color BlueGlow { get; set; } = new(0.15f, 0.3f, 1f);

    /// <summary>Off or flashing.</summary>
    public SirenMode Mode { get; private set; } = SirenMode.Off;

    /// <summary>True while the red lamp is lit.</summary>
    public bool RedLit { get; private set; }

    /// <summary>True while the blue lamp is lit.</summary>
    public bool BlueLit { get; private set; }

    private bool _copied;
    private double _startTime;

    protected internal override void Start()
    {
        CopyMaterials();
        Apply(false, false);
    }

    protected internal override void OnCloned(Component source) => _copied = false;

    protected internal override void Update()
    {
        if (Mode == SirenMode.Off)
            return;
        float t = (float)((Time.Time - _startTime) % PATTERN_SECONDS);
        float half = PATTERN_SECONDS / 2f;
        bool red = t < half && DoubleFlash(t);
        bool blue = t >= half && DoubleFlash(t - half);
        Apply(red, blue);
    }

    /// <summary>Switches between off and on.</summary>
    public void Switch() => SetMode(Mode == SirenMode.On ? SirenMode.Off : SirenMode.On);

    /// <summary>Sets the mode; turning on starts the pattern from its first red flash.</summary>
    public void SetMode(SirenMode mode)
    {
        if (mode == Mode)
            return;
        Mode = mode;
        CopyMaterials();
        if (mode == SirenMode.On)
        {
            _startTime = Owner is null ? 0 : Time.Time;
            Apply(true, false);
        }
        else
            Apply(false, false);
    }

    private static bool DoubleFlash(float t) =>
        t < FLASH_SECONDS || (t >= FLASH_SECONDS + GAP_SECONDS && t < 2f * FLASH_SECONDS + GAP_SECONDS);

    private void Apply(bool red, bool blue)
    {
        RedLit = red;
        BlueLit = blue;
        if (RedMaterial is not null)
            RedMaterial.Emission = red ? RedGlow : Color.Black;
        if (BlueMaterial is not null)
            BlueMaterial.Emission = blue ? BlueGlow : Color.Black;
        if (RedLight is not null)
            RedLight.Enabled = red;
        if (BlueLight is not null)
            BlueLight.Enabled = blue;
        if (RedHalo is not null && RedHalo.ActiveSelf != red)
            RedHalo.SetActive(red);
        if (BlueHalo is not null && BlueHalo.ActiveSelf != blue)
            BlueHalo.SetActive(blue);
        if ((red || blue) && Owner is not null)
        {
            var scale = System.Numerics.Vector3.One * (1f + HALO_NIGHT_GROWTH * Runtime.Rendering.Night.Lights);
            if (RedHalo is not null)
                RedHalo.Transform.LocalScale = scale;
            if (BlueHalo is not null)
                BlueHalo.Transform.LocalScale = scale;
        }
    }

    /// <summary>Gives this car its own copies of the light materials and puts them on its renderers.</summary>
    private void CopyMaterials()
    {
        if (_copied || Owner is null)
            return;
        _copied = true;
        var root = Owner;
        while (root.Parent is not null)
            root = root.Parent;
        var renderers = root.GetComponentsInChildren<MeshRenderer>(true);
        RedMaterial = CopyOnto(RedMaterial, renderers);
        BlueMaterial = CopyOnto(BlueMaterial, renderers);
    }

    private static Material? CopyOnto(Material? shared, List<MeshRenderer> renderers)
    {
        if (shared is null)
            return null;
        var copy = shared.Clone();
        foreach (var r in renderers)
        {
            if (r.Material == shared)
                r.Material = copy;
        }
        return copy;
    }
}
