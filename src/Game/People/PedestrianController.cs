using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;
using PatrolCity.World;

namespace PatrolCity.People;

/// <summary>
/// The people on the pavements round the player: a fixed crowd, made once, that walks the pavements, waits at
/// the kerb and crosses on the lights' turn or at a zebra when it is clear, sits on benches and waits at bus
/// stops. Whoever strays beyond the bubble round the player comes back on a pavement out of the camera's
/// view. People step back from a car on the pavement and from the siren, and throw themselves out of the way
/// of a car that would hit them (a car that still reaches one pushes them aside: nobody is hurt). Everyone on
/// the carriageway is reported to <see cref="RoadWalkers"/> each frame, so turning traffic gives way.
/// </summary>
public sealed partial class PedestrianController : Component
{
    /// <summary>People beyond this distance from the player (level metres) are taken back into the bubble.</summary>
    public const float BUBBLE_RADIUS = 140f;
    /// <summary>Someone taken back comes back this far from the player, out of the camera's view.</summary>
    public const float RETURN_MIN = 60f;
    public const float RETURN_MAX = 130f;
    /// <summary>At the start of a drive people stand this far from the player at least.</summary>
    public const float START_MIN = 8f;
    /// <summary>Share of the crowd that starts at a bus stop or on a bench, when there are free places.</summary>
    public const float START_RESTING_SHARE = 0.2f;
    /// <summary>Chance that a walker goes on over a crossing rather than along the pavement at a corner.</summary>
    public const float CROSS_CHANCE = 0.4f;
    /// <summary>Chance that a walker stops at a free seat or bus stop on a pavement.</summary>
    public const float REST_CHANCE = 0.18f;

    private const float MIN_WALK_SPEED = 1.05f;
    private const float MAX_WALK_SPEED = 1.6f;
    private const float CHILD_SPEED_FACTOR = 0.85f;
    private const float TURN_RATE = 7f;
    private const float SHIFT_SPEED = 1.2f;
    private const float OBSTACLE_LOOK_AHEAD = 1.6f;
    private const float BENCH_MIN_SECONDS = 12f;
    private const float BENCH_MAX_SECONDS = 45f;
    private const float BUS_MIN_SECONDS = 25f;
    private const float BUS_MAX_SECONDS = 90f;
    private const int SPAWN_TRIES = 40;
    /// <summary>
    /// Share of those brought back who are found at a kerb, about to cross. A walk between corners outlasts a
    /// stay in the bubble of a moving player, so without them the crossings the player passes would stay empty.
    /// </summary>
    public const float RETURN_AT_KERB_SHARE = 0.15f;
    /// <summary>Places out of view weighed against each other for how far ahead they are, when someone is brought back.</summary>
    private const int PLACE_CHOICES = 4;
    /// <summary>Frames between the steps of someone beyond <see cref="WATCH_RADIUS"/>.</summary>
    public const int FAR_STEP_FRAMES = 4;

    private readonly List<Pedestrian> _people = [];
    private readonly List<(Walkway Walkway, float From, float To)> _candidates = [];
    private readonly List<(Walkway Walkway, WalkSpot Spot)> _freeSpots = [];
    private readonly List<(Walkway Walkway, int Corner)> _kerbs = [];
    private Walkways? _walkways;
    private RoadWalkers? _roadWalkers;
    private Random _random = new(1);
    private int _count;
    private int _frame;
    private bool _spawned;

    /// <summary>Everyone in the crowd.</summary>
    public IReadOnlyList<Pedestrian> People => _people;
    public Walkways? Walkways => _walkways;

    /// <summary>Times a car reached someone who had not got out of its way, so they were pushed aside.</summary>
    public int PushedAside { get; private set; }
    /// <summary>Times someone threw themself out of a car's way.</summary>
    public int Dives { get; private set; }
    /// <summary>Times someone was taken back into the bubble.</summary>
    public int Returns { get; private set; }

    /// <summary>Scene data: the city's pavements, how many people, and where the people on the road are reported.</summary>
    public PedestrianController Configure(Walkways walkways, int count, RoadWalkers? roadWalkers, int seed)
    {
        _walkways = walkways;
        _count = Math.Max(0, count);
        _roadWalkers = roadWalkers;
        _random = new Random(seed);
        return this;
    }

    protected override void Start()
    {
        if (!Runtime.Options.Headless)
            BuildRenderers();
    }

    protected override void Update()
    {
        _roadWalkers?.Clear();
        if (_walkways is null)
            return;
        var centre = BubbleCentre();
        if (centre is null)
            return;
        float dt = Time.DeltaTime;
        if (!_spawned)
        {
            SpawnAll(centre.Value);
            _spawned = true;
        }
        if (dt <= 0f)
        {
            ReportRoadWalkers();
            return;
        }
        WatchVehicles(centre.Value, dt);
        _frame++;
        foreach (var p in _people)
        {
            float distance = Vector3.Distance(Walkway.Flat(p.Position), Walkway.Flat(centre.Value));
            p.LastDistance = distance;
            if (distance > BUBBLE_RADIUS)
            {
                Return(p, centre.Value);
                continue;
            }
            bool watched = distance < WATCH_RADIUS;
            // Beyond the cars' watch people are small on the screen: they move in turns, a few frames' time at once.
            p.Pending += dt;
            if (!watched && (p.Id + _frame) % FAR_STEP_FRAMES != 0)
                continue;
            float step = p.Pending;
            p.Pending = 0f;
            Walk(p, step, watched);
            if (watched)
                KeepSafe(p, step);
            else
                Recover(p, step);
            Settle(p, step);
        }
        ReportRoadWalkers();
    }

    protected override void LateUpdate()
    {
        if (_renderNear is not null)
            Draw();
    }

    /// <summary>Where the bubble is: the player's car, or the main camera when there is none.</summary>
    private Vector3? BubbleCentre()
    {
        if (PlayerVehicles.Get(Runtime) is { } car)
            return car.Transform.Position;
        return Runtime.Rendering.MainCamera?.Transform.Position;
    }

    private void ReportRoadWalkers()
    {
        if (_roadWalkers is null)
            return;
        foreach (var p in _people)
        {
            if (p.OnCarriageway)
                _roadWalkers.Report(p.Position);
        }
    }

    private void SpawnAll(Vector3 centre)
    {
        for (int i = 0; i < _count; i++)
        {
            var p = new Pedestrian(i, PedestrianLook.Random(_random));
            p.WalkSpeed = (MIN_WALK_SPEED + (float)_random.NextDouble() * (MAX_WALK_SPEED - MIN_WALK_SPEED)) * (p.Look.Shape == BodyShape.Child ? CHILD_SPEED_FACTOR : 1f);
            p.Inset = _random.NextDouble() < 0.6 ? 1.25f + (float)_random.NextDouble() * 0.45f : 3.35f + (float)_random.NextDouble() * 0.35f;
            p.CrossAt = Walkways.ZEBRA_NEAR + (float)_random.NextDouble() * (Walkways.ZEBRA_FAR - Walkways.ZEBRA_NEAR);
            p.WaitInset = 0.35f + (float)_random.NextDouble() * 0.5f;
            p.Phase = (float)(_random.NextDouble() * Math.PI * 2);
            _people.Add(p);
            bool resting = _random.NextDouble() < START_RESTING_SHARE && PlaceAtSpot(p, centre, START_MIN, RETURN_MAX, anywhere: true);
            if (!resting && !PlaceOnPavement(p, centre, START_MIN, RETURN_MAX, anywhere: true))
                PlaceOnPavement(p, centre, 0f, float.MaxValue, anywhere: true);
        }
    }

    /// <summary>Brings someone who strayed too far back round the player, out of view.</summary>
    private void Return(Pedestrian p, Vector3 centre)
    {
        if (_random.NextDouble() < START_RESTING_SHARE && PlaceAtSpot(p, centre, RETURN_MIN, RETURN_MAX, anywhere: false))
        {
            Returns++;
            return;
        }
        if (_random.NextDouble() < RETURN_AT_KERB_SHARE && PlaceAtKerb(p, centre, RETURN_MIN, RETURN_MAX))
        {
            Returns++;
            return;
        }
        // No place out of view this frame: they stay where they are, beyond the bubble and not drawn, and are
        // tried again next frame. Putting them in the ring anyway would make them pop up in front of the player.
        if (PlaceOnPavement(p, centre, RETURN_MIN, RETURN_MAX, anywhere: false))
            Returns++;
    }

    /// <summary>
    /// Puts someone walking on a pavement between <paramref name="min"/> and <paramref name="max"/> metres from
    /// <paramref name="centre"/>, at a point drawn evenly over the length of pavement in that ring. Unless
    /// <paramref name="anywhere"/>, the point is out of the camera's view, and the most ahead of a few such
    /// points: someone put behind a moving player leaves the bubble again within seconds.
    /// </summary>
    private bool PlaceOnPavement(Pedestrian p, Vector3 centre, float min, float max, bool anywhere)
    {
        var c = Walkway.Flat(centre);
        _candidates.Clear();
        float total = 0f;
        foreach (var w in _walkways!.All)
        {
            if (w.Kind != WalkwayKind.Pavement || w.Length < p.Inset * 2f + 1f)
                continue;
            var line = Walkway.Flat(w.KerbStart + w.Out * p.Inset);
            float mid = Vector3.Dot(c - line, w.Along);
            float across = Vector3.Distance(line + w.Along * mid, c);
            if (across > max)
                continue;
            float half = MathF.Sqrt(max * max - across * across);
            // The stretch inside the ring's hole is cut out: what is left is up to two spans.
            float hole = across < min ? MathF.Sqrt(min * min - across * across) : 0f;
            AddSpan(w, MathF.Max(p.Inset, mid - half), MathF.Min(w.Length - p.Inset, mid - hole), ref total);
            AddSpan(w, MathF.Max(p.Inset, mid + hole), MathF.Min(w.Length - p.Inset, mid + half), ref total);
        }
        var camera = Runtime.Rendering.MainCamera;
        var ahead = camera is null ? Vector3.Zero : Walkway.Flat(camera.Transform.Forward);
        Walkway? best = null;
        float bestAlong = 0f, bestAhead = float.MinValue;
        int found = 0;
        for (int attempt = 0; attempt < SPAWN_TRIES && total > 0f && found < PLACE_CHOICES; attempt++)
        {
            float pick = (float)_random.NextDouble() * total;
            var (w, from, to) = _candidates[^1];
            foreach (var span in _candidates)
            {
                float length = span.To - span.From;
                if (pick < length)
                {
                    (w, from, to) = span;
                    break;
                }
                pick -= length;
            }
            float along = from + (float)_random.NextDouble() * (to - from);
            var at = w.KerbStart + w.Along * along + w.Out * p.Inset;
            var offset = Walkway.Flat(at) - c;
            float d = offset.Length();
            if (d < min || d > max || (!anywhere && InView(at)))
                continue;
            found++;
            float forward = anywhere ? 0f : Vector3.Dot(offset, ahead) / MathF.Max(d, 1e-3f);
            if (forward > bestAhead)
            {
                best = w;
                bestAlong = along;
                bestAhead = forward;
            }
            if (anywhere)
                break;
        }
        if (best is null)
            return false;
        PutOn(p, best, bestAlong);
        return true;
    }

    private void AddSpan(Walkway w, float from, float to, ref float total)
    {
        if (to <= from)
            return;
        _candidates.Add((w, from, to));
        total += to - from;
    }

    /// <summary>Stands someone at the kerb of a crossing between <paramref name="min"/> and <paramref name="max"/> metres from <paramref name="centre"/>, out of view, waiting to go over.</summary>
    private bool PlaceAtKerb(Pedestrian p, Vector3 centre, float min, float max)
    {
        var c = Walkway.Flat(centre);
        _kerbs.Clear();
        foreach (var w in _walkways!.All)
        {
            if (w.Kind != WalkwayKind.Crossing)
                continue;
            float d = Vector3.Distance(Walkway.Flat(w.RoadEnd), c);
            if (d < min - w.RoadWidth || d > max + w.RoadWidth)
                continue;
            foreach (int corner in new[] { w.From, w.To })
            {
                var at = w.KerbPoint(_walkways.Corners[corner], p.CrossAt, p.WaitInset);
                float e = Vector3.Distance(Walkway.Flat(at), c);
                if (e >= min && e <= max && !InView(at))
                    _kerbs.Add((w, corner));
            }
        }
        if (_kerbs.Count == 0)
            return false;
        var (crossing, from) = _kerbs[_random.Next(_kerbs.Count)];
        WalkFrom(p, crossing, from);
        p.Leg = 1;
        p.LegDone = 0f;
        p.State = PedestrianState.Waiting;
        SetDown(p, p.Route[1]);
        p.Facing = Vector3.Normalize(Walkway.Flat(p.Route[2] - p.Route[1]));
        return true;
    }

    /// <summary>Starts someone walking along pavement <paramref name="w"/>, <paramref name="along"/> metres from its start, either way.</summary>
    internal void PutOn(Pedestrian p, Walkway w, float along)
    {
        LeaveSpot(p);
        bool forward = _random.NextDouble() < 0.5;
        StartWalkway(p, w, forward ? w.From : w.To);
        if (p.ToSpot)
            ReleaseSpot(p);
        // Part of the way along: the route's first leg runs from one corner to the other.
        float total = w.Length - p.Inset * 2f;
        float done = forward ? along - p.Inset : w.Length - p.Inset - along;
        p.LegDone = Math.Clamp(done, 0f, total);
        SetDown(p, Vector3.Lerp(p.Route[0], p.Route[1], total > 0f ? p.LegDone / total : 0f));
        p.Facing = Vector3.Normalize(Walkway.Flat(p.Route[1] - p.Route[0]));
    }

    /// <summary>Starts someone at corner <paramref name="fromCorner"/> on their way over walkway <paramref name="w"/>.</summary>
    internal void WalkFrom(Pedestrian p, Walkway w, int fromCorner)
    {
        LeaveSpot(p);
        StartWalkway(p, w, fromCorner);
        if (p.ToSpot)
            ReleaseSpot(p);
        SetDown(p, p.Route[0]);
    }

    /// <summary>Stands someone calmly at <paramref name="at"/> on their route, nothing left of a dodge.</summary>
    private static void SetDown(Pedestrian p, Vector3 at)
    {
        p.PathPoint = at;
        p.Position = at;
        p.Offset = Vector3.Zero;
        p.Shift = 0f;
        p.Calm = 10f;
        p.Diving = 0f;
        p.RoundSign = 0;
        p.OnCarriageway = false;
    }

    /// <summary>Gives back a spot someone was on their way to, and walks them straight on instead.</summary>
    private void ReleaseSpot(Pedestrian p)
    {
        if (p.Spot is { } spot && spot.TakenBy == p.Id)
            spot.TakenBy = -1;
        p.Spot = null;
        p.ToSpot = false;
        var w = p.Walkway!;
        p.Route[1] = _walkways!.Corners[w.Other(p.FromCorner)].At(p.Inset);
        p.RouteCount = 2;
    }

    /// <summary>Puts someone on a free seat or at a bus stop between <paramref name="min"/> and <paramref name="max"/> metres from <paramref name="centre"/>.</summary>
    private bool PlaceAtSpot(Pedestrian p, Vector3 centre, float min, float max, bool anywhere)
    {
        _freeSpots.Clear();
        foreach (var w in _walkways!.All)
        {
            foreach (var spot in w.Spots)
            {
                float d = Vector3.Distance(Walkway.Flat(spot.Position), Walkway.Flat(centre));
                if (spot.TakenBy < 0 && d >= min && d <= max && (anywhere || !InView(spot.Position)))
                    _freeSpots.Add((w, spot));
            }
        }
        if (_freeSpots.Count == 0)
            return false;
        var (walkway, chosen) = _freeSpots[_random.Next(_freeSpots.Count)];
        SitOrStand(p, walkway, chosen);
        // Someone found resting has been there a while already.
        p.Timer *= (float)_random.NextDouble();
        return true;
    }

    /// <summary>Puts someone straight onto <paramref name="spot"/> beside pavement <paramref name="w"/>.</summary>
    internal void SitOrStand(Pedestrian p, Walkway w, WalkSpot spot)
    {
        LeaveSpot(p);
        StartWalkway(p, w, _random.NextDouble() < 0.5 ? w.From : w.To);
        if (p.Spot is not null)
            ReleaseSpot(p);
        TakeSpot(p, w, spot);
        p.Leg = p.RouteCount - 2;
        SetDown(p, spot.Position);
        Rest(p);
    }

    /// <summary>Whether a point is in front of the main camera, within its view and its drawing distance.</summary>
    private bool InView(Vector3 point)
    {
        var camera = Runtime.Rendering.MainCamera;
        if (camera is null)
            return false;
        var to = point - camera.Transform.Position;
        float distance = to.Length();
        if (distance > FarDistance * 1.2f)
            return false;
        float cos = Vector3.Dot(to / MathF.Max(distance, 1e-3f), camera.Transform.Forward);
        return cos > MathF.Cos(ViewHalfAngle(camera));
    }

    /// <summary>Half the widest angle the camera sees, with some room: people just outside the view must not pop in at its edge.</summary>
    private float ViewHalfAngle(Camera camera)
    {
        float aspect = MathF.Max(16f / 9f, Runtime.Options.Width / (float)Math.Max(1, Runtime.Options.Height));
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.DEG_TO_RAD);
        return MathF.Atan(tanHalf * MathF.Sqrt(aspect * aspect + 1f)) + 0.1f;
    }
}
