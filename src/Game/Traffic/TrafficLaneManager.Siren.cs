using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Traffic;

/// <summary>
/// Traffic gives way to a siren: while a monitored car has its siren on, a near vehicle (level 0 or 1) on
/// an ordinary road ahead of it, within <see cref="SirenYieldDistance"/>, going the same way, reports
/// <see cref="BlockageType.PlayerSiren"/>. It then moves over to the lane nearer the kerb when that lane
/// is free beside it (lanes are numbered from the kerb, so that is lane j - 1), or slows down on the kerb lane.
/// </summary>
public sealed partial class TrafficLaneManager
{
    /// <summary>Metres ahead of the siren within which traffic gives way.</summary>
    public const float SIREN_YIELD_DISTANCE = 60f;
    /// <summary>Metres to either side of a vehicle's lane within which a siren behind it counts as on its road.</summary>
    public const float SIREN_SIDE_REACH = 8f;
    /// <summary>Smallest cosine between the siren car's heading and the lane's: within about 45 degrees.</summary>
    public const float SIREN_SAME_WAY = 0.7f;
    /// <summary>Lane speed a vehicle slows to on the kerb lane.</summary>
    public const float SIREN_SLOW_SPEED = 0.3f;

    private readonly List<SirenLights?> _sirens = [];

    /// <summary>Whether the vehicle at <paramref name="pos"/> has a siren behind it that it should give way to.</summary>
    private bool IsYieldingToSiren(TrafficRoadData road, TrafficLaneData lane, AIVehicleLaneData e, Vector3 pos)
    {
        if (e.CalculationMode > DetailLevel.Near || road.IntersectionID >= 0)
            return false;
        for (int t = 0; t < _sirens.Count; t++)
        {
            if (_sirens[t] is not { Mode: SirenMode.On } siren || siren.IsDestroyed)
                continue;
            var source = TrafficMonitoredTransforms[t];
            var facing = lane.Bezier!.GetDirection(e.VehicleProgress);
            var forward = Flat(Vector3.Transform(MathUtil.Forward, facing));
            var right = Flat(Vector3.Transform(Vector3.UnitX, facing));
            var toCar = Flat(pos - source.Position);
            float ahead = Vector3.Dot(toCar, forward);
            if (ahead <= 0f || ahead > SirenYieldDistance || MathF.Abs(Vector3.Dot(toCar, right)) > SIREN_SIDE_REACH)
                continue;
            if (Vector3.Dot(Norm(Flat(source.Forward)), forward) < SIREN_SAME_WAY)
                continue;
            return true;
        }
        return false;
    }

    /// <summary>The reaction to a siren behind: over to the lane nearer the kerb when it is free, or slower on the kerb lane. True when the entry moved.</summary>
    private bool YieldToSiren(TrafficRoadData road, TrafficLaneData lane, AIVehicleLaneData e, VehicleTrafficData c, float dt)
    {
        if (road.IntersectionID >= 0)
            return false;
        int j = road.Lanes.IndexOf(lane);
        if (j > 0)
        {
            var target = road.Lanes[j - 1];
            float targetLength = target.Bezier?.GetLength(LENGTH_ACCURACY, false) ?? 0f;
            if (targetLength <= 0f || !SameWay(lane, target) || !CanJoinLane(target, e, DistanceBetweenVehicles / targetLength, false))
                return false;
            var moved = new AIVehicleLaneData(e.VehicleID, e.VehicleProgress, e.VehicleSpeed, e.CalculationMode)
            {
                LastBlockageReason = BlockageType.PlayerSiren,
            };
            target.ActiveAIVehicles.Add(moved);
            target.TotalActiveAIVehicles++;
            Joined(target);
            lane.ActiveAIVehicles.Remove(e);
            lane.TotalActiveAIVehicles--;
            bool curve = e.CalculationMode < DetailLevel.Parked;
            c.LaneChangePositionOffset = lane.Bezier!.GetPosition(e.VehicleProgress, curve) - target.Bezier!.GetPosition(e.VehicleProgress, curve);
            c.IsChangingLane = true;
            LaneChanges++;
            return true;
        }
        if (e.VehicleSpeed >= SIREN_SLOW_SPEED)
            e.VehicleSpeed -= dt;
        return false;
    }

    /// <summary>Lane changes made to give way to a siren (for tests and the soak).</summary>
    public int LaneChanges { get; private set; }

    private static bool SameWay(TrafficLaneData a, TrafficLaneData b)
    {
        var da = a.Bezier!.GetPosition(1f, false) - a.Bezier.GetPosition(0f, false);
        var db = b.Bezier!.GetPosition(1f, false) - b.Bezier.GetPosition(0f, false);
        return Vector3.Dot(Norm(Flat(da)), Norm(Flat(db))) > SIREN_SAME_WAY;
    }
}
