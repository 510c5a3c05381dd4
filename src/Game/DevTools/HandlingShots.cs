using System.Numerics;
using PatrolCity.App;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;
using PatrolCity.World;

namespace PatrolCity.DevTools;

/// <summary>
/// A developer tool for judging the handling by eye: a moment after the drive has begun it puts the car
/// somewhere, drives it through the on-screen pedals as a player would and writes a numbered sequence of
/// screenshots beside the <c>--screenshot</c> file. "start": flat out from a standstill on the longest
/// straight; "wall": into a building at 50 km/h at 30 degrees; "scrape": a glance along a building at 45 km/h
/// and 12 degrees, then steered to keep its side pressed to the wall; "cruise": 160 km/h on the longest straight.
/// </summary>
public sealed class HandlingShots : Component
{
    public static readonly IReadOnlyList<string> Kinds = ["start", "wall", "scrape", "cruise"];

    public const float DELAY_SECONDS = 1f;
    public const float SETTLE_SECONDS = 1f;
    private const float WALL_KMH = 50f;
    private const float WALL_ANGLE_DEGREES = 30f;
    private const float SCRAPE_KMH = 45f;
    private const float SCRAPE_ANGLE_DEGREES = 12f;
    private const float CRUISE_KMH = 160f;
    private const float PLACE_LIFT = 0.6f;
    // While scraping, the wheel turns into the wall when the car points less than this far into it.
    private const float SCRAPE_PRESS_DEGREES = 3f;

    // Seconds after the car is placed (and has settled) at which each kind takes its shots.
    private static readonly Dictionary<string, float[]> ShotTimes = new(StringComparer.Ordinal)
    {
        ["start"] = [0.2f, 1f, 2f, 3f, 4.5f, 6.5f],
        ["wall"] = [0.2f, 0.45f, 0.55f, 0.6f, 0.65f, 0.7f, 1f, 1.5f, 2.5f, 4f],
        ["scrape"] = [0.3f, 0.6f, 0.8f, 1f, 1.2f, 1.5f, 2f, 2.5f],
        ["cruise"] = [0.5f, 2f, 3.5f],
    };

    private string _kind = "";
    private string _prefix = "";
    private float _clock;
    private float _placedAt = float.NaN;
    private int _shot;
    private DrivingControls? _controls;
    private Vector3 _wallNormal;

    /// <summary>How many cars <c>--car</c> chooses from.</summary>
    public static int CarCount => PatrolCity.Progression.PoliceCarCatalogue.Cars.Count;

    public static void Install(Runtime runtime, string? kind, string? screenshot, int? car)
    {
        if (car is { } index && Tamsel.Instance is { } root)
            root.SetCurrentPoliceCarIndex(Math.Clamp(index, 0, CarCount - 1));
        if (kind is null)
            return;
        var o = new SceneObject(runtime, "Handling Shots", null);
        o.DontDestroyOnLoad();
        var shots = o.AddComponent<HandlingShots>();
        shots._kind = kind;
        string file = screenshot ?? Path.Combine(runtime.Data.Path, "handling.png");
        shots._prefix = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".", Path.GetFileNameWithoutExtension(file));
    }

    // After the on-screen controls have read the mouse, so the script's pedals win.
    protected override void LateUpdate()
    {
        var car = PlayerVehicles.Get(Runtime);
        var layout = Runtime.Instances.Get<CityLayout>();
        var player = GameController.Instance?.PlayerController;
        if (car is null || car.IsDestroyed || layout is null || player is null)
            return;
        _controls ??= Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<DrivingControls>()).FirstOrDefault(c => c is not null);
        _clock += Runtime.Clock.DeltaTime;
        if (float.IsNaN(_placedAt))
        {
            if (_clock < DELAY_SECONDS)
                return;
            Place(car, layout, player);
            _placedAt = _clock;
            return;
        }
        float t = _clock - _placedAt - SETTLE_SECONDS;
        if (t < 0f)
            return;
        if (t < Runtime.Clock.DeltaTime * 1.5f)
            Launch(car);
        Drive(car);
        var times = ShotTimes[_kind];
        if (_shot < times.Length && t >= times[_shot])
        {
            _shot++;
            Runtime.Rendering.RequestScreenCapture($"{_prefix}-{_shot:00}.png");
            if (car.GetComponent<CrashFeel>() is { } feel)
                Runtime.Log.Info($"Handling shot {_shot}: {car.Speed:0} km/h, scraping {feel.IsScraping}.");
        }
    }

    private void Place(VehicleController car, CityLayout layout, PlayerController player)
    {
        var road = DrivingSpots.LongestStraight(layout);
        Vector3 at, heading;
        if (_kind is "wall" or "scrape")
        {
            var (face, normal) = DrivingSpots.BuildingByRoad(layout);
            _wallNormal = normal;
            var along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal));
            float a = (_kind == "wall" ? WALL_ANGLE_DEGREES : SCRAPE_ANGLE_DEGREES) * MathUtil.DEG_TO_RAD;
            heading = Vector3.Normalize(-normal * MathF.Sin(a) + along * MathF.Cos(a));
            at = (face - heading * DrivingSpots.RUN_UP) with { Y = layout.RoadY };
        }
        else
        {
            heading = road.Direction;
            at = DrivingSpots.RightLane(road, _kind == "cruise" ? 40f : 20f);
        }
        var look = new SceneObject(Runtime, "Handling Shots Look", Owner);
        look.Transform.Position = at + heading * 50f;
        player.RespawnToPosition(at + new Vector3(0f, PLACE_LIFT, 0f), look.Transform);
        look.Destroy();
    }

    // The wall and cruise runs start rolling, as if the player had been driving up to this point.
    private void Launch(VehicleController car)
    {
        float kmh = _kind switch { "wall" => WALL_KMH, "scrape" => SCRAPE_KMH, "cruise" => CRUISE_KMH, _ => 0f };
        if (kmh > 0f && car.Body is { } body)
            body.Velocity = Vector3.Normalize(MathUtil.Flat(car.Transform.Forward)) * (kmh / Units.KMH_PER_MS);
    }

    private void Drive(VehicleController car)
    {
        if (_controls is null)
            return;
        _controls.TouchThrottle = _kind switch
        {
            "cruise" => car.Speed < CRUISE_KMH,
            "scrape" => car.Speed < SCRAPE_KMH,
            _ => true,
        };
        _controls.TouchBrake = false;
        if (_kind == "scrape")
        {
            // Nose a little into the wall, so the side stays pressed to it.
            var forward = Vector3.Normalize(MathUtil.Flat(car.Transform.Forward));
            bool pressed = Vector3.Dot(forward, -_wallNormal) >= MathF.Sin(SCRAPE_PRESS_DEGREES * MathUtil.DEG_TO_RAD);
            bool wallOnRight = Vector3.Dot(car.Transform.Right, -_wallNormal) > 0f;
            _controls.TouchRight = !pressed && wallOnRight;
            _controls.TouchLeft = !pressed && !wallOnRight;
        }
    }
}
