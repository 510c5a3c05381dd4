using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Timing;

namespace PatrolCity.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. Life cycle, in the order games expect:
/// <see cref="Awake"/> when the object is first active (registration; before any start of the scene),
/// <see cref="OnEnable"/>, <see cref="Start"/> before the first per-frame step, then every frame
/// <see cref="FixedUpdate"/> (per physics step), <see cref="Update"/> and <see cref="LateUpdate"/>;
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/> at the end. Only overridden steps cost a call.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    public Runtime Runtime => Owner.Runtime;
    public Clock Time => Owner.Runtime.Clock;
    public string Name => Owner.Name;
    public string Tag => Owner.Tag;

    internal bool Awoken;
    internal bool Started;
    internal bool Destroyed;
    internal bool EnableSent;
    internal ComponentHooks Hooks = null!;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            Owner?.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && Awoken && Owner.ActiveInHierarchy;
    public bool IsDestroyed => Destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Called on the copy after cloning from a template; references inside the template are already remapped.</summary>
    protected internal virtual void OnCloned(Component source) { }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Owner.AddComponent<T>();

    public Routine StartRoutine(IEnumerator<object?> routine) => Runtime.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    internal Component CloneShallow() => (Component)MemberwiseClone();
}
