/*
 * Opens a live drive, puts the pause panel or a popup over it, sends input and checks that the
 * drive's state has not moved. Keys are looked up through the runtime's bindings, so the tests
 * follow the action and not a fixed key. Each test builds and disposes its own DrivingHost, while
 * popups are reached through the static PopupsManager.Instance.
 */
using PatrolCity.App;
using PatrolCity.Drive;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Tests.Driving;
using Xunit;

namespace PatrolCity.Tests.Regression;

/// <summary>A screen shown over the drive takes every key and click: the drive beneath does not react.</summary>
public sealed class CoveredScreenTests
{
    public enum Cover
    {
        Pause,
        Popup,
    }

    [Theory]
    [InlineData(Cover.Pause, InputAction.Siren)]
    [InlineData(Cover.Pause, InputAction.Map)]
    [InlineData(Cover.Popup, InputAction.Siren)]
    [InlineData(Cover.Popup, InputAction.Map)]
    [InlineData(Cover.Popup, InputAction.Pause)]
    public void A_drive_key_under_a_covering_screen_does_nothing(Cover cover, InputAction action)
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        var map = host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<MiniMapController>()).First(m => m is not null)!;
        if (cover == Cover.Pause)
            Desktop.PlayerHands.ClickWhenShown(host, "Pause Button");
        else
            PopupsManager.Instance!.ShowPopupWithParams("A message over the drive", "OK", null);
        host.RunFrames(2);

        host.Tap(host.Runtime.Input.Bindings.Get(action, 0));
        host.RunFrames(2);

        Assert.False(drive.Player.IsSirenOn);
        Assert.False(map.IsLarge);
        // Works in both directions: under Pause the panel must still be up after the key, and
        // under Popup it must not have opened, which is what the Popup with InputAction.Pause case
        // tries.
        Assert.Equal(cover == Cover.Pause, drive.Controller.IsPausePanelVisible);
        Assert.Equal(cover == Cover.Popup, PopupsManager.Instance!.HasActivePopup);
    }

    [Fact]
    public void Held_arrows_under_the_pause_screen_do_not_reach_the_car()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        var controls = host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<DrivingControls>()).First(c => c is not null)!;
        Desktop.PlayerHands.ClickWhenShown(host, "Pause Button");

        // Neither key is released, so throttle and steering are held through all three frames.
        host.Input.Press(host.Runtime.Input.Bindings.Get(InputAction.Throttle, 0));
        host.Input.Press(host.Runtime.Input.Bindings.Get(InputAction.SteerLeft, 0));
        host.RunFrames(3);

        Assert.Equal(0f, controls.LastThrottle);
        Assert.Equal(0f, controls.LastSteer);
    }
}
