namespace PatrolCity.Ads;

/// <summary>How far the images of a slot are preloaded: offsets 0 to <see cref="maxPreloadedAdOffset"/>.</summary>
public sealed class AdOffsets
{
    public AdOffsets(int slotid, int maxPreloadedAdOffset)
    {
        this.slotid = slotid;
        this.maxPreloadedAdOffset = maxPreloadedAdOffset;
    }

    public int slotid;
    public int maxPreloadedAdOffset;
}
