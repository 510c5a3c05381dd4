using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Input;

namespace PatrolCity.Engine.Hosting;

/// <summary>
/// Runs the game without a window, GPU or audio device, on a manual clock with a fixed frame step, a
/// temporary data folder (unless one is given) and a seeded random source. Tests and benchmarks step it
/// frame by frame.
/// <para>
/// A strict host (the default, which tests and benchmarks get) fails on any error-level log line it was
/// not told to expect: a component, routine, tween or UI action that throws is logged as an error, so it
/// fails too. The failure is a <see cref="HostErrorException"/> thrown at the end of the frame that logged
/// it (or from <see cref="Dispose"/> for lines logged between frames). The game's own headless run is not
/// strict: a player's game logs and carries on.
/// </para>
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DEFAULT_FRAME_STEP = 1f / 60f;

    private readonly bool _ownsFolder;
    private bool _shutDown;
    private readonly List<string> _expectedErrors = [];
    private readonly List<string> _unexpectedErrors = [];

    public HeadlessHost(string? dataFolder = null, int seed = 1, bool captureLog = true, bool echoLog = false, bool strict = true)
        : this(dataFolder, seed, new Log { Capture = captureLog, WriteToConsole = echoLog }, strict)
    {
    }

    /// <summary>A host writing to a log of the caller's (the desktop program's, already writing to its file).</summary>
    public HeadlessHost(string? dataFolder, int seed, Log log, bool strict)
    {
        Strict = strict;
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "patrolcity-test-" + Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { DataFolder = DataFolder, Seed = seed, Headless = true, Log = log, Width = 1920, Height = 1080 });
        Runtime.Input.Source = Input;
        log.AddListener(OnLogLine);
    }

    /// <summary>Whether an unexpected error-level log line fails the host.</summary>
    public bool Strict { get; }

    /// <summary>The runtime being run: the host's own, or one it was asked to run instead (a replay).</summary>
    public Runtime Runtime { get; private set; }
    public string DataFolder { get; }
    public ScriptedInput Input { get; } = new();
    public float FrameStep { get; set; } = DEFAULT_FRAME_STEP;
    public FrameStats Stats { get; } = new();

    /// <summary>Tells the game it quits and stops physics, each step reported and absorbed on failure (the log stays open).</summary>
    public void Shutdown(ShutdownSteps steps)
    {
        if (_shutDown)
            return;
        _shutDown = true;
        while (Runtime.ReturnTo is { } owner)
        {
            var done = Runtime;
            Enter(owner);
            steps.Run("end the replay", done.Retire);
        }
        steps.Run("send quit", Runtime.SendApplicationQuit);
        steps.Run("stop physics", Runtime.Physics.Dispose);
    }

    public void RunFrame()
    {
        Stats.BeginFrame();
        if (Runtime.Pacer is { } pacer)
        {
            int frames = pacer.FramesFor(FrameStep);
            for (int i = 0; i < frames; i++)
                Runtime.RunFrame(pacer.NextFrame(), i == frames - 1 ? () => { pacer.BeforeDraw(FrameStep); pacer.AfterDraw(); } : null);
        }
        else
        {
            Runtime.RunFrame(FrameStep);
        }
        Stats.EndFrame();
        SwitchIfAsked();
        ThrowUnexpectedErrors();
    }

    // As the window host does: another runtime runs in this one's place until it quits.
    private void SwitchIfAsked()
    {
        if (Runtime.Handover(out var done) is not { } next)
            return;
        Enter(next);
        done?.Retire();
    }

    private void Enter(Runtime runtime)
    {
        Runtime = runtime;
        runtime.MakeCurrent();
        if (runtime.Pacer is { } pacer)
            pacer.Device = Input;
        else
            runtime.Input.Source = Input;
    }

    /// <summary>
    /// Says that error lines containing <paramref name="text"/> are part of what is being tried (a damaged
    /// file, a failing download), so they do not fail a strict host.
    /// </summary>
    public void ExpectError(string text) => _expectedErrors.Add(text);

    /// <summary>Throws a <see cref="HostErrorException"/> now if unexpected error lines were logged.</summary>
    public void ThrowUnexpectedErrors()
    {
        if (_unexpectedErrors.Count == 0)
            return;
        string lines = string.Join(Environment.NewLine, _unexpectedErrors);
        _unexpectedErrors.Clear();
        throw new HostErrorException($"The game logged unexpected errors:{Environment.NewLine}{lines}");
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !Runtime.QuitRequested; i++)
            RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (host) time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameStep - 1e-4f);
        RunFrames(frames);
    }

    /// <summary>Runs until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(string what, Func<bool> condition, int maxFrames = 3600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return i;
            RunFrame();
        }
        if (condition())
            return maxFrames;
        throw new TimeoutException($"Still waiting for \"{what}\" after {maxFrames} frames.");
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Tap(Key key)
    {
        Input.Press(key);
        RunFrame();
        Input.Release(key);
        RunFrame();
    }

    public void Dispose()
    {
        Shutdown(new ShutdownSteps(Runtime.Log));
        Runtime.Log.Close();
        DeleteOwnFolder();
        ThrowUnexpectedErrors();
    }

    private void OnLogLine(LogEntry entry)
    {
        if (!Strict || entry.Level != LogLevel.Error)
            return;
        foreach (string expected in _expectedErrors)
        {
            if (entry.Message.Contains(expected, StringComparison.Ordinal))
                return;
        }
        _unexpectedErrors.Add(entry.Message);
    }

    private void DeleteOwnFolder()
    {
        if (_ownsFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }
}
