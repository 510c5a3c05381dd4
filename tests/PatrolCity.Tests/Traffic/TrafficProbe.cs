using System.Numerics;
using PatrolCity.Traffic;

namespace PatrolCity.Tests.Traffic;

/// <summary>Where each traffic car's lane entry is: its lane and its point on that lane.</summary>
public static class TrafficProbe
{
    public static IEnumerable<(TrafficLaneData Lane, AIVehicleLaneData Entry)> Entries(TrafficLaneManager manager)
    {
        foreach (var road in manager.ActiveMapTrafficData!.RoadData)
        {
            foreach (var lane in road.Lanes)
            {
                foreach (var e in lane.ActiveAIVehicles)
                    yield return (lane, e);
            }
        }
    }

    /// <summary>Each car's point on its lane, by vehicle ID.</summary>
    public static Dictionary<int, Vector3> LanePoints(TrafficLaneManager manager) =>
        Entries(manager).ToDictionary(x => x.Entry.VehicleID, x => x.Lane.Bezier!.GetPosition(x.Entry.VehicleProgress, true));

    public static (TrafficLaneData Lane, AIVehicleLaneData Entry) EntryOf(TrafficLaneManager manager, int vehicleId) =>
        Entries(manager).First(x => x.Entry.VehicleID == vehicleId);
}
