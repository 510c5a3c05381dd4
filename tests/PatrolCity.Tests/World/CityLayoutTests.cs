/*
 * Checks the generated city against the rules that driving and missions depend on: its size,
 * expressway ring, street names, lanes, routes, buildings, river and scenery. Two tests work from
 * one fixed seed and compare whole layouts as text; the others run once per seed, get a layout
 * from Cities.Of and assert on its geometry. The ground plane is X and Z with Y up, so distances
 * are mostly taken after Flat drops the height. Start points, the robber loop, the escort route
 * and accident points share NearestLane, which matches a position and a heading to a lane. The
 * tests only read the layouts, so they need no particular order.
 */
using System.Numerics;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.World;

public sealed class CityLayoutTests
{
    private const int SEED = 7;
    /// <summary>
    /// Shared by the two tests that compare whole layouts, and created once when the class is first
    /// used.
    /// </summary>
    private static readonly CityLayout City = Cities.Of(SEED);

    /// <summary>The city players drive and cities of other seeds, so a rule that holds only by luck of one seed fails.</summary>
    public static TheoryData<int> Seeds => Cities.Seeds;

    [Fact]
    public void The_same_seed_lays_out_the_same_city()
    {
        // Generate is called directly, so the comparison does not depend on whether Cities.Of
        // hands back a stored layout.
        var again = CityGenerator.Generate(SEED);
        Assert.Equal(Fingerprint(City), Fingerprint(again));
    }

    [Fact]
    public void Other_seeds_lay_out_other_streets_and_buildings()
    {
        // Seeds 8, 9 and 10. Each must differ from seed 7 somewhere in its fingerprint, but one
        // differing grid among the three is enough, since two seeds may share the same size and
        // street kinds.
        var others = new[] { SEED + 1, SEED + 2, SEED + 3 }.Select(Cities.Of).ToList();
        Assert.All(others, other => Assert.NotEqual(Fingerprint(City), Fingerprint(other)));
        // The grid itself changes with the seed: its size or where its avenues run.
        Assert.Contains(others, other => other.Columns != City.Columns || other.Rows != City.Rows
            || !other.Streets.Select(s => s.Kind).SequenceEqual(City.Streets.Select(s => s.Kind)));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_city_is_about_two_kilometres_across_and_an_expressway_rings_it_with_long_straights(int seed)
    {
        var city = Cities.Of(seed);
        Assert.InRange(city.Bounds.Width, 1700f, 2200f);
        Assert.InRange(city.Bounds.Depth, 1150f, 1600f);
        Assert.Equal(city.Columns * city.Rows, city.Blocks.Count);
        var ring = city.Streets.Where(s => s.Kind == StreetKind.Expressway).ToList();
        // Four streets form the ring, and exactly two may pass the 1500 m check below. That check
        // subtracts a full road width, both directions' lanes together, from each street's length,
        // so the short sides have to stay under the limit.
        Assert.Equal(4, ring.Count);
        // The two long sides run at least 1.5 km between the corners' edges, where a car can keep its foot down.
        Assert.Equal(2, ring.Count(s => s.Length - CityGenerator.EXPRESSWAY_LANES * 2 * CityGenerator.LANE_WIDTH >= 1500f));
        foreach (var street in ring)
        {
            // Segment ids serve as indexes into city.Segments, so the two must stay in step if
            // segments are ever reordered.
            var segments = street.SegmentIds.Select(id => city.Segments[id]).ToList();
            Assert.All(segments, s => Assert.Equal(CityGenerator.EXPRESSWAY_LANES, s.LanesPerDirection));
            // A median down every segment, and no traffic light anywhere along it.
            Assert.All(segments, s => Assert.Contains(city.Barriers, b => b.Kind == BarrierKind.Median
                && Vector3.Distance((b.From + b.To) * 0.5f, (s.From + s.To) * 0.5f) < 0.5f));
            // DistanceToLine stops at the street's ends, so a light beyond a corner is measured to
            // that corner and not to an endless line.
            Assert.DoesNotContain(city.TrafficLights, t => DistanceToLine(t.Position, street.From, street.To) < 20f);
        }
        Assert.Contains(city.Streets, s => s.Kind == StreetKind.Avenue);
        Assert.Contains(city.Streets, s => s.Kind == StreetKind.Street);
        Assert.NotEmpty(city.ExpresswaySigns);
        Assert.All(city.ExpresswaySigns, sign => Assert.False(city.IsOnRoad(sign.Position)));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_far_land_is_hills_all_round_with_the_river_running_on_east_and_west_and_a_town_only_across_it(int seed)
    {
        var far = CityHorizon.Of(Cities.Of(seed));
        // Hills, Skyline and Water are parallel arrays with one entry per bearing. Sine gives X
        // and cosine gives Z, so bearing 0 looks along +Z and a quarter turn looks along +X. The
        // checks below use these components instead of angles.
        var slices = Enumerable.Range(0, PatrolCity.Engine.Rendering.HorizonProfile.BEARINGS).Select(i =>
        {
            float b = PatrolCity.Engine.Rendering.HorizonProfile.BearingOf(i);
            return (X: MathF.Sin(b), Z: MathF.Cos(b), Hill: far.Hills[i], Town: far.Skyline[i], Water: far.Water[i]);
        }).ToList();

        // The sky draws land up to an elevation of 0.12 (about 7 degrees); nothing may stand above it.
        Assert.All(slices, s => Assert.InRange(s.Hill, 0f, 0.1f));
        // Bearings where water is at least 0.5 may lie flat; on the rest the hills must rise a
        // little, or the horizon would have a bare gap.
        Assert.All(slices.Where(s => s.Water < 0.5f), s => Assert.True(s.Hill > 0.005f));
        // The river lies on the +Z side: seen running on far to the east and the west, never to the north.
        Assert.Contains(slices, s => s.Water >= 0.5f && s.X > 0.9f && s.Z > 0f);
        // An X beyond 0.9 in size means within about 26 degrees of due east or west.
        Assert.Contains(slices, s => s.Water >= 0.5f && s.X < -0.9f && s.Z > 0f);
        // Stricter than the 0.5 used above: even a trace of water on the -Z side fails.
        Assert.DoesNotContain(slices, s => s.Water > 0f && s.Z < 0f);
        Assert.Contains(slices, s => s.Town > 0f);
        // Z above 0.7 keeps the town within about 46 degrees of the +Z direction, and it may not
        // stand on a bearing that counts as water.
        Assert.All(slices.Where(s => s.Town > 0f), s => Assert.True(s.Z > 0.7f && s.Water < 0.5f));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_street_has_a_name_of_its_own_and_every_segment_belongs_to_one(int seed)
    {
        var city = Cities.Of(seed);
        Assert.Equal(city.Streets.Count, city.Streets.Select(s => s.Name).Distinct().Count());
        // One capitalised word and one kind: "Mill Road" passes, "Old Mill Road" does not.
        Assert.All(city.Streets, s => Assert.Matches("^[A-Z][a-z]+ (Street|Road|Lane|Way|Avenue|Boulevard|Expressway)$", s.Name));
        // The total alone would accept one segment listed twice and another left out. The loop
        // below also looks each segment up in its own street's list, which closes that gap as long
        // as ids are distinct.
        Assert.Equal(city.Segments.Count, city.Streets.Sum(s => s.SegmentIds.Count));
        foreach (var segment in city.Segments)
        {
            var street = city.StreetOf(segment);
            Assert.Contains(segment.Id, street.SegmentIds);
            // Halfway along a segment, on either side of the centre line, the street there is its own.
            var right = Vector3.Cross(segment.Direction, Vector3.UnitY);
            // The road's edge lies at 0.5 of the width from the centre line, so 0.4 stays on the
            // road: 5.6 m out on a road 14 m wide.
            foreach (float side in new[] { -1f, 1f })
                Assert.Same(street, city.StreetAt((segment.From + segment.To) * 0.5f + right * (side * segment.Width * 0.4f)));
        }
        // The middle of a block belongs to no street, and StreetAt reports that as null.
        Assert.Null(city.StreetAt(city.Blocks[0].Interior.Center()));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Start_points_lie_on_right_hand_lanes_and_face_along_them(int seed)
    {
        var city = Cities.Of(seed);
        Assert.True(city.StartPoints.Count >= 6);
        foreach (var start in city.StartPoints)
        {
            Assert.Equal(city.LookPoint, start.LookAt);
            // The heading rules out oncoming lanes, so a car facing the wrong way is measured to
            // some other lane and fails on distance. Distance is asserted before the lane is used
            // because the lane is null when none matches.
            var (lane, t, distance) = NearestLane(city, start.Position, start.Forward);
            Assert.True(distance < 0.3f, $"start {start.Position} is {distance:F2} m from a lane centre");
            Assert.False(lane.IsIntersection);
            float angle = AngleDegrees(start.Forward, lane.DirectionAt(t));
            Assert.True(angle < 3f, $"start {start.Position} faces {angle:F1} degrees off its lane");
            Assert.InRange(start.Position.Y - city.RoadY, 0.1f, 1f);
        }
        for (int i = 0; i < city.StartPoints.Count; i++)
        {
            // Starting at i + 1 checks each pair once and never compares a point with itself.
            for (int j = i + 1; j < city.StartPoints.Count; j++)
                Assert.True(Vector3.Distance(city.StartPoints[i].Position, city.StartPoints[j].Position) > 8f, "two cars would start on top of each other");
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_robber_loop_is_closed_and_follows_the_right_hand_lanes_around_several_blocks(int seed)
    {
        var city = Cities.Of(seed);
        var loop = city.RobberWaypoints;
        Assert.True(loop.Count >= 40);
        for (int i = 0; i < loop.Count; i++)
        {
            var here = loop[i];
            // The index wraps round, so the last waypoint is checked against the first. This is
            // what proves the loop closed.
            var next = loop[(i + 1) % loop.Count];
            float step = Vector3.Distance(here, next);
            // Has to come before the lane lookup: two coinciding waypoints would leave no heading
            // to search with.
            Assert.InRange(step, 5f, 45f);
            Assert.True(city.IsOnRoad(here), $"waypoint {i} at {here} is off the road");
            var (_, _, distance) = NearestLane(city, here, next - here);
            // Half a lane width means the waypoint is inside the lane; the extra 5 cm allows for
            // rounding and for sampling on curves.
            Assert.True(distance <= CityGenerator.LANE_WIDTH * 0.5f + 0.05f, $"waypoint {i} is {distance:F2} m from a lane going its way");
        }
        float minX = loop.Min(p => p.X), maxX = loop.Max(p => p.X), minZ = loop.Min(p => p.Z), maxZ = loop.Max(p => p.Z);
        // Compares the area of the loop's bounding box, not the area it encloses, with three
        // squares of BLOCK_SIZE.
        Assert.True((maxX - minX) * (maxZ - minZ) > 3 * CityGenerator.BLOCK_SIZE * CityGenerator.BLOCK_SIZE);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_escort_route_runs_about_one_and_a_half_kilometres_along_lanes(int seed)
    {
        var city = Cities.Of(seed);
        var route = city.EscortRoute;
        float length = 0f;
        // Each point is checked with the step that leads to it, so the heading is the direction of
        // arrival. The robber loop uses the direction of departure instead.
        for (int i = 1; i < route.Count; i++)
        {
            length += Vector3.Distance(route[i - 1], route[i]);
            Assert.True(city.IsOnRoad(route[i]));
            var (_, _, distance) = NearestLane(city, route[i], route[i] - route[i - 1]);
            Assert.True(distance <= CityGenerator.LANE_WIDTH * 0.5f + 0.05f, $"escort point {i} is {distance:F2} m from a lane going its way");
        }
        Assert.InRange(length, 1300f, 1800f);
        Assert.Equal(route[^1], city.EscortEndPoint);

        // The player waits behind the president's start, facing the same way.
        var player = city.EscortStartPoint;
        var toPresident = route[0] - player.Position;
        // Horizontal distance only, so a difference in height between the car and the route does
        // not count.
        Assert.InRange(new Vector2(toPresident.X, toPresident.Z).Length(), 10f, 30f);
        Assert.True(AngleDegrees(player.Forward, route[1] - route[0]) < 5f);
        Assert.True(city.IsOnRoad(player.Position));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Accident_points_are_on_roads_spread_out_and_face_along_a_lane(int seed)
    {
        var city = Cities.Of(seed);
        var points = city.AccidentPoints;
        Assert.True(points.Count >= 15);
        foreach (var p in points)
        {
            Assert.True(city.IsOnRoad(p.Position));
            var (_, _, distance) = NearestLane(city, p.Position, p.Forward);
            Assert.True(distance < CityGenerator.LANE_WIDTH * 0.5f);
        }
        // Holds the smallest distance over all pairs. The count check above guarantees there are
        // pairs, so it cannot stay at MaxValue.
        float closest = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            for (int j = i + 1; j < points.Count; j++)
                closest = MathF.Min(closest, Vector3.Distance(points[i].Position, points[j].Position));
        }
        Assert.True(closest > 100f, $"two accident points are only {closest:F0} m apart");
        // The mission draws points at least 300 m from the player: from anywhere, several qualify.
        foreach (var start in city.StartPoints)
            Assert.True(points.Count(p => Vector3.Distance(p.Position, start.Position) >= 300f) >= 5);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Ten_collectibles_hide_in_reachable_places_outside_buildings_and_water(int seed)
    {
        var city = Cities.Of(seed);
        // Comparing sorted ids with 0, 1, 2 and so on catches a wrong count, a duplicate and a gap
        // at once: 0, 1, 1, 3 fails against 0, 1, 2, 3.
        Assert.Equal(Enumerable.Range(0, CityGenerator.COLLECTIBLE_COUNT), city.Collectibles.Select(c => c.Id).Order());
        // The city's bounds widened by the outer ground on three sides; on the +Z side the area
        // stops at the water's edge.
        var reachable = new GroundRect(city.Bounds.MinX - CityGenerator.OUTER_GROUND, city.Bounds.MinZ - CityGenerator.OUTER_GROUND,
            city.Bounds.MaxX + CityGenerator.OUTER_GROUND, city.Water.EdgeZ);
        foreach (var c in city.Collectibles)
        {
            Assert.DoesNotContain(city.Buildings, b => b.Footprint.Contains(c.Position, 1.5f));
            Assert.True(reachable.Contains(c.Position), $"collectible {c.Id} ({c.Place}) is out of reach");
            Assert.DoesNotContain(city.Trees, t => Flat(t.Position - c.Position).Length() < 2f);
            Assert.DoesNotContain(city.Rocks, r => Flat(r.Position - c.Position).Length() < 3f);
            // Within 3 m of a ramp's lip, height is measured from the highest lip in the city;
            // elsewhere it is measured from the kerb. With a highest lip at 2.5 m, a collectible
            // there must float between 2.8 and 4.5 m.
            float surface = city.Ramps.Any(r => Flat(r.Lip - c.Position).Length() < 3f) ? city.Ramps.Max(r => r.Lip.Y) : CityGenerator.KERB_HEIGHT;
            Assert.InRange(c.Position.Y - surface, 0.3f, 2f);
        }
        Assert.Equal(city.Collectibles.Count, city.Collectibles.Select(c => c.Place).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Buildings_stand_inside_their_blocks_without_overlapping(int seed)
    {
        var city = Cities.Of(seed);
        Assert.True(city.Buildings.Count > 200);
        foreach (var b in city.Buildings)
        {
            Assert.Contains(city.Blocks, block => block.Kind == BlockKind.Buildings && Inside(b.Footprint, block.Interior));
            Assert.True(b.Height > 3f && b.Floors >= 1);
        }
        for (int i = 0; i < city.Buildings.Count; i++)
        {
            for (int j = i + 1; j < city.Buildings.Count; j++)
                Assert.False(city.Buildings[i].Footprint.Overlaps(city.Buildings[j].Footprint), $"buildings {i} and {j} overlap");
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Downtown_is_taller_than_the_edge_and_the_roofs_vary(int seed)
    {
        var city = Cities.Of(seed);
        // Distance is taken from the world origin, so this relies on downtown lying around it.
        // Buildings between 250 and 400 m count for neither group, which keeps the contrast clear.
        var central = city.Buildings.Where(b => Flat(b.Footprint.Center()).Length() < 250f).ToList();
        var outer = city.Buildings.Where(b => Flat(b.Footprint.Center()).Length() > 400f).ToList();
        // Average throws on an empty sequence, so a city without buildings in either zone fails
        // here as well.
        Assert.True(central.Average(b => b.Height) > outer.Average(b => b.Height) * 2f);
        Assert.Contains(city.Buildings, b => b.Roof == RoofKind.Tower);
        Assert.Contains(city.Buildings, b => b.Roof == RoofKind.Pitched);
        Assert.Contains(city.Buildings, b => b.Roof == RoofKind.Flat);
        Assert.True(city.Buildings.Select(b => b.Facade).Distinct().Count() > 50);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_block_with_buildings_has_a_driveway_into_its_courtyard(int seed)
    {
        var city = Cities.Of(seed);
        foreach (var block in city.Blocks.Where(b => b.Kind == BlockKind.Buildings))
        {
            var inside = city.Buildings.Where(b => Inside(b.Footprint, block.Interior)).ToList();
            // Walk each side just inside the sidewalk and look for an opening wide enough for a car.
            var inner = block.Interior;
            bool open = false;
            // Sides 0 and 1 run along X at the two Z edges, sides 2 and 3 along Z at the two X
            // edges. The search ends after the first side with an opening.
            for (int side = 0; side < 4 && !open; side++)
            {
                float run = 0f;
                for (float s = 0f; s < (side < 2 ? inner.Width : inner.Depth); s += 0.5f)
                {
                    var p = side switch
                    {
                        0 => new Vector3(inner.MinX + s, 0f, inner.MinZ + 0.5f),
                        1 => new Vector3(inner.MinX + s, 0f, inner.MaxZ - 0.5f),
                        2 => new Vector3(inner.MinX + 0.5f, 0f, inner.MinZ + s),
                        _ => new Vector3(inner.MaxX - 0.5f, 0f, inner.MinZ + s),
                    };
                    // Each free sample adds its 0.5 m step and a building resets the run. An
                    // opening whose first free sample is at 60 m reaches 6 m at the twelfth, at
                    // 65.5 m.
                    run = inside.Any(b => b.Footprint.Contains(p, 0.2f)) ? 0f : run + 0.5f;
                    // The 40 m margins keep gaps near the block's corners from passing as a
                    // driveway, so a side of 80 m or less can never qualify.
                    open |= run >= 6f && s > 40f && s < (side < 2 ? inner.Width : inner.Depth) - 40f;
                }
            }
            Assert.True(open, $"block {block.Column},{block.Row} has no driveway");
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_river_has_a_gap_in_its_rail_where_a_careless_driver_falls_in(int seed)
    {
        var city = Cities.Of(seed);
        var w = city.Water;
        // With the next line this fixes the order from bottom to top: bed, surface, trigger, road.
        // A falling car therefore passes the trigger level after leaving the road and before
        // reaching the water.
        Assert.True(w.TriggerTopY < city.RoadY && w.TriggerTopY > w.SurfaceY);
        Assert.True(w.BedY < w.SurfaceY);
        Assert.Equal(city.Bounds.MaxZ, w.EdgeZ);
        Assert.InRange(w.GapMaxX - w.GapMinX, 8f, 25f);
        var gapMiddle = (w.GapMinX + w.GapMaxX) * 0.5f;
        // Both ends must lie within 1 m of the water's edge, which leaves out barriers that merely
        // touch the edge and run inland.
        var promenade = city.Barriers.Where(b => MathF.Abs(b.From.Z - w.EdgeZ) < 1f && MathF.Abs(b.To.Z - w.EdgeZ) < 1f).ToList();
        // A rail crossing the middle of the gap would close it, so none may have its ends on
        // opposite sides of that point.
        Assert.DoesNotContain(promenade, b => MathF.Min(b.From.X, b.To.X) < gapMiddle && MathF.Max(b.From.X, b.To.X) > gapMiddle);
        Assert.DoesNotContain(city.Trees, t => t.Position.X > w.GapMinX && t.Position.X < w.GapMaxX && t.Position.Z > w.EdgeZ - CityGenerator.PROMENADE_WIDTH && t.Position.Z <= w.EdgeZ);
        // Along the rest of the promenade the rail stands between road and water.
        float railed = promenade.Sum(b => Vector3.Distance(b.From, b.To));
        // The 40 m allowance covers the widest permitted gap of 25 m and leaves 15 m for breaks
        // elsewhere. A city 2000 m wide needs more than 1960 m of rail.
        Assert.True(railed > city.Bounds.Width - 40f);
        // The road runs beside the water.
        Assert.Contains(city.Segments, s => s.From.Z == s.To.Z && w.EdgeZ - (s.From.Z + s.Width * 0.5f) <= CityGenerator.PROMENADE_WIDTH + 0.01f);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Road_polygons_are_convex_face_up_and_cover_every_lane(int seed)
    {
        var city = Cities.Of(seed);
        foreach (var poly in city.RoadPolygons)
        {
            // Takes three neighbouring corners at a time, wrapping at the end. An upward cross
            // product means they turn counter-clockwise; a repeated corner or three in a line give
            // zero and fail too.
            for (int i = 0; i < poly.Corners.Length; i++)
            {
                var a = poly.Corners[i];
                var b = poly.Corners[(i + 1) % poly.Corners.Length];
                var c = poly.Corners[(i + 2) % poly.Corners.Length];
                Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, "a road polygon is not counter-clockwise seen from above");
            }
        }
        foreach (var lane in city.AllLanes)
        {
            for (float t = 0f; t <= 1f; t += 0.1f)
                Assert.True(city.IsOnRoad(lane.PointAt(t)), $"lane {lane.RoadId}/{lane.LaneId} leaves the road at t={t:F1}");
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void There_are_ramps_a_footbridge_rocks_trees_and_street_lights(int seed)
    {
        var city = Cities.Of(seed);
        Assert.NotEmpty(city.Ramps);
        // A length over three times the height keeps the slope under about 18 degrees: a ramp 2 m
        // high must be longer than 6 m.
        Assert.All(city.Ramps, r => Assert.True(r.Height > 1f && r.Length > r.Height * 3f));
        // Subtracting the deck's thickness gives the height of its underside, which is what
        // vehicles have to pass beneath.
        Assert.True(city.Bridge.DeckHeight - city.Bridge.DeckThickness > 5f, "the footbridge must clear traffic");
        Assert.True(city.IsOnRoad((city.Bridge.From + city.Bridge.To) * 0.5f));
        Assert.True(city.Rocks.Count >= 10);
        Assert.All(city.Rocks, r => Assert.True(r.Points.Length >= 8));
        Assert.True(city.Trees.Count > 300);
        Assert.Contains(city.Trees, t => t.Kind == TreeKind.Conifer);
        Assert.Contains(city.Trees, t => t.Kind == TreeKind.Broadleaf);
        Assert.True(city.StreetLights.Count > 50);
        Assert.All(city.StreetLights, l => Assert.False(city.IsOnRoad(l.Position)));
        Assert.All(city.Trees.Where(t => city.Bounds.Contains(t.Position)), t => Assert.False(city.IsOnRoad(t.Position), $"tree on the road at {t.Position}"));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_trees_round_the_city_stand_mostly_in_groves_on_the_outer_ground_within_the_wall(int seed)
    {
        var city = Cities.Of(seed);
        var outline = WorldEdge.Outline(city);
        // Leaves out trees in or close to the city and those level with the water or beyond it, so
        // the grove count is not helped by trees along the streets.
        var outer = city.Trees.Where(t => !city.Bounds.Contains(t.Position, 12f) && t.Position.Z < city.Water.Area.MinZ).ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(outer);
        Assert.All(outer, t => Assert.True(outline.Contains(t.Position) && !city.Water.Area.Contains(t.Position), $"tree at {t.Position}"));
        // A lone tree every few tens of metres left the meadow bare; in a grove a tree has a neighbour a crown or two away.
        int inGroves = outer.Count(t => outer.Any(o => o != t && Flat(o.Position - t.Position).Length() is > 3f and < 12f));
        // A neighbour counts only between 3 and 12 m away, so a tree planted almost on top of
        // another does not make a grove. Integer division still demands more than half: 4 of 7, or
        // 5 of 8.
        Assert.True(inGroves > outer.Count / 2, $"{inGroves} of {outer.Count} outer trees stand in a grove");
    }

    /// <summary>
    /// Finds the lane closest to p among those running roughly along heading, and returns it with
    /// the position along it (0 to 1) and the horizontal distance. If no lane matches, the lane is
    /// null and the distance is float.MaxValue, so callers should check distance first. The heading
    /// needs a horizontal part: a zero one normalises to NaN, every comparison with NaN is false,
    /// and the direction filter would then skip nothing.
    /// </summary>
    internal static (LanePlan Lane, float T, float Distance) NearestLane(CityLayout city, Vector3 p, Vector3 heading)
    {
        LanePlan? best = null;
        float bestT = 0f, bestDistance = float.MaxValue;
        var dir = Vector3.Normalize(Flat(heading));
        foreach (var lane in city.AllLanes)
        {
            // Gives 41 samples including both ends, so on a lane of 100 m they may be 2.5 m apart.
            const int SAMPLES = 40;
            for (int i = 0; i <= SAMPLES; i++)
            {
                float t = i / (float)SAMPLES;
                // For unit vectors 0.7 is the cosine of about 46 degrees, which rejects oncoming
                // and crossing lanes even when they are nearer. It is tested at each sample
                // because a curved lane changes direction.
                if (Vector3.Dot(lane.DirectionAt(t), dir) < 0.7f)
                    continue;
                float d = Flat(lane.PointAt(t) - p).Length();
                if (d < bestDistance)
                {
                    (best, bestT, bestDistance) = (lane, t, d);
                }
            }
        }
        // Straight lanes: measure across them exactly rather than to the nearest sample.
        if (best is not null && best.Controls.Length == 0)
        {
            // Removes the part of the offset that runs along the lane and keeps the sideways rest.
            // On a lane from (0,0,0) to (0,0,100), a point at (0.2,0,51.2) is 1.22 m from the
            // nearest sample but 0.2 m from the lane. The returned T is still the sample's, here
            // 0.5.
            var along = Vector3.Normalize(best.End - best.Start);
            var offset = Flat(p - best.Start);
            bestDistance = Flat(offset - along * Vector3.Dot(offset, along)).Length();
        }
        return (best!, bestT, bestDistance);
    }

    /// <summary>
    /// Drops the height, so lengths and angles are those seen from above.
    /// </summary>
    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Horizontal distance from p to the stretch between a and b. Clamping t holds the closest
    /// point between the ends: for a at the origin, b at X 100 and p at (130,0,40), t falls from
    /// 1.3 to 1 and the result is 50. The ends must differ horizontally, since their squared
    /// distance is the divisor.
    /// </summary>
    private static float DistanceToLine(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = Flat(b - a);
        float t = Math.Clamp(Vector3.Dot(Flat(p - a), ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(Flat(p - a), ab * t);
    }

    /// <summary>
    /// Unsigned angle from 0 to 180 degrees, ignoring height. The clamp matters because rounding
    /// can push the dot product of two equal directions just above 1, where Acos returns NaN. Both
    /// vectors need a horizontal part.
    /// </summary>
    internal static float AngleDegrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(Flat(a)), Vector3.Normalize(Flat(b))), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// Allows 1 cm on each side, so a footprint lying exactly on the block's edge does not fail
    /// through rounding.
    /// </summary>
    private static bool Inside(GroundRect inner, GroundRect outer) =>
        inner.MinX >= outer.MinX - 0.01f && inner.MaxX <= outer.MaxX + 0.01f && inner.MinZ >= outer.MinZ - 0.01f && inner.MaxZ <= outer.MaxZ + 0.01f;

    /// <summary>
    /// Writes a layout as text, so that two layouts match only if the listed parts match in content
    /// and order. It relies on ToString printing an element's values. A part of the layout that is
    /// not appended here is not compared, so a new generated feature needs a line of its own.
    /// </summary>
    private static string Fingerprint(CityLayout c)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var b in c.Buildings) sb.Append(b).Append('\n');
        foreach (var t in c.Trees) sb.Append(t).Append('\n');
        // Points is joined by hand because an array's own ToString prints its type name and not
        // its contents; lane controls and joints below are written out for the same reason.
        foreach (var r in c.Rocks) sb.Append(r.Position).Append(string.Join(",", r.Points)).Append('\n');
        foreach (var l in c.AllLanes) sb.Append(l.Start).Append(l.End).Append(string.Join(",", l.Controls)).Append(string.Join(",", l.Joints.Select(j => $"{j.RoadID}/{j.LaneID}"))).Append('\n');
        foreach (var p in c.RobberWaypoints.Concat(c.EscortRoute)) sb.Append(p);
        foreach (var a in c.AccidentPoints) sb.Append(a);
        foreach (var k in c.Collectibles) sb.Append(k);
        sb.Append(c.Water).Append(string.Join(",", c.Barriers)).Append(string.Join(",", c.StartPoints));
        return sb.ToString();
    }
}
