using System.Numerics;
using PatrolCity.Content;
using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;

namespace PatrolCity.Drive;

/// <summary>On the player's car: a crash thump for every hard knock, louder the harder it is.</summary>
public sealed class ImpactAudio : Component
{
    /// <summary>Closing speed (along the contact's normal) in metres per second below which a touch makes no sound.</summary>
    public const float QUIET_IMPACT = 2f;
    /// <summary>Closing speed at which the thump is at full loudness.</summary>
    public const float LOUD_IMPACT = 14f;

    private AudioSource? _source;
    private int _variant;

    protected override void Awake() => _source = AddComponent<AudioSource>();

    protected override void OnCollisionEnter(Collision collision)
    {
        // The road is no knock; along a wall only the closing speed knocks, the slide is the scrape's.
        if (collision.Contacts.Length == 0 || collision.IsFloor)
            return;
        float speed = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, collision.Contacts[0].Normal));
        if (_source is null || speed < QUIET_IMPACT)
            return;
        _source.Volume = Math.Clamp((speed - QUIET_IMPACT) / (LOUD_IMPACT - QUIET_IMPACT), 0.15f, 1f);
        _source.PlayOneShot(Sounds.Hit(_variant++));
    }
}
