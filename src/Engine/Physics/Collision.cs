using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Physics;

/// <summary>What a contact callback is told; <see cref="Collider"/> is the other side.</summary>
public sealed class Collision
{
    /// <summary>The other side's collider.</summary>
    public required Collider Collider { get; init; }

    /// <summary>This side's collider.</summary>
    public required Collider ThisCollider { get; init; }

    /// <summary>The other side's object.</summary>
    public SceneObject Other => Collider.Owner;

    /// <summary>The other side's rigid body; null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Contact points when the touch began (empty on exit).</summary>
    public ContactPoint[] Contacts { get; init; } = [];

    /// <summary>Velocity of this side relative to the other at the first contact point, before the step that made the touch.</summary>
    public Vector3 RelativeVelocity { get; init; }

    /// <summary>Sum of the normal impulses of the contact points, in newton-seconds.</summary>
    public float ImpulseMagnitude { get; init; }

    /// <summary>Whether every contact point is on what this side stands on (a landing, the road), so no hit.</summary>
    public bool IsFloor => Contacts.Length > 0 && Array.TrueForAll(Contacts, static c => c.IsFloor);
}
