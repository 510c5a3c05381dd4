namespace PatrolCity.Engine.Timing;

/// <summary>
/// The scene clock. Game time runs at <see cref="TimeScale"/> (0 pauses it); real time always runs.
/// Physics advances in fixed steps of <see cref="FixedDeltaTime"/> seconds of game time.
/// </summary>
public sealed class Clock
{
    /// <summary>Seconds of game time per physics step.</summary>
    public const float DEFAULT_FIXED_STEP = 0.02f;

    /// <summary>Longest frame the clock accepts, in real seconds; a longer stall is clipped so physics never spirals.</summary>
    public const float MAX_FRAME_TIME = 0.1f;

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Game seconds of this frame (scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the start.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the start.</summary>
    public double UnscaledTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DEFAULT_FIXED_STEP;

    /// <summary>Frames begun since the start; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the window host aims for; 0 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True while the fixed steps of a frame run (physics-step callbacks see the fixed step as their delta).</summary>
    public bool InFixedStep { get; internal set; }

    private double _fixedAccumulator;

    /// <summary>Begins a frame of <paramref name="realSeconds"/> and returns how many fixed steps it owes.</summary>
    internal int BeginFrame(float realSeconds)
    {
        realSeconds = Math.Clamp(realSeconds, 0f, MAX_FRAME_TIME);
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * _timeScale;
        UnscaledTime += realSeconds;
        Time += DeltaTime;
        _fixedAccumulator += DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= FixedDeltaTime - 1e-7)
        {
            _fixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        return steps;
    }

    /// <summary>Everything the clock carries from frame to frame (a replay starts from it).</summary>
    public ClockState Capture() => new(Time, UnscaledTime, _fixedAccumulator, FrameCount, _timeScale);

    /// <summary>Puts the clock where <see cref="Capture"/> found it.</summary>
    public void Restore(ClockState state)
    {
        Time = state.Time;
        UnscaledTime = state.UnscaledTime;
        _fixedAccumulator = state.FixedAccumulator;
        FrameCount = state.FrameCount;
        TimeScale = state.TimeScale;
    }

    /// <summary>Fraction of a fixed step that game time has run past the last physics step (for interpolation).</summary>
    public float FixedInterpolation => FixedDeltaTime <= 0 ? 0 : (float)(_fixedAccumulator / FixedDeltaTime);
}

/// <summary>The clock's running totals at one moment.</summary>
public readonly record struct ClockState(double Time, double UnscaledTime, double FixedAccumulator, long FrameCount, float TimeScale);
