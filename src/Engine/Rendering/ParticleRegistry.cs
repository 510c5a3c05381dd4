/*
 * Keeps the enabled ParticleSystem components, which add themselves in OnEnable and remove
 * themselves in OnDisable.
 */
namespace PatrolCity.Engine.Rendering;

/// <summary>The particle systems a scene draws.</summary>
public sealed class ParticleRegistry
{
    private readonly List<ParticleSystem> _systems = [];

    /// <summary>
    /// A live view of the list, so enabling or disabling a system while looping over it breaks the
    /// loop.
    /// </summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    /// <summary>Particles alive in every system.</summary>
    public int LiveParticles
    {
        get
        {
            int n = 0;
            foreach (var s in _systems)
                n += s.ParticleCount;
            return n;
        }
    }

    internal void Add(ParticleSystem s) => _systems.Add(s);
    internal void Remove(ParticleSystem s) => _systems.Remove(s);
}
