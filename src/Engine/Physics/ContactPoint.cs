using System.Numerics;

namespace PatrolCity.Engine.Physics;

/// <summary>One point of a contact, in world space; the normal points towards the object being told.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);
