using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// On an explosion's root, made live on the car that blows up: the moment it is enabled a shock goes out
/// through the physics world, pushing every loose body within <see cref="RADIUS"/> away (and a little up)
/// with an impulse that falls with distance, and hops the wreck it sits on; a flash of light dies away; the
/// debris lands on the ground; the car's fire dies down; and the wreck smokes, ever thinner, for
/// <see cref="WRECK_SMOKE_SECONDS"/>.
/// </summary>
public sealed class Blast : Component
{
    /// <summary>Metres the shock reaches.</summary>
    public const float RADIUS = 12f;
    /// <summary>Newton-seconds of push at the heart of the blast (a parked car a few metres off rocks and slides).</summary>
    public const float IMPULSE = 9000f;
    /// <summary>Most change of speed the shock gives anything, m/s (a cone flies, it does not vanish).</summary>
    public const float MAX_VELOCITY_CHANGE = 9f;
    /// <summary>Upward change of speed of the wreck itself, m/s.</summary>
    public const float WRECK_HOP = 2.2f;
    /// <summary>Seconds the wreck smokes after the blast.</summary>
    public const float WRECK_SMOKE_SECONDS = 40f;
    /// <summary>Seconds the car's fire takes to die down after the blast.</summary>
    public const float FIRE_OUT_SECONDS = 9f;
    private const float FLASH_SECONDS = 0.45f;
    private const float FLASH_INTENSITY = 9f;
    private const float FLASH_RANGE = 28f;
    // The push comes from a point this far below the blast's heart, so it lifts what it throws.
    private const float PUSH_FROM_BELOW = 1.2f;
    // The smoke thins to this share of its first rate by its end.
    private const float SMOKE_LAST_SHARE = 0.25f;
    private const float FLOOR_LIFT = 0.05f;

    private bool _fired;
    private float _age;
    private Light? _flash;
    private ParticleSystem? _smoke;
    private float _smokeRate;

    /// <summary>The bodies the shock pushed and how hard (for the tests and the shot tools).</summary>
    public IReadOnlyList<(Rigidbody Body, Vector3 Impulse)> Pushed => _pushed;
    private readonly List<(Rigidbody Body, Vector3 Impulse)> _pushed = [];

    /// <summary>The smoke the wreck gives off after the blast.</summary>
    public ParticleSystem? WreckSmoke => _smoke;

    protected override void OnCloned(Component source)
    {
        _fired = false;
        _age = 0f;
        _flash = null;
        _smoke = null;
        _pushed.Clear();
    }

    protected override void OnEnable()
    {
        if (_fired)
            return;
        _fired = true;
        var heart = Transform.Position;
        var wreck = Owner.Parent?.GetComponent<Rigidbody>();
        foreach (var p in Owner.GetComponentsInChildren<ParticleSystem>(true))
        {
            if (p.Owner.Name == TrafficEffects.DEBRIS_CHUNKS || p.Owner.Name == TrafficEffects.DEBRIS_SPARKS)
                p.Floor = heart.Y + FLOOR_LIFT;
            if (p.Owner.Name == TrafficEffects.WRECK_SMOKE)
            {
                _smoke = p;
                _smokeRate = p.EmissionRate;
                p.Duration = WRECK_SMOKE_SECONDS;
            }
        }
        _flash = Owner.GetComponentInChildren<Light>(true);
        if (_flash is not null)
        {
            _flash.Intensity = FLASH_INTENSITY;
            _flash.Range = FLASH_RANGE;
        }
        if (Owner.Parent?.GetComponentInChildren<Flames>(true) is { } fire)
            fire.BurnOut(FIRE_OUT_SECONDS);
        Shock(heart, wreck);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        if (_flash is not null)
        {
            float left = 1f - _age / FLASH_SECONDS;
            _flash.Intensity = FLASH_INTENSITY * MathF.Max(0f, left * left);
            _flash.Enabled = left > 0f;
        }
        if (_smoke is not null)
            _smoke.EmissionRate = _smokeRate * (1f - (1f - SMOKE_LAST_SHARE) * Math.Clamp(_age / WRECK_SMOKE_SECONDS, 0f, 1f));
    }

    /// <summary>The push the shock gives a body of <paramref name="mass"/> kg at <paramref name="distance"/> m: full at the heart, nothing at <see cref="RADIUS"/>.</summary>
    public static float ImpulseAt(float distance, float mass)
    {
        float share = 1f - Math.Clamp(distance / RADIUS, 0f, 1f);
        return MathF.Min(IMPULSE * share * share, MathF.Max(0f, mass) * MAX_VELOCITY_CHANGE);
    }

    private void Shock(Vector3 heart, Rigidbody? wreck)
    {
        var seen = new HashSet<Rigidbody>();
        var from = heart - Vector3.UnitY * PUSH_FROM_BELOW;
        foreach (var collider in Runtime.Physics.OverlapSphere(heart, RADIUS))
        {
            if (collider.AttachedRigidbody is not { } body || !seen.Add(body))
                continue;
            if (body == wreck)
            {
                if (!body.IsKinematic)
                    body.AddForce(Vector3.UnitY * WRECK_HOP, ForceMode.VelocityChange);
                continue;
            }
            var toBody = body.Position - from;
            float distance = Vector3.Distance(body.Position, heart);
            float size = ImpulseAt(distance, body.Mass);
            if (size <= 0f || toBody.LengthSquared() < 1e-6f)
                continue;
            var impulse = Vector3.Normalize(toBody) * size;
            foreach (var target in body.Owner.Components.OfType<IBlastTarget>())
                target.OnBlast(impulse);
            if (body.IsKinematic)
                continue;
            body.AddForce(impulse, ForceMode.Impulse);
            _pushed.Add((body, impulse));
        }
    }
}
