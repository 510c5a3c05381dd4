namespace PatrolCity.Ads;

/// <summary>
/// What the rest of the game asks of the ad manager. Callers reach it through
/// <c>Runtime.Services.Get&lt;IAdManager&gt;()</c>, which is null while no ad manager exists, so every
/// call is safe before one is in the scene.
/// </summary>
public interface IAdManager
{
    bool IsAdActive { get; }
    void LoadInterstitial(bool displayImmediately, bool useWaitScreen);
}
