/*
 * Ties components to a place in the transform tree and turns changes of activity, parent or scene
 * into component life-cycle calls. Those changes end in RefreshActive, which recomputes the cached
 * hierarchy flag from the top down and hands differences to Wake or Sleep. Wake sends Awake once,
 * then OnEnable, and queues Start with the runtime's ObjectRegistry; Sleep stops routines and
 * sends OnDisable. Destroy just queues the object, and the registry calls DestroyNow at the end of
 * the frame.
 */
using PatrolCity.Engine.Scenes;

namespace PatrolCity.Engine.Core;

/// <summary>
/// An object of a scene: a name, a tag, a layer (0..31), an active flag, a transform and components.
/// It belongs to the runtime that is current when it is made and to the scene being built or shown.
/// </summary>
public sealed class SceneObject
{
    public const string UNTAGGED = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    /// <summary>
    /// Cached by RefreshActive, so a read needs no walk up the ancestors; comparing against it
    /// shows whether components must be told of a change.
    /// </summary>
    private bool _activeInHierarchy;
    private int _layer;

    public SceneObject(string name = "Object", SceneObject? parent = null)
        : this(Runtime.Current, name, parent) { }

    public SceneObject(Runtime runtime, string name, SceneObject? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        Scene = parent?.Scene ?? runtime.Scenes.SceneForNewObjects;
        Scene.Add(this);
        // SetParent ends in OnParentChanged, which refreshes the active state; a root has no such
        // call and must refresh itself.
        if (parent is not null)
            Transform.SetParent(parent.Transform);
        else
            RefreshActive();
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = UNTAGGED;
    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    public bool IsDestroyed { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Layer index 0..31; the physics collision matrix and camera culling read it.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    public SceneObject? Parent => Transform.Parent?.Owner;
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, all its ancestors active, and its scene activated.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        // Under an inactive parent this still records the flag, which takes effect once the parent
        // becomes active.
        if (_activeSelf == active || IsDestroyed)
            return;
        _activeSelf = active;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}.");
        // Owner and Hooks must be set before Register, which reads Hooks to choose the step lists.
        // On an inactive object Awake waits until RefreshActive finds it active.
        component.Owner = this;
        component.Hooks = ComponentHooks.For(component.GetType());
        _components.Add(component);
        Runtime.Objects.Register(component);
        if (_activeInHierarchy)
            Wake(component);
        return component;
    }

    /// <summary>Removes a component at once (its disable and destroy steps run if it was awake).</summary>
    public void RemoveComponent(Component component)
    {
        if (component.Owner == this)
            RemoveComponentNow(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            // DestroyNow leaves its components in the list, so the Destroyed flag has to be tested
            // here.
            if (c is T t && !c.Destroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>First matching component on this object or a descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // In a scene not yet activated every object counts as inactive, so the active filter
        // applies only after activation; until then the search finds them all.
        if (!includeInactive && !_activeInHierarchy && Scene.IsActivated)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>Destroys the object, its children and their components at the end of the frame.</summary>
    public void Destroy() => Runtime.Objects.DestroyLater(this);

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        // Moving the root takes the whole tree along, even when this is called on a child, so
        // parent and children stay in one scene.
        var root = this;
        while (root.Parent is not null)
            root = root.Parent;
        root.MoveToScene(Runtime.Scenes.Persistent);
    }

    public override string ToString() => $"{Name} ({Tag})";

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene)
            return;
        Scene.Remove(this);
        Scene = scene;
        scene.Add(this);
        foreach (var child in Transform.Children)
            child.Owner.MoveToScene(scene);
        // The children refreshed while this object still had its old active flag; this call
        // settles the object and then them again.
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        var parentScene = Parent?.Scene;
        if (parentScene is not null && parentScene != Scene)
            MoveToScene(parentScene);
        RefreshActive();
    }

    /// <summary>
    /// Parents are settled before children, because a child reads its parent's cached flag. With a
    /// parent switched off, a child whose own flag is true still gets false here.
    /// </summary>
    internal void RefreshActive()
    {
        bool now = !IsDestroyed && _activeSelf && Scene.IsActivated && (Parent is null || Parent.ActiveInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            // Works on a copy, since life-cycle callbacks may add or remove components during the
            // loop.
            foreach (var c in _components.ToArray())
            {
                if (now)
                    Wake(c);
                else
                    Sleep(c);
            }
        }
        foreach (var child in Transform.Children.ToArray())
            child.Owner.RefreshActive();
    }

    internal void RefreshComponent(Component c)
    {
        // Nothing is sent while the object is inactive; Wake reads Enabled when it becomes active.
        if (!_activeInHierarchy || c.Destroyed)
            return;
        if (c.Enabled)
            Wake(c);
        else
            Sleep(c);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        // Children go first, from a copy, because each one detaches itself from this transform's
        // child list.
        foreach (var child in Transform.Children.ToArray())
            child.Owner.DestroyNow();
        bool wasActive = _activeInHierarchy;
        // Cleared before the callbacks, so a component added during teardown is not woken.
        _activeInHierarchy = false;
        foreach (var c in _components.ToArray())
        {
            if (wasActive)
                Sleep(c);
            // A component that never ran Awake gets no OnDestroy. An exception is logged here and
            // teardown goes on, even when RethrowComponentErrors is set.
            if (c.Awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { Runtime.Log.Error($"{c.GetType().Name}.OnDestroy on {Name}: {e}"); }
            }
            c.Destroyed = true;
            Runtime.Objects.Unregister(c);
        }
        // Must precede SetParent(null), which calls RefreshActive; without the flag the detached
        // object would look like an active root and wake its components again.
        IsDestroyed = true;
        Transform.SetParent(null);
        Scene.Remove(this);
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.Destroyed)
            return;
        if (_activeInHierarchy)
            Sleep(c);
        if (c.Awoken)
            c.OnDestroy();
        // The flag lets the registry skip the component and sweep it from its step lists at the
        // end of the frame.
        c.Destroyed = true;
        _components.Remove(c);
        Runtime.Objects.Unregister(c);
    }

    private void Wake(Component c)
    {
        if (c.Destroyed)
            return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Runtime.Objects.Invoke(c, static x => x.Awake(), "Awake");
            // Awake may have destroyed the component or deactivated the object. In the latter case
            // Awoken stays set, so the next activation goes straight to OnEnable.
            if (c.Destroyed || !_activeInHierarchy)
                return;
        }
        // EnableSent pairs each OnEnable with one OnDisable, so repeated calls to Wake or Sleep do
        // nothing more.
        if (c.Enabled && !c.EnableSent)
        {
            c.EnableSent = true;
            Runtime.Objects.Invoke(c, static x => x.OnEnable(), "OnEnable");
            if (!c.Started)
                Runtime.Objects.QueueStart(c);
        }
    }

    private void Sleep(Component c)
    {
        if (!c.EnableSent)
            return;
        // Cleared before OnDisable runs, so a nested Sleep from that callback returns at once.
        c.EnableSent = false;
        Runtime.Routines.StopAll(c);
        Runtime.Objects.Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    private void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene.IsActivated)
            return;
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
                list.Add(t);
        }
        foreach (var child in Transform.Children)
            child.Owner.Collect(list, includeInactive);
    }
}
