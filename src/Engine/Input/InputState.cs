using System.Numerics;

namespace PatrolCity.Engine.Input;

/// <summary>Keys the game reads; the window host maps its own key codes onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

public enum GamepadButton
{
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Start,
    Back,
}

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

/// <summary>
/// Input as the game reads it: held keys, keys that went down or up in this frame, the mouse, a gamepad.
/// The back key of a phone is Escape.
/// </summary>
public sealed class InputState
{
    public const Key BACK_KEY = Key.Escape;

    private readonly bool[] _now = new bool[(int)Key.Count];
    private readonly bool[] _before = new bool[(int)Key.Count];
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
    public bool GetKeyDown(Key key) => _now[(int)key] && !_before[(int)key];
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
            if (_now[k] && !_before[k])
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
        for (int k = 1; k < (int)Key.Count; k++)
            _now[k] = Source.IsKeyDown((Key)k);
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

    private static float DeadZone(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
}

/// <summary>An input source driven by code: tests and the headless host hold keys and move the mouse.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<MouseButton> _mouse = [];
    private readonly Dictionary<GamepadAxis, float> _axes = [];
    private readonly HashSet<GamepadButton> _pad = [];

    public Vector2 MousePosition { get; set; }
    public float MouseWheel { get; set; }
    public bool IsGamepadConnected { get; set; }

    public void Press(Key key) => _keys.Add(key);
    public void Release(Key key) => _keys.Remove(key);
    public void ReleaseAll()
    {
        _keys.Clear();
        _mouse.Clear();
        _pad.Clear();
        _axes.Clear();
    }
    public void MouseDown(MouseButton b = MouseButton.Left) => _mouse.Add(b);
    public void MouseUp(MouseButton b = MouseButton.Left) => _mouse.Remove(b);
    public void SetAxis(GamepadAxis axis, float value) => _axes[axis] = value;
    public void PadDown(GamepadButton b) => _pad.Add(b);
    public void PadUp(GamepadButton b) => _pad.Remove(b);

    public bool IsKeyDown(Key key) => _keys.Contains(key);
    public bool IsMouseDown(MouseButton button) => _mouse.Contains(button);
    public float GamepadAxis(GamepadAxis axis) => _axes.GetValueOrDefault(axis);
    public bool IsGamepadDown(GamepadButton button) => _pad.Contains(button);
}
