using System.Numerics;
using PatrolCity.Content;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Drive;

/// <summary>
/// On the player's car: what a knock feels like beyond its sound. A knock is a change of the car's speed
/// within a moment that no brake could make; the driving camera jolts by its size, and a hard one throws sparks and
/// bits of glass and plastic from where the car touched (the contact, or the side of the car the knock came
/// from). It reads the car's own speed, so a knock counts however the contact began (a car scraping a rail
/// and then striking it). A glancing touch loses little speed but slides along what it touched: one pressed
/// in firmly while sliding fast throws sparks from the contact too.
/// </summary>
public sealed class CrashFeel : Component
{
    /// <summary>A knock's change of speed, m/s, that shakes the camera at full strength.</summary>
    public const float FULL_SHAKE_DELTA_V = 12f;
    /// <summary>Knocks below this change of speed, m/s, are driving (kerbs, nudges), not felt.</summary>
    public const float KNOCK_DELTA_V = 0.8f;
    /// <summary>A knock's change of speed, m/s, from which it throws sparks and bits.</summary>
    public const float HARD_DELTA_V = 6f;
    // What the brakes and tyres can take off, m/s², is driving; the rest is a knock.
    private const float DRIVING_DECELERATION = 12f;
    // A crash lasts a few frames: its changes of speed add up over about this long, seconds.
    private const float KNOCK_SECONDS = 0.1f;
    // Further than its speed carries it in a frame, plus this, m: the car was put somewhere.
    private const float JUMP_METRES = 0.5f;
    // A contact this recent, seconds, is where the knock happened.
    private const float CONTACT_FRESH_SECONDS = 0.25f;
    /// <summary>Sliding speed along the surface at a contact, m/s, from which a touch scrapes sparks.</summary>
    public const float SCRAPE_SLIDE_SPEED = 7f;
    /// <summary>A knock's change of speed, m/s, below which a sliding touch is a brush, not a scrape.</summary>
    public const float SCRAPE_DELTA_V = 2f;
    // Contacts whose normal is this steep are the car settling on the ground, not a scrape.
    private const float GROUND_NORMAL_Y = 0.7f;
    // How far past the body's side a scraped surface is looked for, m.
    private const float SCRAPE_REACH = 1f;
    // Where along the body (shares of its half length) the scraped surface is looked for.
    private static readonly float[] ScrapeProbes = [0f, 0.7f, -0.7f];

    private SceneObject? _holder;
    private ParticleSystem? _sparks, _bits;
    private Vector3 _lastVelocity, _lastPosition;
    private bool _hasVelocity, _thrown, _scraped;
    private float _knock;
    private Vector3 _contact;
    private double _contactTime = double.NegativeInfinity;

    /// <summary>The camera that jolts; the drive's camera when none is set.</summary>
    public CarChaseCamera? Camera { get; set; }

    /// <summary>The sparks of the last hard hit (for the tests: where they were thrown from).</summary>
    public ParticleSystem? Sparks => _sparks;

    /// <summary>The bits of glass and plastic of the last hard hit.</summary>
    public ParticleSystem? Bits => _bits;

    protected override void Awake()
    {
        // In the world, not on the car: what a hit throws stays where the car touched.
        _holder = new SceneObject(Runtime, "Crash Bits", null);
        _sparks = TrafficEffects.Sparks(_holder).GetComponent<ParticleSystem>();
        _bits = TrafficEffects.Bits(_holder).GetComponent<ParticleSystem>();
    }

    protected override void OnDestroy()
    {
        _holder?.Destroy();
        _holder = null;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Contacts.Length == 0)
            return;
        _contact = collision.Contacts[0].Point;
        _contactTime = Time.Time;
    }

    /// <summary>Whether a touch sliding at <paramref name="relativeVelocity"/> over a surface facing <paramref name="normal"/> scrapes: fast enough along it, and no floor.</summary>
    public static bool IsScrape(Vector3 relativeVelocity, Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-6f)
            return false;
        var n = Vector3.Normalize(normal);
        if (MathF.Abs(n.Y) > GROUND_NORMAL_Y)
            return false;
        float press = Vector3.Dot(relativeVelocity, n);
        return (relativeVelocity - press * n).Length() >= SCRAPE_SLIDE_SPEED;
    }

    protected override void Update()
    {
        var body = Owner.GetComponent<Rigidbody>();
        if (body is null)
            return;
        var v = body.Velocity;
        var before = _lastVelocity;
        var change = v - before;
        float moved = Vector3.Distance(body.Position, _lastPosition);
        bool jumped = !_hasVelocity || moved > (v.Length() + _lastVelocity.Length()) * Time.DeltaTime + JUMP_METRES;
        _lastVelocity = v;
        _lastPosition = body.Position;
        _hasVelocity = true;
        float dt = Time.DeltaTime;
        // A respawn or a placed car jumps to its place: that is not a knock.
        float beyondDriving = jumped ? 0f : Math.Max(0f, change.Length() - DRIVING_DECELERATION * dt);
        _knock = _knock * MathF.Exp(-dt / KNOCK_SECONDS) + beyondDriving;
        if (_knock < KNOCK_DELTA_V)
        {
            _thrown = _scraped = false;
            return;
        }
        (Camera ?? GameController.Instance?.VehicleCamera)?.Shake((_knock - KNOCK_DELTA_V) / (FULL_SHAKE_DELTA_V - KNOCK_DELTA_V));
        // A glance loses little speed, but sliding fast along what it touched it scrapes sparks off.
        if (!_thrown && !_scraped && beyondDriving > 0f && _knock >= SCRAPE_DELTA_V && _knock < HARD_DELTA_V
            && FindScrape(body, before, change) is { } scraped && _sparks is { } sparks)
        {
            _scraped = true;
            sparks.Transform.Position = scraped;
            sparks.Play(true);
        }
        if (_knock < HARD_DELTA_V || _thrown || beyondDriving <= 0f)
            return;
        _thrown = true;
        var at = Time.Time - _contactTime < CONTACT_FRESH_SECONDS ? _contact : Transform.Position - Vector3.Normalize(change) * HalfLength();
        foreach (var p in new[] { _sparks, _bits })
        {
            if (p is null)
                continue;
            p.Transform.Position = at;
            p.Play(true);
        }
    }

    // The surface the knock came from: looked for across the body on the side the push came from, at the
    // middle and towards both ends; a scrape when the car slid fast along it.
    private Vector3? FindScrape(Rigidbody body, Vector3 before, Vector3 change)
    {
        var flat = new Vector3(change.X, 0f, change.Z);
        if (flat.LengthSquared() < 1e-6f || Box() is not { } box)
            return null;
        var toward = -Vector3.Normalize(flat);
        var centre = box.Transform.TransformPoint(box.Center);
        var forward = new Vector3(Transform.Forward.X, 0f, Transform.Forward.Z);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.Zero;
        float reach = MathF.Max(box.Size.X, box.Size.Z) * 0.5f + SCRAPE_REACH;
        Vector3? best = null;
        float nearest = float.MaxValue;
        foreach (float along in ScrapeProbes)
        {
            var origin = centre + forward * (along * box.Size.Z * 0.5f);
            foreach (var hit in Runtime.Physics.RaycastAll(origin, toward, reach))
            {
                if (hit.Rigidbody == body)
                    continue;
                var relative = before - (hit.Rigidbody?.Velocity ?? Vector3.Zero);
                if (hit.Distance < nearest && IsScrape(relative, hit.Normal))
                {
                    nearest = hit.Distance;
                    best = hit.Point;
                }
                break;
            }
        }
        return best;
    }

    private BoxCollider? Box()
    {
        foreach (var box in Owner.GetComponentsInChildren<BoxCollider>())
        {
            if (!box.IsTrigger)
                return box;
        }
        return null;
    }

    private float HalfLength()
    {
        foreach (var box in Owner.GetComponentsInChildren<BoxCollider>())
        {
            if (!box.IsTrigger)
                return box.Size.Z * 0.5f;
        }
        return 2f;
    }
}
