/*
 * Times the layout generator over consecutive seeds, prints what the shipped seed's city contains,
 * then builds that city on three fresh headless hosts and times each step the build yields. The
 * layout variable is shared state: the iterator CityAndLanes reads it, so it must hold the shipped
 * city again before the build loop starts. The last run's builder outlives the loop and supplies
 * the renderer and mesh figures printed at the end.
 */
using System.Diagnostics;
using PatrolCity.World;

// Measures how long the city takes to lay out and to build, and prints what the shipped city is made of.
const int SEED = ShippedCity.SEED;
const int RUNS = 5;

// Untimed and its result dropped: first-call costs such as JIT compilation fall here instead of
// raising max_ms.
CityGenerator.Generate(SEED);
var times = new List<double>();
CityLayout layout = null!;
for (int i = 0; i < RUNS; i++)
{
    var watch = Stopwatch.StartNew();
    layout = CityGenerator.Generate(SEED + i);
    times.Add(watch.Elapsed.TotalMilliseconds);
}
times.Sort();
Console.WriteLine($"generate median_ms={times[RUNS / 2]:F1} max_ms={times[^1]:F1}");
// The loop left the layout of SEED + 4 in this variable; the counts and the build below need the
// shipped seed.
layout = CityGenerator.Generate(SEED);
Console.WriteLine($"buildings={layout.Buildings.Count} trees={layout.Trees.Count} rocks={layout.Rocks.Count} lights={layout.StreetLights.Count} " +
    $"roads={layout.Roads.Count} lanes={layout.AllLanes.Count()} polygons={layout.RoadPolygons.Count} robber_points={layout.RobberWaypoints.Count} " +
    $"escort_points={layout.EscortRoute.Count} accidents={layout.AccidentPoints.Count}");
float escort = 0f;
for (int i = 1; i < layout.EscortRoute.Count; i++)
    escort += System.Numerics.Vector3.Distance(layout.EscortRoute[i - 1], layout.EscortRoute[i]);
Console.WriteLine($"escort_m={escort:F0} bounds={layout.Bounds}");

var buildTimes = new List<double>();
var stepTimes = new List<double>();
PatrolCity.World.CityBuilder builder = null!;
for (int run = 0; run < 3; run++)
{
    using var host = new PatrolCity.Engine.Hosting.HeadlessHost();
    builder = new PatrolCity.World.CityBuilder();
    var total = Stopwatch.StartNew();
    var step = Stopwatch.StartNew();
    int steps = 0;
    foreach (var _ in CityAndLanes(host.Runtime, builder))
    {
        // Each reading covers the work between two yields; work after the last yield counts only
        // in the total.
        stepTimes.Add(step.Elapsed.TotalMilliseconds);
        step.Restart();
        steps++;
    }
    buildTimes.Add(total.Elapsed.TotalMilliseconds);
    // Must happen inside the loop, while this run's host is still alive.
    if (run == 2)
    {
        var first = Stopwatch.StartNew();
        host.RunFrame();
        Console.WriteLine($"steps={steps} first_frame_ms={first.Elapsed.TotalMilliseconds:F0} objects={Count(builder.Root!)}");
    }
}
stepTimes.Sort();
// The build figure is the fastest run, while the step figures pool the steps of all three.
Console.WriteLine($"build_ms={buildTimes.Min():F0} step_max_ms={stepTimes[^1]:F1} step_median_ms={stepTimes[stepTimes.Count / 2]:F1}");
Console.WriteLine($"renderers={builder.Renderers.Count} vertices={builder.VertexCount} triangles={builder.TriangleCount} max_mesh_vertices={builder.Renderers.Max(r => r.Mesh!.Vertices.Length)}");

foreach (var group in builder.Renderers.GroupBy(r => GroupOf(r.Owner)).OrderByDescending(g => g.Count()))
    Console.Write($"{group.Key}={group.Count()} ");
Console.WriteLine();

static string GroupOf(PatrolCity.Engine.Core.SceneObject o)
{
    // Climbs until the parent is a root, so an object at City/Blocks/Wall is grouped under Blocks.
    while (o.Transform.Parent?.Owner is { } parent && parent.Transform.Parent is not null)
        o = parent;
    return o.Name.Replace(' ', '_');
}

static int Count(PatrolCity.Engine.Core.SceneObject o) => 1 + o.Transform.Children.Sum(c => Count(c.Owner));

// The city's build steps and then the traffic lanes' under it, as the game scene runs them.
IEnumerable<float> CityAndLanes(PatrolCity.Engine.Core.Runtime runtime, PatrolCity.World.CityBuilder city)
{
    foreach (float p in city.Build(runtime, layout))
        yield return p;
    // city.Root is read only after the city's own steps have finished.
    foreach (float p in new PatrolCity.Traffic.LaneNetwork().Build(runtime, layout, city.Root!))
        yield return p;
}
