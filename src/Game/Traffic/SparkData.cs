using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Traffic;

/// <summary>One pooled hit-spark effect.</summary>
public sealed class SparkData
{
    public SparkData(SceneObject InObj)
    {
        Obj = InObj;
        Particle = InObj.GetComponent<ParticleSystem>();
        Particle?.Stop(true);
    }

    /// <summary>The effect's object.</summary>
    public SceneObject Obj;

    /// <summary>Its particle system.</summary>
    public ParticleSystem? Particle;
}
