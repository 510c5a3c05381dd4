/*
 * Records drives played through the headless host, then opens the recording in a second runtime
 * and plays it to its end. Two tests compare the digest stored in the recording's header with the
 * one the replay arrives at, and check that the player's own save or profile is untouched by the
 * replay; the last one checks the recording kept when an error is logged. The order matters:
 * finish the recorder, flush its library, read the file, replay it, then retire the replay's
 * runtime and make the host's current again.
 */
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Replays;
using PatrolCity.Replays;
using PatrolCity.Scenes;
using PatrolCity.Tests.Ads;
using PatrolCity.Tests.Driving;
using Xunit;

namespace PatrolCity.Tests.Replays;

// Bodies made by tests running beside it would take numbers from the physics engine's one counter.
[Collection(ReplaySerial.NAME)]
public sealed class ReplayExactnessTests
{
    [Fact]
    public void A_drive_with_a_crash_and_an_accepted_mission_replays_to_the_same_end_and_leaves_the_save_alone()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        var input = host.Input;
        var recorder = DriveRecorder.Of(host.Runtime);
        Assert.True(recorder.Recording);

        input.Press(Key.Up);
        host.RunSeconds(6f);
        input.Press(Key.Left);
        host.RunSeconds(1.2f);
        input.Release(Key.Left);
        // Flat out until the offer comes: somewhere on the way the car meets a wall or a car.
        host.RunUntil("a mission is offered", () => AdsTestKit.FindControl(host, MissionScreens.ACCEPT_BUTTON) is not null, 3600);
        input.Release(Key.Up);
        AdsTestKit.Click(host, MissionScreens.ACCEPT_BUTTON);
        input.Press(Key.Up);
        input.Press(Key.Right);
        host.RunSeconds(0.8f);
        input.Release(Key.Right);
        host.RunSeconds(15f);
        input.ReleaseAll();
        // Ends the recording at this point, so that LastFile has a finished drive to name; the
        // flush after it comes before the file is read back.
        recorder.FinishNow();
        Assert.NotNull(recorder.LastFile);
        Assert.True(recorder.Library.Flush());
        // Pending saves are written out before the bytes are taken, so a late write by this game
        // cannot pass for a change made by the replay.
        host.Runtime.Saves.Flush();
        byte[] saveBefore = File.ReadAllBytes(drive.Game.SavePath);

        var file = ReplayFile.Read(recorder.LastFile!, out string? problem);
        Assert.True(file is not null, problem);
        var header = file.Value.Header;
        Assert.NotEqual("", header.EndDigest);
        // The fixed stretches add up to 6 + 1.2 + 0.8 + 15 = 23 seconds, so the remainder has to
        // come from the drive up to the mission offer.
        Assert.True(header.Seconds > 30, $"{header.Seconds:0.0} s recorded");

        var session = ReplayLauncher.Open(recorder.LastFile!, new Log { Capture = true }, 1920, 1080, headless: true, out problem);
        Assert.True(session is not null, problem);
        try
        {
            session.RunToEnd();
            // The same frame count shows that the replay ran its full length; the same digest
            // shows that it ended in the same state.
            Assert.Equal(header.Frames, session.Playback.Frame);
            Assert.Equal(header.EndDigest, session.FinalDigest);
        }
        finally
        {
            // Runs even when an assertion fails: the replay's runtime was current until now, and
            // the host must have its own back before it is used or disposed.
            session.Runtime.Retire();
            host.Runtime.MakeCurrent();
        }
        Assert.Equal(saveBefore, File.ReadAllBytes(drive.Game.SavePath));
    }

}

/// <summary>
/// Test classes that carry this name share one collection, which xUnit runs one test at a time and
/// not in parallel with other collections.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ReplaySerial
{
    public const string NAME = "Replays, alone";
}

[Collection(ReplaySerial.NAME)]
public sealed class ReplayedMissionTests
{
    [Fact]
    public void A_speed_training_won_flat_out_is_won_again_in_its_replay()
    {
        using var drive = new DrivingHost(beforeDrive: g => PatrolCity.DevTools.MissionShortcut.Install(g.Host.Runtime, "speed"));
        var host = drive.Game.Host;
        var recorder = DriveRecorder.Of(host.Runtime);
        // Taken before the mission, so that the win shows as a rise whatever count the profile
        // starts with.
        int before = drive.Game.Profile.MissionsCompleted;
        host.RunUntil("the speed training is offered", () => AdsTestKit.FindControl(host, MissionScreens.ACCEPT_BUTTON) is not null, 1200);
        AdsTestKit.Click(host, MissionScreens.ACCEPT_BUTTON);
        host.RunUntil("the mission can start", () => AdsTestKit.FindControl(host, "Go") is not null, 1200);
        AdsTestKit.Click(host, "Go");
        host.Input.Press(Key.Up);
        host.RunUntil("the speed training is won", () => drive.Game.Profile.MissionsCompleted > before, 60 * 70);
        host.Input.ReleaseAll();
        host.RunSeconds(2f);
        recorder.FinishNow();
        Assert.True(recorder.Library.Flush());

        var header = ReplayFile.Read(recorder.LastFile!, out string? problem)!.Value.Header;
        // The header holds the wins of this drive alone, as text, while the digest below holds the
        // profile's total: from a start of 0 it contains missions=1.
        Assert.Equal("1", header.Details[DriveStart.MISSIONS_WON]);
        var session = ReplayLauncher.Open(recorder.LastFile!, new Log { Capture = true }, 1920, 1080, headless: true, out problem);
        Assert.True(session is not null, problem);
        try
        {
            session.RunToEnd();
            Assert.Equal(header.EndDigest, session.FinalDigest);
            Assert.Contains($"missions={before + 1}", session.FinalDigest);
        }
        finally
        {
            session.Runtime.Retire();
            host.Runtime.MakeCurrent();
        }
        // The replay wins the mission a second time, yet the player's profile must still show just
        // the one win.
        Assert.Equal(before + 1, drive.Game.Profile.MissionsCompleted);
    }
}

[Collection(ReplaySerial.NAME)]
public sealed class ErrorReportTests
{
    [Fact]
    public void An_error_in_a_drive_keeps_the_drive_so_far_beside_the_log_and_it_plays()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        // Announces the text that is logged further down, so that the host takes this error as
        // expected; the two strings have to match.
        host.ExpectError("a test's own error");
        var folder = new PatrolCity.Engine.Storage.DataFolder(host.DataFolder);
        // The watch has to be in place before the error is logged, since it is the error that
        // makes it keep the drive.
        PatrolCity.Desktop.ErrorReports.Watch(host.Runtime, folder);
        host.Input.Press(Key.Up);
        host.RunSeconds(3f);

        host.Runtime.Log.Error("a test's own error");

        string report = Path.Combine(host.DataFolder, DriveRecorder.REPORT_FILE);
        // No frame runs between the error and this check, so the report must be written while the
        // error is being logged.
        Assert.True(File.Exists(report));
        var session = ReplayLauncher.Open(report, new Log { Capture = true }, 1920, 1080, headless: true, out string? problem);
        Assert.True(session is not null, problem);
        try
        {
            session.RunToEnd();
            // About 3 seconds were driven, so up to half a second may be missing from the end of
            // the kept recording.
            Assert.True(session.Playback.PlayedSeconds > 2.5, $"{session.Playback.PlayedSeconds:0.0} s kept");
        }
        finally
        {
            session.Runtime.Retire();
            host.Runtime.MakeCurrent();
        }
    }
}
