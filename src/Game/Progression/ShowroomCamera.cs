using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Timing;

namespace PatrolCity.Progression;

/// <summary>
/// The showroom camera: orbits the stage, turning slowly by itself and with the mouse dragged, and makes
/// two moves of its own — into the garage and back out to the menu — animated over 1 second with an
/// out-cubic ease. After a move it picks up the orbit from where the move left it.
/// </summary>
public sealed class ShowroomCamera : Component
{
    public const float MOVE_SECONDS = 1f;
    public const float SETTLE_SECONDS = 1.3f;
    public const float SELF_TURN_DELAY = 3f;

    /// <summary>The point the camera orbits and looks at.</summary>
    public Vector3 Target = new(0f, 0.8f, 0f);
    /// <summary>Degrees per second of the slow turn on its own.</summary>
    public float SelfTurnSpeed = 6f;
    /// <summary>Degrees per pixel of a mouse drag.</summary>
    public float DragSpeed = 0.25f;
    public float MinPitch = 2f;
    public float MaxPitch = 40f;
    /// <summary>Pose inside the garage (local position, local Euler angles in degrees).</summary>
    public Vector3 GaragePosition = new(5.6f, 2.3f, 7.2f);
    /// <summary>Pose behind the main menu: the car seen from the front, to the right of the menu.</summary>
    public Vector3 MenuPosition = new(-5.2f, 2.1f, -6.8f);
    /// <summary>Where the menu pose looks, beside the car so that it stands clear of the menu panel.</summary>
    public Vector3 MenuLookPoint = new(2.2f, 0.9f, -1.2f);

    private float _yaw;
    private float _pitch;
    private float _distance;
    private float _sinceInput;
    private bool _orbiting;

    public bool IsZooming { get; private set; }
    public bool IsOrbiting => _orbiting;

    protected override void Start()
    {
        Transform.LocalPosition = MenuPosition;
        Transform.LookAt(MenuLookPoint);
        ReadOrbit();
    }

    protected override void LateUpdate()
    {
        if (IsZooming || !_orbiting)
            return;
        var input = Runtime.Input;
        float dt = Runtime.Clock.UnscaledDeltaTime;
        if (input.GetMouseButton(MouseButton.Left) && !Runtime.Ui.PointerOverUi)
        {
            _yaw -= input.MouseDelta.X * DragSpeed;
            _pitch = Math.Clamp(_pitch + input.MouseDelta.Y * DragSpeed, MinPitch, MaxPitch);
            _sinceInput = 0f;
        }
        else
        {
            _sinceInput += dt;
            if (_sinceInput >= SELF_TURN_DELAY)
                _yaw += SelfTurnSpeed * dt;
        }
        ApplyOrbit();
    }

    /// <summary>Moves into the garage; the orbit goes on afterwards.</summary>
    public void ZoomOut() => Move(GaragePosition, Target, keepOrbiting: true);

    /// <summary>Moves back to the menu pose; the orbit stops.</summary>
    public void ZoomIn() => Move(MenuPosition, MenuLookPoint, keepOrbiting: false);

    private void Move(Vector3 position, Vector3 lookPoint, bool keepOrbiting)
    {
        IsZooming = true;
        var rotation = MathUtil.LookRotation(lookPoint - position, Vector3.UnitY);
        var tweens = Runtime.Tweens;
        tweens.KillAll(Owner);
        tweens.MoveLocal(Transform, position, MOVE_SECONDS).SetEase(Ease.OutCubic).SetUpdate(true);
        tweens.RotateLocal(Transform, rotation, MOVE_SECONDS).SetEase(Ease.OutCubic).SetUpdate(true);
        StopAllRoutines();
        StartRoutine(Settle(keepOrbiting));
    }

    private IEnumerator<object?> Settle(bool keepOrbiting)
    {
        yield return new WaitRealSeconds(SETTLE_SECONDS);
        ReadOrbit();
        _sinceInput = 0f;
        _orbiting = keepOrbiting;
        IsZooming = false;
    }

    private void ReadOrbit()
    {
        var offset = Transform.LocalPosition - Target;
        _distance = MathF.Max(0.5f, offset.Length());
        _yaw = MathF.Atan2(offset.X, offset.Z) * MathUtil.RAD_TO_DEG;
        _pitch = MathF.Asin(Math.Clamp(offset.Y / _distance, -1f, 1f)) * MathUtil.RAD_TO_DEG;
    }

    private void ApplyOrbit()
    {
        float yaw = _yaw * MathUtil.DEG_TO_RAD, pitch = _pitch * MathUtil.DEG_TO_RAD;
        var offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * _distance;
        Transform.LocalPosition = Target + offset;
        Transform.LookAt(Target);
    }
}
