using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Timing;

namespace PatrolCity.Traffic;

/// <summary>
/// Starts the scene's traffic: the game controller hands it the player's car and calls
/// <see cref="SetupTraffic"/> when the scene starts and again after an escort removed all traffic.
/// </summary>
public sealed class TrafficController : Singleton<TrafficController>
{
    public const string NOTHING_TO_SPAWN_WARNING = "The traffic has no lane to spawn on or no car template: no traffic.";

    /// <summary>Spawn attempts made before the routine waits a frame.</summary>
    public const int ATTEMPTS_PER_FRAME = 20;

    private Transform? _playerTransform;
    private int _totalAiVehiclesCount = 30;
    private Routine? _spawning;

    public TrafficController() => DontDestroyOnLoadSetting = false;

    /// <summary>The player's car, the transform the traffic is simulated around.</summary>
    public Transform? PlayerTransform
    {
        get => _playerTransform;
        set => _playerTransform = value;
    }

    /// <summary>Number of traffic cars kept spawned.</summary>
    public int TotalAiVehiclesCount
    {
        get => _totalAiVehiclesCount;
        set => _totalAiVehiclesCount = value;
    }

    /// <summary>True while cars are still being spawned.</summary>
    public bool IsSpawning => _spawning?.IsRunning == true;

    /// <summary>Activates the first map, watches the player's car and spawns the cars over the next frames.</summary>
    public void SetupTraffic()
    {
        var manager = TrafficLaneManager.Instance;
        if (manager is null)
            return;
        manager.SetActiveMap(0);
        if (_playerTransform is null)
            return;
        manager.AddMonitoredTransform(_playerTransform);
        if (!HasSpawnableLane(manager))
        {
            Runtime.Log.Warning(NOTHING_TO_SPAWN_WARNING);
            return;
        }
        _spawning?.Stop();
        _spawning = StartRoutine(SpawnTrafficVehicles());
    }

    /// <summary>Stops the spawning under way (benchmarks fill the city by other means when it is full).</summary>
    public void StopSpawning()
    {
        _spawning?.Stop();
        _spawning = null;
    }

    /// <summary>Removes all traffic (an escort mission drives through empty streets).</summary>
    public void DespawnAllTraffic() => TrafficLaneManager.Instance?.DespawnAllTraffic();

    /// <summary>Tries to spawn until the count is reached, twenty attempts a frame: round the player out of view first, anywhere else when no such place is free.</summary>
    public IEnumerator<object?> SpawnTrafficVehicles()
    {
        var manager = TrafficLaneManager.Instance;
        if (manager is null)
            yield break;
        // A removal still under way would clear the lanes of the cars spawned meanwhile.
        while (manager.IsDespawning)
            yield return null;
        int attempts = 0;
        while (manager.TotalAIVehicles < _totalAiVehiclesCount)
        {
            if (!manager.SpawnAroundPlayer())
                manager.SpawnRandomTrafficVehicle(-1, -1);
            if (attempts > 0 && attempts % ATTEMPTS_PER_FRAME == 0)
                yield return null;
            attempts++;
        }
        _spawning = null;
    }

    private static bool HasSpawnableLane(TrafficLaneManager manager)
    {
        if (manager.CarTemplates.Count == 0 || manager.ActiveMapTrafficData is not { } map)
            return false;
        foreach (var road in map.RoadData)
        {
            if (road.IntersectionID < 0 && road.Lanes.Count > 0)
                return true;
        }
        return false;
    }
}
