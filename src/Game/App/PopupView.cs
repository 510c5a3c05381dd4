using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.App;

/// <summary>A title line with an icon above a popup's message (a found collectible, for example).</summary>
public sealed record PopupHeading(string Title, Texture2D? Icon);

/// <summary>A modal message with one button. Only fills its widgets and forwards its button.</summary>
public class PopupView : Component
{
    /// <summary>Canvas units round the message: sides, top (without and with a heading) and bottom (the buttons).</summary>
    public const float MESSAGE_SIDE = 60f;
    public const float MESSAGE_TOP = 50f;
    public const float MESSAGE_TOP_WITH_HEADING = 150f;
    public const float MESSAGE_BOTTOM = 190f;

    protected Text? _text;
    protected Text? _buttonText;
    protected Button? _button;
    private SceneObject? _heading;
    private Text? _title;
    private Image? _icon;

    public void Bind(Text text, Text buttonText, Button button)
    {
        _text = text;
        _buttonText = buttonText;
        _button = button;
    }

    /// <summary>The heading's group (hidden without a heading), its title and its icon.</summary>
    public void BindHeading(SceneObject heading, Text title, Image icon)
    {
        _heading = heading;
        _title = title;
        _icon = icon;
    }

    public string Title => _heading?.ActiveSelf == true ? _title?.Value ?? "" : "";
    public string ButtonLabel => _buttonText?.Value ?? "";

    /// <summary>Shows a title and an icon above the message, or none.</summary>
    public void SetHeading(PopupHeading? heading)
    {
        _heading?.SetActive(heading is not null);
        _text?.Stretch(MESSAGE_SIDE, heading is null ? MESSAGE_TOP : MESSAGE_TOP_WITH_HEADING, MESSAGE_SIDE, MESSAGE_BOTTOM);
        if (heading is null)
            return;
        if (_title is not null)
            _title.Value = heading.Title;
        if (_icon is not null)
        {
            _icon.Texture = heading.Icon;
            _icon.Owner.SetActive(heading.Icon is not null);
        }
    }

    public string Message => _text?.Value ?? "";
    public Button? FirstButton => _button;

    public void Show() => Owner.SetActive(true);

    public void Hide() => Owner.SetActive(false);

    public void SetTexts(string text, string buttonText)
    {
        if (_text is not null)
            _text.Value = text;
        // Buttons read in capitals across the game's screens.
        if (_buttonText is not null)
            _buttonText.Value = buttonText.ToUpperInvariant();
    }

    /// <summary>Adds the action to the button; with none, the button hides this popup.</summary>
    public void SetClickListener(Action? action) => _button?.OnClick.AddListener(action ?? Hide);
}
