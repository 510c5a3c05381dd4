using System.Globalization;
using PatrolCity.Engine.Diagnostics;

namespace PatrolCity.Engine.Hosting;

/// <summary>
/// Measures the real cost of each frame for the closing stats line, in bounded memory however long the
/// game runs: the first <see cref="EXACT_FRAMES"/> frame times are kept as they are (short scripted runs
/// get exact percentiles), and every frame also goes into a histogram of logarithmic bins, each
/// <see cref="BIN_GROWTH"/> times as wide as the one below, which gives the percentiles of a longer run
/// to within a quarter of a percent.
/// </summary>
public sealed class FrameStats
{
    public const int EXACT_FRAMES = 4096;
    /// <summary>Ratio of one bin's upper edge to its lower edge.</summary>
    public const double BIN_GROWTH = 1.005;
    /// <summary>Lower edge of the first bin; shorter frames count in it.</summary>
    public const double SMALLEST_MS = 0.001;
    /// <summary>Upper edge of the last bin; longer frames count in it.</summary>
    public const double LARGEST_MS = 60_000;

    private static readonly double LogGrowth = Math.Log(BIN_GROWTH);
    private static readonly int BinCount = (int)Math.Ceiling(Math.Log(LARGEST_MS / SMALLEST_MS) / LogGrowth) + 1;

    private readonly List<double> _exact = [];
    private readonly long[] _bins = new long[BinCount];
    private long _frames;
    private double _minMs = double.MaxValue;
    private double _maxMs;
    private long _first = -1;
    private long _start;
    private double _totalMs;

    public int Frames => (int)Math.Min(_frames, int.MaxValue);

    public void BeginFrame()
    {
        _start = RealTime.Now();
        if (_first < 0)
            _first = _start;
    }

    public void EndFrame()
    {
        Add(RealTime.MillisecondsSince(_start));
        _totalMs = RealTime.MillisecondsSince(_first);
    }

    /// <summary>Counts one frame of <paramref name="milliseconds"/>.</summary>
    public void Add(double milliseconds)
    {
        _frames++;
        if (_exact.Count < EXACT_FRAMES)
            _exact.Add(milliseconds);
        _bins[Bin(milliseconds)]++;
        _minMs = Math.Min(_minMs, milliseconds);
        _maxMs = Math.Max(_maxMs, milliseconds);
    }

    public double Percentile(double p)
    {
        if (_frames == 0)
            return 0;
        if (_frames <= EXACT_FRAMES)
        {
            var sorted = _exact.ToArray();
            Array.Sort(sorted);
            return sorted[Rank(p, sorted.Length)];
        }
        long rank = Rank(p, _frames), seen = 0;
        for (int b = 0; b < _bins.Length; b++)
        {
            seen += _bins[b];
            if (seen > rank)
                return Math.Clamp(BinMiddle(b), _minMs, _maxMs);
        }
        return _maxMs;
    }

    /// <summary>Frames per real second from the first frame's start to the last frame's end.</summary>
    public double Fps => _totalMs > 0 ? _frames / (_totalMs / 1000.0) : 0;

    /// <summary>The line scripts read: "stats frames=N median_ms=X p95_ms=Y fps=Z".</summary>
    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"stats frames={Frames} median_ms={Percentile(0.5):0.000} p95_ms={Percentile(0.95):0.000} fps={Fps:0.0}");

    private static int Rank(double p, int count) => (int)Math.Clamp(Math.Ceiling(p * count) - 1, 0, count - 1);

    private static long Rank(double p, long count) => (long)Math.Clamp(Math.Ceiling(p * count) - 1, 0, count - 1);

    private static int Bin(double ms) =>
        ms <= SMALLEST_MS || double.IsNaN(ms) ? 0 : (int)Math.Min(Math.Log(ms / SMALLEST_MS) / LogGrowth, BinCount - 1);

    private static double BinMiddle(int bin) => SMALLEST_MS * Math.Exp((bin + 0.5) * LogGrowth);
}
