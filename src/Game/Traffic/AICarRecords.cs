using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Navigation;
using PatrolCity.Engine.Vehicles;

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

/// <summary>The driving inputs and speed of a loose traffic car.</summary>
public sealed class AICarInputs
{
    /// <summary>Throttle, -1..1; negative drives backwards.</summary>
    public float InputAcceleration;

    /// <summary>Brake, 0 or 1.</summary>
    public float InputBrake;

    /// <summary>Steering, -1..1, positive to the right.</summary>
    public float InputHorizontal;

    /// <summary>Only set to 0 on a destroyed car.</summary>
    public float InputVertical;
    public float InputNitro;

    public bool IsHandbrakeActive;

    /// <summary>Smoothed forward speed in miles per hour, negative when rolling backwards.</summary>
    public float Speed;

    /// <summary><see cref="Speed"/> / the top speed, 0..1.</summary>
    public float SpeedPercent;

    /// <summary>Drive torque asked of the wheels.</summary>
    public float WantedRPM;

    /// <summary><see cref="WantedRPM"/> / the force amount, 0..1.</summary>
    public float RPMPercent;

    /// <summary>Steering correction from the obstacle rays, -1..1.</summary>
    public float RaycastHorizontalAdjustment;

    /// <summary>Throttle factor from the centre ray.</summary>
    public float RaycastSpeedAdjustment;

    /// <summary>The car is backing out.</summary>
    public bool WantToReverse;

    /// <summary>Stuck timer and reversing time, seconds.</summary>
    public float WantToReverseTimer;
}
