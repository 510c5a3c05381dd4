using System.Numerics;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;
using PatrolCity.World;

namespace PatrolCity.DevTools;

/// <summary>
/// A developer tool for benchmarks and screenshots: drives the player's car round the city's patrol
/// loop through the on-screen controls, as a steady player would (a <see cref="PatrolDriver"/>), and puts
/// it back on the loop when it has been stuck for a while.
/// </summary>
public sealed class AutoDrive : Component
{
    /// <summary>Seconds at a crawl after which the car is put back on the loop.</summary>
    public const float STUCK_SECONDS = 4f;
    public const float STUCK_SPEED_KMH = 3f;
    public const float PLACE_LIFT = 0.75f;

    private PatrolDriver? _driver;
    private VehicleController? _car;
    private float _stuck;

    /// <summary>The name a drive's recording knows this tool by.</summary>
    public const string TOOL_NAME = "autodrive";

    public static void Install(Runtime runtime)
    {
        PatrolCity.App.DrivingTools.Of(runtime).Add(TOOL_NAME);
        var o = new SceneObject(runtime, "Auto Drive", null);
        o.DontDestroyOnLoad();
        o.AddComponent<AutoDrive>();
    }

    // After the on-screen controls have read the mouse, so the script's presses win.
    protected override void LateUpdate()
    {
        var car = PlayerVehicles.Get(Runtime);
        var route = Runtime.Instances.Get<CityLayout>()?.RobberWaypoints;
        if (car is null || car.IsDestroyed || route is null || route.Count < 2)
        {
            _driver = null;
            return;
        }
        if (_driver is null || _driver.Controls.IsDestroyed || car != _car)
        {
            if (!HasControls())
                return;
            _car = car;
            _driver = new PatrolDriver(Runtime);
            PlaceOnLoop(route, Nearest(route, car.Transform.Position));
            _driver.Restart();
            return;
        }
        _stuck = car.Speed < STUCK_SPEED_KMH ? _stuck + Runtime.Clock.DeltaTime : 0f;
        if (_stuck > STUCK_SECONDS)
        {
            _stuck = 0f;
            PlaceOnLoop(route, Nearest(route, car.Transform.Position));
            _driver.Restart();
            return;
        }
        _driver.Drive(Runtime.Clock.DeltaTime);
    }

    // Puts the car on the loop at a waypoint, facing the next one.
    private void PlaceOnLoop(IReadOnlyList<Vector3> route, int at)
    {
        var player = GameController.Instance?.PlayerController;
        if (player is null)
            return;
        var target = new SceneObject(Runtime, "Auto Drive Target", Owner);
        target.Transform.Position = route[(at + 1) % route.Count];
        player.RespawnToPosition(route[at] + new Vector3(0f, PLACE_LIFT, 0f), target.Transform);
        target.Destroy();
    }

    private bool HasControls()
    {
        foreach (var o in Runtime.Scenes.Active.Objects)
        {
            if (o.GetComponent<DrivingControls>() is not null)
                return true;
        }
        return false;
    }

    private static int Nearest(IReadOnlyList<Vector3> route, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < route.Count; i++)
        {
            if (Vector3.DistanceSquared(route[i], p) < Vector3.DistanceSquared(route[best], p))
                best = i;
        }
        return best;
    }
}
