using PatrolCity.Engine.Core;
using PatrolCity.Engine.UI;

namespace PatrolCity.App;

/// <summary>A modal message with one button. Only fills its widgets and forwards its button.</summary>
public class PopupView : Component
{
    protected Text? _text;
    protected Text? _buttonText;
    protected Button? _button;

    public void Bind(Text text, Text buttonText, Button button)
    {
        _text = text;
        _buttonText = buttonText;
        _button = button;
    }

    public string Message => _text?.Value ?? "";
    public Button? FirstButton => _button;

    public void Show() => Owner.SetActive(true);

    public void Hide() => Owner.SetActive(false);

    public void SetTexts(string text, string buttonText)
    {
        if (_text is not null)
            _text.Value = text;
        if (_buttonText is not null)
            _buttonText.Value = buttonText;
    }

    /// <summary>Adds the action to the button; with none, the button hides this popup.</summary>
    public void SetClickListener(Action? action) => _button?.OnClick.AddListener(action ?? Hide);
}
