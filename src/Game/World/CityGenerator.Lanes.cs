using System.Numerics;

namespace PatrolCity.World;

public sealed partial class CityGenerator
{
    /// <summary>Control arm of a cubic curve that follows a quarter circle closely.</summary>
    private const float QUARTER_CIRCLE_ARM = 0.5523f;

    // Lanes leaving an intersection along a heading, by lane number (0 next to the centre line).
    private readonly Dictionary<(int I, int J, Heading H, int K), (int Road, int Lane)> _segmentLanes = [];
    // Turning lanes of an intersection, by the heading and lane they are entered from.
    private readonly Dictionary<(int I, int J, Heading H, int K), List<TurnDraft>> _turns = [];
    private readonly List<List<LaneDraft>> _roadDrafts = [];
    private readonly List<(string Name, int Intersection)> _roadInfo = [];

    private enum Turn
    {
        Straight,
        Right,
        Left,
    }

    private List<RoadPlan> LayOutLanes()
    {
        foreach (var segment in _segments)
            AddSegmentRoad(segment);
        for (int j = 0; j < LinesZ; j++)
        {
            for (int i = 0; i < LinesX; i++)
            {
                foreach (var h in Enum.GetValues<Heading>())
                {
                    var (pi, pj) = Step(i, j, h.Reverse());
                    if (InGrid(pi, pj))
                        AddApproachRoad(i, j, h);
                }
            }
        }
        ConnectLanes();

        var roads = new List<RoadPlan>(_roadDrafts.Count);
        for (int r = 0; r < _roadDrafts.Count; r++)
        {
            var lanes = _roadDrafts[r].Select(d => new LanePlan(d.Road, d.Lane, d.Start, d.Controls, d.End, d.Joints.ToArray(),
                d.IsIntersection, d.Wait, d.DontWait)).ToArray();
            roads.Add(new RoadPlan(r, _roadInfo[r].Name, _roadInfo[r].Intersection, lanes));
        }
        return roads;
    }

    private void AddSegmentRoad(RoadSegment segment)
    {
        var heading = segment.Direction.X > 0.5f ? Heading.East : Heading.South;
        var (i, j) = NodeOf(segment.From - heading.Vector() * 1f);
        var (ni, nj) = Step(i, j, heading);
        // One road per direction, its lanes numbered from the kerb: lane 0 is the kerb lane and lane j - 1
        // lies beside lane j towards the kerb, which is where traffic moves over for a siren.
        int road = NewRoad($"Street {segment.Id} {heading}", RoadPlan.NO_INTERSECTION);
        for (int k = segment.LanesPerDirection - 1; k >= 0; k--)
            AddSegmentLane(road, i, j, heading, k);
        int back = NewRoad($"Street {segment.Id} {heading.Reverse()}", RoadPlan.NO_INTERSECTION);
        for (int k = segment.LanesPerDirection - 1; k >= 0; k--)
            AddSegmentLane(back, ni, nj, heading.Reverse(), k);
    }

    private void AddSegmentLane(int road, int i, int j, Heading h, int k)
    {
        var lane = NewLane(road, LaneStart(i, j, h, k), [], LaneArrival(Step(i, j, h), h, k), false, false, false);
        _segmentLanes[(i, j, h, k)] = (lane.Road, lane.Lane);
    }

    /// <summary>The turning lanes entered from heading <paramref name="h"/> at intersection (i, j), as one road.</summary>
    private void AddApproachRoad(int i, int j, Heading h)
    {
        int node = j * LinesX + i;
        int road = NewRoad($"Crossing {i},{j} from {h.Reverse()}", node);
        int lanesIn = LanesAlong(i, j, h);
        bool corner = ExitCount(i, j) == 2;
        for (int k = 0; k < lanesIn; k++)
        {
            var turns = new List<Turn>();
            if (Exits(i, j, h)) turns.Add(Turn.Straight);
            if (k == lanesIn - 1 && Exits(i, j, h.TurnRight())) turns.Add(Turn.Right);
            if (k == 0 && Exits(i, j, h.TurnLeft())) turns.Add(Turn.Left);
            bool keepLane = turns.Count == 0;
            if (keepLane)
            {
                // The usual lane rules leave this lane nowhere to go (an outer corner): let it take any exit.
                if (Exits(i, j, h.TurnRight())) turns.Add(Turn.Right);
                if (Exits(i, j, h.TurnLeft())) turns.Add(Turn.Left);
            }
            var list = new List<TurnDraft>();
            _turns[(i, j, h, k)] = list;
            foreach (var turn in turns)
            {
                var exit = turn switch { Turn.Right => h.TurnRight(), Turn.Left => h.TurnLeft(), _ => h };
                int lanesOut = LanesAlong(i, j, exit);
                // A lane turned by the corner rule keeps its place, so both lanes of the next road are fed.
                int usual = keepLane ? Math.Min(k, lanesOut - 1) : ExitLane(turn, k, lanesOut);
                var targets = new List<int> { usual };
                // A side street turning into a wider road may take any of its lanes; without this the
                // inner lanes round the edge of the city would only ever feed each other.
                if (turn != Turn.Straight && lanesIn < lanesOut)
                    targets.AddRange(Enumerable.Range(0, lanesOut).Where(m => m != usual));
                // A lane that can only go straight on (the inner lane along the edge of the city) may move
                // over while crossing, or it could never leave that road.
                if (turn == Turn.Straight && turns.Count == 1)
                    targets.AddRange(Enumerable.Range(0, lanesOut).Where(m => m != usual));
                foreach (int m in targets)
                    list.Add(AddTurn(road, i, j, h, k, exit, m, turn, lanesIn, corner));
            }
        }
    }

    private TurnDraft AddTurn(int road, int i, int j, Heading h, int k, Heading exit, int m, Turn turn, int lanesIn, bool corner)
    {
        var p0 = LaneArrival((i, j), h, k);
        var p3 = LaneStart(i, j, exit, m);
        Vector3[] controls = [];
        float shift = Vector3.Dot(p3 - p0, h.Right());
        if (turn == Turn.Straight && MathF.Abs(shift) > 0.01f)
        {
            // Moving over while crossing: an S-bend that leaves and arrives along the road.
            float half = Vector3.Dot(p3 - p0, h.Vector()) * 0.5f;
            controls = [p0 + h.Vector() * half, p3 - h.Vector() * half];
        }
        else if (turn != Turn.Straight)
        {
            var delta = p3 - p0;
            float along = Vector3.Dot(delta, h.Vector());
            float across = Vector3.Dot(delta, exit.Vector());
            controls = [p0 + h.Vector() * along * QUARTER_CIRCLE_ARM, p3 - exit.Vector() * across * QUARTER_CIRCLE_ARM];
        }
        // The road with more lanes has priority; right turns and corners never wait.
        bool priority = lanesIn > LanesAlong(i, j, h.TurnRight());
        bool dontWait = corner || turn == Turn.Right;
        bool wait = !dontWait && !(turn == Turn.Straight && priority);
        var lane = NewLane(road, p0, controls, p3, true, wait, dontWait);
        return new TurnDraft(lane, exit, m);
    }

    private void ConnectLanes()
    {
        foreach (var ((i, j, h, k), (road, laneId)) in _segmentLanes)
        {
            var (ni, nj) = Step(i, j, h);
            var lane = _roadDrafts[road][laneId];
            if (_turns.TryGetValue((ni, nj, h, k), out var turns))
            {
                foreach (var t in turns)
                    lane.Joints.Add(new JointLaneData(t.Lane.Road, t.Lane.Lane));
            }
        }
        foreach (var ((i, j, _, _), turns) in _turns)
        {
            foreach (var t in turns)
            {
                var (road, laneId) = _segmentLanes[(i, j, t.Exit, t.ExitLane)];
                t.Lane.Joints.Add(new JointLaneData(road, laneId));
            }
        }
    }

    private int NewRoad(string name, int intersection)
    {
        _roadDrafts.Add([]);
        _roadInfo.Add((name, intersection));
        return _roadDrafts.Count - 1;
    }

    private LaneDraft NewLane(int road, Vector3 start, Vector3[] controls, Vector3 end, bool intersection, bool wait, bool dontWait)
    {
        var lanes = _roadDrafts[road];
        var lane = new LaneDraft(road, lanes.Count, start, controls, end, intersection, wait, dontWait);
        lanes.Add(lane);
        return lane;
    }

    /// <summary>Where lane k leaving (i, j) along h starts: the intersection's edge, on the right of the centre line.</summary>
    private Vector3 LaneStart(int i, int j, Heading h, int k) =>
        NodeCenter(i, j) + h.Vector() * HalfExtent(i, j, h) + h.Right() * ((k + 0.5f) * LANE_WIDTH);

    /// <summary>Where lane k arriving at a node along h ends: the near edge of that intersection.</summary>
    private Vector3 LaneArrival((int I, int J) node, Heading h, int k) =>
        NodeCenter(node.I, node.J) - h.Vector() * HalfExtent(node.I, node.J, h) + h.Right() * ((k + 0.5f) * LANE_WIDTH);

    private bool Exits(int i, int j, Heading h)
    {
        var (ni, nj) = Step(i, j, h);
        return InGrid(ni, nj);
    }

    private int ExitCount(int i, int j) => Enum.GetValues<Heading>().Count(h => Exits(i, j, h));

    private (int I, int J) NodeOf(Vector3 p)
    {
        int bi = 0, bj = 0;
        for (int k = 1; k < LinesX; k++)
        {
            if (MathF.Abs(_lineX[k] - p.X) < MathF.Abs(_lineX[bi] - p.X)) bi = k;
        }
        for (int k = 1; k < LinesZ; k++)
        {
            if (MathF.Abs(_lineZ[k] - p.Z) < MathF.Abs(_lineZ[bj] - p.Z)) bj = k;
        }
        return (bi, bj);
    }

    private sealed class LaneDraft(int road, int lane, Vector3 start, Vector3[] controls, Vector3 end, bool intersection, bool wait, bool dontWait)
    {
        public int Road { get; } = road;
        public int Lane { get; } = lane;
        public Vector3 Start { get; } = start;
        public Vector3[] Controls { get; } = controls;
        public Vector3 End { get; } = end;
        public bool IsIntersection { get; } = intersection;
        public bool Wait { get; } = wait;
        public bool DontWait { get; } = dontWait;
        public List<JointLaneData> Joints { get; } = [];
    }

    private sealed record TurnDraft(LaneDraft Lane, Heading Exit, int ExitLane);
}
