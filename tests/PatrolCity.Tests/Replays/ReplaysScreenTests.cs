/*
 * Takes one drive through the whole replay path: it is recorded while driven, listed in the menu,
 * watched, paused, sped up and left. The host swaps its Runtime for the replay's while one plays,
 * so the test holds on to the menu's runtime to see that the same one comes back.
 */
using PatrolCity.App;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Replays;
using PatrolCity.Replays;
using PatrolCity.Scenes;
using PatrolCity.Tests.Ads;
using PatrolCity.Tests.Driving;
using Xunit;

namespace PatrolCity.Tests.Replays;

/// <summary>
/// Tests of one xUnit collection don't run side by side, which matters here because Tamsel.Instance
/// is static.
/// </summary>
[Collection(ReplaySerial.NAME)]
public sealed class ReplaysScreenTests
{
    [Fact]
    public void The_menu_lists_a_kept_drive_and_plays_it_with_pause_speed_and_leave()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        var menuRuntime = host.Runtime;
        host.Input.Press(Key.Up);
        host.RunSeconds(4f);
        host.Input.ReleaseAll();
        drive.Controller.GoToMenu();
        host.RunUntil("the menu is up", () => AdsTestKit.FindControl(host, "Replays") is not null, 6000);

        AdsTestKit.Click(host, "Replays");
        var panel = menuRuntime.Scenes.Active.Objects.Select(o => o.GetComponent<ReplaysPanel>()).First(p => p is not null)!;
        Assert.True(panel.IsShown);
        var entry = Assert.Single(panel.Entries);
        Assert.Equal(Tamsel.Instance!.CurrentPoliceCar.Name, entry.Car);
        // Rows are numbered from 1, so one entry means that row 1 shows and row 2 doesn't.
        Assert.NotNull(host.Runtime.Ui.FindShown(ReplaysScreen.ROW + 1));
        Assert.Null(host.Runtime.Ui.FindShown(ReplaysScreen.ROW + 2));

        AdsTestKit.Click(host, ReplaysScreen.WATCH);
        Assert.NotSame(menuRuntime, host.Runtime);
        // The replay's runtime is paced by the playback, which is where the test reads frame,
        // speed and pause.
        var playback = (ReplayPlayback)host.Runtime.Pacer!;
        host.RunUntil("the replay plays", () => playback.Frame > 30, 6000);

        host.Tap(ReplayViewer.PAUSE_KEY);
        int held = playback.Frame;
        host.RunFrames(30);
        Assert.True(playback.Paused);
        Assert.Equal(held, playback.Frame);

        host.Tap(ReplayViewer.PAUSE_KEY);
        host.Tap(ReplayViewer.FASTER_KEY);
        Assert.Equal(2f, playback.Speed);
        int before = playback.Frame;
        host.RunFrames(30);
        // At double speed 30 host frames should pass about 60 recorded ones; the margin of 5
        // allows for recorded frame times that don't line up with the host's.
        Assert.InRange(playback.Frame - before, 55, 65);

        host.Tap(ReplayViewer.LEAVE_KEY);
        host.RunFrame();
        Assert.Same(menuRuntime, host.Runtime);
        Assert.Equal(SceneNames.MENU_AND_GARAGE, host.Runtime.Scenes.Active.Name);
    }
}
