using System.Numerics;

namespace PatrolCity.Engine.Physics;

/// <summary>One point of a contact, in world space; the normal points towards the object being told.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal)
{
    /// <summary>Normals at least this close to straight up (their Y) come from what the object stands on.</summary>
    public const float FLOOR_NORMAL_Y = 0.7f;

    /// <summary>Whether the other side is under the object here: the road, a kerb's top, a ramp.</summary>
    public bool IsFloor => Normal.Y > FLOOR_NORMAL_Y;
}
