/*
 * Feeds frame times to the statistics and compares the median and 95th percentile with those of a
 * fully sorted copy, while limiting the memory the recording may allocate.
 */
using PatrolCity.Engine.Hosting;
using Xunit;

namespace PatrolCity.Tests.Storage;

public sealed class FrameStatsTests
{
    [Theory]
    [InlineData(100)]
    [InlineData(FrameStats.EXACT_FRAMES)]
    [InlineData(50_000)]
    [InlineData(1_000_000)]
    public void The_median_and_95th_percentile_hold_in_bounded_memory_however_long_the_run(int frames)
    {
        var stats = new FrameStats();
        var exact = new double[frames];
        // Frames of 2 to 40 ms in a scrambled order, with a few long stalls.
        for (int i = 0; i < frames; i++)
        {
            exact[i] = i % 997 == 0 ? 250.0 : 2.0 + (i * 7919 % 1000) * 0.038;
            if (i == 1)
                stats.Add(exact[0]);
        }
        // Created before the allocation reading, so only recording is measured; the earlier
        // instance just served a first call.
        stats = new FrameStats();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (double ms in exact)
            stats.Add(ms);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(exact);

        Assert.Equal(frames, stats.Frames);
        // The percentile is the value at rank ceil(p x n), counted from one: for 100 frames the
        // median is index 50 - 1 = 49.
        Assert.Equal(exact[(int)Math.Ceiling(0.5 * frames) - 1], stats.Percentile(0.5), Tolerance(frames, exact[frames / 2]));
        Assert.Equal(exact[(int)Math.Ceiling(0.95 * frames) - 1], stats.Percentile(0.95), Tolerance(frames, exact[frames * 95 / 100]));
        // Keeping a million doubles would take 8 MB, far over this limit of 131,072 bytes.
        Assert.InRange(allocated, 0, 128 * 1024);
    }

    /// <summary>
    /// Short runs must match exactly; longer ones may be off by one bin's relative width.
    /// </summary>
    private static double Tolerance(int frames, double value) =>
        frames <= FrameStats.EXACT_FRAMES ? 0 : value * (FrameStats.BIN_GROWTH - 1);
}
