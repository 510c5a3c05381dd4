using System.Diagnostics;

namespace PatrolCity.Engine.Diagnostics;

/// <summary>
/// The one reader of real elapsed time in the engine and the game, for what measures cost (frame and
/// physics timings, the per-frame budget of a scene build). Nothing the game decides may depend on it:
/// game time comes from the scene clock.
/// </summary>
public static class RealTime
{
#pragma warning disable RS0030 // This is the one place that reads the real-time counter.
    /// <summary>A point in real time, in counter ticks.</summary>
    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>Real milliseconds since <paramref name="start"/> (from <see cref="Now"/>).</summary>
    public static double MillisecondsSince(long start) => Stopwatch.GetElapsedTime(start).TotalMilliseconds;
#pragma warning restore RS0030
}
