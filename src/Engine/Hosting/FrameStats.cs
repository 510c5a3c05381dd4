using System.Diagnostics;
using System.Globalization;

namespace PatrolCity.Engine.Hosting;

/// <summary>Measures the real cost of each frame for the closing stats line.</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = [];
    private readonly Stopwatch _total = new();
    private long _start;

    public int Frames => _ms.Count;

    public void BeginFrame()
    {
        if (!_total.IsRunning)
            _total.Start();
        _start = Stopwatch.GetTimestamp();
    }

    public void EndFrame() => _ms.Add(Stopwatch.GetElapsedTime(_start).TotalMilliseconds);

    public double Percentile(double p)
    {
        if (_ms.Count == 0)
            return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    public double Fps => _total.Elapsed.TotalSeconds > 0 ? _ms.Count / _total.Elapsed.TotalSeconds : 0;

    /// <summary>The line scripts read: "stats frames=N median_ms=X p95_ms=Y fps=Z".</summary>
    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"stats frames={Frames} median_ms={Percentile(0.5):0.000} p95_ms={Percentile(0.95):0.000} fps={Fps:0.0}");
}
