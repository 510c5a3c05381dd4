using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Timing;

namespace PatrolCity.Drive;

/// <summary>
/// A hidden collectible: spins until the player's car drives through it, then flashes, chimes, pays and is
/// gone for good. The popup that tells of the find waits for the flash (it pauses and silences the drive).
/// </summary>
public sealed class Bonus : Component
{
    public const float SPIN_SECONDS = 5f;
    /// <summary>Seconds from the find to the popup: the flash and the chime play out first.</summary>
    public const float POPUP_DELAY = 0.8f;

    private int _id;
    private Tween? _spin;

    public int Id => _id;

    /// <summary>What turns: the star with its light, or the whole collectible when it has no such part.</summary>
    public Transform Turning => Transform.Find(World.CityBuilder.COLLECTIBLE_TURNING) ?? Transform;

    public Bonus Configure(int id)
    {
        _id = id;
        return this;
    }

    protected override void Start()
    {
        if (Tamsel.Instance?.IsBonusGotten(_id) == true)
        {
            Remove();
            return;
        }
        // One turn about the vertical axis every 5 seconds, clockwise seen from above, forever.
        _spin = Runtime.Tweens.SpinForever(Turning, -Vector3.UnitY, SPIN_SECONDS);
    }

    public void Remove()
    {
        _spin?.Kill();
        Owner.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        bool player = other.Owner.CompareTag(GameTags.PLAYER) || other.AttachedRigidbody?.Owner.CompareTag(GameTags.PLAYER) == true;
        if (!player || !Owner.ActiveSelf)
            return;
        Remove();
        BonusFlash.Spawn(Runtime, Transform.Position, Owner.Layer);
        GameController.Instance?.GetBonus(_id, POPUP_DELAY);
    }
}
