using PatrolCity.Engine.Core;
using PatrolCity.Engine.UI;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Game;

/// <summary>
/// The on-screen driving controls of the three layouts, read with the mouse: arrows and pedals (touch),
/// a steering wheel dragged sideways (wheel), or steering by the pointer's place across the window (tilt).
/// </summary>
public sealed class TouchControlsView : Component
{
    /// <summary>Canvas units of drag for a full turn of the on-screen wheel.</summary>
    public const float WHEEL_FULL_DRAG = 220f;
    /// <summary>Share of the window's half width that gives full tilt steering.</summary>
    public const float TILT_FULL_SHARE = 0.6f;

    public sealed class Widgets
    {
        public required SceneObject TouchGroup;
        public required SceneObject WheelGroup;
        public required SceneObject TiltGroup;
        public required SceneObject PedalGroup;
        public required Selectable Left;
        public required Selectable Right;
        public required Selectable Gas;
        public required Selectable Brake;
        public required Selectable Wheel;
        public required Image WheelIndicator;
    }

    private DrivingControls? _controls;
    private Widgets? _w;
    private float _dragStartX;
    private bool _dragging;

    public void Bind(DrivingControls controls, Widgets widgets)
    {
        _controls = controls;
        _w = widgets;
    }

    protected override void Update()
    {
        if (_controls is null || _w is null)
            return;
        var layout = _controls.Layout;
        _w.TouchGroup.SetActive(layout == ControlLayout.Touch);
        _w.WheelGroup.SetActive(layout == ControlLayout.Wheel);
        _w.TiltGroup.SetActive(layout == ControlLayout.Tilt);
        _controls.TouchLeft = layout == ControlLayout.Touch && IsHeld(_w.Left);
        _controls.TouchRight = layout == ControlLayout.Touch && IsHeld(_w.Right);
        _controls.TouchThrottle = IsHeld(_w.Gas);
        _controls.TouchBrake = IsHeld(_w.Brake);

        var input = Runtime.Input;
        var ui = Runtime.Ui;
        var point = ui.ScreenToCanvas(input.MousePosition);
        if (layout == ControlLayout.Wheel)
        {
            if (IsHeld(_w.Wheel))
            {
                if (!_dragging)
                    _dragStartX = point.X;
                _dragging = true;
                _controls.WheelSteer = (point.X - _dragStartX) / WHEEL_FULL_DRAG;
            }
            else
            {
                _dragging = false;
                _controls.WheelSteer = 0f;
            }
            _w.WheelIndicator.FillAmount = 0.5f + _controls.WheelSteer * 0.5f;
        }
        else if (layout == ControlLayout.Tilt)
        {
            float half = ui.CanvasSize.X * 0.5f;
            _controls.TiltSteer = ui.PointerOverUi ? 0f : (point.X - half) / (half * TILT_FULL_SHARE);
        }
    }

    private static bool IsHeld(Selectable s) => s.IsActiveAndEnabled && s.State == SelectableState.Pressed;
}
