using EngineMesh = PatrolCity.Engine.Rendering.Mesh;
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// The sun's depth maps: orthographic views along the sun, one over a small square close to the
/// camera (sharp shadows of the car and what is next to it) and one over <see cref="COVERAGE"/>
/// metres (the street ahead). Both are snapped to whole texels so edges do not crawl as the camera
/// moves, made at the quality level's size on first use and remade when that size changes. The wide map
/// is built over as many frames as its redraw interval, a share of its casters each frame, into a second
/// map that takes over once complete: a frame pays a share of its cost instead of one frame in a few paying
/// all of it.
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
    /// <summary>
    /// Casters no larger than this (metres of bounding radius: cars, people, props) are what moves; they go
    /// into the wide map's last share, so their shadows are as fresh as when the map was drawn in one frame.
    /// </summary>
    public const float SMALL_CASTER_RADIUS = 4f;

    private readonly RlShader _depthShader;
    private readonly Cascade _near = new(NEAR_COVERAGE);
    private Cascade _far = new(COVERAGE);
    /// <summary>The wide map being built, a share a frame; it takes over from <see cref="_far"/> when complete.</summary>
    private Cascade _farNext = new(COVERAGE);
    private int _size;
    private Vector3 _farCenter;
    private Vector3 _farLightDir;
    /// <summary>The next share of the wide map to draw into <see cref="_farNext"/>; -1 while none is under way.</summary>
    private int _slice = -1;
    private Vector3 _nextCenter;
    private Vector3 _nextLightDir;
    /// <summary>The wide map's casters dealt into shares when a build starts, so a frame walks only its own.</summary>
    private readonly List<List<MeshRenderer>> _shares = [];

    public ShadowMap(RlShader depthShader) => _depthShader = depthShader;

    /// <summary>
    /// Draws every shadow caster near <paramref name="camera"/> into the near map, and the next share of the
    /// wide map (the whole of it when the camera jumped, the sun turned, or <paramref name="farInterval"/> is 1).
    /// </summary>
    public void Render(SceneRenderer renderer, RenderSettings settings, Light sun, Camera camera, int size, int farInterval)
    {
        Ensure(size);
        var lightDir = Vector3.Normalize(sun.Transform.Forward);
        var forward = MathUtil.Flat(camera.Transform.Forward);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.Zero;
        var eye = camera.Transform.Position;
        Draw(renderer, settings.Renderers, false, _near, lightDir, eye + forward * (NEAR_COVERAGE * LEAD_SHARE), eye);
        var farCenter = eye + forward * (COVERAGE * LEAD_SHARE);
        int slices = Math.Max(1, farInterval);
        if (slices == 1 || FarIsStale(farCenter, lightDir))
        {
            Draw(renderer, settings.Renderers, true, _far, lightDir, farCenter, eye);
            _farCenter = farCenter;
            _farLightDir = lightDir;
            _slice = -1;
            return;
        }
        if (_slice < 0)
        {
            _slice = 0;
            _nextCenter = farCenter;
            _nextLightDir = lightDir;
            Deal(settings.Renderers, slices);
        }
        Draw(renderer, _shares[_slice], true, _farNext, _nextLightDir, _nextCenter, eye, clear: _slice == 0);
        if (++_slice < slices)
            return;
        (_far, _farNext) = (_farNext, _far);
        _farCenter = _nextCenter;
        _farLightDir = _nextLightDir;
        _slice = -1;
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
        _farNext.Release();
        _size = 0;
    }

    /// <summary>Deals the wide map's casters into <paramref name="count"/> shares (see <see cref="FarShare"/>).</summary>
    private void Deal(IReadOnlyList<MeshRenderer> renderers, int count)
    {
        while (_shares.Count < count)
            _shares.Add([]);
        for (int i = 0; i < count; i++)
            _shares[i].Clear();
        int large = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (CasterMesh(r, wide: true) is null)
                continue;
            int index = r.WorldBounds().radius > SMALL_CASTER_RADIUS ? large++ : -1;
            for (int k = 0; k < count; k++)
            {
                if (new FarShare(k, count).Takes(index))
                {
                    _shares[k].Add(r);
                    break;
                }
            }
        }
    }

    /// <summary>Draws <paramref name="casters"/> into <paramref name="cascade"/> (the <paramref name="wide"/> one's meshes there), cleared first when <paramref name="clear"/>.</summary>
    private void Draw(SceneRenderer renderer, IReadOnlyList<MeshRenderer> casters, bool wide, Cascade cascade, Vector3 lightDir, Vector3 center, Vector3 eye, bool clear = true)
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
        if (clear)
            Rlgl.ClearScreenBuffers();
        SceneRenderer.BeginView(view, projection);
        // Both faces write depth so open shapes (crowns, single quads) cast; the normal offset handles acne.
        Rlgl.DisableBackfaceCulling();
        float half = cascade.Coverage * 0.5f;
        for (int i = 0; i < casters.Count; i++)
        {
            var r = casters[i];
            // A caster dealt at the start of a build may have gone since.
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

    /// <summary>
    /// Whether the wide map must be drawn whole this frame (there is none yet, the camera jumped or the sun
    /// turned); otherwise it keeps the view it was drawn with until the next one is complete.
    /// </summary>
    private bool FarIsStale(Vector3 center, Vector3 lightDir) =>
        _far.ViewProjection == default
        || Vector3.Distance(center, _farCenter) > COVERAGE * FAR_JUMP_SHARE
        || Vector3.Dot(lightDir, _farLightDir) < SUN_TURN_COSINE;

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
        _farNext.Make(size);
        _far.ViewProjection = default;
        _slice = -1;
        _size = size;
    }

    /// <summary>
    /// Share <see cref="Index"/> of <see cref="Count"/> of the wide map's casters: the large ones dealt round
    /// by their place among the large casters, the small ones (what moves) all in the last share.
    /// </summary>
    internal readonly record struct FarShare(int Index, int Count)
    {
        /// <summary>Whether the share takes the large caster numbered <paramref name="largeIndex"/>, or a small one when it is negative.</summary>
        public bool Takes(int largeIndex) => largeIndex < 0 ? Index == Count - 1 : largeIndex % Count == Index;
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
