/*
 * Plays the mission cycle from offer to payout against a running city, with each test building its
 * own MissionHost and catalogue. A test moves game time forward, presses the screens' controls or
 * calls the controller directly, then checks screens, pause state, profile and event lines. The
 * order matters: an offer must be on screen before it can be accepted, the briefing's go starts
 * the mission, and the results stay up until continue is pressed. RunUntilRunning covers the steps
 * up to go, while Win and Lose bring a running mission of a given type to its results. Waits are
 * measured on the game clock, so they don't depend on how fast the tests run.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Missions;
using PatrolCity.Scenes;
using Xunit;

namespace PatrolCity.Tests.Missions;

/// <summary>The mission cycle as a player lives through it: offers, answers, briefing, running, results and the money they bring.</summary>
public sealed class MissionFlowTests
{
    /// <summary>
    /// Puts the duration before the name, the reverse of MissionHost.Record. A winTarget of -1 lets
    /// that method choose by type: 5 for an arrest, 100 for an escort, 15 for an accident and 160
    /// for speed training.
    /// </summary>
    private static Mission Record(MissionType type, int duration = 60, int reward = 1500, int winTarget = -1, string name = "Test") =>
        MissionHost.Record(type, name, duration, reward, winTarget);

    [Fact]
    public void The_first_offer_comes_20_seconds_into_the_drive_and_the_next_60_seconds_after_a_decline()
    {
        using var game = new MissionHost(Record(MissionType.SPEED_TRAINING));
        double start = game.Time;
        game.RunUntilAlert();
        // The alert is only looked for between frames, so the time found can be slightly off the
        // exact 20 s. The 0.1 s either way allows for that.
        Assert.InRange(game.Time - start, 19.9, 20.1);

        game.Press(MissionScreens.DECLINE_BUTTON);
        Assert.False(game.Alert.IsVisible);
        double declined = game.Time;
        // RunUntilAlert allows 60 * 70 frames, which is 70 s at 1/60 s a frame, so the 60 s wait
        // fits with 10 s to spare.
        game.RunUntilAlert();
        Assert.InRange(game.Time - declined, 59.9, 60.1);
    }

    [Fact]
    public void The_alert_counts_down_from_20_and_closes_at_21_seconds_with_the_decline_and_end_callbacks()
    {
        using var game = new MissionHost(Record(MissionType.SPEED_TRAINING));
        int declined = 0, ended = 0;
        game.Missions.SubscribeToOnMissionDeclined(() => declined++);
        game.Missions.SubscribeToOnMissionEnd(() => ended++);
        game.RunUntilAlert();
        double shown = game.Time;

        // The extra hundredth carries the clock just past the first tick. The label reads 20 after
        // one second and 1 after twenty, so the last number still has its own second before the
        // alert closes at 21.
        game.RunSeconds(1.01f);
        Assert.Equal("(20)", game.Alert.WaitTimeText);
        game.RunSeconds(19f);
        Assert.Equal("(1)", game.Alert.WaitTimeText);
        Assert.True(game.Alert.IsVisible);
        game.Drive.Game.Host.RunUntil("the alert closes", () => !game.Alert.IsVisible, 120);

        Assert.InRange(game.Time - shown, 20.95, 21.1);
        Assert.Equal(1, declined);
        // The end callback fires even though the mission was never accepted, so subscribers can't
        // take it as proof that one was running.
        Assert.Equal(1, ended);
        double closed = game.Time;
        game.RunUntilAlert();
        Assert.InRange(game.Time - closed, 59.9, 60.1);
    }

    [Fact]
    public void The_offers_repeat_one_random_order_of_the_catalogue_with_the_texts_drawn_the_first_time()
    {
        Mission a = Record(MissionType.ARREST, name: "A"), b = Record(MissionType.CAR_ACCIDENT, name: "B"), c = Record(MissionType.SPEED_TRAINING, name: "C");
        using var game = new MissionHost(a, b, c);
        var offered = new List<(Mission, string, string)>();
        // Six offers make two full passes over the three records, enough to show that the second
        // pass repeats the first.
        for (int i = 0; i < 6; i++)
        {
            game.RunUntilAlert();
            var m = game.Missions.CurrentMission!;
            // The texts are stored with the record at the time of each offer. The same Mission
            // object comes round again, so reading its texts only at the end would hide a redraw.
            offered.Add((m, m.cause, m.profile));
            game.Press(MissionScreens.DECLINE_BUTTON);
        }

        var cycle = game.Missions.MissionsToDo;
        Assert.Equal(3, cycle.Distinct().Count());
        // Sorting by name undoes the random order, which shows that the cycle holds exactly the
        // catalogue's records whatever order was drawn.
        Assert.Equal([a, b, c], cycle.OrderBy(m => m.name));
        Assert.Equal(cycle.Concat(cycle), offered.Select(o => o.Item1));
        // Tuple equality compares the record and both texts, so offer 3 must match offer 0 in all
        // three, and likewise 4 with 1 and 5 with 2.
        for (int i = 0; i < 3; i++)
            Assert.Equal(offered[i], offered[i + 3]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_arrest_offer_places_the_robber_and_a_decline_or_an_expiry_removes_it(bool decline)
    {
        using var game = new MissionHost(Record(MissionType.ARREST));
        game.RunUntilAlert();
        // Kept in a local because the controller's own reference is null once the robber is
        // removed, and the destroyed object still has to be checked.
        var robber = game.Vehicles.CurrentCarController;
        Assert.NotNull(robber);
        Assert.Equal(GameTags.ROBBER, robber!.Owner.Tag);
        Assert.Same(robber, PatrolCity.App.Tamsel.Instance!.CurentAiCarController);

        if (decline)
            game.Drive.Game.Host.Tap(Key.Backspace);
        else
            game.RunSeconds(21.2f);

        Assert.False(game.Alert.IsVisible);
        // The removal is checked two frames after the alert closes, not in the same frame.
        game.RunFrames(2);
        Assert.True(robber.IsDestroyed);
        Assert.Null(game.Vehicles.CurrentCarController);
    }

    [Fact]
    public void Declining_with_no_alert_on_screen_does_nothing()
    {
        using var game = new MissionHost(Record(MissionType.ARREST));
        int declined = 0;
        game.Missions.SubscribeToOnMissionDeclined(() => declined++);
        // Called directly, since no decline button is on screen yet to press.
        game.Missions.OnMissionDecline();
        game.RunSeconds(1f);
        Assert.Equal(0, declined);
        // The ignored decline must not stop the offers: the first one still has to arrive.
        game.RunUntilAlert();
    }

    [Fact]
    public void Accepting_pauses_for_the_briefing_and_go_runs_the_mission_with_its_dashboard()
    {
        using var game = new MissionHost(Record(MissionType.CAR_ACCIDENT, duration: 90));
        game.RunUntilAlert();
        game.Drive.Game.Host.Tap(Key.Enter);

        Assert.True(game.Briefing.IsVisible);
        Assert.True(game.Drive.Paused);
        Assert.True(game.Missions.HasActiveMissionScreen);
        // Resuming from outside must not get past the briefing, as the drive stays paused until
        // the player answers it.
        game.Drive.Controller.ResumeGame();
        Assert.True(game.Drive.Paused);
        Assert.Equal("Timeleft: 01:30", game.Briefing.View!.TimeLeft.Value);

        game.Drive.Game.Host.Tap(Key.Enter);
        Assert.False(game.Briefing.IsVisible);
        Assert.False(game.Drive.Paused);
        Assert.True(game.Dashboard.IsVisible);
        Assert.True(game.Missions.IsInMission);
        Assert.NotNull(game.Missions.Accident);
        // Distance to the accident just placed, with a metre of tolerance on the minimum.
        Assert.True(game.Missions.GetMissionTargetDistance() >= MissionController.ACCIDENT_MIN_DISTANCE - 1f);
        Assert.Contains(game.MissionEvents(), e => e.Contains("Started Mission") && e.Contains("Mission Type : CAR_ACCIDENT"));
        // One second off the 90 s limit turns 01:30 into 01:29, which shows that the countdown
        // starts at go and not while the briefing is open.
        game.RunSeconds(1.01f);
        Assert.Equal("01:29", game.Dashboard.View!.SmallTimer.Value);
    }

    [Fact]
    public void Abort_at_the_briefing_drops_the_mission_and_the_offers_go_on()
    {
        using var game = new MissionHost(Record(MissionType.ARREST));
        game.RunUntilAlert();
        var robber = game.Vehicles.CurrentCarController!;
        game.Press(MissionScreens.ACCEPT_BUTTON);
        game.Press(MissionScreens.ABORT_BUTTON);

        Assert.False(game.Briefing.IsVisible);
        Assert.False(game.Missions.IsInMission);
        Assert.False(game.Drive.Paused);
        game.RunFrames(2);
        Assert.True(robber.IsDestroyed);
        // Read three frames after the abort, one run by Press and two by RunFrames. At 1/60 s each
        // that is 0.05 s, within the 0.1 s tolerance below.
        double aborted = game.Time;
        game.RunUntilAlert();
        Assert.InRange(game.Time - aborted, 59.9, 60.1);
    }

    public enum Outcome
    {
        Win,
        Loss,
    }

    /// <summary>
    /// Rows come from the enum itself, so a new mission type is tested for both outcomes as soon as
    /// it is added, and then needs a case in Win.
    /// </summary>
    public static TheoryData<MissionType, Outcome> EveryTypeWinAndLoss()
    {
        var data = new TheoryData<MissionType, Outcome>();
        foreach (var type in Enum.GetValues<MissionType>())
        {
            data.Add(type, Outcome.Win);
            data.Add(type, Outcome.Loss);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryTypeWinAndLoss))]
    public void Every_type_can_be_won_and_lost_and_the_results_screen_says_which(MissionType type, Outcome outcome)
    {
        // An escort that is to be won allows any distance, so the player need not drive after the car.
        var mission = Record(type, duration: type == MissionType.ESCORT ? 0 : 30, winTarget: type == MissionType.ESCORT && outcome == Outcome.Win ? 100000 : -1);
        using var game = new MissionHost(mission);
        var profile = game.Drive.Game.Profile;
        int money = profile.Money;
        game.RunUntilRunning();

        if (outcome == Outcome.Win)
            Win(game, type);
        else
            Lose(game, type);

        Assert.True(game.Results.IsVisible);
        Assert.True(game.Drive.Paused);
        var view = game.Results.View!;
        Assert.Equal(outcome == Outcome.Win, view.MissionWinTextPanel.ActiveSelf);
        Assert.Equal(outcome == Outcome.Loss, view.MissionFailedTextPanel.ActiveSelf);
        // The 1500 is the default reward of Record. A loss must leave the money as it was, with
        // nothing deducted.
        Assert.Equal(money + (outcome == Outcome.Win ? 1500 : 0), profile.Money);
        if (outcome == Outcome.Loss)
            Assert.Equal(mission.failedText, view.FailedInfoText.Value);
        var events = game.MissionEvents();
        Assert.Single(events, e => e.Contains(outcome == Outcome.Win ? "Mission Win" : "Mission Lose"));
        Assert.Contains(events, e => e.Contains("Mission Type : " + type));

        game.Press(MissionScreens.CONTINUE_BUTTON);
        Assert.False(game.Results.IsVisible);
        Assert.False(game.Dashboard.IsVisible);
        Assert.False(game.Missions.IsInMission);
        Assert.False(game.Drive.Paused);
        // Checked after continue: a win has asked for exactly one interstitial by then, a loss for
        // none.
        Assert.Equal(outcome == Outcome.Win ? 1 : 0, game.Ads.Interstitials);
    }

    /// <summary>
    /// Brings about the winning condition of each type directly instead of driving for it, then
    /// returns with the results on screen. Expects a mission that is already running.
    /// </summary>
    private static void Win(MissionHost game, MissionType type)
    {
        var host = game.Drive.Game.Host;
        switch (type)
        {
            case MissionType.ARREST:
                // Bumper contact, frame after frame, until the contact time passes the target.
                host.RunUntil("the robber is arrested", () =>
                {
                    game.Missions.OnCollisionWithRobber();
                    return game.Results.IsVisible;
                }, 60 * 10);
                var robber = game.Vehicles.CurrentCarController!;
                Assert.False(robber.EngineRunning);
                Assert.Equal(1f, robber.Handbrake);
                break;
            case MissionType.ESCORT:
                // The escort is the long one, so coarser frames cover up to 150 s in 3000 frames
                // where 1/60 s would take 9000. The step is put back afterwards because other
                // limits here are counted in 1/60 s frames.
                host.FrameStep = 1f / 20f;
                host.RunUntil("the president arrives", () => game.Results.IsVisible, 20 * 150);
                Assert.True(game.Vehicles.IsEscortDone);
                host.FrameStep = 1f / 60f;
                break;
            case MissionType.CAR_ACCIDENT:
                var accident = game.Missions.Accident!.Transform;
                // Eight metres to the side is inside the default target of 15, so the car needn't
                // move to win.
                game.PutCarAt(accident.Position + accident.Right * 8f);
                host.RunUntil("the accident is reached", () => game.Results.IsVisible, 30);
                break;
            case MissionType.SPEED_TRAINING:
                Assert.Equal(MissionController.TRAINING_MAX_SPEED_KMH, game.Drive.Car.MaxSpeed);
                // Dividing by 3.6 turns km/h into m/s: 165 km/h is about 45.8 m/s, a little over
                // the 160 target.
                game.Drive.Car.Body!.Velocity = game.Drive.Car.Transform.Forward * (165f / 3.6f);
                host.RunUntil("160 km/h is reached", () => game.Results.IsVisible, 10);
                break;
        }
    }

    private static void Lose(MissionHost game, MissionType type)
    {
        var host = game.Drive.Game.Host;
        if (type == MissionType.ESCORT)
        {
            // The player waits while the president drives off.
            host.RunUntil("the president is too far", () => game.Results.IsVisible, 60 * 60);
            // 100 is the winTarget that Record gives an escort when the caller passes -1, as the
            // losing case does.
            Assert.True(game.Missions.GetMissionTargetDistance() > 100f);
            return;
        }
        // Relies on the 30 s duration set by the caller: 29.9 s is still inside it, and 0.2 s more
        // passes it.
        game.RunSeconds(29.9f);
        Assert.False(game.Results.IsVisible);
        game.RunSeconds(0.2f);
        Assert.Equal("00:00", game.Dashboard.View!.SmallTimer.Value);
    }

    [Fact]
    public void A_1500_dollar_win_pays_money_and_points_counts_the_mission_and_shows_the_money_after_it()
    {
        using var game = new MissionHost(Record(MissionType.SPEED_TRAINING));
        var profile = game.Drive.Game.Profile;
        profile.Money = 2000;
        int points = profile.ExperiencePoints, done = profile.MissionsCompleted;
        game.RunUntilRunning();
        game.Drive.Car.Body!.Velocity = game.Drive.Car.Transform.Forward * (170f / 3.6f);
        game.Drive.Game.Host.RunUntil("the win", () => game.Results.IsVisible, 10);

        Assert.Equal(3500, profile.Money);
        Assert.Equal(points + 1500, profile.ExperiencePoints);
        Assert.Equal(done + 1, profile.MissionsCompleted);
        var view = game.Results.View!;
        Assert.Equal("3,500", view.MoneyText.Value);
        Assert.Equal("1,500", view.RewardMoneyText.Value);
        Assert.Equal("$1,500", view.WinPointsText.Value);
        // Spaces are stripped so that the checks below don't depend on how the save text is laid
        // out. The test never saves by itself, so the win must have done it.
        var saved = game.Drive.Game.SaveText.Replace(" ", "");
        Assert.Contains("\"_money\":3500", saved);
        Assert.Contains($"\"_missionsCompleted\":{done + 1}", saved);
    }

    public static TheoryData<int> EveryPoliceCar() => [.. Enumerable.Range(0, PatrolCity.Progression.PoliceCarCatalogue.Cars.Count)];

    [Theory]
    [MemberData(nameof(EveryPoliceCar))]
    public void Speed_training_lets_every_car_reach_200_and_the_finish_restores_the_cars_own_top_speed(int car)
    {
        using var game = new MissionHost(car, Record(MissionType.SPEED_TRAINING, duration: 30));
        var vehicle = game.Drive.Car;
        // Read before the mission starts, because the training changes MaxSpeed.
        float own = vehicle.MaxSpeed;
        game.RunUntilRunning();
        // The training only raises the limit: a car already faster than the training speed keeps
        // its own.
        Assert.Equal(MathF.Max(own, MissionController.TRAINING_MAX_SPEED_KMH), vehicle.MaxSpeed);
        // Nobody drives, so the 30 s run out and the mission is lost. The top speed must come back
        // after a loss too.
        game.RunSeconds(30.2f);
        game.Press(MissionScreens.CONTINUE_BUTTON);
        Assert.Equal(own, vehicle.MaxSpeed, 3);
    }

    [Fact]
    public void Aborting_a_running_mission_from_the_pause_menu_shows_no_results_logs_no_result_and_asks_for_no_advert()
    {
        using var game = new MissionHost(Record(MissionType.CAR_ACCIDENT));
        game.RunUntilRunning();
        game.Drive.Game.Host.Tap(Key.Escape);
        var pause = game.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<PauseView>()).First(v => v is not null)!;
        Assert.Equal(PauseView.ABORT_TEXT, pause.RespawnText);
        // The button is found by its object name, which stays Respawn while its label shows the
        // abort text.
        game.Press("Respawn");

        Assert.False(game.Results.IsVisible);
        Assert.False(game.Missions.IsInMission);
        Assert.False(game.Drive.Paused);
        Assert.Equal(0, game.Ads.Interstitials);
        Assert.DoesNotContain(game.MissionEvents(), e => e.Contains("Mission Win") || e.Contains("Mission Lose"));
    }

    [Fact]
    public void Falling_into_the_water_loses_the_mission_with_its_warning_and_continue_respawns_the_car_once()
    {
        using var game = new MissionHost(Record(MissionType.CAR_ACCIDENT), Record(MissionType.CAR_ACCIDENT, name: "Second"));
        game.RunUntilRunning();
        var layout = game.Drive.Layout;
        // Well away from the start point, so that standing near a start later can only come from a
        // respawn.
        var far = layout.StartPoints[0].Position + new Vector3(200f, 0f, 0f);
        game.PutCarAt(far);
        game.Drive.Controller.OnFallInWater();
        game.RunSeconds(1.1f);

        Assert.True(game.Results.IsVisible);
        Assert.Equal(GameController.FALL_IN_WATER_WARNING_TEXT, game.Results.View!.FailedInfoText.Value);
        game.Press(MissionScreens.CONTINUE_BUTTON);
        Assert.True(NearAStart(game), "the continue did not respawn the car");

        // The next loss has no action: continuing leaves the car where it is.
        game.RunUntilRunning();
        game.PutCarAt(far);
        game.RunSeconds(61f);
        Assert.True(game.Results.IsVisible);
        game.Press(MissionScreens.CONTINUE_BUTTON);
        // Still being far away shows that the respawn belonged to the water loss alone and wasn't
        // carried over to this one, which came from running out of time.
        Assert.False(NearAStart(game));
    }

    /// <summary>
    /// Compares positions on the ground plane only, since a car put down at a start is lifted a
    /// little above it.
    /// </summary>
    private static bool NearAStart(MissionHost game) =>
        game.Drive.Layout.StartPoints.Any(s => Vector3.Distance(MathUtil.Flat(s.Position), MathUtil.Flat(game.Drive.Car.Transform.Position)) < 2f);

    [Fact]
    public void Touching_the_presidents_car_loses_the_escort_once_with_one_loss_event()
    {
        using var game = new MissionHost(Record(MissionType.ESCORT, duration: 0));
        game.RunUntilRunning();
        var president = game.Vehicles.CurrentCarController!;
        var detector = game.Drive.Car.GetComponent<CollisionDetector>()!;
        Assert.Equal(GameTags.ESCORT_VEHICLE, president.Owner.Tag);

        // Nudge into the standing car from behind, twice.
        game.Drive.Car.Transform.Position = president.Transform.Position - president.Transform.Forward * 5f + new Vector3(0, 0.2f, 0);
        game.Drive.Car.Transform.Rotation = president.Transform.Rotation;
        // Closes the gap at 6 m/s from five metres behind, so the touch comes from the physics and
        // not from a direct call.
        game.Drive.Car.Body!.Velocity = president.Transform.Forward * 6f;
        game.Drive.Game.Host.RunUntil("the touch", () => game.Results.IsVisible, 120);
        // Reports a second loss while the results are already up. Together with the frames that
        // follow, in which the cars may still touch, it must add no second event.
        game.Missions.LoseWithWarningAndAction(CollisionDetector.ESCORT_TOUCHED_WARNING, null);
        game.RunFrames(30);

        Assert.Equal(CollisionDetector.ESCORT_TOUCHED_WARNING, game.Results.View!.FailedInfoText.Value);
        Assert.Single(game.MissionEvents(), e => e.Contains("Mission Lose"));
        Assert.NotNull(detector);
    }

    [Fact]
    public void The_mission_car_goes_five_seconds_after_the_finish_not_at_once()
    {
        using var game = new MissionHost(Record(MissionType.ARREST));
        game.RunUntilRunning();
        var robber = game.Vehicles.CurrentCarController!;
        game.Drive.Game.Host.RunUntil("the arrest", () =>
        {
            game.Missions.OnCollisionWithRobber();
            return game.Results.IsVisible;
        }, 600);
        game.Press(MissionScreens.CONTINUE_BUTTON);

        // 4.9 s and then 0.2 s fall on either side of the five seconds, counted here from the
        // continue press.
        game.RunSeconds(4.9f);
        Assert.False(robber.IsDestroyed);
        game.RunSeconds(0.2f);
        Assert.True(robber.IsDestroyed);
    }

    [Fact]
    public void The_accident_goes_five_seconds_after_the_finish()
    {
        using var game = new MissionHost(Record(MissionType.CAR_ACCIDENT));
        game.RunUntilRunning();
        var accident = game.Missions.Accident!;
        // Lets the default 60 s run out, so the accident's removal is checked after a loss, where
        // the robber's was checked after a win.
        game.RunSeconds(60.2f);
        game.Press(MissionScreens.CONTINUE_BUTTON);
        game.RunSeconds(4.9f);
        Assert.False(accident.IsDestroyed);
        game.RunSeconds(0.2f);
        Assert.True(accident.IsDestroyed);
    }
}
