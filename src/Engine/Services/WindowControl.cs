namespace PatrolCity.Engine.Services;

/// <summary>
/// The game's wishes for its window (size, full screen, vsync), which the window host applies at the
/// start of the next frame, and what the host knows of the monitor. Headless, the wishes are only kept.
/// </summary>
public sealed class WindowControl
{
    /// <summary>Common window sizes offered on the settings screen, smallest first.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> CommonSizes =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    /// <summary>Pixels of the monitor the window is on; 0 when no window exists.</summary>
    public int MonitorWidth { get; set; }
    public int MonitorHeight { get; set; }

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    public bool Vsync { get; private set; }

    /// <summary>Counts the wishes; the host applies a new one when this differs from what it applied.</summary>
    public int Version { get; private set; }

    /// <summary>Asks for a window of <paramref name="width"/> x <paramref name="height"/>, full screen or not, with or without vsync.</summary>
    public void Request(int width, int height, bool fullscreen, bool vsync)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Fullscreen = fullscreen;
        Vsync = vsync;
        Version++;
    }

    /// <summary>The sizes to offer: the common ones that fit the monitor, then the monitor's own.</summary>
    public IReadOnlyList<(int Width, int Height)> OfferedSizes()
    {
        var sizes = new List<(int, int)>();
        foreach (var s in CommonSizes)
        {
            if (MonitorWidth <= 0 || (s.Width <= MonitorWidth && s.Height <= MonitorHeight))
                sizes.Add(s);
        }
        if (MonitorWidth > 0 && !sizes.Contains((MonitorWidth, MonitorHeight)))
            sizes.Add((MonitorWidth, MonitorHeight));
        return sizes;
    }
}
