using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Physics;

/// <summary>The runtime's physics world; steps in the fixed step of the clock.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    internal void Step(float dt)
    {
    }

    internal void Interpolate(float alpha)
    {
    }
}

/// <summary>A shape of an object that physics collides with or that acts as a trigger.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a contact callback is told.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public SceneObject Other => Collider.Owner;
}
