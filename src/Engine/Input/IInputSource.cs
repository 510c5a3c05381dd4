using System.Numerics;

namespace PatrolCity.Engine.Input;

/// <summary>What an input device reports in one frame. The window host fills it; tests script it.</summary>
public interface IInputSource
{
    bool IsKeyDown(Key key);
    bool IsMouseDown(MouseButton button);
    /// <summary>Pointer position in window pixels.</summary>
    Vector2 MousePosition { get; }
    float MouseWheel { get; }
    bool IsGamepadConnected { get; }
    /// <summary>-1..1 for sticks, 0..1 for triggers.</summary>
    float GamepadAxis(GamepadAxis axis);
    bool IsGamepadDown(GamepadButton button);
}
