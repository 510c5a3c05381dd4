namespace PatrolCity.Engine.Input;

/// <summary>What a player does with a key or a pad button while driving.</summary>
public enum InputAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Siren,
    Map,
    Camera,
    Pause,
    Screenshot,
}
