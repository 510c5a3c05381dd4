using System.Numerics;

namespace PatrolCity.World;

public sealed partial class CityGenerator
{
    private const float ROUTE_SPACING = 24f;
    /// <summary>Share of a segment, from its start, over which a route keeps its entry lane before moving over.</summary>
    private const float LANE_CHANGE_FROM = 0.3f;
    private const float LANE_CHANGE_TO = 0.7f;
    private const float ESCORT_FIRST_POINT = 34f;
    private const float ESCORT_PLAYER_BEHIND = 17f;
    private const float ESCORT_STOP_SHORT = 10f;
    private const int ACCIDENT_POINT_COUNT = 18;
    /// <summary>How far the shared look point lies beyond the last start point.</summary>
    private const float LOOK_AHEAD = 170f;
    /// <summary>Metres a collectible floats over the ground.</summary>
    public const float COLLECTIBLE_HEIGHT = 1f;
    private const float COLLECTIBLE_CLEARANCE = 4.5f;
    /// <summary>
    /// Kept by hand in step with the list in LayOutCollectibles, whose ids run from 0 to 9.
    /// </summary>
    public const int COLLECTIBLE_COUNT = 10;

    // The robber drives this closed loop of intersections, clockwise, around six blocks (moved to the middle of the city).
    private static readonly (int I, int J)[] RobberLoop = [(0, 0), (3, 0), (3, 2), (2, 2), (2, 3), (0, 3), (0, 0)];
    // The president drives from the first intersection to the last: in off the expressway, across and down (moved along it).
    private static readonly (int I, int J)[] EscortPath = [(0, 0), (0, 2), (3, 2), (3, 5)];

    private (int I, int J)[] Moved((int I, int J)[] nodes, int di, int dj) => [.. nodes.Select(n => (n.I + di, n.J + dj))];

    /// <summary>The avenue (east-west) nearest the middle of the city, and the column whose segment of it is nearest too.</summary>
    private (int I, int J) StartSegment()
    {
        int j = Enumerable.Range(1, _rows - 1).Where(k => _kindZ[k] == StreetKind.Avenue).MinBy(k => MathF.Abs(_lineZ[k]));
        int i = Math.Clamp((_columns - 1) / 2, 1, _columns - 2);
        return (i, j);
    }

    private List<StartPoint> LayOutStarts(out Vector3 lookPoint)
    {
        // All starts lie on the two eastbound lanes of one main-road segment and face one point far ahead,
        // so facing the look point is facing along the lane.
        var (si, sj) = StartSegment();
        var h = Heading.East;
        var origin = NodeCenter(si, sj) + h.Vector() * HalfExtent(si, sj, h);
        float length = _segments.First(s => Vector3.Distance(s.From, origin) < 0.01f).Length;
        lookPoint = origin + h.Vector() * (length + LOOK_AHEAD) + h.Right() * LANE_WIDTH + new Vector3(0f, SPAWN_HEIGHT, 0f);
        var starts = new List<StartPoint>();
        (int Lane, float Along)[] slots = [(1, 25f), (0, 45f), (1, 65f), (0, 85f), (1, 105f), (0, 125f), (1, 145f)];
        foreach (var (lane, along) in slots)
        {
            var p = origin + h.Vector() * along + h.Right() * ((lane + 0.5f) * LANE_WIDTH) + new Vector3(0f, SPAWN_HEIGHT, 0f);
            starts.Add(new StartPoint(p, lookPoint));
        }
        return starts;
    }

    private List<Vector3> LayOutRobberLoop() =>
        RouteThrough(Moved(RobberLoop, Math.Max(1, _columns / 2 - 2), Math.Max(1, _rows / 2 - 2)), closed: true, out _);

    private List<Vector3> LayOutEscortRoute(out ScenePoint playerStart)
    {
        var route = RouteThrough(Moved(EscortPath, Math.Max(1, _columns / 2 - 3), 0), closed: false, out var firstDirection);
        var behind = route[0] - firstDirection * ESCORT_PLAYER_BEHIND + new Vector3(0f, SPAWN_HEIGHT, 0f);
        playerStart = ScenePoint.Facing(behind, firstDirection);
        return route;
    }

    /// <summary>
    /// Points along the right-hand lanes through the given intersections (each leg straight along a road).
    /// Before a left turn the route keeps to the inner lane, otherwise to the outer one; it moves over in
    /// the middle of a segment and takes one point in each turn.
    /// </summary>
    private List<Vector3> RouteThrough((int I, int J)[] nodes, bool closed, out Vector3 firstDirection)
    {
        // Each leg is cut into steps of one block: (1,1) to (4,1) gives three eastward steps, from
        // I = 1, 2 and 3. Neighbouring nodes must share a row or a column, as the walk keeps one
        // heading until it meets b.
        var steps = new List<((int I, int J) From, Heading H)>();
        for (int n = 0; n + 1 < nodes.Length; n++)
        {
            var (a, b) = (nodes[n], nodes[n + 1]);
            var h = b.I > a.I ? Heading.East : b.I < a.I ? Heading.West : b.J > a.J ? Heading.South : Heading.North;
            for (var p = a; p != b; p = Step(p.I, p.J, h))
                steps.Add((p, h));
        }
        var turns = new Turn[steps.Count];
        var lanes = new int[steps.Count];
        for (int s = 0; s < steps.Count; s++)
        {
            bool last = s == steps.Count - 1;
            // An open route's last step has nothing after it, so it compares with its own heading
            // and counts as straight.
            var next = last ? (closed ? steps[0].H : steps[s].H) : steps[s + 1].H;
            var h = steps[s].H;
            turns[s] = next == h ? Turn.Straight : next == h.TurnRight() ? Turn.Right : Turn.Left;
            int count = LanesAlong(steps[s].From.I, steps[s].From.J, h);
            // AddApproachRoad offers left turns from lane 0 and right turns from the outermost
            // lane, so this choice ensures the turn looked up below exists.
            lanes[s] = turns[s] == Turn.Left ? 0 : count - 1;
        }

        var points = new List<Vector3>();
        for (int s = 0; s < steps.Count; s++)
        {
            var (from, h) = steps[s];
            int previous = s > 0 ? s - 1 : closed ? steps.Count - 1 : -1;
            // The lane in which the previous crossing ends, which may differ from the lane this
            // step must leave by; the points below blend from one to the other.
            int entry = previous < 0 ? lanes[s] : ExitLane(turns[previous], lanes[previous], LanesAlong(from.I, from.J, h));
            var origin = NodeCenter(from.I, from.J) + h.Vector() * HalfExtent(from.I, from.J, h);
            var to = Step(from.I, from.J, h);
            float length = Vector3.Distance(origin, NodeCenter(to.I, to.J) - h.Vector() * HalfExtent(to.I, to.J, h));
            bool open = !closed;
            float first = open && s == 0 ? ESCORT_FIRST_POINT : 0f;
            float usable = open && s == steps.Count - 1 ? length - ESCORT_STOP_SHORT : length;
            // With 100 usable and first at 0, 100 / 24 rounds to 4 points, 25 apart, at 12.5,
            // 37.5, 62.5 and 87.5. Short segments still get one.
            int count = Math.Max(1, (int)MathF.Round((usable - first) / ROUTE_SPACING));
            for (int k = 0; k < count; k++)
            {
                float along = open && s == 0 && k == 0 ? first : first + (k + 0.5f) * (usable - first) / count;
                float share = Math.Clamp((along / length - LANE_CHANGE_FROM) / (LANE_CHANGE_TO - LANE_CHANGE_FROM), 0f, 1f);
                // Eases the move at both ends so the path has no kink: a quarter of the way
                // through the change gives about 0.16, halfway gives 0.5.
                share = share * share * (3f - 2f * share);
                float offset = ((entry + 0.5f) + (lanes[s] - entry) * share) * LANE_WIDTH;
                points.Add(origin + h.Vector() * along + h.Right() * offset);
            }
            // The open route ends on a point short of the intersection, without crossing it.
            if (open && s == steps.Count - 1)
            {
                points.Add(origin + h.Vector() * usable + h.Right() * ((lanes[s] + 0.5f) * LANE_WIDTH));
                break;
            }
            if (turns[s] != Turn.Straight)
            {
                var node = Step(from.I, from.J, h);
                var exit = turns[s] == Turn.Right ? h.TurnRight() : h.TurnLeft();
                // A turn may have several target lanes, but AddApproachRoad lists the usual one
                // first, the same lane ExitLane gives as the next step's entry.
                var turn = _turns[(node.I, node.J, h, lanes[s])].First(t => t.Exit == exit);
                points.Add(LaneOf(turn.Lane).PointAt(0.5f));
            }
        }
        firstDirection = steps[0].H.Vector();
        return points;
    }

    /// <summary>
    /// Shared by the traffic lanes and the routes, so both land in the same lane. Going straight
    /// into a narrower road clamps to its outermost lane.
    /// </summary>
    private static int ExitLane(Turn turn, int lane, int lanesOut) => turn switch
    {
        Turn.Straight => Math.Min(lane, lanesOut - 1),
        Turn.Right => lanesOut - 1,
        _ => 0,
    };

    /// <summary>
    /// Joints stay empty because the plan serves only to evaluate the curve.
    /// </summary>
    private static LanePlan LaneOf(LaneDraft d) => new(d.Road, d.Lane, d.Start, d.Controls, d.End, [], d.IsIntersection, d.Wait, d.DontWait);

    /// <summary>
    /// Needs at least one candidate to remain after the distance filter, as the first pick indexes
    /// into the list.
    /// </summary>
    private List<ScenePoint> LayOutAccidentPoints(List<StartPoint> starts)
    {
        // One candidate in the middle of every segment, on the outer lane of either direction.
        var candidates = new List<ScenePoint>();
        foreach (var segment in _segments)
        {
            var dir = Chance(0.5f) ? segment.Direction : -segment.Direction;
            var start = dir == segment.Direction ? segment.From : segment.To;
            var right = Vector3.Cross(dir, Vector3.UnitY);
            var p = start + dir * (segment.Length * Range(0.4f, 0.6f)) + right * ((segment.LanesPerDirection - 0.5f) * LANE_WIDTH);
            // Starts are raised by SPAWN_HEIGHT, so they are lowered to the road before measuring.
            if (starts.All(s => Vector3.Distance(OnRoadLevel(s.Position), p) > 60f))
                candidates.Add(ScenePoint.Facing(p, dir));
        }
        // Farthest-point picking spreads them over the whole city.
        var chosen = new List<ScenePoint> { candidates[_random.Next(candidates.Count)] };
        while (chosen.Count < ACCIDENT_POINT_COUNT && chosen.Count < candidates.Count)
        {
            ScenePoint? best = null;
            float bestDistance = -1f;
            foreach (var c in candidates)
            {
                // A candidate's score is the distance to its nearest chosen point, and the highest
                // score wins. Points already chosen score 0, so they lose to any other position.
                float d = chosen.Min(x => Vector3.Distance(x.Position, c.Position));
                if (d > bestDistance)
                {
                    bestDistance = d;
                    best = c;
                }
            }
            chosen.Add(best!);
        }
        // The last points take the large scenes too (tow truck, ambulance, pile-up): those are the points
        // farthest from where the player starts, so every start has them, and more, at a good distance.
        var startArea = starts.Aggregate(Vector3.Zero, (sum, s) => sum + OnRoadLevel(s.Position)) / Math.Max(1, starts.Count);
        // Nearest first; the order is part of the result.
        return [.. chosen.OrderBy(c => FlatDistance(c.Position, startArea))];
    }

    private static Vector3 OnRoadLevel(Vector3 p) => new(p.X, ROAD_Y, p.Z);

    private List<CollectiblePlan> LayOutCollectibles(BridgePlan bridge, WaterPlan water)
    {
        var up = new Vector3(0f, COLLECTIBLE_HEIGHT, 0f);
        // The block with buildings nearest (c, r): its courtyard's middle is always left open.
        CityBlock BlockAt(int c, int r) => _blocks.Where(b => b.Kind == BlockKind.Buildings)
            .MinBy(b => Math.Abs(b.Column - c) + Math.Abs(b.Row - r) * 1.01f)!;
        var parks = _blocks.Where(b => b.Kind == BlockKind.Park).ToList();
        var bridgeMid = (bridge.From + bridge.To) * 0.5f;
        var list = new List<CollectiblePlan>
        {
            new(0, BlockAt(_columns - 1, 0).Interior.Center(GroundY) + up, "courtyard behind the north-east buildings"),
            new(1, BlockAt(0, _rows / 2).Interior.Center(GroundY) + up, "courtyard behind the west buildings"),
            new(2, BlockAt(_columns / 2, _rows / 2).Interior.Center(GroundY) + up, "courtyard behind the downtown buildings"),
            new(3, new Vector3(bridgeMid.X + LANE_WIDTH * 1.5f, ROAD_Y, bridgeMid.Z) + up, "under the footbridge"),
            new(4, new Vector3(parks[0].Interior.MinX + 8f, GroundY, parks[0].Interior.MinZ + 8f) + up, "corner of the north park"),
            new(5, new Vector3(parks[^1].Interior.MaxX - 8f, GroundY, parks[^1].Interior.MaxZ - 8f) + up, "corner of the south park"),
            new(6, _ramps[0].Lip - _ramps[0].Direction + up, "on the north park's ramp"),
            new(7, new Vector3(_bounds.MaxX - 30f, GroundY, water.EdgeZ - 1.8f) + up, "east end of the promenade"),
            new(8, new Vector3(_bounds.MinX - 60f, GroundY, _bounds.MinZ - 60f) + up, "among the trees north-west of the city"),
            new(9, _ramps[^1].Lip - _ramps[^1].Direction + up, "on the south park's ramp"),
        };
        _trees.RemoveAll(t => list.Any(c => FlatDistance(t.Position, c.Position) < COLLECTIBLE_CLEARANCE));
        _rocks.RemoveAll(r => list.Any(c => FlatDistance(r.Position, c.Position) < COLLECTIBLE_CLEARANCE + 2f));
        return list;
    }

    /// <summary>
    /// Ignores height, so a raised collectible still measures its true ground distance to a tree.
    /// </summary>
    private static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
