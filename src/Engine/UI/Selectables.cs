using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.UI;

/// <summary>A list of actions run in the order they were added; copies made from a template get their own list.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _actions = [];

    public int Count => _actions.Count;
    public void AddListener(Action action) => _actions.Add(action);
    public void RemoveListener(Action action) => _actions.Remove(action);
    public void RemoveAllListeners() => _actions.Clear();

    public void Invoke()
    {
        foreach (var a in _actions.ToArray())
            a();
    }

    internal UiEvent Copy()
    {
        var e = new UiEvent();
        e._actions.AddRange(_actions);
        return e;
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _actions = [];

    public void AddListener(Action<T> action) => _actions.Add(action);
    public void RemoveAllListeners() => _actions.Clear();

    public void Invoke(T value)
    {
        foreach (var a in _actions.ToArray())
            a(value);
    }

    internal UiEvent<T> Copy()
    {
        var e = new UiEvent<T>();
        e._actions.AddRange(_actions);
        return e;
    }
}

public enum SelectableState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}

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
        if (Group is not null && _isOn && !Group.AllowSwitchOff)
            return;
        IsOn = !_isOn;
    }

    protected internal override void OnEnable() => Graphic?.Owner.SetActive(_isOn);

    protected internal override void OnCloned(Component source) => OnValueChanged = ((Toggle)source).OnValueChanged.Copy();

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        Graphic?.Owner.SetActive(value);
        if (value)
            Group?.NotifyOn(this);
        if (notify)
            OnValueChanged.Invoke(value);
    }
}

/// <summary>Keeps at most one toggle of the group on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public void Add(Toggle t)
    {
        _toggles.Add(t);
        t.Group = this;
    }

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles)
        {
            if (t != on && t.IsOn)
                t.IsOn = false;
        }
    }
}

/// <summary>A horizontal slider 0..1 dragged with the mouse; the fill image shows the value.</summary>
public sealed class Slider : Selectable
{
    private float _value;

    public Image? Fill { get; set; }
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value)
                return;
            _value = v;
            UpdateFill();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without running the listeners (screens filling themselves from stored settings).</summary>
    public void SetValueWithoutNotify(float value)
    {
        _value = Math.Clamp(value, MinValue, MaxValue);
        UpdateFill();
    }

    internal override void Press() { }

    internal override void Drag(System.Numerics.Vector2 canvasPoint)
    {
        var w = Widget;
        if (w is null || w.Rect.Width <= 0)
            return;
        float t = Math.Clamp((canvasPoint.X - w.Rect.X) / w.Rect.Width, 0f, 1f);
        Value = MinValue + (MaxValue - MinValue) * t;
    }

    protected internal override void OnCloned(Component source) => OnValueChanged = ((Slider)source).OnValueChanged.Copy();

    private void UpdateFill()
    {
        if (Fill is not null)
            Fill.FillAmount = MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
    }
}
