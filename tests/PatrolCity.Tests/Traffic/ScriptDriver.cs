/*
 * Steers the player's car through key presses, with Step meant to run once a frame. By default it
 * heads for waypoints in a circle; after a successful Ram it chases the chosen traffic car until
 * the time runs out or the car gets stuck, then returns to the loop. Both modes only set a goal,
 * and the same steering code turns it into keys.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Tests.Driving;
using PatrolCity.Traffic;

namespace PatrolCity.Tests.Traffic;

/// <summary>Drives the player's car with the arrow keys round a loop of waypoints, or at a traffic car to ram it.</summary>
public sealed class ScriptDriver(DrivingHost drive, IReadOnlyList<Vector3> loop)
{
    private const float ARRIVE = 14f;
    private const float RAM_SECONDS = 8f;
    /// <summary>
    /// -1 means no waypoint chosen yet; the first Step on the loop picks the nearest.
    /// </summary>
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
        // Takes intact cars on ordinary roads in the first half of their lane, which leaves room
        // to place the player ahead, and picks the closest.
        var target = TrafficProbe.Entries(manager)
            .Where(x => manager.ActiveMapTrafficData!.RoadData[x.Lane.RoadID].IntersectionID < 0 && manager.CarObjects[x.Entry.VehicleID] is { IsOnRoad: true, CarHandler.IsDestroyed: false })
            .Where(x => x.Entry.VehicleProgress > 0.1f && x.Entry.VehicleProgress < 0.5f)
            .OrderBy(x => Vector3.Distance(x.Lane.Bezier!.GetPosition(x.Entry.VehicleProgress, true), p)).FirstOrDefault();
        if (target.Lane is null)
            return false;
        var bezier = target.Lane.Bezier!;
        // Turns 45 m into lane progress: 0.15 on a 300 m lane. On a short lane the sum is capped
        // at the lane's end.
        float ahead = 45f / bezier.GetLength(10, false);
        var from = bezier.GetPosition(Math.Min(1f, target.Entry.VehicleProgress + ahead), true);
        var car = manager.CarObjects[target.Entry.VehicleID].VehicleObj.Transform;
        // A temporary object that only gives the respawn something to face.
        var look = new SceneObject(drive.Game.Host.Runtime, "Soak Look", null);
        look.Transform.Position = car.Position;
        drive.Player.RespawnToPosition(from + new Vector3(0f, 0.6f, 0f), look.Transform);
        look.Destroy();
        _pendingLaunch = true;
        _ramTarget = car;
        _ramLeft = RAM_SECONDS;
        // Starting at -2 allows 6 s of crawling instead of 4, until a speed of 3 or more resets
        // the count.
        _stuck = -2f;
        return true;
    }

    private bool _pendingLaunch;

    public void Step()
    {
        float dt = drive.Game.Host.FrameStep;
        var position = Car.Transform.Position;
        // The launch waits here until the car has a body, and aims from where the respawn left it.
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
            // Keys held before the respawn would otherwise stay down, since this path returns
            // before setting them.
            Input.ReleaseAll();
            return;
        }
        var to = MathUtil.Flat(goal - position);
        float angle = MathUtil.DeltaAngle(MathUtil.YawDegrees(Car.Transform.Forward), MathUtil.YawDegrees(to));
        // At 50 degrees off, a speed of 60 brakes and steers; at 40 it steers under power. Within
        // 6 degrees it goes straight.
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
        // The loop needs at least one point. On a tie the earlier waypoint wins.
        int best = 0;
        for (int i = 1; i < loop.Count; i++)
        {
            if (Vector3.DistanceSquared(loop[i], p) < Vector3.DistanceSquared(loop[best], p))
                best = i;
        }
        return best;
    }
}
