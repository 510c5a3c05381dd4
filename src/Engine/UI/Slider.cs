/*
 * Keeps a number between MinValue and MaxValue and mirrors it in the fill image. UiSystem calls
 * Drag when the mouse goes down on the control and while it is held; Drag maps the pointer to a
 * value and assigns Value. That setter clamps, repaints and then notifies, and does nothing if the
 * clamped value is unchanged.
 */
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.UI;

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

    /// <summary>
    /// Empty because Drag does the work; a shortcut or Activate leaves the value alone.
    /// </summary>
    internal override void Press() { }

    internal override void Drag(System.Numerics.Vector2 canvasPoint)
    {
        var w = Widget;
        if (w is null || w.Rect.Width <= 0)
            return;
        float t = Math.Clamp((canvasPoint.X - w.Rect.X) / w.Rect.Width, 0f, 1f);
        // With a rectangle at X 100, 400 wide, and a range of 0 to 10, a pointer at 300 gives t =
        // 0.5 and a value of 5.
        Value = MinValue + (MaxValue - MinValue) * t;
    }

    protected internal override void OnCloned(Component source) => OnValueChanged = ((Slider)source).OnValueChanged.Copy();

    private void UpdateFill()
    {
        // An empty range shows as 0 instead of dividing by zero.
        if (Fill is not null)
            Fill.FillAmount = MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
    }
}
