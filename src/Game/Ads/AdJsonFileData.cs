using MessagePack;

namespace PatrolCity.Ads;

/// <summary>One catalogue file of the cross-promotion server, as the device keeps it: its slots in the order they first appear.</summary>
[MessagePackObject]
public sealed class AdJsonFileData
{
    [Key(0)] public List<AdSlotData> slotInts = [];
}
