using System.Numerics;
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Scenes;

/// <summary>What a body style drives like before its catalogue entry tunes it.</summary>
/// <param name="Mass">Kilograms.</param>
/// <param name="EngineTorque">Newton-metres at the wheels in first gear.</param>
/// <param name="Drive">Which wheels the engine drives.</param>
/// <param name="Spring">Suspension spring, newtons per metre.</param>
/// <param name="Damper">Suspension damper, newton-seconds per metre.</param>
/// <param name="Grip">Tyre grip against a road car's (wider, stickier tyres above 1).</param>
public sealed record DrivingFeel(float Mass, float EngineTorque, DriveWheels Drive, float Spring, float Damper, float Grip = 1f);

/// <summary>Turns a car model into a drivable car: a rigid body, a body collider, four wheel colliders carrying the model's wheels, the car controller and, for police cars, the siren lights.</summary>
public static class VehicleAssembly
{
    /// <summary>Metres the suspension can travel.</summary>
    public const float SUSPENSION_TRAVEL = 0.22f;
    /// <summary>How much of the body's size the collider takes, so that the paint never sinks into walls first.</summary>
    public const float COLLIDER_SHARE = 0.96f;
    /// <summary>Metres of tyre across the tread, a little more than any model's.</summary>
    public const float TYRE_WIDTH = 0.3f;
    /// <summary>Litres in a full tank: with the kit's burn of rpm / 10000 × 0.9 per second, about nine minutes of city driving.</summary>
    public const float TANK_LITRES = 200f;

    public static DrivingFeel FeelOf(CarStyle style) => style switch
    {
        CarStyle.Suv => new DrivingFeel(1900f, 2600f, DriveWheels.All, 42000f, 4200f),
        CarStyle.Coupe => new DrivingFeel(1350f, 2400f, DriveWheels.Rear, 38000f, 3600f, 1.06f),
        CarStyle.Muscle => new DrivingFeel(1600f, 3000f, DriveWheels.Rear, 38000f, 3600f, 1.06f),
        CarStyle.Sports => new DrivingFeel(1250f, 3200f, DriveWheels.Rear, 45000f, 4200f, 1.12f),
        CarStyle.Supercar => new DrivingFeel(1250f, 3200f, DriveWheels.Rear, 45000f, 4200f, 1.18f),
        CarStyle.Van or CarStyle.Bus or CarStyle.Truck => new DrivingFeel(2600f, 3200f, DriveWheels.Rear, 60000f, 6000f),
        _ => new DrivingFeel(1500f, 2200f, DriveWheels.Front, 36000f, 3500f),
    };

    /// <summary>Makes <paramref name="root"/> a drivable car around <paramref name="model"/> (which becomes its child).</summary>
    public static VehicleController MakeDrivable(SceneObject root, CarModel model, DrivingFeel feel, int layer)
    {
        float hub = model.WheelRadius;
        root.Layer = layer;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = feel.Mass;
        body.Interpolate = true;
        var car = root.AddComponent<VehicleController>();
        car.EngineTorque = feel.EngineTorque;
        car.Drive = feel.Drive;
        car.FuelCapacity = TANK_LITRES;
        car.Fuel = TANK_LITRES;

        model.Root.Transform.SetParent(root.Transform);
        model.Root.Transform.LocalPosition = new Vector3(0f, -hub, 0f);
        SetLayer(model.Root, layer);

        var shell = new SceneObject("Collider", root) { Layer = layer };
        var box = shell.AddComponent<BoxCollider>();
        float clearance = model.GroundClearance;
        float height = model.BodySize.Y - clearance;
        box.Center = new Vector3(0f, clearance + height * 0.5f - hub, 0f);
        box.Size = new Vector3(model.BodySize.X, height, model.BodySize.Z) * COLLIDER_SHARE;
        // At least as wide as the tyres, so the body meets a wall before a wheel can.
        box.Size = box.Size with { X = Math.Max(box.Size.X, model.TrackWidth + TYRE_WIDTH) };

        for (int i = 0; i < model.Wheels.Length; i++)
        {
            var visual = model.Wheels[i];
            var hubPosition = visual.LocalPosition + new Vector3(0f, -hub, 0f);
            var wheelObject = new SceneObject("WheelCollider " + CarModels.WheelNames[i], root) { Layer = layer };
            wheelObject.Transform.LocalPosition = hubPosition + new Vector3(0f, SUSPENSION_TRAVEL * 0.5f, 0f);
            var wheel = wheelObject.AddComponent<WheelCollider>();
            wheel.Radius = hub;
            wheel.SuspensionDistance = SUSPENSION_TRAVEL;
            wheel.Spring = feel.Spring;
            wheel.Damper = feel.Damper;
            wheel.ForwardFriction = WheelFrictionCurve.DEFAULT_FORWARD with { Stiffness = feel.Grip };
            wheel.SidewaysFriction = WheelFrictionCurve.DEFAULT_SIDEWAYS with { Stiffness = feel.Grip };
            // Walls and other cars are never ground: a wheel that met them would climb them.
            wheel.GroundMask = ~GameLayers.Mask(GameLayers.WATER, GameLayers.PLAYER, GameLayers.MINIMAP, GameLayers.BONUS, GameLayers.TREES, GameLayers.BUILDING,
                GameLayers.TRAFFIC, GameLayers.MISSION_CAR);
            visual.SetParent(wheelObject.Transform);
            // Where the wheel hangs at rest, so that a car on display stands on its tyres.
            visual.LocalPosition = new Vector3(0f, -SUSPENSION_TRAVEL * 0.5f, 0f);
            wheel.Visual = visual;
        }

        if (model.SirenRed is not null && model.SirenBlue is not null)
        {
            var siren = root.AddComponent<SirenLights>();
            siren.RedMaterial = model.SirenRed;
            siren.BlueMaterial = model.SirenBlue;
            SirenGlow.Add(root, model, siren);
        }
        car.RefreshWheels();
        return car;
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Transform.Children)
            SetLayer(child.Owner, layer);
    }
}
