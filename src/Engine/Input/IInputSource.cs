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

    /// <summary>
    /// Whether the key went down since the last frame was sampled, even if it is already up again: a tap
    /// quicker than a slow frame is still one press. Read once per key and frame.
    /// </summary>
    bool WasKeyPressed(Key key) => false;

    /// <summary>Called once at the start of each frame's sampling, before any key is read.</summary>
    void BeginSample() { }
}
