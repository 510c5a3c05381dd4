namespace PatrolCity.App;

/// <summary>The tags the game gives its objects and looks for, each defined here once.</summary>
public static class GameTags
{
    /// <summary>The player's car (its template carries it).</summary>
    public const string PLAYER = "Player";
    /// <summary>The trigger volumes that cover water.</summary>
    public const string WATER = "Water";
    /// <summary>The robber car of an arrest mission.</summary>
    public const string ROBBER = "Robber";
    /// <summary>The president's car of an escort mission.</summary>
    public const string ESCORT_VEHICLE = "EscortVehicle";
    public const string BUILDING = "Building";
    public const string ROCK = "Rock";
    /// <summary>The cameras that draw the scene to the window.</summary>
    public const string MAIN_CAMERA = "MainCamera";
}
