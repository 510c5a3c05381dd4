using System.Diagnostics;
using System.Globalization;
using System.Text;
using PatrolCity.Engine.Diagnostics;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// Where a frame's time goes, for finding what to make cheaper: each phase ends with the GPU finishing
/// the work it was given, so a phase's time is its whole cost (which also means the profiled frames
/// overlap nothing and run slower than real ones). Only frames that drew the 3D view count, so
/// loading screens and menus do not water the figures down.
/// </summary>
internal sealed class FrameProfile
{
    private static readonly FramePhase[] Phases = Enum.GetValues<FramePhase>();

    private readonly double[] _totals = new double[Phases.Length];
    private readonly long[] _counts = new long[Phases.Length];
    private readonly long[] _triangles = new long[Phases.Length];
    private readonly double[] _frameMs = new double[Phases.Length];
    private readonly double[] _frameWaitMs = new double[Phases.Length];
    private readonly double[] _waits = new double[Phases.Length];
    private readonly long[] _frameCounts = new long[Phases.Length];
    private readonly long[] _frameTriangles = new long[Phases.Length];
    private long _mark;
    private bool _sceneDrawn;
    private int _frames;

    public void BeginFrame()
    {
        Array.Clear(_frameMs);
        Array.Clear(_frameWaitMs);
        Array.Clear(_frameCounts);
        Array.Clear(_frameTriangles);
        _sceneDrawn = false;
        _mark = RealTime.Now();
    }

    /// <summary>Marks this frame as one that drew the 3D view.</summary>
    public void SceneDrawn() => _sceneDrawn = true;

    /// <summary>Ends <paramref name="phase"/> once the GPU has done its work.</summary>
    public void End(FramePhase phase)
    {
        Rlgl.DrawRenderBatchActive();
        long submitted = RealTime.Now();
        GlSync.Finish();
        long now = RealTime.Now();
        _frameMs[(int)phase] += Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _frameWaitMs[(int)phase] += Stopwatch.GetElapsedTime(submitted, now).TotalMilliseconds;
        _mark = now;
    }

    /// <summary>Counts one mesh of <paramref name="triangles"/> drawn in <paramref name="phase"/>.</summary>
    public void Count(FramePhase phase, int triangles)
    {
        _frameCounts[(int)phase]++;
        _frameTriangles[(int)phase] += triangles;
    }

    /// <summary>Adds the frame to the figures if it drew the 3D view.</summary>
    public void EndFrame()
    {
        if (!_sceneDrawn)
            return;
        _frames++;
        for (int i = 0; i < Phases.Length; i++)
        {
            _totals[i] += _frameMs[i];
            _waits[i] += _frameWaitMs[i];
            _counts[i] += _frameCounts[i];
            _triangles[i] += _frameTriangles[i];
        }
    }

    /// <summary>"profile frames=N update_ms=X … total_ms=T opaque_draws=D opaque_triangles=K …", means over the counted frames.</summary>
    public string Line()
    {
        var line = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"profile frames={_frames}"));
        double sum = 0;
        for (int i = 0; i < Phases.Length; i++)
        {
            double mean = _frames > 0 ? _totals[i] / _frames : 0;
            sum += mean;
            line.Append(CultureInfo.InvariantCulture, $" {Name(i)}_ms={mean:0.00}");
            if (_frames > 0 && _waits[i] / _frames >= 0.05)
                line.Append(CultureInfo.InvariantCulture, $" ({_waits[i] / _frames:0.00} gpu)");
        }
        line.Append(CultureInfo.InvariantCulture, $" total_ms={sum:0.00}");
        for (int i = 0; i < Phases.Length; i++)
        {
            if (_counts[i] > 0)
                line.Append(CultureInfo.InvariantCulture, $" {Name(i)}_draws={_counts[i] / (double)_frames:0} {Name(i)}_triangles={_triangles[i] / (double)_frames:0}");
        }
        return line.ToString();
    }

    private static string Name(int phase) => Phases[phase].ToString().ToLowerInvariant();
}
