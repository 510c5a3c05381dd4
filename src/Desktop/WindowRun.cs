using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Raylib;
using PatrolCity.Engine.Storage;

namespace PatrolCity.Desktop;

/// <summary>Runs the game in a window, sized and set up from the settings file unless the command line says otherwise.</summary>
internal static class WindowRun
{
    public const double SCENE_BUILD_BUDGET_MS = 12;

    public static int Run(CommandLine line, DataFolder folder, Log log, ShutdownSteps steps)
    {
        var settings = GameSettings.Load(folder, log);
        int width = line.Width ?? settings.WindowWidth;
        int height = line.Height ?? settings.WindowHeight;
        var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = folder.Path, Seed = line.Seed, Log = log, Width = width, Height = height,
            // A player reads the service record before a drive.
            LeastLoadingSeconds = LoadingController.SERVICE_RECORD_SECONDS,
        });
        runtime.Instances.Set(settings);
        // Most of a frame may go to building the next scene behind the loading screen.
        runtime.Scenes.BuildBudgetMilliseconds = SCENE_BUILD_BUDGET_MS;
        line.Boot(runtime);
        ErrorReports.Watch(runtime, folder);
        if (line.Replay is { } replay && PatrolCity.Scenes.ReplayLauncher.Watch(replay, runtime, out string? problem) is null)
        {
            Console.Error.WriteLine($"{GameProcess.NAME}: --replay {replay}: {problem}");
            return GameProcess.EXIT_BAD_START;
        }
        var host = new WindowHost(runtime, new WindowOptions
        {
            Width = width,
            Height = height,
            Fullscreen = settings.Fullscreen && line.Width is null,
            // A scripted run measures the real frame cost, so it never waits for the display.
            Vsync = settings.Vsync && line.Frames == 0 && !line.Uncapped,
            Uncapped = line.Uncapped,
            AdaptiveResolution = !line.FixedScale,
            Profile = line.Profile,
            BareScreenshotPath = line.ScreenshotBare,
            // The settings' anti-aliasing; off leaves it to the quality level.
            Msaa = settings.AntiAliasing ? WindowOptions.MSAA_SAMPLES : null,
            Icon = PatrolCity.Scenes.GameIcon.ForWindow(),
        });
        var stats = new FrameStats();
        int code;
        try
        {
            code = host.Run(line.Frames, line.Screenshot, stats);
        }
        catch
        {
            ErrorReports.Keep(runtime, folder);
            throw;
        }
        // A drive still under way when the game closes is kept like any other.
        PatrolCity.Replays.DriveRecorder.Of(runtime).FinishNow();
        if (line.Frames > 0)
        {
            Console.WriteLine(stats.Line());
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"render_scale mean={host.MeanRenderScale:0.00}"));
        }
        if (host.ProfileLine is { } profile)
            Console.WriteLine(profile);
        return code;
    }
}
