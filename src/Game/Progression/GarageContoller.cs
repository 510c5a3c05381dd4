using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Progression;

/// <summary>The garage's logic: step through the cars, buy one, and start the game with the car shown.</summary>
public sealed class GarageContoller : Singleton<GarageContoller>
{
    private CarSelection? _carSelection;
    private GarageView? _garageView;
    private ShowroomCamera? _cameraCarSelection;
    private Action? _showMenu;

    public GarageContoller() => DontDestroyOnLoadSetting = false;

    /// <summary>Scene data: the showroom, the view and camera, and what brings the menu back (the lobby's).</summary>
    public void Configure(CarSelection carSelection, GarageView garageView, ShowroomCamera camera, Action showMenu)
    {
        _carSelection = carSelection;
        _garageView = garageView;
        _cameraCarSelection = camera;
        _showMenu = showMenu;
    }

    public CarSelection? Selection => _carSelection;
    public GarageView? View => _garageView;

    protected override void Start() => StartRoutine(WaitForStage());

    // Money can change while the garage is up (a purchase, a reward): BUY follows it.
    protected override void Update()
    {
        if (_garageView?.IsShown == true && _carSelection?.SelectedCar is { IsBought: false } car && Tamsel.Instance is { } root)
            _garageView.SetAffordable(car.Price, root.PlayerData.Money);
    }

    public void ShowView()
    {
        if (_cameraCarSelection is not null)
        {
            _cameraCarSelection.Enabled = true;
            _cameraCarSelection.ZoomOut();
        }
        _garageView?.SetGraphicsQuality();
        _garageView?.EnableCanvas();
    }

    public void BackToMenu()
    {
        _cameraCarSelection?.ZoomIn();
        _showMenu?.Invoke();
        _garageView?.DisableCanvas();
    }

    public void NextCar()
    {
        _carSelection?.NextVehicle();
        UpdateCarDatas();
    }

    public void PreviousCar()
    {
        _carSelection?.PreviousVehicle();
        UpdateCarDatas();
    }

    public void UpdateCarDatas()
    {
        UpdateSelectionIndicators();
        SetCarSpecs();
        SetCarStatus();
    }

    public void UpdateSelectionIndicators()
    {
        if (_carSelection is not null)
            _garageView?.SelectIndicator(_carSelection.selectedIndex);
    }

    public void SetCarSpecs()
    {
        var car = _carSelection?.SelectedCar;
        if (car is null || _garageView is null)
            return;
        _garageView.SetCarName(car.Name);
        _garageView.SetAccelerationValue(car.Acceleration);
        _garageView.SetSpeedValue(car.Speed);
        _garageView.SetHandlingValue(car.Handling);
    }

    public void SetCarStatus()
    {
        var car = _carSelection?.SelectedCar;
        if (car is null || _garageView is null)
            return;
        if (car.IsBought)
        {
            _garageView.HideLockedImage();
            _garageView.EnablePlayButton();
            _garageView.HideBuyCarPanel();
        }
        else
        {
            _garageView.ShowLockedImage();
            _garageView.DisablePlayButton();
            _garageView.ShowBuyCarPanel();
            _garageView.SetCarPrice(car.Price);
        }
        ShowOwnershipAndMoney(car);
    }

    // Owned, driving or for sale, and whether the money reaches the price.
    private void ShowOwnershipAndMoney(Car car)
    {
        var profile = Tamsel.Instance?.PlayerData;
        if (profile is null || _garageView is null || _carSelection is null)
            return;
        _garageView.SetOwnership(car.IsBought, car.IsBought && profile.SelectedCarIndex == _carSelection.selectedIndex);
        _garageView.SetAffordable(car.Price, profile.Money);
    }

    /// <summary>Buys the car shown when the money covers its price (equal money is enough).</summary>
    public void BuyCar()
    {
        var car = _carSelection?.SelectedCar;
        var profile = Tamsel.Instance?.PlayerData;
        if (car is null || profile is null || _garageView is null || profile.Money < car.Price)
            return;
        // One write for the whole purchase: a crash never takes the money without giving the car.
        using (profile.Group())
        {
            profile.Money -= car.Price;
            profile.AddCar(car.Name);
        }
        _garageView.HideLockedImage();
        _garageView.HideBuyCarPanel();
        _garageView.EnablePlayButton();
        _garageView.SmoothChangeMoney();
        ShowOwnershipAndMoney(car);
        GoogleAnalytics.Instance?.LogEvent("Garage", "Bought car", "Index : " + _carSelection!.selectedIndex + ", Name : " + car.Name, 0);
    }

    /// <summary>Drives the car shown: stores it as the selected car and loads the game.</summary>
    public void SelectCar()
    {
        // Only an owned car can be driven; the play control is disabled for the others.
        if (_carSelection?.SelectedCar is not { IsBought: true })
            return;
        var root = Tamsel.Instance;
        if (root is null)
            return;
        root.SetCurrentPoliceCarIndex(_carSelection.selectedIndex);
        root.PlayerData.SelectedCarIndex = _carSelection.selectedIndex;
        LoadingController.Instance?.LoadGame();
    }

    private IEnumerator<object?> WaitForStage()
    {
        while (_carSelection is null || !_carSelection.IsVehiclesCreated)
            yield return null;
        UpdateSelectionIndicators();
        SetCarSpecs();
        SetCarStatus();
    }
}
