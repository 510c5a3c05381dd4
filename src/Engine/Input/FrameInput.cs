using System.Numerics;

namespace PatrolCity.Engine.Input;

/// <summary>An input source that plays back recorded frames: whatever <see cref="Frame"/> holds is what the game reads.</summary>
public sealed class FrameInput : IInputSource
{
    public InputFrame Frame { get; } = new();

    public bool IsKeyDown(Key key) => Frame.Keys[(int)key];
    // Held and pressed again comes back as held plus a tap, which the game reads as one new press.
    public bool WasKeyPressed(Key key) => Frame.PressedAgain[(int)key];
    public bool IsMouseDown(MouseButton button) => Frame.Mouse[(int)button];
    public Vector2 MousePosition => Frame.MousePosition;
    public float MouseWheel => Frame.MouseWheel;
    public bool IsGamepadConnected => Frame.PadConnected;
    public float GamepadAxis(GamepadAxis axis) => Frame.Axes[(int)axis];
    public bool IsGamepadDown(GamepadButton button) => Frame.Pad[(int)button];
}
