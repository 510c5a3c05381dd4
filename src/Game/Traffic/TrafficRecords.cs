using System.Numerics;
using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Traffic;

/// <summary>One map of the lane network: the roads, whose index is their road ID.</summary>
public sealed class MapTrafficData
{
    /// <summary>Number of roads; equals the length of <see cref="RoadData"/>.</summary>
    public int RoadCount;

    /// <summary>The roads; a road's index in this list is its road ID.</summary>
    public List<TrafficRoadData> RoadData = [];
}

/// <summary>One road of the lane network: its lanes and whether it belongs to an intersection.</summary>
public sealed class TrafficRoadData
{
    /// <summary>Intersection number of an ordinary road.</summary>
    public const int NO_INTERSECTION = -1;

    /// <summary>The road's object in the scene (authoring reference).</summary>
    public SceneObject? RoadObj;

    /// <summary>Number of lanes; equals the length of <see cref="Lanes"/>.</summary>
    public int LaneCount;

    /// <summary>-1 for an ordinary road; roads with the same number 0 or more form one intersection.</summary>
    public int IntersectionID = NO_INTERSECTION;

    /// <summary>While set, no vehicle enters a lane of this road from another lane.</summary>
    public bool RoadClosed;

    /// <summary>The lanes; a lane's index in this list is its lane ID.</summary>
    public List<TrafficLaneData> Lanes = [];
}

/// <summary>One lane: its curve, the lanes that follow it, its intersection flags and the vehicles on it.</summary>
public sealed class TrafficLaneData
{
    /// <summary>The lane's start point object (authoring reference).</summary>
    public Transform? StartLane;

    /// <summary>The lane's end point object (authoring reference).</summary>
    public Transform? EndLane;

    /// <summary>The lane's curve; positions, directions and the length come from it.</summary>
    public LaneBezierHandler? Bezier;

    /// <summary>Number of following lanes; equals the length of <see cref="JointLanes"/>; 0 is a dead end.</summary>
    public int JointLaneCount;

    /// <summary>Index of the road that owns this lane.</summary>
    public int RoadID;

    /// <summary>A vehicle enters only when no other lane of the intersection holds a vehicle.</summary>
    public bool WaitForClearIntersection;

    /// <summary>Vehicles may always enter, and vehicles on it never hold up other entries.</summary>
    public bool DontWaitForThisLane;

    /// <summary>Lanes that continue from this lane's end.</summary>
    public List<JointLaneData> JointLanes = [];

    /// <summary>Number of entries in <see cref="ActiveAIVehicles"/>.</summary>
    public int TotalActiveAIVehicles;

    /// <summary>Only reset when all traffic is removed.</summary>
    public int TotalInactiveAIVehicles;

    /// <summary>The vehicles now on this lane, in the order they were added.</summary>
    public List<AIVehicleLaneData> ActiveAIVehicles = [];
}

/// <summary>Names lane <see cref="LaneID"/> of road <see cref="RoadID"/> in the active map.</summary>
public sealed class JointLaneData
{
    public JointLaneData(int InRoadID, int InLaneID)
    {
        RoadID = InRoadID;
        LaneID = InLaneID;
    }

    /// <summary>Index of the road.</summary>
    public int RoadID;

    /// <summary>Index of the lane in that road.</summary>
    public int LaneID;
}

/// <summary>Why a vehicle's last look-ahead held it up; the numbers are used, the free state is 3.</summary>
public enum BlockageType
{
    Player = 0,
    AI = 1,
    PlayerSiren = 2,
    None = 3,
}

/// <summary>One vehicle's entry on a lane.</summary>
public sealed class AIVehicleLaneData
{
    public AIVehicleLaneData(int InVehicleID, float InVehicleProgress, float InSpeed, int InCalculationMode)
    {
        VehicleID = InVehicleID;
        VehicleProgress = InVehicleProgress;
        VehicleSpeed = InSpeed;
        CalculationMode = InCalculationMode;
    }

    /// <summary>Index of the car in the traffic manager's car list.</summary>
    public int VehicleID;

    /// <summary>Curve parameter along the lane, 0 at the start and 1 at the end.</summary>
    public float VehicleProgress;

    /// <summary>Lane speed factor: 1 moves 15 metres per second along the lane.</summary>
    public float VehicleSpeed;

    /// <summary>Level of detail 0 (nearest) to 3 (far); 4 is not yet classified.</summary>
    public int CalculationMode;

    /// <summary>Seconds until the next look-ahead for blockage.</summary>
    public float TimeUntilNextProgressCheck;

    /// <summary>Seconds until the level of detail is recomputed.</summary>
    public float TimeUntilNextDistanceCheck;

    /// <summary>Horn cooldown in seconds.</summary>
    public float TimeUntilHornCanBeUsedAgain;

    /// <summary>Result of the last look-ahead.</summary>
    public BlockageType LastBlockageReason = BlockageType.None;
}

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

/// <summary>The parts of a traffic car template the spawner reads.</summary>
public sealed class VehicleRefData : Component
{
    /// <summary>Visual wheels.</summary>
    public List<Transform> Wheels = [];

    /// <summary>Horn.</summary>
    public AudioSource? HornAudio;

    /// <summary>Not read.</summary>
    public SceneObject? ColliderObj;

    /// <summary>The car's component.</summary>
    public AICarHandler? CarHandlerScript;

    /// <summary>The car's rigid body.</summary>
    public Rigidbody? Rigidbody;

    /// <summary>The body part shown while the hazard lights are off.</summary>
    public Transform? HazardLightsOff;

    /// <summary>The body part shown while they are on.</summary>
    public Transform? HazardLightsOn;
}

/// <summary>One pooled hit-spark effect.</summary>
public sealed class SparkData
{
    public SparkData(SceneObject InObj)
    {
        Obj = InObj;
        Particle = InObj.GetComponent<ParticleSystem>();
        Particle?.Stop(true);
    }

    /// <summary>The effect's object.</summary>
    public SceneObject Obj;

    /// <summary>Its particle system.</summary>
    public ParticleSystem? Particle;
}
