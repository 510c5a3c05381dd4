using MessagePack;

namespace PatrolCity.Ads;

/// <summary>A numbered place in the game's screens and the adverts that rotate through it.</summary>
[MessagePackObject]
public sealed class AdSlotData
{
    /// <summary>The slot number, 1 or more.</summary>
    [Key(0)] public int slotInt;
    [Key(1)] public List<AdData> advert = [];
    /// <summary>The rotation pointer: the position in <see cref="advert"/> the choice of adverts starts from.</summary>
    [Key(2)] public int lastSlotId;
}
