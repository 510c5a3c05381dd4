using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Progression;
using PatrolCity.Scenes;
using PatrolCity.World;

namespace PatrolCity.Tests.Driving;

/// <summary>
/// The driving scene with one catalogue car, and the moves a player makes to feel a car: a full-throttle
/// start on the longest straight, a stop from 100 km/h, full lock at a speed, a drive into a building, a
/// run at the ground's edge and laps of the patrol loop. Shared by the handling tests and bench/Handling.
/// </summary>
public sealed class HandlingRig : IDisposable
{
    public const float KMH = 3.6f;
    private const float FRAME = 1f / 60f;

    /// <param name="carIndex">The catalogue car to drive.</param>
    /// <param name="traffic">Whether the city keeps its traffic; without it a move measures the car alone.</param>
    public HandlingRig(int carIndex, bool traffic = false)
    {
        Host = new HeadlessHost();
        GameBoot.Start(Host.Runtime, SceneNames.GAME);
        Host.RunFrame();
        Tamsel.Instance!.SetCurrentPoliceCarIndex(carIndex);
        Host.RunUntil("the drive begins", () =>
            Host.Runtime.Scenes.Active.Name == SceneNames.GAME && LoadingController.Instance?.IsLoading == false
            && PlayerVehicles.Get(Host.Runtime) is not null, 6000);
        Layout = Host.Runtime.Instances.Get<CityLayout>()!;
        if (!traffic && PatrolCity.Traffic.TrafficController.Instance is { } cars)
        {
            Host.RunUntil("the traffic is out", () => !cars.IsSpawning, 600);
            cars.DespawnAllTraffic();
            Host.RunFrames(2);
        }
        CarName = PoliceCarCatalogue.Cars[carIndex].Name;
        // Handling is measured on empty streets: a traffic car in the way would be a crash, not a handling fault.
        PatrolCity.Traffic.TrafficLaneManager.Instance?.DespawnAllTraffic();
        Host.RunFrames(10);
    }

    public HeadlessHost Host { get; }
    public CityLayout Layout { get; }
    public string CarName { get; }
    public VehicleController Car => PlayerVehicles.Get(Host.Runtime)!;
    public PatrolCity.Game.PlayerController Player => PatrolCity.Game.GameController.Instance!.PlayerController!;
    public ScriptedInput Input => Host.Input;

    /// <summary>Degrees between the car's up and the world's up.</summary>
    public float Tilt => MathF.Acos(Math.Clamp(Car.Transform.Up.Y, -1f, 1f)) * MathUtil.RAD_TO_DEG;

    /// <summary>Speed along the ground, km/h.</summary>
    public float FlatSpeed => MathUtil.Flat(Car.Body!.Velocity).Length() * KMH;

    public bool Upright => Car.Transform.Up.Y > MathF.Cos(30f * MathUtil.DEG_TO_RAD);

    /// <summary>Puts the car at rest on the ground at <paramref name="at"/>, heading along <paramref name="heading"/>, and lets it settle.</summary>
    public void Place(Vector3 at, Vector3 heading, float settleSeconds = 0.5f)
    {
        Input.ReleaseAll();
        var look = new SceneObject(Host.Runtime, "Rig Look", null);
        look.Transform.Position = at + MathUtil.Flat(heading) * 50f;
        Player.RespawnToPosition(new Vector3(at.X, at.Y + GameScene.SPAWN_LIFT, at.Z), look.Transform);
        look.Destroy();
        Host.RunSeconds(settleSeconds);
    }

    /// <summary>Sets the car rolling straight ahead at <paramref name="kmh"/>.</summary>
    public void Launch(float kmh)
    {
        var forward = MathUtil.Flat(Car.Transform.Forward);
        Car.Body!.Velocity = Vector3.Normalize(forward) * (kmh / KMH);
        Car.Body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Runs frames for <paramref name="seconds"/>, calling <paramref name="each"/> after every frame.</summary>
    public void Run(float seconds, Action? each = null)
    {
        int frames = (int)MathF.Round(seconds / FRAME);
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
            each?.Invoke();
        }
    }

    /// <summary>The longest straight run of main road.</summary>
    public RoadSegment LongestStraight() => DrivingSpots.LongestStraight(Layout);

    public static Vector3 RightOf(Vector3 direction) => DrivingSpots.RightOf(direction);

    /// <summary>What a full-throttle start shows.</summary>
    public sealed record StartRun(float ZeroToHundredSeconds, float TopSpeedKmh, float MaxHeadingErrorDegrees, float MaxTiltDegrees, float MaxLaneOffset, bool StayedUpright);

    /// <summary>Full throttle from a standstill on the longest straight for <paramref name="seconds"/> (or until its far end).</summary>
    public StartRun FullThrottleStart(float seconds = 15f)
    {
        var road = LongestStraight();
        var lane = DrivingSpots.RightLane(road, 20f);
        Place(lane, road.Direction);
        Input.Press(Key.Up);
        float t = 0f, zeroToHundred = float.NaN, top = 0f, heading = 0f, tilt = 0f, offset = 0f;
        bool upright = true;
        int frames = (int)MathF.Round(seconds / FRAME);
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
            t += FRAME;
            float speed = Car.ForwardSpeed;
            top = MathF.Max(top, speed);
            if (float.IsNaN(zeroToHundred) && speed >= 100f)
                zeroToHundred = t;
            heading = MathF.Max(heading, MathF.Abs(MathUtil.DeltaAngle(MathUtil.YawDegrees(road.Direction), MathUtil.YawDegrees(Car.Transform.Forward))));
            tilt = MathF.Max(tilt, Tilt);
            upright &= Upright;
            var rel = Car.Transform.Position - lane;
            offset = MathF.Max(offset, MathF.Abs(Vector3.Dot(rel, RightOf(road.Direction))));
            if (Vector3.Dot(Car.Transform.Position - road.From, road.Direction) > road.Length - 30f)
                break;
        }
        Input.ReleaseAll();
        return new StartRun(zeroToHundred, top, heading, tilt, offset, upright);
    }

    /// <summary>Metres from 100 km/h to a stop with the brake pedal held, on the longest straight.</summary>
    public float BrakingDistanceFromHundred()
    {
        var road = LongestStraight();
        var lane = DrivingSpots.RightLane(road, 20f);
        Place(lane, road.Direction);
        Launch(100f);
        var start = Car.Transform.Position;
        Input.Press(Key.Down);
        for (int i = 0; i < 600 && Car.ForwardSpeed > 0.5f; i++)
            Host.RunFrame();
        Input.ReleaseAll();
        return MathUtil.Flat(Car.Transform.Position - start).Length();
    }

    /// <summary>An open stretch of the outer ground south of the city, clear of trees.</summary>
    public (Vector3 At, Vector3 Heading) OpenGround() => DrivingSpots.OpenGround(Layout);

    /// <summary>What holding full lock at a speed shows.</summary>
    public sealed record TurnRun(float RadiusMetres, float LateralG, float MaxTiltDegrees, bool StayedUpright, float EndSpeedKmh);

    /// <summary>Brings the car to <paramref name="kmh"/> on open ground, then holds full lock right for <paramref name="seconds"/>, keeping the speed with the throttle.</summary>
    public TurnRun FullLock(float kmh, float seconds = 4f, bool holdSpeed = true)
    {
        var (at, heading) = OpenGround();
        Place(at, heading);
        Launch(kmh);
        Host.RunFrame();
        Input.Press(Key.Right);
        float tilt = 0f;
        bool upright = true;
        float yawRateSum = 0f, speedSum = 0f;
        int samples = 0;
        int frames = (int)MathF.Round(seconds / FRAME);
        for (int i = 0; i < frames; i++)
        {
            if (holdSpeed)
            {
                Input.Release(Key.Up);
                if (FlatSpeed < kmh)
                    Input.Press(Key.Up);
            }
            Host.RunFrame();
            tilt = MathF.Max(tilt, Tilt);
            upright &= Upright;
            if (i > frames / 2)
            {
                yawRateSum += MathF.Abs(Vector3.Dot(Car.Body!.AngularVelocity, Vector3.UnitY));
                speedSum += FlatSpeed / KMH;
                samples++;
            }
        }
        Input.ReleaseAll();
        float yawRate = yawRateSum / Math.Max(1, samples);
        float v = speedSum / Math.Max(1, samples);
        float radius = yawRate > 1e-3f ? v / yawRate : float.PositiveInfinity;
        return new TurnRun(radius, v * yawRate / 9.81f, tilt, upright, FlatSpeed);
    }

    /// <summary>A building with a face along a road, and a point on that road in front of it.</summary>
    public (Vector3 Face, Vector3 Normal) BuildingBySideStreet() => DrivingSpots.BuildingByRoad(Layout);

    /// <summary>Drives at <paramref name="kmh"/> into a building face at <paramref name="angleDegrees"/> to the wall, throttle held; reports whether the car is on its wheels <paramref name="afterSeconds"/> after the hit.</summary>
    public (bool OnWheels, bool Struck, float MaxTiltDegrees, float SecondsToWheels) IntoBuilding(float kmh, float angleDegrees, float afterSeconds = 3f, Action<float, VehicleController>? trace = null)
    {
        var (face, normal) = BuildingBySideStreet();
        var along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal));
        float a = angleDegrees * MathUtil.DEG_TO_RAD;
        var towards = Vector3.Normalize(-normal * MathF.Sin(a) + along * MathF.Cos(a));
        // Start far enough out to be at speed before the kerb.
        var start = face - towards * 16f;
        start.Y = CityGenerator.ROAD_Y;
        Place(start, towards, 0.3f);
        Launch(kmh);
        Input.Press(Key.Up);
        float tilt = 0f;
        bool hit = false;
        float sinceHit = 0f, lastOff = 0f;
        bool struck = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            Host.RunFrame();
            tilt = MathF.Max(tilt, Tilt);
            trace?.Invoke((i + 1) * FRAME, Car);
            float toWall = Vector3.Dot(Car.Transform.Position - face, normal);
            if (!hit && (toWall < 3.5f || Car.Speed < kmh * 0.6f))
                hit = true;
            struck |= toWall < 2.8f || (toWall < 6f && Car.Speed < kmh * 0.4f);
            if (hit)
            {
                sinceHit += FRAME;
                if (!Upright || Car.Wheels.Count(w => w.IsGrounded) < 3)
                    lastOff = sinceHit;
                if (sinceHit >= afterSeconds)
                    break;
            }
            if (i == 60)
                Input.ReleaseAll();
        }
        Input.ReleaseAll();
        bool onWheels = Upright && Car.Wheels.Count(w => w.IsGrounded) >= 3;
        return (onWheels, struck, tilt, lastOff);
    }

    /// <summary>
    /// Drives flat out from 80 m inside the ground's south edge straight at it for <paramref name="seconds"/>,
    /// with the speed record set to the car's top speed first; reports where the car ends and the record.
    /// </summary>
    public (Vector3 End, bool OnWheels, int RecordBefore, int RecordAfter) AtTheEdge(float seconds = 8f)
    {
        var outline = WorldEdge.Outline(Layout);
        var at = new Vector3((outline.MinX + outline.MaxX) * 0.5f + 37f, CityGenerator.ROAD_Y + CityGenerator.KERB_HEIGHT, outline.MinZ + 80f);
        Place(at, -Vector3.UnitZ);
        var profile = Tamsel.Instance!.PlayerData;
        profile.MaxSpeed = (int)MathF.Ceiling(Car.MaxSpeed);
        int before = profile.MaxSpeed;
        Launch(100f);
        Input.Press(Key.Up);
        Run(seconds);
        Input.ReleaseAll();
        Run(3f);
        return (Car.Transform.Position, Car.IsOnWheels, before, profile.MaxSpeed);
    }

    /// <summary>
    /// Share of time upright and on the road over <paramref name="seconds"/> of laps of the patrol loop,
    /// driven by a <see cref="PatrolDriver"/>.
    /// </summary>
    public (float UprightShare, float OnRoadShare, float MeanSpeedKmh) PatrolLoop(float seconds, Action<int>? everySecond = null)
    {
        var route = Layout.RobberWaypoints;
        Place(route[0], route[1] - route[0]);
        var driver = new PatrolDriver(Host.Runtime, Input);
        int frames = (int)MathF.Round(seconds / FRAME), upright = 0, onRoad = 0;
        float speedSum = 0f;
        for (int i = 0; i < frames; i++)
        {
            driver.Drive(FRAME);
            Host.RunFrame();
            upright += Upright ? 1 : 0;
            onRoad += Layout.IsOnRoad(Car.Transform.Position with { Y = 0f }) ? 1 : 0;
            speedSum += Car.Speed;
            if ((i + 1) % 60 == 0)
                everySecond?.Invoke((i + 1) / 60);
        }
        driver.Stop();
        return (upright / (float)frames, onRoad / (float)frames, speedSum / frames);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Drives the player's car round the city's patrol loop as a steady player would: the pedals on the keys,
/// the on-screen wheel turned by degrees, looking a few car lengths down the lane, braking to
/// <see cref="CORNER_KMH"/> before the square corners, backing out after being stuck for a second.
/// Call <see cref="Drive"/> before every frame.
/// </summary>
public sealed class PatrolDriver
{
    /// <summary>Speed a player takes the loop's square corners at, km/h.</summary>
    public const float CORNER_KMH = 35f;
    private const float KMH = 3.6f;
    private const float LOOK_AHEAD_METRES = 5f;
    private const float LOOK_AHEAD_SECONDS = 0.45f;
    private const float FULL_WHEEL_DEGREES = 12f;
    private const float PLAYER_BRAKING = 6f;
    private const float BRAKING_MARGIN = 16f;
    private const float FOLLOWING_METRES = 8f;
    private static readonly int TRAFFIC_MASK = GameLayers.Mask(GameLayers.TRAFFIC, GameLayers.MISSION_CAR);

    private readonly Runtime _runtime;
    private readonly ScriptedInput _input;
    private readonly DrivingControls _controls;
    private readonly ControlLayout _layout;
    private readonly IReadOnlyList<Vector3> _route;
    private int _segment;
    private float _stuck, _reversing;

    public PatrolDriver(Runtime runtime, ScriptedInput input)
    {
        _runtime = runtime;
        _input = input;
        _route = runtime.Instances.Get<CityLayout>()!.RobberWaypoints;
        _controls = runtime.Scenes.Active.Objects.Select(o => o.GetComponent<DrivingControls>()).First(c => c is not null)!;
        _layout = _controls.Layout;
        _controls.Layout = ControlLayout.Wheel;
        var car = PlayerVehicles.Get(runtime)!;
        var p = MathUtil.Flat(car.Transform.Position);
        _segment = Enumerable.Range(0, _route.Count).MinBy(i => Vector3.DistanceSquared(MathUtil.Flat(_route[i]), p));
    }

    /// <summary>Sets the pedals and the wheel for the next frame.</summary>
    public void Drive(float dt)
    {
        var car = PlayerVehicles.Get(_runtime)!;
        var p = MathUtil.Flat(car.Transform.Position);
        // Move on to the segment the car has passed the end of.
        for (int k = 0; k < _route.Count && Along(_segment, p) >= 1f; k++)
            _segment = (_segment + 1) % _route.Count;
        var aim = PointAhead(_segment, p, LOOK_AHEAD_METRES + car.Speed / KMH * LOOK_AHEAD_SECONDS) - p;
        float angle = MathUtil.DeltaAngle(MathUtil.YawDegrees(car.Transform.Forward), MathUtil.YawDegrees(aim));
        float target = MathF.Abs(angle) > 20f ? CORNER_KMH : TargetSpeed(car, p);
        target = Math.Min(target, BehindTraffic(car));
        _stuck = car.Speed < 3f && _reversing <= 0f ? _stuck + dt : 0f;
        if (_stuck > 1f)
            _reversing = 1.5f;
        _input.ReleaseAll();
        if (_reversing > 0f)
        {
            _reversing -= dt;
            _input.Press(Key.Down);
            _controls.WheelSteer = angle > 0f ? 1f : -1f;
            return;
        }
        if (car.Speed < target - 2f)
            _input.Press(Key.Up);
        else if (car.Speed > target + 4f)
            _input.Press(Key.Down);
        // Yaw angles grow anticlockwise: a positive angle lies to the left.
        _controls.WheelSteer = -angle / FULL_WHEEL_DEGREES;
    }

    /// <summary>Lets go of everything and gives the controls back their layout.</summary>
    public void Stop()
    {
        _input.ReleaseAll();
        _controls.WheelSteer = 0f;
        _controls.Layout = _layout;
    }

    // A player keeps a braking distance to the traffic ahead in the lane.
    private float BehindTraffic(VehicleController car)
    {
        float v = car.Speed / KMH;
        float look = v * v / (2f * PLAYER_BRAKING) + FOLLOWING_METRES * 2f;
        var forward = MathUtil.Flat(car.Transform.Forward);
        if (forward.LengthSquared() < 1e-6f)
            return car.MaxSpeed;
        var origin = car.Transform.Position + Vector3.UnitY * 0.4f + Vector3.Normalize(forward) * 2.6f;
        if (!_runtime.Physics.SphereCast(origin, 0.9f, Vector3.Normalize(forward), look, out var hit, TRAFFIC_MASK))
            return car.MaxSpeed;
        return MathF.Sqrt(2f * PLAYER_BRAKING * Math.Max(0f, hit.Distance - FOLLOWING_METRES)) * KMH;
    }

    // Where p lies along a segment of the loop: 0 at its start, 1 at its end.
    private float Along(int segment, Vector3 p)
    {
        var a = MathUtil.Flat(_route[segment]);
        var b = MathUtil.Flat(_route[(segment + 1) % _route.Count]);
        var ab = b - a;
        float length = ab.LengthSquared();
        return length < 1e-4f ? 1f : Vector3.Dot(p - a, ab) / length;
    }

    // The point of the loop some metres on from the car's place beside the segment.
    private Vector3 PointAhead(int segment, Vector3 p, float distance)
    {
        var a = MathUtil.Flat(_route[segment]);
        var b = MathUtil.Flat(_route[(segment + 1) % _route.Count]);
        var point = Vector3.Lerp(a, b, Math.Clamp(Along(segment, p), 0f, 1f));
        for (int k = 0; k < _route.Count; k++)
        {
            float left = Vector3.Distance(point, b);
            if (left >= distance)
                return point + Vector3.Normalize(b - point) * distance;
            distance -= left;
            point = b;
            segment = (segment + 1) % _route.Count;
            b = MathUtil.Flat(_route[(segment + 1) % _route.Count]);
        }
        return point;
    }

    // The speed from which the car can still brake to the corner speed before the next square corner.
    private float TargetSpeed(VehicleController car, Vector3 p)
    {
        int end = (_segment + 1) % _route.Count;
        float distance = Vector3.Distance(MathUtil.Flat(_route[end]), p);
        for (int k = 0; k < _route.Count && distance < 400f; k++)
        {
            int a = (end + k) % _route.Count, b = (a + 1) % _route.Count, before = (a - 1 + _route.Count) % _route.Count;
            var incoming = MathUtil.Flat(_route[a] - _route[before]);
            var outgoing = MathUtil.Flat(_route[b] - _route[a]);
            if (incoming.LengthSquared() > 1e-4f && outgoing.LengthSquared() > 1e-4f
                && MathF.Abs(MathUtil.DeltaAngle(MathUtil.YawDegrees(incoming), MathUtil.YawDegrees(outgoing))) > 30f)
            {
                float v = CORNER_KMH / KMH;
                return MathF.Sqrt(v * v + 2f * PLAYER_BRAKING * Math.Max(0f, distance - BRAKING_MARGIN)) * KMH;
            }
            distance += outgoing.Length();
        }
        return car.MaxSpeed;
    }
}
