using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Physics;

/// <summary>
/// A touch going on in the last physics step, seen from one side: the first contact point, its normal
/// (facing this side), this side's velocity relative to the other there, and the pair's normal impulse, N·s.
/// </summary>
public readonly record struct Touching(Collider Collider, Collider ThisCollider, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity, float ImpulseMagnitude)
{
    /// <summary>The other side's object.</summary>
    public SceneObject Other => Collider.Owner;

    /// <summary>Whether the other side is under this one (see <see cref="ContactPoint.IsFloor"/>).</summary>
    public bool IsFloor => Normal.Y > ContactPoint.FLOOR_NORMAL_Y;
}
