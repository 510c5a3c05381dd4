using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// Builds car models in code: a painted body with cabin, glass, bumpers, lamps and four wheel objects
/// ("Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR", centred on their hubs); police cars add white door
/// panels, lettering, stripes and a roof light bar. Meshes are shared between cars of the same style,
/// livery and paint; every call gets its own materials.
/// </summary>
public static class CarModels
{
    /// <summary>Most vertices one car may have (all its meshes, each wheel counted).</summary>
    public const int MAX_CAR_VERTICES = 12000;

    /// <summary>Wheel object names, in the order of <see cref="CarModel.Wheels"/>.</summary>
    public static readonly string[] WheelNames = ["Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR"];

    private const int MAX_CACHED_BODIES = 128;
    private const float PAINT_SMOOTHNESS = 0.85f;
    private const float GLASS_SMOOTHNESS = 0.92f;
    private const float TRIM_SMOOTHNESS = 0.35f;
    private const float WHEEL_SMOOTHNESS = 0.3f;

    private static readonly Color GlassColor = new(0.07f, 0.09f, 0.12f);
    private static readonly Color HeadColor = new(1f, 0.98f, 0.9f);
    private static readonly Color HeadGlow = new(0.85f, 0.82f, 0.7f);
    private static readonly Color TailColor = new(0.75f, 0.04f, 0.04f);
    private static readonly Color TailGlow = new(0.45f, 0.02f, 0.02f);
    private static readonly Color SirenRedColor = new(1f, 0.12f, 0.1f);
    private static readonly Color SirenRedGlow = new(0.9f, 0.05f, 0.04f);
    private static readonly Color SirenBlueColor = new(0.1f, 0.35f, 1f);
    private static readonly Color SirenBlueGlow = new(0.05f, 0.2f, 0.95f);

    private static readonly object Gate = new();
    private static readonly Dictionary<(CarStyle, CarLivery, uint), CarMeshes> Bodies = [];
    private static readonly Dictionary<CarStyle, (Mesh left, Mesh right)> WheelMeshes = [];

    /// <summary>
    /// Builds a car of <paramref name="style"/> under a new root object of the current runtime. The first
    /// renderer of the tree is the body, drawn with the returned <see cref="CarModel.Paint"/> material.
    /// </summary>
    public static CarModel Build(CarStyle style, CarLivery livery, Color paint)
    {
        var spec = CarSpecs.For(style);
        var meshes = Meshes(style, livery, paint);
        var root = new SceneObject($"Car {style}");

        var paintMaterial = new Material($"Paint {style}", Shaders.CAR_PAINT, Color.White) { Smoothness = PAINT_SMOOTHNESS };
        // The body comes first so that it is the first renderer found depth first.
        Part(root, "Body", meshes.Body, paintMaterial);
        Part(root, "Glass", meshes.Glass, new Material($"Glass {style}", Shaders.LIT, GlassColor) { Smoothness = GLASS_SMOOTHNESS });
        Part(root, "Trim", meshes.Trim, new Material($"Trim {style}", Shaders.LIT, Color.White) { Smoothness = TRIM_SMOOTHNESS });
        var head = Lamp($"Head Lights {style}", HeadColor, HeadGlow);
        var tail = Lamp($"Tail Lights {style}", TailColor, TailGlow);
        Part(root, "HeadLights", meshes.HeadLights, head).CastShadows = false;
        Part(root, "TailLights", meshes.TailLights, tail).CastShadows = false;

        Material? red = null, blue = null;
        if (meshes.SirenRed is not null && meshes.SirenBlue is not null)
        {
            var bar = new SceneObject("LightBar", root);
            red = Lamp($"Siren Red {style}", SirenRedColor, SirenRedGlow);
            blue = Lamp($"Siren Blue {style}", SirenBlueColor, SirenBlueGlow);
            Part(bar, "SirenRed", meshes.SirenRed, red).CastShadows = false;
            Part(bar, "SirenBlue", meshes.SirenBlue, blue).CastShadows = false;
        }

        var wheelMaterial = new Material($"Wheel {style}", Shaders.LIT, Color.White) { Smoothness = WHEEL_SMOOTHNESS };
        var wheels = new Transform[WheelNames.Length];
        float half = spec.Track * 0.5f, axle = spec.Wheelbase * 0.5f;
        for (int i = 0; i < wheels.Length; i++)
        {
            bool left = i % 2 == 0, front = i < 2;
            var wheel = Part(root, WheelNames[i], left ? meshes.WheelLeft : meshes.WheelRight, wheelMaterial);
            // The body's shadow covers the wheels' under any sun above the roofs; they are the car's finest meshes.
            wheel.CastShadows = false;
            wheel.Transform.LocalPosition = new Vector3(left ? -half : half, spec.WheelRadius, front ? -axle : axle);
            wheels[i] = wheel.Transform;
        }

        root.AddComponent<CarLamps>().Configure(head, tail, -(spec.FrontOverhang + spec.Wheelbase * 0.5f));

        float height = spec.Features.HasFlag(CarFeatures.CargoBox) ? MathF.Max(spec.CargoTop, spec.RoofHeight) : spec.RoofHeight;
        return new CarModel
        {
            Root = root,
            Paint = paintMaterial,
            SirenRed = red,
            SirenBlue = blue,
            HeadLights = head,
            TailLights = tail,
            Wheels = wheels,
            WheelRadius = spec.WheelRadius,
            Wheelbase = spec.Wheelbase,
            TrackWidth = spec.Track,
            BodySize = new Vector3(spec.Width, height, spec.Length),
            GroundClearance = spec.Sill,
            Style = style,
            Livery = livery,
        };
    }

    /// <summary>How many vertices a car of this style and livery has (every wheel counted).</summary>
    public static int VertexCount(CarStyle style, CarLivery livery) => Meshes(style, livery, Color.White).VertexCount;

    internal static CarMeshes Meshes(CarStyle style, CarLivery livery, Color paint)
    {
        var key = (style, livery, PaintKey(paint));
        lock (Gate)
        {
            if (Bodies.TryGetValue(key, out var cached))
                return cached;
            if (!WheelMeshes.TryGetValue(style, out var wheels))
            {
                wheels = (CarGeometry.BuildWheel(style, left: true), CarGeometry.BuildWheel(style, left: false));
                WheelMeshes[style] = wheels;
            }
            // Paint is baked into vertex colours, so bodies are cached per paint; a bounded cache keeps odd colours from piling up.
            if (Bodies.Count >= MAX_CACHED_BODIES)
                Bodies.Clear();
            var meshes = CarGeometry.Build(style, livery, paint, wheels);
            Bodies[key] = meshes;
            return meshes;
        }
    }

    private static uint PaintKey(Color c) => (uint)(c.R8 << 16 | c.G8 << 8 | c.B8);

    private static Material Lamp(string name, Color color, Color glow) =>
        new(name, Shaders.LIT, color) { Emission = glow, Smoothness = GLASS_SMOOTHNESS };

    private static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var part = new SceneObject(name, parent);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return renderer;
    }
}
