using System.Globalization;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Replays;
using PatrolCity.Engine.Scenes;
using PatrolCity.Engine.Storage;

namespace PatrolCity.Replays;

/// <summary>
/// Records every drive: from the moment the driving scene comes alive (the random source reseeded and
/// the clock noted, so a replay can start from the same place) to the frame in which another scene is
/// asked for. The finished drive goes to the <see cref="ReplayLibrary"/>; the drive in progress can be
/// written beside the log when something goes wrong.
/// </summary>
public sealed class DriveRecorder
{
    public const string REPORT_FILE = "patrolcity.replay";

    private readonly Runtime _runtime;
    private ReplayRecorder? _recorder;
    private ReplayHeader? _start;
    private bool _ending;
    private bool _reported;

    private DriveRecorder(Runtime runtime)
    {
        _runtime = runtime;
        Library = new ReplayLibrary(runtime);
        runtime.Scenes.SceneActivating += OnSceneActivating;
        runtime.Scenes.LoadRequested += OnLoadRequested;
        runtime.FrameUpdated += OnFrameUpdated;
    }

    public ReplayLibrary Library { get; }

    /// <summary>Whether a drive is being recorded now.</summary>
    public bool Recording => _recorder is not null;

    /// <summary>The file the last finished drive went to.</summary>
    public string? LastFile { get; private set; }

    /// <summary>The recorder of this runtime, made on first use.</summary>
    public static DriveRecorder Of(Runtime runtime)
    {
        if (runtime.Instances.Get<DriveRecorder>() is { } existing)
            return existing;
        var recorder = new DriveRecorder(runtime);
        runtime.Instances.Set(recorder);
        return recorder;
    }

    /// <summary>
    /// Writes the drive so far as <see cref="REPORT_FILE"/> in <paramref name="folder"/> (beside the log),
    /// once per drive; false when no drive is being recorded or the file cannot be written.
    /// </summary>
    public bool WriteReport(string folder)
    {
        if (_recorder is null || _start is null || _reported)
            return false;
        _reported = true;
        try
        {
            AtomicFile.WriteAllBytes(Path.Combine(folder, REPORT_FILE), FileOf(_start, _recorder.Tape, ""));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning($"The drive's replay could not be kept beside the log: {e.Message}");
            return false;
        }
    }

    /// <summary>Ends the drive in progress now (the game quits): it is kept like any other.</summary>
    public void FinishNow()
    {
        if (_recorder is null)
            return;
        Finish(betweenFrames: true);
        Library.Flush();
    }

    /// <summary>Stops recording the drive in progress and keeps nothing of it (benchmarks measure the recording's cost).</summary>
    public void Discard()
    {
        _recorder?.Stop();
        _recorder = null;
        _ending = false;
    }

    private void OnSceneActivating(Scene scene)
    {
        if (scene.Name != SceneNames.GAME || _runtime.Pacer is not null)
            return;
        if (_recorder is not null)
            Finish(betweenFrames: true);
        // The drive's own world and seed, so that a replay need not repeat whatever came before it.
        _runtime.Physics.Renew();
        int seed = _runtime.Random.Next();
        _runtime.Random = new Random(seed);
        _start = new ReplayHeader
        {
            Build = BuildInfo.Version + "+" + BuildInfo.Commit,
            RecordedUtc = _runtime.Services.UtcNow(),
            DriveSeed = seed,
            Clock = _runtime.Clock.Capture(),
            Details = DriveStart.Capture(_runtime),
        };
        _recorder = new ReplayRecorder(_runtime);
        _ending = false;
        _reported = false;
    }

    private void OnLoadRequested(string scene)
    {
        if (_recorder is not null)
            _ending = true;
    }

    // The drive ends after the frame that asked for another scene has updated everything, before it is drawn.
    private void OnFrameUpdated()
    {

        if (_ending)
            Finish(betweenFrames: false);
    }


    // The end state is taken where the drive stopped: within the frame that asked for another scene, or between two frames.
    private void Finish(bool betweenFrames)
    {
        var recorder = _recorder!;
        var start = _start!;
        string digest = DriveStart.Digest(_runtime);
        recorder.Stop();
        _recorder = null;
        _ending = false;
        if (recorder.Tape.Frames == 0)
            return;
        var details = new Dictionary<string, string>(start.Details, StringComparer.Ordinal)
        {
            [DriveStart.MISSIONS_WON] = DriveStart.MissionsWon(start.Details).ToString(CultureInfo.InvariantCulture),
            [DriveStart.END_AT] = betweenFrames ? DriveStart.END_BETWEEN_FRAMES : DriveStart.END_IN_FRAME,
        };
        var header = start with { Details = details };
        var tape = recorder.Tape;
        LastFile = Library.Add(() => FileOf(header, tape, digest), start.RecordedUtc);
    }

    private static byte[] FileOf(ReplayHeader start, ReplayTape tape, string digest) =>
        ReplayFile.Write(start with { Frames = tape.Frames, Seconds = tape.Seconds, EndDigest = digest }, tape.Compress());
}
