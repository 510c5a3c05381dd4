using System.Diagnostics;
using System.Globalization;
using PatrolCity.App;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Engine.Core;
using PatrolCity.Game;
using PatrolCity.Scenes;
using PatrolCity.Tests.Driving;
using PatrolCity.World;
using System.Numerics;

// The game scene headless: the player's car driven round the city's patrol loop by a scripted player
// (the pedals on the keys, the on-screen wheel, a handbrake tap every 20 s) for a number of frames;
// reports the frame cost, the physics step cost, and how many frames the car was upright and moving.
// Run with: dotnet run -c Release --project bench/GameDrive [-- frames]
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
using var host = new HeadlessHost(seed: 7);
var load = Stopwatch.StartNew();
GameBoot.Start(host.Runtime, SceneNames.GAME);
host.RunUntil("the game scene is up", () => host.Runtime.Scenes.Active.Name == SceneNames.GAME
    && LoadingController.Instance?.IsLoading == false && PlayerVehicles.Get(host.Runtime) is not null, 4000);
double loadSeconds = load.Elapsed.TotalSeconds;
var car = PlayerVehicles.Get(host.Runtime)!;

var route = host.Runtime.Instances.Get<CityLayout>()!.RobberWaypoints;
var look = new SceneObject(host.Runtime, "Bench Look", null);
look.Transform.Position = route[1];
GameController.Instance!.PlayerController!.RespawnToPosition(route[0] + new Vector3(0f, GameScene.SPAWN_LIFT, 0f), look.Transform);
look.Destroy();
var driver = new PatrolDriver(host.Runtime, host.Input);

var samples = new double[frames];
var physics = new double[frames];
double maxSpeed = 0;
int moving = 0, upright = 0;
for (int i = 0; i < frames; i++)
{
    driver.Drive(host.FrameStep);
    if (i % 1200 is > 1100 and < 1130)
        host.Input.Press(Key.Space);
    long start = Stopwatch.GetTimestamp();
    host.RunFrame();
    samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    physics[i] = host.Runtime.Timings.LastPhysicsMilliseconds;
    maxSpeed = Math.Max(maxSpeed, car.Speed);
    moving += car.Speed > 5f ? 1 : 0;
    upright += Vector3Up(car) ? 1 : 0;
}
driver.Stop();
Array.Sort(samples);
Array.Sort(physics);
var t = host.Runtime.Timings;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"game drive headless: frames={frames} load_s={loadSeconds:0.00} median_ms={samples[frames / 2]:0.000} p95_ms={samples[(int)(frames * 0.95)]:0.000} " +
    $"physics_frame_median_ms={physics[frames / 2]:0.000} physics_frame_p95_ms={physics[(int)(frames * 0.95)]:0.000} physics_step_mean_ms={t.MeanStepMilliseconds:0.000} " +
    $"steps={t.TotalSteps} top_speed_kmh={maxSpeed:0.0} upright={(Vector3Up(car) ? "yes" : "no")} upright_frames={upright} moving_frames={moving}"));

static bool Vector3Up(VehicleController car) => car.Transform.Up.Y > 0.7f;
