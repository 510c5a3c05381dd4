using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>An axis-aligned rectangle on the ground plane (X east, Z south), in metres.</summary>
public readonly record struct GroundRect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public Vector3 Center(float y = 0f) => new((MinX + MaxX) * 0.5f, y, (MinZ + MaxZ) * 0.5f);

    /// <summary>Inside, or on the edge, with the rectangle grown by <paramref name="margin"/> on every side.</summary>
    public bool Contains(Vector3 p, float margin = 0f) =>
        p.X >= MinX - margin && p.X <= MaxX + margin && p.Z >= MinZ - margin && p.Z <= MaxZ + margin;

    /// <summary>True when the two rectangles share area (touching edges do not count).</summary>
    public bool Overlaps(GroundRect o) => MinX < o.MaxX && o.MinX < MaxX && MinZ < o.MaxZ && o.MinZ < MaxZ;

    public GroundRect Grow(float by) => new(MinX - by, MinZ - by, MaxX + by, MaxZ + by);

    /// <summary>Corners counter-clockwise seen from above (their faces point up), at height <paramref name="y"/>.</summary>
    public Vector3[] Corners(float y) =>
        [new(MinX, y, MinZ), new(MinX, y, MaxZ), new(MaxX, y, MaxZ), new(MaxX, y, MinZ)];
}

/// <summary>What stands on a block.</summary>
public enum BlockKind
{
    Buildings,
    Park,
    /// <summary>A paved square with a fountain, rows of trees and the clock tower.</summary>
    Plaza,
    /// <summary>An open car park with marked bays.</summary>
    CarPark,
}

/// <summary>The kind of buildings on a block of buildings.</summary>
public enum BlockStyle
{
    /// <summary>Blocks of flats and shops of four to ten floors round a courtyard.</summary>
    MidRise,
    /// <summary>Glass towers downtown.</summary>
    Towers,
    /// <summary>Detached houses with front and back gardens.</summary>
    Houses,
    /// <summary>Sheds and yards of the harbour along the river.</summary>
    Industrial,
}

/// <summary>
/// One city block between four roads: its kerb outline, the area inside its sidewalks and, behind its buildings,
/// the courtyard (the gardens, on a block of houses).
/// </summary>
public sealed record CityBlock(int Column, int Row, GroundRect Kerb, GroundRect Interior, BlockKind Kind, GroundRect? Courtyard = null,
    BlockStyle Style = BlockStyle.MidRise);

/// <summary>The shape of a building's top.</summary>
public enum RoofKind
{
    /// <summary>Flat with a parapet and rooftop boxes.</summary>
    Flat,
    /// <summary>A gable roof along the longer side.</summary>
    Pitched,
    /// <summary>A tower with a narrower crown on top.</summary>
    Tower,
}

/// <summary>
/// One building: footprint, height, floors, roof and colours; <paramref name="Detail"/> varies its windows, shops and
/// roof boxes; <paramref name="Street"/> is the unit direction its front faces (zero: every side is a front).
/// </summary>
public sealed record BuildingPlan(int Id, GroundRect Footprint, float BaseY, float Height, int Floors, RoofKind Roof,
    Color Facade, Color Glass, Color RoofColor, int Detail, Vector3 Street = default)
{
    /// <summary>Height of the walls; a pitched roof rises above it.</summary>
    public float WallHeight => Roof == RoofKind.Pitched ? Height * CityGenerator.PITCHED_WALL_SHARE : Height;
}

/// <summary>The crown shape of a tree.</summary>
public enum TreeKind
{
    Broadleaf,
    Conifer,
}

/// <summary>One tree standing on <paramref name="Position"/>.</summary>
public sealed record TreePlan(Vector3 Position, float Height, float CrownRadius, TreeKind Kind, Color Crown, Color Trunk, int Detail);

/// <summary>One rock: its hull points relative to <paramref name="Position"/> (the point on the ground under it).</summary>
public sealed record RockPlan(Vector3 Position, Vector3[] Points, Color Color);

/// <summary>A street light on a sidewalk; the arm reaches over the road along <paramref name="ArmDirection"/>.</summary>
public sealed record StreetLightPlan(Vector3 Position, Vector3 ArmDirection);

/// <summary>A small thing that stands on a sidewalk.</summary>
public enum PropKind
{
    Bench,
    Bin,
    Hydrant,
    BusStop,
    StreetSign,
}

/// <summary>A prop standing on <paramref name="Position"/> (a ground point), its front towards <paramref name="Facing"/>.</summary>
public sealed record PropPlan(PropKind Kind, Vector3 Position, Vector3 Facing)
{
    /// <summary>Half the width of what the prop covers on the ground, metres (a bus shelter is the widest).</summary>
    public float Radius => RadiusOf(Kind);

    public static float RadiusOf(PropKind kind) => kind switch
    {
        PropKind.BusStop => 2.1f,
        PropKind.Bench => 0.95f,
        PropKind.Bin or PropKind.Hydrant => 0.3f,
        _ => 0.15f,
    };
}

/// <summary>
/// A traffic light on the corner at the right of traffic arriving at crossing <paramref name="IntersectionId"/>:
/// the pole at <paramref name="Position"/>, its lamps facing <paramref name="Facing"/> (towards the arriving cars),
/// an arm reaching <paramref name="ArmReach"/> metres over their lanes. Lights of east-west traffic share a phase,
/// north-south ones the other.
/// </summary>
public sealed record TrafficLightPlan(int IntersectionId, Vector3 Position, Vector3 Facing, bool EastWest, float ArmReach);

/// <summary>What a barrier is made of.</summary>
public enum BarrierKind
{
    /// <summary>A steel rail on posts.</summary>
    GuardRail,
    /// <summary>A low concrete wall down the middle of the expressway.</summary>
    Median,
}

/// <summary>A straight run of barrier from <paramref name="From"/> to <paramref name="To"/> (ground points).</summary>
public sealed record BarrierPlan(Vector3 From, Vector3 To, BarrierKind Kind = BarrierKind.GuardRail);

/// <summary>
/// A sign by the expressway before a junction: its posts at <paramref name="Position"/>, its face towards the arriving
/// traffic (<paramref name="Facing"/>), naming the street that the junction leads into.
/// </summary>
public sealed record ExpresswaySignPlan(Vector3 Position, Vector3 Facing, string Exit, float Width);

/// <summary>A jump ramp: a wedge rising from its foot along <paramref name="Direction"/> to <paramref name="Height"/> at its lip.</summary>
public sealed record RampPlan(Vector3 Foot, Vector3 Direction, float Length, float Width, float Height)
{
    /// <summary>Centre of the lip, on top of the ramp.</summary>
    public Vector3 Lip => Foot + Direction * Length + new Vector3(0f, Height, 0f);

    /// <summary>The wedge's six corners: foot left/right, lip top left/right, lip bottom left/right.</summary>
    public Vector3[] Corners()
    {
        var right = Vector3.Cross(Direction, Vector3.UnitY) * (Width * 0.5f);
        var end = Foot + Direction * Length;
        var up = new Vector3(0f, Height, 0f);
        return [Foot - right, Foot + right, end - right + up, end + right + up, end - right, end + right];
    }
}

/// <summary>A footbridge across a road: a deck between two stair towers.</summary>
public sealed record BridgePlan(Vector3 From, Vector3 To, float Width, float DeckHeight, float DeckThickness, float TowerSize);

/// <summary>The river along the city's south side; falling in is caught by the trigger volume.</summary>
public sealed record WaterPlan(GroundRect Area, float SurfaceY, float BedY, float TriggerTopY, float EdgeZ, float GapMinX, float GapMaxX);

/// <summary>
/// A straight road between two intersections, from one intersection's edge to the next one's; <paramref name="StreetId"/>
/// is the <see cref="StreetPlan"/> it belongs to.
/// </summary>
public sealed record RoadSegment(int Id, Vector3 From, Vector3 To, int LanesPerDirection, float Width, bool IsMain, int StreetId = -1)
{
    public Vector3 Direction => Vector3.Normalize(To - From);
    public float Length => Vector3.Distance(From, To);
}

/// <summary>How big a street is.</summary>
public enum StreetKind
{
    /// <summary>One lane each way.</summary>
    Street,
    /// <summary>Two lanes each way, traffic lights at its crossings.</summary>
    Avenue,
    /// <summary>The ring road: three lanes each way, a barrier down the middle, no traffic lights.</summary>
    Expressway,
}

/// <summary>
/// A named street: one straight line of the grid from end to end (centre line <paramref name="From"/> to
/// <paramref name="To"/>), made of the road segments <paramref name="SegmentIds"/> in order.
/// </summary>
public sealed record StreetPlan(int Id, string Name, StreetKind Kind, Vector3 From, Vector3 To, IReadOnlyList<int> SegmentIds)
{
    public Vector3 Direction => Vector3.Normalize(To - From);
    public float Length => Vector3.Distance(From, To);
}

/// <summary>Where two roads cross (or a road bends at the city's edge).</summary>
public sealed record IntersectionPlan(int Id, int Column, int Row, GroundRect Area);

/// <summary>A convex polygon of the road surface, corners counter-clockwise seen from above.</summary>
public sealed record ConvexPolygon(Vector3[] Corners)
{
    /// <summary>True when the ground position of <paramref name="p"/> is inside or on the edge.</summary>
    public bool Contains(Vector3 p, float tolerance = 0.01f)
    {
        for (int i = 0; i < Corners.Length; i++)
        {
            var a = Corners[i];
            var b = Corners[(i + 1) % Corners.Length];
            // Left of every edge, seen from above, means inside a counter-clockwise polygon.
            float cross = (b.Z - a.Z) * (p.X - a.X) - (b.X - a.X) * (p.Z - a.Z);
            float edge = MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
            if (cross < -tolerance * edge)
                return false;
        }
        return true;
    }
}

/// <summary>A named place with a heading (degrees; positive turns left, 0 faces -Z).</summary>
public sealed record ScenePoint(Vector3 Position, float Heading)
{
    public Vector3 Forward => Vector3.Transform(MathUtil.Forward, Rotation);
    public Quaternion Rotation => MathUtil.FromEulerDegrees(new Vector3(0f, Heading, 0f));

    public static ScenePoint Facing(Vector3 position, Vector3 direction) => new(position, MathUtil.YawDegrees(direction));
}

/// <summary>A player start: where the car is put and the point it then faces.</summary>
public sealed record StartPoint(Vector3 Position, Vector3 LookAt)
{
    public Vector3 Forward => Vector3.Normalize(MathUtil.Flat(LookAt - Position));
}

/// <summary>A hidden collectible; <paramref name="Place"/> says where it hides.</summary>
public sealed record CollectiblePlan(int Id, Vector3 Position, string Place);

/// <summary>One lane of the traffic network as plain data (the builder makes its scene objects).</summary>
/// <param name="Start">World start point.</param>
/// <param name="Controls">None (straight), one (quadratic) or two (cubic) control points.</param>
/// <param name="End">World end point.</param>
/// <param name="Joints">The lanes that continue from the end.</param>
public sealed record LanePlan(int RoadId, int LaneId, Vector3 Start, Vector3[] Controls, Vector3 End, JointLaneData[] Joints,
    bool IsIntersection, bool WaitForClearIntersection, bool DontWaitForThisLane)
{
    /// <summary>Point at t along the curve (0..1).</summary>
    public Vector3 PointAt(float t) => Controls.Length switch
    {
        >= 2 => Bezier.GetPoint(Start, Controls[0], Controls[1], End, t),
        1 => Bezier.GetPoint(Start, Controls[0], End, t),
        _ => Vector3.Lerp(Start, End, Math.Clamp(t, 0f, 1f)),
    };

    /// <summary>Unit direction of travel at t.</summary>
    public Vector3 DirectionAt(float t)
    {
        var d = Controls.Length switch
        {
            >= 2 => Bezier.GetFirstDerivative(Start, Controls[0], Controls[1], End, t),
            1 => Bezier.GetFirstDerivative(Start, Controls[0], End, t),
            _ => End - Start,
        };
        return d.LengthSquared() < 1e-12f ? Vector3.Normalize(End - Start) : Vector3.Normalize(d);
    }

    /// <summary>Arc length in metres, measured finely (the traffic reads it as the lane's cached length).</summary>
    public float ArcLength()
    {
        if (Controls.Length == 0)
            return Vector3.Distance(Start, End);
        float length = 0f;
        var previous = Start;
        for (int i = 1; i <= CityGenerator.LENGTH_SAMPLES; i++)
        {
            var next = PointAt(i / (float)CityGenerator.LENGTH_SAMPLES);
            length += Vector3.Distance(previous, next);
            previous = next;
        }
        return length;
    }
}

/// <summary>One road of the traffic network: a straight road (both directions) or one approach of an intersection.</summary>
public sealed record RoadPlan(int RoadId, string Name, int IntersectionId, LanePlan[] Lanes)
{
    /// <summary>Intersection number of an ordinary road.</summary>
    public const int NO_INTERSECTION = -1;
}

/// <summary>
/// Everything the city generator lays out, as plain data: the street grid, the lane network, what stands
/// on the blocks, the water, and the points the game needs (starts, routes, accidents, collectibles).
/// </summary>
public sealed class CityLayout
{
    /// <summary>The seed the city was made from.</summary>
    public required int Seed { get; init; }

    /// <summary>Blocks from west to east, and from north to south.</summary>
    public int Columns { get; init; }
    public int Rows { get; init; }

    /// <summary>Signs by the expressway naming the next junction.</summary>
    public IReadOnlyList<ExpresswaySignPlan> ExpresswaySigns { get; init; } = [];

    /// <summary>Everything inside the outer sidewalks.</summary>
    public required GroundRect Bounds { get; init; }

    /// <summary>Height of the road surface; sidewalks and ground stand a kerb higher.</summary>
    public float RoadY => CityGenerator.ROAD_Y;

    public required IReadOnlyList<CityBlock> Blocks { get; init; }
    public required IReadOnlyList<RoadSegment> Segments { get; init; }
    public required IReadOnlyList<IntersectionPlan> Intersections { get; init; }

    /// <summary>The road surface as convex polygons (segments and intersections share their edges), for a navigation mesh.</summary>
    public required IReadOnlyList<ConvexPolygon> RoadPolygons { get; init; }

    /// <summary>Sidewalk strips (kerb height), around every block and outside the outer roads.</summary>
    public required IReadOnlyList<GroundRect> Sidewalks { get; init; }

    /// <summary>Ground outside the city (kerb height), down to the river bed at its water side.</summary>
    public required IReadOnlyList<GroundRect> OuterGround { get; init; }

    public required IReadOnlyList<BuildingPlan> Buildings { get; init; }
    public required IReadOnlyList<TreePlan> Trees { get; init; }
    public required IReadOnlyList<RockPlan> Rocks { get; init; }
    public required IReadOnlyList<StreetLightPlan> StreetLights { get; init; }

    /// <summary>Benches, bins, hydrants, bus stops and street signs on the sidewalks.</summary>
    public IReadOnlyList<PropPlan> Props { get; init; } = [];

    /// <summary>Traffic lights at the main crossings, one on each arriving road's right-hand corner.</summary>
    public IReadOnlyList<TrafficLightPlan> TrafficLights { get; init; } = [];
    public required IReadOnlyList<BarrierPlan> Barriers { get; init; }
    public required IReadOnlyList<RampPlan> Ramps { get; init; }
    public required BridgePlan Bridge { get; init; }
    public required WaterPlan Water { get; init; }

    /// <summary>The traffic network: roads with their lanes; a road's index is its ID.</summary>
    public required IReadOnlyList<RoadPlan> Roads { get; init; }

    /// <summary>Player start and respawn points, on a right-hand lane, each facing <see cref="LookPoint"/>.</summary>
    public required IReadOnlyList<StartPoint> StartPoints { get; init; }

    /// <summary>The point the player's car faces after a start or respawn.</summary>
    public required Vector3 LookPoint { get; init; }

    /// <summary>Where the player's car is put when an escort starts (behind the president's car).</summary>
    public required ScenePoint EscortStartPoint { get; init; }

    /// <summary>The robber's closed waypoint loop along the right-hand lanes.</summary>
    public required IReadOnlyList<Vector3> RobberWaypoints { get; init; }

    /// <summary>The escort route in driving order; the president starts at the first point.</summary>
    public required IReadOnlyList<Vector3> EscortRoute { get; init; }

    /// <summary>The end of the escort route.</summary>
    public Vector3 EscortEndPoint => EscortRoute[^1];

    /// <summary>Places on roads where an accident can be set up, facing along their lane.</summary>
    public required IReadOnlyList<ScenePoint> AccidentPoints { get; init; }

    /// <summary>The ten hidden collectibles, IDs 0..9.</summary>
    public required IReadOnlyList<CollectiblePlan> Collectibles { get; init; }

    /// <summary>The named streets, one per line of the grid; a street's index is its ID.</summary>
    public IReadOnlyList<StreetPlan> Streets { get; init; } = [];

    /// <summary>The street a road segment belongs to.</summary>
    public StreetPlan StreetOf(RoadSegment segment) => Streets[segment.StreetId];

    /// <summary>
    /// The street at a ground position: the one whose centre line is nearest, when that is within
    /// <paramref name="within"/> metres of it (or the point lies on its road); null away from the streets.
    /// </summary>
    public StreetPlan? StreetAt(Vector3 p, float within = 12f)
    {
        StreetPlan? best = null;
        float bestDistance = within;
        foreach (var street in Streets)
        {
            float d = DistanceToLine(p, street.From, street.To);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = street;
            }
        }
        return best;
    }

    private static float DistanceToLine(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(ap, ab * t);
    }

    /// <summary>The lane with road ID and lane ID, or null.</summary>
    public LanePlan? Lane(int roadId, int laneId) =>
        (uint)roadId < (uint)Roads.Count && (uint)laneId < (uint)Roads[roadId].Lanes.Length ? Roads[roadId].Lanes[laneId] : null;

    public IEnumerable<LanePlan> AllLanes => Roads.SelectMany(r => r.Lanes);

    /// <summary>True when the ground position lies on the road surface.</summary>
    public bool IsOnRoad(Vector3 p) => RoadPolygons.Any(poly => poly.Contains(p));
}
