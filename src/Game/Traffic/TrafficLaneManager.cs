using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Navigation;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;
using PatrolCity.World;

namespace PatrolCity.Traffic;

/// <summary>
/// The scene's traffic: settings, the lane maps, car templates, every traffic car, the spark pool, the
/// transforms around which traffic is simulated in detail, the level-of-detail counters and the per-frame
/// raycast budget. This file: set-up, the active map, monitored transforms, spawning one car, removing
/// all traffic, closing roads and the sparks. The lane logic, the level of detail and the siren are the
/// other parts of the class.
/// </summary>
public sealed partial class TrafficLaneManager : Singleton<TrafficLaneManager>
{
    public enum ActionWhenHit
    {
        NothingIgnoreCollisions = 0,
        StopBecomePhysical = 1,
        SmartAIDynamicallyRejoin = 2,
    }

    public enum ActionWhenFar
    {
        MoveInactiveUnderground = 0,
        DisableObject = 1,
    }

    public enum UpdateModes
    {
        PerFrame = 0,
        PerPhysicsStep = 1,
    }

    /// <summary>The graphics tier of the machine; the lowest gets shorter detail distances and fewer raycasts.</summary>
    public enum GraphicsTier
    {
        Tier1 = 0,
        Tier2 = 1,
        Tier3 = 2,
    }

    /// <summary>Sparks in the pool.</summary>
    public const int SPARK_POOL_SIZE = 5;
    /// <summary>No car is spawned on a lane whose start lies closer than this (metres) to a monitored transform.</summary>
    public const float SPAWN_CLEARANCE = 100f;
    /// <summary>Samples of the traffic's lane length.</summary>
    public const int LENGTH_ACCURACY = 10;
    /// <summary>Cars destroyed per frame while all traffic is removed.</summary>
    public const int DESPAWN_PER_FRAME = 20;
    /// <summary>Mass of a spawned car as a share of its template's, at the default player mass.</summary>
    public const float SPAWN_MASS_DIVISOR = 6000f;

    // --- settings ---

    /// <summary>What a traffic car does when something hits it.</summary>
    public ActionWhenHit TrafficActionWhenHit = ActionWhenHit.NothingIgnoreCollisions;
    /// <summary>What happens to a car far from every monitored transform.</summary>
    public ActionWhenFar TrafficActionWhenFar = ActionWhenFar.MoveInactiveUnderground;
    /// <summary>Whether cars are moved to their places every frame or every physics step.</summary>
    public UpdateModes UpdateMovementOn = UpdateModes.PerFrame;
    /// <summary>Whether the lane logic runs every frame or every physics step.</summary>
    public UpdateModes UpdateCalculationsOn = UpdateModes.PerFrame;
    /// <summary>Spacing kept along a lane, and the spawn spacing, metres.</summary>
    public float DistanceBetweenVehicles = 10f;
    /// <summary>Scales the mass of spawned cars.</summary>
    public float AveragePlayerMass = 1000f;
    /// <summary>Vehicles also queue behind cars knocked off their lane.</summary>
    public bool StopForOffRoadCars = true;
    /// <summary>Stop scanning a road's vehicles once a far one is met.</summary>
    public bool ShortRoadOptimization;
    /// <summary>Road raycasts only when forced (level changes and spawning).</summary>
    public bool OnlyRaycastWhenActivated;
    /// <summary>No road raycasts: cars sit at the curve's height.</summary>
    public bool NeverRaycast;
    /// <summary>Not read at run time.</summary>
    public bool EditorDebugMode;
    /// <summary>The authored maps.</summary>
    public List<MapTrafficData> TrafficData = [];
    /// <summary>Car templates; only their objects are used.</summary>
    public List<VehicleTrafficData> CarTemplates = [];
    /// <summary>Layers that count as road surface for alignment raycasts.</summary>
    public int RoadLayer;
    /// <summary>Layers whose hits damage a traffic car.</summary>
    public int PlayerLayer;
    /// <summary>Read by nothing that acts on it.</summary>
    public int AILayer;
    /// <summary>Layers an off-lane car steers around.</summary>
    public int ObstacleLayer;
    /// <summary>Layers the off-lane planning probes the ground with (the engine's default layers).</summary>
    public int DefaultLayers = -1;
    /// <summary>Spark effect, pooled five times.</summary>
    public SceneObject? HitParticle;
    /// <summary>Plays the hit sounds.</summary>
    public AudioSource? HitSource;
    public AudioClip? BigHitSound;
    public AudioClip? SmallHitSound;
    /// <summary>Replaces a destroyed car's paint.</summary>
    public Material? BurntMaterial;
    public SceneObject? SmokeParticlesTemplate;
    public SceneObject? FireParticlesTemplate;
    public SceneObject? ExplosionParticlesTemplate;
    /// <summary>Where far cars are parked under the map: the first spot of a grid, one spot per car.</summary>
    public Vector3 DespawnCarPosition = new(0f, -10000f, 0f);
    /// <summary>Metres between parking spots under the map: far enough that the physics never pairs two parked cars.</summary>
    public const float PARKING_SPACING = 25f;
    /// <summary>Parking spots in a row of the grid.</summary>
    public const int PARKING_ROW = 64;
    /// <summary>Half-width of the strip in which the player's car blocks a lane, metres.</summary>
    public float LaneWidth = 2f;
    /// <summary>Multiplies the damage effects' emission rates (the effects' particles are smaller than one puff per unit).</summary>
    public float EffectRateScale = 1f;
    /// <summary>The navigation mesh over the roads that loose cars drive back on.</summary>
    public NavMesh? Navigation;
    /// <summary>Metres ahead of a car with its siren on within which traffic gives way.</summary>
    public float SirenYieldDistance = SIREN_YIELD_DISTANCE;

    // --- state ---

    /// <summary>Every traffic car; a car's index here is its vehicle ID.</summary>
    public List<VehicleTrafficData> CarObjects = [];
    /// <summary>The five pooled sparks.</summary>
    public List<SparkData> SparkPool = [];
    /// <summary>Next spark to use.</summary>
    public int SparkID;
    public GraphicsTier CachedGraphicsTier = GraphicsTier.Tier2;
    /// <summary>Index of the active map; -1: none, and the traffic is idle.</summary>
    public int CachedActiveMap = -1;
    public MapTrafficData? ActiveMapTrafficData;
    /// <summary>Objects around which the traffic is simulated in detail.</summary>
    public List<Transform> TrafficMonitoredTransforms = [];
    public int CachedTrafficMonitoredTransformCount;
    public int CalcMode0Count, CalcMode1Count, CalcMode2Count, CalcMode3Count;
    public int RaycastsThisFrame, MaxRaycastsPerFrame;
    /// <summary>Not read at run time.</summary>
    public int RaycastCounterFrame, FrameCounter;

    private int _totalAIVehicles;
    private int _mapCount;
    private readonly Dictionary<int, List<TrafficLaneData>> _intersectionLanes = [];
    private SceneObject? _sparkHolder;

    public TrafficLaneManager() => DontDestroyOnLoadSetting = false;

    /// <summary>Cars spawned since all traffic was last removed.</summary>
    public int TotalAIVehicles => _totalAIVehicles;

    /// <summary>Number of maps; neither set nor read at run time.</summary>
    public int MapCount
    {
        get => _mapCount;
        set => _mapCount = value;
    }

    /// <summary>True while a removal of all traffic is still destroying cars.</summary>
    public bool IsDespawning { get; private set; }

    /// <summary>The time step of the lane update now running (frame time, or the physics step).</summary>
    public float CurrentTimeStep { get; private set; }

    protected override void OnAwake()
    {
        CachedGraphicsTier = Tamsel.Instance?.PlayerData.GraphicsQuality == GraphicsQuality.LOW ? GraphicsTier.Tier1 : GraphicsTier.Tier2;
        CreateSparkPool();
    }

    protected override void OnDestroyed() => _sparkHolder?.Destroy();

    /// <summary>Five spark effects, made once and reused in turn.</summary>
    public void CreateSparkPool()
    {
        if (HitParticle is null)
            return;
        // Beside the manager, not under it: whatever moves the manager's object (the hit sound is placed
        // at each contact) must not carry sparks already placed in the world along with it.
        _sparkHolder ??= new SceneObject(Runtime, "Hit Sparks", Owner.Transform.Parent?.Owner);
        for (int i = 0; i < SPARK_POOL_SIZE; i++)
        {
            var spark = Cloning.Instantiate(HitParticle, _sparkHolder);
            spark.Transform.Position = Vector3.Zero;
            spark.Transform.Rotation = Quaternion.Identity;
            spark.SetActive(true);
            SparkPool.Add(new SparkData(spark));
        }
    }

    /// <summary>Plays the next pooled spark at <paramref name="position"/>.</summary>
    public void ActivateSparkAt(Vector3 position)
    {
        if (SparkPool.Count == 0)
            return;
        var spark = SparkPool[SparkID % SparkPool.Count];
        spark.Obj.Transform.Position = position;
        spark.Particle?.Play(true);
        SparkID = SparkID >= SPARK_POOL_SIZE - 1 ? 0 : SparkID + 1;
    }

    /// <summary>Makes map <paramref name="MapID"/> the active one and reopens all its roads.</summary>
    public void SetActiveMap(int MapID)
    {
        if ((uint)MapID >= (uint)TrafficData.Count)
        {
            Runtime.Log.Error($"There is no traffic map {MapID}.");
            return;
        }
        CachedActiveMap = MapID;
        ActiveMapTrafficData = TrafficData[MapID];
        _intersectionLanes.Clear();
        foreach (var road in ActiveMapTrafficData.RoadData)
        {
            road.MayHoldVehicles = true;
            if (road.IntersectionID < 0)
                continue;
            if (!_intersectionLanes.TryGetValue(road.IntersectionID, out var lanes))
                _intersectionLanes[road.IntersectionID] = lanes = [];
            lanes.AddRange(road.Lanes);
        }
        ClassifyLanes(ActiveMapTrafficData);
        ResetAllClosedRoads();
    }

    public void AddMonitoredTransform(Transform transform)
    {
        TrafficMonitoredTransforms.Add(transform);
        CachedTrafficMonitoredTransformCount++;
        _sirens.Add(transform.Owner.GetComponent<SirenLights>());
    }

    public void RemoveMonitoredTransform(Transform transform)
    {
        for (int i = TrafficMonitoredTransforms.Count - 1; i >= 0; i--)
        {
            if (TrafficMonitoredTransforms[i] != transform)
                continue;
            TrafficMonitoredTransforms.RemoveAt(i);
            _sirens.RemoveAt(i);
            CachedTrafficMonitoredTransformCount--;
        }
    }

    public void ClearMonitoredTransforms()
    {
        TrafficMonitoredTransforms.Clear();
        _sirens.Clear();
        CachedTrafficMonitoredTransformCount = 0;
    }

    public void CloseRoad(int RoadID)
    {
        if (ActiveMapTrafficData is { } map && (uint)RoadID < (uint)map.RoadData.Count)
            map.RoadData[RoadID].RoadClosed = true;
    }

    public void CloseIntersection(int IntersectionID)
    {
        if (ActiveMapTrafficData is null)
            return;
        foreach (var road in ActiveMapTrafficData.RoadData)
        {
            if (road.IntersectionID == IntersectionID)
                road.RoadClosed = true;
        }
    }

    public void ResetAllClosedRoads()
    {
        if (ActiveMapTrafficData is null)
            return;
        foreach (var road in ActiveMapTrafficData.RoadData)
            road.RoadClosed = false;
    }

    public List<VehicleTrafficData> GetCarData() => CarObjects;

    /// <summary>Where the car with ID <paramref name="vehicleId"/> is parked while far: its own spot, so that parked cars never overlap.</summary>
    public Vector3 ParkingSpot(int vehicleId) =>
        DespawnCarPosition + new Vector3(vehicleId % PARKING_ROW * PARKING_SPACING, 0f, vehicleId / PARKING_ROW * PARKING_SPACING);

    /// <summary>True while the car stands on its parking spot under the map.</summary>
    public bool IsParked(VehicleTrafficData c) => c.VehicleRigidbody is { } body && body.Position.Y <= DespawnCarPosition.Y + 1f;

    /// <summary>Lane <c>LaneID</c> of road <c>RoadID</c> in the active map.</summary>
    public TrafficLaneData GetLane(JointLaneData joint) => ActiveMapTrafficData!.RoadData[joint.RoadID].Lanes[joint.LaneID];

    public static Vector2 GetVector2NoY(Vector3 v) => new(v.X, v.Z);

    public static Vector3 GetVector3CustomY(Vector2 v, float y) => new(v.X, y, v.Y);

    /// <summary>
    /// Places at most one new car: on <paramref name="ForceRoad"/> and <paramref name="ForceLane"/>, or on a
    /// random road and lane, at a random point of the lane, unless the road is part of an intersection, the
    /// spawn window is not free, the lane's start is within 100 m of a monitored transform, or the car's point is
    /// within 65 m of one or in view.
    /// </summary>
    public void SpawnRandomTrafficVehicle(int ForceRoad, int ForceLane)
    {
        var map = ActiveMapTrafficData;
        if (map is null || map.RoadCount < 1 || CarTemplates.Count == 0)
            return;
        var random = Runtime.Random;
        int roadId = ForceRoad >= 0 ? ForceRoad : random.Next(map.RoadCount);
        if ((uint)roadId >= (uint)map.RoadData.Count)
            return;
        var road = map.RoadData[roadId];
        if (road.IntersectionID >= 0 || road.LaneCount < 1)
            return;
        int laneId = ForceLane >= 0 ? ForceLane : random.Next(road.LaneCount);
        if ((uint)laneId >= (uint)road.Lanes.Count)
            return;
        var lane = road.Lanes[laneId];
        var bezier = lane.Bezier;
        if (bezier is null)
            return;
        // Both ends included.
        float progress = random.Next(0, 1_000_001) / 1_000_000f;
        float length = bezier.GetLength(LENGTH_ACCURACY, false);
        if (length <= 0f)
            return;
        if (IsVehicleInProgress(lane, progress - DistanceBetweenVehicles / length, 0, 2f) != BlockageType.None)
            return;
        var spawnPoint = bezier.GetPosition(0f, true);
        foreach (var t in TrafficMonitoredTransforms)
        {
            if (Vector3.Distance(t.Position, spawnPoint) < SPAWN_CLEARANCE)
                return;
        }
        // Nor does a car appear in sight, or close by, wherever on the lane it lands.
        var at = bezier.GetPosition(progress, true);
        if (NearestMonitoredSquared(at) < START_NEAR * START_NEAR || InView(Camera.Main, at))
            return;

        CreateVehicle(lane, progress, spawnPoint);
    }

    /// <summary>
    /// Registers a new car at <paramref name="progress"/> on <paramref name="lane"/>, created at
    /// <paramref name="createAt"/> from a random template, and classifies it; no spawn checks (the spawner
    /// makes them; developer tools and tests place cars directly). Returns its vehicle ID, or -1 without templates.
    /// </summary>
    public int CreateVehicle(TrafficLaneData lane, float progress, Vector3 createAt)
    {
        var bezier = lane.Bezier;
        if (bezier is null || CarTemplates.Count == 0)
            return -1;
        var entry = new AIVehicleLaneData(CarObjects.Count, progress, 1f, CALCULATION_MODE_SPAWN);
        lane.ActiveAIVehicles.Add(entry);
        lane.TotalActiveAIVehicles++;
        Joined(lane);
        _totalAIVehicles++;

        var template = CarTemplates[Runtime.Random.Next(CarTemplates.Count)].VehicleObj;
        var car = Cloning.Instantiate(template);
        car.Transform.SetPositionAndRotation(createAt, bezier.GetDirection(0f));
        car.SetActive(true);
        var refs = car.GetComponent<VehicleRefData>();
        var body = refs?.Rigidbody;
        var data = new VehicleTrafficData(car, refs?.Wheels ?? [], refs?.HornAudio, body, refs?.CarHandlerScript);
        CarObjects.Add(data);
        if (body is not null)
        {
            body.DetectCollisions = false;
            body.Mass *= AveragePlayerMass / SPAWN_MASS_DIVISOR;
        }
        refs?.CarHandlerScript?.Setup(body, data, refs.HazardLightsOff, refs.HazardLightsOn);
        UpdateAICalculationMode(entry, lane, createAt);
        return entry.VehicleID;
    }

    /// <summary>
    /// Moves a car's lane entry to <paramref name="progress"/> on <paramref name="lane"/>, keeping its speed, and has
    /// its level looked at on the next update (developer tools and tests set up scenes with it); a
    /// <paramref name="speed"/> of 0 or more replaces its lane speed.
    /// </summary>
    public void MoveVehicle(int vehicleId, TrafficLaneData lane, float progress, float speed = -1f)
    {
        if (ActiveMapTrafficData is null)
            return;
        AIVehicleLaneData? entry = null;
        foreach (var road in ActiveMapTrafficData.RoadData)
        {
            foreach (var l in road.Lanes)
            {
                int i = l.ActiveAIVehicles.FindIndex(e => e.VehicleID == vehicleId);
                if (i < 0)
                    continue;
                entry = l.ActiveAIVehicles[i];
                l.ActiveAIVehicles.RemoveAt(i);
                l.TotalActiveAIVehicles--;
            }
        }
        if (entry is null)
            return;
        var moved = new AIVehicleLaneData(vehicleId, progress, speed >= 0f ? speed : entry.VehicleSpeed, entry.CalculationMode);
        lane.ActiveAIVehicles.Add(moved);
        lane.TotalActiveAIVehicles++;
        Joined(lane);
    }

    /// <summary>Removes every traffic car over a few frames (20 a frame) and empties the lanes.</summary>
    public void DespawnAllTraffic()
    {
        if (_totalAIVehicles < 1 || CachedActiveMap < 0 || IsDespawning)
            return;
        IsDespawning = true;
        StartRoutine(DespawnRoutine());
    }

    private IEnumerator<object?> DespawnRoutine()
    {
        _totalAIVehicles = 0;
        for (int i = 0; i < CarObjects.Count; i++)
        {
            var obj = CarObjects[i].VehicleObj;
            if (!obj.IsDestroyed)
                obj.Destroy();
            if (i % DESPAWN_PER_FRAME == 0)
                yield return null;
        }
        CarObjects.Clear();
        if (ActiveMapTrafficData is { } map)
        {
            foreach (var road in map.RoadData)
            {
                foreach (var lane in road.Lanes)
                {
                    lane.ActiveAIVehicles.Clear();
                    lane.TotalActiveAIVehicles = 0;
                    lane.TotalInactiveAIVehicles = 0;
                }
            }
        }
        // The level counters go with the cars, or the next traffic's raycast budget would count ghosts.
        CalcMode0Count = CalcMode1Count = CalcMode2Count = CalcMode3Count = 0;
        IsDespawning = false;
    }
}
