using System.Numerics;
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Traffic;

/// <summary>
/// The civilian cars of the traffic, built the way the police cars are (the same bodies, plain paint),
/// as templates: a kinematic rigid body with its origin on the ground, a body collider, four wheel
/// colliders (off while the car is on its lane), amber hazard lamps in two parts (off and lit), a horn,
/// the traffic's car component and the parts list the spawner reads.
/// </summary>
public static class TrafficCars
{
    /// <summary>Metres the suspension of a loose traffic car can travel.</summary>
    public const float SUSPENSION_TRAVEL = 0.2f;
    /// <summary>How much of the body's size the collider takes.</summary>
    public const float COLLIDER_SHARE = 0.96f;
    /// <summary>Suspension per kilogram of the spawned car (its mass is a sixth of the template's).</summary>
    public const float SPRING_PER_KG = 60f;
    public const float DAMPER_PER_KG = 6f;
    /// <summary>Size of one hazard lamp, metres.</summary>
    public static readonly Vector3 LampSize = new(0.22f, 0.09f, 0.06f);
    /// <summary>Metres across the pool of amber each hazard lamp throws on the road at night.</summary>
    public const float HAZARD_POOL = 3.2f;
    /// <summary>The pools' centres lie this much farther out from the middle of the car than the lamps.</summary>
    public const float HAZARD_POOL_SPREAD = 1.15f;

    /// <summary>The civilian models, each in several colours (a taxi only in its own).</summary>
    public static readonly (CarStyle Style, float Mass, Color[] Paints)[] Models =
    [
        (CarStyle.Hatchback, 1150f, [new(0.75f, 0.1f, 0.12f), new(0.95f, 0.95f, 0.93f), new(0.15f, 0.35f, 0.7f), new(0.3f, 0.55f, 0.3f)]),
        (CarStyle.TrafficSedan, 1400f, [new(0.12f, 0.12f, 0.14f), new(0.6f, 0.62f, 0.66f), new(0.45f, 0.08f, 0.1f), new(0.9f, 0.88f, 0.82f)]),
        (CarStyle.Estate, 1450f, [new(0.2f, 0.3f, 0.45f), new(0.55f, 0.5f, 0.42f), new(0.82f, 0.82f, 0.84f), new(0.16f, 0.26f, 0.18f)]),
        (CarStyle.Van, 2000f, [new(0.95f, 0.95f, 0.95f), new(0.85f, 0.6f, 0.1f), new(0.25f, 0.4f, 0.65f)]),
        (CarStyle.Pickup, 1900f, [new(0.55f, 0.1f, 0.08f), new(0.22f, 0.22f, 0.24f), new(0.4f, 0.45f, 0.35f)]),
        (CarStyle.Taxi, 1400f, [new(0.98f, 0.78f, 0.05f)]),
    ];

    private static readonly Color LampOff = new(0.55f, 0.3f, 0.04f);
    private static readonly Color LampLit = new(1f, 0.62f, 0.08f);
    private static readonly Color LampGlow = new(1f, 0.5f, 0.02f);

    /// <summary>Every civilian template, built under <paramref name="parent"/> (which should be inactive).</summary>
    public static List<VehicleTrafficData> BuildTemplates(SceneObject parent)
    {
        var list = new List<VehicleTrafficData>();
        foreach (var (style, mass, paints) in Models)
        {
            foreach (var paint in paints)
            {
                var template = BuildTemplate(style, paint, mass, parent);
                list.Add(new VehicleTrafficData(template, [], null, null, null));
            }
        }
        return list;
    }

    /// <summary>One traffic car template of <paramref name="style"/> painted <paramref name="paint"/>.</summary>
    public static SceneObject BuildTemplate(CarStyle style, Color paint, float mass, SceneObject parent)
    {
        var spec = CarSpecs.For(style);
        var model = CarModels.Build(style, CarLivery.Civilian, paint);
        var root = new SceneObject($"Traffic {style}", parent) { Layer = GameLayers.TRAFFIC };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.IsKinematic = true;
        body.UseGravity = false;
        model.Root.Transform.SetParent(root.Transform);
        model.Root.Transform.LocalPosition = Vector3.Zero;

        var shell = new SceneObject("Collider", root) { Layer = GameLayers.TRAFFIC };
        var box = shell.AddComponent<BoxCollider>();
        float height = model.BodySize.Y - model.GroundClearance;
        box.Center = new Vector3(0f, model.GroundClearance + height * 0.5f, 0f);
        box.Size = new Vector3(model.BodySize.X, height, model.BodySize.Z) * COLLIDER_SHARE;

        var handler = root.AddComponent<AICarHandler>();
        handler.VehicleBodyRenderer = model.Root.GetComponentInChildren<MeshRenderer>();
        float spawnedMass = mass / TrafficLaneManager.SPAWN_MASS_DIVISOR * 1000f;
        var wheels = new List<Transform>();
        for (int i = 0; i < model.Wheels.Length; i++)
        {
            var visual = model.Wheels[i];
            var hub = visual.LocalPosition;
            var wheelObject = new SceneObject("WheelCollider " + CarModels.WheelNames[i], root) { Layer = GameLayers.TRAFFIC };
            wheelObject.Transform.LocalPosition = hub + new Vector3(0f, SUSPENSION_TRAVEL * 0.5f, 0f);
            var wheel = wheelObject.AddComponent<WheelCollider>();
            wheel.Radius = model.WheelRadius;
            wheel.SuspensionDistance = SUSPENSION_TRAVEL;
            wheel.Spring = spawnedMass * SPRING_PER_KG;
            wheel.Damper = spawnedMass * DAMPER_PER_KG;
            // Walls and other cars are never ground: a wheel that met them would climb them.
            wheel.GroundMask = ~GameLayers.Mask(GameLayers.WATER, GameLayers.TRAFFIC, GameLayers.MINIMAP, GameLayers.BONUS, GameLayers.TREES,
                GameLayers.PLAYER, GameLayers.BUILDING, GameLayers.MISSION_CAR);
            visual.SetParent(wheelObject.Transform);
            visual.LocalPosition = new Vector3(0f, -SUSPENSION_TRAVEL * 0.5f, 0f);
            wheel.Visual = visual;
            wheel.Enabled = false;
            wheels.Add(visual);
            (i < 2 ? handler.Config.FrontWheels : handler.Config.RearWheels).Add(wheel);
        }
        handler.CacheIsWheelColliderActive = false;
        handler.Config.CenterOfMass = new Vector3(0f, -0.15f, 0f);
        handler.ObstacleRayOrigin = new Vector3(0f, 1f, -(spec.Wheelbase * 0.5f + spec.FrontOverhang + AICarHandler.OBSTACLE_RAY_RADIUS + 0.1f));

        float halfWidth = spec.Width * 0.5f - 0.18f;
        float front = -(spec.Wheelbase * 0.5f + spec.FrontOverhang) + 0.03f;
        float rear = front + spec.Length - 0.06f;
        float frontY = spec.TopAt(0.12f) - 0.08f;
        float rearY = spec.TopAt(spec.Length - 0.12f) - 0.08f;
        Vector3[] lamps =
        [
            new(-halfWidth, frontY, front), new(halfWidth, frontY, front),
            new(-halfWidth, rearY, rear), new(halfWidth, rearY, rear),
        ];
        var off = Lamps(root, "Hazard Lights Off", lamps, new Material($"Hazard Off {style}", Shaders.LIT, LampOff) { Smoothness = 0.8f });
        var on = Lamps(root, "Hazard Lights On", lamps, new Material($"Hazard On {style}", Shaders.LIT, LampLit) { Emission = LampGlow, Smoothness = 0.9f });
        // The lit half throws amber on the road round each corner after dark, and blinks with the lamps.
        var corners = lamps.Select(l => new Vector3(l.X * HAZARD_POOL_SPREAD, 0f, l.Z * HAZARD_POOL_SPREAD)).ToArray();
        GroundGlow.Add(on, "Hazard Pools", corners, HAZARD_POOL, LampGlow);
        on.Transform.LocalPosition = AICarHandler.HiddenLocalPosition;

        var burning = root.AddComponent<AudioSource>();
        burning.Clip = TrafficSounds.Fire;
        burning.Loop = true;
        handler.BurningAudioSource = burning;
        var horn = root.AddComponent<AudioSource>();
        horn.Clip = TrafficSounds.Honk;
        var refs = root.AddComponent<VehicleRefData>();
        refs.Wheels = wheels;
        refs.HornAudio = horn;
        refs.ColliderObj = shell;
        refs.CarHandlerScript = handler;
        refs.Rigidbody = body;
        refs.HazardLightsOff = off.Transform;
        refs.HazardLightsOn = on.Transform;
        return root;
    }

    private static SceneObject Lamps(SceneObject root, string name, Vector3[] positions, Material material)
    {
        var builder = new MeshBuilder();
        foreach (var p in positions)
            builder.AddBox(p, LampSize, Color.White);
        var part = new SceneObject(name, root) { Layer = GameLayers.TRAFFIC };
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build(name);
        renderer.Material = material;
        renderer.CastShadows = false;
        return part;
    }
}
