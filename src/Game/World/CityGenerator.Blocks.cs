/*
 * Plans what stands on the city's ground: buildings, trees, rocks, ramps, rail barriers, a
 * footbridge and street lights. Nothing is built here; the methods append plan records to shared
 * lists or return them. FillBlock handles one block at a time, and the LayOut methods then cover
 * the shoreline, the bridge, the streets and the country outside. LayOutStreetFurniture reads
 * _keepClear and _buildings, so the blocks and the bridge have to be laid out before it. Much of
 * the placement draws from _random in sequence, so adding, removing or reordering a draw changes
 * what later code places.
 */
using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

public sealed partial class CityGenerator
{
    /// <summary>Share of the city's half-width (and half-depth) at which it has thinned to its lowest buildings.</summary>
    private const float DOWNTOWN_REACH = 0.94f;
    private const float FLOOR_HEIGHT = 3.3f;
    private const float DRIVEWAY_WIDTH = 11f;
    /// <summary>
    /// Doubles as the smallest remainder a row may leave: FillBuildings stretches a building to the
    /// row's end rather than leave a narrower strip behind it.
    /// </summary>
    private const float MIN_BUILDING_WIDTH = 10f;
    /// <summary>
    /// FillBuildings doubles this, so courtyard trees keep 12 m from the middle.
    /// </summary>
    private const float COURTYARD_CLEARANCE = 6f;
    /// <summary>
    /// Side numbers are fixed by the switches in FillBuildings: 0 is the MinZ row, 1 MaxZ, 2 MinX
    /// and 3 MaxX.
    /// </summary>
    private const int RING_SIDES = 4;
    /// <summary>Space between a corner building and the first building of the next row.</summary>
    private const float CORNER_SPACING = 0.3f;

    private const float RAMP_LENGTH = 14f;
    private const float RAMP_WIDTH = 6f;
    /// <summary>
    /// With RAMP_LENGTH this sets the slope: 2.2 over 14 is a rise of about 9 degrees.
    /// </summary>
    private const float RAMP_HEIGHT = 2.2f;
    /// <summary>Open ground kept in front of and behind a ramp, so cars can run up and land.</summary>
    private const float RAMP_RUNWAY = 30f;

    private const float STREET_LIGHT_SPACING = 36f;
    private const float STREET_LIGHT_INSET = 0.7f;
    private const float STREET_TREE_INSET = 2.3f;
    private const float STREET_TREE_SPACING = 19f;
    private const float BRIDGE_DECK_HEIGHT = 6.2f;
    private const float BRIDGE_WIDTH = 3f;
    private const float BRIDGE_TOWER = 3f;

    /// <summary>Rings of points of a rock hull, between its bottom and top point.</summary>
    public const int ROCK_RING_POINTS = 6;

    private static readonly Color[] FacadePalette =
    [
        new(0.62f, 0.34f, 0.26f), new(0.82f, 0.74f, 0.58f), new(0.90f, 0.87f, 0.78f), new(0.62f, 0.63f, 0.65f),
        new(0.88f, 0.88f, 0.85f), new(0.63f, 0.72f, 0.80f), new(0.80f, 0.62f, 0.38f), new(0.40f, 0.42f, 0.45f),
        new(0.74f, 0.46f, 0.34f), new(0.66f, 0.78f, 0.70f),
    ];
    private static readonly Color[] TowerPalette = [new(0.45f, 0.55f, 0.66f), new(0.58f, 0.60f, 0.63f), new(0.30f, 0.36f, 0.44f), new(0.75f, 0.74f, 0.70f)];
    private static readonly Color[] PitchedRoofPalette = [new(0.62f, 0.28f, 0.20f), new(0.30f, 0.32f, 0.36f), new(0.45f, 0.30f, 0.22f)];
    private static readonly Color FlatRoof = new(0.42f, 0.42f, 0.44f);
    private static readonly Color Glass = new(0.20f, 0.26f, 0.34f);
    private static readonly Color TowerGlass = new(0.36f, 0.50f, 0.64f);
    private static readonly Color LeafGreen = new(0.28f, 0.52f, 0.22f);
    private static readonly Color PineGreen = new(0.16f, 0.38f, 0.22f);
    private static readonly Color Bark = new(0.38f, 0.27f, 0.18f);
    private static readonly Color RockGrey = new(0.52f, 0.50f, 0.47f);

    /// <summary>
    /// Ground rectangles for ramp runways and the bridge, filled by FillPark and LayOutBridge and
    /// tested before street lights and street trees are placed.
    /// </summary>
    private readonly List<GroundRect> _keepClear = [];

    /// <summary>0 at the city's edge, 1 in the centre: how tall and dense the buildings get.</summary>
    private float Downtown(Vector3 p) => 1f - Math.Clamp(FromCentre(p) / DOWNTOWN_REACH, 0f, 1f);

    /// <summary>0 in the middle of the city, 1 on its outer sidewalk, along either axis (an oval measure).</summary>
    private float FromCentre(Vector3 p)
    {
        var c = _bounds.Center();
        // Each axis is divided by its own half-size, so an edge midpoint gives 1 and a corner
        // about 1.41, which Downtown clamps to 0. Halfway to an edge gives 0.5, and so a Downtown
        // of 1 - 0.5 / 0.94, about 0.47.
        return new Vector2((p.X - c.X) / (_bounds.Width * 0.5f), (p.Z - c.Z) / (_bounds.Depth * 0.5f)).Length();
    }

    /// <summary>
    /// The caller has to keep the returned block: a built-up block comes back as a copy carrying
    /// its courtyard, while a park comes back unchanged. The buildings, trees, rocks and ramps
    /// themselves go into the shared lists.
    /// </summary>
    private CityBlock FillBlock(CityBlock block)
    {
        if (block.Kind == BlockKind.Park)
        {
            FillPark(block);
            return block;
        }
        return block with { Courtyard = FillBuildings(block) };
    }

    /// <summary>Lines the block with buildings and returns the courtyard they leave open.</summary>
    private GroundRect FillBuildings(CityBlock block)
    {
        var inner = block.Interior;
        float f = Downtown(inner.Center());
        // Between 22 and 42 m, deeper towards the centre. One value serves all four sides, because
        // the west and east rows start and end where the other two rows stop.
        float rowDepth = Range(22f, 30f) + f * 12f;
        int driveway = _random.Next(RING_SIDES);
        // Remembers where this block's buildings begin in the shared list, so the courtyard trees
        // are tested against these alone.
        int first = _buildings.Count;
        for (int side = 0; side < RING_SIDES; side++)
        {
            // North and south rows run the full width; west and east rows fit between them.
            bool alongX = side < 2;
            float start = alongX ? inner.MinX : inner.MinZ + rowDepth;
            float end = alongX ? inner.MaxX : inner.MaxZ - rowDepth;
            // On a side without a driveway the gap stays at float.MaxValue, which no building
            // reaches, so the overlap test below is false.
            float gapFrom = float.MaxValue, gapTo = float.MaxValue;
            if (side == driveway)
            {
                gapFrom = start + (end - start) * Range(0.3f, 0.6f);
                gapTo = gapFrom + DRIVEWAY_WIDTH;
            }
            float cursor = start;
            while (cursor < end - MIN_BUILDING_WIDTH)
            {
                // 12 to 30 m wide at the city's edge, up to 50 m in the centre.
                float width = Range(12f, 30f) + f * Range(0f, 20f);
                // Swallows a remainder too narrow to build on: with end 100, cursor 70 and width
                // 22, 8 m would be left, so the width becomes 30. This comes before the driveway
                // test so that a stretched building is also cut at the gap.
                if (end - (cursor + width) < MIN_BUILDING_WIDTH)
                    width = end - cursor;
                // Cuts a building that would cover the driveway. With a gap from 40 to 51, cursor
                // 25 and width 20, the building is trimmed to 15 and ends at 40. The next pass
                // finds less than 10 m before the gap, places nothing and jumps to 51. The width
                // may even be negative there, when the cursor already stands inside the gap.
                if (cursor + width > gapFrom && cursor < gapTo)
                {
                    width = gapFrom - cursor;
                    if (width < MIN_BUILDING_WIDTH)
                    {
                        cursor = gapTo;
                        gapFrom = gapTo = float.MaxValue;
                        continue;
                    }
                }
                float setback = Chance(0.6f) ? 0f : Range(0.5f, 2f);
                // Corner buildings of the north and south rows must not reach into the west and east rows.
                float depth = MathF.Min(rowDepth * Range(0.65f, 1f), rowDepth - setback - CORNER_SPACING);
                // The setback is measured from the block's street edge and the depth runs inward
                // from it. The along-row extent is cursor to cursor + width, on X for the first
                // two sides and on Z for the others.
                var footprint = side switch
                {
                    0 => new GroundRect(cursor, inner.MinZ + setback, cursor + width, inner.MinZ + setback + depth),
                    1 => new GroundRect(cursor, inner.MaxZ - setback - depth, cursor + width, inner.MaxZ - setback),
                    2 => new GroundRect(inner.MinX + setback, cursor, inner.MinX + setback + depth, cursor + width),
                    _ => new GroundRect(inner.MaxX - setback - depth, cursor, inner.MaxX - setback, cursor + width),
                };
                AddBuilding(footprint, f, side switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitZ, 2 => -Vector3.UnitX, _ => Vector3.UnitX });
                // In 45% of cases the next building touches this one; otherwise an alley of 1.5 to
                // 5 m separates them.
                cursor += width + (Chance(0.45f) ? 0f : Range(1.5f, 5f));
            }
        }
        var courtyard = inner.Grow(-rowDepth - 2f);
        // 5 to 11 attempts, since the upper bound is exclusive. A rejected spot is not retried, so
        // fewer trees may stand.
        int trees = _random.Next(5, 12);
        for (int t = 0; t < trees; t++)
        {
            var p = new Vector3(Range(courtyard.MinX, courtyard.MaxX), GroundY, Range(courtyard.MinZ, courtyard.MaxZ));
            // The courtyard's middle stays open (a collectible may hide there).
            if (Vector3.Distance(p, courtyard.Center(GroundY)) < COURTYARD_CLEARANCE * 2f)
                continue;
            if (!OverlapsBuildings(p, 3f, first))
                AddTree(p, small: false);
        }
        return courtyard;
    }

    private static float GroundY => ROAD_Y + KERB_HEIGHT;

    private void AddBuilding(GroundRect footprint, float downtown, Vector3 street)
    {
        // The floor range widens towards the centre: 2 to 4 at downtown 0, 5 to 12 at 0.5, and 8
        // to 28 at 1. The exponent holds the upper limit down until close to the centre.
        int floorsMin = (int)MathF.Round(2f + 6f * downtown);
        int floorsMax = (int)MathF.Round(4f + 24f * MathF.Pow(downtown, 1.6f));
        int floors = _random.Next(floorsMin, Math.Max(floorsMin, floorsMax) + 1);
        var roof = RoofKind.Flat;
        // A tower discards the floor count drawn above and takes 16 to 33 instead. Pitched roofs
        // are considered only when this branch is not taken, and only for low buildings with both
        // sides at most 26 m.
        if (downtown > 0.55f && Chance(0.4f))
        {
            roof = RoofKind.Tower;
            floors = _random.Next(16, 34);
        }
        else if (floors <= 3 && footprint.Width <= 26f && footprint.Depth <= 26f && Chance(0.45f))
        {
            roof = RoofKind.Pitched;
        }
        float wall = floors * FLOOR_HEIGHT + (downtown > 0.5f ? 1f : 0f);
        // Height covers the roof too: dividing by the wall share makes the walls of a pitched
        // building come out at the wanted wall height.
        float height = roof == RoofKind.Pitched ? wall / PITCHED_WALL_SHARE : wall;
        var facade = Vary(roof == RoofKind.Tower ? Pick(TowerPalette) : Pick(FacadePalette), 0.05f);
        var glass = Vary(roof == RoofKind.Tower ? TowerGlass : Glass, 0.04f);
        var roofColor = roof == RoofKind.Pitched ? Vary(Pick(PitchedRoofPalette), 0.04f) : Vary(FlatRoof, 0.05f);
        // The first argument is the count before adding, so it equals the plan's index in
        // _buildings.
        _buildings.Add(new BuildingPlan(_buildings.Count, footprint, GroundY, height, floors, roof, facade, glass, roofColor, _random.Next(), street));
    }

    private void FillPark(CityBlock block)
    {
        var inner = block.Interior;
        var center = inner.Center(GroundY);
        // Even rows point the ramp along +X, odd rows along -Z. The foot lies half a ramp length
        // back, which centres the ramp in the park.
        var dir = block.Row % 2 == 0 ? Vector3.UnitX : -Vector3.UnitZ;
        var foot = center - dir * (RAMP_LENGTH * 0.5f);
        _ramps.Add(new RampPlan(foot, dir, RAMP_LENGTH, RAMP_WIDTH, RAMP_HEIGHT));
        var a = foot - dir * RAMP_RUNWAY;
        var b = foot + dir * (RAMP_LENGTH + RAMP_RUNWAY);
        // Min and Max are needed because a ramp along -Z puts b below a. The result is 86 by 12 m:
        // 30 + 14 + 30 along the ramp, plus a ramp width added on every side.
        var runway = new GroundRect(MathF.Min(a.X, b.X) - RAMP_WIDTH, MathF.Min(a.Z, b.Z) - RAMP_WIDTH, MathF.Max(a.X, b.X) + RAMP_WIDTH, MathF.Max(a.Z, b.Z) + RAMP_WIDTH);
        _keepClear.Add(runway);

        // Rocks come before trees because the tree loop asks NearRock about those already placed.
        int rocks = _random.Next(6, 10);
        for (int r = 0; r < rocks; r++)
        {
            var p = new Vector3(Range(inner.MinX + 4f, inner.MaxX - 4f), GroundY, Range(inner.MinZ + 4f, inner.MaxZ - 4f));
            if (!runway.Contains(p, 3f))
                AddRock(p, Range(0.8f, 2.2f));
        }
        int trees = _random.Next(55, 75);
        for (int t = 0; t < trees; t++)
        {
            var p = new Vector3(Range(inner.MinX + 2f, inner.MaxX - 2f), GroundY, Range(inner.MinZ + 2f, inner.MaxZ - 2f));
            if (!runway.Contains(p, 2f) && !NearRock(p, 4f))
                AddTree(p, small: false);
        }
    }

    private void AddTree(Vector3 p, bool small)
    {
        var kind = Chance(small ? 0.15f : 0.35f) ? TreeKind.Conifer : TreeKind.Broadleaf;
        float height = small ? Range(5f, 7.5f) : Range(6f, 11f);
        // A conifer's crown scales with its height, 2.2 to 3 m for a 10 m tree, while a
        // broadleaf's is drawn independently of it.
        float crown = kind == TreeKind.Conifer ? height * Range(0.22f, 0.3f) : small ? Range(1.6f, 2.3f) : Range(2.2f, 3.6f);
        var leaf = Vary(kind == TreeKind.Conifer ? PineGreen : LeafGreen, 0.07f);
        _trees.Add(new TreePlan(p, height, crown, kind, leaf, Vary(Bark, 0.04f), _random.Next()));
    }

    private void AddRock(Vector3 p, float size)
    {
        // Points are relative to the rock's position: index 0 is the bottom, 1 to 6 the lower
        // ring, 7 to 12 the narrower upper ring and 13 the top. The bottom lies 0.3 m below the
        // position, which sinks the rock into the ground.
        var points = new Vector3[ROCK_RING_POINTS * 2 + 2];
        float height = size * Range(0.6f, 1.1f);
        points[0] = new Vector3(0f, -0.3f, 0f);
        for (int ring = 0; ring < 2; ring++)
        {
            float y = height * (ring == 0 ? 0.3f : 0.78f);
            float radius = size * (ring == 0 ? 1f : 0.7f);
            for (int k = 0; k < ROCK_RING_POINTS; k++)
            {
                // The upper ring is turned by half a step, 30 degrees, against the lower. The
                // jitter of 0.2 radians either way is well under the 60-degree step, so neighbours
                // keep their order.
                float a = (k + ring * 0.5f) / ROCK_RING_POINTS * MathF.Tau + Range(-0.2f, 0.2f);
                float r = radius * Range(0.75f, 1.15f);
                points[1 + ring * ROCK_RING_POINTS + k] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r * Range(0.7f, 1f));
            }
        }
        points[^1] = new Vector3(Range(-0.2f, 0.2f) * size, height, Range(-0.2f, 0.2f) * size);
        _rocks.Add(new RockPlan(p, points, Vary(RockGrey, 0.06f)));
    }

    /// <summary>
    /// Measures between centres and ignores the rock's size, so the distance passed in has to allow
    /// for it.
    /// </summary>
    private bool NearRock(Vector3 p, float distance) => _rocks.Any(r => Vector3.Distance(r.Position, p) < distance);

    private bool OverlapsBuildings(Vector3 p, float margin, int from = 0)
    {
        for (int b = from; b < _buildings.Count; b++)
        {
            if (_buildings[b].Footprint.Contains(p, margin))
                return true;
        }
        return false;
    }

    private WaterPlan LayOutWater()
    {
        var area = new GroundRect(_bounds.MinX - OUTER_GROUND, _bounds.MaxZ, _bounds.MaxX + OUTER_GROUND, _bounds.MaxZ + WATER_WIDTH);
        // First throws if no block has column 1 in the last row, so the blocks must exist before
        // the water is laid out.
        var waterfront = _blocks.First(b => b.Column == 1 && b.Row == _rows - 1).Kerb;
        float gapCenter = (waterfront.MinX + waterfront.MaxX) * 0.5f + Range(-30f, 30f);
        var water = new WaterPlan(area, WATER_SURFACE_Y, RIVER_BED_Y, WATER_TRIGGER_TOP_Y, _bounds.MaxZ,
            gapCenter - BARRIER_GAP * 0.5f, gapCenter + BARRIER_GAP * 0.5f);
        float z = _bounds.MaxZ - 0.4f;
        // Two rails run along the shore and stop at the gap's ends, leaving an opening of
        // BARRIER_GAP in front of the chosen block, shifted by up to 30 m.
        _barriers.Add(new BarrierPlan(new Vector3(_bounds.MinX + 0.5f, GroundY, z), new Vector3(water.GapMinX, GroundY, z)));
        _barriers.Add(new BarrierPlan(new Vector3(water.GapMaxX, GroundY, z), new Vector3(_bounds.MaxX - 0.5f, GroundY, z)));
        return water;
    }

    private BridgePlan LayOutBridge()
    {
        // Over the first avenue, between the first two rows of blocks.
        int line = Math.Max(1, Array.IndexOf(_kindX, StreetKind.Avenue));
        // Reaches from the street's centre line to the middle of the sidewalk: a 20 m street with
        // 4 m sidewalks would give 12.
        float half = _widthX[line] * 0.5f + SIDEWALK_WIDTH * 0.5f;
        float z = (_lineZ[1] + _lineZ[2]) * 0.5f;
        var from = new Vector3(_lineX[line] - half, GroundY, z);
        var to = new Vector3(_lineX[line] + half, GroundY, z);
        _keepClear.Add(new GroundRect(from.X - BRIDGE_TOWER, z - BRIDGE_TOWER * 2f, to.X + BRIDGE_TOWER, z + BRIDGE_TOWER * 2f));
        return new BridgePlan(from, to, BRIDGE_WIDTH, BRIDGE_DECK_HEIGHT, 0.6f, BRIDGE_TOWER);
    }

    private void LayOutStreetFurniture(BridgePlan bridge)
    {
        foreach (var segment in _segments)
        {
            var dir = segment.Direction;
            // For a street along +X this gives +Z. The sign then picks the side, and outward
            // points from the road onto the sidewalk.
            var right = Vector3.Cross(dir, Vector3.UnitY);
            float length = segment.Length;
            foreach (float sideSign in new[] { 1f, -1f })
            {
                var kerb = segment.From + right * (sideSign * segment.Width * 0.5f);
                var outward = right * sideSign;
                if (segment.IsMain)
                {
                    // Lights start at 14.4 m and stop 5 m short of the end: a 100 m segment gets
                    // them at 14.4, 50.4 and 86.4, less any in a kept-clear area.
                    for (float s = STREET_LIGHT_SPACING * 0.4f; s < length - 5f; s += STREET_LIGHT_SPACING)
                    {
                        var p = kerb + dir * s + outward * STREET_LIGHT_INSET;
                        p.Y = GroundY;
                        if (!_keepClear.Any(k => k.Contains(p, 1f)))
                            _lights.Add(new StreetLightPlan(p, -outward));
                    }
                }
                else
                {
                    // The step is redrawn after every tree, 16 to 22 m, so the row looks
                    // irregular. A quarter of the spots are skipped by chance.
                    for (float s = 8f; s < length - 8f; s += STREET_TREE_SPACING + Range(-3f, 3f))
                    {
                        var p = kerb + dir * s + outward * STREET_TREE_INSET;
                        p.Y = GroundY;
                        if (Chance(0.75f) && !_keepClear.Any(k => k.Contains(p, 2f)) && !OverlapsBuildings(p, 0.5f))
                            AddTree(p, small: true);
                    }
                }
            }
        }
    }

    private void LayOutOuterTrees(WaterPlan water)
    {
        // A row along the promenade, leaving the gap in the rail open.
        float z = water.EdgeZ - PROMENADE_WIDTH + 2.5f;
        for (float x = _bounds.MinX + 10f; x < _bounds.MaxX - 10f; x += 24f + Range(-4f, 4f))
        {
            if (x > water.GapMinX - 8f && x < water.GapMaxX + 8f)
                continue;
            AddTree(new Vector3(x, GroundY, z), small: true);
        }
        // About one tree every 24 m of the city's edge.
        int count = (int)((_bounds.Width + _bounds.Depth) * 2f / 24f);
        for (int t = 0; t < count; t++)
        {
            // Takes the first three outer grounds in turn; index 3 is the far bank, planted
            // separately below.
            var ground = _outerGround[t % 3];
            var p = new Vector3(Range(ground.MinX, ground.MaxX), GroundY, Range(ground.MinZ, ground.MaxZ));
            float d = DistanceOutside(p);
            if (d > 12f && d < 260f)
            {
                AddTree(p, small: false);
                AddGrove(_trees[^1], ground, t);
            }
        }
        // More groves in the band the ring road and the outer streets look out over.
        var near = new Random(unchecked(_seed * 6151 + 3));
        // A city of 600 by 400 m has an edge of 2000 m and so gets 50 attempts; those falling
        // outside the band or too near the ground's border are dropped.
        int groves = (int)((_bounds.Width + _bounds.Depth) * 2f / NEAR_GROVE_SPACING);
        for (int g = 0; g < groves; g++)
        {
            var ground = _outerGround[g % 3];
            var p = new Vector3(ground.MinX + (float)near.NextDouble() * ground.Width, GroundY, ground.MinZ + (float)near.NextDouble() * ground.Depth);
            float d = DistanceOutside(p);
            if (d <= 14f || d >= NEAR_GROVE_BAND || !ground.Contains(p, -3f))
                continue;
            bool conifer = near.NextDouble() < 0.4;
            float height = 6f + (float)near.NextDouble() * 5f;
            // Built here instead of through AddTree, which draws from _random; using near keeps
            // these extra trees from shifting the rest of the layout.
            var first = new TreePlan(p, height, conifer ? height * 0.26f : 2.2f + (float)near.NextDouble() * 1.4f,
                conifer ? TreeKind.Conifer : TreeKind.Broadleaf, VaryWith(near, conifer ? PineGreen : LeafGreen, 0.07f), VaryWith(near, Bark, 0.04f), near.Next());
            _trees.Add(first);
            // Adding count keeps these indices apart from those of the loop above, so the groves
            // are seeded differently.
            AddGrove(first, ground, count + g);
        }
        var farBank = _outerGround[3];
        for (float x = farBank.MinX + 20f; x < farBank.MaxX - 20f; x += Range(10f, 26f))
            AddTree(new Vector3(x, GroundY, farBank.MinZ + Range(6f, 40f)), small: false);
        // Four rocks on each side of the city, beyond its bounds and 3 to 12 m back from the
        // water's edge.
        for (int r = 0; r < 8; r++)
        {
            float x = r < 4 ? _bounds.MinX - Range(15f, 80f) : _bounds.MaxX + Range(15f, 80f);
            AddRock(new Vector3(x, GroundY, water.EdgeZ - Range(3f, 12f)), Range(1.2f, 2.8f));
        }
    }

    /// <summary>
    /// Most trees of the outer ground stand in a small grove of their kind, so the meadow round the city reads
    /// as country and not as a bare lawn with a tree here and there. The grove draws from its own random
    /// source, so the rest of the city is laid out as without it.
    /// </summary>
    private void AddGrove(TreePlan first, GroundRect ground, int index)
    {
        // The seed depends only on the city's seed and the index, so a grove comes out the same
        // however many draws were made before it. The arithmetic is allowed to wrap on overflow.
        var random = new Random(unchecked(_seed * 7919 + index * 104729 + 17));
        if (random.NextDouble() > GROVE_SHARE)
            return;
        int count = random.Next(GROVE_MIN, GROVE_MAX + 1);
        float turn = (float)random.NextDouble() * MathF.Tau;
        for (int k = 0; k < count; k++)
        {
            // Spread round the first tree, a crown apart, a little out of a ring.
            float angle = turn + k * MathF.Tau / count + ((float)random.NextDouble() - 0.5f) * 0.6f;
            // With three trees the angles lie 120 degrees apart, give or take about 17, at 5.5 to
            // 10 m from the first tree.
            float distance = GROVE_NEAR + (float)random.NextDouble() * (GROVE_FAR - GROVE_NEAR);
            var p = first.Position + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * distance;
            float d = DistanceOutside(p);
            // Repeats the limits for the outer ground, because a tree that far from the first may
            // land too near the city or off its own ground. Such trees are dropped, so a grove can
            // be smaller than count.
            if (d <= 12f || d >= 260f || !ground.Contains(p, -3f))
                continue;
            float height = first.Height * (0.7f + 0.45f * (float)random.NextDouble());
            float crown = first.Kind == TreeKind.Conifer ? height * (0.22f + 0.08f * (float)random.NextDouble()) : first.CrownRadius * (0.8f + 0.35f * (float)random.NextDouble());
            // Copies the first tree, so kind and bark colour are shared across the grove while
            // position, size, leaf colour and detail differ.
            _trees.Add(first with
            {
                Position = p,
                Height = height,
                CrownRadius = crown,
                Crown = VaryWith(random, first.Kind == TreeKind.Conifer ? PineGreen : LeafGreen, 0.07f),
                Detail = random.Next(),
            });
        }
    }

    private const double GROVE_SHARE = 0.65;
    /// <summary>Metres of the city's edge per grove in the band within <see cref="NEAR_GROVE_BAND"/> of it.</summary>
    private const float NEAR_GROVE_SPACING = 40f;
    private const float NEAR_GROVE_BAND = 140f;
    private const int GROVE_MIN = 2;
    /// <summary>
    /// Inclusive, and not counting the first tree, so a full grove has up to five.
    /// </summary>
    private const int GROVE_MAX = 4;
    private const float GROVE_NEAR = 5.5f;
    private const float GROVE_FAR = 10f;

    /// <summary>How far a ground point lies outside the city's outer sidewalks (0 inside).</summary>
    private float DistanceOutside(Vector3 p)
    {
        // Each axis gives 0 while the point is within the bounds. With bounds from 0 to 100 on
        // both axes, the point (-30, 140) gives 30 and 40, so a distance of 50.
        float dx = MathF.Max(MathF.Max(_bounds.MinX - p.X, p.X - _bounds.MaxX), 0f);
        float dz = MathF.Max(MathF.Max(_bounds.MinZ - p.Z, p.Z - _bounds.MaxZ), 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
