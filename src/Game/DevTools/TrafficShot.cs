using System.Numerics;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Traffic;
using PatrolCity.World;

namespace PatrolCity.DevTools;

/// <summary>
/// A developer tool for screenshots of the traffic: once the city's cars have spawned it puts the player's
/// car on a main road near the centre, brings a few traffic cars round it for the asked scene (a street,
/// a queue behind the player, a burning car, an explosion, the smoking wreck after it, traffic giving way to the siren), writes the
/// picture at the scene's moment and quits.
/// </summary>
public sealed class TrafficShot : Component
{
    public static readonly string[] Scenes = ["street", "queue", "burning", "explosion", "wreck", "siren"];
    // Seconds after the blast at which the explosion and the wreck are shot.
    private const float EXPLOSION_MOMENT = 0.3f;
    private const float WRECK_MOMENT = 12f;
    // How far ahead of the player the burning car stands, m.
    private const float FIRE_AHEAD_METRES = 20f;
    private const float BLAST_MEASURE_SECONDS = 3f;

    private const float SETTLE_SECONDS = 1.5f;
    private const float PLACE_LIFT = 0.6f;
    private const int FRAMES_AFTER_SHOT = 3;

    private string _scene = "";
    private string _path = "";
    private float _waited;
    private float _sceneTime = -1f;
    private bool _shot;
    private int _quitIn = -1;
    private AICarHandler? _target;
    private TrafficLaneData[] _lanes = [];
    private TrafficLaneData[] _back = [];

    /// <summary>With <paramref name="noTraffic"/>, the city's traffic is removed as soon as it has spawned (frame-rate comparisons).</summary>
    public static void Install(Runtime runtime, string? spec, bool noTraffic = false)
    {
        if (noTraffic)
        {
            var empty = new SceneObject(runtime, "No Traffic", null);
            empty.DontDestroyOnLoad();
            empty.AddComponent<TrafficShot>()._scene = NO_TRAFFIC;
        }
        if (spec is null)
            return;
        int colon = spec.IndexOf(':');
        var o = new SceneObject(runtime, "Traffic Shot", null);
        o.DontDestroyOnLoad();
        var shot = o.AddComponent<TrafficShot>();
        shot._scene = colon < 0 ? spec : spec[..colon];
        shot._path = colon < 0 ? $"traffic-{shot._scene}.png" : spec[(colon + 1)..];
    }

    private const string NO_TRAFFIC = "none";

    protected override void Update()
    {
        if (_scene == NO_TRAFFIC)
        {
            if (TrafficLaneManager.Instance is { TotalAIVehicles: >= TrafficWiring.TRAFFIC_CARS } traffic)
            {
                traffic.DespawnAllTraffic();
                _scene = "";
                Enabled = false;
            }
            return;
        }
        if (_quitIn >= 0)
        {
            if (_quitIn-- == 0)
                Runtime.Quit();
            return;
        }
        var manager = TrafficLaneManager.Instance;
        var player = GameController.Instance?.PlayerController;
        var car = PlayerVehicles.Get(Runtime);
        var layout = Runtime.Instances.Get<CityLayout>();
        if (manager is null || player is null || car is null || layout is null || manager.TotalAIVehicles < TrafficWiring.TRAFFIC_CARS)
            return;
        if (_sceneTime < 0f)
        {
            _waited += Time.DeltaTime;
            if (_waited < SETTLE_SECONDS)
                return;
            SetUp(manager, player, layout);
            _sceneTime = 0f;
            return;
        }
        _sceneTime += Time.DeltaTime;
        MeasureBlast();
        if (!_shot && IsMoment(manager, player))
        {
            _shot = true;
            Runtime.Rendering.RequestScreenCapture(_path);
            _quitIn = FRAMES_AFTER_SHOT;
        }
    }

    private void SetUp(TrafficLaneManager manager, PlayerController player, CityLayout layout)
    {
        var map = manager.ActiveMapTrafficData!;
        // The two-lane road whose middle is nearest the city's centre, and the one beside it going the other way.
        var centre = layout.Bounds.Center(layout.RoadY);
        var roads = map.RoadData.Where(r => r.IntersectionID < 0 && r.Lanes.Count == 2).ToList();
        var road = roads.OrderBy(r => Vector3.Distance(Mid(r.Lanes[0]), centre)).First();
        var back = roads.Where(r => r != road).OrderBy(r => Vector3.Distance(Mid(r.Lanes[0]), Mid(road.Lanes[0]))).First();
        _lanes = [.. road.Lanes];
        _back = [.. back.Lanes];
        // Every car already on these roads goes to a far street, so that the scene holds only the cars put in it.
        var farAway = roads.OrderByDescending(r => Vector3.Distance(Mid(r.Lanes[0]), centre)).First().Lanes[0];
        int parked = 0;
        foreach (var lane in _lanes.Concat(_back))
        {
            foreach (var e in lane.ActiveAIVehicles.ToArray())
                manager.MoveVehicle(e.VehicleID, farAway, 0.05f + 0.9f * (parked++ % 10) / 10f);
        }
        int next = 0;
        void Put(TrafficLaneData lane, float progress, float speed = -1f) => manager.MoveVehicle(next++, lane, progress, speed);
        var kerb = _lanes[0];
        var fast = _lanes[1];
        switch (_scene)
        {
            case "queue":
                PlacePlayer(player, kerb, 0.62f, backwards: true);
                Put(kerb, 0.45f);
                Put(kerb, 0.36f);
                Put(kerb, 0.27f);
                Put(fast, 0.3f);
                Put(_back[0], 0.3f);
                break;
            case "siren":
                PlacePlayer(player, fast, 0.2f, backwards: false);
                player.TurnOnSiren();
                Put(fast, 0.31f);
                Put(fast, 0.42f);
                Put(kerb, 0.36f);
                Put(_back[1], 0.55f);
                break;
            case "burning":
            case "explosion":
            case "wreck":
                PlacePlayer(player, kerb, 0.3f, backwards: false);
                // Coming the other way, so its bonnet (where it burns) faces the camera, a short way ahead.
                Put(_back[1], ProgressAt(_back[1], fast.Bezier!.GetPosition(0.3f + FIRE_AHEAD_METRES / fast.Bezier.CachedLength, false)), speed: 0f);
                Put(_back[0], 0.45f);
                Put(_back[1], 0.6f);
                _target = manager.CarObjects[0].CarHandler;
                break;
            default:
                PlacePlayer(player, kerb, 0.3f, backwards: false);
                Put(kerb, 0.47f);
                Put(fast, 0.42f);
                Put(fast, 0.62f);
                Put(_back[0], 0.45f);
                Put(_back[1], 0.52f);
                Put(_back[0], 0.62f);
                break;
        }
    }

    private bool IsMoment(TrafficLaneManager manager, PlayerController player)
    {
        switch (_scene)
        {
            case "queue":
                return _sceneTime > 6f;
            case "siren":
                return manager.LaneChanges > 0 && _sceneTime > 1.6f;
            case "burning":
                HoldTarget(manager);
                if (_target is not null && Near(manager) && _target.VehicleHealth > 0f)
                {
                    _target.DebugBringOffRoad();
                    _target.VehicleHealth = -0.01f;
                    _target.UpdateVehicleStatus();
                }
                return _target is { VehicleHealth: <= 0f } && _sceneTime > 4f;
            case "explosion":
            case "wreck":
                HoldTarget(manager);
                if (_target is not null && Near(manager) && _target.VehicleHealth > 0f)
                {
                    _target.DebugBringOffRoad();
                    _target.VehicleHealth = -0.45f;
                    _target.UpdateVehicleStatus();
                }
                if (_target is { IsDestroyed: true } && _destroyedAt < 0f)
                    _destroyedAt = _sceneTime;
                return _destroyedAt >= 0f && _sceneTime > _destroyedAt + (_scene == "wreck" ? WRECK_MOMENT : EXPLOSION_MOMENT);
            default:
                return _sceneTime > 2.5f;
        }
    }

    private float _destroyedAt = -1f;
    private int _blastFrames;
    private float _blastWorst, _blastSum;
    private bool _blastTold;

    // The real frame times of the first seconds after the blast, told once: what an explosion costs to draw.
    private void MeasureBlast()
    {
        if (_destroyedAt < 0f || _blastTold)
            return;
        float ms = Runtime.Clock.UnscaledDeltaTime * 1000f;
        bool over = _sceneTime - _destroyedAt > BLAST_MEASURE_SECONDS;
        if (!over && _sceneTime > _destroyedAt)
        {
            _blastFrames++;
            _blastSum += ms;
            _blastWorst = MathF.Max(_blastWorst, ms);
        }
        if (over || _scene == "explosion" && _sceneTime > _destroyedAt + EXPLOSION_MOMENT)
        {
            _blastTold = true;
            Runtime.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"explosion frames={_blastFrames} worst_ms={_blastWorst:0.0} mean_ms={_blastSum / Math.Max(1, _blastFrames):0.0}"));
        }
    }

    /// <summary>Keeps the target car standing where it was put until it is set alight.</summary>
    private void HoldTarget(TrafficLaneManager manager)
    {
        if (_target is { VehicleHealth: > 0f } && TrafficProbe(manager, 0) is { } entry)
            entry.VehicleSpeed = 0f;
    }

    /// <summary>The target car is near enough to be drawn and carried by physics (not parked under the map).</summary>
    private bool Near(TrafficLaneManager manager) =>
        _sceneTime > 0.6f && TrafficProbe(manager, 0) is { CalculationMode: <= DetailLevel.Near };

    private static AIVehicleLaneData? TrafficProbe(TrafficLaneManager manager, int vehicleId)
    {
        foreach (var road in manager.ActiveMapTrafficData!.RoadData)
        {
            foreach (var lane in road.Lanes)
            {
                foreach (var e in lane.ActiveAIVehicles)
                {
                    if (e.VehicleID == vehicleId)
                        return e;
                }
            }
        }
        return null;
    }

    private static void PlacePlayer(PlayerController player, TrafficLaneData lane, float progress, bool backwards)
    {
        var at = lane.Bezier!.GetPosition(progress, true);
        var along = Vector3.Normalize(lane.Bezier.GetPosition(1f, false) - lane.Bezier.GetPosition(0f, false));
        var look = new SceneObject("Shot Look");
        look.Transform.Position = at + along * (backwards ? -50f : 50f);
        player.RespawnToPosition(at + new Vector3(0f, PLACE_LIFT, 0f), look.Transform);
        look.Destroy();
    }

    /// <summary>The progress of the point of the (straight) lane nearest to <paramref name="p"/>.</summary>
    private static float ProgressAt(TrafficLaneData lane, Vector3 p)
    {
        var a = lane.Bezier!.GetPosition(0f, false);
        var b = lane.Bezier.GetPosition(1f, false);
        return Math.Clamp(Vector3.Dot(p - a, b - a) / (b - a).LengthSquared(), 0f, 1f);
    }

    private static Vector3 Mid(TrafficLaneData lane) => lane.Bezier!.GetPosition(0.5f, false);
}
