using PatrolCity.Engine.Core;

namespace PatrolCity.App;

/// <summary>
/// Base of the scene objects the game keeps one of per type, reached by type through <see cref="Instance"/>.
/// The object registers when it wakes, before any start step of its scene. A second object of a type
/// that is already registered is not registered: its scene object is destroyed and a warning logged,
/// so the first one keeps serving. The registry is the runtime's one registry of single instances, so two test hosts never share one.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private bool _dontDestroyOnLoad = true;

    /// <summary>Keep the object across scene loads (a per-object setting).</summary>
    public bool DontDestroyOnLoadSetting
    {
        get => _dontDestroyOnLoad;
        set => _dontDestroyOnLoad = value;
    }

    /// <summary>The registered object of this type, or null.</summary>
    public static T? Instance => Runtime.HasCurrent ? Runtime.Current.Instances.Get<T>() : null;

    protected sealed override void Awake()
    {
        if (!Runtime.Instances.TryAdd((T)this))
        {
            Runtime.Log.Warning($"A second {typeof(T).Name} on {Owner.Name} was removed; the first one stays.");
            Owner.Destroy();
            return;
        }
        if (_dontDestroyOnLoad)
            Owner.DontDestroyOnLoad();
        OnAwake();
    }

    protected sealed override void OnDestroy()
    {
        Runtime.Instances.Remove((T)this);
        OnDestroyed();
    }

    /// <summary>Creation step of the derived type, after registration.</summary>
    protected virtual void OnAwake() { }

    protected virtual void OnDestroyed() { }
}
