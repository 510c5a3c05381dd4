/*
 * Keeps delegates in a list and calls them synchronously, without arguments or with one value in
 * the generic form. Controls expose these as their events. They call Copy in OnCloned so that a
 * clone can change its listeners without affecting its source.
 */
namespace PatrolCity.Engine.UI;

/// <summary>A list of actions run in the order they were added; copies made from a template get their own list.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _actions = [];

    public int Count => _actions.Count;
    public void AddListener(Action action) => _actions.Add(action);
    public void RemoveListener(Action action) => _actions.Remove(action);
    public void RemoveAllListeners() => _actions.Clear();

    public void Invoke()
    {
        // Iterates a snapshot, so a listener may add or remove listeners; such changes take effect
        // from the next Invoke.
        foreach (var a in _actions.ToArray())
            a();
    }

    internal UiEvent Copy()
    {
        var e = new UiEvent();
        e._actions.AddRange(_actions);
        return e;
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _actions = [];

    public void AddListener(Action<T> action) => _actions.Add(action);
    public void RemoveAllListeners() => _actions.Clear();

    public void Invoke(T value)
    {
        foreach (var a in _actions.ToArray())
            a(value);
    }

    /// <summary>
    /// Copies the list but shares the delegates, so captured objects are still those of the source.
    /// </summary>
    internal UiEvent<T> Copy()
    {
        var e = new UiEvent<T>();
        e._actions.AddRange(_actions);
        return e;
    }
}
