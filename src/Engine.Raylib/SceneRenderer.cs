using System.Numerics;
using System.Runtime.CompilerServices;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using EngineMaterial = PatrolCity.Engine.Rendering.Material;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// Draws the 3D scene of a runtime: cameras with targets first (ascending depth), then the main
/// camera. Each pass draws a sky gradient or the clear colour, then opaque meshes front to back,
/// then transparent ones back to front with blending. Culling is by layer mask, draw
/// distance and a bounding sphere against the view frustum.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int FRUSTUM_PLANES = 6;
    private const byte OPAQUE_ALPHA = 255;
    /// <summary>Fog is complete by this share of the drawn distance.</summary>
    private const float FOG_END_SHARE_OF_FAR = 0.95f;
    /// <summary>Fog starts no later than this share of its end.</summary>
    private const float FOG_START_SHARE_OF_END = 0.5f;
    /// <summary>Field of view of the stand-in camera that opens raylib's 3D mode; our matrices replace its own.</summary>
    private const float STAND_IN_FOV = 60f;

    private readonly Runtime _runtime;
    private readonly GpuResources _resources;
    private readonly ShaderLibrary _shaders;
    private readonly ShadowMap _shadows;
    private readonly List<DrawItem> _opaque = [];
    private readonly List<DrawItem> _transparent = [];
    private readonly List<Camera> _targetCameras = [];
    private readonly Vector4[] _planes = new Vector4[FRUSTUM_PLANES];
    private readonly int _skyInvViewProj, _skyCameraPos, _skyTop, _skyHorizon, _skyGround;
    private RlMaterial _material;
    private readonly RlTexture _white;
    private RenderTexture? _scaledTarget;
    private long _frame;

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
    }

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
            if (fresh && c.RenderInterval > 1 && _frame % c.RenderInterval != 0)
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
        float scale = _runtime.Rendering.Quality.RenderScale;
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
        Rl.DrawTexturePro(target.Target.Texture, source, new RlRectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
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
        if (shadows)
            _shadows.Render(this, settings, sun!, camera, quality.ShadowMapSize);
        if (target is { } t)
            Rl.BeginTextureMode(t);

        Rl.ClearBackground(ToRaylib(camera.ClearColor, OPAQUE_ALPHA));
        if (camera.DrawSky)
            DrawSky(settings, quality, viewProjection, cameraPos, width, height);

        ViewMath.FrustumPlanes(viewProjection, _planes);
        Collect(camera, settings, quality, cameraPos);

        BeginView(view, projection);
        SetPassUniforms(settings, quality, sun, cameraPos, far, shadows, camera.UseFog);
        if (shadows)
            _shadows.Bind();
        foreach (var item in _opaque)
            Draw(item, quality, opaque: true);
        if (_transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var item in _transparent)
                Draw(item, quality, opaque: false);
            Rlgl.EnableDepthMask();
        }
        if (shadows)
            _shadows.Unbind();
        Rl.EndMode3D();
        if (target is not null)
            Rl.EndTextureMode();
        return _opaque.Count + _transparent.Count;
    }

    public unsafe void Dispose()
    {
        _shadows.Dispose();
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

    /// <summary>Draws a mesh with a program-less material (the shadow pass), at a world matrix.</summary>
    internal unsafe void DrawRaw(RlShader shader, MeshRenderer renderer)
    {
        var gpu = renderer.Mesh is null ? null : _resources.Mesh(renderer.Mesh);
        if (gpu is null)
            return;
        _material.Shader = shader;
        _material.Maps[0].Texture = _white;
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

    private void Collect(Camera camera, RenderSettings settings, QualityLevel quality, Vector3 cameraPos)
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
            if (distance - radius > limit)
                continue;
            if (!ViewMath.SphereVisible(_planes, center, radius))
                continue;
            // Opaque meshes sort by their nearest point (big merged chunks), transparent ones by centre.
            bool transparent = r.Material.Transparent;
            float key = transparent ? distance : MathF.Max(0f, distance - radius);
            var item = new DrawItem(r, r.Material, _shaders.For(r.Material.Shader), key, RuntimeHelpers.GetHashCode(r.Material));
            (transparent ? _transparent : _opaque).Add(item);
        }
        _opaque.Sort(FrontToBack);
        _transparent.Sort(BackToFront);
    }

    private void SetPassUniforms(RenderSettings settings, QualityLevel quality, Light? sun, Vector3 cameraPos, float far, bool shadows, bool fog)
    {
        var sunDir = sun is null ? Vector3.UnitY : Vector3.Normalize(-sun.Transform.Forward);
        var sunColor = sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        // Fog closes in before the far clip, so things fade out instead of popping at the draw distance.
        float fogEnd = MathF.Min(settings.FogEnd, far * FOG_END_SHARE_OF_FAR);
        float fogStart = MathF.Min(settings.FogStart, fogEnd * FOG_START_SHARE_OF_END);
        var programs = _shaders.Programs;
        for (int i = 0; i < programs.Count; i++)
        {
            var p = programs[i];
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
            p.Set(p.FogRange, new Vector2(fogStart, fogEnd));
            p.Set(p.ShadowsOn, shadows ? 1 : 0);
            if (shadows)
                _shadows.SetUniforms(p);
        }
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
        Rl.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(item.Renderer.Transform.WorldMatrix));
    }

    private void DrawSky(RenderSettings settings, QualityLevel quality, in Matrix4x4 viewProjection, Vector3 cameraPos,
        int width, int height)
    {
        if (!Matrix4x4.Invert(viewProjection, out var inverse))
            return;
        var sky = _shaders.Sky;
        Rlgl.DrawRenderBatchActive();
        Rl.BeginShaderMode(sky);
        Rl.SetShaderValueMatrix(sky, _skyInvViewProj, Matrix4x4.Transpose(inverse));
        Rl.SetShaderValue(sky, _skyCameraPos, cameraPos, RlUniform.Vec3);
        Rl.SetShaderValue(sky, _skyTop, Rgb(settings.SkyTop), RlUniform.Vec3);
        Rl.SetShaderValue(sky, _skyHorizon, Rgb(settings.SkyHorizon), RlUniform.Vec3);
        Rl.SetShaderValue(sky, _skyGround, Rgb(quality.Fog ? settings.FogColor : settings.SkyHorizon), RlUniform.Vec3);
        Rl.DrawRectangle(0, 0, width, height, RlColor.White);
        Rl.EndShaderMode();
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private readonly record struct DrawItem(MeshRenderer Renderer, EngineMaterial Material, SceneProgram Program, float SortDistance, int MaterialKey);
}
