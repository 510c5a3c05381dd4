namespace PatrolCity.Engine.Raylib;

/// <summary>How the game window opens. Anti-aliasing and the other flags cannot change once it is open.</summary>
public sealed class WindowOptions
{
    /// <summary>The samples of anti-aliasing when it is on.</summary>
    public const int MSAA_SAMPLES = 4;

    /// <summary>Client width in screen units.</summary>
    public int Width { get; set; } = 1280;
    /// <summary>Client height in screen units.</summary>
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Patrol City";

    /// <summary>The window's icon: a square picture made by the game, or null for the system's own.</summary>
    public Rendering.Texture2D? Icon { get; set; }
    /// <summary>A borderless window over the whole monitor (the desktop's video mode is kept).</summary>
    public bool Fullscreen { get; set; }
    /// <summary>Waits for the display's refresh; the clock's target frame rate is then not applied.</summary>
    public bool Vsync { get; set; }
    public bool Resizable { get; set; } = true;
    /// <summary>Anti-aliasing samples (0 or 4); null takes the runtime's quality level at start.</summary>
    public int? Msaa { get; set; }
    /// <summary>Draws at the monitor's pixel density rather than in scaled screen units.</summary>
    public bool HighDpi { get; set; }
    /// <summary>Where the last frame is also written without the UI (measuring how much of the frame the UI covers); null for none.</summary>
    public string? BareScreenshotPath { get; set; }
    /// <summary>Draw as fast as possible, ignoring the game's frame-rate target (benchmarks measure the real frame cost).</summary>
    public bool Uncapped { get; set; }
    /// <summary>Draws the 3D view at fewer pixels while frames run over budget, and at more when there is room.</summary>
    public bool AdaptiveResolution { get; set; } = true;
    /// <summary>Times each part of every frame, waiting for the GPU at the end of each (slower frames, true costs).</summary>
    public bool Profile { get; set; }
}
