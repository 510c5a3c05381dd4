using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.World;

namespace PatrolCity.Traffic;

/// <summary>
/// The traffic lights and the people on the road. A lane that ends at a crossing with lights holds its
/// cars at the stop line while the light is red, and on amber when they can stop at a comfortable
/// deceleration; a car whose front is past the line clears the crossing. The lights only decide when a
/// lane may go: the intersection's entry rules still decide whether it is clear. A car turning across the
/// oncoming lanes waits while an oncoming car is due within a few seconds, and every turning car waits
/// while someone is on the crossing it turns onto; near cars also stop for anyone on the road just ahead.
/// </summary>
public sealed partial class TrafficLaneManager
{
    /// <summary>Deceleration a car brakes at for a light, and the most it accepts to stop on amber, m/s².</summary>
    public const float COMFORT_DECELERATION = 3f;
    /// <summary>Metres between a waiting car's front and the stop line.</summary>
    public const float STOP_LINE_GAP = 0.6f;
    /// <summary>Half a traffic car's length, metres: the lane point is the car's middle.</summary>
    public const float CAR_HALF_LENGTH = 2.3f;
    /// <summary>A lane turns when its end lies more than this many degrees off its starting direction.</summary>
    public const float TURN_DEGREES = 20f;
    /// <summary>Smallest cosine between two approaches' directions for them to count as facing each other.</summary>
    public const float ONCOMING_COSINE = 0.7f;
    /// <summary>Seconds within which an oncoming car due at the crossing keeps a turning car waiting.</summary>
    public const float ONCOMING_GAP_SECONDS = 4f;
    /// <summary>Metres before the oncoming stop line within which oncoming cars are looked at.</summary>
    public const float ONCOMING_LOOK_METRES = 70f;
    /// <summary>Speed below which an oncoming car counts as standing, m/s.</summary>
    public const float STANDING_SPEED = 0.5f;
    /// <summary>Metres past a turn's end to the middle of the crossing it meets, and that crossing's reach.</summary>
    public const float CROSSWALK_AHEAD = 2.5f;
    public const float CROSSWALK_RADIUS = 3.5f;
    /// <summary>A near car stops for a person on the road within the radius of two points this far ahead of its front, metres.</summary>
    public const float PERSON_AHEAD_NEAR = 1.5f;
    public const float PERSON_AHEAD_FAR = 4.5f;
    public const float PERSON_AHEAD_RADIUS = 2f;

    /// <summary>Which way an intersection lane leaves its approach.</summary>
    public enum LaneTurn
    {
        Straight,
        Left,
        Right,
    }

    /// <summary>What a car decided when its light turned amber.</summary>
    public enum AmberChoice
    {
        Undecided,
        Stop,
        Go,
    }

    /// <summary>The lights the cars obey; without them every crossing is run by its entry rules alone.</summary>
    public TrafficSignals? Signals;
    /// <summary>Metres from a crossing's edge back to its stop line (where the road markings paint it).</summary>
    public float StopLineSetback;

    private readonly HashSet<(int Intersection, bool EastWest)> _lights = [];

    /// <summary>The lights to obey: <paramref name="lights"/> names each crossing's lit approaches (east-west or north-south).</summary>
    public void SetSignals(TrafficSignals? signals, IEnumerable<(int Intersection, bool EastWest)> lights)
    {
        Signals = signals;
        _lights.Clear();
        foreach (var l in lights)
            _lights.Add(l);
        if (ActiveMapTrafficData is not null)
            ClassifyLanes(ActiveMapTrafficData);
    }

    /// <summary>The light a lane's cars obey now; null when its end has no light.</summary>
    public SignalState? SignalFor(TrafficLaneData lane) =>
        lane.SignalIntersection >= 0 && Signals is { } s ? s.StateAt(lane.SignalIntersection, lane.SignalEastWest) : null;

    /// <summary>Works out, once per map, each lane's light, stop line, turn and oncoming feeders.</summary>
    private void ClassifyLanes(MapTrafficData map)
    {
        var feeders = new Dictionary<TrafficLaneData, List<TrafficLaneData>>();
        foreach (var road in map.RoadData)
        {
            foreach (var lane in road.Lanes)
            {
                lane.SignalIntersection = -1;
                lane.Turn = LaneTurn.Straight;
                lane.OncomingFeeders.Clear();
                lane.Feeders.Clear();
                foreach (var joint in lane.JointLanes)
                {
                    var next = GetLane(joint);
                    if (!feeders.TryGetValue(next, out var list))
                        feeders[next] = list = [];
                    list.Add(lane);
                }
            }
        }
        foreach (var (lane, list) in feeders)
            lane.Feeders.AddRange(list);
        foreach (var road in map.RoadData)
        {
            if (road.IntersectionID < 0)
                continue;
            foreach (var lane in road.Lanes)
            {
                if (lane.Bezier is null)
                    continue;
                lane.Turn = TurnOf(lane.Bezier);
                var start = StartForward(lane.Bezier);
                bool eastWest = MathF.Abs(start.X) > MathF.Abs(start.Z);
                if (Signals is not null && _lights.Contains((road.IntersectionID, eastWest)))
                {
                    lane.SignalIntersection = road.IntersectionID;
                    lane.SignalEastWest = eastWest;
                }
            }
        }
        foreach (var road in map.RoadData)
        {
            foreach (var lane in road.Lanes)
            {
                if (lane.JointLanes.Count == 0 || lane.Bezier is null)
                    continue;
                var first = GetLane(lane.JointLanes[0]);
                if (first.SignalIntersection < 0 || map.RoadData[first.RoadID].IntersectionID < 0)
                    continue;
                // The lane ends at a lit crossing: its cars wait with their fronts just behind the stop line.
                float length = lane.Bezier.GetLength(LENGTH_ACCURACY, false);
                float back = StopLineSetback + STOP_LINE_GAP + CAR_HALF_LENGTH;
                lane.LightAhead = first;
                lane.StopProgress = length > back ? 1f - back / length : 0f;
            }
        }
        // A left turn meets the cars coming the other way: the lanes that feed the opposite approach.
        foreach (var road in map.RoadData)
        {
            if (road.IntersectionID < 0)
                continue;
            foreach (var lane in road.Lanes)
            {
                if (lane.Turn != LaneTurn.Left)
                    continue;
                var forward = StartForward(lane.Bezier!);
                foreach (var other in _intersectionLanes[road.IntersectionID])
                {
                    if (other.RoadID == lane.RoadID || other.Turn == LaneTurn.Left || other.Bezier is null)
                        continue;
                    if (Vector3.Dot(StartForward(other.Bezier), forward) > -ONCOMING_COSINE)
                        continue;
                    if (feeders.TryGetValue(other, out var list))
                    {
                        foreach (var f in list)
                        {
                            if (!lane.OncomingFeeders.Contains(f))
                                lane.OncomingFeeders.Add(f);
                        }
                    }
                }
            }
        }
    }

    private static Vector3 StartForward(LaneBezierHandler bezier) => Flat(Vector3.Transform(MathUtil.Forward, bezier.GetDirection(0f)));

    /// <summary>Straight, left or right, from where the lane ends against the way it starts (seen from above, -Z ahead of +X's left).</summary>
    private static LaneTurn TurnOf(LaneBezierHandler bezier)
    {
        var forward = Norm(StartForward(bezier));
        var chord = Norm(Flat(bezier.GetPosition(1f, true) - bezier.GetPosition(0f, true)));
        if (forward == Vector3.Zero || chord == Vector3.Zero)
            return LaneTurn.Straight;
        float cross = forward.Z * chord.X - forward.X * chord.Z;
        float degrees = MathF.Acos(Math.Clamp(Vector3.Dot(forward, chord), -1f, 1f)) * (180f / MathF.PI);
        if (degrees < TURN_DEGREES)
            return LaneTurn.Straight;
        return cross > 0f ? LaneTurn.Left : LaneTurn.Right;
    }

    /// <summary>
    /// The light's hold on a car before its stop line: the lane speed it may have now (its current speed when
    /// the light lets it go), deciding once on amber whether it can stop comfortably.
    /// </summary>
    private float SpeedAllowedByLight(TrafficLaneData lane, AIVehicleLaneData e, float length)
    {
        if (lane.LightAhead is not { } ahead || SignalFor(ahead) is not { } state)
            return e.VehicleSpeed;
        float toStop = (lane.StopProgress - e.VehicleProgress) * length;
        if (toStop < 0f)
        {
            // Past the stop point: the car clears the crossing whatever the light shows.
            e.Amber = AmberChoice.Undecided;
            return e.VehicleSpeed;
        }
        if (state == SignalState.Green)
        {
            e.Amber = AmberChoice.Undecided;
            return e.VehicleSpeed;
        }
        float speed = e.VehicleSpeed * LANE_SPEED_METRES;
        if (state == SignalState.Amber && e.Amber == AmberChoice.Undecided)
            e.Amber = speed * speed <= 2f * COMFORT_DECELERATION * toStop ? AmberChoice.Stop : AmberChoice.Go;
        if (state == SignalState.Amber && e.Amber == AmberChoice.Go)
            return e.VehicleSpeed;
        float allowed = MathF.Sqrt(2f * COMFORT_DECELERATION * toStop) / LANE_SPEED_METRES;
        return MathF.Min(e.VehicleSpeed, allowed);
    }

    /// <summary>True while the light keeps a car from rolling past its stop point this step.</summary>
    private bool HeldAtStopLine(TrafficLaneData lane, AIVehicleLaneData e)
    {
        if (lane.LightAhead is not { } ahead || SignalFor(ahead) is not { } state || e.VehicleProgress > lane.StopProgress)
            return false;
        return state == SignalState.Red || (state == SignalState.Amber && e.Amber != AmberChoice.Go);
    }

    /// <summary>
    /// Whether a car may turn onto <paramref name="next"/> now as far as the other road users go: no oncoming
    /// car due for a left turn, nobody on the crossing a turn leads onto.
    /// </summary>
    private bool TurnIsClear(TrafficLaneData next)
    {
        if (next.Turn == LaneTurn.Straight)
            return true;
        if (PersonOnCrosswalkAfter(next))
            return false;
        return next.Turn != LaneTurn.Left || !OncomingCarDue(next);
    }

    private bool PersonOnCrosswalkAfter(TrafficLaneData turn)
    {
        if (Walkers is not { Count: > 0 } walkers || turn.Bezier is null)
            return false;
        var end = turn.Bezier.GetPosition(1f, true);
        var forward = Flat(Vector3.Transform(MathUtil.Forward, turn.Bezier.GetDirection(1f)));
        return walkers.AnyoneWithin(end + Norm(forward) * CROSSWALK_AHEAD, CROSSWALK_RADIUS);
    }

    /// <summary>An oncoming car (one not itself turning left) that moves and reaches its lane's end within the gap.</summary>
    private bool OncomingCarDue(TrafficLaneData turn)
    {
        foreach (var feeder in turn.OncomingFeeders)
        {
            if (feeder.Bezier is null || feeder.ActiveAIVehicles.Count == 0)
                continue;
            // Oncoming cars held by their own light are not coming.
            if (feeder.LightAhead is { } ahead && SignalFor(ahead) == SignalState.Red)
                continue;
            float length = feeder.Bezier.GetLength(LENGTH_ACCURACY, false);
            foreach (var o in feeder.ActiveAIVehicles)
            {
                float toEnd = (1f - o.VehicleProgress) * length;
                float speed = o.VehicleSpeed * LANE_SPEED_METRES;
                if (toEnd > ONCOMING_LOOK_METRES || speed < STANDING_SPEED || !CarObjects[o.VehicleID].IsOnRoad)
                    continue;
                if (toEnd <= speed * ONCOMING_GAP_SECONDS)
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// True when someone stands on the road just ahead of a near car (every car stops for people). The place a
    /// knocked car keeps on its lane while it drives back is no car: it does not stop for people, who may be held
    /// on the road by that very car standing beside them.
    /// </summary>
    private bool PersonAhead(TrafficLaneData lane, AIVehicleLaneData e, float length)
    {
        if (e.CalculationMode > DetailLevel.Near || !CarObjects[e.VehicleID].IsOnRoad || Walkers is not { Count: > 0 } walkers || lane.Bezier is null)
            return false;
        float near = MathF.Min(1f, e.VehicleProgress + (CAR_HALF_LENGTH + PERSON_AHEAD_NEAR) / length);
        float far = MathF.Min(1f, e.VehicleProgress + (CAR_HALF_LENGTH + PERSON_AHEAD_FAR) / length);
        return walkers.AnyoneWithin(lane.Bezier.GetPosition(near, true), PERSON_AHEAD_RADIUS)
            || walkers.AnyoneWithin(lane.Bezier.GetPosition(far, true), PERSON_AHEAD_RADIUS);
    }

    /// <summary>On a turn, the car (one on its lane) waits before the crossing it turns onto while someone is on it.</summary>
    private bool TurnWaitsForPeople(TrafficLaneData lane, AIVehicleLaneData e, float length)
    {
        if (lane.Turn == LaneTurn.Straight || !CarObjects[e.VehicleID].IsOnRoad || e.VehicleProgress < 1f - (CROSSWALK_RADIUS + CAR_HALF_LENGTH) / length)
            return false;
        return PersonOnCrosswalkAfter(lane);
    }

    private RoadWalkers? Walkers => Runtime.Instances.Get<RoadWalkers>();
}
