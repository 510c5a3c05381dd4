namespace PatrolCity.Traffic;

/// <summary>Why a vehicle's last look-ahead held it up; the numbers are used, the free state is 3.</summary>
public enum BlockageType
{
    Player = 0,
    AI = 1,
    PlayerSiren = 2,
    None = 3,
    /// <summary>Someone on the road ahead, or on the crossing a turn leads onto.</summary>
    Person = 4,
}
