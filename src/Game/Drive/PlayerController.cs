using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Drive;

/// <summary>
/// Creates the player's police car when the game starts and manages it for the visit: tuning from its
/// catalogue entry, fuel use, the siren and its button, refuelling, respawning and braking to a stop.
/// </summary>
public sealed class PlayerController : Component
{
    public const float DEFAULT_FUEL_CONSUMPTION_RATE = 0.9f;
    public const float BRAKE_TORQUE = 2000f;
    public const float ACCELERATION_FOR_SPORT_TUNING = 60f;
    public const float SPORT_MASS = 1100f;
    public const float SPORT_TORQUE_PER_POINT = 5000f / 100f;
    public static readonly Color SirenOnColor = new(1f, 0f, 0f, 1f);

    private Vector3[] _playerStartPositions = [];
    private Vector3 _playerLookPosition;
    private Vector3 _playerStartPositionForEscort;
    private Image? _sirenButton;
    private VehicleController? _carController;
    private Color _sirenButtonNormalColor;
    private readonly float _fuelConsumptionRate = DEFAULT_FUEL_CONSUMPTION_RATE;
    private readonly bool _useFuelConsumption = true;
    private float _fuelCapacity;
    private CollisionDetector? _collisionDetector;
    private SirenLights? _siren;

    /// <summary>Scene data: where the car starts and respawns, and the siren's button.</summary>
    public sealed class Settings
    {
        /// <summary>The drive's start points; a respawn picks one.</summary>
        public required Vector3[] StartPositions;
        /// <summary>What a car at a start point faces.</summary>
        public required Vector3 LookPosition;
        /// <summary>Where an escort mission puts the car.</summary>
        public required Vector3 EscortStart;
        /// <summary>The siren's on-screen button, tinted while the siren sounds.</summary>
        public Image? SirenButton;
    }

    public void Configure(Settings settings)
    {
        _playerStartPositions = settings.StartPositions;
        _playerLookPosition = settings.LookPosition;
        _playerStartPositionForEscort = settings.EscortStart;
        _sirenButton = settings.SirenButton;
    }

    public VehicleController? CarController => _carController;
    public Transform? CarTransform => _carController?.Transform;
    public Vector3 CarPosition => _carController?.Transform.Position ?? Vector3.Zero;
    public bool HasFuel => _carController?.Fuel > 0f;
    public SirenLights? Siren => _siren;
    public bool IsSirenOn => Siren?.Mode == SirenMode.On;

    /// <summary>Places the car at a random start point facing the look point, then tunes it.</summary>
    public void SetupCar()
    {
        var template = Tamsel.Instance?.CurrentPoliceCar.GetComponent<VehicleController>();
        if (template is null || _playerStartPositions.Length == 0)
        {
            Runtime.Log.Error("The player's car cannot be made: no police car template or no start point.");
            return;
        }
        var start = _playerStartPositions[Runtime.Random.Next(0, _playerStartPositions.Length)];
        _carController = VehicleController.Spawn(template, start, Quaternion.Identity, asPlayer: true, controllable: true, engineRunning: true);
        Face(_playerLookPosition);
        InitCar();
    }

    /// <summary>Fuel use, the collision detector, and the tuning from the car's catalogue entry.</summary>
    public void InitCar()
    {
        var car = _carController;
        if (car is null)
            return;
        _siren = car.Owner.GetComponentInChildren<SirenLights>(includeInactive: true);
        car.UseFuelConsumption = _useFuelConsumption;
        car.FuelConsumptionRate = _fuelConsumptionRate;
        _collisionDetector = car.Owner.GetComponent<CollisionDetector>() ?? car.Owner.AddComponent<CollisionDetector>();
        if (car.Owner.GetComponent<ImpactAudio>() is null)
            car.Owner.AddComponent<ImpactAudio>();
        if (car.Owner.GetComponent<CrashFeel>() is null)
            car.Owner.AddComponent<CrashFeel>();
        _fuelCapacity = car.FuelCapacity;
        _sirenButtonNormalColor = _sirenButton?.Color ?? Color.White;
        var entry = car.GetComponent<Car>();
        if (entry is null)
            return;
        Tune(car, entry);
    }

    /// <summary>Top speed, traction and steering help, and for quick cars a light body and a strong engine.</summary>
    public static void Tune(VehicleController car, Car entry)
    {
        car.MaxSpeed = entry.TopSpeedKmh;
        car.TractionHelper = true;
        car.TractionHelperStrength = entry.Acceleration / 100f;
        if (entry.Acceleration > ACCELERATION_FOR_SPORT_TUNING)
        {
            if (car.Body is { } body)
                body.Mass = SPORT_MASS;
            car.EngineTorque = entry.Acceleration * SPORT_TORQUE_PER_POINT;
        }
        car.SteeringHelper = true;
        car.SteerHelperLinearVelStrength += entry.Handling / 100f;
        car.SteerHelperAngularVelStrength += entry.Handling / 100f;
    }

    public void SubscribeToOnCollisionWithRobber(Action action) => _collisionDetector?.SubscribeToOnCollisionWithRobber(action);
    public void SubscribeToOnFallInWater(Action action) => _collisionDetector?.SubscribeToOnFallInWater(action);

    public void TurnSiren()
    {
        var siren = Siren;
        var sounds = GameController.Instance?.SoundsController;
        if (siren is null)
            return;
        if (siren.Mode == SirenMode.On)
        {
            siren.SetMode(SirenMode.Off);
            sounds?.StopPoliceSiren();
            if (_sirenButton is not null)
                _sirenButton.Color = _sirenButtonNormalColor;
        }
        else
        {
            siren.SetMode(SirenMode.On);
            sounds?.PlayPoliceSiren();
            if (_sirenButton is not null)
                _sirenButton.Color = SirenOnColor;
        }
    }

    public void TurnOnSiren()
    {
        if (Siren is { Mode: SirenMode.Off })
            TurnSiren();
    }

    public void TurnOffSiren()
    {
        if (Siren is { Mode: SirenMode.On })
            TurnSiren();
    }

    public void FillFuel()
    {
        if (_carController is not null)
            _carController.Fuel = _fuelCapacity;
    }

    public void RandomPositionRespawn()
    {
        if (_playerStartPositions.Length == 0)
            return;
        RespawnToPosition(_playerStartPositions[Runtime.Random.Next(0, _playerStartPositions.Length)], null);
    }

    public void GoToEscortPositionAndLookAtPresident(Transform president) =>
        RespawnToPosition(_playerStartPositionForEscort, president);

    /// <summary>Repairs the car, stops it dead and puts it at the position facing the look point (or <paramref name="lookAt"/>).</summary>
    public void RespawnToPosition(Vector3 position, Transform? lookAt) => RespawnToPosition(position, lookAt?.Position ?? _playerLookPosition);

    /// <summary>Repairs the car, stops it dead and puts it at the position facing <paramref name="target"/>.</summary>
    public void RespawnToPosition(Vector3 position, Vector3 target)
    {
        var car = _carController;
        if (car is null)
            return;
        car.Repair();
        car.PutToRest();
        car.Transform.Position = position;
        Face(target);
    }

    public void BrakeCarImmediately()
    {
        var car = _carController;
        if (car is null)
            return;
        car.BrakeTorque = BRAKE_TORQUE;
        car.Handbrake = 1f;
        car.PutToRest();
    }

    // Turns the car about the vertical only, so that world up stays up.
    private void Face(Vector3 point)
    {
        var car = _carController;
        if (car is null)
            return;
        var direction = MathUtil.Flat(point - car.Transform.Position);
        if (direction.LengthSquared() > 1e-6f)
            car.Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
    }
}
