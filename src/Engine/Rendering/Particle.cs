using System.Numerics;

namespace PatrolCity.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    /// <summary>Random 0..1 picked at birth, for per-particle variety in drawing.</summary>
    public float Seed;
    public Color Color;
}
