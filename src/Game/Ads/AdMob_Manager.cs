using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Services;
using PatrolCity.Engine.Timing;

namespace PatrolCity.Ads;

/// <summary>
/// The one object through which the game shows paid adverts: one interstitial and one banner at a time,
/// over the ads service. Callers ask at any moment (load, show when ready, show now, hide, cancel); a
/// state machine of flags keeps track of what the service is doing, retries failed loads every 2 s of
/// game time while the network is reachable, hides the banner under an interstitial and restores it
/// afterwards, can put a wait screen under an interstitial, and reports failures and clicks.
/// </summary>
public sealed class AdMob_Manager : Component, IAdManager
{
    public const string LOG_PREFIX = "AdMobManager ";
    public const string LOAD_INTERSTITIAL = "LoadInterstitial";
    public const string SHOW_INTERSTITIAL = "ShowInterstitial";
    public const string PLACEHOLDER_AD_UNIT = "ca-app-pub-xxxxxxxxxxxxxxxx/xxxxxxxxxx";
    public const string ANALYTICS_CATEGORY = "AdMob";
    public const string CLIENT_ID_LABEL = "CLIENT_ID";
    /// <summary>Game seconds between a failed load and the next try.</summary>
    public const float RETRY_SECONDS = 2f;
    /// <summary>Real seconds the wait screen stays while an interstitial is up, and the grace after it.</summary>
    public const float WAIT_SCREEN_HOLD_SECONDS = 3f;
    public const float WAIT_SCREEN_GRACE_SECONDS = 0.5f;
    /// <summary>Half the medium rectangle, in density-independent pixels.</summary>
    public const int MEDIUM_RECTANGLE_HALF_WIDTH = 150;
    public const int MEDIUM_RECTANGLE_HALF_HEIGHT = 125;

    // Settings (the scene supplies the real values).
    /// <summary>Master switch: when false every load, show, cancel and destroy does nothing.</summary>
    public bool EnableAdMob = true;
    /// <summary>Write every debug line, not only the forced ones.</summary>
    public bool DebugLogging;
    /// <summary>Passed on every request as the child-directed-treatment tag.</summary>
    public bool TagForChildDirectedTreatment;
    public string InterstitialId = PLACEHOLDER_AD_UNIT;
    public string BannerId = PLACEHOLDER_AD_UNIT;
    public BannerAdTypeList BannerAdType = BannerAdTypeList.Default;
    /// <summary>Only makes the start-up warning line appear.</summary>
    public bool EnableTestMode;
    /// <summary>Load an interstitial (not shown) at start-up.</summary>
    public bool IntLoadOnStart;
    /// <summary>Load the next interstitial as soon as one is closed.</summary>
    public bool IntAutoReload;
    /// <summary>Load a smart banner at start-up.</summary>
    public bool BannerLoadOnStart;
    /// <summary>Show that start-up banner as soon as it has loaded.</summary>
    public bool BannerShowOnStart;
    public AdPosition BannerLoadOnStartPos = AdPosition.Top;
    /// <summary>Allows the wait screen when a caller asks for it.</summary>
    public bool UseInterstitialWaitScreen = true;
    /// <summary>Full-window overlay switched on under a delayed interstitial.</summary>
    public SceneObject? InterstitialWaitScreen;
    /// <summary>Real seconds the wait screen shows before the interstitial.</summary>
    public float InterstitialWaitTime = 1f;

    private bool _inert;

    // State.
    public bool IntIsReady { get; set; }
    public bool IntIsLoading { get; set; }
    public bool IntIsVisible { get; set; }
    public bool IntWantedVisible { get; set; }
    public bool IsIntClosed { get; set; }
    public bool BannerIsReady { get; set; }
    public bool BannerIsLoaded { get; set; }
    public bool BannerIsLoading { get; set; }
    public bool BannerIsVisible { get; set; }
    public bool BannerWantedVisible { get; set; }
    public AdSize? BannerInMemoryType { get; set; }
    public AdPosition BannerInMemoryLayout { get; set; } = AdPosition.Top;
    public int BannerOverlayDepth { get; set; }
    public bool BannerPrevState { get; set; }
    public BannerView? AdMobBanner { get; set; }
    public InterstitialAd? AdMobInterstitial { get; set; }
    public Dictionary<string, ActionStateItems> ActionState { get; set; } = [];

    public bool IsAdActive => IntIsVisible || BannerIsVisible;

    /// <summary>The ad manager of the running game, or null.</summary>
    public static AdMob_Manager? Instance => Runtime.HasCurrent ? Runtime.Current.Instances.Get<AdMob_Manager>() : null;

    private AdsSdk Sdk => Runtime.Services.Ads;

    protected override void Awake()
    {
        if (!Runtime.Instances.TryAdd(this))
        {
            _inert = true;
            DebugLog("You have duplicate AdMob_Manager scripts in your scene! Admob might not work as expected!");
            return;
        }
        SetupRequirements();
        // Paid adverts are filled with the makers' house adverts from the cross-promotion server;
        // without one there is nothing to show and nothing worth retrying.
        if (string.IsNullOrEmpty(Runtime.Services.CrossPromotionAddress))
            EnableAdMob = false;
        if (!EnableAdMob)
        {
            DebugLog("AdMob is NOT enabled! No adverts will be triggered!", true);
            return;
        }
        // Only a working manager is offered to the game's screens, so none of them waits for an advert that cannot come.
        Runtime.Instances.TryAdd<IAdManager>(this);
        if (EnableTestMode)
            DebugLog("This build has admob set to debug mode! Remember to disable before release!", true);
        if (TagForChildDirectedTreatment)
            DebugLog("Ads for this game are being tagged for child directed treatment!", true);
        if (IntLoadOnStart)
            LoadInterstitial(false, false);
        if (BannerLoadOnStart)
            LoadBanner(AdSize.SmartBanner, BannerLoadOnStartPos, BannerShowOnStart);
    }

    protected override void OnDestroy()
    {
        if (_inert)
            return;
        Runtime.Instances.Remove<IAdManager>(this);
        Runtime.Instances.Remove(this);
    }

    // ---- Requirement checks ----

    public void SetupRequirements()
    {
        ActionState[LOAD_INTERSTITIAL] = new ActionStateItems
        {
            items =
            [
                new ActionStateChecks(!IntIsLoading, "Already loading!"),
                new ActionStateChecks(!IntIsReady, "Already ready!"),
                new ActionStateChecks(!IntIsVisible, "Already visible!"),
            ],
        };
        ActionState[SHOW_INTERSTITIAL] = new ActionStateItems
        {
            items = [new ActionStateChecks(!IntIsVisible, "Already visible!")],
        };
    }

    /// <summary>True when every check holds; otherwise logs the first unmet one.</summary>
    public bool CanPerformAction(string ActionName, IReadOnlyList<ActionStateChecks> checks)
    {
        foreach (var check in checks)
        {
            if (!check.State)
            {
                DebugLog(ActionName + " failed - " + check.LogMessage);
                return false;
            }
        }
        return true;
    }

    public AdRequest GenerateAdRequest() => new(TagForChildDirectedTreatment);

    public void DebugLog(string Message, bool IgnoreDebugSetting = false)
    {
        if (DebugLogging || IgnoreDebugSetting)
            Runtime.Log.Info(LOG_PREFIX + Message);
    }

    // ---- Interstitials ----

    public void LoadInterstitial(bool DisplayImmediately, bool UseWaitScreen)
    {
        if (!EnableAdMob || _inert)
            return;
        DebugLog(LOAD_INTERSTITIAL + " called - DisplayImmediately: " + TrueFalse(DisplayImmediately));
        var checks = ActionState[LOAD_INTERSTITIAL];
        checks.UpdateItems([!IntIsLoading, !IntIsReady, !IntIsVisible]);
        if (CanPerformAction(LOAD_INTERSTITIAL, checks.items))
        {
            IntWantedVisible = DisplayImmediately;
            IntIsLoading = true;
            AdMobInterstitial?.Destroy();
            var ad = Sdk.CreateInterstitial(InterstitialId);
            AdMobInterstitial = ad;
            ad.OnAdLoaded += () => { if (AdMobInterstitial == ad) OnReceiveInterstitial(); };
            ad.OnAdFailedToLoad += message => { if (AdMobInterstitial == ad) OnFailedReceiveInterstitial(message); };
            ad.OnAdOpening += () => { if (AdMobInterstitial == ad) OnInterstitialVisible(); };
            ad.OnAdClosed += () => { if (AdMobInterstitial == ad) OnInterstitialHidden(); };
            ad.OnAdLeavingApplication += () => { if (AdMobInterstitial == ad) OnInterstitialClick(); };
            ad.LoadAd(GenerateAdRequest());
        }
        else if (DisplayImmediately)
        {
            ShowInterstitial(UseWaitScreen);
        }
    }

    /// <summary>The forced form keeps show and load from calling each other in a loop.</summary>
    public void LoadInterstitial(bool DisplayImmediately, bool UseWaitScreen, bool ForcedInternalCall)
    {
        if (!ForcedInternalCall)
        {
            LoadInterstitial(DisplayImmediately, UseWaitScreen);
            return;
        }
        LoadInterstitial(false, UseWaitScreen);
        if (EnableAdMob && !_inert)
            IntWantedVisible = DisplayImmediately;
    }

    public void ShowInterstitial(bool UseWaitScreen)
    {
        if (!EnableAdMob || _inert)
            return;
        DebugLog(SHOW_INTERSTITIAL + " called");
        var checks = ActionState[SHOW_INTERSTITIAL];
        checks.UpdateItems([!IntIsVisible]);
        if (!CanPerformAction(SHOW_INTERSTITIAL, checks.items))
            return;
        if (!IntIsReady)
        {
            LoadInterstitial(true, UseWaitScreen, true);
            return;
        }
        if (UseWaitScreen && UseInterstitialWaitScreen)
        {
            if (InterstitialWaitScreen is not null)
            {
                StartRoutine(ShowInterstitialAfterDelay());
                return;
            }
            DebugLog("The interstitial wait screen is enabled but no wait screen object is set; the interstitial will not be delayed!", true);
        }
        AdMobInterstitial?.Show();
    }

    public void CancelInterstitial()
    {
        if (!EnableAdMob || _inert)
            return;
        IntWantedVisible = false;
        DebugLog("Cancelling interstitial!");
    }

    public void DestroyInterstitial()
    {
        if (!EnableAdMob || _inert || AdMobInterstitial is null)
            return;
        IntIsReady = false;
        IntIsLoading = false;
        IntIsVisible = false;
        IntWantedVisible = false;
        AdMobInterstitial.Destroy();
        AdMobInterstitial = null;
        DebugLog("Destroying interstitial!");
    }

    public void OnReceiveInterstitial()
    {
        IntIsReady = true;
        IntIsLoading = false;
        if (IntWantedVisible)
            ShowInterstitial(false);
    }

    public void OnFailedReceiveInterstitial(string message)
    {
        IntIsReady = false;
        IntIsLoading = false;
        DebugLog("Interstitial failed to load - Error: " + message);
        GoogleAnalytics.Instance?.LogEvent(ANALYTICS_CATEGORY, "Interstitial Load Failure", "Error: " + message, 0);
        if (Runtime.Services.NetworkReachable)
            StartRoutine(RetryInterstitialLoad());
    }

    public void OnInterstitialVisible()
    {
        IntIsVisible = true;
        IsIntClosed = false;
        HideBanner(true);
    }

    public void OnInterstitialHidden()
    {
        IntIsReady = false;
        IntIsVisible = false;
        IsIntClosed = true;
        if (IntAutoReload)
            LoadInterstitial(false, false);
    }

    public void OnInterstitialClick() =>
        GoogleAnalytics.Instance?.LogEvent(ANALYTICS_CATEGORY, "Interstitial Clicked", CLIENT_ID_LABEL, 0);

    // ---- Banners ----

    /// <summary>The main form: reuse a loaded banner, or build a new view of this size and anchor.</summary>
    public void LoadBanner(AdSize AdType, AdPosition AdLayout, bool DisplayImmediately) =>
        LoadBanner(AdType, AdLayout, null, DisplayImmediately);

    public void LoadBanner(int Width, int Height, AdPosition AdLayout, bool DisplayImmediately) =>
        LoadBanner(new AdSize(Width, Height), AdLayout, DisplayImmediately);

    /// <summary>A banner whose top-left corner is at (XPos, YPos) density-independent pixels.</summary>
    public void LoadBanner(AdSize AdType, int XPos, int YPos, bool DisplayImmediately) =>
        LoadBanner(AdType, AdPosition.TopLeft, (XPos, YPos), DisplayImmediately);

    public void LoadBanner(int Width, int Height, int XPos, int YPos, bool DisplayImmediately) =>
        LoadBanner(new AdSize(Width, Height), XPos, YPos, DisplayImmediately);

    /// <summary>Reloads the remembered banner; the forced form loads hidden and then sets what is wanted.</summary>
    public void LoadBanner(bool DisplayImmediately, bool ForcedInternalCall)
    {
        // No size is remembered when a show request comes before any banner was asked for: the start-up banner's size stands in.
        var size = BannerInMemoryType ?? AdSize.SmartBanner;
        if (!ForcedInternalCall)
        {
            LoadBanner(size, BannerInMemoryLayout, DisplayImmediately);
            return;
        }
        LoadBanner(size, BannerInMemoryLayout, false);
        if (EnableAdMob && !_inert)
            BannerWantedVisible = DisplayImmediately;
    }

    /// <summary>A medium rectangle centred on the ad area, or at the top-left corner when the area is too narrow for it.</summary>
    public void LoadPositionedBanner(bool display)
    {
        var adPoint = Tamsel.Instance?.AdPoint ?? System.Numerics.Vector2.Zero;
        int x = 0, y = 0;
        if (adPoint.X > MEDIUM_RECTANGLE_HALF_WIDTH)
        {
            x = DisplayMetricsAndroid.AdX - MEDIUM_RECTANGLE_HALF_WIDTH;
            y = DisplayMetricsAndroid.AdY - MEDIUM_RECTANGLE_HALF_HEIGHT;
        }
        LoadBanner(AdSize.MediumRectangle, x, y, display);
    }

    public void ShowBanner(bool ForceShow)
    {
        if (!EnableAdMob || _inert || BannerIsVisible)
            return;
        DebugLog("ShowBanner called");
        if (BannerOverlayDepth <= 0 || ForceShow)
        {
            BannerWantedVisible = true;
        }
        else
        {
            BannerOverlayDepth--;
            if (BannerOverlayDepth > 0)
                return;
            BannerWantedVisible = BannerPrevState;
            DebugLog("Banner wanted set to prev state: " + TrueFalse(BannerWantedVisible));
            if (!BannerWantedVisible)
                return;
        }
        if (!BannerIsReady)
            LoadBanner(true, true);
        else if (BannerAdType == BannerAdTypeList.Default)
            AdMobBanner?.Show();
    }

    /// <summary>Hides the banner; an overlay (an interstitial) remembers what was wanted, to restore it later.</summary>
    public void HideBanner(bool IsOverlay)
    {
        if (_inert || (!EnableAdMob && !BannerIsVisible))
            return;
        if (IsOverlay)
        {
            if (BannerOverlayDepth == 0)
                BannerPrevState = BannerWantedVisible;
            BannerOverlayDepth++;
        }
        DebugLog("Hiding banner!");
        BannerIsVisible = false;
        BannerWantedVisible = false;
        if (BannerAdType == BannerAdTypeList.Default)
            AdMobBanner?.Hide();
    }

    public void DestroyBanner()
    {
        if (!EnableAdMob || _inert || AdMobBanner is null)
            return;
        BannerIsReady = false;
        BannerIsLoading = false;
        BannerIsVisible = false;
        BannerWantedVisible = false;
        BannerInMemoryType = null;
        BannerInMemoryLayout = AdPosition.Top;
        DebugLog("Destroying banner!");
        if (BannerAdType == BannerAdTypeList.Default)
            AdMobBanner.Destroy();
        AdMobBanner = null;
    }

    public void OnReceiveBanner()
    {
        BannerIsReady = true;
        BannerIsLoading = false;
        BannerIsLoaded = true;
        DebugLog("New banner loaded!");
        if (BannerWantedVisible)
            ShowBanner(false);
        else
            HideBanner(false);
    }

    public void OnFailReceiveBanner(string message)
    {
        BannerIsReady = false;
        BannerIsLoaded = false;
        BannerIsLoading = false;
        DebugLog("Banner failed to load - Error: " + message);
        GoogleAnalytics.Instance?.LogEvent(ANALYTICS_CATEGORY, "Banner Load Failure", "Error: " + message, 0);
        if (Runtime.Services.NetworkReachable)
            StartRoutine(RetryBannerLoad());
    }

    public void OnBannerVisible()
    {
        BannerIsVisible = true;
        if (!BannerWantedVisible)
            HideBanner(false);
    }

    public void OnBannerHidden()
    {
        BannerIsVisible = false;
        BannerIsLoaded = false;
    }

    public void OnBannerClick() =>
        GoogleAnalytics.Instance?.LogEvent(ANALYTICS_CATEGORY, "Banner Clicked", CLIENT_ID_LABEL, 0);

    // ---- Routines ----

    /// <summary>The wait screen, then the interstitial; the screen stays while the advert is up, for at most 3 s and a grace.</summary>
    private IEnumerator<object?> ShowInterstitialAfterDelay()
    {
        InterstitialWaitScreen?.SetActive(true);
        yield return new WaitRealSeconds(InterstitialWaitTime);
        AdMobInterstitial?.Show();
        float timer = 0f;
        while (IntIsReady && timer < WAIT_SCREEN_HOLD_SECONDS)
        {
            timer += Runtime.Clock.UnscaledDeltaTime;
            yield return null;
        }
        CancelInterstitial();
        if (IntIsReady)
            yield return new WaitRealSeconds(WAIT_SCREEN_GRACE_SECONDS);
        InterstitialWaitScreen?.SetActive(false);
    }

    private IEnumerator<object?> RetryInterstitialLoad()
    {
        yield return new WaitSeconds(RETRY_SECONDS);
        DebugLog("Retrying interstitial load!");
        if (!IntIsLoading)
            LoadInterstitial(IntWantedVisible, false);
    }

    private IEnumerator<object?> RetryBannerLoad()
    {
        yield return new WaitSeconds(RETRY_SECONDS);
        DebugLog("Retrying banner load!");
        if (!BannerIsLoading)
            LoadBanner(BannerInMemoryType ?? AdSize.SmartBanner, BannerInMemoryLayout, BannerWantedVisible);
    }

    // ---- Helpers ----

    private void LoadBanner(AdSize adType, AdPosition layout, (int x, int y)? point, bool displayImmediately)
    {
        if (!EnableAdMob || _inert)
            return;
        if (BannerIsLoaded)
        {
            BannerIsLoading = true;
            BannerWantedVisible = displayImmediately;
            ShowBanner(false);
            return;
        }
        if (AdMobBanner is not null)
        {
            HideBanner(false);
            DestroyBanner();
        }
        BannerIsLoading = true;
        BannerWantedVisible = displayImmediately;
        var banner = point is { } p
            ? Sdk.CreateBanner(BannerId, adType, p.x, p.y)
            : Sdk.CreateBanner(BannerId, adType, layout);
        AdMobBanner = banner;
        banner.OnAdLoaded += () => { if (AdMobBanner == banner) OnReceiveBanner(); };
        banner.OnAdFailedToLoad += message => { if (AdMobBanner == banner) OnFailReceiveBanner(message); };
        banner.OnAdOpening += () => { if (AdMobBanner == banner) OnBannerVisible(); };
        banner.OnAdClosed += () => { if (AdMobBanner == banner) OnBannerHidden(); };
        banner.OnAdLeavingApplication += () => { if (AdMobBanner == banner) OnBannerClick(); };
        if (BannerAdType != BannerAdTypeList.Default)
            banner.Hide();
        banner.LoadAd(GenerateAdRequest());
        BannerInMemoryType = adType;
        BannerInMemoryLayout = point is null ? layout : AdPosition.TopLeft;
    }

    private static string TrueFalse(bool value) => value ? "True" : "False";
}
