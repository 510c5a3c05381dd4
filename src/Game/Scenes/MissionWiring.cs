using System.Numerics;
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;
using PatrolCity.Missions;
using PatrolCity.World;

namespace PatrolCity.Scenes;

/// <summary>The mission side of the game scene: the controller with its screens, catalogue, accidents and accident points, and the mission cars on their routes.</summary>
public static class MissionWiring
{
    public static readonly Color RouteColor = new(0.25f, 0.95f, 1f);
    public static readonly Color RouteOutline = new(0.02f, 0.1f, 0.2f, 0.85f);
    public static readonly Color TargetColor = new(1f, 0.3f, 0.25f);

    /// <summary>Metres into the longest straight at which a speed training starts.</summary>
    public const float SPEED_START_ALONG = 20f;

    public sealed record Parts(MissionController Missions, AIController Vehicles, MissionScreens.Screens Screens, RoadRouter Roads);

    /// <param name="mainUI">The free-driving interface, hidden under the results screen.</param>
    public static Parts Build(CityLayout layout, PlayerController player, SceneObject mainUI, MiniMapController miniMap)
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
        var (speedStart, speedEnd) = BuildSpeedCourse(layout);
        bool high = (Tamsel.Instance?.PlayerData.GraphicsQuality ?? GraphicsQuality.HIGH) == GraphicsQuality.HIGH;
        missions.Configure(new MissionController.Settings
        {
            MissionAlertView = screens.Alert,
            MissionDashboardView = screens.Dashboard,
            MissionLoadingView = screens.Briefing,
            MissionCompletedView = screens.Results,
            CarAccidents = AccidentTemplates.Build(o.Runtime, high ? Shaders.CAR_PAINT : Shaders.UNLIT_LIGHTMAPPED),
            CarAccidentPoints = points,
            MainUI = mainUI,
            Missions = MissionCatalogue.Build(),
            SpeedTrainingStart = speedStart,
            SpeedTrainingEnd = speedEnd,
        });
        BuildRouteOverlay(o, roads, missions, miniMap);
        return new Parts(missions, vehicles, screens, roads);
    }

    /// <summary>
    /// The speed training's course: the start on the outer right lane near one end of the city's longest
    /// straight, facing along it, and its far end. It grows with the city: a longer straight, a longer run.
    /// </summary>
    private static (Transform Start, Transform End) BuildSpeedCourse(CityLayout layout)
    {
        var road = DrivingSpots.LongestStraight(layout);
        var holder = new SceneObject("Speed Training Course");
        var start = new SceneObject("Speed Training Start", holder);
        start.Transform.SetPositionAndRotation(DrivingSpots.RightLane(road, SPEED_START_ALONG) + new Vector3(0f, GameScene.SPAWN_LIFT, 0f),
            ScenePoint.Facing(road.From, road.Direction).Rotation);
        var end = new SceneObject("Speed Training End", holder);
        end.Transform.Position = DrivingSpots.RightLane(road, road.Length - SPEED_START_ALONG);
        return (start.Transform, end.Transform);
    }

    /// <summary>The route line and target marker over the minimap (children of its picture, so they follow its size).</summary>
    private static void BuildRouteOverlay(SceneObject owner, RoadRouter roads, MissionController missions, MiniMapController miniMap)
    {
        // The overlay hangs under the map picture, so without one nothing is built.
        if (miniMap.Map is not { } map)
            return;
        var line = new SceneObject("Mission Route", map.Owner).AddComponent<Polyline>();
        line.Stretch();
        line.Width = 7f;
        line.Color = RouteColor;
        line.OutlineWidth = 2.5f;
        line.OutlineColor = RouteOutline;
        // A corner of 13 on a square of 26 rounds it into a disc.
        var marker = UiKit.Panel(map.Owner, "Mission Target", TargetColor, null, 13f, outline: false);
        marker.OutlineWidth = 4f;
        marker.OutlineColor = Color.White;
        marker.RaycastTarget = false;
        marker.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 26));
        marker.Pivot = new Vector2(0.5f, 0.5f);
        // Hidden at first, so no target shows at the map's centre before one is placed.
        marker.Owner.SetActive(false);
        owner.AddComponent<MissionRouteOverlay>().Configure(roads, missions, miniMap, line, marker);
    }
}
