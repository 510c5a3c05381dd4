using System.Numerics;
using PatrolCity.Engine.Navigation;

namespace PatrolCity.Traffic;

/// <summary>The route of a loose traffic car back to its lane.</summary>
public sealed class AICarVehicleData
{
    /// <summary>Metres at which a path corner counts as reached.</summary>
    public const float DEFAULT_DISTANCE_TO_REACH_WAYPOINT = 15f;

    /// <summary>The navigation path now followed, from the car to the current generated point.</summary>
    public NavMeshPath? Path { get; set; }

    /// <summary>The planned points back to the lane.</summary>
    public List<Vector3> GeneratedPath = [];

    /// <summary>Index of the generated point now driven to.</summary>
    public int CurPathId;

    /// <summary>Index of the corner of <see cref="Path"/> now steered at.</summary>
    public int CornerId;

    /// <summary>Set when following fails; the next update puts the car back on its lane.</summary>
    public bool HasReachedDestination;

    /// <summary>A plan is available.</summary>
    public bool HasPathGenerated;

    /// <summary>Distance at which a corner counts as reached, metres.</summary>
    public float DistanceToReachWaypoint = DEFAULT_DISTANCE_TO_REACH_WAYPOINT;
}
