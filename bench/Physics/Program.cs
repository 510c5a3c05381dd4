/*
 * Builds a headless world with one rolling ground mesh and one car, then prints what the mesh
 * costs and what each driven frame costs. Handing over the triangles and entering them into the
 * physics world are timed separately, before the car exists. The car then settles, gets full
 * throttle and weaves while each frame is timed alone. The last printed line gives the car's final
 * state, so a run where it tipped over or never moved can be told apart.
 */
using System.Diagnostics;
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Physics;
using PatrolCity.Tests.Physics;
using PatrolCity.Tests.Vehicles;

namespace PatrolCity.Bench;

/// <summary>
/// Times physics steps of one driven car on a 200k-triangle ground mesh (gently rolling, so the wheels
/// meet sloped triangles), and the building of that mesh. Usage: PatrolCity.Bench.Physics [steps].
/// </summary>
public static class Program
{
    private const int DEFAULT_STEPS = 1000;
    private const int WARM_UP_STEPS = 100;
    /// <summary>
    /// With two triangles per cell this gives 317 × 317 × 2 = 200,978 triangles, each cell about 5
    /// m wide on the 1600 m ground.
    /// </summary>
    private const int GRID_CELLS = 317;
    private const float GROUND_SIZE = 1600f;
    private const float STEP = 0.02f;

    public static int Main(string[] args)
    {
        // A missing, unreadable, zero or negative argument falls back to the default, so there is
        // at least one sample to sort and index below.
        int steps = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : DEFAULT_STEPS;
        using var host = new HeadlessHost();
        host.FrameStep = STEP;
        var runtime = host.Runtime;

        var (vertices, indices) = PhysicsScenes.Grid(GROUND_SIZE, GRID_CELLS, (x, z) => 0.6f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f));
        var ground = new SceneObject(runtime, "Ground").AddComponent<MeshCollider>();
        var prepare = Stopwatch.StartNew();
        ground.SetTriangles(vertices, indices);
        prepare.Stop();
        var enter = Stopwatch.StartNew();
        // Called by hand so that this cost gets its own figure and does not land in the first
        // warm-up frame.
        runtime.Physics.SyncColliders();
        enter.Stop();

        var car = TestCars.Build(new Vector3(0f, 1f, 0f));
        // 100 steps of 0.02 s give the car two seconds to drop from its 1 m start and come to rest
        // before the throttle opens.
        host.RunFrames(WARM_UP_STEPS);
        car.Throttle = 1f;
        car.TractionHelper = true;
        car.SteeringHelper = true;

        var times = new double[steps];
        // Counts this thread's allocations only. It is read after the sample array is made, so
        // that array is not charged to the frames.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            // Swings between -0.5 and 0.5; the phase grows by 0.01 per step, so one full weave
            // takes about 628 steps, or 12.6 s.
            car.Steer = MathF.Sin(i * STEP * 0.5f) * 0.5f;
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(times);
        double mean = times.Average();
        Console.WriteLine($"ground: {ground.TriangleCount} triangles, prepared in {prepare.Elapsed.TotalMilliseconds:0} ms, entered the world in {enter.Elapsed.TotalMilliseconds:0} ms");
        // The samples are sorted by now, so percentiles are plain indexes: with 1000 steps the
        // median is entry 500 and p95 entry 950.
        Console.WriteLine($"steps: {steps}, mean {mean:0.000} ms/step, median {times[steps / 2]:0.000} ms, p95 {times[(int)(steps * 0.95)]:0.000} ms, max {times[^1]:0.000} ms");
        Console.WriteLine($"allocated: {allocated / (double)steps:0} bytes per frame");
        Console.WriteLine($"car: {car.Speed:0} km/h, gear {car.CurrentGear}, upright {car.Transform.Up.Y:0.000}, at {car.Transform.Position}");
        return 0;
    }
}
