using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.Vehicles;

/// <summary>
/// Follows a car from behind and above: the offset from the car rides a critically damped spring, the view turns
/// towards the car's direction of travel and looks ahead with speed, the field of view widens a little
/// with speed, and a sphere cast from the car to the wanted place (against <see cref="ObstacleMask"/>)
/// pulls the camera in so it never goes through buildings. Put it on the object with the
/// <see cref="Camera"/>; it runs in the late step, after the car has moved.
/// </summary>
public sealed class CarChaseCamera : Component
{
    private const float MIN_HEADING_SPEED = 2f;

    /// <summary>Distance behind the car, m.</summary>
    public float Distance { get; set; } = 6.5f;

    /// <summary>Height above the car, m.</summary>
    public float Height { get; set; } = 2.4f;

    /// <summary>Height of the point looked at above the car, m.</summary>
    public float LookHeight { get; set; } = 1f;

    /// <summary>How far ahead the view looks at full speed, m.</summary>
    public float LookAhead { get; set; } = 6f;

    /// <summary>Time the position spring takes to catch up, s.</summary>
    public float PositionSmoothTime { get; set; } = 0.18f;

    /// <summary>How fast the heading follows the car's direction of travel, per second.</summary>
    public float HeadingSharpness { get; set; } = 5f;

    /// <summary>How fast the view turns to its target, per second.</summary>
    public float RotationSharpness { get; set; } = 12f;

    /// <summary>Field of view at a standstill, degrees.</summary>
    public float BaseFieldOfView { get; set; } = 60f;

    /// <summary>Extra field of view at <see cref="FullEffectSpeed"/>, degrees.</summary>
    public float FieldOfViewBoost { get; set; } = 10f;

    /// <summary>Speed at which look-ahead and field of view reach their full effect, km/h.</summary>
    public float FullEffectSpeed { get; set; } = 180f;

    /// <summary>Layers that block the camera (buildings); 0 means nothing does.</summary>
    public int ObstacleMask { get; set; }

    /// <summary>Radius of the camera's sphere for the obstacle cast, m.</summary>
    public float CameraRadius { get; set; } = 0.3f;

    /// <summary>The car followed.</summary>
    public VehicleController? Target { get; private set; }

    private Vector3 _offset;
    private Vector3 _velocity;
    private Vector3 _heading = MathUtil.Forward;
    private bool _snapped;

    /// <summary>Follows <paramref name="target"/> from now on, jumping straight behind it.</summary>
    public void SetTarget(VehicleController? target)
    {
        Target = target;
        _snapped = false;
    }

    protected internal override void LateUpdate()
    {
        var target = Target;
        if (target is null || target.IsDestroyed)
            return;
        float dt = Time.DeltaTime;
        var car = target.Transform;
        var carPosition = car.Position;
        var velocity = target.Body?.Velocity ?? Vector3.Zero;
        var planar = MathUtil.Flat(velocity);
        var carForward = MathUtil.Flat(car.Forward);
        if (carForward.LengthSquared() < 1e-6f)
            carForward = MathUtil.Forward;
        carForward = Vector3.Normalize(carForward);
        // Follow the direction of travel, but not when backing up (the camera would swing round in front).
        var wanted = planar.Length() > MIN_HEADING_SPEED && Vector3.Dot(planar, carForward) > 0f
            ? Vector3.Normalize(planar)
            : carForward;
        float speedShare = Math.Clamp(velocity.Length() * Units.KMH_PER_MS / Math.Max(1f, FullEffectSpeed), 0f, 1f);

        if (!_snapped)
        {
            _heading = carForward;
            _offset = WantedOffset();
            _velocity = Vector3.Zero;
            _snapped = true;
        }
        else
        {
            var blended = Vector3.Lerp(_heading, wanted, MathUtil.Damp(HeadingSharpness, dt));
            _heading = blended.LengthSquared() > 1e-6f ? Vector3.Normalize(blended) : wanted;
            _offset = SmoothDamp(_offset, WantedOffset(), ref _velocity, PositionSmoothTime, dt);
        }

        var finalPosition = AvoidObstacles(carPosition, carPosition + _offset);
        Transform.Position = finalPosition;
        var lookAt = carPosition + Vector3.UnitY * LookHeight + _heading * (LookAhead * speedShare);
        var look = MathUtil.LookRotation(lookAt - finalPosition, Vector3.UnitY);
        Transform.Rotation = dt <= 0f ? look : Quaternion.Slerp(Transform.Rotation, look, MathUtil.Damp(RotationSharpness, dt));
        if (GetComponent<Camera>() is { } camera)
            camera.FieldOfView = BaseFieldOfView + FieldOfViewBoost * speedShare;
    }

    // The spring works on the offset from the car, so a steady speed leaves no lag and only changes of
    // speed and heading swing the camera.
    private Vector3 WantedOffset() => -_heading * Distance + Vector3.UnitY * Height;

    private Vector3 AvoidObstacles(Vector3 carPosition, Vector3 wanted)
    {
        if (ObstacleMask == 0)
            return wanted;
        var origin = carPosition + Vector3.UnitY * LookHeight;
        var toCamera = wanted - origin;
        float length = toCamera.Length();
        if (length < 1e-4f)
            return wanted;
        var direction = toCamera / length;
        if (Runtime.Physics.SphereCast(origin, CameraRadius, direction, length, out var hit, ObstacleMask))
            return origin + direction * hit.Distance;
        return wanted;
    }

    /// <summary>A critically damped spring towards <paramref name="target"/> that settles in about <paramref name="smoothTime"/> seconds.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        if (dt <= 0f)
            return current;
        float omega = 2f / Math.Max(1e-4f, smoothTime);
        float x = omega * dt;
        // Padé approximation of exp(-x), accurate for the step sizes of a frame.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        return target + (change + temp) * decay;
    }
}
