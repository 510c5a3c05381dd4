using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Storage;

namespace PatrolCity.Desktop;

/// <summary>
/// One run of the game process: the command line, the data folder and its lock, the log, the game in
/// a window or headless, and the shutdown steps. A bad command line or data folder ends in one line
/// on standard error and status 2; a data folder another copy is using ends in status 1 with every
/// file left alone; a normal quit ends in status 0 whatever the disk does.
/// </summary>
public static class GameProcess
{
    public const int EXIT_OK = 0;
    public const int EXIT_ALREADY_RUNNING = 1;
    public const int EXIT_BAD_START = 2;
    public const string LOG_FILE = "patrolcity.log";
    public const string NAME = "PatrolCity";

    /// <param name="args">The command line.</param>
    /// <param name="errors">Where refusals go (standard error unless given).</param>
    /// <param name="environment">Reads an environment variable (the process's unless given).</param>
    public static int Run(IReadOnlyList<string> args, TextWriter? errors = null, Func<string, string?>? environment = null)
    {
        errors ??= Console.Error;
        var (line, error) = CommandLine.Parse(args);
        if (line is null)
        {
            errors.WriteLine($"{NAME}: {error} (--help lists the options)");
            return EXIT_BAD_START;
        }
        if (line.Help)
        {
            Console.Write(CommandLine.HelpText());
            return EXIT_OK;
        }
        if (line.ShowVersion)
        {
            Console.WriteLine($"{NAME} {BuildInfo.Describe}");
            return EXIT_OK;
        }

        DataFolder folder;
        try
        {
            folder = new DataFolder(line.DataDir ?? DataFolder.DefaultPath(environment ?? Environment.GetEnvironmentVariable));
        }
        catch (DataFolderException e)
        {
            errors.WriteLine($"{NAME}: {e.Message}");
            return EXIT_BAD_START;
        }
        var folderLock = DataFolderLock.TryTake(folder, out bool held, out string? problem);
        if (folderLock is null)
        {
            errors.WriteLine(held
                ? $"{NAME}: the game is already running on the data folder {folder.Path}."
                : $"{NAME}: {problem}");
            return held ? EXIT_ALREADY_RUNNING : EXIT_BAD_START;
        }

        var log = new Log { Capture = false, WriteToConsole = true };
        var steps = new ShutdownSteps(log);
        int code = EXIT_OK;
        try
        {
            AtomicFile.RemoveLeftovers(folder.Path);
            log.OpenFile(folder.Combine(LOG_FILE));
            log.Info($"{NAME} {BuildInfo.Describe} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}");
            code = line.Headless ? RunHeadless(line, folder, log, steps) : WindowRun.Run(line, folder, log, steps);
        }
        finally
        {
            steps.Run("close the log", log.Close);
            steps.Run("release the data folder", folderLock.Dispose);
        }
        return code;
    }

    private static int RunHeadless(CommandLine line, DataFolder folder, Log log, ShutdownSteps steps)
    {
        if (line.Replay is { } replay)
            return RunReplayHeadless(replay, log);
        const int DEFAULT_HEADLESS_FRAMES = 600;
        var host = new HeadlessHost(folder.Path, line.Seed, log, strict: false);
        try
        {
            line.Boot(host.Runtime);
            ErrorReports.Watch(host.Runtime, folder);
            host.RunFrames(line.Frames > 0 ? line.Frames : DEFAULT_HEADLESS_FRAMES);
            if (line.Screenshot is not null)
                log.Warning("--screenshot needs a window; none is written in headless mode.");
            Console.WriteLine(host.Stats.Line());
        }
        finally
        {
            host.Shutdown(steps);
        }
        return EXIT_OK;
    }

    // A replay run through without a window: the digest of its end, which matches the recording's on the same build.
    private static int RunReplayHeadless(string path, Log log)
    {
        var session = PatrolCity.Scenes.ReplayLauncher.Open(path, log, 1920, 1080, headless: true, out string? problem);
        if (session is null)
        {
            Console.Error.WriteLine($"{NAME}: --replay {path}: {problem}");
            return EXIT_BAD_START;
        }
        try
        {
            session.RunToEnd();
            string digest = session.FinalDigest ?? "none";
            bool matches = digest == session.Playback.Header.EndDigest;
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"replay frames={session.Playback.Frame} seconds={session.Playback.PlayedSeconds:0.00} digest={digest} matches={(matches ? "yes" : "no")}"));
        }
        finally
        {
            session.Runtime.Retire();
        }
        return EXIT_OK;
    }
}
