/*
 * Sends key changes with no frame run between them and checks that the game still counts the right
 * number of presses. The first test taps a key for each of four effects; the second lets go of a
 * held key and presses it again within one gap. The chase camera's view serves as the counter,
 * because each press moves it on by one.
 */
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Drive;
using PatrolCity.Tests.Driving;
using Xunit;

namespace PatrolCity.Tests.Regression;

/// <summary>On a slow machine a quick tap goes down and up between two frames: it is still one press.</summary>
public sealed class QuickTapTests
{
    public enum Effect
    {
        CameraView,
        Siren,
        LargeMap,
        Pause,
    }

    [Theory]
    [InlineData(Key.C, Effect.CameraView)]
    [InlineData(Key.E, Effect.Siren)]
    [InlineData(Key.M, Effect.LargeMap)]
    [InlineData(Key.Escape, Effect.Pause)]
    public void A_key_pressed_and_released_between_two_frames_counts_once(Key key, Effect effect)
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        host.RunSeconds(1f);
        var objects = host.Runtime.Scenes.Active.Objects;
        var map = objects.Select(o => o.GetComponent<MiniMapController>()).First(m => m is not null)!;
        var chase = objects.Select(o => o.GetComponent<CarChaseCamera>()).First(c => c is not null)!;
        // Read before the tap, as the baseline for both checks below.
        var view = chase.View;

        host.Input.Press(key);
        host.Input.Release(key);
        host.RunFrames(3);

        bool happened = effect switch
        {
            Effect.CameraView => chase.View != view,
            Effect.Siren => drive.Player.IsSirenOn,
            Effect.LargeMap => map.IsLarge,
            _ => drive.Controller.IsPausePanelVisible,
        };
        Assert.True(happened, $"a quick tap of {key} did nothing");

        // Once, not again on every later frame.
        host.RunFrames(3);
        // The camera must be exactly one step on for its own key, and unmoved for the other three.
        Assert.Equal(effect == Effect.CameraView ? ChaseCameraNext(view) : view, chase.View);
    }

    [Fact]
    public void A_held_key_let_go_and_pressed_again_between_two_frames_is_a_second_press()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        host.RunSeconds(1f);
        var chase = host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<CarChaseCamera>()).First(c => c is not null)!;
        var view = chase.View;

        host.Input.Press(Key.C);
        host.RunFrames(3);
        Assert.Equal(ChaseCameraNext(view), chase.View);
        // The key is down in the frame before and in the frame after, so comparing its state from
        // frame to frame would show no change.
        host.Input.Release(Key.C);
        host.Input.Press(Key.C);
        host.RunFrames(3);
        Assert.Equal(ChaseCameraNext(ChaseCameraNext(view)), chase.View);
    }

    /// <summary>
    /// Wraps from the last view back to 0, which relies on the enum's values running from 0 without
    /// gaps.
    /// </summary>
    private static ChaseView ChaseCameraNext(ChaseView view) => (ChaseView)(((int)view + 1) % Enum.GetValues<ChaseView>().Length);
}
