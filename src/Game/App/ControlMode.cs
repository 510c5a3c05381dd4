namespace PatrolCity.App;

/// <summary>The on-screen driving controls; stored in the profile as its integer value.</summary>
public enum ControlMode
{
    TOUCH = 0,
    WHEEL = 1,
    TILT = 2,
}
