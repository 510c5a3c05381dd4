using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Timing;
using PatrolCity.Engine.Vehicles;
using PatrolCity.World;

namespace PatrolCity.Missions;

/// <summary>
/// Places and removes the computer-driven mission cars: the robber of an arrest, created 100 m ahead of
/// the player (or over its start waypoint when a building or rock stands closer) and fleeing round the
/// robber loop at 60 km/h, and the president's car of an escort, created at the start of the escort route,
/// standing still for 2 s and then driving it at 100 km/h. Reports once when the president's car has
/// reached the end of its route.
/// </summary>
public sealed class AIController : Component
{
    /// <summary>How far ahead of the player the robber is created, in metres.</summary>
    public const float ROBBER_AHEAD_DISTANCE = 100f;
    /// <summary>Metres the robber is created above the player's car's height.</summary>
    public const float ROBBER_LIFT = 0.3f;
    /// <summary>Height of the president's car's body origin when it is created: this city's road is at 0, and the car settles the few centimetres onto its wheels.</summary>
    public const float PRESIDENT_SPAWN_Y = CityGenerator.ROAD_Y + 0.55f;
    public const float PRESIDENT_START_DELAY_SECONDS = 2f;
    public const float STOP_BRAKE_TORQUE = 2000f;
    /// <summary>The robber's top and cruising speed, km/h.</summary>
    public const float ROBBER_TOP_KMH = 60f;
    /// <summary>The president's car's top and cruising speed, km/h.</summary>
    public const float PRESIDENT_TOP_KMH = 100f;
    /// <summary>The robber faces the first point of its way onto the loop at least this far off, in metres.</summary>
    public const float APPROACH_FACING_DISTANCE = 5f;
    /// <summary>Nearer than this to its start waypoint, the robber needs no way onto the loop, in metres.</summary>
    public const float ON_ROUTE_DISTANCE = 12f;

    /// <summary>The scene data of the mission cars.</summary>
    public sealed class Settings
    {
        /// <summary>Robber car templates, tagged "Robber", each with a waypoint driver; one is drawn per arrest.</summary>
        public required VehicleController[] RobberCars;
        /// <summary>The president's car template, tagged "EscortVehicle", with a waypoint driver.</summary>
        public required VehicleController PresidentCar;
        /// <summary>The robber's closed loop of waypoints.</summary>
        public required Vector3[] AiWayPoints;
        /// <summary>The escort route, from its first waypoint to its last.</summary>
        public required Vector3[] EscortAiWayPoints;
        /// <summary>What the robber's placement ray treats as blocking the way ahead.</summary>
        public int BlockingMask = -1;
        /// <summary>Finds the robber's way by road onto its loop when it is created away from it.</summary>
        public RoadRouter? Roads;
    }

    private readonly float _carSpawnY = PRESIDENT_SPAWN_Y;
    private readonly int _waypointDifferenceFromPlayer = 1;

    private Settings? _settings;
    private VehicleController? _currentCarController;
    private WaypointDriver? _currentAiCarController;
    private Vector3 _spawnPosition;
    private Action? _onEscortDone;
    private bool _isEscortDone;
    private Func<Transform?>? _player;

    /// <param name="player">The player's car, read when a robber is placed.</param>
    public void Configure(Settings settings, Func<Transform?> player)
    {
        _settings = settings;
        _player = player;
    }

    public VehicleController? CurrentCarController => _currentCarController is { IsDestroyed: false } c ? c : null;
    public Transform? CurrentCarTransform => CurrentCarController?.Transform;
    public WaypointDriver? CurrentDriver => _currentAiCarController;
    public int AiWayPointsCount => _settings?.AiWayPoints.Length ?? 0;
    public bool IsEscortDone => _isEscortDone;
    /// <summary>Where the last robber car was created.</summary>
    public Vector3 SpawnPosition => _spawnPosition;

    public void SubscribeToOnEscortDone(Action action) => _onEscortDone = action;

    /// <summary>The same slot under the name the game controller uses.</summary>
    public void SubscribeToOnEscortMissionDone(Action action) => SubscribeToOnEscortDone(action);

    protected override void Update()
    {
        var car = CurrentCarController;
        var driver = _currentAiCarController;
        if (car is null || driver is null || _isEscortDone || _settings is null || !IsEscortRoute(driver))
            return;
        if (driver.CurrentWaypoint == _settings.EscortAiWayPoints.Length - 1)
        {
            Stop(car, driver);
            _isEscortDone = true;
            _onEscortDone?.Invoke();
        }
    }

    /// <summary>Places a robber car ahead of the player, on its way round the robber loop.</summary>
    public void AddAiCarToSceneRelativeToPlayer()
    {
        var s = _settings;
        var player = _player?.Invoke();
        if (s is null || player is null || s.RobberCars.Length == 0 || s.AiWayPoints.Length < 2)
        {
            Runtime.Log.Error("No robber car can be placed: no player's car, robber template or robber route.");
            return;
        }
        var p = player.Position;
        var forward = player.Forward;
        var spawn = p + ROBBER_AHEAD_DISTANCE * forward;
        bool blocked = Runtime.Physics.Raycast(p, forward, ROBBER_AHEAD_DISTANCE, out var hit, s.BlockingMask) && IsBlocking(hit.Collider);
        if (blocked)
            spawn = p;
        _spawnPosition = spawn;
        int nearest = NearestIndex(spawn);
        int start = GetCarStartWaypointIndex(nearest);
        if (blocked)
        {
            var w = GetWaypointTransformAtIndex(start);
            spawn = new Vector3(w.X, p.Y, w.Z);
        }
        spawn.Y += ROBBER_LIFT;
        _spawnPosition = spawn;

        var car = VehicleController.Spawn(GetRobberCar(), spawn, Quaternion.Identity, asPlayer: false, controllable: true, engineRunning: true);
        Face(car, GetWaypointTransformAtIndex(MoveWaypointIndexByValue(start, 1)));
        var driver = car.GetComponent<WaypointDriver>() ?? car.Owner.AddComponent<WaypointDriver>();
        driver.Waypoints = [.. s.AiWayPoints];
        driver.Loop = true;
        // Created away from the loop, the robber first drives onto it by road, joining where that is quickest.
        var way = WayOnto(spawn, forward, ref start);
        driver.Restart(start);
        driver.Approach = way;
        if (way.FirstOrDefault(q => MathUtil.Flat(q - spawn).Length() > APPROACH_FACING_DISTANCE) is var first && first != default)
            Face(car, first);
        car.MaxSpeed = ROBBER_TOP_KMH;
        driver.TargetSpeed = ROBBER_TOP_KMH;
        Remember(car, driver);
    }

    /// <summary>Places the president's car at the start of the escort route; it sets off 2 s later.</summary>
    public void AddAiPresidentToScene()
    {
        var s = _settings;
        if (s is null || s.EscortAiWayPoints.Length < 2)
        {
            Runtime.Log.Error("No president's car can be placed: no template or escort route.");
            return;
        }
        var w0 = s.EscortAiWayPoints[0];
        var car = VehicleController.Spawn(s.PresidentCar, new Vector3(w0.X, _carSpawnY, w0.Z), Quaternion.Identity,
            asPlayer: false, controllable: false, engineRunning: false);
        Face(car, s.EscortAiWayPoints[1]);
        var driver = car.GetComponent<WaypointDriver>() ?? car.Owner.AddComponent<WaypointDriver>();
        driver.Waypoints = [.. s.EscortAiWayPoints];
        driver.Loop = false;
        driver.Restart(0);
        car.MaxSpeed = PRESIDENT_TOP_KMH;
        driver.TargetSpeed = PRESIDENT_TOP_KMH;
        Remember(car, driver);
        StartRoutine(SetOffLater(car));
        _isEscortDone = false;
    }

    /// <summary>Removes the mission car, if there is one.</summary>
    public void RemoveAiFromScene()
    {
        if (_currentCarController is null)
            return;
        if (!_currentCarController.IsDestroyed)
            _currentCarController.Owner.Destroy();
        _currentCarController = null;
        _currentAiCarController = null;
    }

    /// <summary>The robber-route waypoint nearest to <paramref name="point"/>; the earlier one on a tie.</summary>
    public Vector3 GetNearestWayPoint(Vector3 point) => GetWaypointTransformAtIndex(NearestIndex(point));

    /// <summary>The waypoint the robber starts driving to, one step back from the nearest unless the one after it is closer to the spawn point.</summary>
    public int GetCarStartWaypointIndex(int nearestWaypointIndex)
    {
        int d = _waypointDifferenceFromPlayer;
        int back = MoveWaypointIndexByValue(nearestWaypointIndex, -d);
        int next = MoveWaypointIndexByValue(back, 1);
        float toBack = Vector3.DistanceSquared(_spawnPosition, GetWaypointTransformAtIndex(back));
        float toNext = Vector3.DistanceSquared(_spawnPosition, GetWaypointTransformAtIndex(next));
        return toBack < toNext ? MoveWaypointIndexByValue(nearestWaypointIndex, d) : back;
    }

    /// <summary>Steps an index round the robber route, wrapping once either way.</summary>
    public int MoveWaypointIndexByValue(int index, int value)
    {
        int n = AiWayPointsCount;
        int i = index + value;
        if (i < 0)
            i += n;
        if (i >= n)
            i -= n;
        return i;
    }

    public Vector3 GetWaypointTransformAtIndex(int index) => _settings!.AiWayPoints[index];

    /// <summary>A robber template drawn uniformly.</summary>
    public VehicleController GetRobberCar() => _settings!.RobberCars[Runtime.Random.Next(0, _settings.RobberCars.Length)];

    private int NearestIndex(Vector3 point)
    {
        var points = _settings!.AiWayPoints;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < points.Length; i++)
        {
            float d = Vector3.DistanceSquared(points[i], point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }


    private bool IsEscortRoute(WaypointDriver driver) => !driver.Loop && driver.Waypoints.Count == _settings!.EscortAiWayPoints.Length;

    /// <summary>
    /// The points by road from <paramref name="spawn"/> onto the loop, both ends left out; empty when the
    /// robber starts next to its start waypoint. <paramref name="start"/> becomes the waypoint joined: the
    /// one the robber reaches soonest by road, driving on from where it faces.
    /// </summary>
    private List<Vector3> WayOnto(Vector3 spawn, Vector3 heading, ref int start)
    {
        if (_settings?.Roads is not { } roads || MathUtil.Flat(GetWaypointTransformAtIndex(start) - spawn).Length() < ON_ROUTE_DISTANCE)
            return [];
        roads.SearchFrom(spawn, heading);
        int best = start;
        float bestCost = float.PositiveInfinity;
        for (int i = 0; i < AiWayPointsCount; i++)
        {
            var point = GetWaypointTransformAtIndex(i);
            float cost = roads.CostTo(point, GetWaypointTransformAtIndex(MoveWaypointIndexByValue(i, 1)) - point);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = i;
            }
        }
        if (float.IsPositiveInfinity(bestCost))
            return [];
        start = best;
        var target = GetWaypointTransformAtIndex(best);
        var way = new List<Vector3>();
        roads.PathTo(target, way, GetWaypointTransformAtIndex(MoveWaypointIndexByValue(best, 1)) - target);
        return way.Count <= 2 ? [] : way.GetRange(1, way.Count - 2);
    }

    private static bool IsBlocking(Collider collider)
    {
        for (var o = collider.Owner; o is not null; o = o.Parent)
        {
            if (o.CompareTag(GameTags.BUILDING) || o.CompareTag(GameTags.ROCK))
                return true;
        }
        return false;
    }

    private void Remember(VehicleController car, WaypointDriver driver)
    {
        _currentCarController = car;
        _currentAiCarController = driver;
        if (Tamsel.Instance is { } root)
            root.CurentAiCarController = car;
    }

    private static void Face(VehicleController car, Vector3 point)
    {
        var direction = MathUtil.Flat(point - car.Transform.Position);
        if (direction.LengthSquared() > 1e-6f)
            car.Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
    }

    private static void Stop(VehicleController car, WaypointDriver driver)
    {
        driver.Driving = false;
        car.Throttle = 0f;
        car.BrakeTorque = STOP_BRAKE_TORQUE;
        car.Brake = 1f;
        car.Handbrake = 1f;
    }

    private IEnumerator<object?> SetOffLater(VehicleController car)
    {
        yield return new WaitSeconds(PRESIDENT_START_DELAY_SECONDS);
        if (car.IsDestroyed)
            yield break;
        car.StartEngine();
        car.CanControl = true;
    }
}
