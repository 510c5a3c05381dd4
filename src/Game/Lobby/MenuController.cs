using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Timing;
using PatrolCity.Engine.UI;

namespace PatrolCity.Lobby;

/// <summary>The main menu: Play opens the garage, Settings the settings, Rate the store page, Quit ends the game; it hosts a house advert slot.</summary>
public sealed class MenuController : Component
{
    public const int IAS_FILE = 0;
    public const int IAS_SLOT = 2;

    private MenuView? _menuView;
    private Image? _iasHandler;
    private Routine? _iasCheck;

    public void Configure(MenuView view, Image? iasHandler)
    {
        _menuView = view;
        _iasHandler = iasHandler;
    }

    protected override void Start()
    {
        if (LoadingController.Instance?.IsGarageLoaded == true)
        {
            Play();
            return;
        }
        LobbyStateController.Instance?.ShowMenu();
        ShowView();
    }

    public void ShowView()
    {
        Runtime.Instances.Get<IAdManager>()?.CancelInterstitial();
        _menuView?.Show();
        var crossPromotion = Runtime.Instances.Get<ICrossPromotion>();
        crossPromotion?.RefreshBanners(IAS_FILE, IAS_SLOT, false, null);
        // The house advert tile only stands in the menu when there is a cross-promotion to fill it.
        _iasHandler?.Owner.SetActive(crossPromotion is not null);
        StopRoutine(_iasCheck);
        _iasCheck = StartRoutine(CheckHouseAdvert());
    }

    public void Play()
    {
        LobbyStateController.Instance?.ShowGarage();
        _menuView?.Hide();
        _menuView?.DisableCanvas();
    }

    public void GoToSettings()
    {
        LobbyStateController.Instance?.ShowSettings();
        _menuView?.Hide();
    }

    /// <summary>Saves and closes the game, the same way as the pre-close screen's yes.</summary>
    public void Quit() => Tamsel.Instance?.QuitGame();

    /// <summary>Opens the app's store page; the store's address is a setting, and only web addresses are opened.</summary>
    public void Rate()
    {
        var page = Tamsel.Instance?.Settings.StorePage(Runtime.Services.BundleId);
        if (page is null)
        {
            Runtime.Log.Error("The store address in the settings is not a web address.");
            return;
        }
        Runtime.Services.Links.Open(page.AbsoluteUri);
    }

    private IEnumerator<object?> CheckHouseAdvert()
    {
        while (true)
        {
            if (Runtime.Instances.Get<ICrossPromotion>()?.IsAdReady(IAS_FILE, IAS_SLOT, 0) == true)
            {
                if (_iasHandler is not null)
                    _iasHandler.Color = Color.White;
                yield break;
            }
            yield return null;
        }
    }
}
