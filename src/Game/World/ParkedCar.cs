using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>A car standing in a car park's bay: the middle of its footprint on the ground, and its paint.</summary>
public readonly record struct ParkedCar(Vector3 Foot, Color Paint)
{
    /// <summary>The size of the car's collider box.</summary>
    public static readonly Vector3 BoxSize = new(1.8f, 1.6f, 4.3f);

    /// <summary>The middle of the car's collider box.</summary>
    public Vector3 BoxCenter => Foot + new Vector3(0f, BoxSize.Y * 0.5f, 0f);
}
