using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.Ads;

/// <summary>The pre-close screen: asks whether to quit, offers rating the game and shows three house adverts.</summary>
public sealed class PreCloseView : Component
{
    private Button? _yes;
    private Button? _no;
    private Button? _rate;
    private IAS_HandlerCanvas? _adHandler1;
    private IAS_HandlerCanvas? _adHandler2;
    private IAS_HandlerCanvas? _adHandler3;
    private Widget? _panel;
    private Widget? _advertGroup;
    private Vector2 _fullSize;
    private Vector2 _sizeWithoutAdverts;

    public void Bind(Button yes, Button no, Button rate, IAS_HandlerCanvas ad1, IAS_HandlerCanvas ad2, IAS_HandlerCanvas ad3)
    {
        (_yes, _no, _rate) = (yes, no, rate);
        (_adHandler1, _adHandler2, _adHandler3) = (ad1, ad2, ad3);
    }

    /// <summary>The panel (its two sizes) and the group of the heading and the advert places, hidden until the adverts are ready.</summary>
    public void BindLayout(Widget panel, Vector2 fullSize, Vector2 sizeWithoutAdverts, Widget advertGroup)
    {
        (_panel, _fullSize, _sizeWithoutAdverts, _advertGroup) = (panel, fullSize, sizeWithoutAdverts, advertGroup);
        ShowAdvertPlaces(false);
    }

    public bool IsVisible => Owner.ActiveSelf;

    public IEnumerable<IAS_HandlerCanvas> Adverts => new[] { _adHandler1, _adHandler2, _adHandler3 }.OfType<IAS_HandlerCanvas>();

    /// <summary>Opens the screen with the question and its buttons; the adverts join once they are ready.</summary>
    public void Show()
    {
        ShowAdvertPlaces(false);
        Owner.SetActive(true);
    }

    public void Hide()
    {
        StopAllRoutines();
        Owner.SetActive(false);
    }

    public void SetYesButtonClickListener(Action action) => Listen(_yes, action);
    public void SetNoButtonClickListener(Action action) => Listen(_no, action);
    public void SetRateButtonClickListener(Action action) => Listen(_rate, action);

    /// <summary>Reveals the three adverts together.</summary>
    public void SetIasVisible()
    {
        ShowAdvertPlaces(true);
        foreach (var ad in Adverts)
        {
            if (ad.selfImage is not null)
                ad.selfImage.Color = Color.White;
        }
    }

    protected override void OnDisable() => StopAllRoutines();

    private void ShowAdvertPlaces(bool shown)
    {
        if (_advertGroup is not null)
            _advertGroup.Alpha = shown ? 1f : 0f;
        if (_panel is not null)
            _panel.Size = shown ? _fullSize : _sizeWithoutAdverts;
    }

    private static void Listen(Button? button, Action action)
    {
        if (button is null)
            return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }
}

/// <summary>
/// The back key's last stop: when no screen on top takes the back key, it opens the pre-close screen
/// (pausing a drive), and the next back key or its no button closes it again, moving slot 1 on to
/// other adverts. Ignored while a scene loads or a paid advert is up; its yes button quits the game
/// the one way the game quits.
/// </summary>
public sealed class PreCloseController : Singleton<PreCloseController>
{
    public const int IAS_FILE = 0;
    public const int IAS_SLOT = 1;
    public static readonly int[] IAS_OFFSETS = [1, 2, 3];

    private PreCloseView? _preCloseView;

    public void Configure(PreCloseView view) => _preCloseView = view;

    public bool IsOpen => _preCloseView?.IsVisible == true;

    protected override void Start()
    {
        _preCloseView?.SetNoButtonClickListener(NoClicked);
        _preCloseView?.SetYesButtonClickListener(YesClicked);
        _preCloseView?.SetRateButtonClickListener(RateClicked);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (!input.BackPressed || Runtime.Ui.KeysTaken)
            return;
        if (LoadingController.Instance?.IsLoading == true || Runtime.Scenes.IsLoading)
            return;
        if (Runtime.Instances.Get<IAdManager>()?.IsAdActive == true)
            return;
        OnBackButtonPressed();
    }

    public void OnBackButtonPressed()
    {
        if (_preCloseView is null)
            return;
        if (_preCloseView.IsVisible)
        {
            HideWithRefreshingBanners();
            return;
        }
        _preCloseView.Show();
        StartRoutine(CheckIas());
        PauseGame();
    }

    public void HideWithRefreshingBanners()
    {
        StopAllRoutines();
        Runtime.Instances.Get<ICrossPromotion>()?.RefreshBanners(IAS_FILE, IAS_SLOT, false, null);
        _preCloseView?.Hide();
        ResumeGame();
    }

    public void PauseGame() => Runtime.Instances.Get<IGamePause>()?.PauseGame();

    public void ResumeGame() => Runtime.Instances.Get<IGamePause>()?.ResumeGame();

    public void NoClicked() => HideWithRefreshingBanners();

    public void YesClicked()
    {
        StopAllRoutines();
        Tamsel.Instance?.QuitGame();
    }

    /// <summary>Opens the app's store page; the screen stays open.</summary>
    public void RateClicked()
    {
        var page = Tamsel.Instance?.Settings.StorePage(Runtime.Services.BundleId);
        if (page is null)
        {
            Runtime.Log.Warning("The store address in the settings is not a web address.");
            return;
        }
        Runtime.Services.Links.Open(page.AbsoluteUri);
    }

    /// <summary>Reveals the three adverts once all three are ready, together or not at all.</summary>
    private IEnumerator<object?> CheckIas()
    {
        while (true)
        {
            var ias = Runtime.Instances.Get<ICrossPromotion>();
            if (ias is not null && IAS_OFFSETS.All(o => ias.IsAdReady(IAS_FILE, IAS_SLOT, o)))
            {
                _preCloseView?.SetIasVisible();
                yield break;
            }
            yield return null;
        }
    }
}
