using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Scenes;

/// <summary>A named set of root objects. Objects of a scene wake only once the scene is activated.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = [];

    internal Scene(string name, bool activated)
    {
        Name = name;
        IsActivated = activated;
    }

    public string Name { get; }
    public bool IsActivated { get; private set; }
    public bool IsUnloaded { get; private set; }

    /// <summary>All objects of the scene, roots and children, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    public IEnumerable<SceneObject> Roots => _objects.Where(o => o.Parent is null);

    public SceneObject? Find(string name) => _objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    internal void Add(SceneObject o) => _objects.Add(o);
    internal void Remove(SceneObject o) => _objects.Remove(o);

    internal void Activate()
    {
        IsActivated = true;
        foreach (var root in _objects.Where(o => o.Parent is null).ToArray())
            root.RefreshActive();
    }

    internal void Unload()
    {
        IsUnloaded = true;
        foreach (var root in _objects.Where(o => o.Parent is null).ToArray())
            root.DestroyNow();
    }

    public override string ToString() => Name;
}
