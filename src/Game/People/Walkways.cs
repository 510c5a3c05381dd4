using System.Numerics;
using PatrolCity.World;

namespace PatrolCity.People;

/// <summary>What a walkway is: a stretch of pavement, or a crosswalk over a road.</summary>
public enum WalkwayKind
{
    Pavement,
    Crossing,
}

/// <summary>
/// A corner of the pavement at a crossing: the kerb's corner, and the diagonal (each axis ±1) that leads from
/// it into the pavement, so a person keeping <c>inset</c> metres off the kerb turns at <see cref="At"/>.
/// </summary>
public sealed class WalkCorner(int id, Vector3 kerb, Vector3 outward)
{
    public int Id { get; } = id;
    public Vector3 Kerb { get; } = kerb;
    public Vector3 Outward { get; } = outward;
    /// <summary>The walkways that meet here.</summary>
    public List<int> Walkways { get; } = [];

    public Vector3 At(float inset) => Kerb + Outward * inset;
}

/// <summary>Something standing on a pavement, as a rectangle in the walkway's own measures (metres along it and off its kerb).</summary>
public readonly record struct WalkObstacle(float AlongMin, float AlongMax, float InsetMin, float InsetMax);

/// <summary>A place where a person stops for a while: a seat of a bench or a shelter, or a spot to stand at a bus stop.</summary>
public sealed class WalkSpot(Vector3 position, Vector3 facing, bool seated, bool busStop)
{
    public Vector3 Position { get; } = position;
    public Vector3 Facing { get; } = facing;
    public bool Seated { get; } = seated;
    public bool BusStop { get; } = busStop;
    /// <summary>The person there now, or -1.</summary>
    public int TakenBy { get; set; } = -1;
}

/// <summary>
/// One walkway between two corners. A pavement runs straight along a kerb (<see cref="Along"/> from corner
/// <see cref="From"/> to <see cref="To"/>, <see cref="Out"/> from the road into the pavement). A crossing goes over
/// the road that leaves crossing <see cref="IntersectionId"/> along <see cref="RoadDirection"/>, on its zebra.
/// </summary>
public sealed class Walkway
{
    public required int Id { get; init; }
    public required WalkwayKind Kind { get; init; }
    public required int From { get; init; }
    public required int To { get; init; }
    /// <summary>Pavement: the kerb's corner at <see cref="From"/>, the unit direction to <see cref="To"/>, and into the pavement.</summary>
    public Vector3 KerbStart { get; init; }
    public Vector3 Along { get; init; }
    public Vector3 Out { get; init; }
    public float Length { get; init; }
    /// <summary>Pavement: what stands on it, by where it starts along the kerb.</summary>
    public List<WalkObstacle> Obstacles { get; } = [];
    /// <summary>Pavement: seats and standing spots beside it.</summary>
    public List<WalkSpot> Spots { get; } = [];

    /// <summary>Crossing: the crossing it belongs to, the middle of the road's end there and the road's direction away from it.</summary>
    public int IntersectionId { get; init; } = -1;
    public Vector3 RoadEnd { get; init; }
    public Vector3 RoadDirection { get; init; }
    public float RoadWidth { get; init; }
    /// <summary>Crossing: the crossing has traffic lights; <see cref="TrafficEastWest"/> says which phase the road's own traffic runs on.</summary>
    public bool Signalled { get; init; }
    public bool TrafficEastWest { get; init; }

    /// <summary>Where on the kerb of corner <paramref name="corner"/>'s side a person waits to cross, <paramref name="along"/> metres from the crossing and <paramref name="inset"/> off the kerb.</summary>
    public Vector3 KerbPoint(WalkCorner corner, float along, float inset)
    {
        var side = Vector3.Normalize(Flat(corner.Kerb - RoadEnd));
        var p = RoadEnd + RoadDirection * along + side * (RoadWidth * 0.5f + inset);
        return p with { Y = corner.Kerb.Y };
    }

    /// <summary>Metres off the middle of the crossed road, measured across it.</summary>
    public float OffCentre(Vector3 p) => MathF.Abs(Vector3.Dot(Flat(p - RoadEnd), Vector3.Cross(RoadDirection, Vector3.UnitY)));

    public int Other(int corner) => corner == From ? To : From;

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>
/// The city's pavements as a graph for the people: a corner at each kerb corner of every crossing, pavements
/// along each side of every road (and round a crossing's sides where no road leaves), and a crosswalk over
/// each road's end. Made from the layout alone, so it follows whatever streets the city has.
/// </summary>
public sealed class Walkways
{
    /// <summary>Where the zebra of a road end lies, metres from the crossing: its stripes run from 1 m to 4 m.</summary>
    public const float ZEBRA_NEAR = 1.4f;
    public const float ZEBRA_FAR = 3.0f;
    /// <summary>How wide a pavement a walker keeps to, metres off the kerb (the pavement is <see cref="CityGenerator.SIDEWALK_WIDTH"/> wide).</summary>
    public const float MIN_INSET = 0.3f;
    public const float MAX_INSET = 3.75f;
    /// <summary>Half the width of a person, metres, kept clear of what stands on the pavement.</summary>
    public const float BODY_RADIUS = 0.28f;

    private const float MATCH_DISTANCE = 0.6f;
    private const float PAVEMENT_CELL = 40f;
    private const float TREE_HALF = 0.25f;
    private const float POLE_HALF = 0.18f;

    private readonly List<WalkCorner> _corners = [];
    private readonly List<Walkway> _walkways = [];
    private readonly Dictionary<(int X, int Z), List<GroundRect>> _pavementCells;

    public Walkways(CityLayout layout)
    {
        Layout = layout;
        _pavementCells = ByCell(layout.Sidewalks);
        PavementY = layout.RoadY + CityGenerator.KERB_HEIGHT;
        Build(layout);
    }

    public CityLayout Layout { get; }
    public float PavementY { get; }
    public IReadOnlyList<WalkCorner> Corners => _corners;
    public IReadOnlyList<Walkway> All => _walkways;

    /// <summary>Whether the ground point lies on a pavement (not on the road, not inside a block).</summary>
    public bool OnPavement(Vector3 p)
    {
        if (!_pavementCells.TryGetValue(CellOf(p.X, p.Z), out var rects))
            return false;
        foreach (var r in rects)
        {
            if (r.Contains(p))
                return true;
        }
        return false;
    }

    private static (int X, int Z) CellOf(float x, float z) => ((int)MathF.Floor(x / PAVEMENT_CELL), (int)MathF.Floor(z / PAVEMENT_CELL));

    /// <summary>The pavements by squares of the city, so that a look at one point reads only the few round it.</summary>
    private static Dictionary<(int X, int Z), List<GroundRect>> ByCell(IEnumerable<GroundRect> pavements)
    {
        var cells = new Dictionary<(int X, int Z), List<GroundRect>>();
        foreach (var r in pavements)
        {
            var (x0, z0) = CellOf(r.MinX, r.MinZ);
            var (x1, z1) = CellOf(r.MaxX, r.MaxZ);
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (!cells.TryGetValue((x, z), out var list))
                        cells[(x, z)] = list = [];
                    list.Add(r);
                }
            }
        }
        return cells;
    }

    private void Build(CityLayout layout)
    {
        var signalled = layout.TrafficLights.Select(t => t.IntersectionId).ToHashSet();
        // corners[intersection] = NW, NE, SE, SW.
        var corners = new Dictionary<int, int[]>();
        foreach (var crossing in layout.Intersections)
        {
            var a = crossing.Area;
            var ids = new int[4];
            Vector3[] kerbs = [new(a.MinX, PavementY, a.MinZ), new(a.MaxX, PavementY, a.MinZ), new(a.MaxX, PavementY, a.MaxZ), new(a.MinX, PavementY, a.MaxZ)];
            for (int k = 0; k < 4; k++)
            {
                var outward = new Vector3(k is 1 or 2 ? 1f : -1f, 0f, k >= 2 ? 1f : -1f);
                var corner = new WalkCorner(_corners.Count, kerbs[k], outward);
                // A corner that no pavement reaches (the city's edge of a changed layout) is left out.
                ids[k] = OnPavement(corner.At(1.5f)) ? corner.Id : -1;
                if (ids[k] >= 0)
                    _corners.Add(corner);
            }
            corners[crossing.Id] = ids;
        }

        var used = new HashSet<(int, int)>();
        foreach (var segment in layout.Segments)
        {
            var start = FindCrossing(layout, segment.From);
            var end = FindCrossing(layout, segment.To);
            if (start is null || end is null)
                continue;
            var dir = segment.Direction;
            var right = Vector3.Cross(dir, Vector3.UnitY);
            foreach (float side in new[] { 1f, -1f })
            {
                var offset = right * (side * segment.Width * 0.5f);
                int a = CornerAt(corners[start.Id], segment.From + offset);
                int b = CornerAt(corners[end.Id], segment.To + offset);
                if (a < 0 || b < 0)
                    continue;
                AddPavement(a, b, right * side);
                used.Add((start.Id, SideOf(start, dir)));
                used.Add((end.Id, SideOf(end, -dir)));
            }
            AddCrossing(corners[start.Id], start, segment, segment.From, dir, signalled.Contains(start.Id));
            AddCrossing(corners[end.Id], end, segment, segment.To, -dir, signalled.Contains(end.Id));
        }

        // Round the sides of a crossing where no road leaves (the city's edge): the pavement goes on past it.
        foreach (var crossing in layout.Intersections)
        {
            var ids = corners[crossing.Id];
            for (int s = 0; s < 4; s++)
            {
                if (used.Contains((crossing.Id, s)))
                    continue;
                int a = ids[s], b = ids[(s + 1) % 4];
                if (a < 0 || b < 0)
                    continue;
                var along = Vector3.Normalize(_corners[b].Kerb - _corners[a].Kerb);
                var outward = Vector3.Cross(along, Vector3.UnitY) * -1f;
                if (!OnPavement(Vector3.Lerp(_corners[a].Kerb, _corners[b].Kerb, 0.5f) + outward * 1.5f))
                    continue;
                AddPavement(a, b, outward);
            }
        }
        PlaceObstaclesAndSpots(layout);
    }

    /// <summary>The side of <paramref name="crossing"/> a road leaves along <paramref name="dir"/>: 0 north, 1 east, 2 south, 3 west (the corner order's sides).</summary>
    private static int SideOf(IntersectionPlan crossing, Vector3 dir) =>
        MathF.Abs(dir.X) > MathF.Abs(dir.Z) ? (dir.X > 0f ? 1 : 3) : (dir.Z > 0f ? 2 : 0);

    private static IntersectionPlan? FindCrossing(CityLayout layout, Vector3 p)
    {
        foreach (var i in layout.Intersections)
        {
            if (i.Area.Contains(p, MATCH_DISTANCE))
                return i;
        }
        return null;
    }

    private int CornerAt(int[] ids, Vector3 p)
    {
        foreach (int id in ids)
        {
            if (id >= 0 && Vector3.Distance(Walkway.Flat(_corners[id].Kerb), Walkway.Flat(p)) < MATCH_DISTANCE)
                return id;
        }
        return -1;
    }

    private void AddPavement(int a, int b, Vector3 outward)
    {
        var from = _corners[a].Kerb;
        var to = _corners[b].Kerb;
        var w = new Walkway
        {
            Id = _walkways.Count,
            Kind = WalkwayKind.Pavement,
            From = a,
            To = b,
            KerbStart = from,
            Along = Vector3.Normalize(Walkway.Flat(to - from)),
            Out = Vector3.Normalize(outward),
            Length = Vector3.Distance(from, to),
        };
        Link(w);
    }

    private void AddCrossing(int[] ids, IntersectionPlan crossing, RoadSegment segment, Vector3 end, Vector3 dir, bool signalled)
    {
        var right = Vector3.Cross(dir, Vector3.UnitY) * (segment.Width * 0.5f);
        int a = CornerAt(ids, end + right);
        int b = CornerAt(ids, end - right);
        if (a < 0 || b < 0)
            return;
        var w = new Walkway
        {
            Id = _walkways.Count,
            Kind = WalkwayKind.Crossing,
            From = a,
            To = b,
            Length = segment.Width,
            IntersectionId = crossing.Id,
            RoadEnd = end with { Y = Layout.RoadY },
            RoadDirection = dir,
            RoadWidth = segment.Width,
            Signalled = signalled,
            TrafficEastWest = MathF.Abs(dir.X) > MathF.Abs(dir.Z),
        };
        Link(w);
    }

    private void Link(Walkway w)
    {
        _walkways.Add(w);
        _corners[w.From].Walkways.Add(w.Id);
        _corners[w.To].Walkways.Add(w.Id);
    }

    private void PlaceObstaclesAndSpots(CityLayout layout)
    {
        var pavements = _walkways.Where(w => w.Kind == WalkwayKind.Pavement).ToList();
        Walkway? Owner(Vector3 p, out float along, out float inset)
        {
            foreach (var w in pavements)
            {
                var d = Walkway.Flat(p - w.KerbStart);
                along = Vector3.Dot(d, w.Along);
                inset = Vector3.Dot(d, w.Out);
                if (along >= -CityGenerator.SIDEWALK_WIDTH && along <= w.Length + CityGenerator.SIDEWALK_WIDTH && inset >= -0.2f && inset <= CityGenerator.SIDEWALK_WIDTH + 0.2f)
                    return w;
            }
            along = inset = 0f;
            return null;
        }
        void Block(Vector3 p, float halfAlong, float halfAcross)
        {
            if (Owner(p, out float a, out float i) is { } w)
                w.Obstacles.Add(new WalkObstacle(a - halfAlong, a + halfAlong, i - halfAcross, i + halfAcross));
        }

        foreach (var t in layout.Trees)
            Block(t.Position, TREE_HALF, TREE_HALF);
        foreach (var l in layout.StreetLights)
            Block(l.Position, POLE_HALF, POLE_HALF);
        foreach (var t in layout.TrafficLights)
            Block(t.Position, POLE_HALF, POLE_HALF);
        foreach (var p in layout.Props)
        {
            if (Owner(p.Position, out float a, out float i) is not { } w)
                continue;
            var facing = Vector3.Normalize(Walkway.Flat(p.Facing));
            // A prop turned along the kerb is long along it; one turned across is long across it.
            bool alongKerb = MathF.Abs(Vector3.Dot(facing, w.Out)) > 0.7f;
            switch (p.Kind)
            {
                case PropKind.BusStop:
                    // The shelter's back wall is away from the road, its open front towards it.
                    w.Obstacles.Add(new WalkObstacle(a - 2.0f, a + 2.0f, i - 0.7f, i + 0.75f));
                    foreach (float x in new[] { -0.75f, 0.05f, 0.85f })
                        w.Spots.Add(new WalkSpot(p.Position - facing * 0.35f + w.Along * x, facing, seated: true, busStop: true));
                    foreach (float x in new[] { -1.5f, 0.3f, 1.6f, 2.4f })
                        w.Spots.Add(new WalkSpot(p.Position + facing * (x > 2f ? 1.5f : 1.05f) + w.Along * x, facing, seated: false, busStop: true));
                    break;
                case PropKind.Bench:
                    w.Obstacles.Add(alongKerb ? new WalkObstacle(a - 0.95f, a + 0.95f, i - 0.3f, i + 0.3f) : new WalkObstacle(a - 0.3f, a + 0.3f, i - 0.95f, i + 0.95f));
                    foreach (float x in new[] { -0.45f, 0.45f })
                        w.Spots.Add(new WalkSpot(p.Position + facing * 0.05f + Vector3.Cross(facing, Vector3.UnitY) * x, facing, seated: true, busStop: false));
                    break;
                default:
                    w.Obstacles.Add(new WalkObstacle(a - p.Radius, a + p.Radius, i - p.Radius, i + p.Radius));
                    break;
            }
        }
        foreach (var w in pavements)
            w.Obstacles.Sort((x, y) => x.AlongMin.CompareTo(y.AlongMin));
    }
}
