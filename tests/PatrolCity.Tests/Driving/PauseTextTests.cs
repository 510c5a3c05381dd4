/*
 * Opens the pause screen with Escape in a new drive and reads the respawn button's text on that
 * first opening, before anything else has touched the screen.
 */
using PatrolCity.Drive;
using PatrolCity.Engine.Input;
using Xunit;

namespace PatrolCity.Tests.Driving;

public sealed class PauseTextTests
{
    [Fact]
    public void The_respawn_button_reads_Respawn_the_first_time_the_pause_screen_opens()
    {
        using var drive = new DrivingHost();

        drive.Game.Host.Tap(Key.Escape);

        var pause = drive.Game.Host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<PauseView>()).First(v => v is not null)!;
        Assert.True(pause.IsVisible);
        Assert.Equal("Respawn", pause.RespawnText);
    }
}
