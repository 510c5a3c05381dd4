/*
 * Collects the IDs of the cars that may be holding one car up, and builds a line of text that says
 * why. The path splits on lane progress: below 1 only the distance ahead counts, while from 1 on
 * each following lane is tested with CanJoinLane, and the one the car takes next also with
 * TurnIsClear and ExitHasRoom if it crosses an intersection. AddCars gathers the cars of a
 * progress window into one shared list. An active map must be set.
 */
using System.Text;

namespace PatrolCity.Traffic;

public sealed partial class TrafficLaneManager
{
    /// <summary>
    /// The cars a car waits for now, by vehicle ID, and what holds it in words: before its lane's end the cars in
    /// its window ahead; at its lane's end, for each following lane that refuses it, the cars in the way there, and
    /// the cars at the start of the lane its crossing leads to. For watching queues in long runs.
    /// </summary>
    internal List<int> WaitsFor(TrafficLaneData lane, AIVehicleLaneData e, out string why)
    {
        var ids = new List<int>();
        var roads = ActiveMapTrafficData!.RoadData;
        var sb = new StringBuilder($"car {e.VehicleID} on road {lane.RoadID} (crossing {roads[lane.RoadID].IntersectionID}) at {e.VehicleProgress:F2}, speed {e.VehicleSpeed:F2}, {e.LastBlockageReason}, still {e.StillSeconds:F0} s, {e.CalculationMode}{(CarObjects[e.VehicleID].IsOnRoad ? "" : ", off its lane")}");
        if (lane.LightAhead is { } ahead)
            sb.Append($", light {SignalFor(ahead)}");
        float spacing = DistanceBetweenVehicles;
        if (e.VehicleProgress < 1f)
        {
            // Turns metres into lane progress: with 10 m spacing on a 50 m lane, a car at 0.85
            // looks up to 1.05, so the starts of the following lanes are searched too.
            float max = e.VehicleProgress + spacing / lane.Bezier!.GetLength(LENGTH_ACCURACY, false);
            AddCars(lane, e.VehicleProgress, max, ids);
            if (max >= 1f)
            {
                foreach (var joint in lane.JointLanes)
                {
                    var next = GetLane(joint);
                    AddCars(next, -1f, spacing / next.Bezier!.GetLength(LENGTH_ACCURACY, false), ids);
                }
            }
            why = sb.Append($"; ahead [{string.Join(",", ids)}]").ToString();
            return ids;
        }
        sb.Append($"; takes {e.NextJoint} of {lane.JointLaneCount}");
        for (int j = 0; j < lane.JointLanes.Count; j++)
        {
            var next = GetLane(lane.JointLanes[j]);
            float length = next.Bezier?.GetLength(LENGTH_ACCURACY, false) ?? 0f;
            int crossing = roads[next.RoadID].IntersectionID;
            // The length test comes first, so a lane without a curve is refused before the
            // division by zero.
            bool accepts = length > 0f && CanJoinLane(next, e, spacing / length, true);
            sb.Append($"; {j}: {next.Turn} onto road {next.RoadID}{(accepts ? "" : " refused")}");
            if (!accepts)
            {
                int from = ids.Count;
                if (crossing >= 0 && _intersectionLanes.TryGetValue(crossing, out var lanes))
                {
                    foreach (var other in lanes)
                    {
                        // The window from -1 to 2 spans the whole lane, since any car on the
                        // crossing may be in the way.
                        if (other != next)
                            AddCars(other, -1f, 2f, ids);
                    }
                }
                else
                    AddCars(next, -1f, spacing / length, ids);
                // Lists only IDs new to the list; a car already found for an earlier lane is left
                // out, so the brackets can be empty despite a refusal.
                sb.Append($" by [{string.Join(",", ids.Skip(from))}]");
            }
            if (j != e.NextJoint || crossing < 0)
                continue;
            bool room = ExitHasRoom(next);
            sb.Append($", turn clear {TurnIsClear(next)}, exit room {room}");
            if (room)
                continue;
            foreach (var joint in next.JointLanes)
            {
                var exit = GetLane(joint);
                // These cars reach the returned list but are not named in the text.
                AddCars(exit, -1f, (ExitBound(exit) + 1) * spacing / exit.Bezier!.GetLength(LENGTH_ACCURACY, false), ids);
            }
        }
        why = sb.ToString();
        return ids;
    }

    private static void AddCars(TrafficLaneData lane, float min, float max, List<int> ids)
    {
        foreach (var o in lane.ActiveAIVehicles)
        {
            // The strict lower bound keeps the asking car out of its own window, and a minimum of
            // -1 lets in cars at exactly 0.
            if (o.VehicleProgress > min && o.VehicleProgress < max && !ids.Contains(o.VehicleID))
                ids.Add(o.VehicleID);
        }
    }
}
