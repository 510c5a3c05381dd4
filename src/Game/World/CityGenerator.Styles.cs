using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

public sealed partial class CityGenerator
{
    private static readonly Color[] ShedPalette = [new(0.55f, 0.58f, 0.60f), new(0.36f, 0.45f, 0.56f), new(0.62f, 0.40f, 0.30f), new(0.70f, 0.68f, 0.60f)];
    private static readonly Color ShedRoof = new(0.48f, 0.50f, 0.52f);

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

    // Districts by distance from the middle (see FromCentre): downtown, then mid-rise, then houses.
    private const float DOWNTOWN_DISTRICT = 0.36f;
    private const float MIDRISE_DISTRICT = 0.68f;

    private static readonly (BlockKind, BlockStyle)[] DowntownLooks =
        [(BlockKind.Buildings, BlockStyle.Towers), (BlockKind.Buildings, BlockStyle.MidRise), (BlockKind.CarPark, BlockStyle.MidRise)];
    private static readonly (BlockKind, BlockStyle)[] MidRiseLooks =
        [(BlockKind.Buildings, BlockStyle.MidRise), (BlockKind.Buildings, BlockStyle.Houses), (BlockKind.Buildings, BlockStyle.Towers)];
    private static readonly (BlockKind, BlockStyle)[] SuburbLooks =
        [(BlockKind.Buildings, BlockStyle.Houses), (BlockKind.Buildings, BlockStyle.MidRise), (BlockKind.CarPark, BlockStyle.MidRise)];
    private static readonly (BlockKind, BlockStyle)[] HarbourLooks =
        [(BlockKind.Buildings, BlockStyle.Industrial), (BlockKind.CarPark, BlockStyle.MidRise), (BlockKind.Buildings, BlockStyle.Houses)];

    /// <summary>
    /// What each block becomes, [column, row]: the plaza in the middle, towers downtown, mid-rise round them, houses
    /// towards the edges, the harbour's sheds and yards along the river; the parks stay. Each block takes the first look
    /// of its district that none of its neighbours has, so no two neighbouring blocks are alike.
    /// </summary>
    private (BlockKind Kind, BlockStyle Style)?[,] PlanBlocks()
    {
        var plan = new (BlockKind, BlockStyle)?[_columns, _rows];
        foreach (var block in _blocks.Where(b => b.Kind == BlockKind.Park))
            plan[block.Column, block.Row] = (BlockKind.Park, BlockStyle.MidRise);
        var middle = _blocks.Where(b => b.Kind == BlockKind.Buildings).MinBy(b => FromCentre(b.Kerb.Center()))!;
        plan[middle.Column, middle.Row] = (BlockKind.Plaza, BlockStyle.MidRise);
        foreach (var block in _blocks)
        {
            if (plan[block.Column, block.Row] is not null)
                continue;
            float d = FromCentre(block.Kerb.Center());
            var looks = block.Row == _rows - 1 ? HarbourLooks : d < DOWNTOWN_DISTRICT ? DowntownLooks : d < MIDRISE_DISTRICT ? MidRiseLooks : SuburbLooks;
            bool Taken((BlockKind, BlockStyle) look) =>
                new[] { (-1, 0), (1, 0), (0, -1), (0, 1) }.Any(o =>
                {
                    int c = block.Column + o.Item1, r = block.Row + o.Item2;
                    return c >= 0 && r >= 0 && c < _columns && r < _rows && plan[c, r] == look;
                });
            plan[block.Column, block.Row] = looks.Concat(SuburbLooks).Concat(DowntownLooks).First(l => !Taken(l));
        }
        return plan;
    }

    /// <summary>
    /// Turns the evenly filled blocks into their planned kinds, on a random stream of its own. It runs after every
    /// other step, so the streets, starts, routes, accident points and collectibles are the same as without it.
    /// </summary>
    private void StyleBlocks()
    {
        var random = new Random(_seed ^ STYLE_SEED_SALT);
        var plan = PlanBlocks();
        for (int i = 0; i < _blocks.Count; i++)
        {
            var block = _blocks[i];
            if (block.Kind != BlockKind.Buildings)
                continue;
            var (kind, style) = plan[block.Column, block.Row]!.Value;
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
            else if (style == BlockStyle.Industrial)
                BuildSheds(block, random);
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

    /// <summary>
    /// Replaces a block's buildings with four big sheds, one in each quarter, behind yards: the cross between them stays
    /// open from side to side, so lorries (and the player) drive through.
    /// </summary>
    private void BuildSheds(CityBlock block, Random random)
    {
        const float YARD = 7f, LANE_HALF = 9f;
        var inner = block.Interior;
        _buildings.RemoveAll(b => inner.Contains(b.Footprint.Center()));
        _trees.RemoveAll(t => inner.Contains(t.Position));
        float Roll(float min, float max) => min + (float)random.NextDouble() * (max - min);
        var c = inner.Center();
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            float x0 = sx < 0 ? inner.MinX + YARD : c.X + LANE_HALF, x1 = sx < 0 ? c.X - LANE_HALF : inner.MaxX - YARD;
            float z0 = sz < 0 ? inner.MinZ + YARD : c.Z + LANE_HALF, z1 = sz < 0 ? c.Z - LANE_HALF : inner.MaxZ - YARD;
            // Each shed keeps part of its quarter as a loading yard on a random side.
            float shrinkX = (x1 - x0) * Roll(0f, 0.3f), shrinkZ = (z1 - z0) * Roll(0f, 0.3f);
            var footprint = random.NextDouble() < 0.5
                ? new GroundRect(x0 + shrinkX, z0, x1, z1 - shrinkZ)
                : new GroundRect(x0, z0 + shrinkZ, x1 - shrinkX, z1);
            int floors = random.NextDouble() < 0.6 ? 2 : 3;
            var facade = VaryWith(random, ShedPalette[random.Next(ShedPalette.Length)], 0.05f);
            _buildings.Add(new BuildingPlan(_buildings.Count, footprint, GroundY, floors * FLOOR_HEIGHT + 1.5f, floors, RoofKind.Flat,
                facade, Glass, VaryWith(random, ShedRoof, 0.04f), random.Next(), new Vector3(sx, 0f, 0f)));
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
