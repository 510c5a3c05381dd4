using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Core;

namespace PatrolCity.DevTools;

/// <summary>
/// Developer shortcuts for screenshots of the advertising screens: open the pre-close screen, or ask for
/// an interstitial, a moment after a menu or a drive is up and nothing loads.
/// </summary>
public sealed class AdShots : Component
{
    public const float DELAY_SECONDS = 2f;

    private bool _preClose;
    private bool _interstitial;
    private float _settled;
    private bool _done;

    public static void Install(Runtime runtime, bool preClose, bool interstitial)
    {
        if (!preClose && !interstitial)
            return;
        var o = new SceneObject(runtime, "Ad Shots", null);
        o.DontDestroyOnLoad();
        var shots = o.AddComponent<AdShots>();
        shots._preClose = preClose;
        shots._interstitial = interstitial;
    }

    protected override void Update()
    {
        if (_done)
            return;
        if (LoadingController.Instance?.IsLoading != false || Runtime.Scenes.IsLoading || Runtime.Scenes.Active.Name == SceneNames.START)
        {
            _settled = 0f;
            return;
        }
        _settled += Runtime.Clock.UnscaledDeltaTime;
        if (_settled < DELAY_SECONDS)
            return;
        _done = true;
        if (_preClose)
            PreCloseController.Instance?.OnBackButtonPressed();
        if (_interstitial)
            AdMob_Manager.Instance?.ShowInterstitial(false);
    }
}
