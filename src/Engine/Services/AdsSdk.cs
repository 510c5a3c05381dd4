using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.Engine.Services;

/// <summary>Anchor of a banner, with the ads service's numbering.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>Size of a banner in density-independent pixels; the smart banner spans the window's width.</summary>
public sealed record AdSize(int Width, int Height, bool FullWidth = false)
{
    public static readonly AdSize SmartBanner = new(320, 50, FullWidth: true);
    public static readonly AdSize MediumRectangle = new(300, 250);
}

/// <summary>What an advert request carries.</summary>
public sealed record AdRequest(bool TagForChildDirectedTreatment);

/// <summary>The advert a request was filled with: a picture, a line of text and the address a click opens.</summary>
public sealed record AdCreative(Texture2D? Picture, string Headline, string Link);

/// <summary>
/// The desktop stand-in of a phone's ads service. Adverts load after a short latency of real time and
/// fail without a network, without inventory, or by the fill rate; a filled interstitial shows as a
/// full-window advert with a close button, a banner as a rectangle at the asked place. Clicking leaves
/// the app (opens the advert's address). Events reach the caller on the main thread one frame after
/// what caused them, as a real service's callbacks do, so a key that closes an advert is not seen
/// again by the screen below in the same frame.
/// </summary>
public sealed class AdsSdk
{
    /// <summary>Default real seconds from a load request to its answer.</summary>
    public const float DEFAULT_LATENCY_SECONDS = 0.4f;
    public const string NO_FILL = "No fill";
    public const string NETWORK_ERROR = "Network Error";
    /// <summary>Drawn over every screen of the game, loading screens and popups included.</summary>
    public const int OVERLAY_SORT_ORDER = 900;

    private readonly Runtime _runtime;
    private readonly List<AdView> _loading = [];
    private readonly List<(long frame, Action raise)> _events = [];
    private readonly List<AdView> _views = [];
    private AdOverlay? _overlay;
    private float _fillRate = 1f;

    internal AdsSdk(Runtime runtime) => _runtime = runtime;

    /// <summary>Share of requests that are filled, 0..1; anything below 1 draws from the game's seeded random source.</summary>
    public float FillRate
    {
        get => _fillRate;
        set => _fillRate = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public float LatencySeconds { get; set; } = DEFAULT_LATENCY_SECONDS;

    /// <summary>Where filled adverts come from (the game's house adverts); null or a null answer is "no fill".</summary>
    public Func<AdCreative?>? Inventory { get; set; }

    /// <summary>Requests kept for tests to read; older ones are dropped, so retries over hours stay small.</summary>
    public const int KEPT_REQUESTS = 256;

    /// <summary>The latest requests, oldest first (tests count them).</summary>
    public List<(string adUnitId, AdRequest request)> Requests { get; } = [];

    /// <summary>The interstitial on screen, or null.</summary>
    public InterstitialAd? ShownInterstitial => _views.OfType<InterstitialAd>().FirstOrDefault(v => v.IsShowing);

    /// <summary>Banners on screen now.</summary>
    public IEnumerable<BannerView> ShownBanners => _views.OfType<BannerView>().Where(v => v.IsShowing);

    public InterstitialAd CreateInterstitial(string adUnitId) => Track(new InterstitialAd(this, adUnitId));

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => Track(new BannerView(this, adUnitId, size, position, null));

    /// <summary>A banner whose top-left corner is at (x, y) density-independent pixels from the window's top-left.</summary>
    public BannerView CreateBanner(string adUnitId, AdSize size, int x, int y) => Track(new BannerView(this, adUnitId, size, AdPosition.TopLeft, new Vector2(x, y)));

    /// <summary>Answers due loads and delivers queued events; the service's own object calls it every frame.</summary>
    internal void Tick()
    {
        double now = _runtime.Clock.UnscaledTime;
        for (int i = 0; i < _loading.Count; i++)
        {
            var view = _loading[i];
            if (now < view.AnswerAt)
                continue;
            _loading.RemoveAt(i--);
            if (view.Destroyed)
                continue;
            Answer(view);
        }
        long frame = _runtime.Clock.FrameCount;
        int due = 0;
        while (due < _events.Count && _events[due].frame < frame)
            due++;
        if (due == 0)
            return;
        var raise = _events.GetRange(0, due);
        _events.RemoveRange(0, due);
        foreach (var (_, action) in raise)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                _runtime.Log.Error($"Advert callback: {e}");
            }
        }
    }

    internal void Load(AdView view, AdRequest request)
    {
        EnsureOverlay();
        if (Requests.Count >= KEPT_REQUESTS)
            Requests.RemoveAt(0);
        Requests.Add((view.AdUnitId, request));
        view.AnswerAt = _runtime.Clock.UnscaledTime + Math.Max(0f, LatencySeconds);
        if (!_loading.Contains(view))
            _loading.Add(view);
    }

    internal void Raise(Action action) => _events.Add((_runtime.Clock.FrameCount, action));

    private float _coveredTimeScale = -1f;
    private float _coveredVolume;

    /// <summary>
    /// A full-window advert holds the game as a phone does while an advert is in front of it: game time
    /// stands still and the sound is off, and both come back as they were when it closes.
    /// </summary>
    internal void CoverGame(bool covered)
    {
        var clock = _runtime.Clock;
        if (covered && _coveredTimeScale < 0f)
        {
            _coveredTimeScale = clock.TimeScale;
            _coveredVolume = _runtime.Audio.MasterVolume;
            clock.TimeScale = 0f;
            _runtime.Audio.MasterVolume = 0f;
        }
        else if (!covered && _coveredTimeScale >= 0f)
        {
            clock.TimeScale = _coveredTimeScale;
            _runtime.Audio.MasterVolume = _coveredVolume;
            _coveredTimeScale = -1f;
        }
    }

    internal void Refresh() => _overlay?.Refresh(_views);

    internal void Forget(AdView view)
    {
        _views.Remove(view);
        _loading.Remove(view);
        Refresh();
    }

    internal void OpenLink(AdView view)
    {
        if (view.Creative is { } creative)
            _runtime.Services.Links.Open(creative.Link);
    }

    internal Runtime Runtime => _runtime;

    private void Answer(AdView view)
    {
        if (!_runtime.Services.NetworkReachable)
        {
            view.Failed(NETWORK_ERROR);
            return;
        }
        if (_fillRate < 1f && _runtime.Random.NextDouble() >= _fillRate)
        {
            view.Failed(NO_FILL);
            return;
        }
        AdCreative? creative = null;
        try
        {
            creative = Inventory?.Invoke();
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"Advert inventory: {e.Message}");
        }
        if (creative is null)
            view.Failed(NO_FILL);
        else
            view.Loaded(creative);
    }

    private T Track<T>(T view) where T : AdView
    {
        _views.Add(view);
        return view;
    }

    private void EnsureOverlay()
    {
        if (_overlay is { IsDestroyed: false })
            return;
        var root = new SceneObject(_runtime, "Ads Service");
        root.DontDestroyOnLoad();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = OVERLAY_SORT_ORDER;
        root.AddComponent<Widget>().Stretch();
        _overlay = root.AddComponent<AdOverlay>();
        _overlay.Bind(this);
    }
}

/// <summary>One advert of the service: loads, reports through its events, and can be destroyed.</summary>
public abstract class AdView
{
    private protected readonly AdsSdk Sdk;

    private protected AdView(AdsSdk sdk, string adUnitId)
    {
        Sdk = sdk;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public bool IsLoaded { get; private set; }
    public bool IsShowing { get; private protected set; }
    public bool Destroyed { get; private set; }
    public AdCreative? Creative { get; private set; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    internal double AnswerAt;

    public void LoadAd(AdRequest request)
    {
        if (Destroyed)
            return;
        Sdk.Load(this, request);
    }

    public void Destroy()
    {
        if (Destroyed)
            return;
        Destroyed = true;
        if (IsShowing && this is InterstitialAd)
            Sdk.CoverGame(false);
        IsShowing = false;
        Sdk.Forget(this);
    }

    /// <summary>The player clicked the advert: its address opens and the app is left.</summary>
    public virtual void Click()
    {
        if (!IsShowing)
            return;
        Sdk.OpenLink(this);
        Raise(() => OnAdLeavingApplication?.Invoke());
    }

    internal virtual void Loaded(AdCreative creative)
    {
        IsLoaded = true;
        Creative = creative;
        Raise(() => OnAdLoaded?.Invoke());
    }

    internal void Failed(string message)
    {
        IsLoaded = false;
        Creative = null;
        Raise(() => OnAdFailedToLoad?.Invoke(message));
    }

    private protected void RaiseOpening() => Raise(() => OnAdOpening?.Invoke());
    private protected void RaiseClosed() => Raise(() => OnAdClosed?.Invoke());

    private void Raise(Action action) => Sdk.Raise(() =>
    {
        if (!Destroyed)
            action();
    });
}

/// <summary>A full-window advert shown on request and closed by the player.</summary>
public sealed class InterstitialAd : AdView
{
    internal InterstitialAd(AdsSdk sdk, string adUnitId) : base(sdk, adUnitId) { }

    /// <summary>Shows the loaded advert over everything; nothing happens before it has loaded or while it is up.</summary>
    public void Show()
    {
        if (!IsLoaded || IsShowing || Destroyed)
            return;
        IsShowing = true;
        Sdk.CoverGame(true);
        Sdk.Refresh();
        RaiseOpening();
    }

    /// <summary>The player closed the advert (its close button or the back key).</summary>
    public void Close()
    {
        if (!IsShowing)
            return;
        IsShowing = false;
        Sdk.CoverGame(false);
        Sdk.Refresh();
        RaiseClosed();
    }

    /// <summary>A click leaves the app; the advert is closed when the player comes back.</summary>
    public override void Click()
    {
        if (!IsShowing)
            return;
        base.Click();
        Close();
    }
}

/// <summary>A rectangle advert at an anchor or a point; it shows itself when it loads, as the service's banners do.</summary>
public sealed class BannerView : AdView
{
    internal BannerView(AdsSdk sdk, string adUnitId, AdSize size, AdPosition position, Vector2? point) : base(sdk, adUnitId)
    {
        Size = size;
        Position = position;
        Point = point;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    /// <summary>The top-left corner in density-independent pixels, for a banner placed at a point.</summary>
    public Vector2? Point { get; }
    private bool _hidden;

    public void Show()
    {
        _hidden = false;
        if (!IsLoaded || IsShowing || Destroyed)
            return;
        IsShowing = true;
        Sdk.Refresh();
        RaiseOpening();
    }

    public void Hide()
    {
        _hidden = true;
        if (!IsShowing)
            return;
        IsShowing = false;
        Sdk.Refresh();
    }

    /// <summary>A click leaves the app; the service closes the banner when the player comes back.</summary>
    public override void Click()
    {
        if (!IsShowing)
            return;
        base.Click();
        IsShowing = false;
        Sdk.Refresh();
        RaiseClosed();
    }

    /// <summary>Where the banner sits in window pixels.</summary>
    public (Vector2 min, Vector2 size) PixelRect(int windowWidth, int windowHeight, float density)
    {
        var size = new Vector2(Size.FullWidth ? windowWidth / density : Size.Width, Size.Height) * density;
        var window = new Vector2(windowWidth, windowHeight);
        if (Point is { } p)
            return (p * density, size);
        var min = Position switch
        {
            AdPosition.Top => new Vector2((window.X - size.X) * 0.5f, 0),
            AdPosition.Bottom => new Vector2((window.X - size.X) * 0.5f, window.Y - size.Y),
            AdPosition.TopLeft => Vector2.Zero,
            AdPosition.TopRight => new Vector2(window.X - size.X, 0),
            AdPosition.BottomLeft => new Vector2(0, window.Y - size.Y),
            AdPosition.BottomRight => window - size,
            _ => (window - size) * 0.5f,
        };
        return (min, size);
    }

    internal override void Loaded(AdCreative creative)
    {
        base.Loaded(creative);
        if (!_hidden)
            Show();
    }
}
