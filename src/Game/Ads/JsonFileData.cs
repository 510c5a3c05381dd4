namespace PatrolCity.Ads;

/// <summary>A catalogue file as the server sends it.</summary>
public sealed class JsonFileData
{
    public List<JsonSlotData>? slots;
    /// <summary>Accepted and not used.</summary>
    public List<JsonSlotData>? containers;
}
