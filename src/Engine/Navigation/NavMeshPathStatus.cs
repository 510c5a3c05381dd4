namespace PatrolCity.Engine.Navigation;

/// <summary>Whether a path reaches its end.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the asked end point.</summary>
    PathComplete,
    /// <summary>The end cannot be reached: the path ends at the nearest reachable point.</summary>
    PathPartial,
    /// <summary>No path (the start is off the mesh).</summary>
    PathInvalid,
}
