using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.UI;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Drive;

/// <summary>
/// The on-screen driving controls of the three layouts, read with the mouse: arrows and pedals (touch),
/// a steering wheel dragged sideways (wheel), or steering by the pointer's place across the window with
/// the mouse buttons as pedals (tilt). They show while the player uses the mouse, hide as soon as the
/// keyboard or a pad drives, and stay shown when the player pinned them on the pause screen.
/// </summary>
public sealed class TouchControlsView : Component
{
    /// <summary>Canvas units of drag for a full turn of the on-screen wheel.</summary>
    public const float WHEEL_FULL_DRAG = 220f;
    /// <summary>Share of the window's half width that gives full tilt steering.</summary>
    public const float TILT_FULL_SHARE = 0.6f;
    /// <summary>Real seconds without mouse use after which the on-screen controls hide again.</summary>
    public const float MOUSE_IDLE_SECONDS = 4f;
    public const string TILT_HINT_TEXT = "Move the mouse left and right to steer · left button accelerates · right button brakes";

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
    private double _lastMouseUse = double.NegativeInfinity;

    public void Bind(DrivingControls controls, Widgets widgets)
    {
        _controls = controls;
        _w = widgets;
    }

    /// <summary>Whether the on-screen controls of the layout are shown this frame.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Whether the player pinned the on-screen controls (kept in the settings file).</summary>
    public bool Pinned => Tamsel.Instance?.Settings.OnScreenControls == true;

    protected override void Update()
    {
        if (_controls is null || _w is null)
            return;
        var input = Runtime.Input;
        var ui = Runtime.Ui;
        double now = Runtime.Clock.UnscaledTime;
        if (input.MouseDelta != System.Numerics.Vector2.Zero || input.GetMouseButton(MouseButton.Left) || input.GetMouseButton(MouseButton.Right))
            _lastMouseUse = now;
        if (input.Vertical != 0f || input.Horizontal != 0f || input.GetAction(InputAction.Handbrake))
            _lastMouseUse = double.NegativeInfinity;
        IsShown = Pinned || now - _lastMouseUse < MOUSE_IDLE_SECONDS;

        var layout = _controls.Layout;
        _w.TouchGroup.SetActive(IsShown && layout == ControlLayout.Touch);
        _w.WheelGroup.SetActive(IsShown && layout == ControlLayout.Wheel);
        _w.TiltGroup.SetActive(IsShown && layout == ControlLayout.Tilt);
        // Tilt steers by the pointer and drives with the mouse buttons: no pedals over the road.
        _w.PedalGroup.SetActive(IsShown && layout != ControlLayout.Tilt);

        _controls.TouchLeft = layout == ControlLayout.Touch && IsHeld(_w.Left);
        _controls.TouchRight = layout == ControlLayout.Touch && IsHeld(_w.Right);
        bool tiltOn = IsShown && layout == ControlLayout.Tilt && !ui.PointerOverUi;
        _controls.TouchThrottle = IsHeld(_w.Gas) || (tiltOn && input.GetMouseButton(MouseButton.Left));
        _controls.TouchBrake = IsHeld(_w.Brake) || (tiltOn && input.GetMouseButton(MouseButton.Right));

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
            _controls.TiltSteer = tiltOn ? (point.X - half) / (half * TILT_FULL_SHARE) : 0f;
        }
    }

    /// <summary>Pins the on-screen controls (a layout picked on the pause screen) or lets the mouse show them (KEYBOARD).</summary>
    public void Pin(bool pinned)
    {
        if (Tamsel.Instance is not { } root)
            return;
        root.Settings.OnScreenControls = pinned;
        root.SaveSettings();
    }

    /// <summary>Shows the on-screen controls for a while as if the mouse had just been used (tests, the pause screen's choice).</summary>
    public void NoteMouseUse() => _lastMouseUse = Runtime.Clock.UnscaledTime;

    private static bool IsHeld(Selectable s) => s.IsActiveAndEnabled && s.State == SelectableState.Pressed;
}
