using PatrolCity.Traffic;
using PatrolCity.World;

namespace PatrolCity.Tests.Traffic;

/// <summary>
/// Counts, frame by frame, every car that enters a lit crossing (its middle passing its lane's stop point)
/// and those that do it while the light shows red, reading the light from the city's signals.
/// </summary>
public sealed class RedLightWatch(TrafficLaneManager manager, TrafficSignals signals)
{
    private readonly Dictionary<int, (TrafficLaneData Lane, float Progress)> _last = [];

    public int Entries { get; private set; }
    public int OnRed { get; private set; }
    public string FirstOnRed { get; private set; } = "";

    public void Update(double time)
    {
        foreach (var (lane, e) in TrafficProbe.Entries(manager))
        {
            if (lane.LightAhead is not { } ahead || !manager.CarObjects[e.VehicleID].IsOnRoad)
            {
                _last.Remove(e.VehicleID);
                continue;
            }
            if (_last.TryGetValue(e.VehicleID, out var last) && last.Lane == lane && last.Progress <= lane.StopProgress && e.VehicleProgress > lane.StopProgress)
            {
                Entries++;
                if (signals.StateAt(ahead.SignalIntersection, ahead.SignalEastWest) == SignalState.Red)
                {
                    OnRed++;
                    if (FirstOnRed.Length == 0)
                        FirstOnRed = $"car {e.VehicleID} at crossing {ahead.SignalIntersection} at {time:F1} s";
                }
            }
            _last[e.VehicleID] = (lane, e.VehicleProgress);
        }
    }
}
