using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;

namespace PatrolCity.Engine.Vehicles;

/// <summary>
/// Feeds the player's car from the bound keys (arrows/WASD, Space for the handbrake by default), a gamepad and the
/// on-screen widgets of the chosen <see cref="Layout"/>, whose values the game's widgets set here.
/// Keyboard and gamepad win whenever they are used. It drives <see cref="Vehicle"/>, or the player's
/// vehicle of the runtime when none is set.
/// </summary>
public sealed class DrivingControls : Component
{
    private const float STICK_DEAD_ZONE = 0.15f;

    /// <summary>The on-screen layout.</summary>
    public ControlLayout Layout { get; set; } = ControlLayout.Touch;

    /// <summary>The car driven; null drives the player's vehicle.</summary>
    public VehicleController? Vehicle { get; set; }

    /// <summary>Whether the controls act at all (off in menus).</summary>
    public bool Active { get; set; } = true;

    /// <summary>On-screen accelerator held.</summary>
    public bool TouchThrottle { get; set; }

    /// <summary>On-screen brake (and reverse) held.</summary>
    public bool TouchBrake { get; set; }

    /// <summary>On-screen left arrow held.</summary>
    public bool TouchLeft { get; set; }

    /// <summary>On-screen right arrow held.</summary>
    public bool TouchRight { get; set; }

    /// <summary>On-screen handbrake held.</summary>
    public bool TouchHandbrake { get; set; }

    /// <summary>On-screen steering wheel, -1 (left) .. 1 (right).</summary>
    public float WheelSteer { get => _wheelSteer; set => _wheelSteer = Math.Clamp(float.IsNaN(value) ? 0f : value, -1f, 1f); }

    /// <summary>Tilt steering, -1 (left) .. 1 (right).</summary>
    public float TiltSteer { get => _tiltSteer; set => _tiltSteer = Math.Clamp(float.IsNaN(value) ? 0f : value, -1f, 1f); }

    /// <summary>Throttle given to the car in the last frame.</summary>
    public float LastThrottle { get; private set; }

    /// <summary>Steering given to the car in the last frame.</summary>
    public float LastSteer { get; private set; }

    private float _wheelSteer;
    private float _tiltSteer;

    protected internal override void Update()
    {
        var car = Vehicle ?? PlayerVehicles.Get(Runtime);
        if (car is null || car.IsDestroyed || !Active)
            return;
        var input = Runtime.Input;
        // A screen over the drive (pause, a dialog, a loading screen) takes the keys and the pad.
        bool covered = Runtime.Ui.InputCovered;
        float keyThrottle = covered ? 0f : input.Vertical;
        float keySteer = covered ? 0f : input.Horizontal;
        bool keyHandbrake = !covered && input.GetAction(InputAction.Handbrake);
        if (!covered && Layout == ControlLayout.Tilt && MathF.Abs(input.GetGamepadAxis(GamepadAxis.RightX)) > STICK_DEAD_ZONE)
            TiltSteer = input.GetGamepadAxis(GamepadAxis.RightX);

        float padThrottle = (TouchThrottle ? 1f : 0f) - (TouchBrake ? 1f : 0f);
        float padSteer = Layout switch
        {
            ControlLayout.Wheel => _wheelSteer,
            ControlLayout.Tilt => _tiltSteer,
            _ => (TouchRight ? 1f : 0f) - (TouchLeft ? 1f : 0f),
        };

        LastThrottle = keyThrottle != 0f ? keyThrottle : padThrottle;
        LastSteer = keySteer != 0f ? keySteer : padSteer;
        car.Throttle = LastThrottle;
        car.Steer = LastSteer;
        car.Handbrake = keyHandbrake || TouchHandbrake ? 1f : 0f;
    }
}
