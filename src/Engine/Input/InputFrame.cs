using System.Numerics;

namespace PatrolCity.Engine.Input;

/// <summary>
/// One frame's input as the game read it: the keys held (a tap between frames counts as held), the keys
/// pressed again while held, the mouse, the gamepad. A drive's recording keeps one per frame.
/// </summary>
public sealed class InputFrame
{
    public const int KEY_COUNT = (int)Key.Count;
    public const int MOUSE_BUTTONS = 3;
    public const int PAD_BUTTONS = 8;
    public const int PAD_AXES = 6;

    public readonly bool[] Keys = new bool[KEY_COUNT];
    public readonly bool[] PressedAgain = new bool[KEY_COUNT];
    public readonly bool[] Mouse = new bool[MOUSE_BUTTONS];
    public readonly bool[] Pad = new bool[PAD_BUTTONS];
    public readonly float[] Axes = new float[PAD_AXES];
    public Vector2 MousePosition;
    public float MouseWheel;
    public bool PadConnected;

    public void CopyTo(InputFrame other)
    {
        Array.Copy(Keys, other.Keys, KEY_COUNT);
        Array.Copy(PressedAgain, other.PressedAgain, KEY_COUNT);
        Array.Copy(Mouse, other.Mouse, MOUSE_BUTTONS);
        Array.Copy(Pad, other.Pad, PAD_BUTTONS);
        Array.Copy(Axes, other.Axes, PAD_AXES);
        other.MousePosition = MousePosition;
        other.MouseWheel = MouseWheel;
        other.PadConnected = PadConnected;
    }

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(PressedAgain);
        Array.Clear(Mouse);
        Array.Clear(Pad);
        Array.Clear(Axes);
        MousePosition = default;
        MouseWheel = 0f;
        PadConnected = false;
    }
}
