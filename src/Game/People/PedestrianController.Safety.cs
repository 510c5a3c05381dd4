using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.People;

public sealed partial class PedestrianController
{
    /// <summary>Cars are watched within this many metres of the player; the people beyond only walk.</summary>
    public const float WATCH_RADIUS = 70f;
    /// <summary>Seconds a startled person stands still before walking on.</summary>
    public const float CALM_SECONDS = 1.6f;
    /// <summary>People this near the player's car with its siren on stop, and step back from the kerb.</summary>
    public const float SIREN_RADIUS = 32f;
    /// <summary>Metres off the kerb people step back to from a siren.</summary>
    public const float SIREN_STEP_BACK = 3.2f;
    /// <summary>How far ahead a car's path is looked along, seconds, and in what steps.</summary>
    public const float DODGE_HORIZON = 1.1f;
    private const float DODGE_STEP = 0.1f;
    public const float MAX_DIVE_SPEED = 7f;
    private const float STEP_SPEED = 2.4f;
    /// <summary>Above this speed, m/s, getting out of the way is a dive rather than a step.</summary>
    private const float DIVE_SPEED = 3.4f;
    /// <summary>Room kept from a moving car's path, and from a car standing or creeping on the pavement.</summary>
    private const float MARGIN_MOVING = 0.45f;
    private const float MARGIN_ON_PAVEMENT = 1.2f;
    private const float CREEPING = 4f;
    private const float RECOVER_SPEED = 0.9f;
    private const float DIVE_LEAN = 0.55f;

    private readonly VehicleWatch _vehicles = new();
    private readonly List<bool> _carOnPavement = [];
    private Vector3 _watchCentre;
    private VehicleController? _sirenCar;
    private SirenLights? _siren;
    private bool _sirenOn;
    private Vector3 _sirenAt;

    private void WatchVehicles(Vector3 centre, float dt)
    {
        _watchCentre = centre;
        _vehicles.Refresh(Runtime.Physics, centre, WATCH_RADIUS, dt);
        _carOnPavement.Clear();
        foreach (var car in _vehicles.Boxes)
            _carOnPavement.Add(_walkways!.OnPavement(car.Center));
        var player = PlayerVehicles.Get(Runtime);
        if (player != _sirenCar)
        {
            _sirenCar = player;
            _siren = player?.Owner.GetComponentInChildren<SirenLights>(includeInactive: true);
        }
        _sirenOn = _siren is { Mode: SirenMode.On };
        _sirenAt = player?.Transform.Position ?? centre;
    }

    /// <summary>Keeps one person out of the cars' way and back from the siren; brings them back to their route once it is safe.</summary>
    private void KeepSafe(Pedestrian p, float dt)
    {
        var at = Walkway.Flat(Drawn(p));
        var boxes = _vehicles.Boxes;
        for (int i = 0; i < boxes.Count; i++)
        {
            var car = boxes[i];
            float speed = car.Velocity.Length();
            float reach = car.HalfLength + car.HalfWidth + MARGIN_ON_PAVEMENT + speed * DODGE_HORIZON;
            if (Vector3.DistanceSquared(at, Walkway.Flat(car.Center)) > reach * reach)
                continue;
            if (car.Covers(at, Walkways.BODY_RADIUS))
            {
                PushOut(p, car, at);
                at = Walkway.Flat(Drawn(p));
                continue;
            }
            float margin = _carOnPavement[i] && speed < CREEPING ? MARGIN_ON_PAVEMENT : MARGIN_MOVING;
            float hit = -1f;
            for (float t = 0f; t <= DODGE_HORIZON; t += DODGE_STEP)
            {
                if (car.Covers(at, margin, t))
                {
                    hit = t;
                    break;
                }
                if (speed < 0.5f)
                    break;
            }
            if (hit >= 0f && !DiveStillClears(p, car, margin))
                Dodge(p, car, at, hit, margin);
        }

        if (_sirenOn && Vector3.Distance(at, Walkway.Flat(_sirenAt)) < SIREN_RADIUS)
            StandBackFromSiren(p, at, dt);

        if (p.Diving <= 0f && p.Calm >= CALM_SECONDS && p.Offset != Vector3.Zero)
        {
            var back = MoveTowards(p.Offset, Vector3.Zero, RECOVER_SPEED * dt);
            var next = Walkway.Flat(p.PathPoint + back);
            VehicleBox? blocker = null;
            foreach (var car in boxes)
            {
                if (car.Covers(next, MARGIN_MOVING))
                    blocker = car;
            }
            if (blocker is null)
            {
                p.Offset = back;
                p.RoundSign = 0;
            }
            else if (p.OnCarriageway)
                StepAroundCar(p, blocker.Value, boxes, dt);
        }
    }

    /// <summary>
    /// Someone on the road whose way back goes through a car walks round it: level with the car, along its side
    /// towards its back (or its front when the back is shut); past its end, across to the side their route lies on.
    /// Every step runs along a face of the car, never at it: a step towards the car and a dodge back from it would
    /// keep them on the road beside it for good, while a car waited for them to leave the road.
    /// </summary>
    private static void StepAroundCar(Pedestrian p, VehicleBox car, IReadOnlyList<VehicleBox> boxes, float dt)
    {
        var at = Walkway.Flat(Drawn(p));
        var (_, along) = car.Local(at);
        // A walk round, at the person's own pace: not the slow drift back onto the route.
        float step = p.WalkSpeed * dt;
        if (MathF.Abs(along) < car.HalfLength + Walkways.BODY_RADIUS)
        {
            // The way chosen is kept while it is open: turning back at each blocked step would go nowhere.
            if (p.RoundSign == 0)
                p.RoundSign = -1;
            for (int k = 0; k < 2; k++, p.RoundSign = -p.RoundSign)
            {
                if (TryStep(p, at, car.Forward * (p.RoundSign * step), boxes))
                    return;
            }
            return;
        }
        var (routeAcross, _) = car.Local(Walkway.Flat(p.PathPoint));
        TryStep(p, at, car.Right * (routeAcross >= 0f ? step : -step), boxes);
    }

    /// <summary>Moves someone by <paramref name="move"/> when that leaves them clear of every car; false when it would not.</summary>
    private static bool TryStep(Pedestrian p, Vector3 at, Vector3 move, IReadOnlyList<VehicleBox> boxes)
    {
        var next = at + move;
        foreach (var other in boxes)
        {
            if (other.Covers(next, Walkways.BODY_RADIUS))
                return false;
        }
        p.Offset += move;
        return true;
    }

    /// <summary>Beyond the cars' watch nothing is in the way: someone pushed or stepped off their route goes back to it (off the road, where a car would wait for them).</summary>
    private static void Recover(Pedestrian p, float dt)
    {
        if (p.Diving <= 0f && p.Offset != Vector3.Zero)
            p.Offset = MoveTowards(p.Offset, Vector3.Zero, RECOVER_SPEED * dt);
    }

    /// <summary>Whether the dive under way already ends out of this car's path.</summary>
    private static bool DiveStillClears(Pedestrian p, VehicleBox car, float margin)
    {
        if (p.Diving <= 0f)
            return false;
        var end = Walkway.Flat(p.PathPoint + p.Offset + p.DodgeVelocity * p.Diving);
        for (float t = 0f; t <= DODGE_HORIZON; t += DODGE_STEP)
        {
            if (car.Covers(end, margin * 0.8f, t))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Out of a car's path: sideways to its motion (or straight away from a car that stands), to whichever side is
    /// nearer and still a place to stand (the pavement, or the crosswalk for someone on it); quick enough to be
    /// clear before it arrives, a dive when that needs more than a step.
    /// </summary>
    private void Dodge(Pedestrian p, VehicleBox car, Vector3 at, float hit, float margin)
    {
        Vector3 first, second;
        if (car.Velocity.LengthSquared() > 0.25f)
        {
            var m = Vector3.Normalize(car.Velocity);
            var s = new Vector3(-m.Z, 0f, m.X);
            float half = MathF.Abs(car.HalfWidth * Vector3.Dot(car.Right, s)) + MathF.Abs(car.HalfLength * Vector3.Dot(car.Forward, s)) + margin + 0.15f;
            float lateral = Vector3.Dot(at - Walkway.Flat(car.Center), s);
            var plus = s * (half - lateral);
            var minus = -s * (half + lateral);
            (first, second) = lateral >= 0f ? (plus, minus) : (minus, plus);
        }
        else
        {
            var (across, along) = car.Local(at);
            float roomAcross = car.HalfWidth + margin + 0.1f - MathF.Abs(across);
            float roomAlong = car.HalfLength + margin + 0.1f - MathF.Abs(along);
            var sideways = car.Right * (MathF.Sign(across == 0f ? 1f : across) * roomAcross);
            var lengthways = car.Forward * (MathF.Sign(along == 0f ? 1f : along) * roomAlong);
            (first, second) = roomAcross < roomAlong ? (sideways, lengthways) : (lengthways, sideways);
        }
        // Never off the pavement into the road: failing both sides, as far back from the kerb as the pavement goes.
        Vector3 move;
        if (StandsWell(p, at + first))
            move = first;
        else if (StandsWell(p, at + second))
            move = second;
        else if (!BackFromRoad(p, at, first.Length(), out move))
            return;
        float distance = move.Length();
        if (distance < 1e-3f)
            return;
        float time = MathF.Max(hit * 0.8f, 0.15f);
        float speed = Math.Clamp(distance / time * 1.2f, STEP_SPEED, MAX_DIVE_SPEED);
        p.DodgeVelocity = move / distance * speed;
        p.Diving = distance / speed;
        p.Calm = 0f;
        p.Threat = car.Center;
        if (speed > DIVE_SPEED)
        {
            Dives++;
            // Lean into the dive: towards the person's right when the move is.
            var right = Vector3.Cross(p.Facing, Vector3.UnitY);
            p.Lean = Vector3.Dot(move, right) >= 0f ? DIVE_LEAN : -DIVE_LEAN;
            p.ArmsOut = 1f;
        }
    }

    /// <summary>The longest step of up to <paramref name="most"/> metres straight back from the road that still ends where the person may stand.</summary>
    private bool BackFromRoad(Pedestrian p, Vector3 at, float most, out Vector3 move)
    {
        for (float d = most; d > 0.3f; d -= 0.5f)
        {
            move = p.AwayFromRoad * d;
            if (StandsWell(p, at + move))
                return true;
        }
        move = Vector3.Zero;
        return false;
    }

    /// <summary>A car that reached someone moves them out of its box by the shortest way: unhurt, a little shaken.</summary>
    private void PushOut(Pedestrian p, VehicleBox car, Vector3 at)
    {
        PushedAside++;
        var (across, along) = car.Local(at);
        float r = Walkways.BODY_RADIUS + 0.1f;
        float outAcross = car.HalfWidth + r - MathF.Abs(across);
        float outAlong = car.HalfLength + r - MathF.Abs(along);
        p.Offset += outAcross < outAlong
            ? car.Right * (MathF.Sign(across == 0f ? 1f : across) * outAcross)
            : car.Forward * (MathF.Sign(along == 0f ? 1f : along) * outAlong);
        p.Calm = 0f;
        p.Threat = car.Center;
        p.Lean = DIVE_LEAN;
        p.ArmsOut = 1f;
    }

    /// <summary>
    /// Whether the person may stand at the level point: on a pavement, or, for someone already on the road of the
    /// crossing they are on, on its crosswalk. Someone still on the kerb gets out of a car's way onto the pavement,
    /// never onto the road in front of the traffic.
    /// </summary>
    private bool StandsWell(Pedestrian p, Vector3 point)
    {
        if (_walkways!.OnPavement(point))
            return true;
        if (p.Walkway is not { Kind: WalkwayKind.Crossing } w || !(p.OnCarriageway || p.State == PedestrianState.Crossing))
            return false;
        float along = Vector3.Dot(point - Walkway.Flat(w.RoadEnd), w.RoadDirection);
        return along > 0.3f && along < Walkways.ZEBRA_FAR + 1.5f && w.OffCentre(point) < w.RoadWidth * 0.5f + 0.5f;
    }

    /// <summary>Near a siren people stop to look; those near the kerb step back from it, those on the road hurry over.</summary>
    private void StandBackFromSiren(Pedestrian p, Vector3 at, float dt)
    {
        if (p.State == PedestrianState.Crossing)
        {
            p.Hurry = true;
            return;
        }
        p.Calm = MathF.Min(p.Calm, 0.2f);
        p.Threat = _sirenAt;
        if (p.State == PedestrianState.Resting || p.Diving > 0f)
            return;
        var w = p.Walkway!;
        float fromKerb = w.Kind == WalkwayKind.Pavement
            ? Vector3.Dot(at - Walkway.Flat(w.KerbStart), w.Out)
            : w.OffCentre(at) - w.RoadWidth * 0.5f;
        float want = w.Kind == WalkwayKind.Pavement ? SIREN_STEP_BACK : SIREN_STEP_BACK - 1.2f;
        if (fromKerb < want)
        {
            var step = p.AwayFromRoad * MathF.Min(want - fromKerb, STEP_SPEED * 0.6f * dt);
            if (StandsWell(p, at + step))
                p.Offset += step;
        }
    }

    /// <summary>Where the person is drawn: their route's point, moved round obstacles and out of the way.</summary>
    private static Vector3 Drawn(Pedestrian p) =>
        p.PathPoint + (p.Walkway is { Kind: WalkwayKind.Pavement } w ? w.Out * p.Shift : Vector3.Zero) + p.Offset;

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        float length = d.Length();
        return length <= maxDelta || length < 1e-6f ? to : from + d / length * maxDelta;
    }
}
