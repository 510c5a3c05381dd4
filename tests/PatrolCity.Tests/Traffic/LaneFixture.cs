using System.Numerics;
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Navigation;
using PatrolCity.Engine.Physics;
using PatrolCity.Traffic;
using PatrolCity.World;

namespace PatrolCity.Tests.Traffic;

/// <summary>
/// A small lane network for the lane-logic tests: straight lanes given by their end points, joined as the
/// test says, a flat road collider to raycast onto, a traffic manager with one plain car template, and a
/// "player" object that stands wherever the test puts it (far away unless moved).
/// </summary>
public sealed class LaneFixture : IDisposable
{
    /// <summary>
    /// Well outside the ground, which ends 2000 m from the origin on each axis.
    /// </summary>
    public static readonly Vector3 Far = new(5000f, 0f, 5000f);

    public LaneFixture(bool monitored = true)
    {
        Host = new HeadlessHost();
        Runtime.MakeCurrent();
        var ground = new SceneObject("Road") { Layer = GameLayers.ROAD };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);
        Player = new SceneObject("Player") { Layer = GameLayers.PLAYER };
        Player.Transform.Position = Far;
        var templates = new SceneObject("Templates");
        templates.SetActive(false);
        Template = BuildTemplate(templates);
        var managerObject = new SceneObject("Manager");
        managerObject.SetActive(false);
        Manager = managerObject.AddComponent<TrafficLaneManager>();
        Manager.CarTemplates = [new VehicleTrafficData(Template, [], null, null, null)];
        Manager.RoadLayer = GameLayers.Mask(GameLayers.ROAD);
        Manager.PlayerLayer = GameLayers.Mask(GameLayers.PLAYER);
        Manager.TrafficData = [Map];
        // A test's cars stay where it puts them: none is brought round the player or out of a queue.
        Manager.KeepTrafficAroundPlayer = false;
        var effects = new SceneObject("Effects");
        effects.SetActive(false);
        Manager.HitParticle = TrafficEffects.Sparks(effects);
        Manager.SmokeParticlesTemplate = TrafficEffects.Smoke(effects);
        Manager.FireParticlesTemplate = TrafficEffects.Fire(effects);
        Manager.ExplosionParticlesTemplate = TrafficEffects.Explosion(effects);
        Manager.BurntMaterial = TrafficEffects.Burnt();
        Manager.HitSource = managerObject.AddComponent<AudioSource>();
        Manager.BigHitSound = new AudioClip("Big", new float[100]);
        Manager.SmallHitSound = new AudioClip("Small", new float[100]);
        Manager.Navigation = NavMeshBuilder.FromPolygons([[new(-1000f, 0f, -1000f), new(-1000f, 0f, 1000f), new(1000f, 0f, 1000f), new(1000f, 0f, -1000f)]]);
        managerObject.SetActive(true);
        _monitored = monitored;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public TrafficLaneManager Manager { get; }
    public MapTrafficData Map { get; } = new();
    public SceneObject Player { get; }
    public SceneObject Template { get; }

    private readonly bool _monitored;
    private bool _started;

    /// <summary>A new road (ordinary, or part of intersection <paramref name="intersection"/>); returns its ID.</summary>
    public int Road(int intersection = TrafficRoadData.NO_INTERSECTION)
    {
        // A road's ID is its index in RoadData, so roads must not be removed or reordered.
        // RoadCount is stored separately and has to be kept in step.
        Map.RoadData.Add(new TrafficRoadData { IntersectionID = intersection });
        Map.RoadCount = Map.RoadData.Count;
        return Map.RoadCount - 1;
    }

    /// <summary>A straight lane from <paramref name="start"/> to <paramref name="end"/> on road <paramref name="road"/>.</summary>
    /// <summary>A lane drawn straight from <paramref name="start"/> to <paramref name="end"/>; <paramref name="facing"/> and <paramref name="endFacing"/>, when given, are its directions at its ends (a turn).</summary>
    public TrafficLaneData Lane(int road, Vector3 start, Vector3 end, bool wait = false, bool dontWait = false, Vector3? facing = null, Vector3? endFacing = null)
    {
        var o = new SceneObject($"Lane {road}/{Map.RoadData[road].Lanes.Count}");
        o.Transform.Position = start;
        var endObject = new SceneObject("End", o);
        endObject.Transform.Position = end;
        var handler = new LaneBezierHandler { EndPoint = endObject.Transform, IsStartPoint = true };
        var first = MathUtil.LookRotation(Vector3.Normalize(facing ?? end - start), Vector3.UnitY);
        var last = MathUtil.LookRotation(Vector3.Normalize(endFacing ?? facing ?? end - start), Vector3.UnitY);
        for (int i = 0; i < LaneBezierHandler.DIRECTION_SAMPLES; i++)
            handler.CachedDir[i] = Quaternion.Slerp(first, last, i / (float)(LaneBezierHandler.DIRECTION_SAMPLES - 1));
        o.AddComponent(handler);
        var lane = new TrafficLaneData
        {
            StartLane = o.Transform,
            EndLane = endObject.Transform,
            Bezier = handler,
            RoadID = road,
            WaitForClearIntersection = wait,
            DontWaitForThisLane = dontWait,
        };
        var r = Map.RoadData[road];
        r.Lanes.Add(lane);
        r.LaneCount = r.Lanes.Count;
        return lane;
    }

    /// <summary>The city's lights, lighting the given approaches (crossing, east-west) of this network; set before <see cref="Start"/>.</summary>
    public TrafficSignals Lights(params (int Intersection, bool EastWest)[] lit)
    {
        var signals = new SceneObject("Signals").AddComponent<TrafficSignals>();
        Manager.SetSignals(signals, lit);
        return signals;
    }

    /// <summary>Runs frames until the light of <paramref name="lane"/>'s crossing shows <paramref name="state"/>.</summary>
    public void RunUntilLight(TrafficLaneData lane, SignalState state)
    {
        Start();
        Host.RunUntil($"the light is {state}", () => Manager.SignalFor(lane) == state, 60 * (int)TrafficSignals.CYCLE_SECONDS * 2);
    }

    /// <summary>
    /// Links the end of one lane to others by road ID and lane index. It works only for lanes made
    /// by Lane, as the index is taken from the object's name, and repeated calls add to the earlier
    /// links.
    /// </summary>
    public static void Join(TrafficLaneData from, params TrafficLaneData[] to)
    {
        foreach (var t in to)
        {
            int laneId = IndexOf(t);
            from.JointLanes.Add(new JointLaneData(t.RoadID, laneId));
        }
        from.JointLaneCount = from.JointLanes.Count;
    }

    /// <summary>Activates the map and watches the player (once).</summary>
    public void Start()
    {
        // Later calls do nothing, so the helpers can call this freely without activating the map
        // or adding the player twice.
        if (_started)
            return;
        _started = true;
        Manager.SetActiveMap(0);
        // With monitored false the manager is never told of the player, for tests that need
        // traffic without an observer.
        if (_monitored)
            Manager.AddMonitoredTransform(Player.Transform);
    }

    /// <summary>A car at <paramref name="progress"/> of <paramref name="lane"/> with lane speed <paramref name="speed"/>.</summary>
    public AIVehicleLaneData Car(TrafficLaneData lane, float progress, float speed = 1f)
    {
        Start();
        // The car is created at the world position that matches its progress. Its entry is then
        // found on the lane by ID, and First throws if the manager did not put it there.
        int id = Manager.CreateVehicle(lane, progress, lane.Bezier!.GetPosition(progress, true));
        var entry = lane.ActiveAIVehicles.First(e => e.VehicleID == id);
        entry.VehicleSpeed = speed;
        return entry;
    }

    public VehicleTrafficData CarData(AIVehicleLaneData entry) => Manager.CarObjects[entry.VehicleID];

    /// <summary>The lane the car's entry is on now, and the entry.</summary>
    public (TrafficLaneData Lane, AIVehicleLaneData Entry) Where(int vehicleId) => TrafficProbe.EntryOf(Manager, vehicleId);

    public void Frames(int n)
    {
        Start();
        Host.RunFrames(n);
    }

    public void Seconds(float s)
    {
        Start();
        Host.RunSeconds(s);
    }

    public void Dispose() => Host.Dispose();

    private static int IndexOf(TrafficLaneData lane)
    {
        // The lane's index in its road: the lane knows its road, the road its lanes.
        var road = lane.Bezier!.Owner.Name;
        // Takes what follows the slash: "Lane 2/1" gives 1.
        return int.Parse(road[(road.IndexOf('/') + 1)..]);
    }

    /// <summary>
    /// Assembles the least a car needs here: body, collider, handler, paint, horn and hazard
    /// lights.
    /// </summary>
    private static SceneObject BuildTemplate(SceneObject parent)
    {
        var root = new SceneObject("Test Car", parent) { Layer = GameLayers.TRAFFIC };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        // A car starts out moved along its lane by code, so neither gravity nor forces may act on
        // it until a hit releases it.
        body.IsKinematic = true;
        body.UseGravity = false;
        var shell = new SceneObject("Collider", root) { Layer = GameLayers.TRAFFIC };
        var box = shell.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.4f, 4.4f);
        // Centred at 0.8 with a height of 1.4, the box spans 0.1 to 1.5 and so clears the ground
        // at y = 0.
        box.Center = new Vector3(0f, 0.8f, 0f);
        var handler = root.AddComponent<AICarHandler>();
        var paint = new SceneObject("Body", root).AddComponent<PatrolCity.Engine.Rendering.MeshRenderer>();
        paint.Material = new PatrolCity.Engine.Rendering.Material("Paint", PatrolCity.Engine.Rendering.Shaders.CAR_PAINT, PatrolCity.Engine.Rendering.Color.White);
        handler.VehicleBodyRenderer = paint;
        var horn = root.AddComponent<AudioSource>();
        horn.Clip = new AudioClip("Horn", new float[100]);
        var off = new SceneObject("Hazards Off", root);
        var on = new SceneObject("Hazards On", root);
        // These references tie the parts together; they point within the template, so a part added
        // above must also be entered here if the traffic code is to reach it this way.
        var refs = root.AddComponent<VehicleRefData>();
        refs.HornAudio = horn;
        refs.CarHandlerScript = handler;
        refs.Rigidbody = body;
        refs.HazardLightsOff = off.Transform;
        refs.HazardLightsOn = on.Transform;
        return root;
    }
}
