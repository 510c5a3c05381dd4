using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and its siblings read their amount.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step.</summary>
    Force,
    /// <summary>A change of velocity in metres per second (or radians per second for torque), whatever the mass.</summary>
    VelocityChange,
    /// <summary>Newton-seconds, applied at once.</summary>
    Impulse,
    /// <summary>Metres per second squared, whatever the mass.</summary>
    Acceleration,
}

/// <summary>One point of a contact, in world space; the normal points towards the object being told.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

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
}

/// <summary>Result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    /// <summary>World point where the ray or sphere touched.</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the point, facing the caster.</summary>
    public Vector3 Normal;

    /// <summary>Distance travelled along the cast direction, in metres.</summary>
    public float Distance;

    /// <summary>The collider that was hit.</summary>
    public Collider Collider;

    /// <summary>The rigid body the collider belongs to; null for static colliders.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The object of the collider (its Tag gives the tag).</summary>
    public readonly SceneObject Object => Collider.Owner;
}
