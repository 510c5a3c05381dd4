namespace PatrolCity.Ads;

/// <summary>
/// What the rest of the game asks of the ad manager. Callers reach it through
/// <c>Runtime.Instances.Get&lt;IAdManager&gt;()</c>, which is null while no ad manager exists, so every
/// call is safe before one is in the scene.
/// </summary>
public interface IAdManager
{
    bool IsAdActive { get; }
    /// <summary>Set when the last interstitial was closed; the loading screen clears it.</summary>
    bool IsIntClosed { get; set; }
    void LoadInterstitial(bool displayImmediately, bool useWaitScreen);
    void ShowInterstitial(bool useWaitScreen);
    void CancelInterstitial();
    void LoadPositionedBanner(bool display);
    void HideBanner(bool isOverlay);
}

/// <summary>What the lobby asks of the cross-promotion system; reached like <see cref="IAdManager"/>.</summary>
public interface ICrossPromotion
{
    /// <summary>Rotates a slot once and loads the images it is about to show; screens pass no custom data.</summary>
    void RefreshBanners(int jsonFileId, int wantedSlotInt, bool forceChangeActive, List<AdJsonFileData>? customData);
    /// <summary>The advert for this offset of the slot exists and its image is loaded.</summary>
    bool IsAdReady(int jsonFileId, int wantedSlotInt, int offset);
}
