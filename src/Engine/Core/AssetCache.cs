namespace PatrolCity.Engine.Core;

/// <summary>
/// Meshes, materials and textures made in code that everything one runtime builds shares (a siren's
/// halo, a smoke puff, a traffic cone, a drawn dial), each made the first time it is asked for. Each
/// runtime has its own, so two hosts never hand each other an asset; a runtime's code runs on its own
/// thread, so there is no lock.
/// </summary>
public sealed class AssetCache
{
    private readonly Dictionary<(Type, string), object> _assets = [];

    /// <summary>The <typeparamref name="T"/> named <paramref name="name"/>, made by <paramref name="make"/> on first use.</summary>
    public T Get<T>(string name, Func<T> make) where T : class
    {
        if (_assets.TryGetValue((typeof(T), name), out var found))
            return (T)found;
        var made = make();
        _assets[(typeof(T), name)] = made;
        return made;
    }
}
