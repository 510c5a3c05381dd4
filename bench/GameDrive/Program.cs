using System.Diagnostics;
using System.Globalization;
using PatrolCity.App;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Scenes;

// The game scene headless: the player's car driven by a script (full throttle, a turn every few
// seconds, a handbrake now and then) for a number of frames; reports the frame cost and the physics
// step cost. Run with: dotnet run -c Release --project bench/GameDrive [-- frames]
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
using var host = new HeadlessHost(seed: 7);
var load = Stopwatch.StartNew();
GameBoot.Start(host.Runtime, SceneNames.GAME);
host.RunUntil("the game scene is up", () => host.Runtime.Scenes.Active.Name == SceneNames.GAME
    && LoadingController.Instance?.IsLoading == false && PlayerVehicles.Get(host.Runtime) is not null, 4000);
double loadSeconds = load.Elapsed.TotalSeconds;
var car = PlayerVehicles.Get(host.Runtime)!;

var samples = new double[frames];
var physics = new double[frames];
double maxSpeed = 0;
host.Input.Press(Key.Up);
for (int i = 0; i < frames; i++)
{
    // Every 6 s: 1.5 s of steering one way, alternating sides; a handbrake tap every 20 s.
    int phase = i % 360;
    host.Input.Release(Key.Left);
    host.Input.Release(Key.Right);
    host.Input.Release(Key.Space);
    if (phase < 90)
        host.Input.Press(i / 360 % 2 == 0 ? Key.Left : Key.Right);
    if (i % 1200 is > 1100 and < 1130)
        host.Input.Press(Key.Space);
    long start = Stopwatch.GetTimestamp();
    host.RunFrame();
    samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    physics[i] = host.Runtime.Timings.LastPhysicsMilliseconds;
    maxSpeed = Math.Max(maxSpeed, car.Speed);
}
Array.Sort(samples);
Array.Sort(physics);
var t = host.Runtime.Timings;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"game drive headless: frames={frames} load_s={loadSeconds:0.00} median_ms={samples[frames / 2]:0.000} p95_ms={samples[(int)(frames * 0.95)]:0.000} " +
    $"physics_frame_median_ms={physics[frames / 2]:0.000} physics_frame_p95_ms={physics[(int)(frames * 0.95)]:0.000} physics_step_mean_ms={t.MeanStepMilliseconds:0.000} " +
    $"steps={t.TotalSteps} top_speed_kmh={maxSpeed:0.0} upright={(Vector3Up(car) ? "yes" : "no")}"));

static bool Vector3Up(VehicleController car) => car.Transform.Up.Y > 0.7f;
