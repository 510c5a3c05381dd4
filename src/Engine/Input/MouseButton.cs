/*
 * Names the mouse buttons that ScriptedInput holds, releases and queries.
 */
namespace PatrolCity.Engine.Input;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
