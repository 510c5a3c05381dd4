using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Game;
using PatrolCity.Missions;
using PatrolCity.World;

namespace PatrolCity.Scenes;

/// <summary>The mission side of the game scene: the controller with its screens, catalogue, accidents and accident points, and the mission cars on their routes.</summary>
public static class MissionWiring
{
    public sealed record Parts(MissionController Missions, AIController Vehicles, MissionScreens.Screens Screens, RoadRouter Roads);

    /// <param name="mainUI">The free-driving interface, hidden under the results screen.</param>
    public static Parts Build(CityLayout layout, PlayerController player, SceneObject mainUI)
    {
        var o = new SceneObject("Missions");
        var missions = o.AddComponent<MissionController>();
        var vehicles = o.AddComponent<AIController>();
        var screens = MissionScreens.Build(missions);

        var cars = MissionCarTemplates.Build();
        var roads = new RoadRouter(layout);
        vehicles.Configure(new AIController.Settings
        {
            RobberCars = cars.RobberCars,
            PresidentCar = cars.PresidentCar,
            AiWayPoints = [.. layout.RobberWaypoints],
            EscortAiWayPoints = [.. layout.EscortRoute],
            BlockingMask = GameLayers.Mask(GameLayers.DEFAULT, GameLayers.BUILDING, GameLayers.ROCK),
            Roads = roads,
        }, () => player.CarTransform);

        var pointHolder = new SceneObject("Car Accident Points");
        var points = new Transform[layout.AccidentPoints.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var point = new SceneObject("Accident Point " + i, pointHolder) { Layer = GameLayers.PROPS };
            point.Transform.SetPositionAndRotation(layout.AccidentPoints[i].Position, layout.AccidentPoints[i].Rotation);
            points[i] = point.Transform;
        }
        bool high = (Tamsel.Instance?.PlayerData.GraphicsQuality ?? GraphicsQuality.HIGH) == GraphicsQuality.HIGH;
        missions.Configure(new MissionController.Settings
        {
            MissionAlertView = screens.Alert,
            MissionDashboardView = screens.Dashboard,
            MissionLoadingView = screens.Briefing,
            MissionCompletedView = screens.Results,
            CarAccidents = AccidentTemplates.Build(high ? Shaders.CAR_PAINT : Shaders.UNLIT_LIGHTMAPPED),
            CarAccidentPoints = points,
            MainUI = mainUI,
            Missions = MissionCatalogue.Build(),
        });
        return new Parts(missions, vehicles, screens, roads);
    }
}
