using PatrolCity.App;
using PatrolCity.Progression;

namespace PatrolCity.Lobby;

/// <summary>Switches the lobby between the main menu, the garage and the settings; each screen hides itself when it hands over.</summary>
public sealed class LobbyStateController : Singleton<LobbyStateController>
{
    private GarageContoller? _garageController;
    private MenuController? _menuController;
    private SettingsController? _settingsController;

    public LobbyStateController() => DontDestroyOnLoadSetting = false;

    public void Configure(GarageContoller garage, MenuController menu, SettingsController settings)
    {
        _garageController = garage;
        _menuController = menu;
        _settingsController = settings;
    }

    public void ShowGarage() => _garageController?.ShowView();
    public void ShowMenu() => _menuController?.ShowView();
    public void ShowSettings() => _settingsController?.ShowView();
}
