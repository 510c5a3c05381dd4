/*
 * Groups the geometry that CarGeometry builds for one style, livery and paint; CarModels caches
 * each instance and hands it to matching cars, so it must be treated as read-only.
 */
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>The meshes of one car: one per material, plus a left and a right wheel.</summary>
internal sealed class CarMeshes
{
    public required Mesh Body { get; init; }
    public required Mesh Glass { get; init; }
    public required Mesh Trim { get; init; }
    public required Mesh HeadLights { get; init; }
    public required Mesh TailLights { get; init; }
    /// <summary>
    /// CarModels.Build adds a light bar only when this and SirenBlue are both set.
    /// </summary>
    public Mesh? SirenRed { get; init; }
    public Mesh? SirenBlue { get; init; }
    public required Mesh WheelLeft { get; init; }
    public required Mesh WheelRight { get; init; }

    /// <summary>
    /// Each wheel mesh counts twice because a front and a rear wheel draw it; missing siren meshes
    /// count as zero.
    /// </summary>
    public int VertexCount =>
        Body.Vertices.Length + Glass.Vertices.Length + Trim.Vertices.Length + HeadLights.Vertices.Length
        + TailLights.Vertices.Length + (SirenRed?.Vertices.Length ?? 0) + (SirenBlue?.Vertices.Length ?? 0)
        + 2 * (WheelLeft.Vertices.Length + WheelRight.Vertices.Length);
}
