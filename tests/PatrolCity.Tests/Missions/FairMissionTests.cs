using System.Numerics;
using PatrolCity.Missions;
using PatrolCity.Progression;
using PatrolCity.Traffic;
using Xunit;
using Xunit.Abstractions;

namespace PatrolCity.Tests.Missions;

/// <summary>
/// The catalogue's missions as a fair player meets them, each started with the real alert and briefing
/// controls and driven by a scripted player through the on-screen pedals and wheel.
/// </summary>
public sealed class FairMissionTests(ITestOutputHelper output)
{
    /// <summary>Frames of 1/30 s: two physics steps each, so a long drive costs half the frames.</summary>
    private const float FRAME = 1f / 30f;
    private const float SPARE_SECONDS = 10f;

    public static TheoryData<int> EveryPoliceCar() => [.. Enumerable.Range(0, PoliceCarCatalogue.Cars.Count)];

    private static Mission[] Records(MissionType type) => [.. MissionCatalogue.Build().Where(m => m.type == type)];

    /// <summary>Runs the drive a frame at a time with the driver at the wheel until <paramref name="done"/> holds.</summary>
    private static void DriveUntil(MissionHost game, string what, Func<bool> done, float maxSeconds, Action<float> driver)
    {
        var host = game.Drive.Game.Host;
        host.FrameStep = FRAME;
        host.RunUntil(what, () =>
        {
            driver(FRAME);
            return done();
        }, (int)(maxSeconds / FRAME));
    }

    /// <summary>The streets emptied: the time a run takes is the car's and the course's, not the traffic's.</summary>
    private static void EmptyStreets(MissionHost game)
    {
        var host = game.Drive.Game.Host;
        if (TrafficController.Instance is { } traffic)
        {
            host.RunUntil("the traffic is out", () => !traffic.IsSpawning, 600);
            traffic.DespawnAllTraffic();
        }
        TrafficLaneManager.Instance?.DespawnAllTraffic();
        host.RunFrames(2);
    }

    [Theory]
    [MemberData(nameof(EveryPoliceCar))]
    public void Floored_from_the_speed_trainings_start_every_car_reaches_160_with_10_seconds_to_spare_on_every_record(int car)
    {
        var records = Records(MissionType.SPEED_TRAINING);
        Assert.NotEmpty(records);
        var tightest = records.MinBy(m => m.durationInSeconds)!;
        using var game = new MissionHost(car, tightest);
        EmptyStreets(game);
        game.RunUntilRunning();
        double go = game.Time;
        var start = game.Drive.Car.Transform.Position;
        var driver = new RouteFollower(game.Runtime);
        game.RunFrames(2);
        var map = game.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<PatrolCity.Drive.MiniMapController>()).First(m => m is not null)!;
        Assert.True(map.Owner.ActiveInHierarchy, "the minimap stays up");
        Assert.True(driver.Route.Count >= 2 && Vector3.Distance(driver.Route[^1], game.Missions.Scene!.SpeedTrainingEnd!.Position) < 1f,
            "the route line leads along the straight");

        DriveUntil(game, "160 km/h or the end of the time", () => game.Results.IsVisible, tightest.durationInSeconds + 2f, dt => driver.Drive(dt));

        double took = game.Time - go;
        output.WriteLine($"{PoliceCarCatalogue.Cars[car].Name}: 160 km/h after {took:0.0} s and {Vector3.Distance(start, game.Drive.Car.Transform.Position):0} m");
        Assert.True(game.Results.View!.MissionWinTextPanel.ActiveSelf, $"not won: {took:0.0} s");
        foreach (var record in records)
            Assert.True(record.durationInSeconds - took >= SPARE_SECONDS, $"{record.name}: {record.durationInSeconds} s allowed, 160 km/h after {took:0.0} s");
    }

    /// <summary>Metres between the president's car and the player's, centre to centre.</summary>
    private static float Gap(MissionHost game) => game.Missions.GetMissionTargetDistance();

    /// <summary>The president's speed along the ground (its drop onto the road is not driving).</summary>
    private static float PresidentKmh(MissionHost game) =>
        game.Vehicles.CurrentCarController?.Body is { } body ? PatrolCity.Engine.Core.MathUtil.Flat(body.Velocity).Length() * 3.6f : 0f;

    /// <summary>The escort with the shortest allowed distance: the hardest of the catalogue's escorts.</summary>
    private static Mission TightestEscort() => Records(MissionType.ESCORT).MinBy(m => m.winTarget)!;

    /// <summary>Follows the route line to the president at the president's speed, a little faster when further back than it likes.</summary>
    private static void Follow(MissionHost game, RouteFollower driver, float dt)
    {
        float gap = Gap(game);
        float cap = gap > ESCORT_FOLLOW_METRES + 20f ? float.MaxValue : PresidentKmh(game) + (gap - ESCORT_FOLLOW_METRES) * 1.5f;
        driver.Drive(dt, MathF.Max(0f, cap));
    }

    private const float ESCORT_FOLLOW_METRES = 25f;
    /// <summary>Centre to centre, two cars touching bumpers stand about this far apart.</summary>
    private const float TOUCHING_METRES = 5.5f;

    [Theory]
    [MemberData(nameof(EveryPoliceCar))]
    public void Floored_at_go_no_car_reaches_the_presidents_car_before_it_moves_and_the_hint_says_to_follow(int car)
    {
        using var game = new MissionHost(car, TightestEscort());
        game.RunUntilRunning();
        var hint = game.Dashboard.View!.EscortHint!;
        Assert.True(hint.Owner.ActiveInHierarchy && hint.Value.Contains("Follow", StringComparison.OrdinalIgnoreCase), hint.Value);
        var host = game.Drive.Game.Host;
        float closest = float.MaxValue;
        host.Input.Press(PatrolCity.Engine.Input.Key.Up);
        host.RunUntil("the president sets off", () =>
        {
            closest = MathF.Min(closest, Gap(game));
            return PresidentKmh(game) > 2f;
        }, 60 * 4);
        host.Input.ReleaseAll();
        output.WriteLine($"{PoliceCarCatalogue.Cars[car].Name}: closest {closest:0.0} m before the president moved");
        Assert.False(game.Results.IsVisible);
        Assert.True(closest > TOUCHING_METRES + 3f, $"closest {closest:0.0} m");
    }

    public enum EscortStart
    {
        FlooredAtGo,
        WaitedFiveSeconds,
    }

    [Theory]
    [MemberData(nameof(EveryCarAndEscortStart))]
    public void A_player_who_follows_the_president_wins_the_escort_whether_flooring_it_at_go_or_waiting_5_seconds(int car, EscortStart how)
    {
        var escort = TightestEscort();
        using var game = new MissionHost(car, escort);
        game.RunUntilRunning();
        var driver = new RouteFollower(game.Runtime) { TrafficMask = 0 };
        float widest = 0f;
        if (how == EscortStart.WaitedFiveSeconds)
        {
            driver.Release();
            game.RunSeconds(5f);
            widest = Gap(game);
        }
        DriveUntil(game, "the escort ends", () =>
        {
            widest = MathF.Max(widest, Gap(game));
            return game.Results.IsVisible;
        }, 240f, dt => Follow(game, driver, dt));
        output.WriteLine($"{PoliceCarCatalogue.Cars[car].Name}, {how}: widest gap {widest:0} m of {escort.winTarget}; {game.Results.View!.FailedInfoText.Value}");
        Assert.True(game.Results.View!.MissionWinTextPanel.ActiveSelf, $"lost: {game.Results.View.FailedInfoText.Value}, widest gap {widest:0} m");
    }

    public static TheoryData<int, EscortStart> EveryCarAndEscortStart()
    {
        var data = new TheoryData<int, EscortStart>();
        foreach (int car in Enumerable.Range(0, PoliceCarCatalogue.Cars.Count))
        {
            data.Add(car, EscortStart.FlooredAtGo);
            data.Add(car, EscortStart.WaitedFiveSeconds);
        }
        return data;
    }
    /// <summary>
    /// Every arrest and accident record with the starting car, and the tightest accident (least time) with
    /// every other car.
    /// </summary>
    public static TheoryData<string, int> EveryChaseRecordAndCar()
    {
        var data = new TheoryData<string, int>();
        foreach (var record in MissionCatalogue.Build().Where(m => m.IsArrest || m.IsAccidentMission))
            data.Add(record.name, 0);
        var tightest = Records(MissionType.CAR_ACCIDENT).Where(m => m.HasTimeLimit).MinBy(m => m.durationInSeconds)!;
        foreach (int car in Enumerable.Range(1, PoliceCarCatalogue.Cars.Count - 1))
            data.Add(tightest.name, car);
        return data;
    }

    /// <summary>Seconds of game time a record without a limit is given in the test.</summary>
    private const float NO_LIMIT_SECONDS = 240f;

    [Theory]
    [MemberData(nameof(EveryChaseRecordAndCar))]
    public void A_player_following_the_route_line_wins_the_arrest_or_accident(string name, int car)
    {
        var record = MissionCatalogue.Build().Single(m => m.name == name);
        using var game = new MissionHost(car, record);
        EmptyStreets(game);
        game.RunUntilRunning();
        double go = game.Time;
        var start = game.Drive.Car.Transform.Position;
        // The robber is rammed: only the traffic is kept a distance from.
        var driver = new RouteFollower(game.Runtime) {
            TrafficMask = PatrolCity.App.GameLayers.Mask(PatrolCity.App.GameLayers.TRAFFIC),
            RamTarget = record.IsArrest ? () => game.Vehicles.CurrentCarController : null,
        };
        float limit = record.HasTimeLimit ? record.durationInSeconds : NO_LIMIT_SECONDS;
        DriveUntil(game, "the mission ends", () => game.Results.IsVisible, limit + 2f, dt => driver.Drive(dt));
        double took = game.Time - go;
        var target = game.Missions.MissionTarget?.Position ?? game.Drive.Car.Transform.Position;
        output.WriteLine($"{PoliceCarCatalogue.Cars[car].Name}, {name}: ended after {took:0} s of {limit:0}, {Vector3.Distance(start, target):0} m from the start "
            + $"as the crow flies; contact {game.Missions.CollisionTotalSecond:0.0} s");
        Assert.True(game.Results.View!.MissionWinTextPanel.ActiveSelf, $"lost after {took:0} s: {game.Results.View.FailedInfoText.Value}");
    }
}
