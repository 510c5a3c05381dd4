using EngineMesh = PatrolCity.Engine.Rendering.Mesh;
using System.Numerics;
using System.Runtime.CompilerServices;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using EngineMaterial = PatrolCity.Engine.Rendering.Material;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// Draws the 3D scene of a runtime: cameras with targets first (ascending depth), then the main
/// camera. Each pass clears, draws opaque meshes front to back, then the sky where nothing covered
/// the view (so its clouds are shaded only where seen), then transparent meshes back to front with
/// blending. Culling is by layer mask, draw distance and a bounding sphere against the view frustum.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int FRUSTUM_PLANES = 6;
    private const byte OPAQUE_ALPHA = 255;
    /// <summary>Field of view of the stand-in camera that opens raylib's 3D mode; our matrices replace its own.</summary>
    private const float STAND_IN_FOV = 60f;
    /// <summary>Point lights the lit shaders take at once (the nearest to the camera win).</summary>
    private const int MAX_POINT_LIGHTS = 4;
    /// <summary>Share of the sun's colour that warms the haze towards it.</summary>
    private const float HAZE_SUN_SHARE = 0.32f;
    /// <summary>The texture unit of the lamps' light on the ground (the shadow maps take 10 and 11).</summary>
    private const int POOL_SLOT = 12;

    private readonly Runtime _runtime;
    private readonly GpuResources _resources;
    private readonly ShaderLibrary _shaders;
    private readonly ShadowMap _shadows;
    private readonly ParticleRenderer _particles = new();
    private readonly List<DrawItem> _opaque = [];
    private readonly List<DrawItem> _transparent = [];
    private readonly List<Camera> _targetCameras = [];
    private readonly Vector4[] _planes = new Vector4[FRUSTUM_PLANES];
    private readonly int _skyInvViewProj, _skyCameraPos, _skyTop, _skyHorizon, _skyGround, _skySunDir, _skySunColor,
        _skyCloudOffset, _skyCloudCover, _skyHazeSun, _skyCloudLight, _skyStars, _skyMoonDir,
        _skyHorizonOn, _skyHills, _skySkyline, _skyWater, _skyHillTint, _skySkylineTint;
    // The horizon last uploaded: its arrays go to the sky shader only when another profile is set.
    private HorizonProfile? _uploadedHorizon;
    private readonly Vector3[] _pointPos = new Vector3[MAX_POINT_LIGHTS];
    private readonly Vector3[] _pointColor = new Vector3[MAX_POINT_LIGHTS];
    private readonly float[] _pointRange = new float[MAX_POINT_LIGHTS];
    private readonly List<Light> _points = [];
    private readonly HashSet<SceneProgram> _passPrograms = [];
    private RlMaterial _material;
    private readonly RlTexture _white;
    private RenderTexture? _scaledTarget;
    private long _frame;
    /// <summary>The profile while the main camera's pass draws (the passes of target cameras are not timed).</summary>
    private FrameProfile? _passProfile;
    /// <summary>The profile while a target camera's pass draws: its meshes count under the targets, untimed.</summary>
    private FrameProfile? _targetProfile;

    /// <summary>
    /// Opaque meshes go nearest first: a software rasteriser then skips the shading of most hidden
    /// pixels, which saves far more than grouping by program would. Ties keep materials together.
    /// </summary>
    private static readonly Comparison<DrawItem> FrontToBack = (a, b) =>
    {
        int c = a.SortDistance.CompareTo(b.SortDistance);
        return c != 0 ? c : a.MaterialKey.CompareTo(b.MaterialKey);
    };

    private static readonly Comparison<DrawItem> BackToFront = (a, b) => b.SortDistance.CompareTo(a.SortDistance);

    public SceneRenderer(Runtime runtime, GpuResources resources, ShaderLibrary shaders)
    {
        _runtime = runtime;
        _resources = resources;
        _shaders = shaders;
        _shadows = new ShadowMap(shaders.Depth);
        _material = Rl.LoadMaterialDefault();
        _white = new RlTexture
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
        };
        var sky = shaders.Sky;
        _skyInvViewProj = Rl.GetShaderLocation(sky, "invViewProj");
        _skyCameraPos = Rl.GetShaderLocation(sky, "cameraPos");
        _skyTop = Rl.GetShaderLocation(sky, "skyTop");
        _skyHorizon = Rl.GetShaderLocation(sky, "skyHorizon");
        _skyGround = Rl.GetShaderLocation(sky, "groundColor");
        _skySunDir = Rl.GetShaderLocation(sky, "sunDir");
        _skySunColor = Rl.GetShaderLocation(sky, "sunColor");
        _skyCloudOffset = Rl.GetShaderLocation(sky, "cloudOffset");
        _skyCloudCover = Rl.GetShaderLocation(sky, "cloudCover");
        _skyHazeSun = Rl.GetShaderLocation(sky, "hazeSunColor");
        _skyCloudLight = Rl.GetShaderLocation(sky, "cloudLight");
        _skyStars = Rl.GetShaderLocation(sky, "stars");
        _skyMoonDir = Rl.GetShaderLocation(sky, "moonDir");
        _skyHorizonOn = Rl.GetShaderLocation(sky, "horizonOn");
        _skyHills = Rl.GetShaderLocation(sky, "hills");
        _skySkyline = Rl.GetShaderLocation(sky, "skyline");
        _skyWater = Rl.GetShaderLocation(sky, "water");
        _skyHillTint = Rl.GetShaderLocation(sky, "hillTint");
        _skySkylineTint = Rl.GetShaderLocation(sky, "skylineTint");
    }

    /// <summary>
    /// Opaque draws between flushes (0: none). A software renderer draws nothing of a pass until it is
    /// flushed, and records it on this thread: flushing in slices lets its threads draw the first part while
    /// the rest is recorded.
    /// </summary>
    public int FlushInterval { get; set; }

    /// <summary>Times the main camera's passes when set.</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>Meshes drawn in the last main-camera pass (for the performance figures).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>The 1x1 white texture raylib keeps for untextured drawing.</summary>
    public RlTexture White => _white;

    /// <summary>Draws every enabled camera that has a target texture, in ascending depth.</summary>
    public void RenderTargetCameras()
    {
        _targetCameras.Clear();
        var cameras = _runtime.Rendering.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.TargetTexture is not null && c.IsActiveAndEnabled)
                _targetCameras.Add(c);
        }
        if (_targetCameras.Count == 0)
            return;
        _targetCameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        _frame++;
        foreach (var c in _targetCameras)
        {
            // A camera drawn every few frames keeps its last picture; a new or resized target draws at once.
            bool fresh = GpuResources.TargetMatches(c.TargetTexture!);
            if (fresh && (c.RenderInterval == 0 || (c.RenderInterval > 1 && _frame % c.RenderInterval != 0)))
                continue;
            var target = _resources.Target(c.TargetTexture!);
            if (target is null)
                continue;
            RenderCamera(c, target.Target, target.Width, target.Height, allowShadows: false);
        }
    }

    /// <summary>Draws the main camera into the current frame buffer, or clears it when there is none.</summary>
    public void RenderMain(int screenWidth, int screenHeight)
    {
        var main = _runtime.Rendering.MainCamera;
        if (main is null || !main.IsActiveAndEnabled)
        {
            Rl.ClearBackground(ToRaylib(_runtime.Rendering.FogColor, OPAQUE_ALPHA));
            LastDrawCount = 0;
            return;
        }
        float scale = _runtime.Rendering.EffectiveRenderScale;
        if (scale >= 1f)
        {
            LastDrawCount = RenderCamera(main, null, screenWidth, screenHeight, allowShadows: true);
            return;
        }
        // Fewer pixels for the 3D view, drawn smoothly up to the window; the UI comes after at full size.
        int w = Math.Max(1, (int)(screenWidth * scale)), h = Math.Max(1, (int)(screenHeight * scale));
        if (_scaledTarget is null || _scaledTarget.Width != w || _scaledTarget.Height != h)
        {
            _scaledTarget?.Release();
            if (_scaledTarget is not null)
                _resources.Target(_scaledTarget);
            _scaledTarget = new RenderTexture(w, h);
        }
        var target = _resources.Target(_scaledTarget);
        if (target is null)
            return;
        LastDrawCount = RenderCamera(main, target.Target, w, h, allowShadows: true);
        var source = new RlRectangle(0, 0, target.Width, -target.Height);
        // The view covers the window: copied, not blended, which spares reading every pixel under it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rl.DrawTexturePro(target.Target.Texture, source, new RlRectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Draws one camera into <paramref name="target"/> (the current frame buffer when null):
    /// <paramref name="width"/> x <paramref name="height"/> in drawing units. The shadow map is drawn first, before the target is bound,
    /// because leaving its pass returns to the window. Returns the meshes drawn.
    /// </summary>
    public int RenderCamera(Camera camera, RlRenderTexture? target, int width, int height, bool allowShadows)
    {
        var settings = _runtime.Rendering;
        var quality = settings.Quality;
        float aspect = height > 0 ? width / (float)height : 1f;
        float far = camera.FarClip * quality.DrawDistanceScale;
        var view = camera.ViewMatrix;
        var projection = ViewMath.Projection(camera, aspect, far);
        var viewProjection = view * projection;
        var cameraPos = camera.Transform.Position;
        var sun = FindSun(settings);

        bool shadows = allowShadows && quality.Shadows && sun is { Shadows: true } && quality.ShadowMapSize > 0;
        var profile = _passProfile = allowShadows ? Profile : null;
        _targetProfile = allowShadows ? null : Profile;
        if (shadows)
            _shadows.Render(this, settings, sun!, camera, quality.ShadowMapSize, quality.ShadowFarInterval);
        profile?.End(FramePhase.Shadows);
        profile?.SceneDrawn();
        if (target is { } t)
            Rl.BeginTextureMode(t);

        Rl.ClearBackground(ToRaylib(camera.DrawSky && camera.UseFog ? settings.FogColor : camera.ClearColor, OPAQUE_ALPHA));
        if (camera.Backdrop is { } backdrop)
            DrawBackdrop(camera, backdrop, width, height);

        ViewMath.FrustumPlanes(viewProjection, _planes);
        var features = (shadows ? LitFeatures.SunShadows : LitFeatures.None) | (quality.SpecularHighlights ? LitFeatures.Highlights : LitFeatures.None)
            | (settings.Night.On ? LitFeatures.NightLights : LitFeatures.None);
        Collect(camera, settings, quality, cameraPos, features);
        profile?.End(FramePhase.Cull);

        BeginView(view, projection);
        SetPassUniforms(settings, quality, sun, cameraPos, far, shadows, camera.UseFog);
        if (shadows)
            _shadows.Bind();
        bool pools = features.HasFlag(LitFeatures.NightLights);
        if (pools)
            BindPools(settings.Night, quality);
        for (int i = 0; i < _opaque.Count; i++)
        {
            Draw(_opaque[i], quality, opaque: true);
            if (FlushInterval > 0 && (i + 1) % FlushInterval == 0)
                GlSync.Flush();
        }
        profile?.End(FramePhase.Opaque);
        if (camera.DrawSky)
            DrawSky(settings, quality, sun, view, projection, cameraPos);
        profile?.End(FramePhase.Sky);
        if (_transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            bool additive = false;
            foreach (var item in _transparent)
            {
                if (item.Material.Additive != additive)
                {
                    Rlgl.DrawRenderBatchActive();
                    additive = item.Material.Additive;
                    Rl.BeginBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                }
                Draw(item, quality, opaque: false);
            }
            if (additive)
            {
                Rlgl.DrawRenderBatchActive();
                Rl.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            }
            Rlgl.EnableDepthMask();
        }
        if (camera.IsMainView)
            _particles.Draw(settings.Particles, camera, view, quality.Fog && camera.UseFog ? DistanceFog.Range(settings, far) : null, settings.FogColor);
        profile?.End(FramePhase.Transparent);
        _passProfile = null;
        _targetProfile = null;
        if (shadows)
            _shadows.Unbind();
        if (pools)
        {
            Rlgl.ActiveTextureSlot(POOL_SLOT);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rl.EndMode3D();
        if (target is not null)
            Rl.EndTextureMode();
        return _opaque.Count + _transparent.Count;
    }

    public unsafe void Dispose()
    {
        _shadows.Dispose();
        _particles.Dispose();
        // Only the map array is ours: the shaders and textures it points at are freed by their owners.
        Rl.MemFree(_material.Maps);
        _material.Maps = null;
    }

    /// <summary>Sets raylib's matrices to ours inside a 3D mode, so leaving the mode restores the 2D state.</summary>
    internal static void BeginView(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rl.BeginMode3D(new Raylib_cs.Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, STAND_IN_FOV, Raylib_cs.CameraProjection.Perspective));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
    }

    /// <summary>Draws <paramref name="mesh"/> with a program-less material (the shadow pass), at the renderer's world matrix.</summary>
    internal unsafe void DrawRaw(RlShader shader, MeshRenderer renderer, EngineMesh mesh)
    {
        var gpu = _resources.Mesh(mesh);
        if (gpu is null)
            return;
        _material.Shader = shader;
        _material.Maps[0].Texture = _white;
        _passProfile?.Count(FramePhase.Shadows, gpu.Mesh.TriangleCount);
        Rl.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(renderer.Transform.WorldMatrix));
    }

    internal static Light? FindSun(RenderSettings settings)
    {
        var lights = settings.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind == LightKind.Directional && l.IsActiveAndEnabled)
                return l;
        }
        return null;
    }

    internal static RlColor ToRaylib(Color c, byte? alpha = null) => new(c.R8, c.G8, c.B8, alpha ?? c.A8);

    private void Collect(Camera camera, RenderSettings settings, QualityLevel quality, Vector3 cameraPos, LitFeatures features)
    {
        _opaque.Clear();
        _transparent.Clear();
        int mask = camera.CullingMask;
        var renderers = settings.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || r.Material is null || !r.IsActiveAndEnabled)
                continue;
            int layer = r.Owner.Layer;
            if (((mask >> layer) & 1) == 0)
                continue;
            var (center, radius) = r.WorldBounds();
            float limit = ViewMath.DrawDistance(camera, layer, quality.DrawDistanceScale, r.CullDistance);
            float distance = Vector3.Distance(center, cameraPos);
            if (distance - radius > limit || (r.MinDistance > 0f && distance - radius <= r.MinDistance))
                continue;
            if (!ViewMath.SphereVisible(_planes, center, radius))
                continue;
            // Opaque meshes sort by their nearest point (big merged chunks), transparent ones by centre.
            bool transparent = r.Material.Transparent;
            float key = transparent ? distance : MathF.Max(0f, distance - radius);
            var item = new DrawItem(r, r.Material, _shaders.For(r.Material.Shader, features), key, RuntimeHelpers.GetHashCode(r.Material));
            (transparent ? _transparent : _opaque).Add(item);
        }
        _opaque.Sort(FrontToBack);
        _transparent.Sort(BackToFront);
    }

    private void SetPassUniforms(RenderSettings settings, QualityLevel quality, Light? sun, Vector3 cameraPos, float far, bool shadows, bool fog)
    {
        var sunDir = sun is null ? Vector3.UnitY : Vector3.Normalize(-sun.Transform.Forward);
        var sunColor = sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        var fogRange = DistanceFog.Range(settings, far);
        int pointCount = GatherPointLights(settings, quality, cameraPos, far);
        var night = settings.Night;
        // Only the programs this pass draws with: each upload switches programs, and a pass uses a few of many.
        _passPrograms.Clear();
        foreach (var item in _opaque)
            _passPrograms.Add(item.Program);
        foreach (var item in _transparent)
            _passPrograms.Add(item.Program);
        foreach (var p in _passPrograms)
        {
            p.LastMaterial = null;
            p.Set(p.SunDir, sunDir);
            p.Set(p.SunColor, sunColor);
            p.Set(p.Ambient, settings.AmbientColor);
            p.Set(p.ViewPos, cameraPos);
            p.Set(p.SkyTop, settings.SkyTop);
            p.Set(p.SkyHorizon, settings.SkyHorizon);
            p.Set(p.SpecularOn, quality.SpecularHighlights ? 1 : 0);
            p.Set(p.FogOn, quality.Fog && fog ? 1 : 0);
            p.Set(p.FogColor, settings.FogColor);
            p.Set(p.FogRange, fogRange);
            p.Set(p.ShadowsOn, shadows ? 1 : 0);
            p.Set(p.HazeSunColor, sunColor * HAZE_SUN_SHARE);
            p.Set(p.PointCount, pointCount);
            p.Set(p.PointPos, _pointPos, pointCount);
            p.Set(p.PointColor, _pointColor, pointCount);
            p.Set(p.PointRange, _pointRange, pointCount);
            SetNightUniforms(p, night);
            if (shadows)
                _shadows.SetUniforms(p);
        }
    }

    private static void SetNightUniforms(SceneProgram p, NightLighting night)
    {
        p.Set(p.ShadowStrength, Math.Clamp(night.ShadowStrength, 0f, 1f));
        p.Set(p.SignGlow, night.SignGlow);
        p.Set(p.LitWindows, night.LitWindows);
        if (night.Pools is { } map && map.Size.X > 0f && map.Size.Y > 0f)
        {
            p.Set(p.LightPoolRect, new Vector4(map.Min.X, map.Min.Y, 1f / map.Size.X, 1f / map.Size.Y));
            p.Set(p.LightPoolHeight, new Vector2(map.GroundY, 1f / MathF.Max(map.Reach, 0.1f)));
            p.Set(p.NightLights, night.Lights * map.Strength);
        }
        else
        {
            p.Set(p.NightLights, 0f);
        }
        p.Set(p.LightPool, POOL_SLOT);
    }

    /// <summary>Binds the lamps' light on the ground (a white texel where the scene has none, which the strength of 0 then hides).</summary>
    private void BindPools(NightLighting night, QualityLevel quality)
    {
        var texture = night.Pools is { } map ? _resources.Texture(map.Texture, TextureFilter.Bilinear) : _white;
        Rlgl.ActiveTextureSlot(POOL_SLOT);
        Rlgl.EnableTexture(texture.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Fills the point-light arrays with the lit point lights nearest the camera that can reach the view; returns how many.</summary>
    private int GatherPointLights(RenderSettings settings, QualityLevel quality, Vector3 cameraPos, float far)
    {
        if (!quality.PointLights)
            return 0;
        _points.Clear();
        var lights = settings.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind != LightKind.Point || !l.IsActiveAndEnabled || l.Intensity <= 0f || l.Range <= 0f)
                continue;
            var p = l.Transform.Position;
            float range = l.Range * settings.Night.PointReach;
            if (Vector3.Distance(p, cameraPos) - range > far || !ViewMath.SphereVisible(_planes, p, range))
                continue;
            _points.Add(l);
        }
        if (_points.Count > MAX_POINT_LIGHTS)
            _points.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, cameraPos).CompareTo(Vector3.DistanceSquared(b.Transform.Position, cameraPos)));
        int count = Math.Min(_points.Count, MAX_POINT_LIGHTS);
        for (int i = 0; i < count; i++)
        {
            var l = _points[i];
            _pointPos[i] = l.Transform.Position;
            _pointColor[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            _pointRange[i] = l.Range * settings.Night.PointReach;
        }
        return count;
    }

    private unsafe void Draw(in DrawItem item, QualityLevel quality, bool opaque)
    {
        var gpu = _resources.Mesh(item.Renderer.Mesh!);
        if (gpu is null)
            return;
        var material = item.Material;
        var program = item.Program;
        if (program.LastMaterial != material)
        {
            program.Set(program.Emission, material.Emission);
            program.Set(program.Smoothness, Math.Clamp(material.Smoothness, 0f, 1f));
            program.Set(program.UseVertexColors, material.UseVertexColors ? 1 : 0);
            program.LastMaterial = material;
        }
        _material.Shader = program.Shader;
        _material.Maps[0].Color = ToRaylib(material.Color, opaque ? OPAQUE_ALPHA : null);
        _material.Maps[0].Texture = material.Texture is null ? _white : _resources.Texture(material.Texture, quality.Filter);
        _passProfile?.Count(opaque ? FramePhase.Opaque : FramePhase.Transparent, gpu.Mesh.TriangleCount);
        _targetProfile?.Count(FramePhase.Targets, gpu.Mesh.TriangleCount);
        Rl.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(item.Renderer.Transform.WorldMatrix));
    }

    /// <summary>
    /// The sky as one quad over the view at the far plane, inside the 3D pass after the opaque meshes:
    /// the depth test keeps it to the pixels nothing else covered. The camera's matrices are restored after.
    /// </summary>
    private void DrawSky(RenderSettings settings, QualityLevel quality, Light? sun, in Matrix4x4 view, in Matrix4x4 projection, Vector3 cameraPos)
    {
        if (!Matrix4x4.Invert(view * projection, out var inverse))
            return;
        var sky = _shaders.Sky;
        var sunDir = sun is null ? Vector3.UnitY : Vector3.Normalize(-sun.Transform.Forward);
        var sunColor = sun is null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity;
        float time = (float)_runtime.Clock.Time;
        Rlgl.DrawRenderBatchActive();
        Rl.BeginShaderMode(sky);
        Rl.SetShaderValueMatrix(sky, _skyInvViewProj, Matrix4x4.Transpose(inverse));
        Rl.SetShaderValue(sky, _skyCameraPos, cameraPos, RlUniform.Vec3);
        Rl.SetShaderValue(sky, _skyTop, Rgb(settings.SkyTop), RlUniform.Vec3);
        Rl.SetShaderValue(sky, _skyHorizon, Rgb(settings.SkyHorizon), RlUniform.Vec3);
        Rl.SetShaderValue(sky, _skyGround, Rgb(quality.Fog ? settings.FogColor : settings.SkyHorizon), RlUniform.Vec3);
        Rl.SetShaderValue(sky, _skySunDir, sunDir, RlUniform.Vec3);
        Rl.SetShaderValue(sky, _skySunColor, sunColor, RlUniform.Vec3);
        Rl.SetShaderValue(sky, _skyHazeSun, sunColor * HAZE_SUN_SHARE, RlUniform.Vec3);
        Rl.SetShaderValue(sky, _skyCloudOffset, settings.CloudDrift * time, RlUniform.Vec2);
        Rl.SetShaderValue(sky, _skyCloudCover, settings.CloudCover, RlUniform.Float);
        Rl.SetShaderValue(sky, _skyCloudLight, Rgb(settings.Night.CloudLight), RlUniform.Vec3);
        Rl.SetShaderValue(sky, _skyStars, settings.Night.Stars, RlUniform.Float);
        Rl.SetShaderValue(sky, _skyMoonDir, settings.Night.MoonDirection, RlUniform.Vec3);
        SetHorizon(sky, settings.Horizon);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rl.EndShaderMode();
    }

    private void SetHorizon(RlShader sky, HorizonProfile? horizon)
    {
        Rl.SetShaderValue(sky, _skyHorizonOn, horizon is null ? 0f : 1f, RlUniform.Float);
        if (horizon is null || ReferenceEquals(horizon, _uploadedHorizon))
            return;
        _uploadedHorizon = horizon;
        Rl.SetShaderValueV(sky, _skyHills, horizon.Hills, RlUniform.Float, HorizonProfile.BEARINGS);
        Rl.SetShaderValueV(sky, _skySkyline, horizon.Skyline, RlUniform.Float, HorizonProfile.BEARINGS);
        Rl.SetShaderValueV(sky, _skyWater, horizon.Water, RlUniform.Float, HorizonProfile.BEARINGS);
        Rl.SetShaderValue(sky, _skyHillTint, Rgb(horizon.HillTint), RlUniform.Vec3);
        Rl.SetShaderValue(sky, _skySkylineTint, Rgb(horizon.SkylineTint), RlUniform.Vec3);
    }

    /// <summary>Draws the part of the backdrop under an orthographic camera's view, covering the target.</summary>
    private void DrawBackdrop(Camera camera, CameraBackdrop backdrop, int width, int height)
    {
        if (GpuResources.ExistingTarget(backdrop.Texture) is not { } picture || !camera.Orthographic)
            return;
        float aspect = height > 0 ? width / (float)height : 1f;
        var p = camera.Transform.Position;
        float halfX = camera.OrthographicSize * aspect, halfZ = camera.OrthographicSize;
        var size = backdrop.Max - backdrop.Min;
        if (size.X <= 0f || size.Y <= 0f)
            return;
        // The view's corners in the picture, 0..1 from the north-west corner.
        float u0 = (p.X - halfX - backdrop.Min.X) / size.X, u1 = (p.X + halfX - backdrop.Min.X) / size.X;
        float v0 = (p.Z - halfZ - backdrop.Min.Y) / size.Y, v1 = (p.Z + halfZ - backdrop.Min.Y) / size.Y;
        // Clip to the picture and shrink the destination to match; the clear colour shows beyond.
        float cu0 = Math.Clamp(u0, 0f, 1f), cu1 = Math.Clamp(u1, 0f, 1f), cv0 = Math.Clamp(v0, 0f, 1f), cv1 = Math.Clamp(v1, 0f, 1f);
        if (cu1 <= cu0 || cv1 <= cv0)
            return;
        var dest = new RlRectangle(
            (cu0 - u0) / (u1 - u0) * width, (cv0 - v0) / (v1 - v0) * height,
            (cu1 - cu0) / (u1 - u0) * width, (cv1 - cv0) / (v1 - v0) * height);
        // A render target's rows run bottom-up: a negative height flips it back.
        float tw = picture.Width, th = picture.Height;
        var source = new RlRectangle(cu0 * tw, (1f - cv1) * th, (cu1 - cu0) * tw, -(cv1 - cv0) * th);
        Rl.DrawTexturePro(picture.Target.Texture, source, dest, Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private readonly record struct DrawItem(MeshRenderer Renderer, EngineMaterial Material, SceneProgram Program, float SortDistance, int MaterialKey);
}
