using System.Diagnostics;
using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Storage;
using PatrolCity.Engine.UI;
using Raylib_cs;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// Runs a runtime in a real window: opens it, wires raylib-backed input, fonts, audio and the
/// browser into the runtime, then steps frames on the real clock, drawing render-target cameras,
/// the main camera and the UI each frame. Escape never closes the window: it is the game's back key.
/// </summary>
public sealed class WindowHost
{
    private const int MIN_WIDTH = 320;
    private const int MIN_HEIGHT = 180;
    private const int MSAA_SAMPLES = 4;
    /// <summary>Largest side of an off-screen capture; llvmpipe and desktop GPUs allow at least this.</summary>
    public const int MAX_CAPTURE_SIDE = 8192;
    private const float FALLBACK_FIRST_FRAME = 1f / 60f;
    private const int BYTES_PER_PIXEL = 4;
    private const int ALPHA_OFFSET = 3;
    /// <summary>Frames between sweeps that free GPU copies of meshes and textures the game let go.</summary>
    private const int SWEEP_INTERVAL = 300;
    /// <summary>File in the data folder with extra pad mappings in the community database's format.</summary>
    public const string GAMEPAD_MAPPINGS_FILE = "gamecontrollerdb.txt";
    private const long MAX_MAPPINGS_BYTES = 4 * 1024 * 1024;

    /// <summary>Lowest factor on the render scale that adapting goes to, on a software renderer and on a GPU.</summary>
    private const float SOFTWARE_MIN_SCALE = 0.55f;
    private const float GPU_MIN_SCALE = 0.8f;
    private const int ADAPTIVE_FALLBACK_FPS = 60;
    /// <summary>Opaque draws between flushes on a software renderer, so its threads draw while the rest is recorded.</summary>
    private const int SOFTWARE_FLUSH_DRAWS = 40;
    /// <summary>Names that mark a software OpenGL renderer (Mesa's llvmpipe and softpipe, SwiftShader).</summary>
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swiftshader", "swrast"];

    [ThreadStatic] private static WindowHost? _active;

    private Runtime _runtime;
    private readonly WindowOptions _options;
    private readonly Action _drawFrame;
    private GpuResources? _resources;
    private ShaderLibrary? _shaders;
    private SceneRenderer? _renderer;
    private FontSet? _fonts;
    private UiPainter? _painter;
    private bool? _focused;
    private int _appliedTargetFps = -1;
    private int _appliedWindowVersion = -1;
    private bool _vsync;
    private string? _shotThisFrame;
    private bool _shotWritten;
    private AdaptiveResolution? _adaptive;
    private FrameProfile? _profile;
    private RaylibAudioBackend? _audio;
    private double _tickCarry;
    private double _scaleSum;
    private int _scaleFrames;

    public WindowHost(Runtime runtime, WindowOptions options)
    {
        _runtime = runtime;
        _options = options;
        _drawFrame = DrawFrame;
    }

    /// <summary>The OpenGL renderer of the open window, as the driver names it; null before the window opens.</summary>
    public string? GpuRenderer { get; private set; }

    /// <summary>True when the window draws in software (no GPU): a lower quality level keeps the frame rate up.</summary>
    public bool IsSoftwareRenderer => GpuRenderer is { } r && SoftwareRenderers.Any(s => r.Contains(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>Raised once the window is open and the runtime is wired, before the first frame (a place to pick the quality level).</summary>
    public event Action<WindowHost>? Opened;

    /// <summary>Meshes drawn by the main camera in the last frame.</summary>
    public int LastDrawCount => _renderer?.LastDrawCount ?? 0;

    /// <summary>The mean share of the window the 3D view was drawn at over the measured frames (1 before any).</summary>
    public double MeanRenderScale => _scaleFrames > 0 ? _scaleSum / _scaleFrames : 1.0;

    /// <summary>The closing profile line when <see cref="WindowOptions.Profile"/> is on, after a run.</summary>
    public string? ProfileLine => _profile?.Line();

    /// <summary>The host running on this thread, if any.</summary>
    internal static WindowHost? Active => _active;

    /// <summary>
    /// Opens the window and runs frames until it is closed, the game quits, or <paramref name="maxFrames"/>
    /// frames ran (0: no limit). Writes the last frame to <paramref name="screenshotPath"/> as PNG when set.
    /// <paramref name="stats"/> counts the frames after the first that drew a 3D view once loading was over
    /// and no screen covered it.
    /// Returns 0, or 1 when no window could be opened.
    /// </summary>
    public int Run(int maxFrames, string? screenshotPath, FrameStats stats)
    {
        var log = _runtime.Log;
        _focused = null;
        _appliedTargetFps = -1;
        _shotWritten = false;
        RaylibLogBridge.Attach(log);
        Rl.SetConfigFlags(Flags());
        Rl.InitWindow(Math.Max(0, _options.Width), Math.Max(0, _options.Height), _options.Title);
        RaylibLogBridge.Quiet();
        if (!Rl.IsWindowReady())
        {
            log.Error("The window could not be opened (is a display available?).");
            RaylibLogBridge.Detach(log);
            return 1;
        }
        Rl.SetExitKey(KeyboardKey.Null);
        if (_options.Icon is { } icon)
            SetIcon(icon);
        // Borderless full screen keeps the desktop's video mode: no flicker, no lost mode on a crash.
        if (_options.Fullscreen)
            Rl.ToggleBorderlessWindowed();
        if (_options.Resizable)
            Rl.SetWindowMinSize(MIN_WIDTH, MIN_HEIGHT);
        StartWindowControl();
        LoadGamepadMappings();
        RaylibAudioBackend? audio = null;
        var previous = _active;
        _active = this;
        try
        {
            _resources = new GpuResources(log);
            _shaders = new ShaderLibrary(log);
            _renderer = new SceneRenderer(_runtime, _resources, _shaders);
            _profile = _options.Profile ? new FrameProfile() : null;
            _renderer.Profile = _profile;
            _fonts = new FontSet(log);
            _painter = new UiPainter(_runtime, _resources, _fonts, _shaders.Ui, _renderer.White);
            audio = new RaylibAudioBackend(log);
            _audio = audio;
            Wire(audio);
            GpuRenderer = RaylibLogBridge.Renderer;
            if (IsSoftwareRenderer)
                _renderer.FlushInterval = SOFTWARE_FLUSH_DRAWS;
            Opened?.Invoke(this);
            Loop(maxFrames, screenshotPath, stats);
            if (screenshotPath is not null && !_shotWritten)
                RedrawAndCapture(screenshotPath);
            _runtime.SendApplicationQuit();
        }
        finally
        {
            Unwire();
            audio?.Dispose();
            _painter = null;
            _fonts?.Dispose();
            _renderer?.Dispose();
            _shaders?.Dispose();
            _resources?.Dispose();
            _active = previous;
            Rl.CloseWindow();
            RaylibLogBridge.Detach(log);
        }
        return 0;
    }

    /// <summary>Renders <paramref name="camera"/> off-screen at <paramref name="width"/> x <paramref name="height"/> and writes a PNG.</summary>
    internal bool RenderCameraToPng(Camera camera, int width, int height, string path)
    {
        if (_renderer is null || width <= 0 || height <= 0 || width > MAX_CAPTURE_SIDE || height > MAX_CAPTURE_SIDE)
            return false;
        var target = Rl.LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            _runtime.Log.Warning($"No off-screen target of {width}x{height} for a capture.");
            return false;
        }
        try
        {
            _renderer.RenderCamera(camera, target, width, height, allowShadows: true);
            var image = Rl.LoadImageFromTexture(target.Texture);
            try
            {
                Rl.ImageFlipVertical(ref image);
                Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                ForceOpaque(image);
                return Export(image, path);
            }
            finally
            {
                Rl.UnloadImage(image);
            }
        }
        finally
        {
            Rl.UnloadRenderTexture(target);
        }
    }

    private ConfigFlags Flags()
    {
        ConfigFlags flags = 0;
        int msaa = _options.Msaa ?? _runtime.Rendering.Quality.Msaa;
        if (msaa >= MSAA_SAMPLES)
            flags |= ConfigFlags.Msaa4xHint;
        if (_options.Vsync)
            flags |= ConfigFlags.VSyncHint;
        if (_options.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        if (_options.HighDpi)
            flags |= ConfigFlags.HighDpiWindow;
        return flags;
    }

    private void Wire(IAudioBackend audio)
    {
        // A replay being watched plays its recorded input to the game; the real devices are the watcher's.
        if (_runtime.Pacer is { } pacer)
            pacer.Device = new RaylibInput();
        else
            _runtime.Input.Source = new RaylibInput();
        _runtime.Ui.TextMeasurer = _fonts!;
        _runtime.Audio.Backend = audio;
        _runtime.Services.Links.Opener = BrowserOpener.Open;
        _runtime.Rendering.CameraCapture = RenderCameraToPng;
        UpdateScreenSize();
    }

    /// <summary>Leaves the runtime usable after the window is gone: nothing points at freed native objects.</summary>
    private void Unwire()
    {
        if (_runtime.Pacer is { } pacer)
            pacer.Device = null;
        else
            _runtime.Input.Source = new ScriptedInput();
        _runtime.Ui.TextMeasurer = new ApproximateTextMeasurer();
        _runtime.Audio.Backend = new SilentAudioBackend();
        _runtime.Services.Links.Opener = null;
        _runtime.Rendering.CameraCapture = null;
    }

    private void Loop(int maxFrames, string? screenshotPath, FrameStats stats)
    {
        long last = Stopwatch.GetTimestamp();
        bool first = true;
        // The figures start once a 3D view has been drawn after loading with no screen over it: start-up,
        // loading screens and their cheap frames would otherwise make up much of a short uncapped run.
        // Each frame is timed from the start of one turn of the loop to the next, as the player sees it.
        bool measuring = false;
        for (int frame = 1; ; frame++)
        {
            if (Rl.WindowShouldClose())
                break;
            if (measuring)
                stats.BeginFrame();
            ApplyWindowWishes();
            ApplyTargetFps();
            long now = Stopwatch.GetTimestamp();
            float dt = first ? FirstFrameTime() : (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            first = false;
            // Frame times in whole ticks: a drive's recording keeps each in a byte, and the rounding carries over.
            dt = Replays.ReplayTape.RoundToTicks(dt, ref _tickCarry);
            UpdateScreenSize();
            UpdateFocus();
            _shotThisFrame = maxFrames > 0 && frame == maxFrames ? screenshotPath : null;
            _profile?.BeginFrame();
            if (_runtime.Pacer is { } pacer)
                RunPaced(pacer, dt);
            else
                _runtime.RunFrame(dt, _drawFrame);
            _profile?.End(FramePhase.After);
            _profile?.EndFrame();
            Adapt(dt);
            if (frame % SWEEP_INTERVAL == 0)
                _resources!.Sweep();
            if (measuring)
            {
                stats.EndFrame();
                _scaleSum += _runtime.Rendering.EffectiveRenderScale;
                _scaleFrames++;
            }
            measuring |= _renderer!.LastDrawCount > 0 && !_runtime.Scenes.IsLoading && !_runtime.Ui.InputCovered;
            if (_runtime.Handover(out var done) is { } next)
            {
                SwitchTo(next);
                done?.Retire();
                first = true;
            }
            if (_runtime.QuitRequested || (maxFrames > 0 && frame >= maxFrames))
                break;
        }
        // A runtime still running in place of the first one ends with the window.
        while (_runtime.ReturnTo is { } owner)
        {
            var done = _runtime;
            SwitchTo(owner);
            done.Retire();
        }
    }

    private static void SetIcon(Rendering.Texture2D icon)
    {
        var image = Rl.GenImageColor(icon.Width, icon.Height, new RlColor(0, 0, 0, 0));
        for (int y = 0; y < icon.Height; y++)
        {
            for (int x = 0; x < icon.Width; x++)
            {
                var c = icon.GetPixel(x, y);
                Rl.ImageDrawPixel(ref image, x, y, new RlColor((int)(c.R * 255f), (int)(c.G * 255f), (int)(c.B * 255f), (int)(c.A * 255f)));
            }
        }
        // The window system keeps its own copy.
        Rl.SetWindowIcon(image);
        Rl.UnloadImage(image);
    }

    // The recorded frames of a replay, as many as its speed asks for, drawn once after the last.
    private void RunPaced(IFramePacer pacer, float dt)
    {
        int frames = pacer.FramesFor(dt);
        for (int i = 0; i < frames; i++)
        {
            float seconds = pacer.NextFrame();
            _runtime.RunFrame(seconds, i == frames - 1 ? () => DrawPaced(pacer, dt) : null);
        }
        if (frames == 0)
            DrawPaced(pacer, dt);
    }

    private void DrawPaced(IFramePacer pacer, float dt)
    {
        pacer.BeforeDraw(dt);
        DrawFrame();
        pacer.AfterDraw();
    }

    // Another runtime takes the window: its own renderer and painter over the same GPU resources.
    private void SwitchTo(Runtime next)
    {
        Unwire();
        _runtime = next;
        _runtime.MakeCurrent();
        var renderer = new SceneRenderer(_runtime, _resources!, _shaders!) { Profile = _profile };
        if (IsSoftwareRenderer)
            renderer.FlushInterval = SOFTWARE_FLUSH_DRAWS;
        _renderer?.Dispose();
        _renderer = renderer;
        _painter = new UiPainter(_runtime, _resources!, _fonts!, _shaders!.Ui, _renderer.White);
        Wire(_audio!);
        _focused = null;
        _appliedTargetFps = -1;
        UpdateScreenSize();
    }

    private void DrawFrame()
    {
        _profile?.End(FramePhase.Update);
        Rl.BeginDrawing();
        if (_shotThisFrame is not null && _options.BareScreenshotPath is { } bare)
        {
            // The same frame twice, without and with the UI, so the two pictures differ only by it.
            _renderer!.RenderTargetCameras();
            _renderer.RenderMain(Rl.GetScreenWidth(), Rl.GetScreenHeight());
            WriteScreen(bare);
            _painter!.Paint();
        }
        else
        {
            Render();
        }
        ServeCaptures();
        if (_shotThisFrame is not null)
        {
            WriteScreen(_shotThisFrame);
            _shotWritten = true;
        }
        Rl.EndDrawing();
        _profile?.End(FramePhase.Present);
    }

    private void Render()
    {
        _renderer!.RenderTargetCameras();
        _profile?.End(FramePhase.Targets);
        _renderer.RenderMain(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        _profile?.End(FramePhase.Blit);
        if (!_runtime.Rendering.InterfaceHidden)
            _painter!.Paint();
        _profile?.End(FramePhase.Ui);
    }

    /// <summary>Draws the current state once more and keeps it, for an end that came from quitting or closing.</summary>
    private void RedrawAndCapture(string path)
    {
        Rl.BeginDrawing();
        Render();
        WriteScreen(path);
        Rl.EndDrawing();
        _shotWritten = true;
    }

    private void ServeCaptures()
    {
        if (_runtime.Rendering.PendingCaptures.Count == 0)
            return;
        foreach (var path in _runtime.Rendering.TakeCaptureRequests())
            WriteScreen(path);
    }

    /// <summary>Reads the window's back buffer (before it is shown) into a PNG.</summary>
    private void WriteScreen(string path)
    {
        // Draws still waiting in raylib's batch (the scaled 3D view, the interface) go out first.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            if (!Export(image, path))
                _runtime.Log.Warning($"Could not write the screen to {path}.");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private bool Export(RlImage image, string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // Written whole under a fresh name and renamed into place, so a link planted at the name (the
            // data folder's capture) is replaced, never written through.
            AtomicFile.WriteAllBytes(full, ToTexture(image).EncodePng());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _runtime.Log.Warning($"Could not write {path}: {e.Message}");
            return false;
        }
    }

    private static unsafe Rendering.Texture2D ToTexture(RlImage image)
    {
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new byte[image.Width * image.Height * BYTES_PER_PIXEL];
        new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
        return new Rendering.Texture2D(image.Width, image.Height, pixels);
    }

    /// <summary>Blending leaves partial alpha in an off-screen target; a picture of the scene is opaque.</summary>
    private static unsafe void ForceOpaque(RlImage image)
    {
        var span = new Span<byte>(image.Data, image.Width * image.Height * BYTES_PER_PIXEL);
        for (int i = ALPHA_OFFSET; i < span.Length; i += BYTES_PER_PIXEL)
            span[i] = byte.MaxValue;
    }

    private void ApplyTargetFps()
    {
        int target = _vsync || _options.Uncapped ? 0 : Math.Max(0, _runtime.Clock.TargetFrameRate);
        if (target == _appliedTargetFps)
            return;
        Rl.SetTargetFPS(target);
        _appliedTargetFps = target;
    }

    /// <summary>Tells the game the monitor's size and the window it opened with, so a wish is a change from there.</summary>
    private void StartWindowControl()
    {
        var window = _runtime.Services.Window;
        int monitor = Rl.GetCurrentMonitor();
        window.MonitorWidth = Rl.GetMonitorWidth(monitor);
        window.MonitorHeight = Rl.GetMonitorHeight(monitor);
        window.Request(_options.Width, _options.Height, _options.Fullscreen, _options.Vsync);
        _appliedWindowVersion = window.Version;
        _vsync = _options.Vsync;
    }

    /// <summary>Applies a new size, full screen or vsync asked for by the settings screen.</summary>
    private void ApplyWindowWishes()
    {
        var window = _runtime.Services.Window;
        if (window.Version == _appliedWindowVersion)
            return;
        _appliedWindowVersion = window.Version;
        if (window.Fullscreen != Rl.IsWindowState(ConfigFlags.BorderlessWindowMode))
            Rl.ToggleBorderlessWindowed();
        if (!window.Fullscreen && (Rl.GetScreenWidth() != window.Width || Rl.GetScreenHeight() != window.Height))
            Rl.SetWindowSize(Math.Max(MIN_WIDTH, window.Width), Math.Max(MIN_HEIGHT, window.Height));
        if (window.Vsync)
            Rl.SetWindowState(ConfigFlags.VSyncHint);
        else
            Rl.ClearWindowState(ConfigFlags.VSyncHint);
        _vsync = window.Vsync;
        _appliedTargetFps = -1;
    }

    /// <summary>
    /// raylib knows the common pads from the community mapping database built into it; a newer copy of that
    /// database saved in the data folder adds pads it does not know.
    /// </summary>
    private void LoadGamepadMappings()
    {
        string path = _runtime.Data.Combine(GAMEPAD_MAPPINGS_FILE);
        // A regular file only, read within the limit: a pipe or a device planted at the name never stalls the start.
        var stored = StoredFile.Read(path, (int)MAX_MAPPINGS_BYTES);
        if (stored.State == StoredFileState.Missing)
            return;
        if (stored.State == StoredFileState.Damaged)
        {
            _runtime.Log.Warning($"{GAMEPAD_MAPPINGS_FILE} could not be read: {stored.Problem}");
            return;
        }
        int added = Rl.SetGamepadMappings(stored.Text!);
        _runtime.Log.Info($"Gamepad mappings read from {GAMEPAD_MAPPINGS_FILE} ({added}).");
    }

    /// <summary>
    /// Lowers the 3D view's pixels while frames run over the frame-rate target's budget (60 fps when there is
    /// none) and raises them when there is room; a software renderer may go lower, as it pays for every pixel.
    /// </summary>
    private void Adapt(float frameSeconds)
    {
        if (!_options.AdaptiveResolution || _runtime.Scenes.IsLoading)
            return;
        _adaptive ??= new AdaptiveResolution(IsSoftwareRenderer ? SOFTWARE_MIN_SCALE : GPU_MIN_SCALE);
        int target = _runtime.Clock.TargetFrameRate > 0 ? _runtime.Clock.TargetFrameRate : ADAPTIVE_FALLBACK_FPS;
        _runtime.Rendering.AdaptiveScale = _adaptive.Observe(frameSeconds, 1f / target);
    }

    private float FirstFrameTime() =>
        _runtime.Clock.TargetFrameRate > 0 ? 1f / _runtime.Clock.TargetFrameRate : FALLBACK_FIRST_FRAME;

    private void UpdateScreenSize()
    {
        _runtime.Ui.ScreenWidth = Math.Max(1, Rl.GetScreenWidth());
        _runtime.Ui.ScreenHeight = Math.Max(1, Rl.GetScreenHeight());
        _runtime.Services.Display.Density = Rl.GetWindowScaleDPI().X;
    }

    /// <summary>Tells the game when the window loses or regains focus; the first state seen is the baseline.</summary>
    private void UpdateFocus()
    {
        bool focused = Rl.IsWindowFocused();
        if (_focused is null)
        {
            _focused = focused;
            return;
        }
        if (focused == _focused)
            return;
        _focused = focused;
        _runtime.SendApplicationPause(!focused);
    }
}
