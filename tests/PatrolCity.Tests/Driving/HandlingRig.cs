using System.Numerics;
using PatrolCity.App;
using PatrolCity.DevTools;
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
/// run at the ground's edge and laps of the patrol loop (driven by a <see cref="PatrolDriver"/>). Shared by
/// the handling tests and bench/Handling.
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
        // The cars that come back are spread over the city, not gathered round the player.
        if (PatrolCity.Traffic.TrafficLaneManager.Instance is { } lanes)
        {
            lanes.KeepTrafficAroundPlayer = false;
            lanes.DespawnAllTraffic();
        }
        Host.RunFrames(10);
    }

    public HeadlessHost Host { get; }
    public CityLayout Layout { get; }
    public string CarName { get; }
    public VehicleController Car => PlayerVehicles.Get(Host.Runtime)!;
    public PatrolCity.Drive.PlayerController Player => PatrolCity.Drive.GameController.Instance!.PlayerController!;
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
        var start = face - towards * DrivingSpots.RUN_UP;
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
        var driver = new PatrolDriver(Host.Runtime);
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

    /// <summary>What laps on a gamepad by a driver who lifts for the corners but never brakes show.</summary>
    /// <param name="OnRoadShare">Share of the time on the carriageway.</param>
    /// <param name="WorstCornerGainKmh">The most speed gained in any corner between turning in and its fastest.</param>
    /// <param name="StuckSeconds">The longest time below walking pace.</param>
    public sealed record LiftingLaps(float OnRoadShare, float WorstCornerGainKmh, float StuckSeconds, float MeanSpeedKmh, float TopSpeedKmh);

    /// <summary>
    /// Laps of the patrol loop for <paramref name="seconds"/> on a gamepad by a player who never brakes: the left
    /// stick steers as the patrol driver looks; the right trigger holds a town speed on the straights, is let go
    /// early enough for a lift alone to bring the car to the corner speed, and goes fully in from the moment the
    /// car turns in, to power out of the corner. The brake trigger is never touched.
    /// </summary>
    public LiftingLaps LiftingLoop(float seconds)
    {
        var route = Layout.RobberWaypoints;
        Place(route[0], route[1] - route[0]);
        var driver = new PatrolDriver(Host.Runtime);
        driver.Stop();
        Input.IsGamepadConnected = true;
        int frames = (int)MathF.Round(seconds / FRAME), onRoad = 0;
        float speedSum = 0f, top = 0f, worstGain = 0f, stuck = 0f, longestStuck = 0f;
        float? entry = null;
        for (int i = 0; i < frames; i++)
        {
            var (angle, target) = driver.Plan(Car, LIFT_DECELERATION);
            target = Math.Min(target, TOWN_KMH);
            float speed = Car.Speed;
            bool cornering = MathF.Abs(angle) > PatrolDriver.CORNER_ANGLE;
            if (cornering)
            {
                entry ??= speed;
                worstGain = MathF.Max(worstGain, speed - entry.Value);
            }
            else
                entry = null;
            Input.SetAxis(GamepadAxis.LeftX, Math.Clamp(-angle / PatrolDriver.FULL_WHEEL_DEGREES, -1f, 1f));
            Input.SetAxis(GamepadAxis.RightTrigger, cornering || speed < target - 2f ? 1f : 0f);
            Host.RunFrame();
            onRoad += Layout.IsOnRoad(Car.Transform.Position with { Y = 0f }) ? 1 : 0;
            speedSum += Car.Speed;
            top = MathF.Max(top, Car.Speed);
            stuck = Car.Speed < 5f && i > 60 ? stuck + FRAME : 0f;
            longestStuck = MathF.Max(longestStuck, stuck);
        }
        Input.SetAxis(GamepadAxis.LeftX, 0f);
        Input.SetAxis(GamepadAxis.RightTrigger, 0f);
        Input.IsGamepadConnected = false;
        return new LiftingLaps(onRoad / (float)frames, worstGain, longestStuck, speedSum / frames, top);
    }

    // The speed held along the straights, km/h.
    private const float TOWN_KMH = 50f;
    // What a lift alone takes off, m/s²: the tyres' rolling and the air.
    private const float LIFT_DECELERATION = 0.15f;

    public void Dispose() => Host.Dispose();
}
