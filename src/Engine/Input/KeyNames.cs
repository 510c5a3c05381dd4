/*
 * Turns keys and pad buttons into short on-screen labels, while bindings.json stores the enum
 * names, so changing a label leaves saved bindings readable.
 */
namespace PatrolCity.Engine.Input;

/// <summary>Key names as a player reads them on a screen.</summary>
public static class KeyNames
{
    public const string UNBOUND = "—";

    /// <summary>
    /// Subtracting two enum values gives their integer distance, so Digit7 - Digit0 is 7 and shows
    /// "7"; this relies on the digit members being consecutive and ascending.
    /// </summary>
    public static string Display(Key key) => key switch
    {
        Key.None => UNBOUND,
        Key.Up => "UP",
        Key.Down => "DOWN",
        Key.Left => "LEFT",
        Key.Right => "RIGHT",
        Key.Escape => "ESC",
        Key.Backspace => "BACKSPACE",
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        Key.LeftAlt => "L-ALT",
        >= Key.Digit0 and <= Key.Digit9 => (key - Key.Digit0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// Null, an action without a pad button, reads the same as an unbound key.
    /// </summary>
    public static string Display(GamepadButton? button) => button switch
    {
        null => UNBOUND,
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Start => "START",
        GamepadButton.Back => "BACK",
        _ => button.ToString()!.ToUpperInvariant(),
    };
}
