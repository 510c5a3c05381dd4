namespace PatrolCity.Engine.Physics;

/// <summary>Code that runs inside each physics step, after the components' physics steps and before the world moves.</summary>
public interface IPhysicsStepHandler
{
    /// <summary>One step of <paramref name="dt"/> seconds is about to be simulated.</summary>
    void PhysicsStep(float dt);
}
