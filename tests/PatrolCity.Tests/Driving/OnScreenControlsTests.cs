using PatrolCity.App;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.UI;
using Xunit;

namespace PatrolCity.Tests.Driving;

public sealed class OnScreenControlsTests
{
    private static void HoldMouseOn(DrivingHost drive, string buttonName)
    {
        var button = drive.Game.Host.Runtime.Scenes.Active.Objects.First(o => o.Name == buttonName && o.ActiveInHierarchy).GetComponent<Widget>()!;
        drive.Game.Host.RunFrame();
        drive.Game.Host.Input.MousePosition = button.Rect.Center * drive.Game.Host.Runtime.Ui.Scale;
        drive.Game.Host.RunFrame();
        drive.Game.Host.Input.MouseDown();
    }

    [Fact]
    public void Holding_the_on_screen_gas_pedal_with_the_mouse_drives_the_car()
    {
        using var drive = new DrivingHost();
        drive.Game.Host.RunSeconds(1f);

        HoldMouseOn(drive, "Gas Pedal");
        drive.Game.Host.RunSeconds(3f);

        Assert.True(drive.Car.Speed > 15f, $"only {drive.Car.Speed:0} km/h");
        drive.Game.Host.Input.MouseUp();
    }

    [Fact]
    public void The_wheel_layout_steers_by_dragging_the_wheel_sideways()
    {
        using var drive = new DrivingHost(beforeDrive: game => game.Profile.ControlMode = ControlMode.WHEEL);
        drive.Game.Host.RunSeconds(1f);
        var controls = drive.Game.Host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<PatrolCity.Engine.Vehicles.DrivingControls>()).First(c => c is not null)!;
        Assert.Equal(PatrolCity.Engine.Vehicles.ControlLayout.Wheel, controls.Layout);

        HoldMouseOn(drive, "Steering Wheel");
        drive.Game.Host.RunFrame();
        drive.Game.Host.Input.MousePosition += new System.Numerics.Vector2(110f * drive.Game.Host.Runtime.Ui.Scale, 0);
        drive.Game.Host.RunFrames(3);

        Assert.InRange(controls.WheelSteer, 0.4f, 0.6f);
        drive.Game.Host.Input.MouseUp();
        drive.Game.Host.RunFrames(2);
        Assert.Equal(0f, controls.WheelSteer);
    }
}

public sealed class BackKeyTests
{
    [Fact]
    public void Escape_pauses_the_drive_and_escape_again_resumes_it()
    {
        using var drive = new DrivingHost();

        drive.Game.Host.Tap(Key.Escape);
        Assert.True(drive.Paused);
        Assert.True(drive.Controller.IsPausePanelVisible);

        drive.Game.Host.Tap(Key.Escape);
        Assert.False(drive.Paused);
        Assert.False(drive.Controller.IsPausePanelVisible);
    }
}
