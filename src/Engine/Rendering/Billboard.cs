using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Rendering;

/// <summary>Turns its object to face the main camera after every frame's updates (glows and halos drawn as flat quads).</summary>
public sealed class Billboard : Component
{
    private const float MIN_DISTANCE_SQUARED = 1e-6f;

    protected internal override void LateUpdate()
    {
        var camera = Runtime.Rendering.MainCamera;
        if (camera is null)
            return;
        var to = camera.Transform.Position - Transform.Position;
        if (to.LengthSquared() < MIN_DISTANCE_SQUARED)
            return;
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
    }

    /// <summary>A square of <paramref name="size"/> metres facing the object's forward, seen from both sides.</summary>
    public static Mesh Quad(string name, float size)
    {
        float h = size * 0.5f;
        var mb = new MeshBuilder();
        var n = MathUtil.Forward;
        int a = mb.AddVertex(new Vector3(-h, -h, 0f), n, new Vector2(0f, 1f), Color.White);
        int b = mb.AddVertex(new Vector3(h, -h, 0f), n, new Vector2(1f, 1f), Color.White);
        int c = mb.AddVertex(new Vector3(h, h, 0f), n, new Vector2(1f, 0f), Color.White);
        int d = mb.AddVertex(new Vector3(-h, h, 0f), n, new Vector2(0f, 0f), Color.White);
        mb.AddTriangle(a, b, c);
        mb.AddTriangle(a, c, d);
        mb.AddTriangle(a, c, b);
        mb.AddTriangle(a, d, c);
        return mb.Build(name);
    }

    /// <summary>A white disc that fades to clear at its rim: the texture of a glow.</summary>
    public static Texture2D GlowTexture(int size)
    {
        var t = new Texture2D(size, size);
        float half = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - half) * (x - half) + (y - half) * (y - half)) / half;
                float a = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 2.2f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        t.Apply();
        return t;
    }
}
