namespace PatrolCity.Engine.Core;

/// <summary>
/// The single instances of one runtime, keyed by the type they are reached by: the game's
/// single-instance components, services reached by their interface (the ad manager), the player's
/// vehicle, the city layout of the running scene, what the command line asked at start-up. Each
/// runtime has its own, so two headless hosts in one test run never see each other's. A component
/// that has been destroyed is never returned.
/// </summary>
public sealed class InstanceRegistry
{
    private readonly Dictionary<Type, object> _instances = [];

    /// <summary>The instance registered as <typeparamref name="T"/>, or null while none is (or it was destroyed).</summary>
    public T? Get<T>() where T : class =>
        _instances.TryGetValue(typeof(T), out var o) && IsLive(o) ? (T)o : null;

    /// <summary>
    /// Registers <paramref name="instance"/> as <typeparamref name="T"/> unless another live one already
    /// is; true when <paramref name="instance"/> is the registered one afterwards.
    /// </summary>
    public bool TryAdd<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (_instances.TryGetValue(typeof(T), out var existing) && IsLive(existing))
            return ReferenceEquals(existing, instance);
        _instances[typeof(T)] = instance;
        return true;
    }

    /// <summary>Makes <paramref name="instance"/> the one registered as <typeparamref name="T"/>; null removes any.</summary>
    public void Set<T>(T? instance) where T : class
    {
        if (instance is null)
            _instances.Remove(typeof(T));
        else
            _instances[typeof(T)] = instance;
    }

    /// <summary>Removes <paramref name="instance"/> if it is the one registered as <typeparamref name="T"/>.</summary>
    public void Remove<T>(T instance) where T : class
    {
        if (_instances.TryGetValue(typeof(T), out var existing) && ReferenceEquals(existing, instance))
            _instances.Remove(typeof(T));
    }

    /// <summary>Returns and removes the instance registered as <typeparamref name="T"/> (a one-time request).</summary>
    public T? Take<T>() where T : class
    {
        var found = Get<T>();
        _instances.Remove(typeof(T));
        return found;
    }

    private static bool IsLive(object o) => o is not Component c || !c.IsDestroyed;
}
