using System.Globalization;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Replays;
using PatrolCity.Engine.Storage;

namespace PatrolCity.Replays;

/// <summary>
/// A replay being watched, in a runtime of its own: a fresh data folder holding the recorded profile,
/// settings and key bindings (so nothing the replay does reaches the player's own files), no network
/// (its analytics and adverts stay home), booted straight into the drive.
/// </summary>
public sealed class ReplaySession
{
    private ReplaySession(Runtime runtime, ReplayPlayback playback, string folder)
    {
        Runtime = runtime;
        Playback = playback;
        Folder = folder;
    }

    public Runtime Runtime { get; }
    public ReplayPlayback Playback { get; }

    /// <summary>The replay's own data folder (deleted when its runtime retires).</summary>
    public string Folder { get; }

    /// <summary>The state at the last recorded frame, once it has run.</summary>
    public string? FinalDigest { get; private set; }


    /// <summary>The build this one calls itself, as replay files name it.</summary>
    public static string ThisBuild => BuildInfo.Version + "+" + BuildInfo.Commit;

    /// <summary>Reads a replay and makes its runtime; null with one line saying why when it cannot be played.</summary>
    /// <param name="boot">Starts the game on the new runtime straight into the drive.</param>
    public static ReplaySession? Open(string path, Log log, int width, int height, bool headless, Action<Runtime, IReadOnlyDictionary<string, string>> boot, out string? problem)
    {
        var read = ReplayFile.Read(path, out problem);
        if (read is not { } file)
            return null;
        if (file.Header.Build != ThisBuild)
        {
            problem = ReplayFile.OtherBuild(file.Header.Build, ThisBuild);
            return null;
        }
        string folder = Path.Combine(Path.GetTempPath(), "patrolcity-replay-" + Guid.NewGuid().ToString("N"));
        ReplayPlayback playback;
        Runtime runtime;
        try
        {
            WriteStartFiles(folder, file.Header.Details);
            runtime = new Runtime(new RuntimeOptions { DataFolder = folder, Seed = 1, Headless = headless, Log = log, Width = width, Height = height });
            playback = new ReplayPlayback(runtime, file.Header, file.Packed);
        }
        catch (ReplayFormatException e)
        {
            DeleteFolder(folder);
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteFolder(folder);
            problem = $"its start cannot be set up ({e.Message})";
            return null;
        }
        var session = new ReplaySession(runtime, playback, folder);
        session.Boot(boot);
        return session;
    }

    /// <summary>Most frames the start may take before the drive comes alive.</summary>
    public const int MAX_BOOT_FRAMES = 20_000;

    /// <summary>Runs the whole replay without drawing (a headless run, the tests).</summary>
    public void RunToEnd()
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < MAX_BOOT_FRAMES && !Playback.Begun; i++)
            Runtime.RunFrame(1f / 60f);
        if (!Playback.Begun)
            throw new ReplayFormatException("its drive never began");
        while (!Playback.Finished)
            Runtime.RunFrame(Playback.NextFrame());
        Playback.End();
    }

    private void Boot(Action<Runtime, IReadOnlyDictionary<string, string>> boot)
    {
        var previous = Engine.Core.Runtime.HasCurrent ? Engine.Core.Runtime.Current : null;
        Runtime.Pacer = Playback;
        Runtime.Services.NetworkReachable = false;
        Runtime.Services.CrossPromotionAddress = null;
        var start = Playback.Header;
        // The replay's own clock of the world: the recorded date, then the time played.
        Runtime.Services.UtcNow = () => start.RecordedUtc + TimeSpan.FromSeconds(Playback.PlayedSeconds);
        Runtime.Services.EntropyInt32 = () => start.DriveSeed;
        Runtime.Retired += () => DeleteFolder(Folder);
        // What the command line asked of the recorded run, which no settings file holds.
        if (int.TryParse(start.Details.GetValueOrDefault(DriveStart.CITY), NumberStyles.Integer, CultureInfo.InvariantCulture, out int city) && city >= 0)
            Runtime.Instances.Set(new CityRequest(city));
        if (float.TryParse(start.Details.GetValueOrDefault(DriveStart.HOURS), NumberStyles.Float, CultureInfo.InvariantCulture, out float hours)
            && hours is >= 0f and < 24f)
            Runtime.Instances.Set(new TimeOfDay.DayTimeRequest(hours));
        Runtime.Scenes.SceneActivating += scene =>
        {
            if (scene.Name != SceneNames.GAME || Playback.Begun)
                return;
            Playback.Begin();
            // The drive is all a replay shows: whatever it asked for at its end never comes.
            Runtime.Scenes.HoldActivation = true;
        };
        bool betweenFrames = start.Details.GetValueOrDefault(DriveStart.END_AT) == DriveStart.END_BETWEEN_FRAMES;
        if (!betweenFrames)
            Playback.LastFrameRan += () => FinalDigest = DriveStart.Digest(Runtime);
        else
            Playback.Ended += () => FinalDigest = DriveStart.Digest(Runtime);

        boot(Runtime, start.Details);
        if (Tamsel.Instance is { } root
            && int.TryParse(start.Details.GetValueOrDefault(DriveStart.CAR_INDEX), NumberStyles.Integer, CultureInfo.InvariantCulture, out int car)
            && car >= 0 && car < root.PoliceCars.Length)
            root.SetCurrentPoliceCarIndex(car);
        previous?.MakeCurrent();
    }

    private static void WriteStartFiles(string folder, IReadOnlyDictionary<string, string> details)
    {
        Directory.CreateDirectory(folder);
        void Write(string key, string file)
        {
            if (details.TryGetValue(key, out string? text) && text.Length > 0)
                AtomicFile.WriteAllText(Path.Combine(folder, file), text + "\n");
        }
        Write(DriveStart.PROFILE, CacheManager.FILE_NAME + ".json");
        Write(DriveStart.SETTINGS, GameSettings.FILE_NAME);
        Write(DriveStart.BINDINGS, InputBindings.FILE_NAME);
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
