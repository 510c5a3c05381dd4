/*
 * Answers the engine's input queries by translating its keys, buttons and axes to raylib's and
 * asking raylib at the moment of the call. Key presses work differently: BeginSample drains
 * raylib's press queue into an array of flags, and WasKeyPressed reads only those flags.
 * BeginSample therefore has to run after raylib polls events and before presses are read. The two
 * key tables are static and shared, the reverse one derived from the forward one.
 */
using System.Numerics;
using PatrolCity.Engine.Input;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;
using RlPadAxis = Raylib_cs.GamepadAxis;
using RlPadButton = Raylib_cs.GamepadButton;

namespace PatrolCity.Engine.Raylib;

/// <summary>Keyboard, mouse, wheel and the first gamepad as raylib reports them this frame.</summary>
internal sealed class RaylibInput : IInputSource
{
    private const int GAMEPAD = 0;

    private static readonly RlKey[] Keys = BuildKeyMap();
    /// <summary>
    /// Must stay below Keys: static fields initialise in textual order, and BuildReverseMap reads
    /// Keys, which would still be null.
    /// </summary>
    private static readonly Dictionary<RlKey, Key> OurKeys = BuildReverseMap();

    // Keys raylib saw go down during its last event poll, read from its queue of presses.
    private readonly bool[] _pressed = new bool[(int)Key.Count];

    public Vector2 MousePosition => Rl.GetMousePosition();
    public float MouseWheel => Rl.GetMouseWheelMove();
    public bool IsGamepadConnected => Rl.IsGamepadAvailable(GAMEPAD);

    public bool IsKeyDown(Key key)
    {
        // The unsigned cast turns a negative key into a huge number, so one comparison rejects
        // both ends of the range; such keys read as not down.
        var k = (uint)key < (uint)Keys.Length ? Keys[(int)key] : RlKey.Null;
        return k != RlKey.Null && Rl.IsKeyDown(k);
    }

    /// <summary>
    /// The answer holds until the next BeginSample, however often it is asked.
    /// </summary>
    public bool WasKeyPressed(Key key) => (uint)key < (uint)_pressed.Length && _pressed[(int)key];

    /// <summary>
    /// Empties raylib's queue of key presses: its held-key state misses a key pressed and let go within one
    /// poll of events (a tap during a slow frame), its queue does not.
    /// </summary>
    public void BeginSample()
    {
        Array.Clear(_pressed);
        // Each call takes one key off the queue and 0 means it is empty. A second BeginSample
        // before the next poll would clear the flags and find nothing to refill them.
        for (int raw = Rl.GetKeyPressed(); raw != 0; raw = Rl.GetKeyPressed())
        {
            if (OurKeys.TryGetValue((RlKey)raw, out var key))
                _pressed[(int)key] = true;
        }
    }

    public bool IsMouseDown(MouseButton button) => Rl.IsMouseButtonDown(button switch
    {
        MouseButton.Right => RlMouse.Right,
        MouseButton.Middle => RlMouse.Middle,
        _ => RlMouse.Left,
    });

    public float GamepadAxis(GamepadAxis axis)
    {
        float v = Rl.GetGamepadAxisMovement(GAMEPAD, ToRaylib(axis));
        return axis is Input.GamepadAxis.LeftTrigger or Input.GamepadAxis.RightTrigger ? TriggerToUnit(v) : Math.Clamp(v, -1f, 1f);
    }

    /// <summary>
    /// Face buttons map by position, not by label. raylib's Trigger1 buttons are the shoulder
    /// buttons; the analogue triggers are read through GamepadAxis.
    /// </summary>
    public bool IsGamepadDown(GamepadButton button) => Rl.IsGamepadButtonDown(GAMEPAD, button switch
    {
        GamepadButton.South => RlPadButton.RightFaceDown,
        GamepadButton.East => RlPadButton.RightFaceRight,
        GamepadButton.West => RlPadButton.RightFaceLeft,
        GamepadButton.North => RlPadButton.RightFaceUp,
        GamepadButton.LeftShoulder => RlPadButton.LeftTrigger1,
        GamepadButton.RightShoulder => RlPadButton.RightTrigger1,
        GamepadButton.Start => RlPadButton.MiddleRight,
        GamepadButton.Back => RlPadButton.MiddleLeft,
        _ => RlPadButton.Unknown,
    });

    /// <summary>Triggers rest at -1 and press to +1; the game reads 0..1.</summary>
    internal static float TriggerToUnit(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    /// <summary>raylib's key for each of ours (Null where there is none).</summary>
    internal static RlKey ToRaylib(Key key) => (uint)key < (uint)Keys.Length ? Keys[(int)key] : RlKey.Null;

    /// <summary>
    /// The enum needs its Input prefix here because in an expression the bare name GamepadAxis
    /// means this class's method.
    /// </summary>
    private static RlPadAxis ToRaylib(GamepadAxis axis) => axis switch
    {
        Input.GamepadAxis.LeftX => RlPadAxis.LeftX,
        Input.GamepadAxis.LeftY => RlPadAxis.LeftY,
        Input.GamepadAxis.RightX => RlPadAxis.RightX,
        Input.GamepadAxis.RightY => RlPadAxis.RightY,
        Input.GamepadAxis.LeftTrigger => RlPadAxis.LeftTrigger,
        _ => RlPadAxis.RightTrigger,
    };

    private static Dictionary<RlKey, Key> BuildReverseMap()
    {
        var map = new Dictionary<RlKey, Key>();
        // Starts at 1, so the key with value 0 never gets a pressed flag.
        for (int k = 1; k < Keys.Length; k++)
        {
            if (Keys[k] != RlKey.Null)
                map[Keys[k]] = (Key)k;
        }
        return map;
    }

    private static RlKey[] BuildKeyMap()
    {
        // Entries start as 0, which is RlKey.Null, so a key not assigned below reads as never
        // down.
        var map = new RlKey[(int)Key.Count];
        // The three loops rely on both enums numbering these runs consecutively: i = 2 pairs Key.A
        // + 2 with RlKey.A + 2, the C key.
        for (int i = 0; i < 26; i++)
            map[(int)Key.A + i] = RlKey.A + i;
        for (int i = 0; i < 10; i++)
            map[(int)Key.Digit0 + i] = RlKey.Zero + i;
        for (int i = 0; i < 12; i++)
            map[(int)Key.F1 + i] = RlKey.F1 + i;
        map[(int)Key.Up] = RlKey.Up;
        map[(int)Key.Down] = RlKey.Down;
        map[(int)Key.Left] = RlKey.Left;
        map[(int)Key.Right] = RlKey.Right;
        map[(int)Key.Space] = RlKey.Space;
        map[(int)Key.Enter] = RlKey.Enter;
        map[(int)Key.Escape] = RlKey.Escape;
        map[(int)Key.Tab] = RlKey.Tab;
        map[(int)Key.Backspace] = RlKey.Backspace;
        map[(int)Key.LeftShift] = RlKey.LeftShift;
        map[(int)Key.RightShift] = RlKey.RightShift;
        map[(int)Key.LeftControl] = RlKey.LeftControl;
        map[(int)Key.RightControl] = RlKey.RightControl;
        map[(int)Key.LeftAlt] = RlKey.LeftAlt;
        return map;
    }
}
