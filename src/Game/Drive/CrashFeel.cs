using System.Numerics;
using PatrolCity.Content;
using PatrolCity.Engine.Audio;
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
/// and then striking it). A touch sliding fast along a wall or another car scrapes: a trail of sparks from
/// where they touch and a grinding sound, for as long as it lasts.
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
    /// <summary>Sliding speed, m/s, at which the scrape sounds at full loudness.</summary>
    public const float LOUD_SCRAPE_SPEED = 25f;
    /// <summary>A scrape goes on this long, seconds, after its touch was last seen (contacts come and go while sliding).</summary>
    public const float SCRAPE_HOLD_SECONDS = 0.15f;
    private const float QUIET_SCRAPE = 0.3f;
    private const float LOW_SCRAPE_PITCH = 0.85f;
    private const float HIGH_SCRAPE_PITCH = 1.2f;
    // The scrape's sparks fly along the slide, off the surface and up.
    private const float SPARK_LIFT = 0.8f;

    private SceneObject? _holder;
    private ParticleSystem? _sparks, _bits, _scrapeSparks;
    private AudioSource? _scrapeSource;
    private readonly List<Touching> _touches = [];
    private Vector3 _lastVelocity, _lastPosition;
    private bool _hasVelocity, _thrown;
    private float _knock;
    private Vector3 _contact;
    private double _contactTime = double.NegativeInfinity;
    private Vector3 _scrapeAt, _scrapeSlide, _scrapeNormal;
    private double _scrapeTime = double.NegativeInfinity;

    /// <summary>The camera that jolts; the drive's camera when none is set.</summary>
    public CarChaseCamera? Camera { get; set; }

    /// <summary>The sparks of the last hard hit (for the tests: where they were thrown from).</summary>
    public ParticleSystem? Sparks => _sparks;

    /// <summary>The bits of glass and plastic of the last hard hit.</summary>
    public ParticleSystem? Bits => _bits;

    /// <summary>The stream of sparks of a scrape (playing while the car scrapes).</summary>
    public ParticleSystem? ScrapeSparks => _scrapeSparks;

    /// <summary>The grinding sound of a scrape (playing while the car scrapes).</summary>
    public AudioSource? ScrapeSound => _scrapeSource;

    /// <summary>Whether the car is scraping along something now.</summary>
    public bool IsScraping => Time.Time - _scrapeTime <= SCRAPE_HOLD_SECONDS;

    protected override void Awake()
    {
        // In the world, not on the car: what a hit throws stays where the car touched.
        _holder = new SceneObject(Runtime, "Crash Bits", null);
        _sparks = TrafficEffects.Sparks(_holder).GetComponent<ParticleSystem>();
        _bits = TrafficEffects.Bits(_holder).GetComponent<ParticleSystem>();
        _scrapeSparks = TrafficEffects.ScrapeSparks(_holder).GetComponent<ParticleSystem>();
        _scrapeSource = AddComponent<AudioSource>();
        _scrapeSource.Clip = Sounds.Scrape;
        _scrapeSource.Loop = true;
    }

    protected override void OnDestroy()
    {
        _holder?.Destroy();
        _holder = null;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Landing on the road is no hit.
        if (collision.Contacts.Length == 0 || collision.IsFloor)
            return;
        var contact = collision.Contacts[0];
        _contact = contact.Point;
        _contactTime = Time.Time;
        // A glance may touch for a single step: it scrapes from where it began.
        if (IsScrape(collision.RelativeVelocity, contact.Normal))
            NoteScrape(contact.Point, contact.Normal, collision.RelativeVelocity);
    }

    /// <summary>Whether a touch sliding at <paramref name="relativeVelocity"/> over a surface facing <paramref name="normal"/> scrapes: fast enough along it, and no floor.</summary>
    public static bool IsScrape(Vector3 relativeVelocity, Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-6f)
            return false;
        var n = Vector3.Normalize(normal);
        if (MathF.Abs(n.Y) > ContactPoint.FLOOR_NORMAL_Y)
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
        var change = v - _lastVelocity;
        float moved = Vector3.Distance(body.Position, _lastPosition);
        bool jumped = !_hasVelocity || moved > (v.Length() + _lastVelocity.Length()) * Time.DeltaTime + JUMP_METRES;
        _lastVelocity = v;
        _lastPosition = body.Position;
        _hasVelocity = true;
        float dt = Time.DeltaTime;
        // A respawn or a placed car jumps to its place: that is not a knock.
        float beyondDriving = jumped ? 0f : Math.Max(0f, change.Length() - DRIVING_DECELERATION * dt);
        _knock = _knock * MathF.Exp(-dt / KNOCK_SECONDS) + beyondDriving;
        Scrape(body);
        if (_knock < KNOCK_DELTA_V)
        {
            _thrown = false;
            return;
        }
        (Camera ?? GameController.Instance?.VehicleCamera)?.Shake((_knock - KNOCK_DELTA_V) / (FULL_SHAKE_DELTA_V - KNOCK_DELTA_V));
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

    // Keeps the scrape going while the car slides along what it touches, and its sparks and sound with it.
    private void Scrape(Rigidbody body)
    {
        _touches.Clear();
        Runtime.Physics.GetTouches(body, _touches);
        float fastest = 0f;
        foreach (var t in _touches)
        {
            if (t.IsFloor || !IsScrape(t.RelativeVelocity, t.Normal))
                continue;
            float slide = Slide(t.RelativeVelocity, t.Normal).Length();
            if (slide <= fastest)
                continue;
            fastest = slide;
            NoteScrape(t.Point, t.Normal, t.RelativeVelocity);
        }
        if (_scrapeSparks is not { } sparks || _scrapeSource is not { } sound)
            return;
        if (!IsScraping)
        {
            if (sparks.IsPlaying)
                sparks.Stop(false);
            if (sound.IsPlaying)
                sound.Stop();
            return;
        }
        sparks.Transform.Position = _scrapeAt;
        var along = _scrapeSlide.LengthSquared() > 1e-6f ? Vector3.Normalize(_scrapeSlide) : Vector3.Zero;
        var fly = along + _scrapeNormal * SPARK_LIFT + Vector3.UnitY * SPARK_LIFT;
        sparks.EmitDirection = fly.LengthSquared() > 1e-6f ? Vector3.Normalize(fly) : Vector3.UnitY;
        if (!sparks.IsPlaying)
            sparks.Play(false);
        float share = Math.Clamp((_scrapeSlide.Length() - SCRAPE_SLIDE_SPEED) / (LOUD_SCRAPE_SPEED - SCRAPE_SLIDE_SPEED), 0f, 1f);
        sound.Volume = QUIET_SCRAPE + (1f - QUIET_SCRAPE) * share;
        sound.Pitch = LOW_SCRAPE_PITCH + (HIGH_SCRAPE_PITCH - LOW_SCRAPE_PITCH) * share;
        if (!sound.IsPlaying)
            sound.Play();
    }

    private void NoteScrape(Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        _scrapeAt = point;
        _scrapeNormal = Vector3.Normalize(normal);
        _scrapeSlide = Slide(relativeVelocity, _scrapeNormal);
        _scrapeTime = Time.Time;
    }

    private static Vector3 Slide(Vector3 relativeVelocity, Vector3 normal) =>
        relativeVelocity - Vector3.Dot(relativeVelocity, normal) * normal;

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
