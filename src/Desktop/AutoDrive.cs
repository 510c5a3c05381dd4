using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Game;
using PatrolCity.World;

namespace PatrolCity.Desktop;

/// <summary>
/// A developer tool for benchmarks and screenshots: drives the player's car round the city's patrol
/// loop through the on-screen controls, as a player holding the pedals and arrows would.
/// </summary>
internal sealed class AutoDrive : Component
{
    /// <summary>Metres from a waypoint at which the next one becomes the target.</summary>
    public const float ARRIVE_DISTANCE = 14f;
    /// <summary>Degrees off the target at which the steering is held fully over.</summary>
    public const float FULL_STEER_ANGLE = 20f;
    /// <summary>Degrees off the target above which the car lifts and brakes for the corner.</summary>
    public const float CORNER_ANGLE = 35f;
    public const float CORNER_SPEED_KMH = 45f;

    /// <summary>Seconds at a crawl after which the car is put back on the loop.</summary>
    public const float STUCK_SECONDS = 3f;
    public const float STUCK_SPEED_KMH = 3f;
    public const float PLACE_LIFT = 0.75f;

    private int _next = -1;
    private float _stuck;
    private DrivingControls? _controls;

    public static void Install(Runtime runtime)
    {
        var o = new SceneObject(runtime, "Auto Drive", null);
        o.DontDestroyOnLoad();
        o.AddComponent<AutoDrive>();
    }

    // After the on-screen controls have read the mouse, so the script's presses win.
    protected override void LateUpdate()
    {
        var car = PlayerVehicles.Get(Runtime);
        var route = Runtime.Instances.Get<CityLayout>()?.RobberWaypoints;
        if (_controls is null || _controls.IsDestroyed)
            _controls = car is null ? null : FindControls();
        var controls = _controls;
        if (car is null || route is null || route.Count == 0 || controls is null)
        {
            _next = -1;
            return;
        }
        var position = car.Transform.Position;
        _stuck = car.Speed < STUCK_SPEED_KMH ? _stuck + Runtime.Clock.DeltaTime : 0f;
        if (_next < 0 || _stuck > STUCK_SECONDS)
        {
            _next = Nearest(route, position);
            PlaceOnLoop(car, route);
            _stuck = 0f;
            return;
        }
        if (Vector3.Distance(MathUtil.Flat(route[_next]), MathUtil.Flat(position)) < ARRIVE_DISTANCE)
            _next = (_next + 1) % route.Count;
        var to = MathUtil.Flat(route[_next] - position);
        float angle = MathUtil.DeltaAngle(MathUtil.YawDegrees(car.Transform.Forward), MathUtil.YawDegrees(to));
        float steer = Math.Clamp(-angle / FULL_STEER_ANGLE, -1f, 1f);
        bool corner = MathF.Abs(angle) > CORNER_ANGLE && car.Speed > CORNER_SPEED_KMH;
        controls.TouchThrottle = !corner;
        controls.TouchBrake = corner;
        controls.TouchLeft = steer < -0.2f;
        controls.TouchRight = steer > 0.2f;
        controls.WheelSteer = steer;
    }

    // Puts the car on the loop at the waypoint before the target, facing it.
    private void PlaceOnLoop(VehicleController car, IReadOnlyList<Vector3> route)
    {
        var from = route[(_next - 1 + route.Count) % route.Count];
        var player = GameController.Instance?.PlayerController;
        if (player is null)
            return;
        var target = new SceneObject(Runtime, "Auto Drive Target", Owner);
        target.Transform.Position = route[_next];
        player.RespawnToPosition(from + new Vector3(0f, PLACE_LIFT, 0f), target.Transform);
        target.Destroy();
    }

    private DrivingControls? FindControls()
    {
        foreach (var o in Runtime.Scenes.Active.Objects)
        {
            if (o.GetComponent<DrivingControls>() is { } c)
                return c;
        }
        return null;
    }

    private static int Nearest(IReadOnlyList<Vector3> route, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < route.Count; i++)
        {
            if (Vector3.DistanceSquared(route[i], p) < Vector3.DistanceSquared(route[best], p))
                best = i;
        }
        return (best + 1) % route.Count;
    }
}
