namespace PatrolCity.App;

/// <summary>The player's graphics setting; stored in the profile as its integer value.</summary>
public enum GraphicsQuality
{
    LOW = 0,
    MEDIUM = 1,
    HIGH = 2,
}
