/*
 * Runs a real drive with a pending mission call, opens the ranks panel over it and checks that
 * time stands still until Escape closes the panel.
 */
using PatrolCity.Ads;
using PatrolCity.Engine.Input;
using PatrolCity.Missions;
using PatrolCity.Tests.Missions;
using Xunit;

namespace PatrolCity.Tests.Ranks;

/// <summary>The ranks panel opened from the badge while driving, over a mission call.</summary>
public sealed class RanksPanelInDriveTests
{
    [Fact]
    public void The_ranks_panel_holds_the_drive_and_a_mission_call_until_Escape_closes_it()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.ARREST));
        var ranks = game.Drive.Controller.RankController!;
        game.RunUntilAlert();
        game.RunSeconds(1.01f);
        Assert.Equal("(20)", game.Alert.WaitTimeText);

        game.Press("Rank Badge");
        Assert.True(ranks.IsRanksPanelShown);
        // Thirty seconds is longer than the 20 left on the call, so a countdown that kept running
        // would have expired.
        game.RunSeconds(30f);
        Assert.True(game.Drive.Paused);
        Assert.True(game.Alert.IsVisible);
        Assert.Equal("(20)", game.Alert.WaitTimeText);

        game.Drive.Game.Host.Tap(Key.Escape);
        game.RunFrames(2);
        Assert.False(ranks.IsRanksPanelShown);
        // The Escape that closes the panel must not also reach the close prompt or the pause
        // panel. A prompt that does not exist counts as closed.
        Assert.False(PreCloseController.Instance?.IsOpen == true);
        Assert.False(game.Drive.Controller.IsPausePanelVisible);
        Assert.False(game.Drive.Paused);
        game.RunSeconds(1f);
        Assert.Equal("(19)", game.Alert.WaitTimeText);
    }
}
