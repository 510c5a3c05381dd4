using System.Diagnostics;
using System.Globalization;
using PatrolCity.App;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Scenes;
using PatrolCity.Traffic;

// The traffic's own cost per vehicle-step on the game's city: the lane logic, the level of detail and
// road alignment (raycasts), and placing the cars, as in the game (the player's car stands on a start
// point; far cars are parked), at 30, 300 and 3,000 cars. The physics world's own step is not counted.
// Then "traffic-moving": the same cars with none parked, every one moving on its lane under the city's lights,
// timed in whole frames with the physics world's share counted. When SUMO is installed, the same is measured
// for SUMO on a comparable grid with lights at every crossing, at 0.02 s steps, in the same run.
// Run with: dotnet run -c Release --project bench/Traffic [-- counts...]
int[] counts = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [30, 300, 3000];
const int WARM_FRAMES = 120;
// At least this long warming up as well: the runtime compiles a method's fast form only after it has run for a
// while, and 600 frames of 30 cars take well under that, so the first count would time the first, slow form.
const double WARM_SECONDS = 2.0;
// Then frames until nothing new is compiled for this long, for at most the second figure in all.
const double JIT_QUIET_SECONDS = 1.0;
const double WARM_MAX_SECONDS = 30.0;
const int FRAMES = 600;
const float FRAME = 1f / 60f;
const float LOOKOUT_SPACING = 250f;

foreach (int n in counts)
{
    using var host = new HeadlessHost(seed: 11);
    GameBoot.Start(host.Runtime, SceneNames.GAME);
    host.RunUntil("the game scene is up", () => host.Runtime.Scenes.Active.Name == SceneNames.GAME
        && PlayerVehicles.Get(host.Runtime) is not null && TrafficLaneManager.Instance is { TotalAIVehicles: >= 30 }, 6000);
    var manager = TrafficLaneManager.Instance!;
    // No mission is offered meanwhile: a chase's cars and the profile's save would land in one half of the comparison only.
    PatrolCity.Drive.GameController.Instance!.MissionController!.Enabled = false;
    // Make the asked number of cars: spawned by the game's own rule while it finds room, then placed evenly on the free lanes.
    manager.DespawnAllTraffic();
    host.RunFrames(4);
    // Spawned by the game's own rule while it finds room, then placed evenly on the lanes; no physics frames
    // run meanwhile (thousands of parked bodies in one spot would time the physics world, not the traffic).
    manager.AddMonitoredTransform(PlayerVehicles.Get(host.Runtime)!.Transform);
    for (int attempt = 0; attempt < n * 60 && manager.TotalAIVehicles < n; attempt++)
        manager.SpawnRandomTrafficVehicle(-1, -1);
    int spawned = manager.TotalAIVehicles;
    var lanes = manager.ActiveMapTrafficData!.RoadData.Where(r => r.IntersectionID < 0).SelectMany(r => r.Lanes).ToList();
    for (int i = 0; manager.TotalAIVehicles < n; i++)
    {
        var lane = lanes[i % lanes.Count];
        float p = (i / lanes.Count * 0.37f + 0.13f) % 1f;
        manager.CreateVehicle(lane, p, lane.Bezier!.GetPosition(0f, true));
    }
    var warm = Stopwatch.StartNew();
    for (int f = 0; f < WARM_FRAMES || warm.Elapsed.TotalSeconds < WARM_SECONDS; f++)
        manager.StepFrame(FRAME);
    var watch = new Stopwatch();
    float physicsDebt = 0f;
    long vehicleSteps = 0;
    for (int f = 0; f < FRAMES; f++)
    {
        watch.Start();
        manager.StepFrame(FRAME);
        physicsDebt += FRAME;
        while (physicsDebt >= host.Runtime.Clock.FixedDeltaTime)
        {
            physicsDebt -= host.Runtime.Clock.FixedDeltaTime;
            manager.StepPhysics(host.Runtime.Clock.FixedDeltaTime);
        }
        watch.Stop();
        vehicleSteps += manager.TotalAIVehicles;
    }
    double us = watch.Elapsed.TotalMilliseconds * 1000.0 / vehicleSteps;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"traffic cars={manager.TotalAIVehicles} us_per_vehicle_step={us:0.000} spawned_by_rule={spawned} levels={manager.CalcMode0Count}/{manager.CalcMode1Count}/{manager.CalcMode2Count}/{manager.CalcMode3Count}"));

    // The same cars all moving: lookouts stand over the whole city, so no car is parked by the level of
    // detail; whole game frames are timed, the physics world's step with it, and the frames of the same city
    // with the traffic removed are taken off, so what is left is what the moving traffic costs.
    var layout = host.Runtime.Instances.Get<PatrolCity.World.CityLayout>()!;
    var lookouts = new List<PatrolCity.Engine.Core.SceneObject>();
    for (float x = layout.Bounds.MinX; x <= layout.Bounds.MaxX + LOOKOUT_SPACING; x += LOOKOUT_SPACING)
    {
        for (float z = layout.Bounds.MinZ; z <= layout.Bounds.MaxZ + LOOKOUT_SPACING; z += LOOKOUT_SPACING)
        {
            var o = new PatrolCity.Engine.Core.SceneObject(host.Runtime, "Bench Lookout", null);
            o.Transform.Position = new System.Numerics.Vector3(x, 0f, z);
            manager.AddMonitoredTransform(o.Transform);
            lookouts.Add(o);
        }
    }
    manager.KeepTrafficAroundPlayer = false;
    Warm(host, WARM_FRAMES, WARM_SECONDS);
    double moving = TimeFrames(host, FRAMES, out long movingSteps, manager);
    int parked = manager.CalcMode3Count;
    int lit = manager.ActiveMapTrafficData.RoadData.SelectMany(r => r.Lanes).Count(l => l.LightAhead is not null);
    int movingCars = manager.TotalAIVehicles - parked;
    manager.DespawnAllTraffic();
    host.RunUntil("the traffic is gone", () => !manager.IsDespawning && manager.TotalAIVehicles == 0, 6000);
    Warm(host, WARM_FRAMES, WARM_SECONDS);
    double idle = TimeFrames(host, FRAMES, out _, null);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"traffic-moving cars={movingCars} us_per_vehicle_step={(moving - idle) * 1000.0 / movingSteps:0.000} parked={parked} frame_ms={moving / FRAMES:0.000} frame_without_traffic_ms={idle / FRAMES:0.000} lit_lanes={lit}"));
    foreach (var o in lookouts)
        o.Destroy();
}

Sumo.Run(counts);

// Whole frames for at least the given count and time, and then until the runtime has compiled nothing new for
// a while: the moving cars run code the parked ones never reach, and on a loaded machine its instrumented first
// forms can still be running seconds later, which would time the compiler rather than the traffic.
static void Warm(HeadlessHost host, int frames, double seconds)
{
    var watch = Stopwatch.StartNew();
    for (int f = 0; f < frames || watch.Elapsed.TotalSeconds < seconds; f++)
        host.RunFrame();
    long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
    var quiet = Stopwatch.StartNew();
    while (quiet.Elapsed.TotalSeconds < JIT_QUIET_SECONDS && watch.Elapsed.TotalSeconds < WARM_MAX_SECONDS)
    {
        host.RunFrame();
        long now = System.Runtime.JitInfo.GetCompiledMethodCount();
        if (now != compiled)
        {
            compiled = now;
            quiet.Restart();
        }
    }
}

// Milliseconds of whole headless frames; the vehicle-steps are the cars on their lanes each frame.
static double TimeFrames(HeadlessHost host, int frames, out long vehicleSteps, TrafficLaneManager? manager)
{
    vehicleSteps = 0;
    var watch = Stopwatch.StartNew();
    for (int f = 0; f < frames; f++)
    {
        host.RunFrame();
        if (manager is not null)
            vehicleSteps += manager.TotalAIVehicles - manager.CalcMode3Count;
    }
    return watch.Elapsed.TotalMilliseconds;
}

/// <summary>SUMO on a grid like the city's (6 x 6 crossings 180 m apart, two lanes each way), timed by its own vehicle updates per second.</summary>
internal static class Sumo
{
    private const string SUMO_STEP = "0.02";
    private const int SUMO_SECONDS = 60;

    public static void Run(int[] counts)
    {
        if (!Exists("sumo") || !Exists("netgenerate"))
        {
            Console.WriteLine("sumo: not installed (apt-get install -y sumo); skipped");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "patrolcity-sumo-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        string net = Path.Combine(dir, "grid.net.xml");
        Exec("netgenerate", $"--grid --grid.number=6 --grid.length=180 --default.lanenumber=2 --default.speed=15 --default-junction-type traffic_light --no-turnarounds false -o {net}", dir);
        var edges = Edges(net);
        foreach (int n in counts)
        {
            string routes = Path.Combine(dir, $"routes{n}.rou.xml");
            WriteRoutes(routes, edges, n);
            // Steps of 0.02 s, as near as SUMO's step grid comes to the game's frames, for a minute of traffic.
            string output = Exec("sumo", $"-n {net} -r {routes} --begin 0 --end {SUMO_SECONDS} --step-length {SUMO_STEP} --no-step-log true --duration-log.statistics true --no-warnings true --time-to-teleport -1", dir);
            var ups = System.Text.RegularExpressions.Regex.Match(output, @"UPS:\s*([0-9.]+)");
            var running = System.Text.RegularExpressions.Regex.Match(output, @"Inserted:\s*([0-9]+)");
            if (!ups.Success)
            {
                Console.WriteLine($"sumo cars={n}: no timing in its output");
                continue;
            }
            double vehicleUpdatesPerSecond = double.Parse(ups.Groups[1].Value, CultureInfo.InvariantCulture);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"sumo cars={n} us_per_vehicle_step={1e6 / vehicleUpdatesPerSecond:0.000} inserted={(running.Success ? running.Groups[1].Value : "?")}"));
        }
    }

    /// <summary>Each car drives round and round a loop of edges (the grid's outer ring and its inner rings), so N cars stay in the network.</summary>
    private static void WriteRoutes(string path, List<string> edges, int n)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("<routes>");
        w.WriteLine("  <vType id=\"car\" accel=\"2.6\" decel=\"4.5\" length=\"4.5\" minGap=\"5.5\" maxSpeed=\"15\"/>");
        var random = new Random(5);
        for (int i = 0; i < n; i++)
        {
            // A random walk of 200 edges over the grid, continuing from each edge's end node.
            var route = new List<string>();
            var e = edges[random.Next(edges.Count)];
            for (int k = 0; k < 200; k++)
            {
                route.Add(e);
                var next = edges.Where(x => From(x) == To(e) && From(e) != To(x)).ToList();
                if (next.Count == 0)
                    break;
                e = next[random.Next(next.Count)];
            }
            w.WriteLine($"  <vehicle id=\"v{i}\" type=\"car\" depart=\"{i / 200}\" departLane=\"best\" departPos=\"random\"><route edges=\"{string.Join(' ', route)}\"/></vehicle>");
        }
        w.WriteLine("</routes>");
    }

    private static List<string> Edges(string net)
    {
        var doc = System.Xml.Linq.XDocument.Load(net);
        return doc.Root!.Elements("edge").Where(e => e.Attribute("function") is null).Select(e => e.Attribute("id")!.Value).ToList();
    }

    // netgenerate's grid edge ids read "A0B0": from node A0 to node B0.
    private static string From(string edge) => edge[..(edge.Length / 2)];
    private static string To(string edge) => edge[(edge.Length / 2)..];

    private static bool Exists(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    private static string Exec(string tool, string arguments, string dir)
    {
        var info = new ProcessStartInfo(tool) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return text;
    }
}
