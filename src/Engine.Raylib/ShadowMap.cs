using EngineMesh = PatrolCity.Engine.Rendering.Mesh;
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// The sun's depth maps: orthographic views along the sun, one over a small square close to the
/// camera (sharp shadows of the car and what is next to it) and one over <see cref="COVERAGE"/>
/// metres (the street ahead). Both are snapped to whole texels so edges do not crawl as the camera
/// moves, made at the quality level's size on first use and remade when that size changes.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Side of the square the wide map covers, in metres.</summary>
    public const float COVERAGE = 150f;
    /// <summary>Side of the square the near map covers, in metres.</summary>
    public const float NEAR_COVERAGE = 40f;
    /// <summary>Depth of the light's view box, in metres: tall buildings behind the area still cast.</summary>
    private const float DEPTH_RANGE = 600f;
    /// <summary>How far ahead of the camera a square is centred, as a share of its side.</summary>
    private const float LEAD_SHARE = 0.3f;
    /// <summary>Receivers look up a map this many texels along their normal, which stops shadow acne.</summary>
    private const float NORMAL_OFFSET_TEXELS = 1.5f;
    /// <summary>Texture units of the maps; raylib's batch and materials use the low units.</summary>
    private const int NEAR_SLOT = 10;
    private const int FAR_SLOT = 11;
    private const float PARALLEL_LIMIT = 0.99f;
    /// <summary>The near map never needs more texels than this: its square is small already.</summary>
    private const int NEAR_MAX_SIZE = 1024;
    /// <summary>A camera that moved this share of the wide square since its last redraw forces one (teleports).</summary>
    private const float FAR_JUMP_SHARE = 0.1f;
    /// <summary>A sun that turned further than this (cosine) forces a redraw of the wide map.</summary>
    private const float SUN_TURN_COSINE = 0.9999f;

    private readonly RlShader _depthShader;
    private readonly Cascade _near = new(NEAR_COVERAGE);
    private readonly Cascade _far = new(COVERAGE);
    private int _size;
    private int _framesSinceFar;
    private Vector3 _farCenter;
    private Vector3 _farLightDir;

    public ShadowMap(RlShader depthShader) => _depthShader = depthShader;

    /// <summary>
    /// Draws every shadow caster near <paramref name="camera"/> into both maps. On a <paramref name="busy"/>
    /// frame (other passes drew) a wide map that is merely due waits one more frame.
    /// </summary>
    public void Render(SceneRenderer renderer, RenderSettings settings, Light sun, Camera camera, int size, int farInterval, bool busy = false)
    {
        Ensure(size);
        var lightDir = Vector3.Normalize(sun.Transform.Forward);
        var forward = MathUtil.Flat(camera.Transform.Forward);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.Zero;
        var eye = camera.Transform.Position;
        Draw(renderer, settings, _near, lightDir, eye + forward * (NEAR_COVERAGE * LEAD_SHARE), eye);
        var farCenter = eye + forward * (COVERAGE * LEAD_SHARE);
        if (FarIsStale(farCenter, lightDir, farInterval, busy))
        {
            Draw(renderer, settings, _far, lightDir, farCenter, eye);
            _framesSinceFar = 0;
            _farCenter = farCenter;
            _farLightDir = lightDir;
        }
    }

    /// <summary>Sets the maps' uniforms on a scene program.</summary>
    public void SetUniforms(SceneProgram program)
    {
        program.Set(program.LightVpNear, _near.ViewProjection);
        program.Set(program.LightVpFar, _far.ViewProjection);
        program.Set(program.ShadowTexel, new Vector2(1f / _near.Size, 1f / _far.Size));
        program.Set(program.ShadowNormalOffset,
            new Vector2(NEAR_COVERAGE / _near.Size, COVERAGE / _far.Size) * NORMAL_OFFSET_TEXELS);
        program.Set(program.ShadowNear, NEAR_SLOT);
        program.Set(program.ShadowFar, FAR_SLOT);
    }

    /// <summary>Binds the maps for the following draws.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(NEAR_SLOT);
        Rlgl.EnableTexture(_near.Depth);
        Rlgl.ActiveTextureSlot(FAR_SLOT);
        Rlgl.EnableTexture(_far.Depth);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Unbind()
    {
        Rlgl.ActiveTextureSlot(NEAR_SLOT);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(FAR_SLOT);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        _near.Release();
        _far.Release();
        _size = 0;
    }

    private void Draw(SceneRenderer renderer, RenderSettings settings, Cascade cascade, Vector3 lightDir, Vector3 center, Vector3 eye)
    {
        var view = LightView(lightDir, center, cascade.Coverage / cascade.Size);
        var projection = ViewMath.Orthographic(cascade.Coverage, cascade.Coverage, 0f, DEPTH_RANGE);
        cascade.ViewProjection = view * projection;

        Rlgl.DrawRenderBatchActive();
        Rl.BeginTextureMode(new RlRenderTexture
        {
            Id = cascade.Framebuffer,
            Texture = new RlTexture { Id = 0, Width = cascade.Size, Height = cascade.Size, Mipmaps = 1 },
        });
        Rlgl.ClearScreenBuffers();
        SceneRenderer.BeginView(view, projection);
        // Both faces write depth so open shapes (crowns, single quads) cast; the normal offset handles acne.
        Rlgl.DisableBackfaceCulling();
        float half = cascade.Coverage * 0.5f;
        bool wide = cascade == _far;
        var renderers = settings.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (CasterMesh(r, wide) is not { } mesh)
                continue;
            var (c, radius) = r.WorldBounds();
            // What the camera does not draw (small props, trees beyond their distance) casts nothing either.
            float distance = Vector3.Distance(c, eye) - radius;
            if ((r.CullDistance > 0f && distance > r.CullDistance) || (r.MinDistance > 0f && distance <= r.MinDistance))
                continue;
            var local = Vector3.Transform(c, view);
            if (MathF.Abs(local.X) > half + radius || MathF.Abs(local.Y) > half + radius)
                continue;
            renderer.DrawRaw(_depthShader, r, mesh);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rl.EndMode3D();
        Rl.EndTextureMode();
    }

    /// <summary>What <paramref name="r"/> casts into the near map or the <paramref name="wide"/> one (its plain stand-in there, if it has one); null for nothing.</summary>
    internal static EngineMesh? CasterMesh(MeshRenderer r, bool wide)
    {
        if (!r.CastShadows || r.Mesh is null || r.Material is null || !r.IsActiveAndEnabled || r.Material.Transparent || (wide && !r.CastsFarShadows))
            return null;
        return wide ? r.FarShadowMesh ?? r.Mesh : r.Mesh;
    }

    /// <summary>Whether the wide map must be redrawn this frame; between redraws it keeps the view it was drawn with.</summary>
    private bool FarIsStale(Vector3 center, Vector3 lightDir, int interval, bool busy)
    {
        _framesSinceFar++;
        int due = Math.Max(1, interval);
        // A busy frame puts off a map that has just fallen due, once.
        bool putOff = busy && due > 1 && _framesSinceFar == due;
        return (_framesSinceFar >= due && !putOff)
            || _far.ViewProjection == default
            || Vector3.Distance(center, _farCenter) > COVERAGE * FAR_JUMP_SHARE
            || Vector3.Dot(lightDir, _farLightDir) < SUN_TURN_COSINE;
    }

    /// <summary>A view along the light through <paramref name="center"/>, moved by whole texels only.</summary>
    private static Matrix4x4 LightView(Vector3 lightDir, Vector3 center, float texel)
    {
        var up = MathF.Abs(lightDir.Y) > PARALLEL_LIMIT ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Matrix4x4.CreateLookAt(Vector3.Zero, lightDir, up);
        var c = Vector3.Transform(center, rotation);
        float x = MathF.Round(c.X / texel) * texel;
        float y = MathF.Round(c.Y / texel) * texel;
        return rotation * Matrix4x4.CreateTranslation(-x, -y, -c.Z - DEPTH_RANGE * 0.5f);
    }

    private void Ensure(int size)
    {
        if (size == _size)
            return;
        _near.Make(Math.Min(size, NEAR_MAX_SIZE));
        _far.Make(size);
        _far.ViewProjection = default;
        _size = size;
    }

    /// <summary>One depth map: its frame buffer, depth texture and the light's view-projection.</summary>
    private sealed class Cascade(float coverage)
    {
        public float Coverage { get; } = coverage;
        public int Size { get; private set; }
        public uint Framebuffer { get; private set; }
        public uint Depth { get; private set; }
        public Matrix4x4 ViewProjection { get; set; }

        public void Make(int size)
        {
            Release();
            Framebuffer = Rlgl.LoadFramebuffer();
            Depth = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.EnableFramebuffer(Framebuffer);
            Rlgl.FramebufferAttach(Framebuffer, Depth, Raylib_cs.FramebufferAttachType.Depth,
                Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferComplete(Framebuffer);
            Rlgl.DisableFramebuffer();
            Size = size;
        }

        public void Release()
        {
            if (Framebuffer == 0)
                return;
            Rlgl.UnloadTexture(Depth);
            Rlgl.UnloadFramebuffer(Framebuffer);
            Framebuffer = 0;
            Depth = 0;
        }
    }
}
