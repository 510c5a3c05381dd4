namespace PatrolCity.App;

/// <summary>
/// The developer tools that take part in a drive's simulation (a scripted driver), by name: a drive's
/// recording names them so that its replay installs them again and plays out the same.
/// </summary>
public sealed class DrivingTools
{
    private readonly SortedSet<string> _names = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _names;

    public void Add(string name) => _names.Add(name);

    /// <summary>The tools of a runtime, made on first use.</summary>
    public static DrivingTools Of(Engine.Core.Runtime runtime)
    {
        if (runtime.Instances.Get<DrivingTools>() is { } tools)
            return tools;
        tools = new DrivingTools();
        runtime.Instances.Set(tools);
        return tools;
    }
}
