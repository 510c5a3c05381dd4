/*
 * Checks the look and the contents of city blocks in generated layouts, once for each seed that
 * Cities offers. The first test compares blocks by their place in the grid, the second gathers the
 * buildings of each block and holds them to the rules of its kind and style. Layouts come from a
 * cache shared with other tests, so they are only read here.
 */
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.World;

public sealed class BlockStyleTests
{
    public static TheoryData<int> Seeds => Cities.Seeds;

    /// <summary>
    /// Style counts only for blocks of buildings. Other kinds get a fixed style, so two plazas
    /// compare as alike whatever their Style holds.
    /// </summary>
    private static (BlockKind, BlockStyle) Look(CityBlock b) => (b.Kind, b.Kind == BlockKind.Buildings ? b.Style : BlockStyle.MidRise);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void No_two_neighbouring_blocks_are_alike_and_every_kind_of_block_is_there(int seed)
    {
        var city = Cities.Of(seed);
        foreach (var a in city.Blocks)
        {
            // A sum of 1 means a shared side: from column 2, row 2 it picks (1,2), (3,2), (2,1)
            // and (2,3), but not the diagonal (3,3).
            foreach (var b in city.Blocks.Where(b => Math.Abs(b.Column - a.Column) + Math.Abs(b.Row - a.Row) == 1))
                Assert.NotEqual(Look(a), Look(b));
        }
        foreach (var kind in Enum.GetValues<BlockKind>())
            Assert.Contains(city.Blocks, b => b.Kind == kind);
        foreach (var style in Enum.GetValues<BlockStyle>())
            Assert.Contains(city.Blocks, b => b.Kind == BlockKind.Buildings && b.Style == style);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Towers_stand_downtown_houses_have_gardens_and_plazas_and_car_parks_have_no_buildings(int seed)
    {
        var city = Cities.Of(seed);
        // A building belongs to the block whose interior holds the centre of its footprint.
        List<BuildingPlan> On(CityBlock block) => city.Buildings.Where(b => block.Interior.Contains(b.Footprint.Center())).ToList();
        foreach (var block in city.Blocks)
        {
            var buildings = On(block);
            switch (block.Kind, block.Style)
            {
                case (BlockKind.Plaza or BlockKind.CarPark or BlockKind.Park, _):
                    Assert.Empty(buildings);
                    break;
                case (BlockKind.Buildings, BlockStyle.Towers):
                    Assert.True(buildings.Count(b => b.Roof == RoofKind.Tower) >= 3, $"block {block.Column},{block.Row} has too few towers");
                    break;
                case (BlockKind.Buildings, BlockStyle.Houses):
                    // Comes first because Assert.All passes on an empty list, which would let a
                    // block without houses through.
                    Assert.NotEmpty(buildings);
                    // Pitched roofs, a front garden before each and no house touching the next.
                    Assert.All(buildings, b => Assert.Equal(RoofKind.Pitched, b.Roof));
                    var yard = block.Interior.Grow(-3f);
                    Assert.All(buildings, b => Assert.True(b.Footprint.MinX >= yard.MinX && b.Footprint.MaxX <= yard.MaxX && b.Footprint.MinZ >= yard.MinZ && b.Footprint.MaxZ <= yard.MaxZ));
                    // Growing one footprint by 3 before the overlap check demands a gap between
                    // houses, not merely that they don't intersect.
                    Assert.All(buildings, b => Assert.DoesNotContain(buildings, o => o != b && o.Footprint.Grow(3f).Overlaps(b.Footprint)));
                    break;
                case (BlockKind.Buildings, BlockStyle.MidRise):
                    Assert.All(buildings, b => Assert.True(b.Roof != RoofKind.Tower && b.Floors <= 10));
                    break;
            }
        }
    }
}
