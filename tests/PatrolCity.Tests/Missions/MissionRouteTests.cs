using System.Numerics;
using PatrolCity.Drive;
using PatrolCity.Engine.UI;
using PatrolCity.Missions;
using Xunit;

namespace PatrolCity.Tests.Missions;

/// <summary>The way by road to the mission target, as the router finds it and the minimap draws it.</summary>
public sealed class MissionRouteTests
{
    [Fact]
    public void The_way_keeps_to_the_roads_and_is_no_shorter_than_the_straight_line()
    {
        var city = PatrolCity.Tests.World.Cities.Of(PatrolCity.World.ShippedCity.SEED);
        var roads = new RoadRouter(city);
        var from = city.StartPoints[0].Position;
        foreach (var to in city.AccidentPoints.Select(p => p.Position))
        {
            var way = roads.Route(from, to, city.StartPoints[0].Forward);
            Assert.True(way.Count > 2);
            Assert.Equal(from, way[0]);
            Assert.Equal(to, way[^1]);
            Assert.True(RoadRouter.Length(way) >= Vector3.Distance(from, to) - 1f);
            // Every point between the ends lies on a lane, so on the road.
            Assert.All(way.Skip(1).SkipLast(1), p => Assert.True(city.IsOnRoad(p), $"{p} is off the road"));
            // No leg jumps across a block.
            for (int i = 1; i < way.Count - 1; i++)
                Assert.True(Vector3.Distance(way[i - 1], way[i]) < 40f);
        }
    }

    [Fact]
    public void While_an_arrest_runs_the_minimap_draws_the_way_from_the_car_to_the_robber_and_forgets_it_after()
    {
        using var game = new MissionHost(MissionHost.Record(MissionType.ARREST, duration: 20));
        var overlay = game.Missions.Owner.GetComponent<MissionRouteOverlay>()!;
        game.RunUntilAlert();
        game.RunFrames(2);
        Assert.False(overlay.IsDrawn);
        game.Press(PatrolCity.Scenes.MissionScreens.ACCEPT_BUTTON);
        game.Press(PatrolCity.Scenes.MissionScreens.GO_BUTTON);
        game.RunFrames(2);

        Assert.True(game.Drive.Controller.MissionController!.IsInMission);
        Assert.True(overlay.IsDrawn);
        var line = game.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<Polyline>()).First(l => l is not null)!;
        // The small map follows the car: the line starts at the map's centre and ends at the robber.
        Assert.True(Vector2.Distance(line.Points[0], new Vector2(0.5f, 0.5f)) < 0.02f);
        Assert.True(Vector3.Distance(overlay.Route[^1], game.Vehicles.CurrentCarTransform!.Position) < 0.5f);

        // The large map shows it too, over the whole city.
        game.Press("Mini Map");
        game.RunFrames(2);
        Assert.True(overlay.IsDrawn);
        Assert.All(line.Points, p => Assert.InRange(p.X, -0.01f, 1.01f));

        int searches = overlay.Searches;
        game.RunSeconds(2f);
        Assert.InRange(overlay.Searches - searches, 1, 20);

        game.RunSeconds(19f);
        game.Press(PatrolCity.Scenes.MissionScreens.CONTINUE_BUTTON);
        game.RunFrames(2);
        Assert.False(overlay.IsDrawn);
    }
}
