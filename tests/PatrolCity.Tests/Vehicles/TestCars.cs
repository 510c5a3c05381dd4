using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Tests.Physics;

namespace PatrolCity.Tests.Vehicles;

/// <summary>A simple four-wheeled car and flat roads built in code.</summary>
internal static class TestCars
{
    public const float HALF_TRACK = 0.8f;
    public const float HALF_WHEELBASE = 1.35f;

    /// <summary>A car at <paramref name="position"/> (the hubs' height), resting on its wheels after a moment.</summary>
    public static VehicleController Build(Vector3 position, float mass = 1400f, string name = "Car")
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Interpolate = true;
        var car = root.AddComponent<VehicleController>();

        var body = new SceneObject(VehicleController.BODY_CHILD, root);
        var box = body.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.45f, 0f);
        box.Size = new Vector3(1.8f, 0.8f, 4.2f);
        var builder = new MeshBuilder();
        builder.AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.8f, 4.2f), Color.White);
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = builder.Build("CarBody");
        renderer.Material = new Material("Paint", Shaders.CAR_PAINT, Color.Blue);

        foreach (var (x, z, n) in new[] { (-HALF_TRACK, -HALF_WHEELBASE, "FL"), (HALF_TRACK, -HALF_WHEELBASE, "FR"), (-HALF_TRACK, HALF_WHEELBASE, "RL"), (HALF_TRACK, HALF_WHEELBASE, "RR") })
        {
            var wheel = new SceneObject("Wheel" + n, root);
            wheel.Transform.LocalPosition = new Vector3(x, 0f, z);
            wheel.AddComponent<WheelCollider>();
            new SceneObject("Visual" + n, wheel);
        }
        return car;
    }

    /// <summary>A long flat straight (a box), 8 km along -Z.</summary>
    public static BoxCollider LongStraight() =>
        PhysicsScenes.StaticBox(new Vector3(0f, -0.5f, -3900f), new Vector3(60f, 1f, 8000f), "Straight");

    /// <summary>Yaw of the car, degrees, unwrapped by the caller.</summary>
    public static float Yaw(VehicleController car) => MathUtil.YawDegrees(car.Transform.Forward);

    /// <summary>Runs <paramref name="seconds"/> of game time, calling <paramref name="each"/> every frame.</summary>
    public static void Drive(HeadlessHost host, float seconds, Action? each = null)
    {
        int frames = (int)MathF.Round(seconds / host.FrameStep);
        for (int i = 0; i < frames; i++)
        {
            each?.Invoke();
            host.RunFrame();
        }
    }
}
