using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Scenes;
using PatrolCity.Engine.Services;
using PatrolCity.Engine.Storage;
using PatrolCity.Engine.Timing;
using PatrolCity.Engine.UI;

namespace PatrolCity.Engine.Core;

/// <summary>
/// Everything one running game owns: clock, objects, scenes, routines, tweens, input, audio, physics,
/// storage, log, random source, services and the registry of single instances. Each host makes its own, so
/// two headless hosts in one test run never see each other. <see cref="Current"/> is per thread.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? _current;

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        Log = options.Log ?? new Log();
        Clock = new Clock();
        Objects = new ObjectRegistry(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenEngine(this);
        Input = new InputState();
        Audio = new AudioSystem();
        Data = new DataFolder(options.DataFolder);
        Saves = new SaveWriter(Log);
        Preferences = new Preferences(Data, Log, Saves);
        Random = new Random(options.Seed);
        Physics = new PhysicsWorld(this);
        Rendering = new RenderSettings();
        Ui = new UiSystem(this);
        Services = new PlatformServices(this);
        _current = this;
    }

    /// <summary>The runtime of the host running on this thread.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No runtime is running on this thread.");

    public static bool HasCurrent => _current is not null;

    public RuntimeOptions Options { get; }
    public Log Log { get; }
    public Clock Clock { get; }
    public ObjectRegistry Objects { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TweenEngine Tweens { get; }
    public InputState Input { get; }
    public AudioSystem Audio { get; }
    public DataFolder Data { get; }
    public Preferences Preferences { get; }
    /// <summary>Writes the profile off the main thread; quitting and going to the background wait for it.</summary>
    public SaveWriter Saves { get; }
    /// <summary>The seeded random source; game code never makes its own.</summary>
    public Random Random { get; set; }
    public PhysicsWorld Physics { get; }
    public RenderSettings Rendering { get; }
    public UiSystem Ui { get; }
    public PlatformServices Services { get; }

    /// <summary>The one registry of single instances of this runtime.</summary>
    public InstanceRegistry Instances { get; } = new();

    /// <summary>The assets made in code that this runtime's scenes share.</summary>
    public AssetCache Assets { get; } = new();

    /// <summary>Where the last frame's time went (benchmarks read it).</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>Set when the game asks to quit; the host ends the loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised after everything of a frame ran except drawing (the window host draws then).</summary>
    public event Action? FrameUpdated;

    /// <summary>Raised after each frame's input is sampled, with the frame's real time (a drive's recording listens).</summary>
    public event Action<float>? InputSampled;

    /// <summary>When set, hosts run the frames it gives instead of their own real time (a replay being watched).</summary>
    public IFramePacer? Pacer { get; set; }

    /// <summary>A runtime the window host runs from the next frame on, keeping this one to come back to.</summary>
    public Runtime? RunNext { get; set; }

    /// <summary>The runtime the window host goes back to when this one quits, instead of closing.</summary>
    public Runtime? ReturnTo { get; set; }

    /// <summary>Raised once when a host is done with this runtime for good (its owner deletes what it made).</summary>
    public event Action? Retired;

    /// <summary>Ends this runtime for good: quit sent, physics stopped, and its owner told (no host will run it again).</summary>
    public void Retire()
    {
        SendApplicationQuit();
        Physics.Dispose();
        var retired = Retired;
        Retired = null;
        retired?.Invoke();
    }

    public void MakeCurrent() => _current = this;

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// The runtime a host runs from the next frame on, or null to go on with this one: the one asked for in
    /// <see cref="RunNext"/>, or, once this one has quit, <see cref="ReturnTo"/>. <paramref name="done"/> is a
    /// runtime no host will run again, for the host to retire once it has switched.
    /// </summary>
    public Runtime? Handover(out Runtime? done)
    {
        done = null;
        if (RunNext is { } next)
        {
            RunNext = null;
            next.ReturnTo ??= this;
            // A replay started again from its beginning takes the place of the one that asked.
            if (QuitRequested)
                done = this;
            return next;
        }
        if (!QuitRequested || ReturnTo is not { } back)
            return null;
        done = this;
        back.ClearQuit();
        return back;
    }

    /// <summary>Takes back a quit request (a host that goes back to this runtime after another quit).</summary>
    public void ClearQuit() => QuitRequested = false;

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/>: input, start steps, fixed steps, per-frame
    /// steps, routines, tweens, late steps, then <paramref name="draw"/>, end-of-frame routines,
    /// deferred destruction and scene switches.
    /// </summary>
    public void RunFrame(float realSeconds, Action? draw = null)
    {
        _current = this;
        Input.BeginFrame();
        InputSampled?.Invoke(realSeconds);
        int steps = Clock.BeginFrame(realSeconds);
        Objects.RunStarts();
        Clock.InFixedStep = true;
        long physicsStart = RealTime.Now();
        for (int i = 0; i < steps; i++)
        {
            Objects.RunFixedUpdate();
            Physics.Step(Clock.FixedDeltaTime);
        }
        Timings.Record(steps, RealTime.MillisecondsSince(physicsStart));
        Clock.InFixedStep = false;
        Physics.Interpolate(Clock.FixedInterpolation);
        Objects.RunStarts();
        Ui.Update();
        Objects.RunUpdate();
        Routines.Resume();
        Tweens.Advance();
        Objects.RunLateUpdate();
        Audio.Update();
        FrameUpdated?.Invoke();
        draw?.Invoke();
        Routines.ResumeEndOfFrame();
        Objects.FlushDestroyed();
        Scenes.Advance();
        Saves.ReportOnMainThread();
    }

    /// <summary>Tells every component the app went to the background (true) or came back (false).</summary>
    public void SendApplicationPause(bool paused)
    {
        Objects.SendApplicationPause(paused);
        // What was saved must be on disk before the app may be ended in the background.
        if (paused)
            Saves.Flush();
    }

    public void SendApplicationQuit()
    {
        Objects.SendApplicationQuit();
        Saves.Finish();
    }
}
