using System.Globalization;
using PatrolCity.Engine.Diagnostics;

namespace PatrolCity.Engine.Hosting;

/// <summary>Measures the real cost of each frame for the closing stats line.</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = [];
    private long _first = -1;
    private long _start;
    private double _totalMs;

    public int Frames => _ms.Count;

    public void BeginFrame()
    {
        _start = RealTime.Now();
        if (_first < 0)
            _first = _start;
    }

    public void EndFrame()
    {
        _ms.Add(RealTime.MillisecondsSince(_start));
        _totalMs = RealTime.MillisecondsSince(_first);
    }

    public double Percentile(double p)
    {
        if (_ms.Count == 0)
            return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    /// <summary>Frames per real second from the first frame's start to the last frame's end.</summary>
    public double Fps => _totalMs > 0 ? _ms.Count / (_totalMs / 1000.0) : 0;

    /// <summary>The line scripts read: "stats frames=N median_ms=X p95_ms=Y fps=Z".</summary>
    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"stats frames={Frames} median_ms={Percentile(0.5):0.000} p95_ms={Percentile(0.95):0.000} fps={Fps:0.0}");
}
