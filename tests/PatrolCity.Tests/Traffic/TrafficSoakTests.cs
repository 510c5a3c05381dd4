using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Tests.Driving;
using PatrolCity.Traffic;
using PatrolCity.World;
using Xunit;
using Xunit.Abstractions;

namespace PatrolCity.Tests.Traffic;

/// <summary>
/// Half an hour of game time in the city with thirty traffic cars while a script drives the player's car
/// round the city and now and then rams the nearest traffic car.
/// </summary>
public sealed class TrafficSoakTests(ITestOutputHelper output)
{
    /// <summary>Game seconds simulated (at 60 frames a second it runs in well under a minute).</summary>
    public const float SOAK_SECONDS = 30f * 60f;
    public const float STUCK_LIMIT = 60f;
    public const float RAM_EVERY = 45f;

    [Fact]
    public void Half_an_hour_of_traffic_with_a_driver_ramming_cars_keeps_every_car_moving_on_or_back_to_its_lane()
    {
        // The lowest density: thirty cars, as many as the city had before the setting.
        using var drive = new DrivingHost(beforeDrive: g => g.Root.Settings.TrafficDensity = 30);
        var host = drive.Game.Host;
        host.FrameStep = 1f / 60f;
        var runtime = host.Runtime;
        var manager = TrafficLaneManager.Instance!;
        var layout = runtime.Instances.Get<CityLayout>()!;
        host.RunUntil("thirty cars drive", () => manager.TotalAIVehicles == 30, 600);
        var driver = new ScriptDriver(drive, layout.RobberWaypoints);
        var watch = new StuckWatch(manager);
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
        output.WriteLine($"worst stuck {watch.WorstStuck:F0} s (car {watch.WorstCar}, {watch.WorstWhere}), traffic objects {baselineObjects} -> worst {worstObjects}, routines {baselineRoutines} -> {runtime.Routines.Count}");

        Assert.Equal(30, manager.CarObjects.Count);
        Assert.True(rams >= 10, $"the driver rammed only {rams} cars");
        Assert.True(rejoins >= 3, $"only {rejoins} knocked cars drove back to their lanes");
        Assert.True(watch.WorstStuck <= STUCK_LIMIT, $"car {watch.WorstCar} stood still for {watch.WorstStuck:F0} s ({watch.WorstWhere})");
        foreach (var c in manager.CarObjects)
        {
            var h = c.CarHandler!;
            bool onOrBack = c.IsOnRoad || h.IsWaitingToRejoin || h.IsPlanningRejoin || h.PathData.HasPathGenerated || h.IsDestroyed || h.VehicleHealth <= 0f;
            Assert.True(onOrBack, $"car {manager.CarObjects.IndexOf(c)} is off its lane and not driving back");
        }
        Assert.Equal(30, TrafficProbe.Entries(manager).Count());
        // Cars, their parts and their damage effects: effects come and go with the damage, but nothing piles up.
        Assert.True(worstObjects <= baselineObjects + 30 * 8, $"traffic objects grew from {baselineObjects} to {worstObjects}");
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

    /// <summary>How long each car has stood still, not counting waiting behind the player or standing as a wreck.</summary>
    private sealed class StuckWatch(TrafficLaneManager manager)
    {
        private readonly Dictionary<int, (Vector3 At, float Still)> _cars = [];

        public float WorstStuck { get; private set; }
        public int WorstCar { get; private set; } = -1;
        public string WorstWhere { get; private set; } = "";

        public void Update(float dt)
        {
            foreach (var (lane, e) in TrafficProbe.Entries(manager))
            {
                var c = manager.CarObjects[e.VehicleID];
                var at = c.IsOnRoad ? lane.Bezier!.GetPosition(e.VehicleProgress, true) : c.VehicleObj.Transform.Position;
                bool excused = e.LastBlockageReason == BlockageType.Player || c.CarHandler!.IsDestroyed || c.CarHandler.VehicleHealth <= 0f;
                var (last, still) = _cars.TryGetValue(e.VehicleID, out var s) ? s : (at, 0f);
                if (Vector3.Distance(at, last) > 1f || excused)
                {
                    _cars[e.VehicleID] = (at, 0f);
                    continue;
                }
                still += dt;
                _cars[e.VehicleID] = (last, still);
                if (still > WorstStuck)
                {
                    WorstStuck = still;
                    WorstCar = e.VehicleID;
                    WorstWhere = $"road {lane.RoadID} at {e.VehicleProgress:F2}, level {e.CalculationMode}, {e.LastBlockageReason}, on road {c.IsOnRoad}";
                }
            }
        }
    }

    /// <summary>Drives the player's car with the arrow keys round a loop of waypoints, or at a traffic car to ram it.</summary>
    private sealed class ScriptDriver(DrivingHost drive, IReadOnlyList<Vector3> loop)
    {
        private const float ARRIVE = 14f;
        private const float RAM_SECONDS = 8f;
        private int _next = -1;
        private float _stuck;
        private Transform? _ramTarget;
        private float _ramLeft;

        private VehicleController Car => drive.Car;
        private ScriptedInput Input => drive.Game.Host.Input;

        /// <summary>Puts the car 45 m ahead of a traffic car on its lane, coming at it at 20 m/s; false when none is near.</summary>
        public bool Ram(TrafficLaneManager manager)
        {
            var p = Car.Transform.Position;
            var target = TrafficProbe.Entries(manager)
                .Where(x => manager.ActiveMapTrafficData!.RoadData[x.Lane.RoadID].IntersectionID < 0 && manager.CarObjects[x.Entry.VehicleID] is { IsOnRoad: true, CarHandler.IsDestroyed: false })
                .Where(x => x.Entry.VehicleProgress > 0.1f && x.Entry.VehicleProgress < 0.5f)
                .OrderBy(x => Vector3.Distance(x.Lane.Bezier!.GetPosition(x.Entry.VehicleProgress, true), p)).FirstOrDefault();
            if (target.Lane is null)
                return false;
            var bezier = target.Lane.Bezier!;
            float ahead = 45f / bezier.GetLength(10, false);
            var from = bezier.GetPosition(Math.Min(1f, target.Entry.VehicleProgress + ahead), true);
            var car = manager.CarObjects[target.Entry.VehicleID].VehicleObj.Transform;
            var look = new SceneObject(drive.Game.Host.Runtime, "Soak Look", null);
            look.Transform.Position = car.Position;
            drive.Player.RespawnToPosition(from + new Vector3(0f, 0.6f, 0f), look.Transform);
            look.Destroy();
            _pendingLaunch = true;
            _ramTarget = car;
            _ramLeft = RAM_SECONDS;
            _stuck = -2f;
            return true;
        }

        private bool _pendingLaunch;

        public void Step()
        {
            float dt = drive.Game.Host.FrameStep;
            var position = Car.Transform.Position;
            if (_pendingLaunch && _ramTarget is not null && Car.Body is { } body)
            {
                _pendingLaunch = false;
                body.Velocity = Vector3.Normalize(MathUtil.Flat(_ramTarget.Position - position)) * 20f;
            }
            Vector3 goal;
            if (_ramTarget is not null && _ramLeft > 0f)
            {
                _ramLeft -= dt;
                goal = _ramTarget.Position;
            }
            else
            {
                if (_next < 0)
                    _next = Nearest(position);
                if (Vector3.Distance(MathUtil.Flat(loop[_next]), MathUtil.Flat(position)) < ARRIVE)
                    _next = (_next + 1) % loop.Count;
                goal = loop[_next];
            }
            _stuck = Car.Speed < 3f ? _stuck + dt : 0f;
            if (_stuck > 4f)
            {
                // Wedged against something: put the car back on the loop, as a player would reverse out.
                _stuck = 0f;
                _ramLeft = 0f;
                _next = Nearest(position);
                var look = new SceneObject(drive.Game.Host.Runtime, "Soak Look", null);
                look.Transform.Position = loop[(_next + 1) % loop.Count];
                drive.Player.RespawnToPosition(loop[_next] + new Vector3(0f, 0.6f, 0f), look.Transform);
                look.Destroy();
                Input.ReleaseAll();
                return;
            }
            var to = MathUtil.Flat(goal - position);
            float angle = MathUtil.DeltaAngle(MathUtil.YawDegrees(Car.Transform.Forward), MathUtil.YawDegrees(to));
            bool corner = MathF.Abs(angle) > 35f && Car.Speed > 45f;
            Set(Key.Up, !corner);
            Set(Key.Down, corner);
            Set(Key.Left, angle > 6f);
            Set(Key.Right, angle < -6f);
        }

        private void Set(Key key, bool down)
        {
            if (down)
                Input.Press(key);
            else
                Input.Release(key);
        }

        private int Nearest(Vector3 p)
        {
            int best = 0;
            for (int i = 1; i < loop.Count; i++)
            {
                if (Vector3.DistanceSquared(loop[i], p) < Vector3.DistanceSquared(loop[best], p))
                    best = i;
            }
            return best;
        }
    }
}
