/*
 * Extends the popup with a second button and its label. BindSecond must run first, because the
 * setters silently do nothing while their widget is null.
 */
using PatrolCity.Engine.UI;

namespace PatrolCity.App;

/// <summary>A modal message with two buttons.</summary>
public sealed class DialogPopupView : PopupView
{
    private Button? _secondButton;
    private Text? _secondButtonText;

    public void BindSecond(Button secondButton, Text secondButtonText)
    {
        _secondButton = secondButton;
        _secondButtonText = secondButtonText;
    }

    public Button? SecondButton => _secondButton;

    public void SetSecondButtonText(string text)
    {
        // Invariant casing gives the same capitals under every system language.
        if (_secondButtonText is not null)
            _secondButtonText.Value = text.ToUpperInvariant();
    }

    /// <summary>Replaces the second button's actions with this one.</summary>
    public void SetSecondButtonClickListener(Action action)
    {
        if (_secondButton is null)
            return;
        // Clearing first keeps an earlier dialog's action from running on this press too.
        _secondButton.OnClick.RemoveAllListeners();
        _secondButton.OnClick.AddListener(action);
    }
}
