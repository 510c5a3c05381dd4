namespace PatrolCity.Engine.Core;

/// <summary>
/// Keeps the live components of a runtime, runs their per-frame steps, queues start steps and defers
/// destruction to the end of the frame. A step that throws is logged as an error and the frame goes on,
/// so one faulty component never stops the game.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly Runtime _runtime;
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _fixedUpdaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly List<Component> _appListeners = [];
    private readonly Queue<Component> _startQueue = new();
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _scratch = [];

    internal ObjectRegistry(Runtime runtime) => _runtime = runtime;

    public int ComponentCount { get; private set; }

    internal void Register(Component c)
    {
        ComponentCount++;
        if (c.Hooks.Update) _updaters.Add(c);
        if (c.Hooks.FixedUpdate) _fixedUpdaters.Add(c);
        if (c.Hooks.LateUpdate) _lateUpdaters.Add(c);
        if (c.Hooks.Pause || c.Hooks.Quit) _appListeners.Add(c);
    }

    internal void Unregister(Component c)
    {
        ComponentCount--;
        // Removal from the step lists is lazy: destroyed components are skipped and swept each frame.
    }

    internal void QueueStart(Component c) => _startQueue.Enqueue(c);

    internal void DestroyLater(SceneObject o)
    {
        if (!o.IsDestroyed && !_destroyQueue.Contains(o))
            _destroyQueue.Add(o);
    }

    /// <summary>Runs start steps that are owed; a component started this way runs its first update in the same frame.</summary>
    internal void RunStarts()
    {
        int guard = _startQueue.Count + 10000;
        while (_startQueue.Count > 0 && guard-- > 0)
        {
            var c = _startQueue.Dequeue();
            // One disabled before its start is queued again when it is enabled.
            if (c.Started || c.Destroyed || !c.IsActiveAndEnabled)
                continue;
            c.Started = true;
            Invoke(c, static x => x.Start(), "Start");
        }
    }

    internal void RunFixedUpdate() => RunStep(_fixedUpdaters, static c => c.FixedUpdate(), "FixedUpdate");
    internal void RunUpdate() => RunStep(_updaters, static c => c.Update(), "Update");
    internal void RunLateUpdate() => RunStep(_lateUpdaters, static c => c.LateUpdate(), "LateUpdate");

    internal void SendApplicationPause(bool paused)
    {
        foreach (var c in _appListeners.ToArray())
        {
            if (c.Hooks.Pause && c.IsActiveAndEnabled)
                Invoke(c, x => x.OnApplicationPause(paused), "OnApplicationPause");
        }
    }

    internal void SendApplicationQuit()
    {
        foreach (var c in _appListeners.ToArray())
        {
            if (c.Hooks.Quit && c.IsActiveAndEnabled)
                Invoke(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        }
    }

    internal void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
                o.DestroyNow();
        }
        Sweep(_updaters);
        Sweep(_fixedUpdaters);
        Sweep(_lateUpdaters);
        Sweep(_appListeners);
    }

    internal void Invoke(Component c, Action<Component> step, string stepName)
    {
        try
        {
            step(c);
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"{c.GetType().Name}.{stepName} on {c.Owner.Name}: {e}");
        }
    }

    private void RunStep(List<Component> list, Action<Component> step, string stepName)
    {
        _scratch.Clear();
        _scratch.AddRange(list);
        foreach (var c in _scratch)
        {
            if (c.Started && c.IsActiveAndEnabled)
                Invoke(c, step, stepName);
        }
        _scratch.Clear();
    }

    private static void Sweep(List<Component> list) => list.RemoveAll(static c => c.Destroyed);
}
