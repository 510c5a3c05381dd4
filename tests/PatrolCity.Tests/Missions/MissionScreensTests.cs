/*
 * Takes missions through the offer, briefing, dashboard and results screens and reads what their
 * views hold. Each test builds a MissionHost with a single record, so the mission offered is the
 * one it described. RunUntilAlert stops at the offer, pressing ACCEPT_BUTTON leads to the
 * briefing, and RunUntilRunning goes on through GO_BUTTON to the dashboard; the results follow a
 * win or a timeout. Tests that move a car or a target run at least one frame before reading a
 * view, because the dashboard takes up the change only then.
 */
using System.Numerics;
using PatrolCity.Ads;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Missions;
using PatrolCity.Scenes;
using Xunit;

namespace PatrolCity.Tests.Missions;

/// <summary>What the four mission screens show.</summary>
public sealed class MissionScreensTests
{
    /// <summary>
    /// Only an arrest puts "Cause : " before the cause and shows the profile; the other types show
    /// the bare cause with the profile object inactive.
    /// </summary>
    [Theory]
    [InlineData(MissionType.ARREST, true)]
    [InlineData(MissionType.ESCORT, false)]
    [InlineData(MissionType.CAR_ACCIDENT, false)]
    [InlineData(MissionType.SPEED_TRAINING, false)]
    public void The_alert_shows_name_cause_reward_and_for_an_arrest_the_profile(MissionType type, bool profileShown)
    {
        using var game = new MissionHost(MissionHost.Record(type, name: "Call"));
        game.RunUntilAlert();
        var view = game.Alert.View!;
        // The test record sets no cause or profile, so the expected text is read from the current
        // mission once it has been offered.
        var mission = game.Missions.CurrentMission!;
        Assert.Equal("Call", view.MissionName.Value);
        Assert.Equal("$1,500", view.MissionReward.Value);
        Assert.Equal(profileShown ? "Cause : " + mission.cause : mission.cause, view.MissionCause.Value);
        Assert.Equal(profileShown, view.MissionProfile.Owner.ActiveSelf);
        if (type == MissionType.ESCORT)
            Assert.Equal("Escort the president. Stay close", view.MissionCause.Value);
    }

    [Fact]
    public void The_alerts_loading_text_steps_its_dots_every_0_3_seconds()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.SPEED_TRAINING));
        game.RunUntilAlert();
        var seen = new List<string>();
        // Each text is sampled before the wait, giving samples at 0, 0.3, 0.6 and 0.9 s. The
        // fourth is needed to see three dots go back to one.
        for (int i = 0; i < 4; i++)
        {
            seen.Add(game.Alert.LoadingText);
            game.RunSeconds(0.3f);
        }
        Assert.Equal(["Loading.", "Loading..", "Loading...", "Loading."], seen);
    }

    /// <summary>
    /// Zero and negative durations both mean untimed: the suffix of the big panel disappears along
    /// with the separate time text. A limit of 90 seconds reads 01:30.
    /// </summary>
    [Theory]
    [InlineData(90, "Short info of T - Timeleft : 01:30", "Timeleft: 01:30")]
    [InlineData(0, "Short info of T", "")]
    [InlineData(-5, "Short info of T", "")]
    public void The_briefing_shows_the_time_limit_only_for_a_timed_mission(int duration, string big, string timeLeft)
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.CAR_ACCIDENT, name: "T", duration: duration));
        game.RunUntilAlert();
        game.Press(MissionScreens.ACCEPT_BUTTON);
        var view = game.Briefing.View!;
        Assert.Equal(big, view.BigPanelInfo.Value);
        Assert.Equal(timeLeft, view.TimeLeft.Value);
        // The same reward of 1500 appears here without the dollar sign that the alert puts before
        // it.
        Assert.Equal("1,500", view.RewardMoney.Value);
        Assert.Equal("Long info of T", view.SmallPanelInfo.Value);
        Assert.True(view.Go.Owner.ActiveSelf);
        Assert.False(view.Loading.Owner.ActiveSelf);
        Assert.Same(game.Drive.Controller.RankController!.CurrentRankSprite, view.RankImage.Texture);
        // Opening the briefing has asked for exactly one banner and silenced the master volume.
        Assert.Equal(1, game.Ads.Banners);
        Assert.Equal(0f, game.Runtime.Audio.MasterVolume);
    }

    [Fact]
    public void An_arrest_briefing_shows_the_cause_and_profile_on_two_lines()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.ARREST));
        game.RunUntilAlert();
        game.Press(MissionScreens.ACCEPT_BUTTON);
        var m = game.Missions.CurrentMission!;
        // The alert keeps cause and profile in separate texts, while the briefing joins them into
        // one with a line break.
        Assert.Equal("Cause : " + m.cause + "\nProfile : " + m.profile, game.Briefing.View!.SmallPanelInfo.Value);
    }

    /// <summary>
    /// The colour depends on the one before it, not on distance alone. At 50 m the warning stays
    /// red after 85 m, and at 20 m it stays yellow after 65 m, because a distance below the yellow
    /// range leaves the colour as it is. Green is therefore seen only before the first warning, and
    /// the order of the calls matters.
    /// </summary>
    [Fact]
    public void The_escort_warning_turns_yellow_then_red_and_never_back_to_green_when_the_player_closes_in()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.ESCORT, duration: 0, winTarget: 100));
        game.RunUntilRunning();
        var view = game.Dashboard.View!;
        Assert.True(view.BigContainer.ActiveSelf);
        Assert.False(view.SmallContainer.ActiveSelf);
        Assert.Equal("Distance", view.BigWarningText.Value);
        var president = game.Vehicles.CurrentCarTransform!;
        var car = game.Drive.Car;
        // Places the car the given distance behind the president's present position, at rest so
        // that it does not drift, then runs one frame to let the dashboard measure the gap.
        void Behind(float metres)
        {
            car.PutToRest();
            car.Transform.Position = president.Position - president.Forward * metres;
            game.RunFrames(1);
        }
        Behind(30f);
        Assert.Equal(MissionDashboardView.WarningGreen, view.BigWarning.Color);
        Behind(70f);
        Assert.Equal(MissionDashboardView.WarningYellow, view.BigWarning.Color);
        Behind(85f);
        Assert.Equal(MissionDashboardView.WarningRed, view.BigWarning.Color);
        Assert.Equal("85m", view.BigWarning.Value);
        Behind(50f);
        Assert.Equal(MissionDashboardView.WarningRed, view.BigWarning.Color);
        Behind(65f);
        Assert.Equal(MissionDashboardView.WarningYellow, view.BigWarning.Color);
        Behind(20f);
        Assert.Equal(MissionDashboardView.WarningYellow, view.BigWarning.Color);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(45, true)]
    public void The_dashboard_shows_a_timer_only_for_a_timed_mission(int duration, bool shown)
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.CAR_ACCIDENT, duration: duration));
        game.RunUntilRunning();
        var timer = game.Dashboard.View!.SmallTimer;
        // ActiveInHierarchy also covers a timer hidden through an inactive parent, which
        // ActiveSelf would miss.
        Assert.Equal(shown, timer.Owner.ActiveInHierarchy);
        if (shown)
            Assert.Equal("00:45", timer.Value);
    }

    [Fact]
    public void Speed_training_shows_the_speed_and_no_radar()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.SPEED_TRAINING));
        game.RunUntilRunning();
        var view = game.Dashboard.View!;
        Assert.False(view.RadarPanel.ActiveSelf);
        Assert.Equal("SPEED", view.SmallInfoText.Value);
        // Velocity is in metres per second, so 100 km/h is divided by 3.6, giving about 27.8.
        game.Drive.Car.Body!.Velocity = game.Drive.Car.Transform.Forward * (100f / 3.6f);
        game.RunFrames(1);
        // The pattern accepts 95 to 104 km/h, leaving room for the speed to change during the one
        // frame.
        Assert.Matches("^(9[5-9]|10[0-4])km/h$", view.SmallInfo.Value);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-90f, -90f)]
    [InlineData(180f, 180f)]
    public void The_radar_points_at_the_target_in_the_cars_own_frame(float bearing, float expected)
    {
        // With no time limit, the mission cannot run out while the radar is read.
        using var game = new MissionHost(MissionHost.Record(MissionType.CAR_ACCIDENT, duration: 0));
        game.RunUntilRunning();
        var car = game.Drive.Car.Transform;
        var accident = game.Missions.Accident!.Transform;
        // Turn the bearing clockwise from the car's forward (seen from above).
        var direction = Vector3.Transform(car.Forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -bearing * MathUtil.DEG_TO_RAD));
        accident.Position = car.Position + direction * 200f;
        game.RunFrames(1);
        float angle = game.Dashboard.RadarAngle;
        // Gives the smallest angle between the two, so that -180 and 180 count as equal: -360 %
        // 360 is 0, plus 540 is 540, % 360 is 180, minus 180 is 0. Adding 540 keeps the value
        // positive, because % keeps the sign of its left side.
        float difference = MathF.Abs(((angle - expected) % 360f + 540f) % 360f - 180f);
        Assert.True(difference < 1f, $"radar at {angle:0.0}, expected {expected}");
    }

    [Fact]
    public void A_player_at_the_top_rank_sees_no_rank_progress_after_a_win()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.SPEED_TRAINING));
        // Ranks count from 0, so the top one is RanksCount - 1. It is set before the win, so that
        // the results screen finds no higher rank to show progress towards.
        game.Drive.Game.Profile.Rank = game.Drive.Game.Root.RanksCount - 1;
        game.RunUntilRunning();
        // 170 km/h is above the record's default winTarget of 160 for speed training.
        game.Drive.Car.Body!.Velocity = game.Drive.Car.Transform.Forward * (170f / 3.6f);
        game.Drive.Game.Host.RunUntil("the win", () => game.Results.IsVisible, 10);
        Assert.False(game.Results.View!.WinRankInfoPanel.ActiveSelf);
    }

    [Fact]
    public void The_advert_slot_keeps_its_colour_until_a_house_advert_is_ready()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.SPEED_TRAINING, duration: 5));
        var promotion = new ReadyLater();
        // Registered before the mission starts, so that it is in place when the results screen
        // opens and asks for an advert.
        game.Runtime.Instances.Set<ICrossPromotion>(promotion);
        game.RunUntilRunning();
        // Slightly more than the 5-second limit, so the mission times out and the results appear
        // without a win.
        game.RunSeconds(5.2f);
        var slot = game.Results.View!.Ias;
        Assert.True(game.Results.IsVisible);
        Assert.Equal(MissionScreens.AdvertWaitingColor, slot.Color);
        Assert.Equal(1, promotion.Refreshes);
        // Waiting alone must not change the slot while IsAdReady still answers false.
        game.RunFrames(30);
        Assert.Equal(MissionScreens.AdvertWaitingColor, slot.Color);
        promotion.Ready = true;
        // The slot turns white with no second refresh from the test, so the open screen must keep
        // asking whether the advert is ready.
        game.RunFrames(2);
        Assert.Equal(Color.White, slot.Color);
        game.Runtime.Instances.Remove<ICrossPromotion>(promotion);
    }

    /// <summary>
    /// A cross promotion whose readiness is switched by the test. It gives the same answer for any
    /// slot or offset, starts as not ready, and only counts refreshes, so a refresh never makes an
    /// advert ready by itself.
    /// </summary>
    private sealed class ReadyLater : ICrossPromotion
    {
        public bool Ready;
        public int Refreshes;
        public void RefreshBanners(int jsonFileId, int wantedSlotInt, bool forceChangeActive, List<AdJsonFileData>? customData) => Refreshes++;
        public bool IsAdReady(int jsonFileId, int wantedSlotInt, int offset) => Ready;
    }
}
