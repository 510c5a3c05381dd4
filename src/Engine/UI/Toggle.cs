/*
 * Holds an on/off state whose changes, from a press or from code, go through Set, which updates
 * the graphic, then the group, then the listeners.
 */
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.UI;

/// <summary>An on/off switch; the graphic shows while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public Widget? Graphic { get; set; }
    public ToggleGroup? Group { get; set; }
    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without running the listeners (screens filling themselves from stored settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal override void Press()
    {
        // Without AllowSwitchOff, pressing the toggle that is on does nothing, so the group keeps
        // its choice.
        if (Group is not null && _isOn && !Group.AllowSwitchOff)
            return;
        IsOn = !_isOn;
    }

    /// <summary>
    /// Set touches the graphic only on a change, so the initial state is applied here.
    /// </summary>
    protected internal override void OnEnable() => Graphic?.Owner.SetActive(_isOn);

    protected internal override void OnCloned(Component source) => OnValueChanged = ((Toggle)source).OnValueChanged.Copy();

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        Graphic?.Owner.SetActive(value);
        // The others switch off through IsOn, so their listeners run before this one's, even when
        // notify is false here.
        if (value)
            Group?.NotifyOn(this);
        if (notify)
            OnValueChanged.Invoke(value);
    }
}
