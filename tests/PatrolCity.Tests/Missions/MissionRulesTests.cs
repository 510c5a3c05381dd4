/*
 * Checks the mission rules by setting up a situation, calling the mission or mission-car
 * controller directly or running frames, and reading the public state they leave. The first two
 * tests need only generated cities and no running game; the others build a MissionHost around a
 * single mission record and dispose it at the end, so points moved or cars placed in one test do
 * not reach the next. Where a choice is drawn, the setup leaves one candidate that fits, or the
 * draw is repeated until each result should have shown up.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Missions;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.Missions;

/// <summary>The rules under the flows: accident points and templates, contact time, the mission cars' placement and route steps.</summary>
public sealed class MissionRulesTests
{
    /// <summary>
    /// The accident points are one ordered list split at ACCIDENT_POINTS_WITH_FEW_TEMPLATES: points
    /// before that index take few templates, points from it on take more. Each start point needs
    /// five far points in both groups, so reordering the list can break this even when no point
    /// moves.
    /// </summary>
    [Theory]
    [InlineData(ShippedCity.SEED)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(99)]
    public void Every_start_point_has_accident_points_300_m_away_of_both_template_groups(int seed)
    {
        var city = PatrolCity.Tests.World.Cities.Of(seed);
        var points = city.AccidentPoints;
        Assert.True(points.Count > MissionController.ACCIDENT_POINTS_WITH_FEW_TEMPLATES);
        foreach (var start in city.StartPoints)
        {
            bool Far(ScenePoint p) => Vector3.Distance(p.Position, start.Position) >= MissionController.ACCIDENT_MIN_DISTANCE;
            Assert.True(points.Take(MissionController.ACCIDENT_POINTS_WITH_FEW_TEMPLATES).Count(Far) >= 5, $"few near-group points far from {start.Position}");
            Assert.True(points.Skip(MissionController.ACCIDENT_POINTS_WITH_FEW_TEMPLATES).Count(Far) >= 5, $"few far-group points far from {start.Position}");
        }
    }

    [Theory]
    [MemberData(nameof(PatrolCity.Tests.World.Cities.Seeds), MemberType = typeof(PatrolCity.Tests.World.Cities))]
    public void From_every_start_point_each_timed_accident_has_points_300_m_away_and_within_its_reach(int seed)
    {
        var city = PatrolCity.Tests.World.Cities.Of(seed);
        foreach (var record in MissionCatalogue.Build().Where(m => m.IsAccidentMission && m.HasTimeLimit))
        {
            // The reach is the time limit times a speed, so a shorter mission allows a narrower
            // ring around the start. Missions without a limit are filtered out above: a duration
            // of 0 would give a reach of 0 and no point could fit.
            float reach = record.durationInSeconds * MissionController.ACCIDENT_REACH_METRES_PER_SECOND;
            foreach (var start in city.StartPoints)
            {
                // The var pattern matches any distance; it only names the value, so that both
                // inclusive bounds test the same number.
                int fair = city.AccidentPoints.Count(p => Vector3.Distance(p.Position, start.Position) is var d
                    && d >= MissionController.ACCIDENT_MIN_DISTANCE && d <= reach);
                Assert.True(fair >= 3, $"{record.name}: {fair} points from {start.Position} between 300 m and {reach:0} m");
            }
        }
    }

    [Theory]
    [InlineData(90, 400f)]
    [InlineData(0, 1500f)]
    public void A_timed_accident_is_drawn_within_its_reach_and_one_without_a_limit_anywhere_300_m_away(int duration, float expected)
    {
        var record = MissionHost.Record(MissionType.CAR_ACCIDENT, duration: duration);
        using var game = new MissionHost(record);
        var car = game.Drive.Car.Transform.Position;
        var holder = new SceneObject(game.Runtime, "Test Points", null);
        // Just one distance fits in each case, which makes the draw predictable. With 90 s, 250 m
        // is too near and 1500 m is beyond the reach, leaving 400 m; without a limit 400 m would
        // fit as well, so it is left out and 1500 m remains.
        float[] distances = duration > 0 ? [250f, 400f, 1500f] : [250f, 1500f];
        game.Scene.CarAccidentPoints = distances.Select((d, i) =>
        {
            var o = new SceneObject(game.Runtime, "Point " + i, holder);
            o.Transform.Position = car + new Vector3(d, 0f, 0f);
            return o.Transform;
        }).ToArray();
        // The target is drawn on the way to the running state, so the points must be replaced
        // before this call.
        game.RunUntilRunning();

        Assert.Equal(expected, Vector3.Distance(game.Missions.MissionTarget!.Position, car), 0);
    }

    [Fact]
    public void With_no_accident_point_300_m_away_the_draw_ends_on_the_farthest_point()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.CAR_ACCIDENT));
        var car = game.Drive.Car.Transform.Position;
        var holder = new SceneObject(game.Runtime, "Near Points", null);
        // All four lie under 300 m, and the farthest is neither first nor last in the list, so a
        // draw that merely fell back to either end would fail.
        var near = new[] { 40f, 120f, 250f, 80f }.Select((d, i) =>
        {
            var o = new SceneObject(game.Runtime, "Near " + i, holder);
            o.Transform.Position = car + new Vector3(d, 0f, 0f);
            return o.Transform;
        }).ToArray();
        game.Scene.CarAccidentPoints = near;

        Assert.Same(near[2], game.Missions.GetAccidentTransformRelativeToPlayer());
        Assert.Equal(2, game.Missions.SelectedAccidentPointIndex);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(10, 3)]
    [InlineData(11, 7)]
    [InlineData(17, 7)]
    public void The_first_eleven_points_take_only_the_first_templates(int pointIndex, int templatesUsable)
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.CAR_ACCIDENT));
        var templates = game.Scene.CarAccidents;
        Assert.Equal(7, templates.Length);
        var points = game.Scene.CarAccidentPoints;
        // The chosen point goes 5000 m away and the others onto the car itself, at distance 0,
        // where the minimum distance rules them out.
        var far = game.Drive.Car.Transform.Position + new Vector3(0f, 0f, 5000f);
        // Only this point is far enough from the car, so the draw must take it.
        for (int i = 0; i < points.Length; i++)
            points[i].Position = i == pointIndex ? far : game.Drive.Car.Transform.Position;
        var used = new HashSet<string>();
        // Sixty draws make a missed template unlikely: with seven equally likely ones, the chance
        // that some template never comes up is about 7 × (6/7)^60, below one in a thousand.
        for (int draw = 0; draw < 60; draw++)
        {
            game.Missions.StartCarAccidentMission();
            Assert.Equal(pointIndex, game.Missions.SelectedAccidentPointIndex);
            var accident = game.Missions.Accident!;
            Assert.Same(points[pointIndex], accident.Transform.Parent);
            used.Add(accident.Name);
            // Removed before the next draw, so that accidents do not pile up under the same point.
            accident.Destroy();
        }
        // Compared as sets of names, so order and repeats do not matter, but a template outside
        // the allowed first ones fails as surely as one never drawn.
        Assert.Equal(templates.Take(templatesUsable).Select(t => t.Name).ToHashSet(), used);
    }

    [Fact]
    public void Contact_time_adds_up_over_separate_contacts_and_wins_once_past_the_target()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.ARREST, winTarget: 2));
        game.RunUntilRunning();
        var host = game.Drive.Game.Host;
        // Contact is reported anew before each frame, so the time counted is the number of frames
        // touched: 60 frames come to about 1 s.
        void Touch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                game.Missions.OnCollisionWithRobber();
                host.RunFrame();
            }
        }
        Touch(60);
        // A second without contact must neither add to the total nor reset it.
        game.RunSeconds(1f);
        Assert.InRange(game.Missions.CollisionTotalSecond, 0.99f, 1.01f);
        game.RunSeconds(0.3f);
        Assert.InRange(game.Dashboard.View!.MissionWinStatusImage.FillAmount, 0.49f, 0.51f);
        Assert.False(game.Results.IsVisible);
        // Two frames more than another second: 120 frames would land right at the target of 2 s,
        // where rounding could decide, while 122 are clearly past it.
        Touch(62);
        Assert.True(game.Results.IsVisible);
        Assert.True(game.Missions.IsMissionWin);
    }

    [Fact]
    public void Contact_time_is_counted_modulo_60_seconds_so_a_target_of_60_is_never_reached()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.ARREST, winTarget: 60, duration: 0));
        game.RunUntilRunning();
        var host = game.Drive.Game.Host;
        // Steps of 0.1 s make 700 frames last 70 s. The total itself goes on to 70, but a count
        // taken modulo 60 falls back to 0 at one minute and so stays below a target of 60. The
        // duration of 0 keeps a time limit from ending the mission first.
        host.FrameStep = 1f / 10f;
        for (int i = 0; i < 10 * 70; i++)
        {
            game.Missions.OnCollisionWithRobber();
            host.RunFrame();
        }
        Assert.False(game.Results.IsVisible);
        Assert.InRange(game.Missions.CollisionTotalSecond, 69.9f, 70.1f);
    }

    [Fact]
    public void On_open_road_the_robber_is_made_100_m_ahead_and_0_3_m_up()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.SPEED_TRAINING));
        var car = game.Drive.Car.Transform;
        // Worked out before the call from the car's own heading; no frame runs in between, so the
        // car is still where this was measured from.
        var expected = car.Position + car.Forward * AIController.ROBBER_AHEAD_DISTANCE + new Vector3(0f, AIController.ROBBER_LIFT, 0f);
        game.Vehicles.AddAiCarToSceneRelativeToPlayer();
        Assert.True(Vector3.Distance(expected, game.Vehicles.SpawnPosition) < 0.01f);
        Assert.True(Vector3.Distance(expected, game.Vehicles.CurrentCarTransform!.Position) < 0.01f);
    }

    [Fact]
    public void With_a_building_ahead_the_robber_is_made_over_its_start_waypoint_at_the_players_height()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.SPEED_TRAINING));
        var layout = game.Drive.Layout;
        var building = layout.Buildings[0].Footprint.Center();
        var car = game.Drive.Car;
        // Face a building from 40 m away.
        var from = building + new Vector3(0f, 0f, layout.Buildings[0].Footprint.Depth * 0.5f + 40f);
        car.PutToRest();
        // The car stands on the +Z side and looks along -Z, so the wall is 40 m ahead and the
        // usual spot 100 m ahead lies beyond it. Its own height is kept.
        car.Transform.Position = new Vector3(from.X, car.Transform.Position.Y, from.Z);
        car.Transform.Rotation = MathUtil.LookRotation(new Vector3(0f, 0f, -1f), Vector3.UnitY);
        game.RunFrames(1);
        // Read after the frame, because the spawn height is compared with where the car is by
        // then.
        float height = car.Transform.Position.Y;

        game.Vehicles.AddAiCarToSceneRelativeToPlayer();

        var spawn = game.Vehicles.SpawnPosition;
        // Only X and Z are matched with the waypoint; the height comes from the player's car and
        // is checked on its own below.
        Assert.Contains(layout.RobberWaypoints, w => MathF.Abs(w.X - spawn.X) < 0.01f && MathF.Abs(w.Z - spawn.Z) < 0.01f);
        Assert.InRange(spawn.Y, height + AIController.ROBBER_LIFT - 0.05f, height + AIController.ROBBER_LIFT + 0.05f);
    }

    [Theory]
    [InlineData(0, -1, 101)]
    [InlineData(101, 1, 0)]
    [InlineData(50, 1, 51)]
    [InlineData(50, -1, 49)]
    public void Robber_route_steps_wrap_both_ways(int index, int step, int expected)
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.SPEED_TRAINING));
        // The expected values above rest on this count: with 102 points the indices run from 0 to
        // 101, so one step back from 0 gives 101 and one step on from 101 gives 0.
        Assert.Equal(102, game.Vehicles.AiWayPointsCount);
        Assert.Equal(expected, game.Vehicles.MoveWaypointIndexByValue(index, step));
    }

    [Fact]
    public void The_start_waypoint_is_the_one_before_the_nearest()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.SPEED_TRAINING));
        var route = game.Drive.Layout.RobberWaypoints;
        game.Vehicles.AddAiCarToSceneRelativeToPlayer();
        // The spawn point is lifted above the road, so the lift is taken off before the distances
        // to the road-level route are compared.
        int nearest = Enumerable.Range(0, route.Count).MinBy(i => Vector3.DistanceSquared(route[i], game.Vehicles.SpawnPosition - new Vector3(0f, AIController.ROBBER_LIFT, 0f)));
        // The step back goes through the wrapping helper, so a nearest index of 0 expects the
        // route's last point, not -1.
        Assert.Equal(game.Vehicles.MoveWaypointIndexByValue(nearest, -1), game.Vehicles.GetCarStartWaypointIndex(nearest));
    }

    [Fact]
    public void The_presidents_car_stands_still_for_two_seconds_on_the_road_then_sets_off()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.SPEED_TRAINING));
        // The mission flow is switched off so that it plays no part in the frames run below.
        game.Missions.Enabled = false;
        game.Vehicles.AddAiPresidentToScene();
        var president = game.Vehicles.CurrentCarController!;
        var start = president.Transform.Position;
        game.RunSeconds(1.9f);
        // Height is left out, since the car may still settle on its wheels while it waits.
        Assert.True(MathUtil.Flat(president.Transform.Position - start).Length() < 0.2f);
        Assert.False(president.EngineRunning);
        // It rests on its wheels at this city's road level, not under it.
        Assert.InRange(president.Transform.Position.Y, 0.2f, 0.8f);
        game.RunSeconds(2f);
        Assert.True(president.EngineRunning);
        Assert.True(MathUtil.Flat(president.Transform.Position - start).Length() > 1f);
    }

    [Fact]
    public void Removing_with_no_mission_car_does_nothing()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.SPEED_TRAINING));
        game.Vehicles.RemoveAiFromScene();
        Assert.Null(game.Vehicles.CurrentCarController);
        game.Vehicles.AddAiCarToSceneRelativeToPlayer();
        var robber = game.Vehicles.CurrentCarController!;
        game.Vehicles.RemoveAiFromScene();
        // The second call finds the car already removed and must be as harmless as the first one
        // above, made before any car existed.
        game.Vehicles.RemoveAiFromScene();
        game.RunFrames(1);
        Assert.True(robber.IsDestroyed);
    }

    [Fact]
    public void A_robber_that_drives_past_the_escort_routes_length_does_not_win_an_escort()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.SPEED_TRAINING));
        game.Missions.Enabled = false;
        bool done = false;
        game.Vehicles.SubscribeToOnEscortDone(() => done = true);
        game.Vehicles.AddAiCarToSceneRelativeToPlayer();
        var driver = game.Vehicles.CurrentDriver!;
        // Restarts the robber at the index of the escort route's last point. Its own loop is a
        // different route, so reaching that index must not report an escort as done.
        driver.Restart(game.Drive.Layout.EscortRoute.Count - 1);
        game.RunFrames(10);
        Assert.False(done);
    }
}
