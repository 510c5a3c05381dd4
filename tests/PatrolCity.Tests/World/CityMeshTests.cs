/*
 * Builds single buildings with BuildingMeshes.Building, paints the facade atlas, and checks the
 * raw result: vertex positions, winding, and the atlas tile that BuildingMeshes.TileOf reads from
 * each vertex colour. Plan makes a small building and Build turns it into a mesh, with or without
 * neighbours; FaceTiles then lists what one wall shows at which height. The atlas tests read the
 * alpha bytes of FacadeAtlas.Build directly, because that channel tells the shader what kind of
 * surface a texel is. The tests share no state, so they can run in any order.
 */
using System.Numerics;
using PatrolCity.Content;
using PatrolCity.Engine.Rendering;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.World;

public sealed class CityMeshTests
{
    /// <summary>
    /// The argument after the height is the height divided by 3.3 and cut to a whole number: 16 m
    /// gives 4, 10 m gives 3. The id is added to 1234, so two plans in one test differ in that
    /// number too. Leaving out the street passes a zero vector, which names no side.
    /// </summary>
    private static BuildingPlan Plan(int id, GroundRect footprint, float height, RoofKind roof = RoofKind.Flat, Vector3 street = default) =>
        new(id, footprint, 0.15f, height, (int)(height / 3.3f), roof, Color.Gray, Color.Blue, Color.Gray, 1234 + id, street);

    /// <summary>The atlas tiles of the wall quads on the +X face of a mesh, by the height of each quad's middle.</summary>
    private static List<(float Y, int Tile)> FaceTiles(Mesh m, float x)
    {
        // Works triangle by triangle, so a quad gives two entries, each at the mean height of its
        // three corners. A quad from 0 to 3 m yields 1 m and 2 m, not 1.5 m twice.
        var tiles = new List<(float, int)>();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]];
            var b = m.Vertices[m.Indices[t + 1]];
            var c = m.Vertices[m.Indices[t + 2]];
            // All three corners must lie within 1 cm of the plane, and the normal must point to
            // +X. Without the normal test, faces lying in the same plane but turned another way
            // would be counted as wall.
            if (MathF.Abs(a.X - x) < 0.01f && MathF.Abs(b.X - x) < 0.01f && MathF.Abs(c.X - x) < 0.01f && m.Normals[m.Indices[t]].X > 0.9f)
                tiles.Add(((a.Y + b.Y + c.Y) / 3f, BuildingMeshes.TileOf(m.Colors![m.Indices[t]])));
        }
        return tiles;
    }

    [Theory]
    [InlineData(RoofKind.Flat)]
    [InlineData(RoofKind.Tower)]
    public void A_wall_built_against_a_neighbour_is_blank_below_its_roof_and_keeps_windows_above(RoofKind roof)
    {
        // The two footprints share the plane x = 20, which is the wall under test. The list handed
        // to Build holds the tall building itself as well as its neighbour.
        var tall = Plan(0, new GroundRect(0f, 0f, 20f, 20f), 33f, roof);
        var low = Plan(1, new GroundRect(20f, 0f, 40f, 20f), 10f);
        var mesh = Build(tall, [tall, low]);

        var face = FaceTiles(mesh, 20f);
        Assert.NotEmpty(face);
        float lowRoof = low.BaseY + low.WallHeight;
        // The last metre below the neighbour's roof is not judged, as a wall quad may straddle the
        // roof line there.
        Assert.All(face.Where(f => f.Y < lowRoof - 1f), f => Assert.Equal(FacadeAtlas.BLANK_WALL, f.Tile));
        // One windowed triangle above the roof is enough. The upper bound keeps tiles numbered
        // from VARIANT_TILES on from passing as windows.
        Assert.Contains(face, f => f.Y > lowRoof && f.Tile != FacadeAtlas.BLANK_WALL && f.Tile < FacadeAtlas.VARIANT_TILES);
        // Nothing of the tall building pokes into the low one.
        Assert.DoesNotContain(mesh.Vertices, v => v.X > 20.01f && v.Y < lowRoof - 0.01f && v.Y > low.BaseY + 0.01f);

        // Alone, the same wall has windows all the way up.
        var alone = FaceTiles(Build(tall, null), 20f);
        // With null for the neighbours nothing hides the wall. This shows that the blank tiles
        // above came from the low building and not from the plan itself.
        Assert.DoesNotContain(alone, f => f.Tile == FacadeAtlas.BLANK_WALL);
    }

    [Fact]
    public void A_street_front_has_shops_with_signs_and_awnings_and_the_back_has_none()
    {
        // The street lies towards +X, so the front is the wall at x = 24, the footprint's far
        // edge.
        var plan = Plan(0, new GroundRect(0f, 0f, 24f, 18f), 16f, street: Vector3.UnitX);
        var mesh = Build(plan, null);
        var tiles = mesh.Colors!.Select(BuildingMeshes.TileOf).ToHashSet();
        Assert.Contains(tiles, t => t is >= FacadeAtlas.SIGNS and < FacadeAtlas.SIGNS + FacadeAtlas.SIGN_TILES);
        Assert.Contains(tiles, t => t is >= FacadeAtlas.AWNINGS and < FacadeAtlas.AWNINGS + FacadeAtlas.AWNING_TILES);
        // Signs and awnings hang only over the street side.
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            int t = BuildingMeshes.TileOf(mesh.Colors![i]);
            // A single range covers signs and awnings, which works only while the awning tiles are
            // numbered after the sign tiles. Each vertex is tested, so a sign with just one corner
            // behind the front fails too.
            if (t is >= FacadeAtlas.SIGNS and < FacadeAtlas.AWNINGS + FacadeAtlas.AWNING_TILES)
                Assert.True(mesh.Vertices[i].X >= 24f - 0.01f, $"a sign or awning at {mesh.Vertices[i]}");
        }
    }

    [Fact]
    public void Every_vertex_names_a_tile_of_the_atlas_and_every_sign_name_can_be_painted()
    {
        foreach (var roof in Enum.GetValues<RoofKind>())
        {
            // The pitched roof is tried on a 9 m house and the other kinds on 30 m blocks. The
            // street is at -Z here, so a second facing is covered as well.
            var plan = Plan(0, new GroundRect(-8f, -6f, 8f, 6f), roof == RoofKind.Pitched ? 9f : 30f, roof, -Vector3.UnitZ);
            Assert.All(Build(plan, null).Colors!, c => Assert.InRange(BuildingMeshes.TileOf(c), 0, FacadeAtlas.GRID * FacadeAtlas.GRID - 1));
        }
        Assert.All(FacadeAtlas.ShopNames, n => Assert.True(PixelFont.CanDraw(n) && PixelFont.Width(n) <= FacadeAtlas.TILE, n));
        // Each sign tile holds SIGNS_PER_TILE names, so the list must fill the slots exactly.
        // Adding a shop name means changing the tile count or the names per tile with it.
        Assert.Equal(FacadeAtlas.SIGN_TILES * FacadeAtlas.SIGNS_PER_TILE, FacadeAtlas.ShopNames.Length);
    }

    [Fact]
    public void The_atlas_marks_glass_walls_and_signs_in_its_alpha()
    {
        var atlas = FacadeAtlas.Build();
        Assert.Equal(FacadeAtlas.SIZE, atlas.Width);
        var alphas = new HashSet<byte>();
        // A pixel is four bytes with alpha last, hence the start at 3 and the step of 4.
        for (int i = 3; i < atlas.Pixels.Length; i += 4)
            alphas.Add(atlas.Pixels[i]);
        // Glowing signs, glass, fixed colours and tinted wall: the four kinds the shader tells apart, each
        // between the shader's cuts.
        Assert.Contains(alphas, a => a > 0 && a < 0.25f * 255);
        Assert.Contains(alphas, a => a > 0.33f * 255 && a < 0.53f * 255);
        Assert.Contains(alphas, a => a > 0.61f * 255 && a < 0.8f * 255);
        Assert.Contains(alphas, a => a > 0.9f * 255);
        // The casts cut off the fraction, so the permitted alphas are below 63, 85 to 134, 156 to
        // 203, and 230 upwards. A value in a gap between those bands fails even when all four
        // kinds are present.
        Assert.All(alphas, a => Assert.True(a is < (byte)(0.25f * 255) or (> (byte)(0.33f * 255) and < (byte)(0.53f * 255)) or (> (byte)(0.61f * 255) and < (byte)(0.8f * 255)) or > (byte)(0.9f * 255), $"alpha {a}"));
        // No texel is left unpainted: alpha 0 reads as glow, and mipmaps blend it through glass into the tiles beside.
        Assert.DoesNotContain((byte)0, alphas);
    }

    [Theory]
    [InlineData(FacadeAtlas.CURTAIN_BLUE)]
    [InlineData(FacadeAtlas.CURTAIN_GREY)]
    public void Every_variant_of_a_glass_wall_is_glass_from_floor_to_ceiling_so_its_windows_light_whole(int style)
    {
        // A room painted as a solid block over the glass showed as a brown slab by day and half a lit window at night.
        var atlas = FacadeAtlas.Build();
        // Rows are counted from the tile's first row, so this leaves the last 34 rows, where the
        // spandrel is, out of the count.
        const int ABOVE_EITHER_SPANDREL = FacadeAtlas.TILE - 34;
        for (int variant = 0; variant < 4; variant++)
        {
            // Tiles are numbered along the rows of the grid: the remainder gives the column and
            // the quotient the row. Tile GRID + 2 therefore starts two tiles across and one tile
            // down.
            int tile = style + variant, ox = tile % FacadeAtlas.GRID * FacadeAtlas.TILE, oy = tile / FacadeAtlas.GRID * FacadeAtlas.TILE;
            int glass = 0;
            for (int y = 0; y < ABOVE_EITHER_SPANDREL; y++)
            {
                for (int x = 0; x < FacadeAtlas.TILE; x++)
                {
                    byte a = atlas.Pixels[((oy + y) * FacadeAtlas.SIZE + ox + x) * 4 + 3];
                    if (a > 0.4f * 255 && a < 0.7f * 255)
                        glass++;
                }
            }
            // Up to 30% of the judged texels may be something other than glass.
            Assert.True(glass > 0.7f * ABOVE_EITHER_SPANDREL * FacadeAtlas.TILE, $"tile {tile}: {glass} glass texels");
        }
    }

    [Fact]
    public void Every_face_of_a_building_points_away_from_its_middle()
    {
        foreach (var roof in Enum.GetValues<RoofKind>())
        {
            var plan = Plan(0, new GroundRect(-8f, -6f, 8f, 6f), roof == RoofKind.Pitched ? 9f : 20f, roof);
            var m = Build(plan, null);
            var middle = plan.Footprint.Center(plan.BaseY + plan.WallHeight * 0.5f);
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                var a = m.Vertices[m.Indices[t]];
                var b = m.Vertices[m.Indices[t + 1]];
                var c = m.Vertices[m.Indices[t + 2]];
                // The cross product of two edges follows the winding, not the stored normals. Its
                // length grows with the triangle's area, so the slope limits below are scaled by
                // n.Length() to treat small and large faces alike.
                var n = Vector3.Cross(b - a, c - a);
                var center = (a + b + c) / 3f;
                float roofY = plan.BaseY + plan.WallHeight;
                // Signs and awnings stand off the wall and show their undersides and edges: only the walls are judged.
                if (!plan.Footprint.Contains(center, 0.01f))
                    continue;
                // A wall is a face below the roof line with a nearly level normal. On the wall at
                // x = 8 the way out from the middle has X = 8, so an outward normal gives a
                // positive product and a reversed one a negative. Sloping faces above the line are
                // judged only for pitched roofs, where pointing up is accepted as well.
                if (center.Y < roofY - 0.01f && MathF.Abs(n.Y) < 1e-3f * n.Length())
                    Assert.True(Vector3.Dot(n, center - middle) > 0f, $"{roof}: a wall face points inwards at {center}");
                else if (roof == RoofKind.Pitched && center.Y > roofY && MathF.Abs(n.Y) > 1e-3f * n.Length())
                    Assert.True(n.Y > 0f || Vector3.Dot(n, center - middle) > 0f, $"{roof}: a roof face points inwards at {center}");
            }
        }
    }

    private static Mesh Build(BuildingPlan plan, IReadOnlyList<BuildingPlan>? neighbours)
    {
        // A fresh builder for each call keeps one building's triangles out of the next one's mesh.
        var mb = new MeshBuilder();
        BuildingMeshes.Building(mb, plan, neighbours);
        return mb.Build("b");
    }
}
