using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// The sun's depth map: an orthographic view along the sun covering <see cref="COVERAGE"/> metres
/// around the camera, snapped to whole texels so edges do not crawl as the camera moves. Made at the
/// quality level's size on first use and remade when that size changes.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Side of the square the map covers, in metres.</summary>
    public const float COVERAGE = 150f;
    /// <summary>Depth of the light's view box, in metres: tall buildings behind the area still cast.</summary>
    private const float DEPTH_RANGE = 600f;
    /// <summary>How far ahead of the camera the covered square is centred, as a share of its side.</summary>
    private const float LEAD_SHARE = 0.3f;
    /// <summary>Receivers look up the map this many texels along their normal, which stops shadow acne.</summary>
    private const float NORMAL_OFFSET_TEXELS = 1.5f;
    /// <summary>The texture unit the map is bound to; raylib's batch and materials use the low units.</summary>
    private const int TEXTURE_SLOT = 10;
    private const float PARALLEL_LIMIT = 0.99f;

    private readonly RlShader _depthShader;
    private uint _framebuffer;
    private uint _depthTexture;
    private int _size;
    private Matrix4x4 _lightViewProjection;

    public ShadowMap(RlShader depthShader) => _depthShader = depthShader;

    /// <summary>Draws every shadow caster near <paramref name="camera"/> into the map.</summary>
    public void Render(SceneRenderer renderer, RenderSettings settings, Light sun, Camera camera, int size)
    {
        Ensure(size);
        var lightDir = Vector3.Normalize(sun.Transform.Forward);
        var forward = MathUtil.Flat(camera.Transform.Forward);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.Zero;
        var center = camera.Transform.Position + forward * (COVERAGE * LEAD_SHARE);
        var view = LightView(lightDir, center, COVERAGE / size);
        var projection = ViewMath.Orthographic(COVERAGE, COVERAGE, 0f, DEPTH_RANGE);
        _lightViewProjection = view * projection;

        Rlgl.DrawRenderBatchActive();
        Rl.BeginTextureMode(new RlRenderTexture
        {
            Id = _framebuffer,
            Texture = new RlTexture { Id = 0, Width = size, Height = size, Mipmaps = 1 },
        });
        Rlgl.ClearScreenBuffers();
        SceneRenderer.BeginView(view, projection);
        // Both faces write depth so open shapes (crowns, single quads) cast; the normal offset handles acne.
        Rlgl.DisableBackfaceCulling();
        float half = COVERAGE * 0.5f;
        var renderers = settings.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || r.Mesh is null || r.Material is null || !r.IsActiveAndEnabled || r.Material.Transparent)
                continue;
            var (c, radius) = r.WorldBounds();
            var local = Vector3.Transform(c, view);
            if (MathF.Abs(local.X) > half + radius || MathF.Abs(local.Y) > half + radius)
                continue;
            renderer.DrawRaw(_depthShader, r);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rl.EndMode3D();
        Rl.EndTextureMode();
    }

    /// <summary>Sets the map's uniforms on a scene program.</summary>
    public void SetUniforms(SceneProgram program)
    {
        program.Set(program.LightVp, _lightViewProjection);
        program.Set(program.ShadowTexel, new Vector2(1f / _size, 1f / _size));
        program.Set(program.ShadowNormalOffset, COVERAGE / _size * NORMAL_OFFSET_TEXELS);
        program.Set(program.ShadowMap, TEXTURE_SLOT);
    }

    /// <summary>Binds the map for the following draws.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(TEXTURE_SLOT);
        Rlgl.EnableTexture(_depthTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Unbind()
    {
        Rlgl.ActiveTextureSlot(TEXTURE_SLOT);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose() => Release();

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
        if (size == _size && _framebuffer != 0)
            return;
        Release();
        _framebuffer = Rlgl.LoadFramebuffer();
        _depthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.FramebufferAttach(_framebuffer, _depthTexture, Raylib_cs.FramebufferAttachType.Depth,
            Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        _size = size;
    }

    private void Release()
    {
        if (_framebuffer == 0)
            return;
        Rlgl.UnloadTexture(_depthTexture);
        Rlgl.UnloadFramebuffer(_framebuffer);
        _framebuffer = 0;
        _depthTexture = 0;
        _size = 0;
    }
}
