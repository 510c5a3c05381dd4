using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// A column of smoke from a wreck: a few grey puffs that rise, grow and fade over their life, then start
/// again at the source, each a little out of step with the others. Counts game time.
/// </summary>
public sealed class SmokePlume : Component
{
    public const int PUFFS = 7;
    public const float LIFE_SECONDS = 3.2f;
    public const float RISE_METRES = 5f;
    public const float START_SIZE = 0.5f;
    public const float END_SIZE = 2.4f;
    public const float START_ALPHA = 0.75f;
    /// <summary>Sideways drift over a puff's life, metres (a light breeze).</summary>
    public static readonly Vector3 Drift = new(0.9f, 0f, 0.4f);

    private Transform[] _puffs = [];
    private Material[] _materials = [];
    private float _age;

    /// <summary>Colour of fresh smoke (dark over a burning engine, light over a steaming radiator).</summary>
    public Color SmokeColor { get; set; } = new(0.32f, 0.32f, 0.34f);

    protected override void Awake()
    {
        var puffMesh = Runtime.Assets.Get("Smoke Puff", Puff);
        _puffs = new Transform[PUFFS];
        _materials = new Material[PUFFS];
        for (int i = 0; i < PUFFS; i++)
        {
            var puff = new SceneObject(Runtime, "Smoke Puff " + i, Owner) { Layer = Owner.Layer };
            var renderer = puff.AddComponent<MeshRenderer>();
            renderer.Mesh = puffMesh;
            _materials[i] = new Material("Smoke", Shaders.LIT, SmokeColor) { Transparent = true, Smoothness = 0f };
            renderer.Material = _materials[i];
            renderer.CastShadows = false;
            _puffs[i] = puff.Transform;
        }
        Place();
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        for (int i = 0; i < _puffs.Length; i++)
        {
            float t = (_age / LIFE_SECONDS + i / (float)PUFFS) % 1f;
            float wobble = MathF.Sin((i * 1.7f + t) * MathF.Tau) * 0.25f;
            _puffs[i].LocalPosition = new Vector3(wobble, t * RISE_METRES, -wobble * 0.5f) + Drift * t;
            _puffs[i].LocalScale = new Vector3(START_SIZE + (END_SIZE - START_SIZE) * MathF.Sqrt(t));
            float alpha = START_ALPHA * (1f - t) * MathF.Min(1f, t * 6f);
            var shade = SmokeColor * (1f + 0.5f * t);
            _materials[i].Color = shade with { A = alpha };
        }
    }

    /// <summary>A low-poly ball of radius 0.5.</summary>
    private static Mesh Puff()
    {
        const int RINGS = 5, SEGMENTS = 8;
        var b = new MeshBuilder();
        for (int r = 0; r <= RINGS; r++)
        {
            float v = r / (float)RINGS * MathF.PI;
            for (int s = 0; s <= SEGMENTS; s++)
            {
                float u = s / (float)SEGMENTS * MathF.Tau;
                var n = new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u));
                b.AddVertex(n * 0.5f, n, new Vector2(u, v), Color.White);
            }
        }
        for (int r = 0; r < RINGS; r++)
        {
            for (int s = 0; s < SEGMENTS; s++)
            {
                int a = r * (SEGMENTS + 1) + s, c = a + SEGMENTS + 1;
                b.AddTriangle(a, a + 1, c);
                b.AddTriangle(a + 1, c + 1, c);
            }
        }
        return b.Build("Smoke Puff");
    }
}
