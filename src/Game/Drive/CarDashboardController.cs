using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Timing;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Drive;

/// <summary>
/// Shows speed and fuel, keeps the speed record and the odometer, turns fuel use off while the car
/// stands, and reports once when the tank has run dry.
/// </summary>
public sealed class CarDashboardController : Component
{
    public const float STANDING_SPEED_KMH = 2f;
    public const float ODOMETER_SAMPLE_SECONDS = 0.5f;
    public const float DIAL_SPEED_SHARE = 0.75f;

    private CarDashboardView? _carDashboard;
    private VehicleController? _car;
    private Action? _onFuelEmpty;
    private Vector3 _lastCapturedPosition;
    private bool _isFuelEmpty;
    private bool _fuelConsumptionStopped;
    private float _totalDistance;
    private int _odometerResultsCount;
    private readonly int _countToSaveDistance = 10;
    private Routine? _odometer;

    public void Configure(CarDashboardView view) => _carDashboard = view;

    public bool IsFuelEmpty => _isFuelEmpty;
    public float UnsavedDistance => _totalDistance;
    public int OdometerSamples => _odometerResultsCount;

    public void Setup()
    {
        _car = PlayerVehicles.Get(Runtime);
        if (_car is null)
            return;
        _lastCapturedPosition = _car.Transform.Position;
        StopRoutine(_odometer);
        _odometer = StartRoutine(Odometer());
    }

    public void SubscribeToOnFuelEmpty(Action action) => _onFuelEmpty = action;

    public void ShowFuelPanel() => _carDashboard?.FuelContainer?.SetActive(true);
    public void HideFuelPanel() => _carDashboard?.FuelContainer?.SetActive(false);

    public void StopFuelConsumption()
    {
        if (_car is not null)
            _car.UseFuelConsumption = false;
        _fuelConsumptionStopped = true;
    }

    public void UseFuelConsumption()
    {
        if (_car is not null)
            _car.UseFuelConsumption = true;
        _fuelConsumptionStopped = false;
    }

    /// <summary>Adds the whole metres driven since the last save to the profile.</summary>
    public void SaveDistance()
    {
        var profile = Tamsel.Instance?.PlayerData;
        if (profile is null)
            return;
        profile.TotalDistance = PlayerData.SaturatedAdd(profile.TotalDistance, (int)_totalDistance);
        _totalDistance = 0f;
        _odometerResultsCount = 0;
    }

    public float GetDistance() => _car is null ? 0f : Vector3.Distance(_lastCapturedPosition, _car.Transform.Position);

    protected override void LateUpdate()
    {
        var car = _car;
        if (car is null || car.IsDestroyed)
            return;
        float speed = car.Speed;
        if (car.UseFuelConsumption && speed < STANDING_SPEED_KMH)
            car.UseFuelConsumption = false;
        else if (!car.UseFuelConsumption && speed >= STANDING_SPEED_KMH && !_fuelConsumptionStopped)
            car.UseFuelConsumption = true;

        var profile = Tamsel.Instance?.PlayerData;
        // A fall or a tumble is no driving: the record counts speed along the ground, on the car's wheels,
        // so the drop onto the road as a drive begins (straight down) never sets it.
        float groundSpeed = car.Body is { } body ? MathUtil.Flat(body.Velocity).Length() * Units.KMH_PER_MS : 0f;
        if (profile is not null && groundSpeed > profile.MaxSpeed && car.IsOnWheels)
            profile.MaxSpeed = (int)groundSpeed;

        _carDashboard?.SetSpeedText(speed);
        _carDashboard?.SetSpeedDial(car.MaxSpeed > 0 ? speed / car.MaxSpeed * DIAL_SPEED_SHARE : 0f);

        if (!_isFuelEmpty && car.Fuel <= float.Epsilon)
        {
            _isFuelEmpty = true;
            // The car stands when its tank runs dry, so fuel use is off: the gauge would keep its last fill.
            _carDashboard?.FillFuelStatusImage(0f);
            _onFuelEmpty?.Invoke();
        }
        else
        {
            bool refilled = _isFuelEmpty && car.Fuel > 0f;
            if (car.Fuel > 0f)
                _isFuelEmpty = false;
            if ((car.UseFuelConsumption || refilled) && car.FuelCapacity > 0f)
                _carDashboard?.FillFuelStatusImage(car.Fuel / car.FuelCapacity);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            SaveDistance();
    }

    protected override void OnApplicationQuit()
    {
        StopAllRoutines();
        SaveDistance();
    }

    private IEnumerator<object?> Odometer()
    {
        while (true)
        {
            yield return new WaitSeconds(ODOMETER_SAMPLE_SECONDS);
            if (_car is null || _car.IsDestroyed)
                yield break;
            // Only what the car covered on its wheels counts, not a fall or a tumble.
            if (_car.IsOnWheels)
                _totalDistance += GetDistance();
            _lastCapturedPosition = _car.Transform.Position;
            _odometerResultsCount++;
            if (_odometerResultsCount >= _countToSaveDistance)
                SaveDistance();
        }
    }
}
