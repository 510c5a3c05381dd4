using System.Numerics;
using PatrolCity.Engine.Physics;

namespace PatrolCity.Engine.Vehicles;

/// <summary>What a wheel touches, read with <see cref="WheelCollider.GetGroundHit"/>.</summary>
public struct WheelHit
{
    /// <summary>Contact point on the ground, world space.</summary>
    public Vector3 Point;

    /// <summary>Ground normal at the contact.</summary>
    public Vector3 Normal;

    /// <summary>The ground's collider.</summary>
    public Collider Collider;

    /// <summary>Rolling direction of the tyre on the ground.</summary>
    public Vector3 ForwardDir;

    /// <summary>Sideways direction of the tyre on the ground (to the right).</summary>
    public Vector3 SidewaysDir;

    /// <summary>Wheel surface speed minus ground speed along the tyre, m/s (positive: spinning, negative: locked).</summary>
    public float ForwardSlip;

    /// <summary>Sideways sliding speed at the contact, m/s (positive: sliding to the right).</summary>
    public float SidewaysSlip;

    /// <summary>Suspension force pressing the tyre on the ground, N.</summary>
    public float Force;
}
