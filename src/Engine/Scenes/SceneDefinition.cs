using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Scenes;

/// <summary>
/// Builds a scene in code, step by step: each yielded value is the share of the work done (0..1), so
/// that a loading screen shows real progress. Objects made during a step belong to the scene being built.
/// </summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }

    public abstract IEnumerable<float> Build(Runtime runtime);
}
