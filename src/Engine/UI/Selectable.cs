using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.UI;

/// <summary>Something the mouse can press: tints the image of its object for hover and press.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(1.12f, 1.12f, 1.12f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.7f);
    /// <summary>The image tinted for the state; the image on the same object when not set.</summary>
    public Image? TargetImage { get; set; }
    /// <summary>A key that presses this while it is shown (Enter for a dialog's main button, for example).</summary>
    public Input.Key Shortcut { get; set; }
    /// <summary>An action whose bound keys and pad button press this while it is shown (the siren, the map); wins over <see cref="Shortcut"/>.</summary>
    public Input.InputAction? ShortcutAction { get; set; }
    public SelectableState State { get; internal set; }

    public Widget? Widget => GetComponent<Widget>();

    internal abstract void Press();

    /// <summary>Presses the control as a click would (scripted runs): a button clicks, a toggle flips.</summary>
    public void Activate()
    {
        if (Interactable && IsActiveAndEnabled)
            Press();
    }

    internal virtual void Drag(System.Numerics.Vector2 canvasPoint) { }

    internal void ApplyTint()
    {
        var target = TargetImage ?? GetComponent<Image>();
        if (target is null)
            return;
        target.Tint = !Interactable ? DisabledTint : State switch
        {
            SelectableState.Hovered => HoverTint,
            SelectableState.Pressed => PressedTint,
            _ => NormalTint,
        };
    }
}
