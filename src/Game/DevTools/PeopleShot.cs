using System.Numerics;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;
using PatrolCity.People;
using PatrolCity.World;

namespace PatrolCity.DevTools;

/// <summary>
/// A developer tool for screenshots of the people: a moment into the drive it puts the player's car by the
/// asked scene near the city's middle (a signalled crossing as its walk phase begins, a bus shelter, a
/// pavement the siren is turned on beside, the aisle of a car park), gathers some of the crowd there, writes
/// the picture and quits.
/// </summary>
public sealed class PeopleShot : Component
{
    public static readonly string[] Scenes = ["crossing", "queue", "shelter", "siren", "carpark"];

    private const float SETTLE_SECONDS = 1.5f;
    private const float PLACE_LIFT = 0.6f;
    private const int FRAMES_AFTER_SHOT = 3;
    private const string NO_PEOPLE = "none";

    private string _scene = "";
    private string _path = "";
    private float _waited;
    private float _sceneTime = -1f;
    private int _quitIn = -1;

    /// <summary>With <paramref name="noPeople"/>, the drive's people are taken out as soon as they are made (frame-rate comparisons).</summary>
    public static void Install(Runtime runtime, string? spec, bool noPeople = false)
    {
        if (noPeople)
        {
            var none = new SceneObject(runtime, "No People", null);
            none.DontDestroyOnLoad();
            none.AddComponent<PeopleShot>()._scene = NO_PEOPLE;
        }
        if (spec is null)
            return;
        int colon = spec.IndexOf(':', StringComparison.Ordinal);
        var o = new SceneObject(runtime, "People Shot", null);
        o.DontDestroyOnLoad();
        var shot = o.AddComponent<PeopleShot>();
        shot._scene = colon < 0 ? spec : spec[..colon];
        shot._path = colon < 0 ? $"people-{shot._scene}.png" : spec[(colon + 1)..];
    }

    protected override void Update()
    {
        var people = Runtime.Instances.Get<PedestrianController>();
        if (_scene == NO_PEOPLE)
        {
            if (people is not null)
                people.Owner.SetActive(false);
            return;
        }
        if (_quitIn >= 0)
        {
            if (_quitIn-- == 0)
                Runtime.Quit();
            return;
        }
        var player = GameController.Instance?.PlayerController;
        if (people?.Walkways is not { } walkways || player is null || PlayerVehicles.Get(Runtime) is null || people.People.Count == 0)
            return;
        if (_sceneTime < 0f)
        {
            _waited += Time.DeltaTime;
            if (_waited < SETTLE_SECONDS || !SetUp(people, walkways, player))
                return;
            _sceneTime = 0f;
            return;
        }
        _sceneTime += Time.DeltaTime;
        if (_sceneTime > (_scene is "crossing" or "queue" ? 4.5f : 2.5f))
        {
            Runtime.Rendering.RequestScreenCapture(_path);
            _quitIn = FRAMES_AFTER_SHOT;
        }
    }

    /// <summary>Sets the scene up; false while it has to wait (for the walk phase).</summary>
    private bool SetUp(PedestrianController people, Walkways walkways, PlayerController player)
    {
        var centre = walkways.Layout.Bounds.Center(walkways.Layout.RoadY);
        var crowd = people.People;
        switch (_scene)
        {
            case "crossing":
            case "queue":
            {
                var w = walkways.All.Where(w => w.Kind == WalkwayKind.Crossing && w.Signalled && w.RoadWidth > 10f)
                    .MinBy(w => Vector3.Distance(w.RoadEnd, centre))!;
                double left = TrafficSignals.WalkSecondsLeft(Time.Time, TrafficSignals.GroupOf(w.IntersectionId), w.TrafficEastWest);
                if (left < TrafficSignals.CYCLE_SECONDS * 0.5 - 1.5)
                    return false;
                var heading = -w.RoadDirection;
                var right = Vector3.Cross(heading, Vector3.UnitY);
                float back = _scene == "queue" ? QUEUE_PLAYER_BACK : 17f;
                Place(player, walkways.Layout.RoadY, w.RoadEnd + w.RoadDirection * back + right * (CityGenerator.LANE_WIDTH * 0.5f), heading);
                // Once: the scene is set up again every frame until the walk phase begins, and the cars roll up meanwhile.
                if (_scene == "queue" && !_queued)
                {
                    _queued = true;
                    QueueAtTheLight(w.RoadEnd, heading);
                }
                for (int i = 0; i < 9; i++)
                    people.WalkFrom(crowd[i], w, i % 2 == 0 ? w.From : w.To);
                // Others along the pavements the crossing joins.
                int next = 9;
                foreach (int corner in new[] { w.From, w.To })
                {
                    foreach (int id in walkways.Corners[corner].Walkways)
                    {
                        var pavement = walkways.All[id];
                        if (pavement.Kind != WalkwayKind.Pavement)
                            continue;
                        bool fromHere = pavement.From == corner;
                        for (int k = 0; k < 3 && next < crowd.Count; k++)
                            people.PutOn(crowd[next++], pavement, fromHere ? 4f + k * 5f : pavement.Length - 4f - k * 5f);
                    }
                }
                return true;
            }
            case "shelter":
            {
                var (pavement, stop) = walkways.All.Where(w => w.Kind == WalkwayKind.Pavement)
                    .SelectMany(w => w.Spots.Where(s => s.BusStop).Select(s => (Walkway: w, Spot: s)))
                    .MinBy(s => Vector3.Distance(s.Spot.Position, centre));
                float along = Vector3.Dot(stop.Position - pavement.KerbStart, pavement.Along);
                var heading = KerbOnTheRight(pavement);
                Place(player, walkways.Layout.RoadY, pavement.KerbStart + pavement.Along * along - pavement.Out * (CityGenerator.LANE_WIDTH * 0.5f) - heading * 9f, heading);
                int next = 0;
                foreach (var spot in pavement.Spots.Where(s => s.BusStop && Vector3.Distance(s.Position, stop.Position) < 5f))
                {
                    if (spot.TakenBy < 0 && next < 5)
                        people.SitOrStand(crowd[next++], pavement, spot);
                }
                for (int k = 0; k < 4; k++)
                    people.PutOn(crowd[next++], pavement, Math.Clamp(along - 12f + k * 7f, 2f, pavement.Length - 2f));
                return true;
            }
            case "siren":
            {
                // One without trees or lamps in the stretch, so that nothing hides the people.
                var pavement = walkways.All.Where(w => w.Kind == WalkwayKind.Pavement && w.Length > 120f && !w.Obstacles.Any(o => o.InsetMin > 1.5f && ((o.AlongMin < 45f && o.AlongMax > 15f) || (o.AlongMin < w.Length - 15f && o.AlongMax > w.Length - 45f))))
                    .MinBy(w => Vector3.Distance(w.KerbStart + w.Along * 40f, centre))!;
                var heading = KerbOnTheRight(pavement);
                float from = Vector3.Dot(heading, pavement.Along) > 0f ? 20f : pavement.Length - 20f;
                Place(player, walkways.Layout.RoadY, pavement.KerbStart + pavement.Along * from - pavement.Out * (CityGenerator.LANE_WIDTH * 0.5f), heading);
                player.TurnOnSiren();
                for (int k = 0; k < 12; k++)
                    people.PutOn(crowd[k], pavement, from + Vector3.Dot(heading, pavement.Along) * (1f + k * 1.5f));
                return true;
            }
            case "carpark":
            {
                var park = walkways.Layout.Blocks.Where(b => b.Kind == BlockKind.CarPark).MinBy(b => Vector3.Distance(b.Interior.Center(0f), centre with { Y = 0f }))!;
                var bays = LandmarkMeshes.Bays(park.Interior);
                float aisle = bays.Min(b => b.MinZ) + LandmarkMeshes.BAY_DEPTH * 2f + LandmarkMeshes.AISLE * 0.5f;
                Place(player, walkways.Layout.RoadY + CityGenerator.KERB_HEIGHT, new Vector3(bays.Min(b => b.MinX) + 4f, 0f, aisle), Vector3.UnitX);
                return true;
            }
            default:
                return true;
        }
    }

    // How far back from the crossing's road end the player's car waits at the front of its lane, and where the
    // traffic cars are put in the lane beside it before they roll up to the stop line (metres back from the
    // lane's end), so that the queue stands beside and ahead of the car with the zebra in full view.
    private const float QUEUE_PLAYER_BACK = 31f;
    private static readonly float[] NextLaneQueue = [8f, 16f, 24f, 34f];
    private bool _queued;

    /// <summary>
    /// Traffic cars put on the lanes that arrive at the crossing the way the player faces, so that they stand
    /// at the red light as the people cross.
    /// </summary>
    private void QueueAtTheLight(Vector3 roadEnd, Vector3 heading)
    {
        if (PatrolCity.Traffic.TrafficLaneManager.Instance is not { ActiveMapTrafficData: { } map } manager)
            return;
        var right = Vector3.Cross(heading, Vector3.UnitY);
        var lanes = map.RoadData.Where(r => r.IntersectionID < 0).SelectMany(r => r.Lanes)
            .Where(l => l.Bezier is { CachedLength: > 40f } b
                && Vector3.Distance(b.GetPosition(1f, false) with { Y = 0f }, roadEnd with { Y = 0f }) < 12f
                && Vector3.Dot(Vector3.Normalize(b.GetPosition(1f, false) - b.GetPosition(0f, false)), heading) > 0.9f)
            .OrderBy(l => MathF.Abs(Vector3.Dot(l.Bezier!.GetPosition(1f, false) - roadEnd, right) - CityGenerator.LANE_WIDTH * 0.5f))
            .ToList();
        if (lanes.Count < 2)
            return;
        // The cars already on these lanes go to the farthest street first: one where the player's car is put
        // would throw it.
        var farAway = map.RoadData.Where(r => r.IntersectionID < 0 && r.Lanes.Count > 0)
            .MaxBy(r => Vector3.Distance(r.Lanes[0].Bezier!.GetPosition(0.5f, false), roadEnd))!.Lanes[0];
        int parked = 0;
        foreach (var lane in lanes)
        {
            foreach (var e in lane.ActiveAIVehicles.ToArray())
                manager.MoveVehicle(e.VehicleID, farAway, 0.05f + 0.9f * (parked++ % 10) / 10f);
        }
        int next = 0;
        void Put(PatrolCity.Traffic.TrafficLaneData lane, float metresBack) =>
            manager.MoveVehicle(next++, lane, 1f - metresBack / lane.Bezier!.CachedLength, speed: 0f);
        foreach (float d in NextLaneQueue)
            Put(lanes[1], d);
    }

    /// <summary>The way along <paramref name="pavement"/> a car drives with it on its right, in its own lane.</summary>
    private static Vector3 KerbOnTheRight(Walkway pavement) =>
        Vector3.Dot(Vector3.Cross(pavement.Along, Vector3.UnitY), pavement.Out) > 0f ? pavement.Along : -pavement.Along;

    private static void Place(PlayerController player, float roadY, Vector3 at, Vector3 heading)
    {
        var look = new SceneObject("People Shot Look");
        look.Transform.Position = at + heading * 50f;
        player.RespawnToPosition(at with { Y = roadY + PLACE_LIFT }, look.Transform);
        look.Destroy();
    }
}
