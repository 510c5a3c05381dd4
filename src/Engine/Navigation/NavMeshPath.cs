using System.Numerics;

namespace PatrolCity.Engine.Navigation;

/// <summary>A path over a navigation mesh: its corners from start to end.</summary>
public sealed class NavMeshPath
{
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The corners, start first and end last.</summary>
    public Vector3[] Corners { get; internal set; } = [];

    public void ClearCorners()
    {
        Corners = [];
        Status = NavMeshPathStatus.PathInvalid;
    }
}
