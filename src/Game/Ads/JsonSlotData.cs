namespace PatrolCity.Ads;

/// <summary>One advert entry of a catalogue file.</summary>
public sealed class JsonSlotData
{
    /// <summary>Slot number and slot letter in one, such as "1a".</summary>
    public string? slotid;
    public long updatetime;
    public bool active;
    public string? adurl;
    public string? imgurl;
}
