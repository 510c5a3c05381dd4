using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.Vehicles;

/// <summary>The places a <see cref="CarChaseCamera"/> can watch the car from, in the order a camera key cycles them.</summary>
public enum ChaseView
{
    /// <summary>Behind and above, the car small in the lower third and the road ahead in view.</summary>
    Near,
    /// <summary>Further back and higher, for traffic and corners.</summary>
    Far,
    /// <summary>On the bonnet, looking down the road.</summary>
    Bonnet,
}

/// <summary>
/// Follows a car. In the chase views the offset from the car rides a critically damped spring, the view
/// turns towards the car's direction of travel and looks down the road, the camera draws back a little and
/// the field of view widens with speed, and a sphere cast from the car to the wanted place (against
/// <see cref="ObstacleMask"/>) pulls the camera in so it never goes through buildings; it eases back out
/// once the way is clear. The bonnet view rides on the car's nose. Put it on the object with the
/// <see cref="Camera"/>; it runs in the late step, after the car has moved.
/// </summary>
public sealed class CarChaseCamera : Component
{
    private const float MIN_HEADING_SPEED = 2f;
    private const float FAR_SHARE = 1.4f;
    private const float CHASE_NEAR_CLIP = 0.3f;
    private const float BONNET_NEAR_CLIP = 0.08f;
    // Where the bonnet camera sits in the body collider's box: over the front of the bonnet, at about the roof line.
    private const float BONNET_AHEAD_SHARE = 0.3f;
    private const float BONNET_UP_SHARE = 0.32f;
    private const float BONNET_LOOK_DOWN_DEGREES = 1.5f;
    private const float BONNET_SHARPNESS = 25f;
    // How fast a camera pulled in by a wall eases back out, share of the distance per second.
    private const float PULL_OUT_RATE = 1.2f;
    // A pulled-in camera rises by this share of what it lost, so it looks over the car rather than into it.
    private const float PULL_RISE_SHARE = 0.35f;
    // A full-strength shake: how far the camera jolts and turns, and how long it takes to die away.
    private const float SHAKE_METRES = 0.28f;
    private const float BONNET_SHAKE_METRES = 0.06f;
    private const float SHAKE_DEGREES = 1.6f;
    private const float SHAKE_SECONDS = 0.5f;
    /// <summary>Above this speed the road's own buzz comes through, growing to its full strength at <see cref="SPEED_SHAKE_FULL_KMH"/>.</summary>
    public const float SPEED_SHAKE_FROM_KMH = 140f;
    public const float SPEED_SHAKE_FULL_KMH = 220f;
    // The buzz at full strength: a slower, smaller tremble than a knock's jolt, felt without blurring the road.
    private const float BUZZ_METRES = 0.045f;
    private const float BONNET_BUZZ_METRES = 0.02f;
    private const float BUZZ_DEGREES = 0.35f;

    /// <summary>Distance behind the car in the near view, m (the far view is further).</summary>
    public float Distance { get; set; } = 10f;

    /// <summary>Height above the car in the near view, m.</summary>
    public float Height { get; set; } = 3.6f;

    /// <summary>Height of the point looked at above the car, m.</summary>
    public float LookHeight { get; set; } = 1.3f;

    /// <summary>How far down the road the view looks, standing still, m.</summary>
    public float LookAhead { get; set; } = 9f;

    /// <summary>How much further down the road the view looks at <see cref="FullEffectSpeed"/>, m.</summary>
    public float LookAheadAtSpeed { get; set; } = 8f;

    /// <summary>Share of the distance the camera draws back at <see cref="FullEffectSpeed"/>.</summary>
    public float DrawBackAtSpeed { get; set; } = 0.14f;

    /// <summary>Time the position spring takes to catch up, s.</summary>
    public float PositionSmoothTime { get; set; } = 0.18f;

    /// <summary>How fast the heading follows the car's direction of travel, per second.</summary>
    public float HeadingSharpness { get; set; } = 5f;

    /// <summary>How fast the view turns to its target, per second.</summary>
    public float RotationSharpness { get; set; } = 12f;

    /// <summary>Field of view at a standstill, degrees.</summary>
    public float BaseFieldOfView { get; set; } = 60f;

    /// <summary>Extra field of view at <see cref="FullEffectSpeed"/>, degrees.</summary>
    public float FieldOfViewBoost { get; set; } = 16f;

    /// <summary>Speed at which look-ahead, draw-back and field of view reach their full effect, km/h.</summary>
    public float FullEffectSpeed { get; set; } = 170f;

    /// <summary>Layers that block the camera (buildings); 0 means nothing does.</summary>
    public int ObstacleMask { get; set; }

    /// <summary>Radius of the camera's sphere for the obstacle cast, m.</summary>
    public float CameraRadius { get; set; } = 0.35f;

    /// <summary>Where the camera watches from.</summary>
    public ChaseView View
    {
        get => _view;
        set
        {
            if (_view == value)
                return;
            _view = value;
            _snapped = false;
        }
    }

    /// <summary>The car followed.</summary>
    public VehicleController? Target { get; private set; }

    /// <summary>Share of the wanted distance the camera is at now (below 1 while a wall pulls it in).</summary>
    public float PullShare => _pull;

    private ChaseView _view = ChaseView.Near;
    private Vector3 _offset;
    private Vector3 _velocity;
    private Vector3 _heading = MathUtil.Forward;
    private bool _snapped;
    private float _pull = 1f;
    private Vector3? _bonnet;
    private float _shake;
    private float _shakeClock;

    /// <summary>How strongly the camera shakes now, 0..1 (a knock's jolt dying away, or the buzz of high speed).</summary>
    public float ShakeStrength { get; private set; }

    /// <summary>How strongly the road's buzz at speed comes through now, 0..1.</summary>
    public float BuzzStrength { get; private set; }

    /// <summary>A knock of <paramref name="strength"/> (0..1): the camera jolts and settles within half a second.</summary>
    public void Shake(float strength) => _shake = Math.Max(_shake, Math.Clamp(float.IsNaN(strength) ? 0f : strength, 0f, 1f));

    /// <summary>Follows <paramref name="target"/> from now on, jumping straight behind it.</summary>
    public void SetTarget(VehicleController? target)
    {
        Target = target;
        _snapped = false;
        _bonnet = null;
    }

    /// <summary>Moves on to the next view (near, far, bonnet, near again).</summary>
    public ChaseView CycleView()
    {
        View = (ChaseView)(((int)_view + 1) % Enum.GetValues<ChaseView>().Length);
        return View;
    }

    protected internal override void LateUpdate()
    {
        var target = Target;
        if (target is null || target.IsDestroyed)
            return;
        float dt = Time.DeltaTime;
        var velocity = target.Body?.Velocity ?? Vector3.Zero;
        float speedShare = Math.Clamp(velocity.Length() * Units.KMH_PER_MS / Math.Max(1f, FullEffectSpeed), 0f, 1f);
        // Eased, so the view changes little in town and opens up on the avenues.
        float effect = speedShare * speedShare * (3f - 2f * speedShare);
        var camera = GetComponent<Camera>();
        if (_view == ChaseView.Bonnet)
            FollowOnBonnet(target, dt);
        else
            FollowBehind(target, velocity, effect, dt);
        ApplyShake(velocity.Length() * Units.KMH_PER_MS, dt);
        if (camera is not null)
        {
            camera.FieldOfView = BaseFieldOfView + FieldOfViewBoost * effect;
            camera.NearClip = _view == ChaseView.Bonnet ? BONNET_NEAR_CLIP : CHASE_NEAR_CLIP;
        }
    }

    /// <summary>How strongly the road buzzes through the camera at <paramref name="kmh"/>, 0..1: none up to <see cref="SPEED_SHAKE_FROM_KMH"/>.</summary>
    public static float SpeedBuzz(float kmh)
    {
        float t = Math.Clamp((kmh - SPEED_SHAKE_FROM_KMH) / (SPEED_SHAKE_FULL_KMH - SPEED_SHAKE_FROM_KMH), 0f, 1f);
        return float.IsNaN(t) ? 0f : t;
    }

    // A jolt from a knock, dying away, on top of a buzz at high speed: a few unrelated sines each, so
    // neither repeats visibly; the bonnet view moves less, as it sits on the car.
    private void ApplyShake(float kmh, float dt)
    {
        _shake = Math.Max(0f, _shake - dt / SHAKE_SECONDS);
        float buzz = BuzzStrength = SpeedBuzz(kmh);
        ShakeStrength = Math.Max(_shake, buzz);
        if (ShakeStrength <= 0f || dt <= 0f)
            return;
        _shakeClock += dt;
        float t = _shakeClock;
        bool bonnet = _view == ChaseView.Bonnet;
        var offset = Vector3.Zero;
        float roll = 0f, pitch = 0f;
        if (_shake > 0f)
        {
            var wobble = new Vector3(MathF.Sin(t * 71f) + 0.5f * MathF.Sin(t * 113f), MathF.Sin(t * 89f + 1.3f) + 0.5f * MathF.Sin(t * 131f), MathF.Sin(t * 97f + 2.1f)) / 1.5f;
            offset += wobble * ((bonnet ? BONNET_SHAKE_METRES : SHAKE_METRES) * _shake);
            roll += MathF.Sin(t * 83f + 0.7f) * SHAKE_DEGREES * _shake;
            pitch += MathF.Sin(t * 67f + 2.9f) * SHAKE_DEGREES * 0.6f * _shake;
        }
        if (buzz > 0f)
        {
            // Mostly up and down, as the tyres pass over the road's seams.
            var tremble = new Vector3(0.4f * MathF.Sin(t * 37f + 0.4f), MathF.Sin(t * 43f) + 0.45f * MathF.Sin(t * 61f + 1.7f), 0f) / 1.45f;
            offset += tremble * ((bonnet ? BONNET_BUZZ_METRES : BUZZ_METRES) * buzz);
            roll += MathF.Sin(t * 29f + 2.3f) * BUZZ_DEGREES * buzz;
            pitch += MathF.Sin(t * 47f + 0.9f) * BUZZ_DEGREES * 0.5f * buzz;
        }
        Transform.Position += Vector3.Transform(offset, Transform.Rotation);
        Transform.Rotation *= Quaternion.CreateFromYawPitchRoll(0f, pitch * MathUtil.DEG_TO_RAD, roll * MathUtil.DEG_TO_RAD);
    }

    private void FollowBehind(VehicleController target, Vector3 velocity, float effect, float dt)
    {
        var car = target.Transform;
        var carPosition = car.Position;
        var planar = MathUtil.Flat(velocity);
        var carForward = MathUtil.Flat(car.Forward);
        if (carForward.LengthSquared() < 1e-6f)
            carForward = MathUtil.Forward;
        carForward = Vector3.Normalize(carForward);
        // Follow the direction of travel, but not when backing up (the camera would swing round in front).
        var wanted = planar.Length() > MIN_HEADING_SPEED && Vector3.Dot(planar, carForward) > 0f
            ? Vector3.Normalize(planar)
            : carForward;
        float share = _view == ChaseView.Far ? FAR_SHARE : 1f;
        float distance = Distance * share * (1f + DrawBackAtSpeed * effect);
        float height = Height * share;

        if (!_snapped)
        {
            _heading = carForward;
            _offset = -_heading * distance + Vector3.UnitY * height;
            _velocity = Vector3.Zero;
            _pull = 1f;
            _snapped = true;
        }
        else
        {
            var blended = Vector3.Lerp(_heading, wanted, MathUtil.Damp(HeadingSharpness, dt));
            _heading = blended.LengthSquared() > 1e-6f ? Vector3.Normalize(blended) : wanted;
            _offset = SmoothDamp(_offset, -_heading * distance + Vector3.UnitY * height, ref _velocity, PositionSmoothTime, dt);
        }

        var finalPosition = AvoidObstacles(carPosition, carPosition + _offset, dt);
        Transform.Position = finalPosition;
        var lookAt = carPosition + Vector3.UnitY * LookHeight + _heading * (LookAhead + LookAheadAtSpeed * effect);
        var look = MathUtil.LookRotation(lookAt - finalPosition, Vector3.UnitY);
        Transform.Rotation = dt <= 0f ? look : Quaternion.Slerp(Transform.Rotation, look, MathUtil.Damp(RotationSharpness, dt));
    }

    private void FollowOnBonnet(VehicleController target, float dt)
    {
        _bonnet ??= BonnetPoint(target);
        var car = target.Transform;
        Transform.Position = car.TransformPoint(_bonnet.Value);
        var look = car.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -BONNET_LOOK_DOWN_DEGREES * MathUtil.DEG_TO_RAD);
        Transform.Rotation = !_snapped || dt <= 0f ? look : Quaternion.Slerp(Transform.Rotation, look, MathUtil.Damp(BONNET_SHARPNESS, dt));
        _snapped = true;
    }

    // Over the bonnet, in front of the windscreen, from the car's body collider (its root's frame).
    private static Vector3 BonnetPoint(VehicleController target)
    {
        Matrix4x4.Invert(target.Transform.WorldMatrix, out var toRoot);
        foreach (var box in target.Owner.GetComponentsInChildren<BoxCollider>())
        {
            if (box.IsTrigger)
                continue;
            var centre = Vector3.Transform(box.Transform.TransformPoint(box.Center), toRoot);
            return centre + new Vector3(0f, box.Size.Y * BONNET_UP_SHARE, -box.Size.Z * BONNET_AHEAD_SHARE);
        }
        return new Vector3(0f, 1f, -1f);
    }

    private Vector3 AvoidObstacles(Vector3 carPosition, Vector3 wanted, float dt)
    {
        if (ObstacleMask == 0)
        {
            _pull = 1f;
            return wanted;
        }
        var origin = carPosition + Vector3.UnitY * LookHeight;
        var toCamera = wanted - origin;
        float length = toCamera.Length();
        if (length < 1e-4f)
            return wanted;
        var direction = toCamera / length;
        float clear = Runtime.Physics.SphereCast(origin, CameraRadius, direction, length, out var hit, ObstacleMask)
            ? hit.Distance / length
            : 1f;
        // In at once (never through the wall), out gently (no jump when a lamp post passes).
        _pull = clear < _pull || dt <= 0f ? clear : Math.Min(clear, _pull + PULL_OUT_RATE * dt);
        if (_pull >= 1f)
            return wanted;
        var pulled = origin + direction * (length * _pull);
        // Rising a little helps to look over the car; never higher than the way up is clear.
        float rise = (1f - _pull) * length * PULL_RISE_SHARE;
        if (Runtime.Physics.SphereCast(pulled, CameraRadius, Vector3.UnitY, rise + CameraRadius, out var above, ObstacleMask))
            rise = Math.Max(0f, above.Distance - CameraRadius);
        return pulled + Vector3.UnitY * rise;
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
