using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PatrolCity.App;
using PatrolCity.DevTools;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Scenes;
using PatrolCity.World;

// The game scene headless: the player's car driven round the city's patrol loop by a scripted player
// (the pedals on the keys, the on-screen wheel, a handbrake tap every 20 s) for a number of frames;
// reports the frame cost, the physics step cost, and how many frames the car was upright and moving.
// With "arrest", an arrest runs the whole time: the robber flees round its loop ahead of the player and
// the minimap draws the way to it; without, the mission offers are held back, so the drive is free.
// With "no-people", the people are taken off the pavements as the drive begins (their cost is the difference);
// with "unrecorded", the drive's recording is stopped first, for the recording's own cost.
// cpu_median_ms is the frame's own processor time (Linux), which waiting for a processor on a busy machine leaves out.
// CARS=N in the environment fills the city with N traffic cars before the drive (the density setting's
// figure otherwise).
// Run with: dotnet run -c Release --project bench/GameDrive [-- frames [arrest] [no-people] [unrecorded]]
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
bool arrest = args.Skip(1).Contains("arrest");
bool noPeople = args.Skip(1).Contains("no-people");
bool unrecorded = args.Skip(1).Contains("unrecorded");
int cars = int.TryParse(Environment.GetEnvironmentVariable("CARS"), CultureInfo.InvariantCulture, out int n) ? n : -1;
using var host = new HeadlessHost(seed: 7);
var load = Stopwatch.StartNew();
GameBoot.Start(host.Runtime, SceneNames.GAME);
host.RunUntil("the game scene is up", () => host.Runtime.Scenes.Active.Name == SceneNames.GAME
    && LoadingController.Instance?.IsLoading == false && PlayerVehicles.Get(host.Runtime) is not null, 4000);
double loadSeconds = load.Elapsed.TotalSeconds;
var car = PlayerVehicles.Get(host.Runtime)!;
var people = host.Runtime.Instances.Get<PatrolCity.People.PedestrianController>();
if (noPeople)
    people?.Owner.SetActive(false);
if (unrecorded)
    PatrolCity.Replays.DriveRecorder.Of(host.Runtime).Discard();
var traffic = PatrolCity.Traffic.TrafficController.Instance!;
if (cars > 0)
{
    traffic.StopSpawning();
    traffic.TotalAiVehiclesCount = cars;
    traffic.StartRoutine(traffic.SpawnTrafficVehicles());
}
host.RunUntil("the traffic is out", () => PatrolCity.Traffic.TrafficLaneManager.Instance!.TotalAIVehicles >= traffic.TotalAiVehiclesCount, 4000);

var route = host.Runtime.Instances.Get<CityLayout>()!.RobberWaypoints;
var look = new SceneObject(host.Runtime, "Bench Look", null);
look.Transform.Position = route[1];
GameController.Instance!.PlayerController!.RespawnToPosition(route[0] + new Vector3(0f, GameScene.SPAWN_LIFT, 0f), look.Transform);
look.Destroy();
var driver = new PatrolDriver(host.Runtime);
var missions = GameController.Instance.MissionController!;
if (arrest)
    StartArrest(host, missions);
else
    missions.Enabled = false;

var samples = new double[frames];
var cpu = new double[frames];
var physics = new double[frames];
double maxSpeed = 0;
int moving = 0, upright = 0;
long allocated = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < frames; i++)
{
    driver.Drive(host.FrameStep);
    host.Input.Release(Key.Space);
    if (i % 1200 is > 1100 and < 1130)
        host.Input.Press(Key.Space);
    long start = Stopwatch.GetTimestamp();
    double cpuStart = PatrolCity.Bench.ThreadCpu.Milliseconds();
    host.RunFrame();
    cpu[i] = PatrolCity.Bench.ThreadCpu.Milliseconds() - cpuStart;
    samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    physics[i] = host.Runtime.Timings.LastPhysicsMilliseconds;
    maxSpeed = Math.Max(maxSpeed, car.Speed);
    moving += car.Speed > 5f ? 1 : 0;
    upright += Vector3Up(car) ? 1 : 0;
}
allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
driver.Stop();
Array.Sort(samples);
Array.Sort(cpu);
Array.Sort(physics);
var t = host.Runtime.Timings;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"game drive headless: frames={frames} people={(noPeople ? 0 : people?.People.Count ?? 0)} load_s={loadSeconds:0.00} median_ms={samples[frames / 2]:0.000} p95_ms={samples[(int)(frames * 0.95)]:0.000} cpu_median_ms={cpu[frames / 2]:0.000} " +
    $"physics_frame_median_ms={physics[frames / 2]:0.000} physics_frame_p95_ms={physics[(int)(frames * 0.95)]:0.000} physics_step_mean_ms={t.MeanStepMilliseconds:0.000} " +
    $"steps={t.TotalSteps} traffic_cars={PatrolCity.Traffic.TrafficLaneManager.Instance!.TotalAIVehicles} top_speed_kmh={maxSpeed:0.0} upright={(Vector3Up(car) ? "yes" : "no")} upright_frames={upright} moving_frames={moving} " +
    $"bodies={host.Runtime.Physics.BodyCount} statics={host.Runtime.Physics.StaticColliderCount} alloc_bytes_per_frame={allocated / frames}"));

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay: record_us_per_frame={RecordMicroseconds(host):0.00}"));

if (arrest)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"arrest: in_mission={missions.IsInMission} paused={host.Runtime.Clock.TimeScale == 0f} robber_distance_m={missions.GetMissionTargetDistance():0} route_search_us={RouteSearchMicroseconds(host):0.0}"));

static bool Vector3Up(VehicleController car) => car.Transform.Up.Y > 0.7f;

// Offers an arrest at once and answers it with accept and go, as a player would.
static void StartArrest(HeadlessHost host, PatrolCity.Missions.MissionController missions)
{
    // Contact never wins it and no clock ends it, so the chase lasts the whole run.
    var chase = missions.Catalogue.First(m => m.IsArrest);
    chase.winTarget = PatrolCity.Missions.MissionCatalogue.ARREST_CONTACT_PERIOD_SECONDS - 1;
    chase.durationInSeconds = 0;
    missions.Scene!.Missions = [chase];
    PatrolCity.DevTools.MissionShortcut.OfferSoon(missions, PatrolCity.Missions.MissionType.ARREST, 0f);
    host.RunUntil("the arrest is offered", () => missions.IsMissionAlerted, 10);
    missions.OnMissionAccept();
    missions.StartMission();
}

// What recording adds to a frame: the input sample copied and packed onto a tape, with keys and the pad changing.
static double RecordMicroseconds(HeadlessHost host)
{
    const int FRAMES = 36_000;
    var tape = new PatrolCity.Engine.Replays.ReplayTape();
    var sample = new PatrolCity.Engine.Input.InputFrame();
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < FRAMES; i++)
    {
        host.Runtime.Input.CopySample(sample);
        sample.Keys[(int)Key.Up] = i % 120 < 90;
        sample.Axes[0] = (i % 50) / 50f;
        tape.Add(i % 2 == 0 ? 16f / 960f : 17f / 960f, sample, [], 1920, 1080);
    }
    return clock.Elapsed.TotalMilliseconds * 1000.0 / FRAMES;
}

// The cost of one search of the way by road from the player's car to the robber, as the minimap makes it.
static double RouteSearchMicroseconds(HeadlessHost host)
{
    const int SEARCHES = 2000;
    var roads = new PatrolCity.Missions.RoadRouter(host.Runtime.Instances.Get<CityLayout>()!);
    var car = PlayerVehicles.Get(host.Runtime)!.Transform;
    var target = GameController.Instance!.MissionController!.MissionTarget ?? car;
    var route = new List<Vector3>();
    roads.Route(car.Position, target.Position, route, car.Forward, target.Forward);
    long start = Stopwatch.GetTimestamp();
    for (int i = 0; i < SEARCHES; i++)
        roads.Route(car.Position, target.Position, route, car.Forward, target.Forward);
    return Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / SEARCHES;
}
