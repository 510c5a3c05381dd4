using System.Numerics;

namespace PatrolCity.Engine.Input;

/// <summary>
/// Input as the game reads it: held keys, keys that went down or up in this frame, the mouse, a gamepad.
/// The back key of a phone is Escape.
/// </summary>
public sealed class InputState
{
    public const Key BACK_KEY = Key.Escape;

    private readonly bool[] _now = new bool[(int)Key.Count];
    private readonly bool[] _before = new bool[(int)Key.Count];
    // Released and pressed again between two frames: still down, yet a new press.
    private readonly bool[] _pressedAgain = new bool[(int)Key.Count];
    private readonly bool[] _mouseNow = new bool[3];
    private readonly bool[] _mouseBefore = new bool[3];
    private readonly bool[] _padNow = new bool[8];
    private readonly bool[] _padBefore = new bool[8];
    private Vector2 _lastMouse;
    private bool _hasMouse;

    public IInputSource Source { get; set; } = new ScriptedInput();

    /// <summary>Which keys and pad buttons do what; the game loads the player's file over the defaults.</summary>
    public InputBindings Bindings { get; set; } = InputBindings.Defaults();

    public Vector2 MousePosition { get; private set; }
    /// <summary>Pointer movement of this frame, in window pixels.</summary>
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }

    public bool GetKey(Key key) => _now[(int)key];
    public bool GetKeyDown(Key key) => (_now[(int)key] && !_before[(int)key]) || _pressedAgain[(int)key];
    public bool GetKeyUp(Key key) => !_now[(int)key] && _before[(int)key];
    public bool GetMouseButton(MouseButton b) => _mouseNow[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouseNow[(int)b] && !_mouseBefore[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_mouseNow[(int)b] && _mouseBefore[(int)b];
    public bool BackPressed => GetKeyDown(BACK_KEY);
    public bool GamepadConnected => Source.IsGamepadConnected;
    public float GetGamepadAxis(GamepadAxis axis) => Source.IsGamepadConnected ? Source.GamepadAxis(axis) : 0f;
    public bool GetGamepadButton(GamepadButton b) => _padNow[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _padNow[(int)b] && !_padBefore[(int)b];

    /// <summary>Whether one of the action's keys or its pad button is held.</summary>
    public bool GetAction(InputAction action)
    {
        for (int slot = 0; slot < InputBindings.KEY_SLOTS; slot++)
        {
            var key = Bindings.Get(action, slot);
            if (key != Key.None && GetKey(key))
                return true;
        }
        return Bindings.GetPad(action) is { } b && GetGamepadButton(b);
    }

    /// <summary>Whether one of the action's keys or its pad button went down in this frame.</summary>
    public bool GetActionDown(InputAction action)
    {
        for (int slot = 0; slot < InputBindings.KEY_SLOTS; slot++)
        {
            var key = Bindings.Get(action, slot);
            if (key != Key.None && GetKeyDown(key))
                return true;
        }
        return Bindings.GetPad(action) is { } b && GetGamepadButtonDown(b);
    }

    /// <summary>The first key that went down in this frame, or <see cref="Key.None"/> (a key being bound).</summary>
    public Key FirstKeyDown()
    {
        for (int k = 1; k < (int)Key.Count; k++)
        {
            if (GetKeyDown((Key)k))
                return (Key)k;
        }
        return Key.None;
    }

    /// <summary>-1..1 from the steering keys and the left stick.</summary>
    public float Horizontal =>
        Math.Clamp((GetAction(InputAction.SteerRight) ? 1f : 0f) - (GetAction(InputAction.SteerLeft) ? 1f : 0f)
                   + DeadZone(GetGamepadAxis(GamepadAxis.LeftX)), -1f, 1f);

    /// <summary>-1..1 from the throttle and brake keys and the triggers.</summary>
    public float Vertical =>
        Math.Clamp((GetAction(InputAction.Throttle) ? 1f : 0f) - (GetAction(InputAction.Brake) ? 1f : 0f)
                   + GetGamepadAxis(GamepadAxis.RightTrigger) - GetGamepadAxis(GamepadAxis.LeftTrigger), -1f, 1f);

    internal void BeginFrame()
    {
        Array.Copy(_now, _before, _now.Length);
        Array.Copy(_mouseNow, _mouseBefore, _mouseNow.Length);
        Array.Copy(_padNow, _padBefore, _padNow.Length);
        Source.BeginSample();
        for (int k = 1; k < (int)Key.Count; k++)
        {
            // A key tapped and let go between two frames counts as held for this one frame.
            bool tapped = Source.WasKeyPressed((Key)k);
            _now[k] = Source.IsKeyDown((Key)k) || tapped;
            _pressedAgain[k] = tapped && _before[k];
        }
        for (int b = 0; b < _mouseNow.Length; b++)
            _mouseNow[b] = Source.IsMouseDown((MouseButton)b);
        for (int b = 0; b < _padNow.Length; b++)
            _padNow[b] = Source.IsGamepadConnected && Source.IsGamepadDown((GamepadButton)b);
        MousePosition = Source.MousePosition;
        MouseDelta = _hasMouse ? MousePosition - _lastMouse : Vector2.Zero;
        _lastMouse = MousePosition;
        _hasMouse = true;
        MouseWheel = Source.MouseWheel;
    }

    /// <summary>Copies what this frame's sampling read into <paramref name="frame"/> (a recording keeps it).</summary>
    public void CopySample(InputFrame frame)
    {
        Array.Copy(_now, frame.Keys, _now.Length);
        Array.Copy(_pressedAgain, frame.PressedAgain, _pressedAgain.Length);
        Array.Copy(_mouseNow, frame.Mouse, _mouseNow.Length);
        Array.Copy(_padNow, frame.Pad, _padNow.Length);
        frame.PadConnected = Source.IsGamepadConnected;
        for (int a = 0; a < InputFrame.PAD_AXES; a++)
            frame.Axes[a] = frame.PadConnected ? Source.GamepadAxis((GamepadAxis)a) : 0f;
        frame.MousePosition = MousePosition;
        frame.MouseWheel = MouseWheel;
    }

    private static float DeadZone(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
}
