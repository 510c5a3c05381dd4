/*
 * Toggles join through Add, and one turning on makes NotifyOn switch off the others.
 */
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.UI;

/// <summary>Keeps at most one toggle of the group on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public void Add(Toggle t)
    {
        _toggles.Add(t);
        t.Group = this;
    }

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles)
        {
            // Switching off never calls NotifyOn again, so this doesn't recurse.
            if (t != on && t.IsOn)
                t.IsOn = false;
        }
    }
}
