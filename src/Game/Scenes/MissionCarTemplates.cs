using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Scenes;

/// <summary>The mission cars, made the way the police cars are: the dark getaway car and the president's long black car with flags, kept inactive under a holder of the game scene.</summary>
public static class MissionCarTemplates
{
    /// <summary>A getaway car holds back a little on grip and mass so the police cars can catch it.</summary>
    private static readonly DrivingFeel RobberFeel = new(1450f, 2600f, DriveWheels.Rear, 38000f, 3800f);
    /// <summary>The limousine is heavy and soft.</summary>
    private static readonly DrivingFeel PresidentFeel = new(2400f, 3400f, DriveWheels.Rear, 52000f, 5600f);

    public sealed record Templates(VehicleController[] RobberCars, VehicleController PresidentCar);

    public static Templates Build()
    {
        var holder = new SceneObject("Mission Car Templates");
        holder.SetActive(false);
        var robber = Make(holder, "Robber Car", GameTags.ROBBER, CarModels.Build(CarStyle.Robber, CarLivery.Civilian, CarPaints.Robber), RobberFeel);
        var president = Make(holder, "President Car", GameTags.ESCORT_VEHICLE, CarModels.Build(CarStyle.Limousine, CarLivery.Civilian, CarPaints.President), PresidentFeel);
        return new Templates([robber], president);
    }

    private static VehicleController Make(SceneObject holder, string name, string tag, CarModel model, DrivingFeel feel)
    {
        var o = new SceneObject(name, holder) { Tag = tag };
        var car = VehicleAssembly.MakeDrivable(o, model, feel, GameLayers.MISSION_CAR);
        o.AddComponent<WaypointDriver>();
        return car;
    }
}
