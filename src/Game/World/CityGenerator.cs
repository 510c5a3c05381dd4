using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>
/// Lays out the city from a seed: a grid of blocks with two-way roads between them, the lane network,
/// buildings, trees, rocks, street lights, the river with its guard rail, ramps and a footbridge, and the
/// points the game needs. Pure and deterministic: the only randomness is a <see cref="Random"/> made from
/// the seed, so the same seed always gives the same city.
/// </summary>
public sealed partial class CityGenerator
{
    /// <summary>The seed of the game's city: the same streets and buildings on every run.</summary>
    public const int DEFAULT_SEED = 1;

    /// <summary>Blocks along each side of the grid.</summary>
    public const int BLOCK_COUNT = 5;

    /// <summary>Road lines along each axis (one more than the blocks).</summary>
    public const int LINE_COUNT = BLOCK_COUNT + 1;

    /// <summary>Side of a block from kerb to kerb, metres.</summary>
    public const float BLOCK_SIZE = 180f;

    public const float LANE_WIDTH = 3.5f;
    public const int MAIN_ROAD_LANES = 2;
    public const int SIDE_STREET_LANES = 1;
    public const float SIDEWALK_WIDTH = 4f;
    public const float PROMENADE_WIDTH = 6f;
    public const float KERB_HEIGHT = 0.15f;
    public const float ROAD_Y = 0f;

    /// <summary>Share of a pitched building's height taken by its walls.</summary>
    public const float PITCHED_WALL_SHARE = 0.78f;

    /// <summary>Samples used to measure a curved lane's length.</summary>
    public const int LENGTH_SAMPLES = 64;

    /// <summary>How far the ground reaches beyond the outer sidewalks.</summary>
    public const float OUTER_GROUND = 450f;

    public const float WATER_WIDTH = 220f;
    public const float FAR_BANK_DEPTH = 200f;
    public const float WATER_SURFACE_Y = -2.2f;
    public const float RIVER_BED_Y = -6f;

    /// <summary>Top of the water's trigger volume: a car that has dropped this far below the road is in the river.</summary>
    public const float WATER_TRIGGER_TOP_Y = -1.2f;

    /// <summary>Width of the opening in the guard rail along the river.</summary>
    public const float BARRIER_GAP = 14f;

    /// <summary>Height at which player start points lie above the road, so a car is never made inside the surface.</summary>
    public const float SPAWN_HEIGHT = 0.5f;

    // Which road lines are main roads (two lanes each way); the rest are side streets.
    private static readonly int[] MainLinesX = [0, 3, 5];
    private static readonly int[] MainLinesZ = [0, 2, 5];

    // Blocks without buildings.
    private static readonly (int Column, int Row)[] ParkBlocks = [(1, 3), (3, 0)];

    private readonly Random _random;
    private readonly int _seed;
    private readonly float[] _lineX = new float[LINE_COUNT];
    private readonly float[] _lineZ = new float[LINE_COUNT];
    private readonly float[] _widthX = new float[LINE_COUNT];
    private readonly float[] _widthZ = new float[LINE_COUNT];
    private readonly int[] _lanesX = new int[LINE_COUNT];
    private readonly int[] _lanesZ = new int[LINE_COUNT];
    private readonly List<CityBlock> _blocks = [];
    private readonly List<RoadSegment> _segments = [];
    private readonly List<IntersectionPlan> _intersections = [];
    private readonly List<ConvexPolygon> _roadPolygons = [];
    private readonly List<GroundRect> _sidewalks = [];
    private readonly List<GroundRect> _outerGround = [];
    private readonly List<BuildingPlan> _buildings = [];
    private readonly List<TreePlan> _trees = [];
    private readonly List<RockPlan> _rocks = [];
    private readonly List<StreetLightPlan> _lights = [];
    private readonly List<BarrierPlan> _barriers = [];
    private readonly List<RampPlan> _ramps = [];
    private GroundRect _bounds;

    private CityGenerator(int seed)
    {
        _seed = seed;
        _random = new Random(seed);
    }

    /// <summary>Lays out the city of <paramref name="seed"/>; the same seed gives the same layout.</summary>
    public static CityLayout Generate(int seed) => new CityGenerator(seed).Run();

    private CityLayout Run()
    {
        LayOutGrid();
        var roads = LayOutLanes();
        var water = LayOutWater();
        var bridge = LayOutBridge();
        for (int b = 0; b < _blocks.Count; b++)
            _blocks[b] = FillBlock(_blocks[b]);
        LayOutStreetFurniture(bridge);
        LayOutOuterTrees(water);
        var starts = LayOutStarts(out var lookPoint);
        var robber = LayOutRobberLoop();
        var escort = LayOutEscortRoute(out var escortStart);
        var accidents = LayOutAccidentPoints(starts);
        var collectibles = LayOutCollectibles(bridge, water);
        StyleBlocks();
        var (props, signals) = LayOutProps();
        return new CityLayout
        {
            Props = props,
            TrafficLights = signals,
            Seed = _seed,
            Bounds = _bounds,
            Blocks = _blocks,
            Segments = _segments,
            Intersections = _intersections,
            RoadPolygons = _roadPolygons,
            Sidewalks = _sidewalks,
            OuterGround = _outerGround,
            Buildings = _buildings,
            Trees = _trees,
            Rocks = _rocks,
            StreetLights = _lights,
            Barriers = _barriers,
            Ramps = _ramps,
            Bridge = bridge,
            Water = water,
            Roads = roads,
            StartPoints = starts,
            LookPoint = lookPoint,
            EscortStartPoint = escortStart,
            RobberWaypoints = robber,
            EscortRoute = escort,
            AccidentPoints = accidents,
            Collectibles = collectibles,
        };
    }

    private void LayOutGrid()
    {
        for (int i = 0; i < LINE_COUNT; i++)
        {
            _lanesX[i] = MainLinesX.Contains(i) ? MAIN_ROAD_LANES : SIDE_STREET_LANES;
            _lanesZ[i] = MainLinesZ.Contains(i) ? MAIN_ROAD_LANES : SIDE_STREET_LANES;
            _widthX[i] = _lanesX[i] * 2 * LANE_WIDTH;
            _widthZ[i] = _lanesZ[i] * 2 * LANE_WIDTH;
        }
        PlaceLines(_lineX, _widthX);
        PlaceLines(_lineZ, _widthZ);

        for (int j = 0; j < LINE_COUNT; j++)
        {
            for (int i = 0; i < LINE_COUNT; i++)
            {
                var area = NodeArea(i, j);
                _intersections.Add(new IntersectionPlan(_intersections.Count, i, j, area));
                _roadPolygons.Add(new ConvexPolygon(area.Corners(ROAD_Y)));
            }
        }
        for (int j = 0; j < LINE_COUNT; j++)
        {
            for (int i = 0; i < BLOCK_COUNT; i++)
                AddSegment(i, j, Heading.East);
        }
        for (int i = 0; i < LINE_COUNT; i++)
        {
            for (int j = 0; j < BLOCK_COUNT; j++)
                AddSegment(i, j, Heading.South);
        }

        for (int r = 0; r < BLOCK_COUNT; r++)
        {
            for (int c = 0; c < BLOCK_COUNT; c++)
            {
                var kerb = new GroundRect(_lineX[c] + _widthX[c] * 0.5f, _lineZ[r] + _widthZ[r] * 0.5f,
                    _lineX[c + 1] - _widthX[c + 1] * 0.5f, _lineZ[r + 1] - _widthZ[r + 1] * 0.5f);
                var kind = ParkBlocks.Contains((c, r)) ? BlockKind.Park : BlockKind.Buildings;
                _blocks.Add(new CityBlock(c, r, kerb, kerb.Grow(-SIDEWALK_WIDTH), kind));
                AddRing(kerb, SIDEWALK_WIDTH);
            }
        }

        var roads = new GroundRect(_lineX[0] - _widthX[0] * 0.5f, _lineZ[0] - _widthZ[0] * 0.5f,
            _lineX[^1] + _widthX[^1] * 0.5f, _lineZ[^1] + _widthZ[^1] * 0.5f);
        _bounds = new GroundRect(roads.MinX - SIDEWALK_WIDTH, roads.MinZ - SIDEWALK_WIDTH, roads.MaxX + SIDEWALK_WIDTH, roads.MaxZ + PROMENADE_WIDTH);
        _sidewalks.Add(new GroundRect(_bounds.MinX, _bounds.MinZ, _bounds.MaxX, roads.MinZ));
        _sidewalks.Add(new GroundRect(_bounds.MinX, roads.MaxZ, _bounds.MaxX, _bounds.MaxZ));
        _sidewalks.Add(new GroundRect(_bounds.MinX, roads.MinZ, roads.MinX, roads.MaxZ));
        _sidewalks.Add(new GroundRect(roads.MaxX, roads.MinZ, _bounds.MaxX, roads.MaxZ));

        _outerGround.Add(new GroundRect(_bounds.MinX - OUTER_GROUND, _bounds.MinZ - OUTER_GROUND, _bounds.MaxX + OUTER_GROUND, _bounds.MinZ));
        _outerGround.Add(new GroundRect(_bounds.MinX - OUTER_GROUND, _bounds.MinZ, _bounds.MinX, _bounds.MaxZ));
        _outerGround.Add(new GroundRect(_bounds.MaxX, _bounds.MinZ, _bounds.MaxX + OUTER_GROUND, _bounds.MaxZ));
        float farBank = _bounds.MaxZ + WATER_WIDTH;
        _outerGround.Add(new GroundRect(_bounds.MinX - OUTER_GROUND, farBank, _bounds.MaxX + OUTER_GROUND, farBank + FAR_BANK_DEPTH));
    }

    private static void PlaceLines(float[] centres, float[] widths)
    {
        float total = BLOCK_COUNT * BLOCK_SIZE + widths.Sum();
        float cursor = -total * 0.5f;
        for (int i = 0; i < centres.Length; i++)
        {
            centres[i] = cursor + widths[i] * 0.5f;
            cursor += widths[i] + BLOCK_SIZE;
        }
    }

    private void AddRing(GroundRect kerb, float width)
    {
        _sidewalks.Add(new GroundRect(kerb.MinX, kerb.MinZ, kerb.MaxX, kerb.MinZ + width));
        _sidewalks.Add(new GroundRect(kerb.MinX, kerb.MaxZ - width, kerb.MaxX, kerb.MaxZ));
        _sidewalks.Add(new GroundRect(kerb.MinX, kerb.MinZ + width, kerb.MinX + width, kerb.MaxZ - width));
        _sidewalks.Add(new GroundRect(kerb.MaxX - width, kerb.MinZ + width, kerb.MaxX, kerb.MaxZ - width));
    }

    private void AddSegment(int i, int j, Heading heading)
    {
        var (ni, nj) = Step(i, j, heading);
        var from = NodeCenter(i, j) + heading.Vector() * HalfExtent(i, j, heading);
        var to = NodeCenter(ni, nj) - heading.Vector() * HalfExtent(ni, nj, heading);
        int lanes = LanesAlong(i, j, heading);
        float width = lanes * 2 * LANE_WIDTH;
        _segments.Add(new RoadSegment(_segments.Count, from, to, lanes, width, lanes == MAIN_ROAD_LANES));
        var side = heading.Right() * (width * 0.5f);
        var min = Vector3.Min(from - side, to + side);
        var max = Vector3.Max(from - side, to + side);
        _roadPolygons.Add(new ConvexPolygon(new GroundRect(min.X, min.Z, max.X, max.Z).Corners(ROAD_Y)));
    }

    private GroundRect NodeArea(int i, int j) =>
        new(_lineX[i] - _widthX[i] * 0.5f, _lineZ[j] - _widthZ[j] * 0.5f, _lineX[i] + _widthX[i] * 0.5f, _lineZ[j] + _widthZ[j] * 0.5f);

    private Vector3 NodeCenter(int i, int j) => new(_lineX[i], ROAD_Y, _lineZ[j]);

    /// <summary>Half the size of intersection (i, j) along a heading.</summary>
    private float HalfExtent(int i, int j, Heading heading) => heading.IsEastWest() ? _widthX[i] * 0.5f : _widthZ[j] * 0.5f;

    /// <summary>Lanes per direction of the road that leaves (i, j) along a heading.</summary>
    private int LanesAlong(int i, int j, Heading heading) => heading.IsEastWest() ? _lanesZ[j] : _lanesX[i];

    private static (int I, int J) Step(int i, int j, Heading heading) => heading switch
    {
        Heading.East => (i + 1, j),
        Heading.South => (i, j + 1),
        Heading.West => (i - 1, j),
        _ => (i, j - 1),
    };

    private static bool InGrid(int i, int j) => i >= 0 && j >= 0 && i < LINE_COUNT && j < LINE_COUNT;

    private float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    private bool Chance(float probability) => _random.NextDouble() < probability;

    private Color Vary(Color c, float amount) =>
        new(Math.Clamp(c.R + Range(-amount, amount), 0f, 1f), Math.Clamp(c.G + Range(-amount, amount), 0f, 1f),
            Math.Clamp(c.B + Range(-amount, amount), 0f, 1f), c.A);

    private T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];
}
