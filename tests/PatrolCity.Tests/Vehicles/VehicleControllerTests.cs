/*
 * Drives VehicleController cars through headless physics scenes and checks settling, speed, fuel,
 * steering, damage, spawning and the driver aids. A scenario creates the host, then the ground,
 * then the car, because the car needs something to land on; inputs such as Throttle keep their
 * value while frames run. TestCars.Drive calls its sampler just before a frame, so a sample shows
 * the state the previous frame left. TurnAngle, YawRateAfterKick and MostRoll replay one manoeuvre
 * with a changed setting in a fresh host, so their results can be compared. Where the physics
 * decides the figure, limits are ranges and the measurement goes to the test output.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Tests.Physics;
using Xunit;
using Xunit.Abstractions;

namespace PatrolCity.Tests.Vehicles;

public sealed class VehicleControllerTests(ITestOutputHelper output)
{
    [Fact]
    public void A_parked_car_settles_on_its_wheels_and_does_not_creep_for_ten_seconds()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var car = TestCars.Build(new Vector3(0.4f, 0.6f, 0.3f));
        host.RunSeconds(2f);
        // The reference position is taken after two seconds, so the drop onto the suspension does
        // not count as creep.
        var settled = car.Transform.Position;

        host.RunSeconds(10f);

        // Either state passes: a body that has gone to sleep is accepted even if its wheels report
        // no contact.
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded || car.Body!.IsSleeping));
        Assert.True(Vector3.Distance(settled, car.Transform.Position) < 0.01f, $"moved {Vector3.Distance(settled, car.Transform.Position)} m");
        Assert.InRange(settled.Y, 0.35f, 0.6f);
        Assert.True(car.Transform.Up.Y > 0.999f);
    }

    [Fact]
    public void Full_throttle_on_a_straight_reaches_the_top_speed_and_never_passes_it()
    {
        using var host = PhysicsScenes.NewHost();
        TestCars.LongStraight();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        car.MaxSpeed = 180f;
        car.TractionHelper = true;
        host.RunSeconds(1f);
        float highest = 0f;
        // Minus one means 100 km/h has not been reached. It also fails the range check at the end
        // if the car never gets there.
        float to100 = -1f;
        float t = 0f;

        car.Throttle = 1f;
        TestCars.Drive(host, 70f, () =>
        {
            highest = Math.Max(highest, car.Speed);
            // The test for a negative value keeps the first crossing; without it, later frames
            // above 100 km/h would overwrite the time. The clock starts with the throttle, so the
            // settling second is left out.
            if (to100 < 0f && car.Speed >= 100f)
                to100 = t;
            t += host.FrameStep;
        });

        output.WriteLine($"0-100 km/h {to100:0.00} s, top {car.Speed:0.0} km/h, highest {highest:0.00} km/h, gear {car.CurrentGear}, rpm {car.EngineRpm:0}");
        Assert.True(car.Speed >= 180f * 0.97f, $"reached {car.Speed} km/h");
        // The peak over the whole run is checked, not just the final speed, so a brief overshoot
        // that settles back would still fail. The 0.01 km/h leaves room for float rounding.
        Assert.True(highest <= 180f + 0.01f, $"passed the top speed: {highest} km/h");
        Assert.Equal(VehicleController.FORWARD_GEARS, car.CurrentGear);
        Assert.InRange(to100, 4f, 12f);
        Assert.True(car.Transform.Up.Y > 0.99f);
    }

    [Theory]
    [InlineData(1100f, 3050f, 200f)]
    [InlineData(1600f, 2000f, 160f)]
    public void Ratings_make_cars_differ_in_pull_and_top_speed(float mass, float torque, float topSpeed)
    {
        using var host = PhysicsScenes.NewHost();
        TestCars.LongStraight();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f), mass);
        car.EngineTorque = torque;
        car.MaxSpeed = topSpeed;
        car.TractionHelper = true;
        car.TractionHelperStrength = 0.6f;
        host.RunSeconds(1f);
        float to100 = -1f, t = 0f;

        car.Throttle = 1f;
        TestCars.Drive(host, 60f, () =>
        {
            if (to100 < 0f && car.Speed >= 100f)
                to100 = t;
            t += host.FrameStep;
        });

        output.WriteLine($"mass {mass} torque {torque}: 0-100 {to100:0.00} s, top {car.Speed:0.0} km/h");
        // The car must come within three percent of its own rating without passing it: a rating of
        // 200 accepts 194 to 200.01 km/h, and 160 accepts 155.2 to 160.01.
        Assert.InRange(car.Speed, topSpeed * 0.97f, topSpeed + 0.01f);
        Assert.True(to100 > 0f);
    }

    [Fact]
    public void Fuel_burns_by_engine_speed_and_an_empty_tank_stops_the_engine_until_refilled()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        car.UseFuelConsumption = true;
        car.FuelConsumptionRate = 0.9f;
        car.FuelCapacity = 50f;
        car.Fuel = 10f;
        host.RunSeconds(1f);
        Assert.Equal(VehicleController.IDLE_RPM, car.EngineRpm);
        // Read after the settling second, because the idling engine has already burnt some of the
        // 10 by then.
        float before = car.Fuel;

        host.RunSeconds(2f);

        // 100 steps of 0.02 s at 800 rpm: (800 / 10000) * 0.9 * 2 s.
        Assert.Equal(before - 0.144f, car.Fuel, 3);

        // One 0.02 s step at idle burns 0.08 * 0.9 * 0.02 = 0.00144, more than the 0.001 left. The
        // tank therefore runs dry in a single step, and the exact zero below shows that fuel does
        // not go negative.
        car.Fuel = 0.001f;
        host.RunFrames(2);
        Assert.False(car.EngineRunning);
        Assert.Equal(0f, car.Fuel);
        Assert.Equal(0f, car.EngineRpm);
        var stopped = car.Transform.Position;
        car.Throttle = 1f;
        host.RunSeconds(2f);
        Assert.True(Vector3.Distance(stopped, car.Transform.Position) < 0.05f);

        // The tank is still empty here, so a start request must not leave the engine running.
        car.StartEngine();
        host.RunFrames(2);
        Assert.False(car.EngineRunning);

        // Fuel has to go in before StartEngine is called again. Throttle is still 1 from the dry
        // run, so the car pulls away without a new input.
        car.Fuel = car.FuelCapacity;
        car.StartEngine();
        host.RunSeconds(2f);
        Assert.True(car.EngineRunning);
        Assert.True(car.Speed > 10f);
        Assert.True(car.Fuel < car.FuelCapacity);
    }

    [Fact]
    public void A_thirty_second_drive_with_turns_keeps_the_car_on_its_wheels()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround(size: 3000f, cells: 60);
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        car.TractionHelper = true;
        car.SteeringHelper = true;
        host.RunSeconds(1f);
        float lowestUp = 1f, t = 0f;
        // Ten entries held for three seconds cover the 30 s drive. At t = 7 s the index is (int)(7
        // / 3) = 2, which steers straight. The modulo keeps the index in range should the summed
        // time reach 30.
        float[] steer = [0f, 1f, 0f, -1f, 0.5f, -0.5f, 1f, -1f, 0f, 1f];

        car.Throttle = 1f;
        TestCars.Drive(host, 30f, () =>
        {
            car.Steer = steer[(int)(t / 3f) % steer.Length];
            t += host.FrameStep;
            lowestUp = Math.Min(lowestUp, car.Transform.Up.Y);
        });

        output.WriteLine($"after 30 s: speed {car.Speed:0} km/h, lowest up {lowestUp:0.000}, at {car.Transform.Position}");
        // The lowest value over the drive is used, so a car that tips and recovers is caught too.
        // An up.y of 0.8 is a tilt of about 37 degrees.
        Assert.True(lowestUp > 0.8f, $"tipped to up.y {lowestUp}");
        Assert.InRange(car.Transform.Position.Y, 0.2f, 1f);
    }

    /// <summary>
    /// Returns how many degrees the car turns in 1.5 s at full steer, entered at the given speed
    /// with the throttle released, and hands back the radius of the arc. It builds its own host, so
    /// calls do not influence one another.
    /// </summary>
    private float TurnAngle(float handbrake, float speedKmh, out float radius)
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround(size: 1000f, cells: 20);
        var car = TestCars.Build(new Vector3(0f, 0.6f, 200f));
        host.RunSeconds(1f);
        car.Throttle = 1f;
        host.RunUntil("up to speed", () => car.Speed >= speedKmh, 2000);
        car.Throttle = 0f;
        float total = 0f;
        float last = TestCars.Yaw(car);
        var start = car.Transform.Position;
        car.Steer = 1f;
        car.Handbrake = handbrake;
        TestCars.Drive(host, 1.5f, () =>
        {
            float now = TestCars.Yaw(car);
            // Small per-frame differences are summed because subtracting the first yaw from the
            // last would go wrong once the heading wraps or the turn passes 180 degrees.
            total += MathUtil.DeltaAngle(last, now);
            last = now;
        });
        // A chord of an arc is 2 * r * sin(angle / 2), solved here for r. A 90 degree turn that
        // ends 20 m from its start gives 20 / (2 * 0.707) = 14.1 m. A car that moves without
        // turning divides by zero and yields infinity, which fails the range check in
        // Turning_circles_widen_with_speed.
        radius = Vector3.Distance(start, car.Transform.Position) / (2f * MathF.Sin(MathF.Abs(total) * MathUtil.DEG_TO_RAD / 2f));
        Assert.True(car.Transform.Up.Y > 0.8f);
        return MathF.Abs(total);
    }

    [Fact]
    public void A_handbrake_turn_rotates_the_car_more_than_a_plain_turn()
    {
        float plain = TurnAngle(0f, 60f, out float plainRadius);
        float handbrake = TurnAngle(1f, 60f, out _);
        output.WriteLine($"plain turn {plain:0.0} deg (radius {plainRadius:0.0} m), handbrake turn {handbrake:0.0} deg");
        // The handbrake turn must beat the plain one by a fifth: if the plain turn gives 50
        // degrees, more than 60 is needed.
        Assert.True(handbrake > plain * 1.2f, $"handbrake {handbrake} vs plain {plain}");
    }

    /// <summary>
    /// The two radius ranges do not overlap, 6 to 20 m against 40 to 150 m, so passing both rows
    /// proves that the faster circle is wider without comparing the runs directly.
    /// </summary>
    [Theory]
    [InlineData(40f, 6f, 20f)]
    [InlineData(100f, 40f, 150f)]
    public void Turning_circles_widen_with_speed(float speed, float minRadius, float maxRadius)
    {
        TurnAngle(0f, speed, out float radius);
        output.WriteLine($"full lock at {speed} km/h: radius {radius:0.0} m");
        Assert.InRange(radius, minRadius, maxRadius);
    }

    [Fact]
    public void The_same_drive_run_twice_ends_in_the_same_place()
    {
        static (Vector3, Quaternion) Run()
        {
            using var host = PhysicsScenes.NewHost();
            PhysicsScenes.MeshGround();
            var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
            float t = 0f;
            car.Throttle = 1f;
            TestCars.Drive(host, 8f, () =>
            {
                car.Steer = MathF.Sin(t);
                // The handbrake is pulled for the one second strictly between 5 and 6 s, so the
                // replay also covers a slide and the recovery from it.
                car.Handbrake = t is > 5f and < 6f ? 1f : 0f;
                t += host.FrameStep;
            });
            // The body's simulated pose is returned, not the Transform, since TestCars.Build turns
            // interpolation on and the Transform may show a blended pose.
            return (car.Body!.Position, car.Body.Rotation);
        }

        // The comparison has no tolerance. Any state carried over from one host to the next, or
        // any unordered work in a step, would show up as a difference.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Spawning_makes_an_independent_car_registered_as_the_players()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var template = TestCars.Build(new Vector3(0f, 0.6f, 0f), name: "Template");
        template.Fuel = 12f;
        // The template is switched off before spawning, so it does not take part in the scene, yet
        // the spawned car must still come out active to be able to drive.
        template.Owner.SetActive(false);

        var car = VehicleController.Spawn(template, new Vector3(20f, 0.6f, 0f), Quaternion.Identity, asPlayer: true, controllable: true, engineRunning: true);
        var other = VehicleController.Spawn(template, new Vector3(-20f, 0.6f, 0f), Quaternion.Identity, asPlayer: false, controllable: false, engineRunning: false);
        host.RunSeconds(1f);

        Assert.Same(car, PlayerVehicles.Current);
        Assert.True(car.IsPlayerVehicle);
        Assert.False(other.IsPlayerVehicle);
        Assert.Equal(12f, car.Fuel);
        Assert.NotSame(car.Body, other.Body);
        Assert.Equal(20f, car.Transform.Position.X, 1);
        Assert.False(other.EngineRunning);

        // The second car receives full throttle and a started engine as well, which leaves
        // controllable: false as the reason it stays put.
        car.Throttle = other.Throttle = 1f;
        other.StartEngine();
        host.RunSeconds(2f);
        Assert.True(car.Speed > 10f);
        Assert.True(other.Speed < 1f, "an uncontrollable car holds still");
    }

    [Fact]
    public void Strong_hits_dent_a_copy_of_the_body_mesh_and_repair_restores_it()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        PhysicsScenes.StaticBox(new Vector3(0f, 1f, -40f), new Vector3(10f, 2f, 1f), "Wall");
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        var renderer = car.Owner.GetComponentInChildren<PatrolCity.Engine.Rendering.MeshRenderer>()!;
        var shared = renderer.Mesh!;
        // A separate copy is needed: if denting wrote into the shared array, comparing that array
        // with itself would still pass.
        var original = (Vector3[])shared.Vertices.Clone();
        host.RunSeconds(1f);

        // The nose is at z = -2.1 and the wall's near face at z = -39.5. At 14 m/s the 37.4 m gap
        // takes about 2.7 s, and rolling losses add a little, so four seconds leave time for the
        // impact.
        car.Body!.Velocity = car.Transform.Forward * 14f;
        host.RunSeconds(4f);

        Assert.True(car.Damage > 0f);
        Assert.NotSame(shared, renderer.Mesh);
        Assert.Equal(original, shared.Vertices);
        Assert.NotEqual(original, renderer.Mesh!.Vertices);

        car.Repair();
        Assert.Equal(0f, car.Damage);
        // Repair is judged by the vertices of the mesh now in the renderer. Whether the renderer
        // goes back to the shared mesh is left open.
        Assert.Equal(original, renderer.Mesh.Vertices);
    }

    [Fact]
    public void An_uncontrollable_car_ignores_inputs_and_holds_its_handbrake()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        host.RunSeconds(1f);
        car.Throttle = 1f;
        car.Steer = 1f;
        host.RunSeconds(2f);
        Assert.True(car.Speed > 10f);

        // Throttle and Steer stay at 1 on purpose, so the stop and the zero motor torque show that
        // the inputs are ignored and not merely released.
        car.CanControl = false;
        host.RunSeconds(4f);

        Assert.True(car.Speed < 0.5f);
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.MotorTorque));
    }

    [Fact]
    public void Steering_lock_shrinks_with_speed()
    {
        using var host = PhysicsScenes.NewHost();
        TestCars.LongStraight();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        host.RunSeconds(1f);
        car.Steer = 1f;
        host.RunSeconds(1f);
        // Wheels[0] has to be a steered wheel for both readings; TestCars.Build creates the front
        // pair first.
        float standing = car.Wheels[0].SteerAngle;

        car.Steer = 0f;
        car.Throttle = 1f;
        host.RunUntil("fast", () => car.Speed > 150f, 6000);
        car.Steer = 0.2f;
        host.RunSeconds(0.5f);
        // Just a fifth of the steering is applied at speed, so the angle is scaled up to full
        // lock: 2 degrees at 0.2 would mean a lock of 10. This relies on the wheel angle being
        // proportional to Steer.
        float fastLock = car.Wheels[0].SteerAngle / 0.2f;

        Assert.Equal(car.MaxSteerAngle, standing, 1);
        Assert.True(fastLock < standing * 0.4f, $"lock at speed {fastLock}");
    }

    [Fact]
    public void Put_to_rest_stops_the_car_at_once()
    {
        using var host = PhysicsScenes.NewHost();
        TestCars.LongStraight();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        car.Throttle = 1f;
        host.RunSeconds(4f);
        // The throttle is released first, otherwise the car would drive off again in the second
        // that follows PutToRest.
        car.Throttle = 0f;

        car.PutToRest();

        // Speed is read before another frame runs, so PutToRest has to take effect immediately and
        // not at the next physics step.
        Assert.Equal(0f, car.Speed);
        host.RunSeconds(1f);
        Assert.True(car.Speed < 0.5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void A_car_parked_on_a_slope_holds_still(float headingDegrees)
    {
        using var host = PhysicsScenes.NewHost();
        var ground = PhysicsScenes.MeshGround(size: 200f, cells: 10);
        ground.Transform.Rotation = MathUtil.AngleAxis(8f, Vector3.UnitX);
        var car = TestCars.Build(new Vector3(0f, 0.7f, 0f));
        // The heading is applied first and the slope's tilt after it, so the car's up axis matches
        // the ground's normal for either heading. At 0 degrees the car points along the slope and
        // at 90 it stands across it, where the tyres have to hold sideways.
        car.Transform.Rotation = ground.Transform.Rotation * MathUtil.AngleAxis(headingDegrees, Vector3.UnitY);
        host.RunSeconds(2f);
        var settled = car.Transform.Position;

        host.RunSeconds(10f);

        Assert.True(Vector3.Distance(settled, car.Transform.Position) < 0.02f, $"crept {Vector3.Distance(settled, car.Transform.Position)} m");
    }

    [Fact]
    public void At_top_speed_the_body_rides_without_jitter()
    {
        using var host = PhysicsScenes.NewHost();
        TestCars.LongStraight();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        car.TractionHelper = true;
        car.Throttle = 1f;
        host.RunUntil("top speed", () => car.Speed > 175f, 60 * 60);
        float worstVertical = 0f, worstPitch = 0f, worstSteerDrift = 0f;

        TestCars.Drive(host, 3f, () =>
        {
            var body = car.Body!;
            worstVertical = Math.Max(worstVertical, MathF.Abs(body.Velocity.Y));
            // The length of the angular velocity takes in pitch, roll and yaw together, so the
            // limit below covers turning about any axis. The road runs along Z, which makes X the
            // sideways part of the velocity.
            worstPitch = Math.Max(worstPitch, body.AngularVelocity.Length());
            worstSteerDrift = Math.Max(worstSteerDrift, MathF.Abs(body.Velocity.X));
        });

        output.WriteLine($"at {car.Speed:0} km/h: vertical {worstVertical:0.0000} m/s, turn rate {worstPitch:0.0000} rad/s, sideways {worstSteerDrift:0.0000} m/s");
        Assert.True(worstVertical < 0.05f);
        Assert.True(worstPitch < 0.02f);
        Assert.True(worstSteerDrift < 0.05f);
    }

    [Fact]
    public void Respawning_while_paused_moves_the_interpolated_car()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        host.RunSeconds(1f);
        // With time stopped, no physics step can carry the new position over to the Transform. The
        // exact comparison below fails if interpolation still blends towards the old pose.
        host.Runtime.Clock.TimeScale = 0f;

        car.Repair();
        car.PutToRest();
        car.Transform.Position = new Vector3(30f, 0.6f, 10f);
        host.RunFrames(3);

        Assert.Equal(new Vector3(30f, 0.6f, 10f), car.Transform.Position);
        host.Runtime.Clock.TimeScale = 1f;
        host.RunSeconds(1f);
        // Once time runs again the body itself must have moved too; if just the Transform had, the
        // car would jump back to where it started.
        Assert.Equal(30f, car.Transform.Position.X, 1);
        Assert.Equal(10f, car.Transform.Position.Z, 1);
    }

    [Fact]
    public void Full_braking_from_100_stops_straight_within_a_short_distance()
    {
        using var host = PhysicsScenes.NewHost();
        TestCars.LongStraight();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        car.TractionHelper = true;
        car.Throttle = 1f;
        host.RunUntil("at 100 km/h", () => car.Speed >= 100f, 60 * 60);
        var start = car.Transform.Position;
        float heading = TestCars.Yaw(car);

        car.Throttle = 0f;
        car.Brake = 1f;
        host.RunUntil("stopped", () => car.Speed < 0.5f, 60 * 20);

        float distance = Vector3.Distance(start, car.Transform.Position);
        output.WriteLine($"100-0 km/h in {distance:0.0} m");
        // 100 km/h is 27.8 m/s, and v * v / (2 * d) gives a mean deceleration of about 15.4 m/s²
        // for 25 m and 7.7 m/s² for 50 m.
        Assert.InRange(distance, 25f, 50f);
        Assert.InRange(MathUtil.DeltaAngle(heading, TestCars.Yaw(car)), -1f, 1f);
        // Every wheel must touch the ground and show a slip of exactly zero, so a small leftover
        // slip at standstill fails.
        Assert.All(car.Wheels, w => Assert.True(w.GetGroundHit(out var hit) && hit.ForwardSlip == 0f));
    }

    [Fact]
    public void Holding_reverse_backs_the_car_up_to_its_reverse_speed()
    {
        using var host = PhysicsScenes.NewHost();
        TestCars.LongStraight();
        // The straight reaches from z = -7900 to z = +100, and reversing moves the car towards +Z.
        // Starting at -100 leaves 200 m before the road ends.
        var car = TestCars.Build(new Vector3(0f, 0.6f, -100f));
        host.RunSeconds(1f);

        car.Throttle = -1f;
        host.RunSeconds(8f);

        Assert.Equal(VehicleController.REVERSE_GEAR, car.CurrentGear);
        // ForwardSpeed is negative in reverse, so the limits swap ends: a ReverseMaxSpeed of 40
        // would accept -40.01 to -38.
        Assert.InRange(car.ForwardSpeed, -car.ReverseMaxSpeed - 0.01f, -car.ReverseMaxSpeed * 0.95f);
    }

    /// <summary>
    /// Returns the size of the yaw rate left half a second after a kick of 1.2 rad/s at 90 km/h.
    /// Speed, throttle and kick are the same for each call, so differences come from the aid's two
    /// strengths.
    /// </summary>
    private static float YawRateAfterKick(bool helper, float strength)
    {
        using var host = PhysicsScenes.NewHost();
        TestCars.LongStraight();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        car.SteeringHelper = helper;
        car.SteerHelperAngularVelStrength = strength;
        car.SteerHelperLinearVelStrength = strength;
        car.Throttle = 1f;
        host.RunUntil("at speed", () => car.Speed >= 90f, 60 * 30);
        car.Throttle = 0.3f;

        // A sudden yaw, as a clipped kerb or a tap from another car would give.
        car.Body!.AngularVelocity = new Vector3(0f, 1.2f, 0f);
        host.RunSeconds(0.5f);

        return MathF.Abs(car.Body.AngularVelocity.Y);
    }

    [Fact]
    public void The_steering_aid_damps_an_unwanted_yaw_by_its_strength()
    {
        float without = YawRateAfterKick(false, 0f);
        float weak = YawRateAfterKick(true, 0.3f);
        float strong = YawRateAfterKick(true, 1.5f);
        output.WriteLine($"yaw rate 0.5 s after a kick: no aid {without:0.000}, weak {weak:0.000}, strong {strong:0.000} rad/s");
        Assert.True(weak < without);
        Assert.True(strong < weak);
    }

    /// <summary>
    /// Returns the largest body roll in degrees during three seconds of half steer, entered at 70
    /// km/h, for a given anti-roll setting.
    /// </summary>
    private static float MostRoll(float antiRoll)
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround(size: 1000f, cells: 20);
        var car = TestCars.Build(new Vector3(0f, 0.6f, 200f));
        car.AntiRoll = antiRoll;
        car.Throttle = 1f;
        host.RunUntil("at speed", () => car.Speed >= 70f, 60 * 30);
        car.Throttle = 0.2f;
        car.Steer = 0.5f;
        float most = 0f;
        TestCars.Drive(host, 3f, () =>
        {
            // The Y part of the unit right axis is the sine of its tilt: 0.035 is about 2 degrees.
            // Rounding can push it slightly past 1, where Asin returns NaN, hence the clamp.
            float roll = MathF.Asin(Math.Clamp(Vector3.Dot(car.Transform.Right, Vector3.UnitY), -1f, 1f)) * MathUtil.RAD_TO_DEG;
            most = Math.Max(most, MathF.Abs(roll));
        });
        return most;
    }

    [Fact]
    public void Anti_roll_bars_keep_the_body_flatter_in_a_turn()
    {
        float free = MostRoll(0f);
        float barred = MostRoll(20000f);
        output.WriteLine($"most roll in a turn at 70 km/h: no bars {free:0.00} deg, bars {barred:0.00} deg");
        Assert.True(barred < free * 0.8f);
    }
}
