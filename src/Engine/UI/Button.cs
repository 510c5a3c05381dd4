using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.UI;

/// <summary>Runs its click actions when pressed and released over it.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Clicks the button as the mouse would (tests, keyboard shortcuts).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
            OnClick.Invoke();
    }

    internal override void Press() => Click();

    protected internal override void OnCloned(Component source) => OnClick = ((Button)source).OnClick.Copy();
}
