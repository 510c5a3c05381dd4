/*
 * Plays through the drive's screens on a fully started game: pause, water, collectibles, new-car
 * notice, refuelling, minimap and the way to the garage. Each test opens its own DrivingHost,
 * brings about a situation by moving the car, changing the profile or clicking a control by name,
 * and then reads the controller, views and profile. Frames are run in between wherever the game
 * needs time to react. Whether the game is paused is judged by the clock's time scale.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Progression;
using PatrolCity.Tests.Desktop;
using Xunit;

namespace PatrolCity.Tests.Driving;

/// <summary>The drive's own screens, pressed by the names of their controls as a player would.</summary>
public sealed class GameControllerTests
{
    [Fact]
    public void Resuming_is_refused_while_the_pause_screen_or_a_popup_is_up()
    {
        using var drive = new DrivingHost();
        var controller = drive.Controller;

        // ResumeGame leaves the clock stopped while something is on screen; closing the panel, or
        // the popup further down, is what starts it again.
        controller.ShowPausePanel();
        controller.ResumeGame();
        Assert.True(drive.Paused);

        controller.HidePausePanel();
        Assert.False(drive.Paused);

        PopupsManager.Instance!.ShowPopupWithParams("Hi", "Ok", null);
        controller.ResumeGame();
        Assert.True(drive.Paused);
        PopupsManager.Instance.HidePopup();
        Assert.False(drive.Paused);
    }

    [Fact]
    public void A_second_fall_into_the_water_while_the_first_is_handled_is_ignored_and_the_popup_respawns_the_car()
    {
        using var drive = new DrivingHost();
        var controller = drive.Controller;
        var start = drive.Car.Transform.Position;
        // Moves the car well off its starting place, so that standing at a start point afterwards
        // must come from the respawn.
        drive.Car.Transform.Position = start + new Vector3(30, 0, 30);

        controller.OnFallInWater();
        controller.OnFallInWater();
        drive.Game.Host.RunSeconds(1.2f);

        var popups = PopupsManager.Instance!;
        Assert.Equal(GameController.FALL_IN_WATER_WARNING_TEXT, popups.CurrentPopup!.Message);
        // A second call that got through would have queued another popup behind the first.
        Assert.Equal(0, popups.WaitingCount);
        // The flag holds until the popup is answered, not merely until it appears, so further
        // falls are ignored all that time.
        Assert.True(controller.IsFallInWaterBeingHandled);

        PlayerHands.Click(drive.Game.Host, "Button");

        Assert.False(controller.IsFallInWaterBeingHandled);
        var layout = drive.Layout;
        // Heights are flattened out, because a respawned car need not be at the exact height of
        // its start point. Any start point will do.
        Assert.Contains(layout.StartPoints, s => Vector3.Distance(MathUtil.Flat(s.Position), MathUtil.Flat(drive.Car.Transform.Position)) < 1f);
    }

    [Fact]
    public void A_collectible_pays_once_and_is_gone_on_the_next_visit()
    {
        // A fresh folder for each run, since the second host must find the save of the first and
        // nothing older.
        string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "patrolcity-bonus-" + Guid.NewGuid().ToString("N"))).FullName;
        using (var drive = new DrivingHost(folder))
        {
            // The pattern also passes over objects without a Bonus, for which GetComponent gives
            // null.
            var bonus = drive.Game.Host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<Bonus>()).First(b => b is { Id: 4 })!;
            Assert.True(bonus.Owner.ActiveSelf);
            int money = drive.Game.Profile.Money;

            drive.Car.Transform.Position = bonus.Transform.Position;
            // A car still rolling could leave the coin before the pickup is noticed.
            drive.Car.Body!.Velocity = Vector3.Zero;
            drive.Game.Host.RunUntil("the coin is picked up", () => !bonus.Owner.ActiveSelf, 30);
            drive.Game.Host.RunUntil("the find is told", () => PopupsManager.Instance!.CurrentPopup is not null, 120);

            Assert.Equal(money + GameController.BONUS_REWARD, drive.Game.Profile.Money);
            Assert.Equal(1, drive.Game.Profile.BonusFound);
            Assert.Equal([4], drive.Game.Profile.GottenBonusIds!);
            Assert.Equal("You\u2019ve found 1 out of 10 collectibles!\nYou got $500!", PopupsManager.Instance!.CurrentPopup!.Message);
            Assert.Contains(drive.Game.AnalyticsLines(), l => l.Contains("Collectible 1 from 10, Id : 4"));
        }
        // The first host is disposed before this one opens the same folder, so the coin can be
        // missing only because the saved profile says it was found.
        using (var again = new DrivingHost(folder))
        {
            again.Game.Host.RunFrames(2);
            var bonus = again.Game.Host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<Bonus>()).First(b => b is { Id: 4 })!;
            Assert.False(bonus.Owner.ActiveSelf);
            Assert.Equal(9, again.Game.Host.Runtime.Scenes.Active.Objects.Count(o => o.GetComponent<Bonus>() is not null && o.ActiveSelf));
        }
    }

    [Fact]
    public void The_new_car_notice_needs_money_above_the_price_and_the_first_check_only_records()
    {
        // The money has to be there before the drive begins, because the first check happens on
        // the way in. It records index 2 as the best affordable car and shows nothing.
        using var drive = new DrivingHost(beforeDrive: game => game.Profile.Money = 50_000);
        var controller = drive.Controller;
        var popups = PopupsManager.Instance!;
        Assert.Equal(2, controller.EnoughMoneyForCarIndex);
        Assert.False(popups.HasActivePopup);

        // Exactly the price is not enough: the comparison is strict, and one more unit of money
        // below brings the notice.
        drive.Game.Profile.Money = PoliceCarCatalogue.Cars[3].Price;
        controller.CheckForNewCarAndNotify();
        drive.Game.Host.RunFrame();
        Assert.False(popups.HasActivePopup);

        drive.Game.Profile.Money = PoliceCarCatalogue.Cars[3].Price + 1;
        controller.CheckForNewCarAndNotify();
        drive.Game.Host.RunFrame();
        Assert.Equal(GameController.NEW_CAR_TEXT, popups.CurrentPopup!.Message);
        Assert.True(drive.Paused);
    }

    [Fact]
    public void Respawn_from_the_pause_screen_moves_the_car_and_resumes_in_free_roam()
    {
        using var drive = new DrivingHost();
        drive.Car.Transform.Position += new Vector3(0, 0, 40);
        PlayerHands.ClickWhenShown(drive.Game.Host, "Pause Button");

        PlayerHands.ClickWhenShown(drive.Game.Host, "Respawn");

        Assert.False(drive.Paused);
        var layout = drive.Layout;
        Assert.Contains(layout.StartPoints, s => Vector3.Distance(MathUtil.Flat(s.Position), MathUtil.Flat(drive.Car.Transform.Position)) < 1f);
    }

    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(2, new[] { false, false, true })]
    public void The_chosen_control_mode_is_saved_and_marked(int mode, bool[] marked)
    {
        using var drive = new DrivingHost();
        PlayerHands.ClickWhenShown(drive.Game.Host, "Pause Button");

        PlayerHands.ClickWhenShown(drive.Game.Host, "Mode " + (ControlMode)mode);

        Assert.Equal((ControlMode)mode, drive.Game.Profile.ControlMode);
        var pause = drive.Game.Host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<PauseView>()).First(v => v is not null)!;
        // The markers are compared in order, so this also proves that the other modes are
        // unmarked.
        Assert.Equal(marked, pause.ModeMarkers.Select(m => m.Owner.ActiveSelf));
    }

    [Fact]
    public void An_empty_tank_stops_the_car_fills_for_eight_seconds_and_only_then_lets_the_player_go()
    {
        using var drive = new DrivingHost();
        var refuel = drive.Game.Host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<RefuelView>()).First(v => v is not null)!;
        // Given in metres and shown in kilometres with one decimal: 12,345 becomes 12.3km.
        drive.Game.Profile.TotalDistance = 12_345;
        drive.Car.Fuel = 0f;
        drive.Game.Host.RunFrames(2);

        Assert.True(refuel.IsVisible);
        Assert.True(drive.Controller.IsFuelEmpty);
        // Refuelling runs on game time, so the clock has to keep going while the screen is up.
        Assert.False(drive.Paused);
        Assert.Equal("Total Distance : 12.3km", refuel.DistanceText);
        // The two waits sit on either side of the eight seconds: after 7.5 s the button is still
        // hidden, after 8.2 s it is there.
        drive.Game.Host.RunSeconds(7.5f);
        Assert.False(refuel.GoButton!.Owner.ActiveSelf);
        drive.Game.Host.RunSeconds(0.7f);
        Assert.True(refuel.GoButton.Owner.ActiveSelf);

        PlayerHands.Click(drive.Game.Host, "Go");

        Assert.False(refuel.IsVisible);
        Assert.Equal(drive.Car.FuelCapacity, drive.Car.Fuel);
        Assert.True(drive.Car.EngineRunning);
        // The bar goes back to zero on leaving, so the next refuelling does not begin with a full
        // one.
        Assert.Equal(0f, refuel.Fill);
    }

    [Fact]
    public void The_minimap_follows_the_car_small_and_stands_still_large()
    {
        using var drive = new DrivingHost();
        var map = drive.Game.Host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<MiniMapController>()).First(m => m is not null)!;
        drive.Game.Host.RunFrame();
        // This is the live transform, read again in each check, whereas fixedAt below is a copied
        // value and keeps the old position for comparison.
        var camera = map.MapCamera!.Transform;
        Assert.Equal(drive.Car.Transform.Position.X, camera.Position.X, 1);

        PlayerHands.Click(drive.Game.Host, "Mini Map");
        var fixedAt = camera.Position;
        drive.Car.Transform.Position += new Vector3(25, 0, 0);
        drive.Game.Host.RunFrames(3);

        Assert.True(map.IsLarge);
        Assert.Equal(fixedAt, camera.Position);
        Assert.Equal(map.Large.Half.Y, map.MapCamera.OrthographicSize);
        // Back to small, the camera is over the moved car straight after the click, with no extra
        // frames run here.
        PlayerHands.Click(drive.Game.Host, "Mini Map");
        Assert.Equal(drive.Car.Transform.Position.X, camera.Position.X, 1);
    }

    [Theory]
    [InlineData(GraphicsQuality.LOW, false)]
    [InlineData(GraphicsQuality.HIGH, true)]
    public void The_large_map_uses_the_large_picture_except_at_low_quality(GraphicsQuality quality, bool large)
    {
        using var drive = new DrivingHost(beforeDrive: game => game.Profile.GraphicsQuality = quality);
        var map = drive.Game.Host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<MiniMapController>()).First(m => m is not null)!;
        // Kept from before the click, as the map may swap its texture when it grows. At low
        // quality the same object must still be in place.
        var small = map.Map!.Texture;

        PlayerHands.Click(drive.Game.Host, "Mini Map");

        Assert.Equal(large, !ReferenceEquals(small, map.Map.Texture));
        // Whichever picture is used, the camera must draw into the one on show, or the map would
        // display a stale image.
        Assert.Same(map.Map.Texture, map.MapCamera!.TargetTexture);
    }

    [Fact]
    public void Leaving_for_the_garage_opens_the_garage_and_marks_the_visit()
    {
        using var drive = new DrivingHost();
        PlayerHands.ClickWhenShown(drive.Game.Host, "Pause Button");

        PlayerHands.ClickWhenShown(drive.Game.Host, "Garage");
        drive.Game.Host.RunUntil("the garage is up", () => drive.Game.Host.Runtime.Scenes.Active.Name == PatrolCity.App.SceneNames.MENU_AND_GARAGE
            && LoadingController.Instance?.IsLoading == false, 900);

        Assert.True(drive.Game.Root.AlreadyBeenInGarage);
        // The garage was reached from the pause screen with the clock stopped; a time scale left
        // at zero would freeze the garage too.
        Assert.False(drive.Paused);
    }
}
