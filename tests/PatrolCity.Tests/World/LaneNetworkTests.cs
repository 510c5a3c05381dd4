/*
 * Checks the lane graph of generated cities: the numbering of roads and lanes, the joints that
 * link a lane to the ones after it, and the shape and waiting flags of lanes inside intersections.
 * Most tests run once for each seed in Cities.Seeds and only read the layout they get from
 * Cities.Of. Reachable walks the joints forwards or backwards to show that no part of the network
 * is cut off. The arc length test needs no city and builds its own LanePlan.
 */
using System.Numerics;
using PatrolCity.Traffic;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.World;

public sealed class LaneNetworkTests
{
    /// <summary>The city players drive, and another seed.</summary>
    public static TheoryData<int> Seeds => Cities.Seeds;

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Ids_match_positions_and_every_joint_names_an_existing_lane(int seed)
    {
        var city = Cities.Of(seed);
        // Road and lane ids must equal their places in the lists, since a joint stores only the
        // two numbers and is resolved through city.Lane. The other tests here use that result with
        // a null-forgiving mark and would throw if a joint named a lane that does not exist.
        for (int r = 0; r < city.Roads.Count; r++)
        {
            var road = city.Roads[r];
            Assert.Equal(r, road.RoadId);
            Assert.NotEmpty(road.Lanes);
            for (int l = 0; l < road.Lanes.Length; l++)
            {
                Assert.Equal(r, road.Lanes[l].RoadId);
                Assert.Equal(l, road.Lanes[l].LaneId);
                foreach (var joint in road.Lanes[l].Joints)
                    Assert.NotNull(city.Lane(joint.RoadID, joint.LaneID));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_lane_end_continues_smoothly_into_its_joints(int seed)
    {
        var city = Cities.Of(seed);
        foreach (var lane in city.AllLanes)
        {
            // A lane without joints would be a dead end for the cars on it.
            Assert.NotEmpty(lane.Joints);
            foreach (var joint in lane.Joints)
            {
                var next = city.Lane(joint.RoadID, joint.LaneID)!;
                Assert.True(Vector3.Distance(lane.End, next.Start) < 0.01f, $"lane {lane.RoadId}/{lane.LaneId} ends {lane.End}, joint starts {next.Start}");
                // Compares the heading at the end of one lane (parameter 1) with the heading at
                // the start of the next (parameter 0). Meeting at the same point is not enough: a
                // car would still snap round at a kink.
                float angle = CityLayoutTests.AngleDegrees(lane.DirectionAt(1f), next.DirectionAt(0f));
                Assert.True(angle < 1f, $"lane {lane.RoadId}/{lane.LaneId} kinks by {angle:F1} degrees into {joint.RoadID}/{joint.LaneID}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_car_can_get_from_any_lane_to_any_other(int seed)
    {
        var city = Cities.Of(seed);
        var lanes = city.AllLanes.ToList();
        // Two walks from one lane prove the claim for all pairs. If lane 0 reaches each lane and
        // each lane reaches lane 0, then any A gets to any B by way of lane 0.
        Assert.Equal(lanes.Count, Reachable(city, lanes[0], forward: true));
        Assert.Equal(lanes.Count, Reachable(city, lanes[0], forward: false));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Straight_roads_carry_one_direction_numbered_from_the_kerb_and_intersections_share_a_number(int seed)
    {
        var city = Cities.Of(seed);
        // Roads marked NO_INTERSECTION are the stretches between crossings. Their lanes must be
        // straight, with no control points, and carry none of the intersection flags.
        foreach (var road in city.Roads.Where(r => r.IntersectionId == TrafficRoadData.NO_INTERSECTION))
        {
            Assert.All(road.Lanes, l => Assert.Empty(l.Controls));
            Assert.All(road.Lanes, l => Assert.False(l.IsIntersection || l.WaitForClearIntersection || l.DontWaitForThisLane));
            var direction = Vector3.Normalize(road.Lanes[0].End - road.Lanes[0].Start);
            Assert.All(road.Lanes, l => Assert.True(Vector3.Dot(Vector3.Normalize(l.End - l.Start), direction) > 0.99f));
            Assert.Contains(road.Lanes.Length, new[] { CityGenerator.EXPRESSWAY_LANES, CityGenerator.MAIN_ROAD_LANES, CityGenerator.SIDE_STREET_LANES });
            // Lane j - 1 lies to the right of lane j (towards the kerb), one lane width over.
            var right = Vector3.Cross(direction, Vector3.UnitY);
            // Direction cross up points to the driver's right: heading -Z gives +X. The signed
            // offset is compared, so lanes numbered from the centre outwards would give minus one
            // lane width and fail.
            for (int j = 1; j < road.Lanes.Length; j++)
                Assert.Equal(CityGenerator.LANE_WIDTH, Vector3.Dot(road.Lanes[j - 1].Start - road.Lanes[j].Start, right), 0.01f);
        }
        // Roads inside one intersection share its number, so grouping by that number must give as
        // many groups as there are intersections. A group holds two to four roads, and at least
        // one must hold four.
        var crossings = city.Roads.Where(r => r.IntersectionId >= 0).GroupBy(r => r.IntersectionId).ToList();
        Assert.Equal(city.Intersections.Count, crossings.Count);
        Assert.Contains(crossings, g => g.Count() == 4);
        Assert.All(crossings, g => Assert.InRange(g.Count(), 2, 4));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Turning_lanes_are_curves_inside_the_intersection_and_keep_to_the_right(int seed)
    {
        var city = Cities.Of(seed);
        foreach (var road in city.Roads.Where(r => r.IntersectionId >= 0))
        {
            var area = city.Intersections[road.IntersectionId].Area;
            foreach (var lane in road.Lanes)
            {
                Assert.True(lane.IsIntersection);
                var inDir = lane.DirectionAt(0f);
                var outDir = lane.DirectionAt(1f);
                // The product of the two headings is 1 for straight on and 0 for a right angle.
                // Below 0.5 means a change of more than 60 degrees.
                bool turns = Vector3.Dot(inDir, outDir) < 0.5f;
                // The cross product measures how far the end lies to the side of the line the lane
                // started on. Straight ahead gives 0; a lane that shifts sideways while keeping
                // its heading gives the size of the shift.
                bool movesOver = !turns && Vector3.Cross(lane.End - lane.Start, inDir).Length() > 0.01f;
                // A lane that bends needs two control points, while a plain straight one must have
                // none.
                Assert.Equal(turns || movesOver ? 2 : 0, lane.Controls.Length);
                // The step of 0.125 is exact in binary, so the loop hits 1 without rounding error
                // and samples nine points, both ends included.
                for (float t = 0f; t <= 1f; t += 0.125f)
                    Assert.True(area.Contains(lane.PointAt(t), 0.01f));
                // Right-hand traffic: the centre of the approach road is on the driver's left.
                var right = Vector3.Cross(inDir, Vector3.UnitY);
                var center = area.Center();
                Assert.True(Vector3.Dot(lane.Start - center, right) > 0f);
                // With the approach heading -Z, right is +X, so leaving towards +X gives 1 and
                // leaving towards -X gives -1. Straight on gives 0 and is neither turn.
                bool rightTurn = Vector3.Dot(outDir, right) > 0.5f;
                if (rightTurn)
                    Assert.True(lane.DontWaitForThisLane && !lane.WaitForClearIntersection);
                bool leftTurn = Vector3.Dot(outDir, right) < -0.5f;
                // A left turn on a road with several lanes must carry at least one of the two
                // flags. Roads with a single lane are exempt.
                if (leftTurn && road.Lanes.Length > 1)
                    Assert.True(lane.WaitForClearIntersection || lane.DontWaitForThisLane);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Main_roads_have_two_lanes_each_way_and_side_streets_one(int seed)
    {
        var city = Cities.Of(seed);
        // The width counts both directions: two lanes each way make four lane widths. One matching
        // segment of each kind satisfies the test.
        Assert.Contains(city.Segments, s => s.IsMain && s.LanesPerDirection == 2 && s.Width == 4 * CityGenerator.LANE_WIDTH);
        Assert.Contains(city.Segments, s => !s.IsMain && s.LanesPerDirection == 1 && s.Width == 2 * CityGenerator.LANE_WIDTH);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.35f)]
    [InlineData(1f)]
    public void A_lane_measures_its_real_length(float bend)
    {
        var start = Vector3.Zero;
        var end = new Vector3(20f, 0f, -20f);
        // The controls pull the lane along -Z first and then along +X. A bend of 0.35 puts them at
        // (0, 0, -7) and (13, 0, -20); a bend of 1 puts both on the corner (0, 0, -20). With no
        // bend there are no controls and the length is that of the diagonal, about 28.28 m.
        Vector3[] controls = bend == 0f ? [] : [start + new Vector3(0f, 0f, -20f * bend), end - new Vector3(20f * bend, 0f, 0f)];
        var lane = new LanePlan(0, 0, start, controls, end, [], false, false, false);
        float polyline = 0f;
        const int FINE = 2000;
        for (int i = 1; i <= FINE; i++)
            polyline += Vector3.Distance(lane.PointAt((i - 1) / (float)FINE), lane.PointAt(i / (float)FINE));
        // Chords cut corners, so their sum can only fall short of the true length; with 2000 of
        // them the shortfall is far below the 5 cm allowed.
        Assert.Equal(polyline, lane.ArcLength(), 0.05f);
    }

    private static int Reachable(CityLayout city, LanePlan from, bool forward)
    {
        // Joints point forwards only, so the backward walk needs this reversed index: for each
        // lane, the lanes that lead into it.
        var incoming = new Dictionary<(int, int), List<(int, int)>>();
        foreach (var lane in city.AllLanes)
        {
            foreach (var j in lane.Joints)
            {
                if (!incoming.TryGetValue((j.RoadID, j.LaneID), out var list))
                    incoming[(j.RoadID, j.LaneID)] = list = [];
                list.Add((lane.RoadId, lane.LaneId));
            }
        }
        // The starting lane counts as seen, so a complete walk returns exactly the number of
        // lanes.
        var seen = new HashSet<(int, int)> { (from.RoadId, from.LaneId) };
        var queue = new Queue<(int, int)>(seen);
        while (queue.Count > 0)
        {
            var (r, l) = queue.Dequeue();
            // The fallback to an empty list belongs to the backward branch alone: a lane that
            // nothing leads into has no entry in the index.
            IEnumerable<(int, int)> next = forward
                ? city.Lane(r, l)!.Joints.Select(j => (j.RoadID, j.LaneID))
                : incoming.GetValueOrDefault((r, l)) ?? [];
            foreach (var n in next)
            {
                // Add returns false for a lane already seen. The graph is full of loops, and this
                // is what ends the walk.
                if (seen.Add(n))
                    queue.Enqueue(n);
            }
        }
        return seen.Count;
    }
}
