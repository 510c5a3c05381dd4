using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Content;

/// <summary>
/// A car's head, tail and brake lights. The lenses glow at every quality once the scene's lights are on
/// (at dusk and after), and the brake lights whenever the car slows hard or its driver brakes; from the
/// engine's level 2 (MEDIUM) on, the headlights also throw a cone of light on the road ahead. After dark each
/// headlight wears a flare: a glow facing forward, seen by whoever the car comes towards and by no one behind it.
/// </summary>
public sealed class CarLamps : Component
{
    /// <summary>Metres per second squared of slowing that lights the brake lights.</summary>
    public const float BRAKE_DECELERATION = 2.5f;
    /// <summary>Seconds the brake lights stay lit after the slowing stops, so they do not flicker.</summary>
    public const float BRAKE_HOLD = 0.3f;
    /// <summary>The engine quality level from which the beams are drawn.</summary>
    public const int BEAM_LEVEL = 2;
    /// <summary>Metres of road the beam lights ahead of the nose, and its width at the far end.</summary>
    public const float BEAM_LENGTH = 24f;
    public const float BEAM_WIDTH = 11f;
    /// <summary>Metres from the camera beyond which a beam is not drawn.</summary>
    public const float BEAM_DISTANCE = 120f;
    /// <summary>Metres across a headlight's flare, and how far in front of the lens it hangs.</summary>
    public const float FLARE_SIZE = 1.1f;
    private const float FLARE_AHEAD = 0.04f;
    private const int FLARE_TEXTURE = 32;

    private static readonly Color HeadOff = new(0.1f, 0.1f, 0.09f);
    private static readonly Color HeadOn = new(1.4f, 1.35f, 1.2f);
    private static readonly Color TailOff = new(0.06f, 0f, 0f);
    private static readonly Color TailOn = new(0.55f, 0.03f, 0.02f);
    private static readonly Color BrakeOn = new(1.3f, 0.08f, 0.04f);

    private Material? _head;
    private Material? _tail;
    private SceneObject? _beam;
    private SceneObject? _flares;
    private Rigidbody? _body;
    private VehicleController? _driver;
    private Transform? _lookedUnder;
    private float _lastForward;
    private float _brakeTimer;
    private int _state = -1;

    /// <summary>The headlights are lit.</summary>
    public bool HeadlightsOn { get; private set; }

    /// <summary>The brake lights are lit.</summary>
    public bool BrakeLightsOn { get; private set; }

    /// <summary>The cone on the road is drawn.</summary>
    public bool BeamOn => _beam?.ActiveSelf ?? false;

    /// <summary>The headlights' flares are drawn.</summary>
    public bool FlaresOn => _flares?.ActiveSelf ?? false;

    /// <summary>Takes the car's lamp materials; the beam starts at <paramref name="noseZ"/> in the car's space, on the ground.</summary>
    public CarLamps Configure(Material head, Material tail, float noseZ)
    {
        _head = head;
        _tail = tail;
        var beamMesh = Runtime.Assets.Get("Headlight Beam", BeamMesh);
        var beamMaterial = Runtime.Assets.Get("Headlight Beam", BeamMaterial);
        _beam = new SceneObject("Headlight Beam", Owner) { Layer = Owner.Layer };
        _beam.Transform.LocalPosition = new Vector3(0f, 0.06f, noseZ);
        var r = _beam.AddComponent<MeshRenderer>();
        r.Mesh = beamMesh;
        r.Material = beamMaterial;
        r.CastShadows = false;
        r.CullDistance = BEAM_DISTANCE;
        _beam.SetActive(false);
        _flares = Flares(head);
        Refresh(force: true);
        return this;
    }

    /// <summary>A car made from a template gets lamps of its own, so its brake lights are its own.</summary>
    protected override void OnCloned(Component source)
    {
        if (_head is null || _tail is null)
            return;
        var head = _head.Clone();
        var tail = _tail.Clone();
        foreach (var r in Owner.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Material == _head)
                r.Material = head;
            else if (r.Material == _tail)
                r.Material = tail;
        }
        _head = head;
        _tail = tail;
        _state = -1;
    }

    protected override void Start()
    {
        // The model may sit under the car's physical root (a drivable car) or be it (the traffic).
        _body = Owner.GetComponentInParent<Rigidbody>();
        _driver = Owner.GetComponentInParent<VehicleController>();
        _lookedUnder = Transform.Parent;
    }

    protected override void Update()
    {
        if (_head is null)
            return;
        float dt = Time.DeltaTime;
        if (dt > 0f)
        {
            // Looked for again only once the model is put under another object: a traffic car has no driver,
            // and a walk up the parents every frame cost every car on the map.
            if (Transform.Parent != _lookedUnder)
            {
                _lookedUnder = Transform.Parent;
                _body ??= Owner.GetComponentInParent<Rigidbody>();
                _driver ??= Owner.GetComponentInParent<VehicleController>();
            }
            float forward = _body is null ? 0f : Vector3.Dot(_body.Velocity, Transform.Forward);
            bool slowing = MathF.Abs(forward) > 0.5f && (MathF.Abs(_lastForward) - MathF.Abs(forward)) / dt > BRAKE_DECELERATION;
            bool pressed = _driver is { Brake: > 0.1f } || (_driver is { } d && d.Throttle * forward < -0.1f);
            _lastForward = forward;
            _brakeTimer = slowing || pressed ? BRAKE_HOLD : MathF.Max(0f, _brakeTimer - dt);
        }
        Refresh(force: false);
    }

    private void Refresh(bool force)
    {
        bool lights = Runtime.Rendering.Night.Headlights;
        bool brake = _brakeTimer > 0f;
        bool beam = lights && Runtime.Rendering.QualityLevelIndex >= BEAM_LEVEL;
        int state = (lights ? 1 : 0) | (brake ? 2 : 0) | (beam ? 4 : 0);
        if (state == _state && !force)
            return;
        _state = state;
        HeadlightsOn = lights;
        BrakeLightsOn = brake;
        _head!.Emission = lights ? HeadOn : HeadOff;
        _tail!.Emission = brake ? BrakeOn : lights ? TailOn : TailOff;
        if (_beam is not null && _beam.ActiveSelf != beam)
            _beam.SetActive(beam);
        if (_flares is not null && _flares.ActiveSelf != lights)
            _flares.SetActive(lights);
    }

    /// <summary>A forward-facing glow just ahead of each headlight (the lens meshes' left and right halves), or null without lenses.</summary>
    private SceneObject? Flares(Material head)
    {
        var left = new List<Vector3>();
        var right = new List<Vector3>();
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var toCar))
            return null;
        foreach (var r in Owner.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Material != head || r.Mesh is null)
                continue;
            var toThis = r.Transform.WorldMatrix * toCar;
            foreach (var v in r.Mesh.Vertices)
            {
                var p = Vector3.Transform(v, toThis);
                (p.X < 0f ? left : right).Add(p);
            }
        }
        if (left.Count == 0 || right.Count == 0)
            return null;
        var mb = new MeshBuilder();
        foreach (var side in new[] { left, right })
        {
            var c = side.Aggregate(Vector3.Zero, (a, b) => a + b) / side.Count;
            float front = side.Min(v => v.Z) - FLARE_AHEAD;
            ForwardQuad(mb, new Vector3(c.X, c.Y, front), FLARE_SIZE * 0.5f);
        }
        var flareMaterial = Runtime.Assets.Get("Headlight Flare", () => new Material("Headlight Flare", Shaders.UNLIT_COLOR, new Color(1f, 0.95f, 0.82f, 0.85f))
        {
            Texture = Billboard.GlowTexture(FLARE_TEXTURE),
            Transparent = true,
            Additive = true,
            UseVertexColors = false,
        });
        var o = new SceneObject("Headlight Flares", Owner) { Layer = Owner.Layer };
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mb.Build("Headlight Flares");
        renderer.Material = flareMaterial;
        renderer.CastShadows = false;
        renderer.CullDistance = BEAM_DISTANCE * 2f;
        o.SetActive(false);
        return o;
    }

    /// <summary>A square facing forward (-z) only, wound as a box's front face so culling hides it from behind.</summary>
    private static void ForwardQuad(MeshBuilder mb, Vector3 c, float h)
    {
        var n = -Vector3.UnitZ;
        int a = mb.AddVertex(c + new Vector3(h, -h, 0f), n, new Vector2(0f, 1f), Color.White);
        int b = mb.AddVertex(c + new Vector3(-h, -h, 0f), n, new Vector2(1f, 1f), Color.White);
        int d = mb.AddVertex(c + new Vector3(-h, h, 0f), n, new Vector2(1f, 0f), Color.White);
        int e = mb.AddVertex(c + new Vector3(h, h, 0f), n, new Vector2(0f, 0f), Color.White);
        mb.AddTriangle(a, b, d);
        mb.AddTriangle(a, d, e);
    }

    private static Material BeamMaterial() => new("Headlight Beam", Shaders.UNLIT_COLOR, new Color(1f, 0.94f, 0.8f, 1f))
    {
        Texture = BeamTexture(64),
        Transparent = true,
        Additive = true,
        UseVertexColors = false,
    };

    /// <summary>A flat fan on the ground ahead of the nose, narrow at the lamps and wide far out (forward is -z).</summary>
    private static Mesh BeamMesh()
    {
        var mb = new MeshBuilder();
        float near = 1.8f;
        var up = Vector3.UnitY;
        int a = mb.AddVertex(new Vector3(-near * 0.5f, 0f, 0f), up, new Vector2(0f, 0f), Color.White);
        int b = mb.AddVertex(new Vector3(near * 0.5f, 0f, 0f), up, new Vector2(1f, 0f), Color.White);
        int c = mb.AddVertex(new Vector3(BEAM_WIDTH * 0.5f, 0f, -BEAM_LENGTH), up, new Vector2(1f, 1f), Color.White);
        int d = mb.AddVertex(new Vector3(-BEAM_WIDTH * 0.5f, 0f, -BEAM_LENGTH), up, new Vector2(0f, 1f), Color.White);
        mb.AddTriangle(a, b, c);
        mb.AddTriangle(a, c, d);
        mb.AddTriangle(a, c, b);
        mb.AddTriangle(a, d, c);
        return mb.Build("Headlight Beam");
    }

    /// <summary>
    /// The beam's light by its share of the way out (v) and across (u): rising from the nose to a bright
    /// stretch a third of the way out (where a driver looks, past the bonnet), two hot spots in front of the
    /// lamps, soft at the sides and a firm edge far out, so it reads as a cast pool and not as haze.
    /// </summary>
    private static Texture2D BeamTexture(int size)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
        {
            float v = y / (size - 1f);
            float along = Smooth(0f, 0.22f, v) * (1f - Smooth(0.55f, 0.95f, v)) * (1f - 0.35f * v);
            for (int x = 0; x < size; x++)
            {
                float u = x / (size - 1f) * 2f - 1f;
                float side = 1f - Smooth(0.5f, 1f, MathF.Abs(u));
                float spots = 1f + 0.35f * MathF.Exp(-MathF.Pow((MathF.Abs(u) - 0.35f) * 5f, 2f)) * (1f - v);
                float a = Math.Clamp(along * side * spots * 0.55f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        t.Apply();
        return t;
    }

    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
