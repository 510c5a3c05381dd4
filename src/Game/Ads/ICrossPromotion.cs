namespace PatrolCity.Ads;

/// <summary>What the lobby asks of the cross-promotion system; reached like <see cref="App.IAdManager"/>.</summary>
public interface ICrossPromotion
{
    /// <summary>Rotates a slot once and loads the images it is about to show; screens pass no custom data.</summary>
    void RefreshBanners(int jsonFileId, int wantedSlotInt, bool forceChangeActive, List<AdJsonFileData>? customData);
    /// <summary>The advert for this offset of the slot exists and its image is loaded.</summary>
    bool IsAdReady(int jsonFileId, int wantedSlotInt, int offset);
}
