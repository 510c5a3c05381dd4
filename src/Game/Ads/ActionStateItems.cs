using PatrolCity.Engine.Core;

namespace PatrolCity.Ads;

/// <summary>The ordered requirements of one action of the ad manager.</summary>
public sealed class ActionStateItems
{
    public List<ActionStateChecks> items = [];

    /// <summary>Copies the values into the checks in order; a count that differs is logged and only the matching checks change.</summary>
    public void UpdateItems(IReadOnlyList<bool> values)
    {
        if (values.Count != items.Count && Runtime.HasCurrent)
            Runtime.Current.Log.Warning("Invalid inItem count!");
        int n = Math.Min(values.Count, items.Count);
        for (int i = 0; i < n; i++)
            items[i].State = values[i];
    }
}
