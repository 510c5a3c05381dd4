namespace PatrolCity.Engine.Rendering;

/// <summary>What one engine quality level switches.</summary>
/// <param name="Name">Shown in logs.</param>
/// <param name="Msaa">Anti-aliasing samples (0 or 4); takes effect at the next start of the window.</param>
/// <param name="Fog">Distance fog in the lit shader.</param>
/// <param name="Shadows">Sun shadow map.</param>
/// <param name="ShadowMapSize">Shadow map side in texels.</param>
/// <param name="Filter">Texture filtering.</param>
/// <param name="DrawDistanceScale">Share of a camera's far clip that is drawn.</param>
/// <param name="SpecularHighlights">Per-pixel highlights in the lit shader.</param>
/// <param name="RenderScale">Share of the window's width and height the 3D view is drawn at, then scaled up; the UI is always drawn at full size.</param>
/// <param name="PointLights">Point lights (the siren) light the surfaces near them.</param>
/// <param name="ShadowFarInterval">The wide shadow map is redrawn every this many frames (what it shows is mostly far and still).</param>
public sealed record QualityLevel(
    string Name,
    int Msaa,
    bool Fog,
    bool Shadows,
    int ShadowMapSize,
    TextureFilter Filter,
    float DrawDistanceScale,
    bool SpecularHighlights,
    float RenderScale,
    bool PointLights = false,
    int ShadowFarInterval = 2);

/// <summary>
/// The engine's quality levels 0..5. The game's LOW, MEDIUM and HIGH pick levels 1, 2 and 4. The costs
/// that matter on a software renderer are pixels (render scale, anti-aliasing) and passes (shadows):
/// level 1 draws the 3D view at 70% size without highlights, shadows or point lights; level 2 at 78% with
/// highlights, soft sun shadows and point lights; level 4 at full size with the same but no multisampling
/// (which costs more than the shadows there); level 5 adds 4x anti-aliasing and larger shadow maps.
/// </summary>
public static class QualityLevels
{
    public static readonly IReadOnlyList<QualityLevel> All =
    [
        new("Fastest", Msaa: 0, Fog: false, Shadows: false, ShadowMapSize: 0, TextureFilter.Point, DrawDistanceScale: 0.4f, SpecularHighlights: false, RenderScale: 0.6f),
        new("Fast", Msaa: 0, Fog: true, Shadows: false, ShadowMapSize: 0, TextureFilter.Trilinear, DrawDistanceScale: 0.55f, SpecularHighlights: false, RenderScale: 0.7f),
        new("Simple", Msaa: 0, Fog: true, Shadows: true, ShadowMapSize: 1024, TextureFilter.Trilinear, DrawDistanceScale: 0.75f, SpecularHighlights: true, RenderScale: 0.78f, PointLights: true, ShadowFarInterval: 4),
        new("Good", Msaa: 4, Fog: true, Shadows: true, ShadowMapSize: 1024, TextureFilter.Trilinear, DrawDistanceScale: 0.9f, SpecularHighlights: true, RenderScale: 1f, PointLights: true),
        new("Beautiful", Msaa: 0, Fog: true, Shadows: true, ShadowMapSize: 1024, TextureFilter.Trilinear, DrawDistanceScale: 1f, SpecularHighlights: true, RenderScale: 1f, PointLights: true, ShadowFarInterval: 4),
        new("Fantastic", Msaa: 4, Fog: true, Shadows: true, ShadowMapSize: 2048, TextureFilter.Trilinear, DrawDistanceScale: 1f, SpecularHighlights: true, RenderScale: 1f, PointLights: true),
    ];
}

/// <summary>What the scene draws with: its renderers, cameras and lights, ambient light, fog and the quality level.</summary>
public sealed class RenderSettings
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Light> _lights = [];
    private readonly List<string> _captureRequests = [];

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>When set, the picture is drawn without the interface (clean shots of a replay).</summary>
    public bool InterfaceHidden { get; set; }
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>The particle systems to draw.</summary>
    public ParticleRegistry Particles { get; } = new();

    /// <summary>The lights after dark: lamp pools, lit windows, stars and the moon.</summary>
    public NightLighting Night { get; } = new();

    /// <summary>Hills, a far skyline and open water the sky draws at the horizon; null for a plain haze.</summary>
    public HorizonProfile? Horizon { get; set; }

    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);
    public Color FogColor { get; set; } = new(0.68f, 0.78f, 0.9f);
    /// <summary>Metres at which fog starts and where it is complete.</summary>
    public float FogStart { get; set; } = 150f;
    public float FogEnd { get; set; } = 700f;
    public Color SkyTop { get; set; } = new(0.30f, 0.52f, 0.86f);
    public Color SkyHorizon { get; set; } = new(0.74f, 0.84f, 0.95f);
    /// <summary>0 a clear sky .. 1 overcast; the sky pass draws clouds by it.</summary>
    public float CloudCover { get; set; } = 0.45f;
    /// <summary>Cloud-plane units per second the clouds drift.</summary>
    public System.Numerics.Vector2 CloudDrift { get; set; } = new(0.006f, 0.002f);

    public int QualityLevelIndex { get; private set; } = 4;

    /// <summary>
    /// A factor on the quality level's render scale that the window host lowers while frames run over their
    /// budget and raises again when they have room (1 when nothing had to give).
    /// </summary>
    public float AdaptiveScale { get; set; } = 1f;

    /// <summary>The share of the window the 3D view is drawn at now: the level's render scale times <see cref="AdaptiveScale"/>.</summary>
    public float EffectiveRenderScale => Quality.RenderScale * Math.Clamp(AdaptiveScale, 0.1f, 1f);
    public QualityLevel Quality => QualityLevels.All[QualityLevelIndex];

    /// <summary>Raised when the quality level changes.</summary>
    public event Action<QualityLevel>? QualityChanged;

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (c.TargetTexture is null && (best is null || c.Depth >= best.Depth))
                    best = c;
            }
            return best;
        }
    }

    /// <summary>
    /// Sets the engine quality level (0..5); out-of-range levels are ignored. Everything but
    /// anti-aliasing changes at once; the window opens with the anti-aliasing of the level it starts at.
    /// </summary>
    /// <returns>True when the expensive changes were asked for but the anti-aliasing must wait for the next start.</returns>
    public bool SetQualityLevel(int level, bool applyExpensiveChanges)
    {
        if ((uint)level >= (uint)QualityLevels.All.Count || level == QualityLevelIndex)
            return false;
        bool msaaWaits = applyExpensiveChanges && QualityLevels.All[level].Msaa != Quality.Msaa;
        QualityLevelIndex = level;
        QualityChanged?.Invoke(Quality);
        return msaaWaits;
    }

    /// <summary>Asks the window host to write the next drawn frame to a PNG file.</summary>
    public void RequestScreenCapture(string path) => _captureRequests.Add(path);

    internal List<string> TakeCaptureRequests()
    {
        var list = new List<string>(_captureRequests);
        _captureRequests.Clear();
        return list;
    }

    public IReadOnlyList<string> PendingCaptures => _captureRequests;

    /// <summary>Renders a camera off-screen at width x height pixels into a PNG file; the window host sets it, headless runs have none.</summary>
    public Func<Camera, int, int, string, bool>? CameraCapture { get; set; }

    /// <summary>Renders <paramref name="camera"/> at any size into a PNG at <paramref name="path"/>; false when there is no renderer or it failed.</summary>
    public bool RenderCameraToPng(Camera camera, int width, int height, string path) =>
        CameraCapture?.Invoke(camera, width, height, path) ?? false;

    internal void AddRenderer(MeshRenderer r) => _renderers.Add(r);
    internal void RemoveRenderer(MeshRenderer r) => _renderers.Remove(r);
    internal void AddCamera(Camera c) => _cameras.Add(c);
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    internal void AddLight(Light l) => _lights.Add(l);
    internal void RemoveLight(Light l) => _lights.Remove(l);
}
