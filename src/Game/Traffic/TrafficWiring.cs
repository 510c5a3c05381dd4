using System.Numerics;
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Navigation;
using PatrolCity.World;

namespace PatrolCity.Traffic;

/// <summary>The game scene's traffic objects: the lane manager with its settings, car and effect templates, the navigation mesh over the roads, and the traffic controller.</summary>
public static class TrafficWiring
{
    /// <summary>Traffic cars in the city at the lowest density.</summary>
    public const int TRAFFIC_CARS = 30;

    /// <summary>Builds the traffic of a city whose lane network is <paramref name="map"/> and whose lights are <paramref name="signals"/>; returns its controller.</summary>
    public static TrafficController Build(CityLayout layout, MapTrafficData map, TrafficSignals? signals)
    {
        var root = new SceneObject("Traffic");
        var templates = new SceneObject("Traffic Templates", root);
        templates.SetActive(false);
        var effects = new SceneObject("Traffic Effects", root);
        effects.SetActive(false);

        var managerObject = new SceneObject("Traffic Lane Manager", root);
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<TrafficLaneManager>();
        manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin;
        manager.TrafficData = [map];
        manager.CarTemplates = TrafficCars.BuildTemplates(templates);
        manager.RoadLayer = GameLayers.Mask(GameLayers.ROAD);
        manager.PlayerLayer = GameLayers.Mask(GameLayers.PLAYER);
        manager.AILayer = GameLayers.Mask(GameLayers.TRAFFIC);
        manager.ObstacleLayer = GameLayers.Mask(GameLayers.BUILDING, GameLayers.ROCK, GameLayers.TRAFFIC, GameLayers.PLAYER,
            GameLayers.MISSION_CAR, GameLayers.PROPS, GameLayers.TREES);
        manager.DefaultLayers = GameLayers.Mask(GameLayers.DEFAULT, GameLayers.ROAD, GameLayers.SIDEWALK, GameLayers.GROUND);
        manager.HitParticle = TrafficEffects.Sparks(effects);
        manager.SmokeParticlesTemplate = TrafficEffects.Smoke(effects);
        manager.FireParticlesTemplate = TrafficEffects.Fire(effects);
        GroundGlow.AddFireLight(manager.FireParticlesTemplate, AICarHandler.FireLocalPosition.Y);
        manager.ExplosionParticlesTemplate = TrafficEffects.Explosion(effects);
        manager.EffectRateScale = TrafficEffects.RATE_SCALE;
        manager.BurntMaterial = TrafficEffects.Burnt();
        // Its own object: the sound is moved to each hit's contact point.
        manager.HitSource = new SceneObject("Traffic Hit Sound", root).AddComponent<AudioSource>();
        manager.BigHitSound = Sounds.Hit(2);
        manager.SmallHitSound = Sounds.Hit(0);
        manager.StopLineSetback = CityMeshes.STOP_LINE_SETBACK;
        manager.SetSignals(signals, layout.TrafficLights.Select(t => (t.IntersectionId, t.EastWest)).Distinct());
        manager.Navigation = NavMeshBuilder.FromPolygons(layout.RoadPolygons.Select(p => (IReadOnlyList<Vector3>)p.Corners));
        managerObject.SetActive(true);

        var controller = managerObject.AddComponent<TrafficController>();
        controller.TotalAiVehiclesCount = Tamsel.Instance?.Settings.TrafficDensity ?? GameSettings.DEFAULT_TRAFFIC_DENSITY;
        return controller;
    }
}
