/*
 * Pointer state from which Selectable.ApplyTint picks a tint while Interactable is on.
 */
namespace PatrolCity.Engine.UI;

public enum SelectableState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}
