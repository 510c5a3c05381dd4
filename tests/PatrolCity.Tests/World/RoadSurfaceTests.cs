/*
 * Checks the ground of the city: asphalt, wheel wear, kerb stones, the pavement texture, and how
 * many renderers draw it all. The first test builds road meshes straight from the layouts of
 * several seeds, while the kerb and renderer tests use the BuiltCity that xUnit creates once and
 * shares between the tests of this class. Shared state is only read, so the order of the tests
 * does not matter. AssertFacesUp and Covers hold the geometry the tests rely on.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Engine.Rendering;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.World;

public sealed class RoadSurfaceTests(BuiltCity city) : IClassFixture<BuiltCity>
{
    /// <summary>Every triangle of a mesh faces up (the road is seen from above only; one wound the wrong way vanishes).</summary>
    private static void AssertFacesUp(Mesh m)
    {
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]];
            // The normal comes from the index order, because the winding decides which side is
            // drawn. Corners (0,0,0), (0,0,1), (1,0,0) give (0,1,0), which is up; swapping the
            // last two gives down. A triangle without area gives zero and fails as well.
            var n = Vector3.Cross(m.Vertices[m.Indices[t + 1]] - a, m.Vertices[m.Indices[t + 2]] - a);
            Assert.True(n.Y > 0f, $"triangle {t / 3} at {a} faces down");
        }
    }

    [Theory]
    [MemberData(nameof(Cities.Seeds), MemberType = typeof(Cities))]
    public void Each_segments_and_crossings_asphalt_and_marks_stay_on_its_own_ground_under_the_paint_and_face_up(int seed)
    {
        var layout = Cities.Of(seed);
        // The height at which the painted lines lie. Asphalt and marks must stay below it.
        float paint = CityGenerator.ROAD_Y + CityMeshes.PAINT_LIFT;
        foreach (var s in layout.Segments)
        {
            var mb = new MeshBuilder();
            RoadSurface.Segment(mb, s, seed);
            var mesh = mb.Build($"segment {s.Id}");
            var right = Vector3.Cross(s.Direction, Vector3.UnitY);
            foreach (var v in mesh.Vertices)
            {
                // Turns a vertex into road coordinates: metres to the right of the line through
                // From, and metres along it. A road 12 m wide thus allows -6 to 6 across,
                // whichever way it runs.
                float across = Vector3.Dot(v - s.From, right), along = Vector3.Dot(v - s.From, s.Direction);
                Assert.True(MathF.Abs(across) <= s.Width * 0.5f + 0.01f && along >= -0.01f && along <= s.Length + 0.01f,
                    $"segment {s.Id}: a vertex {across:0.00} m across, {along:0.00} m along leaves its road ({s.Width} m wide, {s.Length:0.0} m long)");
                // The millimetre kept free below the paint stops the two surfaces from sharing a
                // plane, where they would flicker against each other.
                Assert.InRange(v.Y, CityGenerator.ROAD_Y, paint - 0.001f);
            }
            AssertFacesUp(mesh);
        }
        foreach (var c in layout.Intersections)
        {
            var mb = new MeshBuilder();
            RoadSurface.Crossing(mb, c, seed);
            var mesh = mb.Build($"crossing {c.Id}");
            Assert.All(mesh.Vertices, v => Assert.True(c.Area.Contains(v, 0.01f), $"crossing {c.Id}: {v} lies off it"));
            Assert.All(mesh.Vertices, v => Assert.InRange(v.Y, CityGenerator.ROAD_Y, paint - 0.001f));
            AssertFacesUp(mesh);
        }
    }

    public static TheoryData<CarStyle> TrafficStyles => new(CarStyles.Traffic);

    [Theory]
    [MemberData(nameof(TrafficStyles))]
    public void The_wheel_tracks_are_worn_darker_where_each_traffic_car_puts_its_wheels_and_the_lane_between_is_lighter(CarStyle style)
    {
        // Half the carriageway of a main road: all the lanes of one direction side by side.
        float lane = CityGenerator.LANE_WIDTH, half = lane * CityGenerator.MAIN_ROAD_LANES;
        // The track is the distance between the left and right wheels, so half of it leads from
        // the car's middle to a wheel.
        float wheel = CarSpecs.For(style).Track * 0.5f;
        for (int k = 0; k < CityGenerator.MAIN_ROAD_LANES; k++)
        {
            float middle = (k + 0.5f) * lane;
            // Wear returns a brightness factor: 1 is unworn asphalt and less is darker. The tracks
            // must lie at least 0.1 below the lane's middle for the difference to count.
            float atMiddle = RoadSurface.Wear(middle, half, CityGenerator.MAIN_ROAD_LANES, 1f);
            foreach (float track in new[] { middle - wheel, middle + wheel })
            {
                float atWheel = RoadSurface.Wear(track, half, CityGenerator.MAIN_ROAD_LANES, 1f);
                Assert.True(atWheel < atMiddle - 0.1f, $"{style}: lane {k}'s wheel track at {track:0.00} m ({atWheel:0.00}) is not darker than its middle ({atMiddle:0.00})");
            }
            Assert.True(atMiddle > 1f, "the lane's middle, between the wheels, is not lighter than unworn asphalt");
        }
    }

    [Fact]
    public void Kerb_stones_run_along_every_side_of_every_block_that_faces_a_road_and_nowhere_else()
    {
        var layout = city.Layout;
        // Kerb stones are recognised by height alone: 4 mm above the top of the kerb. If the mesh
        // code moves them, this number has to follow, or the list of stones comes out empty.
        float stoneY = CityGenerator.ROAD_Y + CityGenerator.KERB_HEIGHT + 0.004f;
        var mb = new MeshBuilder();
        foreach (var r in layout.Sidewalks)
            CityMeshes.Sidewalk(mb, r, layout.IsOnRoad);
        var mesh = mb.Build("pavements");
        var stones = new List<(Vector3 A, Vector3 B, Vector3 C)>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (p, q, r) = (mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
            // All three corners must lie at that height, which drops the paving below and any
            // upright face that merely touches it.
            if (new[] { p, q, r }.All(v => MathF.Abs(v.Y - stoneY) < 0.001f))
                stones.Add((p, q, r));
        }
        Assert.NotEmpty(stones);
        // Every stone lies on the pavement's edge, with road just beyond it.
        foreach (var (p, q, r) in stones)
        {
            var middle = (p + q + r) / 3f;
            // Steps from the stone's middle in the four axis directions, by the width of a stone
            // plus 0.3 m. That is enough to clear the pavement's edge from anywhere on the stone,
            // and one direction with road is enough.
            bool byRoad = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ }
                .Any(d => layout.IsOnRoad(middle + d * (CityMeshes.KERB_STONE_WIDTH + 0.3f)));
            Assert.True(byRoad, $"a kerb stone at {middle} has no road beside it");
        }
        // And each block's kerb has stones along the middle of all four sides.
        foreach (var b in layout.Blocks)
        {
            var k = b.Kerb;
            const float IN = 0.1f;
            // Samples a point 10 cm in from the middle of each side, which falls on the stone and
            // not on its border. Its Y of 0 does not matter, as Covers looks only at X and Z.
            foreach (var side in new[] { new Vector3(k.Center().X, 0f, k.MinZ + IN), new Vector3(k.Center().X, 0f, k.MaxZ - IN), new Vector3(k.MinX + IN, 0f, k.Center().Z), new Vector3(k.MaxX - IN, 0f, k.Center().Z) })
                Assert.True(stones.Any(st => Covers(st, side)), $"block {b.Column},{b.Row} has no kerb stone at {side}");
        }
    }

    private static bool Covers((Vector3 A, Vector3 B, Vector3 C) t, Vector3 p)
    {
        // The sign tells on which side of the line from a to b the point lies, seen from above;
        // zero means on the line.
        static float Side(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);
        float d1 = Side(t.A, t.B, p), d2 = Side(t.B, t.C, p), d3 = Side(t.C, t.A, p);
        // The point is inside unless the signs are mixed, so either winding works and the border
        // counts as covered. For the corners (0,0), (4,0), (0,4) the point (1,1) gives 4, 8, 4 and
        // is inside; (5,1) gives 4 and -8 and is outside.
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    [Fact]
    public void The_slabs_plain_middle_has_no_joint_in_it_so_grass_and_tarmac_mapped_there_show_none()
    {
        var t = GroundTextures.Pavement();
        // The start is rounded down and the end up, so the square covers the plain range fully,
        // including texels it only partly touches.
        int from = (int)(GroundTextures.PLAIN_FROM * t.Width), to = (int)MathF.Ceiling(GroundTextures.PLAIN_TO * t.Width);
        var plain = new List<float>();
        for (int y = from; y <= to; y++)
        {
            for (int x = from; x <= to; x++)
                plain.Add(t.GetPixel(x, y).R);
        }
        // A joint is far darker than the slab's grain.
        Assert.True(plain.Min() > plain.Average() * 0.85f, $"the plain middle holds a dark line ({plain.Min():0.00} against {plain.Average():0.00})");
        // The slab's joint runs along the texture's first column. Finding it clearly darker shows
        // that the check above would have noticed a joint in the middle.
        var joint = t.GetPixel(0, t.Height / 2).R;
        Assert.True(joint < plain.Average() * 0.75f, "the slabs have no joints");
    }

    [Fact]
    public void The_roads_of_each_area_stay_one_draw_and_the_pavements_one()
    {
        // The city is divided into a square grid, so this is the highest number of renderers if
        // each area has one for its roads and one for its pavements.
        int areas = CityBuilder.AREA_DIVISIONS * CityBuilder.AREA_DIVISIONS;
        Assert.InRange(city.Builder.Renderers.Count(r => r.Owner.Layer == GameLayers.ROAD && r.Owner.Name.StartsWith("Road ", StringComparison.Ordinal)), 1, areas);
        Assert.InRange(city.Builder.Renderers.Count(r => r.Owner.Layer == GameLayers.SIDEWALK && r.Owner.Name.StartsWith("Sidewalk ", StringComparison.Ordinal)), 1, areas);
    }
}
