using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;

namespace PatrolCity.Engine.Replays;

/// <summary>
/// Plays a recording back into a runtime of its own: until <see cref="Begin"/> (the drive's scene comes
/// alive) frames run on real time with no input; from then on each game frame gets the recorded frame's
/// time, input and clicks, as many per display frame as the speed asks for. The whole tape is read once
/// up front, so a damaged file is refused before anything plays.
/// </summary>
public sealed class ReplayPlayback : IFramePacer
{
    public const float MIN_SPEED = 0.25f;
    public const float MAX_SPEED = 4f;
    /// <summary>Most recorded frames one display frame runs while playing (a slow machine falls behind rather than stalling).</summary>
    public const int MAX_FRAMES_PER_DRAW = 12;
    /// <summary>Recorded frames a display frame runs while skipping ahead.</summary>
    public const int SKIP_FRAMES_PER_DRAW = 90;

    private readonly Runtime _runtime;
    private readonly float[] _seconds;
    private readonly FrameInput _input = new();
    private readonly List<string> _clicks = [];
    private readonly ReplayTape.Reader _reader;
    private double _owed;
    private float _bootSeconds;
    private float _speed = 1f;
    private bool _lastRan;
    private bool _ended;

    public ReplayPlayback(Runtime runtime, ReplayHeader header, byte[] packed)
    {
        _runtime = runtime;
        Header = header;
        _seconds = Scan(packed, header.Frames);
        _reader = new ReplayTape.Reader(packed);
        runtime.Input.Source = _input;
        runtime.FrameUpdated += OnFrameUpdated;
    }

    public ReplayHeader Header { get; }

    /// <summary>The real keyboard and pad (the watcher's keys); null while no window runs this.</summary>
    public IInputSource? Device { get; set; }

    /// <summary>Whether the recorded frames have begun (the drive's scene is alive).</summary>
    public bool Begun { get; private set; }

    /// <summary>Recorded frames played so far.</summary>
    public int Frame { get; private set; }

    public int TotalFrames => _seconds.Length;

    /// <summary>Seconds of the drive played so far.</summary>
    public double PlayedSeconds { get; private set; }

    public bool Finished => Begun && Frame >= _seconds.Length;

    public bool Paused { get; set; }

    /// <summary>Playback speed, from <see cref="MIN_SPEED"/> to <see cref="MAX_SPEED"/>.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Clamp(value, MIN_SPEED, MAX_SPEED) : 1f;
    }

    /// <summary>Frames are run at full pace, undrawn, until this frame is reached (jumping back replays from the start).</summary>
    public int SkipTo { get; set; }

    public bool Skipping => Begun ? Frame < SkipTo : SkipTo > 0;

    /// <summary>Raised once per display frame before any game frame runs: the watcher reads its keys here.</summary>
    public event Action<float>? DisplayFrame;

    /// <summary>Raised before each drawn picture and after it (the watcher's camera goes in and comes out).</summary>
    public event Action<float>? Drawing;
    public event Action? Drawn;

    /// <summary>Raised after the last recorded frame has updated everything, before it is drawn.</summary>
    public event Action? LastFrameRan;

    /// <summary>Raised once the last recorded frame has ended, before any other frame runs.</summary>
    public event Action? Ended;

    /// <summary>The recorded drive starts now: the clock and the random source as they were, then its frames.</summary>
    public void Begin()
    {
        if (Begun)
            return;
        Begun = true;
        _runtime.Physics.Renew();
        _runtime.Clock.Restore(Header.Clock);
        _runtime.Random = new Random(Header.DriveSeed);
        _runtime.Ui.ReplayedClicks = () => _clicks;
    }

    /// <summary>The frame index that lies <paramref name="seconds"/> into the drive.</summary>
    public int FrameAt(double seconds)
    {
        double total = 0;
        for (int i = 0; i < _seconds.Length; i++)
        {
            if (total >= seconds)
                return i;
            total += _seconds[i];
        }
        return _seconds.Length;
    }

    /// <summary>Says the last frame has ended (a host with nothing left to run calls it).</summary>
    public void End()
    {
        if (!Finished || _ended)
            return;
        _ended = true;
        Ended?.Invoke();
    }

    public int FramesFor(float realSeconds)
    {
        Device?.BeginSample();
        DisplayFrame?.Invoke(realSeconds);
        if (!Begun)
        {
            _bootSeconds = realSeconds;
            return 1;
        }
        int left = _seconds.Length - Frame;
        if (left <= 0)
        {
            End();
            return 0;
        }
        if (Frame < SkipTo)
            return Math.Min(left, Math.Min(SKIP_FRAMES_PER_DRAW, SkipTo - Frame));
        if (Paused)
            return 0;
        _owed += realSeconds * _speed;
        int frames = 0;
        while (frames < Math.Min(left, MAX_FRAMES_PER_DRAW) && _owed >= _seconds[Frame + frames] * 0.999)
        {
            _owed -= _seconds[Frame + frames];
            frames++;
        }
        // A slow machine plays slower rather than owing ever more frames.
        if (frames == MAX_FRAMES_PER_DRAW)
            _owed = 0;
        return frames;
    }

    public float NextFrame()
    {
        if (Begun && Frame >= _seconds.Length && !_ended)
        {
            _ended = true;
            Ended?.Invoke();
        }
        if (!Begun || Frame >= _seconds.Length)
        {
            _input.Frame.Clear();
            _clicks.Clear();
            return _bootSeconds;
        }
        _reader.Next();
        _reader.Input.CopyTo(_input.Frame);
        FitPointer();
        _clicks.Clear();
        _clicks.AddRange(_reader.Clicks);
        float seconds = _reader.Seconds;
        Frame++;
        PlayedSeconds += seconds;
        return seconds;
    }

    public void BeforeDraw(float realSeconds) => Drawing?.Invoke(realSeconds);

    public void AfterDraw() => Drawn?.Invoke();

    // The pointer where it was on the recorded screen, stretched to this one when the window differs.
    private void FitPointer()
    {
        var (width, height) = _reader.Screen;
        int nowWidth = _runtime.Ui.ScreenWidth, nowHeight = _runtime.Ui.ScreenHeight;
        if (width == 0 || (width == nowWidth && height == nowHeight))
            return;
        var p = _input.Frame.MousePosition;
        _input.Frame.MousePosition = new System.Numerics.Vector2(p.X * nowWidth / width, p.Y * nowHeight / height);
    }

    private void OnFrameUpdated()
    {
        if (Begun && Frame == _seconds.Length && Frame > 0 && !_lastRan)
        {
            _lastRan = true;
            LastFrameRan?.Invoke();
        }
    }

    private static float[] Scan(byte[] packed, int frames)
    {
        var reader = new ReplayTape.Reader(packed);
        var seconds = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            if (reader.AtEnd)
                throw new ReplayFormatException($"it holds {i} of the {frames} frames it claims");
            reader.Next();
            seconds[i] = reader.Seconds;
        }
        if (!reader.AtEnd)
            throw new ReplayFormatException("it holds more frames than it claims");
        return seconds;
    }
}
