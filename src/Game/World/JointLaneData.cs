namespace PatrolCity.World;

/// <summary>Names lane <see cref="LaneID"/> of road <see cref="RoadID"/> in the active map.</summary>
public sealed class JointLaneData
{
    public JointLaneData(int InRoadID, int InLaneID)
    {
        RoadID = InRoadID;
        LaneID = InLaneID;
    }

    /// <summary>Index of the road.</summary>
    public int RoadID;

    /// <summary>Index of the lane in that road.</summary>
    public int LaneID;
}
