using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;

namespace PatrolCity.Engine.Scenes;

public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, SceneDefinition> _definitions = new(StringComparer.Ordinal);
    private SceneLoadOperation? _loading;
    private Scene? _building;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad", activated: true);
        Active = new Scene("Untitled", activated: true);
    }

    /// <summary>The scene of objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    public Scene Active { get; private set; }

    public bool IsLoading => _loading is not null;

    /// <summary>
    /// Real milliseconds of building a background load may take per frame; 0 builds one step per frame.
    /// The window host gives loads a budget so they finish sooner while the bar still moves.
    /// </summary>
    public double BuildBudgetMilliseconds { get; set; }

    /// <summary>Raised after a scene is activated and its objects woke.</summary>
    public event Action<Scene>? SceneActivated;

    /// <summary>Raised when a scene is asked for and starts building.</summary>
    public event Action<string>? LoadRequested;

    /// <summary>While set, built scenes wait instead of coming alive (a replay stays in its drive to the end).</summary>
    public bool HoldActivation { get; set; }

    /// <summary>Raised when a built scene is about to come alive: the old one is gone, none of the new one's objects has woken.</summary>
    public event Action<Scene>? SceneActivating;

    public IEnumerable<string> Names => _definitions.Keys;

    internal Scene SceneForNewObjects => _building ?? Active;

    public void Register(SceneDefinition definition) => _definitions[definition.Name] = definition;

    public bool Has(string name) => _definitions.ContainsKey(name);

    /// <summary>Starts building a scene over the coming frames. A second request while one is loading is refused.</summary>
    public SceneLoadOperation? LoadAsync(string name)
    {
        if (!_definitions.TryGetValue(name, out var definition))
        {
            _runtime.Log.Error($"Scene '{name}' is not registered.");
            return null;
        }
        if (_loading is not null)
        {
            _runtime.Log.Warning($"Scene '{name}' asked for while '{_loading.SceneName}' is loading; ignored.");
            return null;
        }
        var target = new Scene(name, activated: false);
        _loading = new SceneLoadOperation
        {
            SceneName = name,
            Target = target,
            Steps = definition.Build(_runtime).GetEnumerator(),
        };
        LoadRequested?.Invoke(name);
        return _loading;
    }

    /// <summary>Loads a scene in one go at the end of this frame.</summary>
    public SceneLoadOperation? Load(string name)
    {
        var op = LoadAsync(name);
        if (op is null)
            return null;
        while (!op.Built)
            BuildStep(op);
        return op;
    }

    /// <summary>Builds and activates a scene at once (the start scene, tests).</summary>
    public Scene LoadNow(string name)
    {
        var op = Load(name) ?? throw new InvalidOperationException($"Scene '{name}' cannot be loaded.");
        Activate(op);
        return Active;
    }

    /// <summary>Runs at the end of each frame: one build step, or the switch once activation is allowed.</summary>
    internal void Advance()
    {
        var op = _loading;
        if (op is null)
            return;
        if (!op.Built)
        {
            long start = RealTime.Now();
            do
                BuildStep(op);
            while (!op.Built && RealTime.MillisecondsSince(start) < BuildBudgetMilliseconds);
            return;
        }
        if (op.AllowSceneActivation && !HoldActivation)
            Activate(op);
    }

    private void BuildStep(SceneLoadOperation op)
    {
        _building = op.Target;
        try
        {
            if (op.Steps!.MoveNext())
            {
                op.Progress = Math.Clamp(op.Steps.Current, 0f, 1f) * SceneLoadOperation.READY_PROGRESS;
            }
            else
            {
                op.Built = true;
                op.Progress = SceneLoadOperation.READY_PROGRESS;
            }
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"Building scene '{op.SceneName}' failed: {e}");
            op.Built = true;
            op.Progress = SceneLoadOperation.READY_PROGRESS;
        }
        finally
        {
            _building = null;
        }
    }

    private void Activate(SceneLoadOperation op)
    {
        _loading = null;
        var old = Active;
        old.Unload();
        _runtime.Objects.FlushDestroyed();
        Active = op.Target!;
        SceneActivating?.Invoke(Active);
        Active.Activate();
        op.Progress = 1f;
        op.IsDone = true;
        SceneActivated?.Invoke(Active);
    }
}
