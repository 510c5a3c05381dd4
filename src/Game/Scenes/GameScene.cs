using System.Numerics;
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.DevTools;
using PatrolCity.Drive;
using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Scenes;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Lobby;
using PatrolCity.People;
using PatrolCity.Traffic;
using PatrolCity.TimeOfDay;
using PatrolCity.World;

namespace PatrolCity.Scenes;

/// <summary>The driving scene: the city, the player's car and its camera, the minimap, the driving screens and their wiring.</summary>
public sealed class GameScene : SceneDefinition
{
    /// <summary>Metres above a start point at which the car's hubs are placed, so it settles onto its wheels.</summary>
    public const float SPAWN_LIFT = 0.55f;
    public const float MAP_CAMERA_HEIGHT = 400f;
    public const float MAP_ARROW_HEIGHT = 150f;
    public const int SMALL_MAP_TEXTURE = 384;
    /// <summary>Pixels of the large map's picture along its longer side.</summary>
    public const int LARGE_MAP_TEXTURE = 1024;
    /// <summary>Side of the still picture of the city the minimap pans over, pixels (about a metre each).</summary>
    public const int MAP_BACKDROP_TEXTURE = 2048;
    /// <summary>Metres from the middle to the edge of that picture at the least.</summary>
    public const float MAP_BACKDROP_MIN_HALF = 1000f;
    /// <summary>Metres per frame of the developer's free camera.</summary>
    public const float FLY_SPEED = 0.6f;

    public override string Name => SceneNames.GAME;

    private static readonly Color LampLensByDay = new(0.62f, 0.62f, 0.6f);

    public override IEnumerable<float> Build(Runtime runtime)
    {
        int seed = runtime.Instances.Get<CityRequest>()?.Seed ?? CityChoice.SeedOf(GameSettings.Of(runtime).City);
        var layout = CityGenerator.Generate(seed);
        // Tools and tests reach the city being driven through the runtime's registry.
        runtime.Instances.Set(layout);
        yield return 0.05f;
        var city = new CityBuilder();
        foreach (float p in city.Build(runtime, layout))
            yield return 0.05f + p * 0.65f;
        var lanes = new LaneNetwork();
        foreach (float p in lanes.Build(runtime, layout, city.Root!))
            yield return 0.7f + p * 0.05f;

        BuildTimeOfDay(runtime, layout, city);

        var controllerObject = new SceneObject("Game Controller");
        var controller = controllerObject.AddComponent<GameController>();
        controllerObject.AddComponent<BelowGroundGuard>();
        var cameraObject = new SceneObject("Main Camera") { Tag = GameTags.MAIN_CAMERA };
        var camera = cameraObject.AddComponent<Camera>();
        camera.CullingMask = ~GameLayers.Mask(GameLayers.MINIMAP);
        camera.FarClip = GraphicsQualityTable.High.FarClip;
        var chase = cameraObject.AddComponent<CarChaseCamera>();
        chase.ObstacleMask = GameLayers.Mask(GameLayers.BUILDING, GameLayers.ROCK);
        cameraObject.AddComponent<CameraViewKey>();
        cameraObject.AddComponent<LimitTreeRenderDistance>().Configure(GraphicsQualityTable.Current.TreeDistance);
        cameraObject.AddComponent<ScreenShoter>().Configure(camera);
        var flyObject = new SceneObject("Fly Camera") { Tag = GameTags.MAIN_CAMERA };
        var flyCamera = flyObject.AddComponent<Camera>();
        flyCamera.Depth = 10f;
        flyCamera.CullingMask = camera.CullingMask;
        flyCamera.FarClip = GraphicsQualityTable.High.FarClip;
        var fly = flyObject.AddComponent<FlyCam>();
        fly.moveSpeed = FLY_SPEED;
        flyObject.SetActive(false);
        controllerObject.AddComponent<FlyCamToggle>().Configure(flyObject, camera);
        yield return 0.8f;

        var hud = DrivingScreens.BuildHud();
        var settings = controllerObject.AddComponent<SettingsController>();
        TouchControlsView? onScreen = null;
        PauseView? pause = null;
        void ChooseControls(int? mode)
        {
            if (mode is { } m)
                controller.SelectControlMode(m);
            onScreen?.Pin(mode is not null);
            pause?.SetOnScreenPinned(mode is not null);
        }
        pause = DrivingScreens.BuildPause(controller, settings.ShowView, ChooseControls);
        settings.Configure(SettingsScreen.Build(settings, DrivingScreens.SETTINGS_SORT_ORDER), () => { }, controller.ApplyQuality);
        var refuel = DrivingScreens.BuildRefuel(controller);
        hud.Pause.OnClick.AddListener(controller.ShowPausePanel);

        var player = controllerObject.AddComponent<PlayerController>();
        var starts = layout.StartPoints.Select(s => s.Position + new Vector3(0f, SPAWN_LIFT, 0f)).ToArray();
        player.Configure(new PlayerController.Settings
        {
            StartPositions = starts,
            LookPosition = layout.LookPoint,
            EscortStart = layout.EscortStartPoint.Position + new Vector3(0f, SPAWN_LIFT, 0f),
            SirenButton = hud.SirenImage,
        });
        hud.Siren.OnClick.AddListener(player.TurnSiren);

        var dashboard = controllerObject.AddComponent<CarDashboardController>();
        dashboard.Configure(hud.Dashboard);
        var (miniMap, largeMapOverlay) = BuildMiniMap(hud, layout);
        hud.MapButton.OnClick.AddListener(miniMap.TouchedOnMap);

        var soundsObject = new SceneObject("Sounds");
        var sounds = soundsObject.AddComponent<SoundsController>();
        sounds.Configure(soundsObject.AddComponent<AudioSource>(), Sounds.Siren);
        var engineAudio = soundsObject.AddComponent<EngineAudio>();
        engineAudio.Configure(soundsObject.AddComponent<AudioSource>(), Sounds.Engine);
        soundsObject.AddComponent<TyreAudio>().Configure(soundsObject.AddComponent<AudioSource>(), Sounds.TyreSqueal);
        soundsObject.AddComponent<WindAudio>().Configure(soundsObject.AddComponent<AudioSource>(), Sounds.Wind);
        var speedLinesCanvas = UiKit.Canvas("Speed Lines Canvas", DrivingScreens.HUD_SORT_ORDER - 1);
        speedLinesCanvas.AddComponent<SpeedLines>().Configure(speedLinesCanvas);

        var controls = controllerObject.AddComponent<DrivingControls>();
        onScreen = controllerObject.AddComponent<TouchControlsView>();
        onScreen.Bind(controls, hud.Controls);
        hud.Canvas.AddComponent<KeyHints>().Configure(hud.KeyHints, onScreen);

        var rankController = RankWiring.Build(hud.RankHolder);
        var missions = MissionWiring.Build(layout, player, hud.Canvas, miniMap);
        // The car's marker is made after the route line, so it is drawn over it.
        var (marker, turned) = MapOverlays.BuildPlayerMarker(largeMapOverlay.Group);
        miniMap.ConfigureLarge(largeMapOverlay.Group, marker, turned, largeMapOverlay.Names);
        var traffic = TrafficWiring.Build(layout, lanes.Traffic, city.Signals);
        PeopleWiring.Build(runtime, layout);
        yield return 0.9f;

        foreach (var (collectible, plan) in city.Collectibles.Zip(layout.Collectibles))
            collectible.AddComponent<Bonus>().Configure(plan.Id);
        controller.Configure(new GameController.SceneParts
        {
            Player = player,
            Dashboard = dashboard,
            MiniMap = miniMap,
            Sounds = sounds,
            Pause = pause,
            Refuel = refuel,
            Camera = camera,
            VehicleCamera = chase,
            MobileButtons = controls,
            Rank = rankController,
            Missions = missions.Missions,
            MissionVehicles = missions.Vehicles,
            Traffic = traffic,
        });
        yield return 1f;
    }

    /// <summary>The hour of the drive (the settings' choice, or the command line's) and the lamps' pools of light.</summary>
    private static void BuildTimeOfDay(Runtime runtime, CityLayout layout, CityBuilder city)
    {
        var b = layout.Bounds;
        var heads = layout.StreetLights.Select(PropMeshes.LampHead).ToList();
        runtime.Rendering.Night.Pools = LampPools.Build(heads, new Vector2(b.MinX, b.MinZ), new Vector2(b.MaxX, b.MaxZ), CityGenerator.ROAD_Y);
        var clock = new SceneObject("Time Of Day").AddComponent<DayClock>();
        clock.Configure(DayHours.ParseSetting(GameSettings.Of(runtime).TimeOfDay), runtime.Instances.Get<DayTimeRequest>()?.Hours, city.Sun);
        clock.AddGlow(city.LampLenses, LampLensByDay);
        clock.AddGlow(city.ShelterPanels, city.ShelterPanels.Color);
    }

    /// <summary>A camera that draws the still city from above once, over the whole large map.</summary>
    private static CameraBackdrop BuildMapBackdrop(CityLayout layout, Color clear)
    {
        var fitted = MiniMapController.FitLarge(layout.Bounds, MiniMapController.CityAspect(layout.Bounds));
        var center = new Vector3(fitted.Center.X, 0f, fitted.Center.Y);
        // The whole large map, and at least the ground the small map can show round a car at the city's edge.
        float half = MathF.Max(MathF.Max(fitted.Half.X, fitted.Half.Y), MAP_BACKDROP_MIN_HALF);
        var texture = new RenderTexture(MAP_BACKDROP_TEXTURE, MAP_BACKDROP_TEXTURE);
        var o = new SceneObject("Mini Map Backdrop Camera");
        o.Transform.Position = new Vector3(center.X, MAP_CAMERA_HEIGHT, center.Z);
        o.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(-90f, 0f, 0f));
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = half;
        camera.FarClip = MAP_CAMERA_HEIGHT * 2.5f;
        camera.NearClip = 1f;
        camera.TargetTexture = texture;
        camera.DrawSky = false;
        camera.ClearColor = clear;
        camera.CullingMask = ~GameLayers.Mask(GameLayers.TREES, GameLayers.PROPS, GameLayers.UI, GameLayers.MINIMAP,
            GameLayers.PLAYER, GameLayers.TRAFFIC, GameLayers.MISSION_CAR, GameLayers.BONUS);
        camera.Depth = -2f;
        camera.UseFog = false;
        camera.RenderInterval = 0;
        return new CameraBackdrop(texture, new Vector2(center.X - half, center.Z - half), new Vector2(center.X + half, center.Z + half));
    }

    private static (MiniMapController Map, (SceneObject Group, (Engine.UI.Widget Label, Vector3 At)[] Names) LargeOnly) BuildMiniMap(DrivingScreens.Hud hud, CityLayout layout)
    {
        var small = new RenderTexture(SMALL_MAP_TEXTURE, SMALL_MAP_TEXTURE);
        // The large map's own picture takes the city's shape.
        float aspect = MiniMapController.CityAspect(layout.Bounds);
        var large = aspect >= 1f
            ? new RenderTexture(LARGE_MAP_TEXTURE, (int)MathF.Round(LARGE_MAP_TEXTURE / aspect))
            : new RenderTexture((int)MathF.Round(LARGE_MAP_TEXTURE * aspect), LARGE_MAP_TEXTURE);
        var cameraObject = new SceneObject("Mini Map Camera");
        cameraObject.Transform.Position = new Vector3(0f, MAP_CAMERA_HEIGHT, 0f);
        // Looking straight down with north (-Z) at the top of the picture.
        cameraObject.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(-90f, 0f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = MiniMapController.SMALL_SIZE;
        // Far enough that the lowest quality's shorter draw distance still reaches the ground.
        camera.FarClip = MAP_CAMERA_HEIGHT * 2.5f;
        camera.NearClip = 1f;
        camera.TargetTexture = small;
        camera.DrawSky = false;
        camera.ClearColor = new Color(0.16f, 0.3f, 0.2f);
        // The city is drawn once into a still picture; each frame the map shows the part under it and
        // draws only what moves (the cars, the arrow, the collectibles) on top.
        camera.Backdrop = BuildMapBackdrop(layout, camera.ClearColor);
        camera.CullingMask = GameLayers.Mask(GameLayers.MINIMAP, GameLayers.PLAYER, GameLayers.TRAFFIC, GameLayers.MISSION_CAR, GameLayers.BONUS);
        camera.Depth = -1f;
        camera.UseFog = false;
        camera.RenderInterval = GraphicsQualityTable.Current.MapRenderInterval;
        var arrow = DrivingScreens.BuildMapArrow(MAP_ARROW_HEIGHT);
        hud.Map.Texture = small;
        var miniMap = hud.Map.Owner.AddComponent<MiniMapController>();
        miniMap.Configure(camera, small, large, arrow.Transform, hud.Map, layout.Bounds);
        var largeOnly = MapOverlays.BuildLargeOnly(hud.Map, layout, miniMap.Large);
        var (shown, caption) = MapOverlays.BuildStreetCaption(hud.Map);
        miniMap.ConfigureStreetName(shown, caption, p => layout.StreetAt(p)?.Name);
        return (miniMap, largeOnly);
    }
}
