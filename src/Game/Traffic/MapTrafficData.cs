namespace PatrolCity.Traffic;

/// <summary>One map of the lane network: the roads, whose index is their road ID.</summary>
public sealed class MapTrafficData
{
    /// <summary>Number of roads; equals the length of <see cref="RoadData"/>.</summary>
    public int RoadCount;

    /// <summary>The roads; a road's index in this list is its road ID.</summary>
    public List<TrafficRoadData> RoadData = [];
}
