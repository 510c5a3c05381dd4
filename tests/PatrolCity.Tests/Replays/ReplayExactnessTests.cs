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
        recorder.FinishNow();
        Assert.NotNull(recorder.LastFile);
        Assert.True(recorder.Library.Flush());
        host.Runtime.Saves.Flush();
        byte[] saveBefore = File.ReadAllBytes(drive.Game.SavePath);

        var file = ReplayFile.Read(recorder.LastFile!, out string? problem);
        Assert.True(file is not null, problem);
        var header = file.Value.Header;
        Assert.NotEqual("", header.EndDigest);
        Assert.True(header.Seconds > 30, $"{header.Seconds:0.0} s recorded");

        var session = ReplayLauncher.Open(recorder.LastFile!, new Log { Capture = true }, 1920, 1080, headless: true, out problem);
        Assert.True(session is not null, problem);
        try
        {
            session.RunToEnd();
            Assert.Equal(header.Frames, session.Playback.Frame);
            Assert.Equal(header.EndDigest, session.FinalDigest);
        }
        finally
        {
            session.Runtime.Retire();
            host.Runtime.MakeCurrent();
        }
        Assert.Equal(saveBefore, File.ReadAllBytes(drive.Game.SavePath));
    }

}

[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ReplaySerial
{
    public const string NAME = "Replays, alone";
}
