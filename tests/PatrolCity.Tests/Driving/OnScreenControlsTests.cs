/*
 * Plays the drive through the host's simulated mouse and keys and checks which controls show, how
 * they steer and how pausing behaves. Pointer positions are in screen pixels while widgets are
 * laid out in canvas units, so the tests multiply by Ui.Scale to go from one to the other. Input
 * is only seen when frames run, so each move, press or release is followed by frames before its
 * effect is read. On-screen controls come with mouse movement and go with the keyboard or an idle
 * mouse, unless a layout was picked on the pause screen.
 */
using PatrolCity.App;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.UI;
using Xunit;

namespace PatrolCity.Tests.Driving;

public sealed class OnScreenControlsTests
{
    // The on-screen controls show once the mouse moves, as a player reaching for them would.
    private static void HoldMouseOn(DrivingHost drive, string buttonName)
    {
        // Any movement will do. The frame after it lets the controls appear, and without that the
        // search below, which accepts only active objects, would throw.
        drive.Game.Host.Input.MousePosition += new System.Numerics.Vector2(5, 5);
        drive.Game.Host.RunFrame();
        var button = drive.Game.Host.Runtime.Scenes.Active.Objects.First(o => o.Name == buttonName && o.ActiveInHierarchy).GetComponent<Widget>()!;
        drive.Game.Host.RunFrame();
        // The centre is in canvas units and the mouse in pixels: with a scale of 2, a centre at
        // (100, 50) is pixel (200, 100).
        drive.Game.Host.Input.MousePosition = button.Rect.Center * drive.Game.Host.Runtime.Ui.Scale;
        // Runs a frame with the pointer in place before the press, so the press lands on this
        // widget. The button is left down, and the caller has to release it.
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
        // The mode is set before the drive begins, so the controls are built with the wheel from
        // the start; the layout check below confirms it.
        using var drive = new DrivingHost(beforeDrive: game => game.Profile.ControlMode = ControlMode.WHEEL);
        drive.Game.Host.RunSeconds(1f);
        var controls = drive.Game.Host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<PatrolCity.Engine.Vehicles.DrivingControls>()).First(c => c is not null)!;
        Assert.Equal(PatrolCity.Engine.Vehicles.ControlLayout.Wheel, controls.Layout);

        HoldMouseOn(drive, "Steering Wheel");
        // Lets the wheel take the press at its centre first, so that the drag is measured from
        // there.
        drive.Game.Host.RunFrame();
        // 110 canvas units to the right, turned into pixels. It should give about half of full
        // steer, hence the range from 0.4 to 0.6.
        drive.Game.Host.Input.MousePosition += new System.Numerics.Vector2(110f * drive.Game.Host.Runtime.Ui.Scale, 0);
        drive.Game.Host.RunFrames(3);

        Assert.InRange(controls.WheelSteer, 0.4f, 0.6f);
        drive.Game.Host.Input.MouseUp();
        drive.Game.Host.RunFrames(2);
        // Exactly zero two frames after the release: the wheel springs back rather than keeping
        // its last angle.
        Assert.Equal(0f, controls.WheelSteer);
    }
}

public sealed class BackKeyTests
{
    /// <summary>
    /// The paused state and the panel are checked together both times, since either could change
    /// without the other.
    /// </summary>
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

/// <summary>The desktop's compact HUD: on-screen controls only while the mouse is used, unless pinned on the pause screen.</summary>
public sealed class KeyboardFirstHudTests
{
    /// <summary>
    /// An object that does not exist counts as not shown instead of throwing, so this also serves
    /// for parts a layout never creates.
    /// </summary>
    private static bool Shown(DrivingHost drive, string name) =>
        drive.Game.Host.Runtime.Scenes.Active.Objects.Any(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>
    /// The last column says whether the layout has a gas pedal. Tilt has none, as the mouse buttons
    /// drive there.
    /// </summary>
    [Theory]
    [InlineData(ControlMode.TOUCH, "Steer Left", true)]
    [InlineData(ControlMode.WHEEL, "Steering Wheel", true)]
    [InlineData(ControlMode.TILT, "Tilt Hint", false)]
    public void The_layout_shows_with_the_mouse_and_hides_when_the_keyboard_drives(ControlMode mode, string part, bool pedals)
    {
        using var drive = new DrivingHost(beforeDrive: game => game.Profile.ControlMode = mode);
        var host = drive.Game.Host;
        host.RunFrames(5);
        Assert.False(Shown(drive, part));
        Assert.False(Shown(drive, "Gas Pedal"));
        Assert.True(Shown(drive, "Key Hints"), "the keys are shown as the drive begins");

        host.Input.MousePosition += new System.Numerics.Vector2(40, 0);
        host.RunFrames(2);
        Assert.True(Shown(drive, part));
        Assert.Equal(pedals, Shown(drive, "Gas Pedal"));
        Assert.False(Shown(drive, "Key Hints"), "the on-screen controls take the hints' place");

        // The key is held for two frames, and no frame runs between its release and the check, so
        // it is the key press that hides the layout.
        host.Input.Press(Key.W);
        host.RunFrames(2);
        host.Input.Release(Key.W);
        Assert.False(Shown(drive, part));

        host.Input.MousePosition += new System.Numerics.Vector2(40, 0);
        host.RunFrames(2);
        // Half a second beyond the idle limit, with the mouse still and no key pressed, so only
        // the timeout can hide the controls here.
        host.RunSeconds(PatrolCity.Drive.TouchControlsView.MOUSE_IDLE_SECONDS + 0.5f);
        Assert.False(Shown(drive, part), "an idle mouse lets the controls go");
    }

    [Fact]
    public void A_layout_picked_on_the_pause_screen_stays_shown_and_keyboard_unpins_it()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        var pause = drive.Controller.Owner.Scene.Objects.Select(o => o.GetComponent<PatrolCity.Drive.PauseView>()).First(v => v is not null)!;
        PatrolCity.Tests.Desktop.PlayerHands.Click(host, "Pause Button");
        // Nothing is pinned in a new drive, so Keyboard is the marked choice.
        Assert.True(pause.KeyboardMarked);
        Assert.Contains("only while you use the mouse", pause.ControlsNote);

        PatrolCity.Tests.Desktop.PlayerHands.Click(host, "Mode WHEEL");
        Assert.Equal(ControlMode.WHEEL, drive.Game.Profile.ControlMode);
        Assert.False(pause.KeyboardMarked);
        Assert.Contains("always shown", pause.ControlsNote);
        PatrolCity.Tests.Desktop.PlayerHands.Click(host, "Resume");
        // A full second of W would hide a layout that is not pinned, as the test above shows.
        host.Input.Press(Key.W);
        host.RunSeconds(1f);
        host.Input.Release(Key.W);
        Assert.True(Shown(drive, "Steering Wheel"), "pinned, the wheel stays while the keyboard drives");
        // The pin is kept in the settings, apart from the control mode in the profile.
        Assert.True(drive.Game.Root.Settings.OnScreenControls);

        PatrolCity.Tests.Desktop.PlayerHands.Click(host, "Pause Button");
        PatrolCity.Tests.Desktop.PlayerHands.Click(host, "Mode Keyboard");
        // Picking Keyboard removes only the pin. The mode stays WHEEL, so the wheel can still come
        // back with the mouse.
        Assert.Equal(ControlMode.WHEEL, drive.Game.Profile.ControlMode);
        Assert.True(pause.KeyboardMarked);
        PatrolCity.Tests.Desktop.PlayerHands.Click(host, "Resume");
        host.Input.Press(Key.W);
        host.RunFrames(2);
        host.Input.Release(Key.W);
        Assert.False(Shown(drive, "Steering Wheel"));
    }

    [Fact]
    public void Mouse_tilt_drives_with_the_mouse_buttons_and_steers_by_the_pointer()
    {
        using var drive = new DrivingHost(beforeDrive: game => game.Profile.ControlMode = ControlMode.TILT);
        var host = drive.Game.Host;
        var ui = host.Runtime.Ui;
        // Right of centre, clear of every panel.
        host.Input.MousePosition = new System.Numerics.Vector2(ui.CanvasSize.X * 0.72f, ui.CanvasSize.Y * 0.55f) * ui.Scale;
        host.RunFrame();
        // Pressed over open screen, the mouse button acts as the gas. The pointer, at 72 percent
        // of the width, lies well right of the middle and steers right.
        host.Input.MouseDown();
        host.RunSeconds(3f);
        var controls = drive.Controller.Owner.GetComponent<PatrolCity.Engine.Vehicles.DrivingControls>()!;

        // The message names the widget under the pointer, because a panel lying there would be the
        // likely cause of a failure.
        Assert.True(controls.TiltSteer > 0.5f, $"steer {controls.TiltSteer:0.00}, over {host.Runtime.Ui.Hovered?.Owner.Name}, over ui {host.Runtime.Ui.PointerOverUi}");
        Assert.True(drive.Car.Speed > 10f, $"only {drive.Car.Speed:0} km/h");
        host.Input.MouseUp();
    }
}
