using PatrolCity.Engine.Core;
using PatrolCity.World;

namespace PatrolCity.Traffic;

/// <summary>One road of the lane network: its lanes and whether it belongs to an intersection.</summary>
public sealed class TrafficRoadData
{
    /// <summary>Intersection number of an ordinary road.</summary>
    public const int NO_INTERSECTION = RoadPlan.NO_INTERSECTION;

    /// <summary>The road's object in the scene (authoring reference).</summary>
    public SceneObject? RoadObj;

    /// <summary>Number of lanes; equals the length of <see cref="Lanes"/>.</summary>
    public int LaneCount;

    /// <summary>-1 for an ordinary road; roads with the same number 0 or more form one intersection.</summary>
    public int IntersectionID = NO_INTERSECTION;

    /// <summary>While set, no vehicle enters a lane of this road from another lane.</summary>
    public bool RoadClosed;

    /// <summary>Set when a vehicle joins one of the lanes, cleared when the lane logic finds them all empty: the frame passes over empty roads.</summary>
    internal bool MayHoldVehicles = true;

    /// <summary>The lanes; a lane's index in this list is its lane ID.</summary>
    public List<TrafficLaneData> Lanes = [];
}
