namespace PatrolCity.App;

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
