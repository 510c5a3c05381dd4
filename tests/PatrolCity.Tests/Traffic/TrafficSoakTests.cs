using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Tests.Driving;
using PatrolCity.Traffic;
using PatrolCity.World;
using Xunit;
using Xunit.Abstractions;

namespace PatrolCity.Tests.Traffic;

/// <summary>
/// Half an hour of game time in the city at each traffic density while a script drives the player's car
/// round the city and now and then rams the nearest traffic car.
/// </summary>
public sealed class TrafficSoakTests(ITestOutputHelper output)
{
    /// <summary>Game seconds simulated (at 60 frames a second it runs in well under a minute).</summary>
    public const float SOAK_SECONDS = 30f * 60f;
    public const float STUCK_LIMIT = 60f;
    public const float RAM_EVERY = 45f;

    [Theory]
    [InlineData(30, 1)]
    [InlineData(60, 1)]
    [InlineData(100, 1)]
    public void Half_an_hour_of_traffic_with_a_driver_ramming_cars_keeps_every_car_moving_on_or_back_to_its_lane(int density, int seed)
    {
        Soak(density, seed);
    }

    /// <summary>The soak at one density, the scene's random choices (turns, rejoins) drawn from <paramref name="seed"/>.</summary>
    internal void Soak(int density, int seed)
    {
        using var drive = new DrivingHost(beforeDrive: g =>
        {
            g.Root.Settings.TrafficDensity = density;
            g.Host.Runtime.Random = new Random(seed);
        });
        var host = drive.Game.Host;
        host.FrameStep = 1f / 60f;
        var runtime = host.Runtime;
        var manager = TrafficLaneManager.Instance!;
        var layout = runtime.Instances.Get<CityLayout>()!;
        host.RunUntil("every car drives", () => manager.TotalAIVehicles == density, 600);
        var driver = new ScriptDriver(drive, layout.RobberWaypoints);
        var watch = new StuckWatch(manager, runtime);
        var lights = new RedLightWatch(manager, manager.Signals!);
        int baselineObjects = -1, baselineRoutines = 0, rams = 0, hits = 0, worstObjects = 0, pausedFrames = 0;
        float nextRam = RAM_EVERY;
        double start = runtime.Clock.Time;
        while (runtime.Clock.Time - start < SOAK_SECONDS)
        {
            float t = (float)(runtime.Clock.Time - start);
            if (t >= nextRam)
            {
                nextRam += RAM_EVERY;
                if (driver.Ram(manager))
                    rams++;
            }
            driver.Step();
            // A reminder popup may pause the game: the driver closes it, as a player would.
            if (runtime.Clock.TimeScale == 0f)
            {
                PatrolCity.App.PopupsManager.Instance?.HidePopup();
                PatrolCity.Drive.GameController.Instance?.ResumeGame();
                Assert.True(++pausedFrames < 600, "the game stayed paused");
            }
            host.RunFrame();
            watch.Update(host.FrameStep);
            lights.Update(runtime.Clock.Time);
            if (baselineObjects < 0 && t > 60f)
            {
                baselineObjects = TrafficObjectCount(manager);
                baselineRoutines = runtime.Routines.Count;
            }
            if (baselineObjects >= 0)
                worstObjects = Math.Max(worstObjects, TrafficObjectCount(manager));
        }
        hits = manager.CarObjects.Count(c => c.CarHandler!.VehicleHealth < 1f || c.CarHandler.Rejoins > 0);
        int rejoins = manager.CarObjects.Sum(c => c.CarHandler!.Rejoins);
        output.WriteLine($"rams {rams}, damaged or rejoined cars {hits}, drives back {rejoins}, horns {manager.HornsSounded}, lane changes {manager.LaneChanges}");
        output.WriteLine($"{density} cars: entries at lit crossings {lights.Entries}, on red {lights.OnRed}, brought back round the player {manager.CarsBroughtBack}");
        output.WriteLine($"longest wait for a person on the road {watch.LongestForPerson:F0} s {watch.LongestForPersonWhere}");
        output.WriteLine($"worst stuck {watch.WorstStuck:F0} s {watch.WorstWhere}");
        output.WriteLine($"traffic objects {baselineObjects} -> worst {worstObjects}, routines {baselineRoutines} -> {runtime.Routines.Count}");

        Assert.Equal(density, manager.CarObjects.Count);
        Assert.True(lights.OnRed == 0, $"{lights.OnRed} of {lights.Entries} entries at lit crossings were on red, first {lights.FirstOnRed}");
        Assert.True(rams >= 10, $"the driver rammed only {rams} cars");
        Assert.True(rejoins >= 3, $"only {rejoins} knocked cars drove back to their lanes");
        Assert.True(watch.WorstStuck <= STUCK_LIMIT, $"a car stood still for {watch.WorstStuck:F0} s, {watch.WorstWhere}");
        // Someone on the road moves on within a light's cycle or so: a longer wait is a person and a car waiting on each other.
        Assert.True(watch.LongestForPerson <= STUCK_LIMIT, $"a car waited {watch.LongestForPerson:F0} s for a person on the road, {watch.LongestForPersonWhere}");
        foreach (var c in manager.CarObjects)
        {
            var h = c.CarHandler!;
            bool onOrBack = c.IsOnRoad || h.IsWaitingToRejoin || h.IsPlanningRejoin || h.PathData.HasPathGenerated || h.IsDestroyed || h.VehicleHealth <= 0f;
            Assert.True(onOrBack, $"car {manager.CarObjects.IndexOf(c)} is off its lane and not driving back");
        }
        Assert.Equal(density, TrafficProbe.Entries(manager).Count());
        // Cars, their parts and their damage effects: effects come and go with the damage, but nothing piles up.
        Assert.True(worstObjects <= baselineObjects + density * 8, $"traffic objects grew from {baselineObjects} to {worstObjects}");
        Assert.True(runtime.Routines.Count <= baselineRoutines + 40, $"routines grew from {baselineRoutines} to {runtime.Routines.Count}");
    }

    /// <summary>Objects under the traffic cars (the cars, their parts and damage effects) plus the pooled sparks.</summary>
    private static int TrafficObjectCount(TrafficLaneManager manager)
    {
        int n = 0;
        foreach (var c in manager.CarObjects)
            n += Count(c.VehicleObj);
        return n + manager.SparkPool.Count;

        static int Count(SceneObject o)
        {
            int k = 1;
            foreach (var child in o.Transform.Children)
                k += Count(child.Owner);
            return k;
        }
    }

    /// <summary>
    /// How long each car has stood still, not counting a wreck, a car on a lane whose light is red or one held up by
    /// the player, nor one that waits (along the cars each waits for, over crossings too) behind such a car. Waiting
    /// for someone on the road counts as standing still; its longest spell is told apart.
    /// </summary>
    private sealed class StuckWatch(TrafficLaneManager manager, Runtime runtime)
    {
        /// <summary>Seconds still after which the cars a car waits for are looked at, and how often, in frames.</summary>
        private const float LOOK_BEHIND_AFTER = 10f;
        private const int LOOK_EVERY_FRAMES = 15;
        private readonly Dictionary<int, (Vector3 At, float Still)> _cars = [];
        private int _frame;

        public float WorstStuck { get; private set; }
        public string WorstWhere { get; private set; } = "";
        public float LongestForPerson { get; private set; }
        public string LongestForPersonWhere { get; private set; } = "";

        public void Update(float dt)
        {
            _frame++;
            Dictionary<int, (TrafficLaneData Lane, AIVehicleLaneData Entry)>? all = null;
            foreach (var (lane, e) in TrafficProbe.Entries(manager))
            {
                var c = manager.CarObjects[e.VehicleID];
                var at = c.IsOnRoad ? lane.Bezier!.GetPosition(e.VehicleProgress, true) : c.VehicleObj.Transform.Position;
                if (e.LastBlockageReason == BlockageType.Person && e.StillSeconds > LongestForPerson)
                {
                    // Who stands in the way, told when the wait passes each ten seconds beyond the limit's half.
                    if (e.StillSeconds > STUCK_LIMIT * 0.5f && (int)(e.StillSeconds / 10f) != (int)(LongestForPerson / 10f))
                        LongestForPersonWhere = $"at {runtime.Clock.Time:F0} s: " + Chain(all ??= Index(), e.VehicleID) + PeopleNear(lane.Bezier!.GetPosition(e.VehicleProgress, true));
                    LongestForPerson = e.StillSeconds;
                }
                var (last, still) = _cars.TryGetValue(e.VehicleID, out var s) ? s : (at, 0f);
                if (Vector3.Distance(at, last) > 1f || Excused(lane, e))
                {
                    _cars[e.VehicleID] = (at, 0f);
                    continue;
                }
                still += dt;
                if (still > LOOK_BEHIND_AFTER && (_frame + e.VehicleID) % LOOK_EVERY_FRAMES == 0 && WaitsBehindExcused(all ??= Index(), e.VehicleID))
                    still = 0f;
                _cars[e.VehicleID] = (last, still);
                if (still > WorstStuck)
                {
                    // The cars it waits for, told when the spell passes each ten seconds beyond the limit's half.
                    if (still > STUCK_LIMIT * 0.5f && (int)(still / 10f) != (int)(WorstStuck / 10f))
                        WorstWhere = $"at {runtime.Clock.Time:F0} s: " + Chain(all ??= Index(), e.VehicleID);
                    WorstStuck = still;
                }
            }
        }

        /// <summary>The people on the road within a few car lengths of a point: what each does and how far off their route.</summary>
        private string PeopleNear(Vector3 at)
        {
            var sb = new System.Text.StringBuilder();
            if (runtime.Instances.Get<PatrolCity.People.PedestrianController>() is not { } people)
                return "";
            foreach (var p in people.People)
            {
                if (p.OnCarriageway && Vector3.Distance(p.Position with { Y = 0f }, at with { Y = 0f }) < 12f)
                    sb.Append($"\n  person {p.Id} at {p.Position:F1}, {p.State} on {p.Walkway?.Kind} {p.Walkway?.Id}, leg {p.Leg}, off route {p.Offset.Length():F1} m, calm {p.Calm:F1}, diving {p.Diving:F1}, {p.LastDistance:F0} m from the player");
            }
            return sb.ToString();
        }

        private Dictionary<int, (TrafficLaneData Lane, AIVehicleLaneData Entry)> Index() =>
            TrafficProbe.Entries(manager).ToDictionary(x => x.Entry.VehicleID);

        private bool Excused(TrafficLaneData lane, AIVehicleLaneData e)
        {
            var h = manager.CarObjects[e.VehicleID].CarHandler!;
            bool atRed = lane.LightAhead is { } light && manager.Signals!.StateAt(light.SignalIntersection, light.SignalEastWest) != SignalState.Green;
            return e.LastBlockageReason == BlockageType.Player || atRed || h.IsDestroyed || h.VehicleHealth <= 0f;
        }

        /// <summary>Whether any car the car waits for, directly or down the line, is excused.</summary>
        private bool WaitsBehindExcused(Dictionary<int, (TrafficLaneData Lane, AIVehicleLaneData Entry)> all, int vehicleId)
        {
            var seen = new HashSet<int> { vehicleId };
            var queue = new Queue<int>(manager.WaitsFor(all[vehicleId].Lane, all[vehicleId].Entry, out _));
            while (queue.Count > 0)
            {
                int id = queue.Dequeue();
                if (!seen.Add(id) || !all.TryGetValue(id, out var x))
                    continue;
                if (Excused(x.Lane, x.Entry))
                    return true;
                foreach (var n in manager.WaitsFor(x.Lane, x.Entry, out _))
                    queue.Enqueue(n);
            }
            return false;
        }

        /// <summary>The car and those it waits for down the line: the front of each queue and every car at a lane's end.</summary>
        private string Chain(Dictionary<int, (TrafficLaneData Lane, AIVehicleLaneData Entry)> all, int vehicleId)
        {
            var sb = new System.Text.StringBuilder();
            var seen = new HashSet<int>();
            var queue = new Queue<int>();
            queue.Enqueue(vehicleId);
            while (queue.Count > 0 && seen.Count < 200)
            {
                int id = queue.Dequeue();
                if (!seen.Add(id) || !all.TryGetValue(id, out var x))
                    continue;
                var next = manager.WaitsFor(x.Lane, x.Entry, out string why);
                if (id == vehicleId || x.Entry.VehicleProgress >= 1f || next.Count == 0 || x.Entry.LastBlockageReason != BlockageType.AI)
                    sb.Append("\n  ").Append(why);
                foreach (var n in next)
                    queue.Enqueue(n);
            }
            return sb.ToString();
        }
    }
}
