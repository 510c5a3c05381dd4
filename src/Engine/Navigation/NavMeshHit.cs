using System.Numerics;

namespace PatrolCity.Engine.Navigation;

/// <summary>A point found on a navigation mesh.</summary>
/// <param name="Position">The point.</param>
/// <param name="Normal">Up for a sample; for an edge, the horizontal direction off the mesh across the edge.</param>
/// <param name="Distance">Distance from the query point, metres.</param>
public readonly record struct NavMeshHit(Vector3 Position, Vector3 Normal, float Distance);
