using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Traffic;

/// <summary>How one traffic car model drives when it is off its lane.</summary>
public sealed class AICarVehicleConfig
{
    /// <summary>Visual wheels; the first (and the second, with three or more) are steered.</summary>
    public List<Transform> WheelTransforms = [];

    /// <summary>Local rotation angles of the front wheel colliders, taken at set-up.</summary>
    public List<Vector3> FrontWheelsInitalRotations = [];

    /// <summary>The same for the rear wheel colliders.</summary>
    public List<Vector3> RearWheelsInitialRotations = [];

    public List<WheelCollider> FrontWheels = [];
    public List<WheelCollider> RearWheels = [];

    /// <summary>Offset added to the rigid body's centre of mass at set-up.</summary>
    public Vector3 CenterOfMass;

    /// <summary>Tyre friction stiffness before division by <see cref="Slip"/>.</summary>
    public float ForwardStiffness = 1f;
    public float SidewaysStiffness = 1f;

    /// <summary>Base air drag.</summary>
    public float RigidbodyDrag = 0.05f;

    /// <summary>Not read.</summary>
    public float DamageTaken;

    /// <summary>Largest steering angle, degrees.</summary>
    public float MaxSteer = 20f;

    /// <summary>Top speed for the throttle rule, miles per hour.</summary>
    public float MaxSpeed = 80f;

    /// <summary>Speed fraction used in the steering limit.</summary>
    public float SpeedPercentLimitSteer = 0.7f;

    /// <summary>Lower bound of the steering limit factor.</summary>
    public float MaxSteerLimit = 0.9f;

    /// <summary>Current grip divisor (higher is slipperier).</summary>
    public float Slip = 1f;

    /// <summary>Drag multiplier.</summary>
    public float Drag = 1f;

    /// <summary>Engine and brake torque scale.</summary>
    public float ForceAmount = 5500f;

    /// <summary>A copy with these wheel colliders (the copy of a car has wheels of its own).</summary>
    public AICarVehicleConfig CopyWith(List<WheelCollider> front, List<WheelCollider> rear)
    {
        var copy = (AICarVehicleConfig)MemberwiseClone();
        copy.WheelTransforms = [];
        copy.FrontWheelsInitalRotations = [];
        copy.RearWheelsInitialRotations = [];
        copy.FrontWheels = front;
        copy.RearWheels = rear;
        return copy;
    }
}
