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
    /// <summary>Fewest and most blocks from west to east; the seed picks between them.</summary>
    public const int MIN_COLUMNS = 9;
    public const int MAX_COLUMNS = 10;
    /// <summary>Fewest and most blocks from north to south.</summary>
    public const int MIN_ROWS = 6;
    public const int MAX_ROWS = 7;

    /// <summary>Side of a block from kerb to kerb, metres.</summary>
    public const float BLOCK_SIZE = 180f;

    public const float LANE_WIDTH = 3.5f;
    public const int MAIN_ROAD_LANES = 2;
    public const int SIDE_STREET_LANES = 1;
    /// <summary>Lanes each way of the expressway that rings the city.</summary>
    public const int EXPRESSWAY_LANES = 3;
    /// <summary>Fewest side streets between two avenues, and most.</summary>
    private const int MIN_AVENUE_GAP = 2;
    private const int MAX_AVENUE_GAP = 3;
    public const float SIDEWALK_WIDTH = 4f;
    public const float PROMENADE_WIDTH = 6f;
    public const float KERB_HEIGHT = 0.15f;
    public const float ROAD_Y = 0f;

    /// <summary>Share of a pitched building's height taken by its walls.</summary>
    public const float PITCHED_WALL_SHARE = 0.78f;

    /// <summary>Samples used to measure a curved lane's length.</summary>
    public const int LENGTH_SAMPLES = 64;

    /// <summary>How far the drivable ground reaches beyond the outer sidewalks.</summary>
    public const float OUTER_GROUND = 260f;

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

    private readonly Random _random;
    private readonly int _seed;
    // Blocks from west to east and from north to south; one more road line than blocks along each.
    private readonly int _columns;
    private readonly int _rows;
    private readonly float[] _lineX;
    private readonly float[] _lineZ;
    private readonly float[] _widthX;
    private readonly float[] _widthZ;
    private readonly int[] _lanesX;
    private readonly int[] _lanesZ;
    private readonly StreetKind[] _kindX;
    private readonly StreetKind[] _kindZ;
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
    private List<StreetPlan> _streets = [];
    private GroundRect _bounds;

    private CityGenerator(int seed)
    {
        _seed = seed;
        _random = new Random(seed);
        _columns = _random.Next(MIN_COLUMNS, MAX_COLUMNS + 1);
        _rows = _random.Next(MIN_ROWS, MAX_ROWS + 1);
        _lineX = new float[_columns + 1];
        _lineZ = new float[_rows + 1];
        _widthX = new float[_columns + 1];
        _widthZ = new float[_rows + 1];
        _lanesX = new int[_columns + 1];
        _lanesZ = new int[_rows + 1];
        _kindX = StreetKinds(_columns + 1);
        _kindZ = StreetKinds(_rows + 1);
    }

    private int LinesX => _columns + 1;
    private int LinesZ => _rows + 1;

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
        LayOutExpresswayBarriers(water);
        var starts = LayOutStarts(out var lookPoint);
        var robber = LayOutRobberLoop();
        var escort = LayOutEscortRoute(out var escortStart);
        var accidents = LayOutAccidentPoints(starts);
        var collectibles = LayOutCollectibles(bridge, water);
        StyleBlocks();
        var (props, signals) = LayOutProps();
        var signs = LayOutExpresswaySigns();
        return new CityLayout
        {
            Columns = _columns,
            Rows = _rows,
            Streets = _streets,
            ExpresswaySigns = signs,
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
        for (int i = 0; i < LinesX; i++)
        {
            _lanesX[i] = LanesOf(_kindX[i]);
            _widthX[i] = _lanesX[i] * 2 * LANE_WIDTH;
        }
        for (int j = 0; j < LinesZ; j++)
        {
            _lanesZ[j] = LanesOf(_kindZ[j]);
            _widthZ[j] = _lanesZ[j] * 2 * LANE_WIDTH;
        }
        PlaceLines(_lineX, _widthX);
        PlaceLines(_lineZ, _widthZ);

        for (int j = 0; j < LinesZ; j++)
        {
            for (int i = 0; i < LinesX; i++)
            {
                var area = NodeArea(i, j);
                _intersections.Add(new IntersectionPlan(_intersections.Count, i, j, area));
                _roadPolygons.Add(new ConvexPolygon(area.Corners(ROAD_Y)));
            }
        }
        var lines = new List<(StreetKind Kind, Vector3 From, Vector3 To, List<int> Segments, bool Riverside)>();
        for (int j = 0; j < LinesZ; j++)
        {
            var ids = new List<int>();
            for (int i = 0; i < _columns; i++)
                ids.Add(AddSegment(i, j, Heading.East, lines.Count));
            lines.Add((_kindZ[j], NodeCenter(0, j), NodeCenter(_columns, j), ids, j == _rows));
        }
        for (int i = 0; i < LinesX; i++)
        {
            var ids = new List<int>();
            for (int j = 0; j < _rows; j++)
                ids.Add(AddSegment(i, j, Heading.South, lines.Count));
            lines.Add((_kindX[i], NodeCenter(i, 0), NodeCenter(i, _rows), ids, false));
        }
        _streets = NameStreets(lines);

        var parks = PickParks();
        for (int r = 0; r < _rows; r++)
        {
            for (int c = 0; c < _columns; c++)
            {
                var kerb = new GroundRect(_lineX[c] + _widthX[c] * 0.5f, _lineZ[r] + _widthZ[r] * 0.5f,
                    _lineX[c + 1] - _widthX[c + 1] * 0.5f, _lineZ[r + 1] - _widthZ[r + 1] * 0.5f);
                var kind = parks.Contains((c, r)) ? BlockKind.Park : BlockKind.Buildings;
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
        float total = (centres.Length - 1) * BLOCK_SIZE + widths.Sum();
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

    private int AddSegment(int i, int j, Heading heading, int street)
    {
        var (ni, nj) = Step(i, j, heading);
        var from = NodeCenter(i, j) + heading.Vector() * HalfExtent(i, j, heading);
        var to = NodeCenter(ni, nj) - heading.Vector() * HalfExtent(ni, nj, heading);
        int lanes = LanesAlong(i, j, heading);
        float width = lanes * 2 * LANE_WIDTH;
        int id = _segments.Count;
        _segments.Add(new RoadSegment(id, from, to, lanes, width, lanes >= MAIN_ROAD_LANES, street));
        var side = heading.Right() * (width * 0.5f);
        var min = Vector3.Min(from - side, to + side);
        var max = Vector3.Max(from - side, to + side);
        _roadPolygons.Add(new ConvexPolygon(new GroundRect(min.X, min.Z, max.X, max.Z).Corners(ROAD_Y)));
        return id;
    }

    private static int LanesOf(StreetKind kind) => kind switch
    {
        StreetKind.Expressway => EXPRESSWAY_LANES,
        StreetKind.Avenue => MAIN_ROAD_LANES,
        _ => SIDE_STREET_LANES,
    };

    /// <summary>The outer lines are the expressway; inside, an avenue every few side streets, from the seed.</summary>
    private StreetKind[] StreetKinds(int lines)
    {
        var kinds = new StreetKind[lines];
        kinds[0] = kinds[^1] = StreetKind.Expressway;
        for (int i = _random.Next(MIN_AVENUE_GAP, MAX_AVENUE_GAP + 1); i < lines - 2; i += _random.Next(MIN_AVENUE_GAP, MAX_AVENUE_GAP + 1) + 1)
            kinds[i] = StreetKind.Avenue;
        return kinds;
    }

    /// <summary>Parks: one in each quarter of the city away from its middle, and one more on a seed's whim.</summary>
    private HashSet<(int Column, int Row)> PickParks()
    {
        var parks = new HashSet<(int, int)>();
        int halfC = _columns / 2, halfR = _rows / 2;
        foreach (var (c0, r0) in new[] { (0, 0), (halfC, 0), (0, halfR), (halfC, halfR) })
        {
            int c = c0 + 1 + _random.Next(Math.Max(1, halfC - 2));
            int r = r0 + _random.Next(Math.Max(1, halfR - 1));
            if (r >= _rows - 1)
                r = _rows - 2;
            parks.Add((c, r));
        }
        return parks;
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

    private bool InGrid(int i, int j) => i >= 0 && j >= 0 && i < LinesX && j < LinesZ;

    private float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    private bool Chance(float probability) => _random.NextDouble() < probability;

    private Color Vary(Color c, float amount) =>
        new(Math.Clamp(c.R + Range(-amount, amount), 0f, 1f), Math.Clamp(c.G + Range(-amount, amount), 0f, 1f),
            Math.Clamp(c.B + Range(-amount, amount), 0f, 1f), c.A);

    private T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];
}
