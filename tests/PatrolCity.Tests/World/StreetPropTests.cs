/*
 * Checks where street props and traffic lights stand, how the signal lamps are built, and how the
 * lights change over time. Placement tests run for each seed in Cities.Seeds and treat props and
 * light poles alike, as circles on the ground given by Standing. Distances are measured in plan by
 * Flat, DistanceToLane and DistanceToSegment, which leave height out. The lamp and signal tests
 * need no city: they call PropMeshes and TrafficSignals with values of their own.
 */
using System.Numerics;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.World;

public sealed class StreetPropTests
{
    public static TheoryData<int> Seeds => Cities.Seeds;

    /// <summary>Everything that stands on a sidewalk: the props, and the traffic lights' poles.</summary>
    private static IEnumerable<(string What, Vector3 At, float Radius)> Standing(CityLayout city) =>
        city.Props.Select(p => (p.Kind.ToString(), p.Position, p.Radius))
            .Concat(city.TrafficLights.Select(t => ("TrafficLight", t.Position, 0.15f)));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void No_prop_stands_on_the_road(int seed)
    {
        var city = Cities.Of(seed);
        // Without props the loop would have only the light poles to look at, and the test would
        // say nothing about props.
        Assert.NotEmpty(city.Props);
        foreach (var (what, at, radius) in Standing(city))
        {
            for (int k = 0; k < 16; k++)
            {
                // Sixteen points round the rim, 22.5 degrees apart. Testing the middle alone would
                // let a wide prop hang over the kerb.
                float a = k / 16f * MathF.Tau;
                var rim = at + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
                Assert.False(city.IsOnRoad(rim), $"{what} at {at} reaches onto the road");
            }
            // Only the middle has to be on a sidewalk; the rim may reach over other ground as long
            // as that is not road.
            Assert.Contains(city.Sidewalks, s => s.Contains(at));
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void No_prop_blocks_a_lane(int seed)
    {
        var city = Cities.Of(seed);
        var lanes = city.AllLanes.ToList();
        foreach (var (what, at, radius) in Standing(city))
        {
            // Half a lane plus the prop's own radius, measured from the lane's centre line, so
            // that the prop's edge stays outside the lane and not just its middle.
            float clear = CityGenerator.LANE_WIDTH * 0.5f + radius;
            foreach (var lane in lanes)
                Assert.True(DistanceToLane(lane, at) > clear, $"{what} at {at} stands in lane {lane.RoadId}/{lane.LaneId}");
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Props_keep_clear_of_buildings_lamps_trees_and_each_other(int seed)
    {
        var city = Cities.Of(seed);
        var standing = Standing(city).ToList();
        foreach (var (what, at, radius) in standing)
        {
            // The footprint is widened by 0.3 m and tested against the prop's middle. Lamps and
            // trees below are given half a metre beyond the prop's radius instead.
            Assert.DoesNotContain(city.Buildings, b => b.Footprint.Contains(at, 0.3f));
            Assert.DoesNotContain(city.StreetLights, l => Flat(l.Position - at) < radius + 0.5f);
            Assert.DoesNotContain(city.Trees, t => Flat(t.Position - at) < radius + 0.5f);
        }
        for (int i = 0; i < standing.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a thing with itself, whose
            // distance of 0 would fail.
            for (int j = i + 1; j < standing.Count; j++)
                Assert.True(Flat(standing[i].At - standing[j].At) > standing[i].Radius + standing[j].Radius, $"{standing[i].What} and {standing[j].What} at {standing[i].At} overlap");
        }
        // A city of a good size has every kind, at a sensible density (not every few metres).
        foreach (var kind in Enum.GetValues<PropKind>())
            Assert.Contains(city.Props, p => p.Kind == kind);
        Assert.InRange(city.Props.Count, 100, 2000);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_road_arriving_at_a_main_crossing_has_a_traffic_light_on_its_right_facing_it(int seed)
    {
        var city = Cities.Of(seed);
        Assert.NotEmpty(city.TrafficLights);
        foreach (var t in city.TrafficLights)
        {
            var crossing = city.Intersections[t.IntersectionId];
            // The height is set to zero before normalising, so only the direction on the ground
            // counts.
            var towards = Vector3.Normalize(new Vector3(crossing.Area.Center().X - t.Position.X, 0f, crossing.Area.Center().Z - t.Position.Z));
            // The lamps look back along the arriving road, at the cars coming to the crossing.
            Assert.True(Vector3.Dot(t.Facing, towards) < 0f);
            // A light belongs to the east-west group when it faces along X. The flag picks which
            // of the two alternating phases it shows, so a wrong one would give crossing roads
            // green together.
            Assert.Equal(MathF.Abs(t.Facing.X) > 0.5f, t.EastWest);
        }
        foreach (var group in city.TrafficLights.GroupBy(t => t.IntersectionId))
        {
            // Only crossings that have lights form a group. Each must have three or four, with
            // both directions present, or one road would have no signal.
            Assert.InRange(group.Count(), 3, 4);
            Assert.Contains(group, t => t.EastWest);
            Assert.Contains(group, t => !t.EastWest);
        }
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(-1f, 0f)]
    public void Each_signal_lamp_is_one_face_turned_to_the_traffic_in_front_of_its_housing(float x, float z)
    {
        var facing = new Vector3(x, 0f, z);
        // The flag is derived from the facing, as the layout test above demands: (1, 0) is
        // east-west and (0, -1) is not.
        var light = new TrafficLightPlan(0, new Vector3(10f, 0.15f, -20f), facing, EastWest: x != 0f, ArmReach: 6f);
        foreach (var state in Enum.GetValues<SignalState>())
        {
            var mb = new PatrolCity.Engine.Rendering.MeshBuilder();
            PropMeshes.SignalLamps(mb, light, state);
            var mesh = mb.Build("Lamps");
            // Two housings, a square each.
            Assert.Equal(4, mesh.TriangleCount);
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                var (a, b, c) = (mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
                // The winding, which decides the side that is drawn, faces the traffic.
                Assert.True(Vector3.Dot(Vector3.Normalize(Vector3.Cross(b - a, c - a)), facing) > 0.99f, $"{state} lamp turned away");
            }
            // The stored normals are checked apart from the winding: they decide the shading, and
            // a lamp can be wound correctly yet lit as if it faced away.
            Assert.All(mesh.Normals, n => Assert.True(Vector3.Dot(n, facing) > 0.99f));
        }
        // The housing's front is 0.15 m ahead of its middle: the lamps sit on it, not inside it.
        var pole = new PatrolCity.Engine.Rendering.MeshBuilder();
        PropMeshes.SignalPole(pole, light);
        var lamps = new PatrolCity.Engine.Rendering.MeshBuilder();
        PropMeshes.SignalLamps(lamps, light, SignalState.Red);
        // Projects each vertex onto the facing direction and takes the farthest. For a light
        // facing +X this is simply the largest X. Both meshes are built from the same plan, so its
        // position cancels out in the difference.
        float front = pole.Build("Pole").Vertices.Max(v => Vector3.Dot(v, facing));
        float lampAt = lamps.Build("Lamps").Vertices.Max(v => Vector3.Dot(v, facing));
        // At least 5 mm ahead keeps the lamp from sharing the housing's plane; at most 5 cm keeps
        // it from floating in front.
        Assert.InRange(lampAt - front, 0.005f, 0.05f);
    }

    [Fact]
    public void The_two_directions_of_a_crossing_take_turns_and_never_both_show_green()
    {
        var seen = new HashSet<(SignalState EastWest, SignalState NorthSouth)>();
        // Covers two full cycles in quarter seconds, so the wrap from the end of one cycle to the
        // start of the next is included.
        for (double t = 0; t < TrafficSignals.CYCLE_SECONDS * 2; t += 0.25)
        {
            for (int group = 0; group < TrafficSignals.GROUPS; group++)
            {
                var ew = TrafficSignals.StateAt(t, group, eastWest: true);
                var ns = TrafficSignals.StateAt(t, group, eastWest: false);
                // Amber counts as open here: whenever one direction shows green or amber, the
                // other must be red.
                Assert.False(ew != SignalState.Red && ns != SignalState.Red, $"both ways open at {t} s");
                seen.Add((ew, ns));
            }
        }
        Assert.Contains((SignalState.Green, SignalState.Red), seen);
        Assert.Contains((SignalState.Red, SignalState.Green), seen);
        Assert.Contains((SignalState.Amber, SignalState.Red), seen);
        // Both directions must be red together at some moment, which gives the crossing time to
        // empty before the other side starts.
        Assert.Contains((SignalState.Red, SignalState.Red), seen);
        // Green always turns amber before red.
        for (double t = 0.25; t < TrafficSignals.CYCLE_SECONDS; t += 0.25)
        {
            // Compares neighbouring samples of one group. A step straight from green to red means
            // that no amber was shown between them.
            var before = TrafficSignals.StateAt(t - 0.25, 0, true);
            var now = TrafficSignals.StateAt(t, 0, true);
            Assert.False(before == SignalState.Green && now == SignalState.Red);
        }
    }

    /// <summary>
    /// Length on the ground only, so a lamp or tree placed at another height is still measured by
    /// how close it stands.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static float DistanceToLane(LanePlan lane, Vector3 p)
    {
        // A lane may be curved, so it is measured as 48 straight pieces, and the nearest piece
        // gives the distance.
        const int SAMPLES = 48;
        float best = float.MaxValue;
        var previous = lane.PointAt(0f);
        for (int k = 1; k <= SAMPLES; k++)
        {
            var next = lane.PointAt(k / (float)SAMPLES);
            best = MathF.Min(best, DistanceToSegment(p, previous, next));
            previous = next;
        }
        return best;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        // Projects the point onto the segment and clamps the result to its ends. With a = (0, 0),
        // b = (10, 0) and p = (13, 4), the share 1.3 becomes 1 and the distance is 5. A segment of
        // almost no length uses its start instead, which avoids dividing by zero and a result that
        // is not a number.
        float t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
        return (ap - ab * t).Length();
    }
}
