using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Physics;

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
