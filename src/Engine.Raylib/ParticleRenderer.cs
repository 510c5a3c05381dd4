using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// Draws the scene's particle systems as camera-facing quads with a soft round sprite, in one batch per
/// blend mode: smoke (alpha blended, farthest system first) and then fire and sparks (added light).
/// Depth is tested but not written, so particles sit behind buildings and in front of the road.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private const int SPRITE_SIZE = 64;
    /// <summary>Quads per batch before the batch is flushed (rlgl's default buffer holds a few thousand).</summary>
    private const int QUADS_PER_FLUSH = 1024;

    private readonly List<ParticleSystem> _alpha = [];
    private readonly List<ParticleSystem> _additive = [];
    private RlTexture _sprite;
    private bool _loaded;

    /// <summary>Particles drawn in the last frame.</summary>
    public int LastDrawn { get; private set; }

    /// <summary>
    /// Draws every live system the camera sees; call inside the camera's 3D view, after the opaque meshes.
    /// With a <paramref name="fog"/> range each particle fades into <paramref name="fogColor"/> as the lit meshes do.
    /// </summary>
    public void Draw(ParticleRegistry registry, Camera camera, in Matrix4x4 view, Vector2? fog, Color fogColor)
    {
        LastDrawn = 0;
        if (registry.Systems.Count == 0)
            return;
        var cameraPos = camera.Transform.Position;
        _alpha.Clear();
        _additive.Clear();
        foreach (var s in registry.Systems)
        {
            if (s.ParticleCount == 0 || (camera.CullingMask & (1 << s.Owner.Layer)) == 0)
                continue;
            (s.Blend == ParticleBlend.Additive ? _additive : _alpha).Add(s);
        }
        if (_alpha.Count == 0 && _additive.Count == 0)
            return;
        EnsureSprite();
        _alpha.Sort((a, b) => Vector3.DistanceSquared(b.Transform.Position, cameraPos).CompareTo(Vector3.DistanceSquared(a.Transform.Position, cameraPos)));
        // The camera's right and up in world space, from the rows of the view matrix.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (_alpha.Count > 0)
        {
            Rl.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            DrawBatch(_alpha, right, up, cameraPos, fog, fogColor);
            Rl.EndBlendMode();
        }
        if (_additive.Count > 0)
        {
            Rl.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            DrawBatch(_additive, right, up, cameraPos, fog, fogColor);
            Rl.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        if (_loaded)
            Rl.UnloadTexture(_sprite);
        _loaded = false;
    }

    private void DrawBatch(List<ParticleSystem> systems, Vector3 right, Vector3 up, Vector3 cameraPos, Vector2? fog, Color fogColor)
    {
        int quads = 0;
        Rlgl.SetTexture(_sprite.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        foreach (var s in systems)
        {
            foreach (ref readonly var p in s.Particles)
            {
                float half = s.SizeOf(p) * 0.5f;
                // A fixed turn per particle, so a cloud of round sprites does not look stamped.
                float angle = p.Seed * MathF.Tau;
                float cos = MathF.Cos(angle) * half, sin = MathF.Sin(angle) * half;
                var r = right * cos + up * sin;
                var u = up * cos - right * sin;
                var c = fog is { } range ? DistanceFog.Apply(p.Color, s.Blend, DistanceFog.Factor(Vector3.Distance(p.Position, cameraPos), range), fogColor) : p.Color;
                Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
                Corner(p.Position - r - u, 0f, 1f);
                Corner(p.Position + r - u, 1f, 1f);
                Corner(p.Position + r + u, 1f, 0f);
                Corner(p.Position - r + u, 0f, 0f);
                LastDrawn++;
                if (++quads >= QUADS_PER_FLUSH)
                {
                    Rlgl.End();
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.Begin(Raylib_cs.DrawMode.Quads);
                    quads = 0;
                }
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void EnsureSprite()
    {
        if (_loaded)
            return;
        // A round, soft-edged spot: full in the middle, fading smoothly to nothing at the rim.
        var image = Rl.GenImageColor(SPRITE_SIZE, SPRITE_SIZE, new RlColor(255, 255, 255, 0));
        float centre = (SPRITE_SIZE - 1) * 0.5f;
        for (int y = 0; y < SPRITE_SIZE; y++)
        {
            for (int x = 0; x < SPRITE_SIZE; x++)
            {
                float d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre)) / centre;
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = a * a * (3f - 2f * a);
                Rl.ImageDrawPixel(ref image, x, y, new RlColor(255, 255, 255, (int)(a * 255f)));
            }
        }
        _sprite = Rl.LoadTextureFromImage(image);
        Rl.SetTextureFilter(_sprite, RlTextureFilter.Bilinear);
        Rl.UnloadImage(image);
        _loaded = true;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
