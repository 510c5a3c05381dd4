namespace PatrolCity.Missions;

/// <summary>What the player must do in a mission; stored as a 32-bit integer with the scene.</summary>
public enum MissionType
{
    /// <summary>Catch a fleeing robber car and stay in bumper contact with it long enough.</summary>
    ARREST = 0,

    /// <summary>Follow the president's car along its route without falling behind or touching it.</summary>
    ESCORT = 1,

    /// <summary>Drive to a car accident somewhere in the city.</summary>
    CAR_ACCIDENT = 2,

    /// <summary>Reach a target speed.</summary>
    SPEED_TRAINING = 3,
}
