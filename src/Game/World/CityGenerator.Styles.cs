using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

public sealed partial class CityGenerator
{
    /// <summary>
    /// What each block of buildings becomes, by column and row: towers downtown, houses at the edges and on one block
    /// behind the towers, mid-rise between, a plaza and car parks by the river; the two parks stay. No two neighbouring blocks are alike.
    /// </summary>
    private static readonly (BlockKind Kind, BlockStyle Style)[,] BlockPlan = BuildBlockPlan();

    private const float HOUSE_WIDTH_MIN = 10f;
    private const float HOUSE_WIDTH_MAX = 14f;
    private const float HOUSE_DEPTH_MIN = 9f;
    private const float HOUSE_DEPTH_MAX = 11f;
    private const float FRONT_GARDEN = 4.5f;
    private const float HOUSE_GAP_MIN = 6.5f;
    private const float HOUSE_GAP_MAX = 9f;
    private const int TOWER_FLOORS_MIN = 18;
    private const int TOWER_FLOORS_MAX = 38;
    private const int MIDRISE_FLOORS_MAX = 10;
    /// <summary>Differs from the layout's own stream, so the styles never move the streets, starts or points.</summary>
    private const int STYLE_SEED_SALT = 0x5717;

    private static (BlockKind, BlockStyle)[,] BuildBlockPlan()
    {
        const BlockKind B = BlockKind.Buildings;
        var m = (B, BlockStyle.MidRise);
        var t = (B, BlockStyle.Towers);
        var h = (B, BlockStyle.Houses);
        var park = (BlockKind.Park, BlockStyle.MidRise);
        var plaza = (BlockKind.Plaza, BlockStyle.MidRise);
        var cars = (BlockKind.CarPark, BlockStyle.MidRise);
        // [row, column]: north at the top.
        return new (BlockKind, BlockStyle)[,]
        {
            { h, m, h, park, m },
            { m, t, plaza, t, h },
            { h, m, t, m, cars },
            { m, park, h, t, m },
            { h, cars, m, cars, h },
        };
    }

    /// <summary>The kind and style of the block at (column, row).</summary>
    public static (BlockKind Kind, BlockStyle Style) PlannedBlock(int column, int row) => BlockPlan[row, column];

    /// <summary>
    /// Turns the evenly filled blocks into their planned kinds, on a random stream of its own. It runs after every
    /// other step, so the streets, starts, routes, accident points and collectibles are the same as without it.
    /// </summary>
    private void StyleBlocks()
    {
        var random = new Random(_seed ^ STYLE_SEED_SALT);
        for (int i = 0; i < _blocks.Count; i++)
        {
            var block = _blocks[i];
            if (block.Kind != BlockKind.Buildings)
                continue;
            var (kind, style) = PlannedBlock(block.Column, block.Row);
            var interior = block.Interior;
            if (kind is BlockKind.Plaza or BlockKind.CarPark)
            {
                _buildings.RemoveAll(b => interior.Contains(b.Footprint.Center()));
                _trees.RemoveAll(t => interior.Contains(t.Position));
                _blocks[i] = block with { Kind = kind, Courtyard = null };
                if (kind == BlockKind.Plaza)
                    PlantPlazaTrees(interior, random);
                continue;
            }
            _blocks[i] = block with { Style = style };
            if (style == BlockStyle.Houses)
                BuildHouses(block, random);
            else
                ReshapeBuildings(block, style, random);
        }
        // Ids follow the list, as the builder and the colliders expect.
        for (int b = 0; b < _buildings.Count; b++)
            _buildings[b] = _buildings[b] with { Id = b };
    }

    /// <summary>Towers rise on a tower block; a mid-rise block is capped at its height.</summary>
    private void ReshapeBuildings(CityBlock block, BlockStyle style, Random random)
    {
        for (int b = 0; b < _buildings.Count; b++)
        {
            var plan = _buildings[b];
            if (!block.Interior.Contains(plan.Footprint.Center()))
                continue;
            if (style == BlockStyle.Towers && plan.Footprint.Width >= 14f && plan.Footprint.Depth >= 14f && random.NextDouble() < 0.75)
            {
                int floors = random.Next(TOWER_FLOORS_MIN, TOWER_FLOORS_MAX + 1);
                float height = floors * FLOOR_HEIGHT + 1f;
                var facade = VaryWith(random, TowerPalette[random.Next(TowerPalette.Length)], 0.05f);
                _buildings[b] = plan with { Floors = floors, Height = height, Roof = RoofKind.Tower, Facade = facade, Glass = VaryWith(random, TowerGlass, 0.04f) };
            }
            else if (style == BlockStyle.MidRise && (plan.Roof == RoofKind.Tower || plan.Floors > MIDRISE_FLOORS_MAX))
            {
                int floors = random.Next(4, MIDRISE_FLOORS_MAX + 1);
                var facade = VaryWith(random, FacadePalette[random.Next(FacadePalette.Length)], 0.05f);
                _buildings[b] = plan with { Floors = floors, Height = floors * FLOOR_HEIGHT, Roof = RoofKind.Flat, Facade = facade, RoofColor = VaryWith(random, FlatRoof, 0.05f) };
            }
        }
    }

    /// <summary>Replaces a block's row buildings with detached houses behind front gardens, gaps between them and gardens behind.</summary>
    private void BuildHouses(CityBlock block, Random random)
    {
        var inner = block.Interior;
        _buildings.RemoveAll(b => inner.Contains(b.Footprint.Center()));
        float Roll(float min, float max) => min + (float)random.NextDouble() * (max - min);
        int first = _buildings.Count;
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            // North and south rows run the full width; west and east rows fit between their back gardens.
            float reserve = FRONT_GARDEN + HOUSE_DEPTH_MAX + HOUSE_GAP_MIN;
            float start = (alongX ? inner.MinX : inner.MinZ + reserve) + HOUSE_GAP_MIN * 0.5f;
            float end = (alongX ? inner.MaxX : inner.MaxZ - reserve) - HOUSE_GAP_MIN * 0.5f;
            var street = side switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitZ, 2 => -Vector3.UnitX, _ => Vector3.UnitX };
            for (float cursor = start; cursor + HOUSE_WIDTH_MIN <= end;)
            {
                float width = MathF.Min(Roll(HOUSE_WIDTH_MIN, HOUSE_WIDTH_MAX), end - cursor);
                float depth = Roll(HOUSE_DEPTH_MIN, HOUSE_DEPTH_MAX);
                float back = FRONT_GARDEN + Roll(0f, 1.5f);
                var footprint = side switch
                {
                    0 => new GroundRect(cursor, inner.MinZ + back, cursor + width, inner.MinZ + back + depth),
                    1 => new GroundRect(cursor, inner.MaxZ - back - depth, cursor + width, inner.MaxZ - back),
                    2 => new GroundRect(inner.MinX + back, cursor, inner.MinX + back + depth, cursor + width),
                    _ => new GroundRect(inner.MaxX - back - depth, cursor, inner.MaxX - back, cursor + width),
                };
                int floors = random.NextDouble() < 0.7 ? 2 : 1;
                float wall = floors * FLOOR_HEIGHT;
                var facade = VaryWith(random, FacadePalette[random.Next(FacadePalette.Length)], 0.06f);
                var roof = VaryWith(random, PitchedRoofPalette[random.Next(PitchedRoofPalette.Length)], 0.04f);
                _buildings.Add(new BuildingPlan(_buildings.Count, footprint, GroundY, wall / PITCHED_WALL_SHARE, floors, RoofKind.Pitched,
                    facade, Glass, roof, random.Next(), street));
                cursor += width + Roll(HOUSE_GAP_MIN, HOUSE_GAP_MAX);
            }
        }
        // Trees in the gardens, clear of the houses and of the open middle.
        var middle = inner.Center(GroundY);
        for (int k = 0; k < 40; k++)
        {
            var p = new Vector3(Roll(inner.MinX + 2f, inner.MaxX - 2f), GroundY, Roll(inner.MinZ + 2f, inner.MaxZ - 2f));
            bool clear = true;
            for (int b = first; b < _buildings.Count && clear; b++)
                clear = !_buildings[b].Footprint.Contains(p, 2.5f);
            if (clear && FlatDistance(p, middle) > COURTYARD_CLEARANCE * 2f && _trees.All(t => FlatDistance(t.Position, p) > 4f))
            {
                float height = Roll(5f, 9f);
                _trees.Add(new TreePlan(p, height, Roll(1.8f, 3f), random.NextDouble() < 0.3 ? TreeKind.Conifer : TreeKind.Broadleaf,
                    VaryWith(random, LeafGreen, 0.07f), VaryWith(random, Bark, 0.04f), random.Next()));
            }
        }
    }

    /// <summary>Rows of trees round the plaza's edge, leaving the middle (fountain and tower) open.</summary>
    private void PlantPlazaTrees(GroundRect interior, Random random)
    {
        const float INSET = 6f, SPACING = 13f;
        var ring = interior.Grow(-INSET);
        void Plant(Vector3 p) => _trees.Add(new TreePlan(p, 7f + (float)random.NextDouble() * 2f, 2.6f, TreeKind.Broadleaf,
            VaryWith(random, LeafGreen, 0.05f), VaryWith(random, Bark, 0.03f), random.Next()));
        for (float x = ring.MinX; x <= ring.MaxX + 0.01f; x += SPACING)
        {
            Plant(new Vector3(x, GroundY, ring.MinZ));
            Plant(new Vector3(x, GroundY, ring.MaxZ));
        }
        for (float z = ring.MinZ + SPACING; z < ring.MaxZ - 0.01f; z += SPACING)
        {
            Plant(new Vector3(ring.MinX, GroundY, z));
            Plant(new Vector3(ring.MaxX, GroundY, z));
        }
    }

    private static Color VaryWith(Random random, Color c, float amount)
    {
        float V(float x) => Math.Clamp(x + ((float)random.NextDouble() * 2f - 1f) * amount, 0f, 1f);
        return new Color(V(c.R), V(c.G), V(c.B), c.A);
    }
}
