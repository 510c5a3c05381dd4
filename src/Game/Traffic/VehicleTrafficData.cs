using System.Numerics;
using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;

namespace PatrolCity.Traffic;

/// <summary>One traffic car: its objects and the state of its alignment to the road.</summary>
public sealed class VehicleTrafficData
{
    public VehicleTrafficData(SceneObject InObj, List<Transform> InWheels, AudioSource? InHornAudio, Rigidbody? InRigidbody, AICarHandler? InCarHandler)
    {
        VehicleObj = InObj;
        Wheels = InWheels;
        HornAudio = InHornAudio;
        VehicleRigidbody = InRigidbody;
        CarHandler = InCarHandler;
        IsOnRoad = true;
    }

    /// <summary>The car's object.</summary>
    public SceneObject VehicleObj;

    /// <summary>The car's rigid body.</summary>
    public Rigidbody? VehicleRigidbody;

    /// <summary>The visual wheels, spun as the car moves.</summary>
    public List<Transform> Wheels;

    /// <summary>The horn.</summary>
    public AudioSource? HornAudio;

    /// <summary>Copy of the lane speed factor, refreshed every movement update.</summary>
    public float Speed;

    /// <summary>Carried with the record; nothing reads it.</summary>
    public float FleeWhenHitChance;

    /// <summary>Seconds since the last road raycast that hit.</summary>
    public float TimeSinceLastValidRaycast;

    /// <summary>Road normal from the last raycast that hit.</summary>
    public Vector3 RaycastUpVector;

    /// <summary>Smoothed height at which the car is placed, metres.</summary>
    public float LastYPoint;

    /// <summary>Height of the last raycast hit, metres.</summary>
    public float RaycastYPoint;

    /// <summary>Height of the lane curve at the last alignment, metres.</summary>
    public float LastYBezierPos;

    /// <summary>Where the lane system places the car; also where a loose car drives back to.</summary>
    public Vector3 LastTargetPosition;

    /// <summary>Added to the placement while a lane change is smoothed out.</summary>
    public Vector3 LaneChangePositionOffset;

    /// <summary>The car's own component.</summary>
    public AICarHandler? CarHandler;

    /// <summary>True: carried by the lane system. False: knocked loose, moved by physics or its own driving.</summary>
    public bool IsOnRoad;

    /// <summary>True while a lane change is being smoothed out.</summary>
    public bool IsChangingLane;

    /// <summary>Lets a loose car still be placed by the lane system; cleared when it is put back on its lane.</summary>
    public bool IsAllowedOffRoadMovement;
}
