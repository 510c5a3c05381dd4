using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;
using Xunit.Abstractions;

namespace PatrolCity.Tests.Window;

/// <summary>
/// What every real-window test starts from: a check for a display, and a runtime on a data folder of its own
/// with a captured log and no frame-rate cap, the folder removed afterwards.
/// </summary>
internal sealed class WindowScratch : IDisposable
{
    public WindowScratch(string name, int width, int height)
    {
        Folder = Path.Combine(Path.GetTempPath(), $"patrolcity-{name}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Runtime = new Runtime(new RuntimeOptions { DataFolder = Folder, Log = Log, Width = width, Height = height });
        Runtime.Clock.TargetFrameRate = 0;
    }

    public string Folder { get; }
    public Log Log { get; } = new() { Capture = true, WriteToConsole = false };
    public Runtime Runtime { get; }

    /// <summary>True, with a line saying so, when there is no display to open a window on.</summary>
    public static bool NoDisplay(ITestOutputHelper output)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return false;
        output.WriteLine("No DISPLAY: the window test needs a display (run it under xvfb-run).");
        return true;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
