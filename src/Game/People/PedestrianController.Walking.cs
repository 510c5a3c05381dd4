/*
 * Walks people along routes of up to four points held in Pedestrian.Route, with Leg and LegDone
 * marking the progress. StartWalkway lays a route over one walkway, Walk spends each time step on
 * its legs, and EndOfLeg decides whether the person waits at a kerb, rests at a spot or goes on
 * through ChooseNext, which calls StartWalkway again. PathPoint stays on the route, while Shift
 * and Offset hold the sidesteps round obstacles and out of cars' way; Settle adds them up into the
 * drawn Position, so it has to follow the moves of the same step. Crossing checks read the cars
 * and centre stored by WatchVehicles, which therefore must be refreshed first.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.World;

namespace PatrolCity.People;

public sealed partial class PedestrianController
{
    /// <summary>Seconds of the pedestrian phase a walker wants left beyond the time the crossing takes.</summary>
    public const float RED_AFTER_WALK = 0.5f;
    /// <summary>People walk over a road a little faster than along a pavement.</summary>
    public const float CROSSING_PACE = 1.25f;
    /// <summary>How far a zebra must be free of cars coming towards it, metres, and of cars at all.</summary>
    public const float ZEBRA_CLEAR_APPROACH = 45f;
    /// <summary>
    /// Measured from the middle of the crosswalk to the car's centre, with the car's half length
    /// added where it is used.
    /// </summary>
    public const float ZEBRA_CLEAR_NEAR = 8f;
    /// <summary>
    /// How long one look at a crossing is reused for those waiting there.
    /// </summary>
    private const float ZEBRA_LOOK_SECONDS = 0.3f;
    /// <summary>
    /// Takes the place of CROSSING_PACE when someone hurries; the two are not multiplied.
    /// </summary>
    private const float HURRY_FACTOR = 1.7f;
    /// <summary>
    /// Metres per step for each metre of the person's height; one step advances Phase by half a
    /// turn.
    /// </summary>
    private const float STRIDE_LENGTH = 0.72f;

    /// <summary>
    /// Last look at each crossing, keyed by walkway id.
    /// </summary>
    private readonly Dictionary<int, (double Time, bool Clear)> _zebraLooks = [];
    private readonly List<VehicleBox> _zebraScratch = [];

    /// <summary>Sets the route over <paramref name="w"/> from corner <paramref name="from"/> and the leg to walk first.</summary>
    private void StartWalkway(Pedestrian p, Walkway w, int from)
    {
        // Both kinds of route begin and end at a corner's point for the same Inset, so a new route
        // starts where the last one ended and the person does not jump.
        var corners = _walkways!.Corners;
        var a = corners[from];
        var b = corners[w.Other(from)];
        p.Walkway = w;
        p.FromCorner = from;
        p.Leg = 0;
        p.LegDone = 0f;
        p.ToSpot = false;
        p.Hurry = false;
        p.State = PedestrianState.Walking;
        if (w.Kind == WalkwayKind.Crossing)
        {
            // Three legs: corner to near kerb, over the road, far kerb to far corner. EndOfLeg
            // relies on this order, since it knows the kerbs by leg numbers 1 and 2.
            p.Route[0] = a.At(p.Inset);
            p.Route[1] = w.KerbPoint(a, p.CrossAt, p.WaitInset);
            p.Route[2] = w.KerbPoint(b, p.CrossAt, p.WaitInset);
            p.Route[3] = b.At(p.Inset);
            p.RouteCount = 4;
            p.AwayFromRoad = Vector3.Normalize(Walkway.Flat(a.Kerb - w.RoadEnd));
            return;
        }
        p.Route[0] = a.At(p.Inset);
        p.Route[1] = b.At(p.Inset);
        p.RouteCount = 2;
        p.AwayFromRoad = w.Out;
        if (w.Spots.Count > 0 && _random.NextDouble() < REST_CHANCE)
        {
            var spot = w.Spots[_random.Next(w.Spots.Count)];
            // A negative TakenBy means free. If the spot drawn is taken, the person walks past; no
            // other is tried.
            if (spot.TakenBy < 0)
                TakeSpot(p, w, spot);
        }
    }

    /// <summary>Turns the route into a walk to <paramref name="spot"/>: along the line to beside it, then in.</summary>
    private void TakeSpot(Pedestrian p, Walkway w, WalkSpot spot)
    {
        spot.TakenBy = p.Id;
        p.Spot = spot;
        p.ToSpot = true;
        // Projects the spot onto the pavement's line, so the first leg keeps the person's own
        // inset and only the second turns in. The far corner drops out of the route until
        // LeaveSpot puts it back.
        float along = Vector3.Dot(Walkway.Flat(spot.Position - w.KerbStart), w.Along);
        var beside = w.KerbStart + w.Along * along + w.Out * p.Inset;
        p.Route[1] = beside;
        p.Route[2] = spot.Position;
        p.RouteCount = 3;
    }

    private void Rest(Pedestrian p)
    {
        var spot = p.Spot!;
        p.State = PedestrianState.Resting;
        p.ToSpot = false;
        p.Timer = spot.BusStop
            ? BUS_MIN_SECONDS + (float)_random.NextDouble() * (BUS_MAX_SECONDS - BUS_MIN_SECONDS)
            : BENCH_MIN_SECONDS + (float)_random.NextDouble() * (BENCH_MAX_SECONDS - BENCH_MIN_SECONDS);
        p.Facing = spot.Facing;
    }

    /// <summary>Gets up and walks on to the far corner of the pavement the spot is on.</summary>
    private void LeaveSpot(Pedestrian p)
    {
        if (p.Spot is { } spot)
        {
            // Frees the spot only if this person still holds it, so another's claim is not wiped.
            if (spot.TakenBy == p.Id)
                spot.TakenBy = -1;
            p.Spot = null;
        }
        if (p.State == PedestrianState.Resting && p.Walkway is { } w)
        {
            var end = _walkways!.Corners[w.Other(p.FromCorner)].At(p.Inset);
            var away = Vector3.Normalize(Walkway.Flat(end - p.PathPoint));
            float along = Vector3.Dot(Walkway.Flat(p.PathPoint - w.KerbStart), w.Along);
            var back = w.KerbStart + w.Along * along + w.Out * p.Inset + away * 0.8f;
            p.Route[0] = p.PathPoint;
            p.Route[1] = back;
            p.Route[2] = end;
            p.RouteCount = 3;
            p.Leg = 0;
            p.LegDone = 0f;
            p.State = PedestrianState.Walking;
        }
        p.ToSpot = false;
    }

    /// <summary>Moves one person along their route for <paramref name="dt"/> seconds.</summary>
    private void Walk(Pedestrian p, float dt, bool watched)
    {
        // Runs in every state, dives included; a dodge, push or siren sets it back.
        p.Calm += dt;
        if (p.Diving > 0f)
        {
            // Capped at the time left, so the dive covers just the distance Dodge planned: with
            // 0.05 s left and a step of 0.1 s, only 0.05 s of movement is added. The route does
            // not advance meanwhile.
            p.Offset += p.DodgeVelocity * MathF.Min(dt, p.Diving);
            p.Diving = MathF.Max(0f, p.Diving - dt);
            return;
        }
        // Startled people stand and look; someone crossing goes on (the road is no place to stand).
        bool startled = p.Calm < CALM_SECONDS && p.State != PedestrianState.Crossing;
        switch (p.State)
        {
            case PedestrianState.Resting:
                p.Timer -= dt;
                // A rest that runs out during a fright ends once the person is calm again.
                if (p.Timer <= 0f && !startled)
                    LeaveSpot(p);
                return;
            case PedestrianState.Waiting:
                // The route stands at leg 1 here, from kerb to kerb; walking over it begins with
                // the next call.
                if (!startled && MayCross(p))
                {
                    p.State = PedestrianState.Crossing;
                    p.Leg = 1;
                    p.LegDone = 0f;
                }
                else
                {
                    p.Facing = TurnTowards(p.Facing, Walkway.Flat(p.Route[2] - p.Route[1]), dt);
                }
                return;
        }
        if (startled)
            return;
        float speed = p.WalkSpeed * (p.Hurry ? HURRY_FACTOR : p.State == PedestrianState.Crossing ? CROSSING_PACE : 1f);
        float step = speed * dt;
        // What is left of the step carries over a leg's end: with 0.5 m to go and 0.2 m of leg
        // left, 0.3 m falls on the next leg. A leg of zero length goes straight to its end, so the
        // division by length never meets zero.
        while (step > 0f)
        {
            var a = p.Route[p.Leg];
            var b = p.Route[p.Leg + 1];
            float length = Vector3.Distance(Walkway.Flat(a), Walkway.Flat(b));
            float left = length - p.LegDone;
            if (step < left)
            {
                p.LegDone += step;
                p.PathPoint = Vector3.Lerp(a, b, p.LegDone / length);
                break;
            }
            step -= left;
            p.PathPoint = b;
            if (!EndOfLeg(p))
                break;
        }
        if (watched && p.Walkway is { Kind: WalkwayKind.Pavement } w && !p.ToSpot)
            AvoidObstacles(p, w, dt);
        else
            p.Shift = MathUtil.MoveTowards(p.Shift, 0f, SHIFT_SPEED * dt);
    }

    /// <summary>What happens at the end of a leg; false when the person stops there (waiting, resting).</summary>
    private bool EndOfLeg(Pedestrian p)
    {
        var w = p.Walkway!;
        p.LegDone = 0f;
        // Leg + 2 equals RouteCount on the last leg: leg 1 of the three points set by TakeSpot.
        if (p.ToSpot && p.Leg + 2 == p.RouteCount)
        {
            Rest(p);
            return false;
        }
        p.Leg++;
        if (w.Kind == WalkwayKind.Crossing)
        {
            // The near kerb: the rest of the step is dropped, so nobody steps onto the road before
            // MayCross agrees.
            if (p.Leg == 1)
            {
                p.State = PedestrianState.Waiting;
                return false;
            }
            if (p.Leg == 2)
            {
                p.State = PedestrianState.Walking;
                p.Hurry = false;
            }
        }
        // With four points, leg 2 still has an end point but leg 3 has not, so the next walkway is
        // chosen there.
        if (p.Leg + 1 < p.RouteCount)
            return true;
        ChooseNext(p, w.Other(p.FromCorner), w);
        return true;
    }

    /// <summary>At a corner: on along a pavement, or over one of the crossings there.</summary>
    private void ChooseNext(Pedestrian p, int corner, Walkway came)
    {
        var options = _walkways!.Corners[corner].Walkways;
        bool cross = _random.NextDouble() < CROSS_CHANCE;
        Walkway? pick = null;
        // The first four draws insist on the wanted kind, the last two take either. The way just
        // walked is refused while the corner has others; if all six draws fail, the person turns
        // back along it.
        for (int tries = 0; tries < 6 && pick is null; tries++)
        {
            var w = _walkways.All[options[_random.Next(options.Count)]];
            if (w == came && options.Count > 1)
                continue;
            if ((w.Kind == WalkwayKind.Crossing) != cross && tries < 4)
                continue;
            pick = w;
        }
        pick ??= came;
        StartWalkway(p, pick, corner);
    }

    /// <summary>Whether someone at the kerb may step onto the crosswalk now.</summary>
    private bool MayCross(Pedestrian p)
    {
        var w = p.Walkway!;
        if (w.Signalled)
        {
            // A road 8 m wide at 1.28 m/s times 1.25 takes 5 s, so 5.5 s of the phase must remain.
            float seconds = w.RoadWidth / (p.WalkSpeed * CROSSING_PACE) + RED_AFTER_WALK;
            if (TrafficSignals.WalkSecondsLeft(Time.Time, TrafficSignals.GroupOf(w.IntersectionId), w.TrafficEastWest) < seconds)
                return false;
        }
        // A walk signal is not enough: a car standing on the crosswalk still holds people back.
        return ZebraClear(w, signalled: w.Signalled);
    }

    /// <summary>
    /// Whether no car is on the crosswalk, nor (at a zebra) coming towards it. Looked up at most every
    /// <see cref="ZEBRA_LOOK_SECONDS"/> per crossing, however many wait there.
    /// </summary>
    private bool ZebraClear(Walkway w, bool signalled)
    {
        double now = Time.Time;
        if (_zebraLooks.TryGetValue(w.Id, out var look) && now - look.Time < ZEBRA_LOOK_SECONDS)
            return look.Clear;
        var middle = w.RoadEnd + w.RoadDirection * ((Walkways.ZEBRA_NEAR + Walkways.ZEBRA_FAR) * 0.5f);
        _zebraScratch.Clear();
        // Within 70 - 45 = 25 m of the watch centre, the watched circle covers the whole approach,
        // so its cars can be reused. Further out, a physics search is made round the crossing.
        bool near = Vector3.Distance(Walkway.Flat(middle), Walkway.Flat(_watchCentre)) < WATCH_RADIUS - ZEBRA_CLEAR_APPROACH;
        if (near)
            _zebraScratch.AddRange(_vehicles.Boxes);
        else
            VehicleWatch.Find(Runtime.Physics, middle, signalled ? ZEBRA_CLEAR_NEAR : ZEBRA_CLEAR_APPROACH, _zebraScratch);
        bool clear = true;
        foreach (var car in _zebraScratch)
        {
            var to = Walkway.Flat(middle - car.Center);
            float distance = to.Length();
            // A car with a half length of 2 m blocks the crossing when its centre is within 10 m.
            if (distance < ZEBRA_CLEAR_NEAR + car.HalfLength)
            {
                clear = false;
                break;
            }
            if (signalled || distance > ZEBRA_CLEAR_APPROACH)
                continue;
            // Coming this way: by its speed when it is known, else by where it points.
            var heading = car.Velocity.LengthSquared() > 0.25f ? Vector3.Normalize(car.Velocity) : car.Forward;
            // The threshold is squared, so it means 0.5 m/s. Near the watch centre a slower car
            // counts as standing and is ignored; further out it counts as moving the way it
            // points.
            bool moving = car.Velocity.LengthSquared() > 0.25f || !near;
            // Above 0.5 means heading within 60 degrees of the crosswalk's middle. The distance
            // cannot be zero here, as close cars have already ended the loop.
            if (moving && Vector3.Dot(heading, to / distance) > 0.5f)
            {
                clear = false;
                break;
            }
        }
        _zebraLooks[w.Id] = (now, clear);
        return clear;
    }

    /// <summary>Steps round what stands on the pavement ahead: to whichever side of it leaves the person on the pavement.</summary>
    private void AvoidObstacles(Pedestrian p, Walkway w, float dt)
    {
        // Measured from PathPoint without the current Shift, so the target is a full offset from
        // the line and does not build up from call to call.
        var d = Walkway.Flat(p.PathPoint - w.KerbStart);
        float along = Vector3.Dot(d, w.Along);
        float inset = Vector3.Dot(d, w.Out);
        float target = 0f;
        float r = Walkways.BODY_RADIUS;
        foreach (var o in w.Obstacles)
        {
            // Stopping here relies on the obstacles being sorted by AlongMin.
            if (o.AlongMin - OBSTACLE_LOOK_AHEAD > along)
                break;
            if (o.AlongMax + OBSTACLE_LOOK_AHEAD < along)
                continue;
            // Includes the sidestep chosen for earlier obstacles, so one standing in the new line
            // is noticed too.
            float now = inset + target;
            if (now + r < o.InsetMin || now - r > o.InsetMax)
                continue;
            // For a body radius of 0.25, an inset of 2 and an obstacle from 1.8 to 2.6, before is
            // -0.5 and after is 0.9; the shorter is taken if it stays on the pavement. If neither
            // fits, the earlier target stands.
            float before = o.InsetMin - r - 0.05f - inset;
            float after = o.InsetMax + r + 0.05f - inset;
            bool beforeFits = inset + before >= Walkways.MIN_INSET;
            bool afterFits = inset + after <= Walkways.MAX_INSET;
            target = beforeFits && (!afterFits || -before < after) ? before : afterFits ? after : target;
        }
        p.Shift = MathUtil.MoveTowards(p.Shift, target, SHIFT_SPEED * dt);
    }

    /// <summary>Where the person is drawn this frame, how they face and stand, and whether they are on the road.</summary>
    private void Settle(Pedestrian p, float dt)
    {
        var w = p.Walkway;
        var shift = w is { Kind: WalkwayKind.Pavement } ? w.Out * p.Shift : Vector3.Zero;
        var previous = p.Position;
        var at = p.PathPoint + shift + p.Offset;
        bool onRoad = w is { Kind: WalkwayKind.Crossing } && w.OffCentre(at) < w.RoadWidth * 0.5f;
        // The layout is asked only for someone more than 0.3 m off their route and off the
        // pavement.
        if (!onRoad && p.Offset.LengthSquared() > 0.09f && !_walkways!.OnPavement(at))
            onRoad = _walkways.Layout.IsOnRoad(at);
        p.OnCarriageway = onRoad;
        // Height comes from the surface stood on, replacing that of the route.
        at.Y = onRoad ? _walkways!.Layout.RoadY : _walkways!.PavementY;
        p.Position = at;

        var moved = Walkway.Flat(at - previous);
        float distance = moved.Length();
        bool walking = distance > 0.002f && p.State is PedestrianState.Walking or PedestrianState.Crossing && p.Diving <= 0f && p.Calm >= CALM_SECONDS;
        // Speed as a share of 1.4 m/s, so 0.7 m/s gives a stride of 0.5.
        float stride = walking ? Math.Clamp(distance / dt / 1.4f, 0.4f, 1.1f) : 0f;
        p.Stride = MathUtil.MoveTowards(p.Stride, stride, dt * 4f);
        if (walking || p.Diving > 0f)
            p.Phase += distance / (STRIDE_LENGTH * p.Look.Height) * MathF.PI;
        // A calm rester faces as the spot does, a startled person looks at the threat, and a
        // walker follows their movement. Someone waiting calmly is turned by Walk instead.
        if (p.State == PedestrianState.Resting && p.Calm >= CALM_SECONDS)
            p.Facing = TurnTowards(p.Facing, p.Spot?.Facing ?? p.Facing, dt);
        else if (p.Calm < CALM_SECONDS && p.State != PedestrianState.Crossing)
            p.Facing = TurnTowards(p.Facing, Walkway.Flat(p.Threat - at), dt);
        else if (walking && p.Diving <= 0f)
            p.Facing = TurnTowards(p.Facing, moved, dt);
        // Dodge and PushOut set these at once; here they ease out, a lean of 0.55 in about a third
        // of a second and raised arms in half a second.
        p.Lean = MathUtil.MoveTowards(p.Lean, 0f, dt * 1.6f);
        p.ArmsOut = MathUtil.MoveTowards(p.ArmsOut, 0f, dt * 2f);
    }

    private static Vector3 TurnTowards(Vector3 facing, Vector3 want, float dt)
    {
        // Too short to give a direction, and normalizing a zero vector would yield NaN.
        if (want.LengthSquared() < 1e-6f)
            return facing;
        want = Vector3.Normalize(want);
        var turned = Vector3.Lerp(facing, want, MathUtil.Damp(TURN_RATE, dt));
        // Blending nearly opposite directions can cancel out to almost nothing; the wanted one is
        // then taken outright.
        return turned.LengthSquared() < 1e-6f ? want : Vector3.Normalize(turned);
    }
}
