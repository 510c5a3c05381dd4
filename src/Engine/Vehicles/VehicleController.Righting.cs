using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;

namespace PatrolCity.Engine.Vehicles;

public sealed partial class VehicleController
{
    // On its wheels: at least half of them touch the ground and the body leans less than 45 degrees.
    private const float ON_WHEELS_UP_Y = 0.7071f;
    // Tipped: leaning more than about 60 degrees (on a side or the roof).
    private const float TIPPED_UP_Y = 0.5f;
    private const float STILL_SPEED = 1f;
    private const float STILL_ANGULAR_SPEED = 1f;
    // Height above the ground from which a righted car drops back onto its wheels, m.
    private const float RIGHTING_LIFT = 0.6f;
    private const float RIGHTING_PROBE = 4f;

    private float _tippedTime;

    /// <summary>Seconds a car lies on its side or roof, standing still, before it is put back on its wheels (0: never).</summary>
    public float RightingDelay { get; set; } = 2f;

    /// <summary>True while at least half the wheels touch the ground and the body is nearly upright (a car without wheels: while upright).</summary>
    public bool IsOnWheels
    {
        get
        {
            EnsureWheels();
            int grounded = 0;
            foreach (var w in _wheels)
                grounded += w.IsGrounded ? 1 : 0;
            return grounded * 2 >= _wheels.Length && Transform.Up.Y >= ON_WHEELS_UP_Y;
        }
    }

    /// <summary>Raised when a tipped car was put back on its wheels.</summary>
    public event Action? Righted;

    /// <summary>Counts the time a tipped car lies still and rights it once <see cref="RightingDelay"/> has passed.</summary>
    private void WatchForTipping(Rigidbody body, Vector3 up, float dt)
    {
        bool still = body.Velocity.Length() < STILL_SPEED && body.AngularVelocity.Length() < STILL_ANGULAR_SPEED;
        if (RightingDelay <= 0f || up.Y > TIPPED_UP_Y || !still)
        {
            _tippedTime = 0f;
            return;
        }
        _tippedTime += dt;
        if (_tippedTime >= RightingDelay)
            RightNow();
    }

    /// <summary>Stands the car back on its wheels where it lies, keeping its heading, at rest.</summary>
    public void RightNow()
    {
        _tippedTime = 0f;
        var body = Body;
        var forward = MathUtil.Flat(Transform.Forward);
        if (forward.LengthSquared() < 1e-6f)
            forward = MathUtil.Flat(-Transform.Up);
        if (forward.LengthSquared() < 1e-6f)
            forward = MathUtil.Forward;
        var position = Transform.Position;
        float ground = position.Y;
        // The ground under the car, looking past the car itself.
        if (body is not null && Runtime.Physics.RaycastIgnoring(position + Vector3.UnitY * RIGHTING_PROBE, -Vector3.UnitY,
                RIGHTING_PROBE * 2f, out var hit, _wheels.Length > 0 ? _wheels[0].GroundMask : -1, false, body))
            ground = hit.Point.Y;
        float hubs = _wheels.Length > 0 ? _wheels.Max(w => w.Radius + w.SuspensionDistance) : FALLBACK_WHEEL_RADIUS;
        PutToRest();
        Transform.SetPositionAndRotation(new Vector3(position.X, ground + hubs + RIGHTING_LIFT, position.Z),
            MathUtil.LookRotation(Vector3.Normalize(forward), Vector3.UnitY));
        Righted?.Invoke();
    }
}
