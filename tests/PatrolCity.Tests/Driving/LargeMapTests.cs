/*
 * Checks the large map in three stages: the fitting of a city to the picture, the placing of
 * street names on it, and the map working in a running drive. FitLarge returns the view they
 * share: ToMap turns a place in the world into fractions of the picture, Half is half the ground
 * shown, and Image is the picture's size on the canvas. The first two stages need no running game.
 * The drive tests then click the map, or move the car, and compare what MiniMapController shows
 * with the same view and the city's layout.
 */
using System.Numerics;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.UI;
using PatrolCity.Scenes;
using PatrolCity.Tests.Desktop;
using PatrolCity.Tests.World;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.Driving;

/// <summary>The large map as a player opens it: the whole city fitted to it, the car's marker, the streets' names and a legend.</summary>
public sealed class LargeMapTests
{
    /// <summary>Cities wide, tall and square, each on a picture of the city's own shape and on a square one (the low quality's).</summary>
    public static TheoryData<float, float, bool> Shapes() => new()
    {
        { 1800f, 1200f, false },
        { 1800f, 1200f, true },
        { 900f, 1500f, false },
        { 900f, 1500f, true },
        { 1000f, 1000f, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_large_map_shows_all_of_the_city_and_the_city_fills_it_on_its_longer_side(float width, float depth, bool squarePicture)
    {
        // The corner lies off the origin, so the city's centre does too: (600, 400) for 1800 by
        // 1200. A fit that assumed a city centred on zero would push corners out of the picture.
        var city = new GroundRect(-300f, -200f, -300f + width, -200f + depth);
        float aspect = squarePicture ? 1f : MiniMapController.CityAspect(city);
        var view = MiniMapController.FitLarge(city, aspect);

        foreach (var corner in city.Corners(0f))
        {
            var at = view.ToMap(corner);
            Assert.InRange(at.X, 0f, 1f);
            Assert.InRange(at.Y, 0f, 1f);
        }
        // On one side the city reaches the margin at both edges: nothing of the map is left empty that way.
        float fill = MathF.Max(width / (2f * view.Half.X), depth / (2f * view.Half.Y));
        // The margin is added at both ends of the longer side, so a city 1800 wide and 1200 deep
        // should fill 1800 / (1800 + 2 × LARGE_MARGIN) of the view.
        float longer = MathF.Max(width, depth);
        Assert.Equal(longer / (longer + 2f * MiniMapController.LARGE_MARGIN), fill, 3);
        // The picture keeps the ground's proportions and the screen's room.
        Assert.Equal(view.Half.X / view.Half.Y, view.Image.X / view.Image.Y, 3);
        Assert.True(view.Image.X <= MiniMapController.LargeImageMax.X + 0.01f && view.Image.Y <= MiniMapController.LargeImageMax.Y + 0.01f, $"{view.Image}");
        // At least one side must touch its limit, so with the check above the picture is as big as
        // the screen's room allows. The 0.01 absorbs float rounding.
        Assert.True(view.Image.X >= MiniMapController.LargeImageMax.X - 0.01f || view.Image.Y >= MiniMapController.LargeImageMax.Y - 0.01f, $"{view.Image}");
    }

    [Theory]
    [MemberData(nameof(Cities.Seeds), MemberType = typeof(Cities))]
    public void Every_street_is_named_on_the_large_map_over_its_own_road_and_no_two_names_overlap(int seed)
    {
        var layout = Cities.Of(seed);
        var view = MiniMapController.FitLarge(layout.Bounds, MiniMapController.CityAspect(layout.Bounds));
        var labels = MapStreetLabels.Place(layout.Streets, view, MapOverlays.NAME_SIZE);

        // Both lists are sorted and compared whole, so a street left out, or one named twice,
        // fails.
        Assert.Equal(layout.Streets.Select(s => s.Id).Order(), labels.Select(l => l.StreetId).Order());
        // At is a fraction of the picture and marks the label's centre. Multiplied by Image it is
        // in the same units as Box, of which half goes to each side.
        var boxes = labels.Select(l => (l.Name, Min: l.At * view.Image - l.Box * 0.5f, Max: l.At * view.Image + l.Box * 0.5f)).ToList();
        foreach (var label in labels)
        {
            // A street's Id is used as its index in layout.Streets, so the two have to stay in
            // step.
            var street = layout.Streets[label.StreetId];
            // The part of the offset from the street's start that runs along its direction.
            // Whatever remains between that point and the label is the distance sideways, which
            // has to stay under 0.5.
            var along = street.Direction * Vector3.Dot(label.World - street.From, street.Direction);
            Assert.True(Vector3.Distance(street.From + along, label.World) < 0.5f && along.Length() <= street.Length, $"{label.Name} stands off its street");
            // The comparison with 0.5 binds before the ==, so Vertical must be true exactly for
            // streets running mostly along Z.
            Assert.True(label.Vertical == MathF.Abs(street.Direction.Z) > 0.5f, label.Name);
        }
        foreach (var (name, min, max) in boxes)
        {
            Assert.True(min.X >= 0f && min.Y >= 0f && max.X <= view.Image.X && max.Y <= view.Image.Y, $"{name} leaves the map");
            // Two boxes overlap only when they cross on both axes. The comparisons are strict, so
            // boxes that just share an edge are allowed.
            foreach (var other in boxes.Where(b => b.Name != name))
                Assert.False(min.X < other.Max.X && other.Min.X < max.X && min.Y < other.Max.Y && other.Min.Y < max.Y, $"{name} covers {other.Name}");
        }
    }

    [Fact]
    public void Touching_the_map_opens_the_whole_city_with_the_cars_marker_names_and_legend_and_touching_again_closes_it()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        var map = host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<MiniMapController>()).First(m => m is not null)!;
        // Finds an object by name whether or not it is active, which lets the test ask about
        // hidden parts. A name that is absent throws here.
        SceneObject Shown(string name) => host.Runtime.Scenes.Active.Objects.First(o => o.Name == name);
        host.RunFrames(2);
        Assert.False(Shown(MapOverlays.PLAYER_MARKER).ActiveInHierarchy);
        Assert.False(Shown(MapOverlays.LEGEND).ActiveInHierarchy);

        PlayerHands.Click(host, "Mini Map");
        host.RunFrames(2);

        Assert.True(map.IsLarge);
        // The picture on screen takes its size from the fitted view, so the marker and the names
        // can be placed with that view's fractions.
        Assert.Equal(map.Large.Image, map.Map!.Size);
        var marker = Shown(MapOverlays.PLAYER_MARKER);
        Assert.True(marker.ActiveInHierarchy && Shown(MapOverlays.LEGEND).ActiveInHierarchy);
        var car = drive.Car.Transform;
        var expected = map.Large.ToMap(car.Position);
        Assert.Equal(expected.X, map.MarkerAt.X, 3);
        Assert.Equal(expected.Y, map.MarkerAt.Y, 3);
        // The arrow points the way the car faces: straight up on the screen for a car facing north.
        float heading = MathUtil.YawDegrees(car.Forward);
        // Rotation on the screen runs against the yaw, hence the minus: a yaw of 90° is drawn as
        // -90°.
        Assert.All(marker.GetComponentsInChildren<Image>().Where(i => i.Owner.Name == "Arrow"), i => Assert.Equal(-heading, i.Rotation, 2));
        var names = Shown("Street Names").GetComponentsInChildren<Text>();
        Assert.Equal(drive.Layout.Streets.Count, names.Count);
        Assert.All(names, n => Assert.True(n.Owner.ActiveInHierarchy));
        // The single street name belongs to the small map and is blank while the large one names
        // every street.
        Assert.Equal("", map.StreetName);

        PlayerHands.Click(host, "Mini Map");
        host.RunFrames(2);

        Assert.False(map.IsLarge);
        // False for an "or" means both have to be hidden again.
        Assert.False(marker.ActiveInHierarchy || Shown(MapOverlays.LEGEND).ActiveInHierarchy);
    }

    [Fact]
    public void The_small_map_names_the_street_the_car_is_on()
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        var map = host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<MiniMapController>()).First(m => m is not null)!;
        foreach (var kind in new[] { StreetKind.Street, StreetKind.Avenue, StreetKind.Expressway })
        {
            // On the right-hand lane halfway along one of its blocks, clear of the crossings.
            var street = drive.Layout.Streets.First(s => s.Kind == kind);
            // Integer division picks the middle block: index 2 of either four or five.
            var segment = drive.Layout.Segments[street.SegmentIds[street.SegmentIds.Count / 2]];
            var at = DrivingSpots.RightLane(segment, segment.Length * 0.5f);
            // Set down a little above the lane and turned towards the segment's end, so the car
            // faces along the street.
            drive.Player.RespawnToPosition(at + new Vector3(0f, GameScene.SPAWN_LIFT, 0f), segment.To);
            // Waits two of the name's intervals, so the text has been renewed since the car was
            // moved.
            host.RunSeconds(MiniMapController.STREET_NAME_SECONDS * 2f);
            // The first check goes by where the car really stands, the second by the street it was
            // meant for. Together they show that it has not ended up on another street.
            Assert.Equal(drive.Layout.StreetAt(drive.Car.Transform.Position)!.Name, map.StreetName);
            Assert.Equal(street.Name, map.StreetName);
        }
    }
}
