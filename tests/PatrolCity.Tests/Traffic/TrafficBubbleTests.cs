using System.Numerics;
using PatrolCity.Engine.Rendering;
using PatrolCity.Tests.Driving;
using PatrolCity.Traffic;
using Xunit;
using Xunit.Abstractions;

namespace PatrolCity.Tests.Traffic;

/// <summary>
/// The traffic round the player: at the start of a drive and after a minute of driving round the city, a good
/// share of the cars are within 300 m of the player; no car is ever made or brought back within 60 m of the
/// player or where the camera would show it.
/// </summary>
public sealed class TrafficBubbleTests(ITestOutputHelper output)
{
    public const float DRIVE_SECONDS = 60f;
    public const float WATCH_SECONDS = 180f;
    public const float AROUND = 300f;
    public const float NEVER_WITHIN = 60f;
    /// <summary>A lane point that moves further than this in one frame was put there, not driven there.</summary>
    public const float JUMP = 30f;

    [Theory]
    // A third of the cars round the player at the start, a fifth after a minute of driving.
    [InlineData(30, 10, 6)]
    [InlineData(60, 20, 12)]
    [InlineData(100, 33, 20)]
    public void The_cars_stay_round_the_player_and_never_appear_close_by_or_in_view(int density, int aroundAtStart, int aroundAfterAMinute)
    {
        using var drive = new DrivingHost(beforeDrive: g => g.Root.Settings.TrafficDensity = density);
        var host = drive.Game.Host;
        host.FrameStep = 1f / 60f;
        var manager = TrafficLaneManager.Instance!;
        var watch = new AppearanceWatch(manager, drive);
        for (int frame = 0; manager.TotalAIVehicles < density; frame++)
        {
            Assert.True(frame < 600, $"only {manager.TotalAIVehicles} of {density} cars were made in 10 s");
            host.RunFrame();
            watch.Update();
        }
        int atStart = watch.Around(AROUND);
        var driver = new ScriptDriver(drive, drive.Layout.RobberWaypoints);
        double start = host.Runtime.Clock.Time;
        int afterAMinute = -1;
        while (host.Runtime.Clock.Time - start < WATCH_SECONDS)
        {
            driver.Step();
            host.RunFrame();
            watch.Update();
            if (afterAMinute < 0 && host.Runtime.Clock.Time - start >= DRIVE_SECONDS)
                afterAMinute = watch.Around(AROUND);
        }
        output.WriteLine($"{density} cars: within {AROUND} m at the start {atStart}, after {DRIVE_SECONDS} s {afterAMinute}; " +
            $"{watch.Appearances} appearances, the nearest {watch.Nearest:F0} m, {watch.InView} in view, brought back {manager.CarsBroughtBack}");

        Assert.True(atStart >= aroundAtStart, $"{atStart} of {density} cars within {AROUND} m at the start");
        Assert.True(afterAMinute >= aroundAfterAMinute, $"{afterAMinute} of {density} cars within {AROUND} m after {DRIVE_SECONDS} s of driving");
        Assert.True(manager.CarsBroughtBack > 0, "no far car was brought back round the player");
        Assert.True(watch.Nearest >= NEVER_WITHIN, $"a car appeared {watch.Nearest:F0} m from the player ({watch.NearestWhat})");
        Assert.True(watch.InView == 0, $"{watch.InView} cars appeared in the camera's view, first {watch.FirstInView}");
    }

    /// <summary>Each car's lane point frame by frame: a new car or a jump is an appearance, measured from the player and the camera.</summary>
    private sealed class AppearanceWatch(TrafficLaneManager manager, DrivingHost drive)
    {
        private readonly Dictionary<int, Vector3> _last = [];
        private readonly HashSet<int> _seen = [];
        private int _frames;

        public int Appearances { get; private set; }
        public float Nearest { get; private set; } = float.MaxValue;
        public string NearestWhat { get; private set; } = "";
        public int InView { get; private set; }
        public string FirstInView { get; private set; } = "";

        public void Update()
        {
            _frames++;
            var player = drive.Car.Transform.Position;
            var camera = Camera.Main!;
            foreach (var (lane, e) in TrafficProbe.Entries(manager))
            {
                if (!manager.CarObjects[e.VehicleID].IsOnRoad)
                {
                    _last.Remove(e.VehicleID);
                    continue;
                }
                var at = lane.Bezier!.GetPosition(e.VehicleProgress, true);
                bool known = _last.TryGetValue(e.VehicleID, out var last);
                bool first = _seen.Add(e.VehicleID);
                _last[e.VehicleID] = at;
                // A car knocked off its lane drives back to it and is not new: only made and moved cars count.
                if (known ? Vector3.Distance(at, last) >= JUMP : first)
                    Appeared(e.VehicleID, at, player, camera);
            }
        }

        private void Appeared(int id, Vector3 at, Vector3 player, Camera camera)
        {
            Appearances++;
            float d = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(player.X, player.Z));
            if (d < Nearest)
            {
                Nearest = d;
                NearestWhat = $"car {id} at {at}";
            }
            var (point, inFront) = camera.WorldToViewport(at + new Vector3(0f, 0.8f, 0f), 16f / 9f);
            if (inFront && point.X is >= 0f and <= 1f && point.Y is >= 0f and <= 1f && d < camera.FarClip)
            {
                if (InView++ == 0)
                    FirstInView = $"car {id} {d:F0} m away at ({point.X:F2}, {point.Y:F2}) of the view, frame {_frames}";
            }
        }

        /// <summary>Cars on their lanes within <paramref name="metres"/> of the player.</summary>
        public int Around(float metres)
        {
            var p = drive.Car.Transform.Position;
            return _last.Values.Count(at => Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(p.X, p.Z)) <= metres);
        }
    }
}
