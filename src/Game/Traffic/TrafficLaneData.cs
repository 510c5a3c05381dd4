using PatrolCity.Engine.Core;
using PatrolCity.World;

namespace PatrolCity.Traffic;

/// <summary>One lane: its curve, the lanes that follow it, its intersection flags and the vehicles on it.</summary>
public sealed class TrafficLaneData
{
    /// <summary>The lane's start point object (authoring reference).</summary>
    public Transform? StartLane;

    /// <summary>The lane's end point object (authoring reference).</summary>
    public Transform? EndLane;

    /// <summary>The lane's curve; positions, directions and the length come from it.</summary>
    public LaneBezierHandler? Bezier;

    /// <summary>Number of following lanes; equals the length of <see cref="JointLanes"/>; 0 is a dead end.</summary>
    public int JointLaneCount;

    /// <summary>Index of the road that owns this lane.</summary>
    public int RoadID;

    /// <summary>A vehicle enters only when no other lane of the intersection holds a vehicle.</summary>
    public bool WaitForClearIntersection;

    /// <summary>Vehicles may always enter, and vehicles on it never hold up other entries.</summary>
    public bool DontWaitForThisLane;

    /// <summary>Lanes that continue from this lane's end.</summary>
    public List<JointLaneData> JointLanes = [];

    /// <summary>Number of entries in <see cref="ActiveAIVehicles"/>.</summary>
    public int TotalActiveAIVehicles;

    /// <summary>Only reset when all traffic is removed.</summary>
    public int TotalInactiveAIVehicles;

    /// <summary>On an intersection lane with a light: the crossing whose light it obeys; -1 without a light.</summary>
    public int SignalIntersection = -1;

    /// <summary>Whether that light is the one for east-west traffic.</summary>
    public bool SignalEastWest;

    /// <summary>On an intersection lane: whether it goes straight on or turns.</summary>
    public TrafficLaneManager.LaneTurn Turn;

    /// <summary>On a left turn: the lanes that bring the oncoming cars to the crossing.</summary>
    public List<TrafficLaneData> OncomingFeeders = [];

    /// <summary>The lanes whose ends join this lane's start.</summary>
    public List<TrafficLaneData> Feeders = [];

    /// <summary>On a lane that ends at a lit crossing: a lane of that crossing's approach, whose light its cars obey.</summary>
    public TrafficLaneData? LightAhead;

    /// <summary>Where a car waiting for the light stands (its front just behind the stop line), as progress.</summary>
    public float StopProgress = 1f;

    /// <summary>The vehicles now on this lane, in the order they were added.</summary>
    public List<AIVehicleLaneData> ActiveAIVehicles = [];
}
