namespace PatrolCity.Traffic;

/// <summary>One vehicle's entry on a lane.</summary>
public sealed class AIVehicleLaneData
{
    public AIVehicleLaneData(int InVehicleID, float InVehicleProgress, float InSpeed, DetailLevel InCalculationMode)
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

    /// <summary>Level of detail, nearest first; unclassified until the first distance check.</summary>
    public DetailLevel CalculationMode;

    /// <summary>Seconds until the next look-ahead for blockage.</summary>
    public float TimeUntilNextProgressCheck;

    /// <summary>Seconds until the level of detail is recomputed.</summary>
    public float TimeUntilNextDistanceCheck;

    /// <summary>Horn cooldown in seconds.</summary>
    public float TimeUntilHornCanBeUsedAgain;

    /// <summary>What the car decided when the light ahead turned amber; forgotten on green and past the line.</summary>
    public TrafficLaneManager.AmberChoice Amber;

    /// <summary>The following lane the car takes at its lane's end, an index into the lane's joints; -1 until chosen.</summary>
    public int NextJoint = -1;

    /// <summary>Seconds the car has stood still on this lane.</summary>
    public float StillSeconds;

    /// <summary>Seconds the car has waited at its lane's end for room on the lane it chose after the crossing.</summary>
    public float ExitWaitSeconds;

    /// <summary>Result of the last look-ahead.</summary>
    public BlockageType LastBlockageReason = BlockageType.None;
}
