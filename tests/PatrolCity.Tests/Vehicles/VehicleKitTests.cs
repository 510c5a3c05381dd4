/*
 * Exercises what surrounds a car: the chase and showroom cameras, the driving controls, the siren
 * lights and the waypoint driver, followed by drives over kerbs, a ramp and a triangulated road. A
 * component is added to a scene object, configured through its fields, and then frames are run,
 * since its results appear when it updates. Some tests set FrameStep so that a frame count stands
 * for a known time. The drives record extremes such as the lowest up.y on the way, because the
 * final pose alone would hide a car that tipped and recovered.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Tests.Physics;
using Xunit;

namespace PatrolCity.Tests.Vehicles;

public sealed class VehicleKitTests
{
    [Fact]
    public void The_chase_camera_sits_behind_and_above_and_pulls_in_before_a_wall()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        var cameraObject = new SceneObject("Camera");
        cameraObject.AddComponent<Camera>();
        var chase = cameraObject.AddComponent<CarChaseCamera>();
        chase.SetTarget(car);
        host.RunSeconds(1f);

        var offset = cameraObject.Transform.Position - car.Transform.Position;
        // The unrotated car faces -Z, so behind it is +Z and the offset can be compared with
        // Distance directly.
        Assert.Equal(chase.Distance, offset.Z, 1);
        Assert.Equal(chase.Height, offset.Y, 1);
        Assert.True(Vector3.Dot(cameraObject.Transform.Forward, MathUtil.Forward) > 0.9f);

        PhysicsScenes.StaticBox(new Vector3(0f, 2f, 3.5f), new Vector3(10f, 6f, 0.5f), "House", layer: 9);
        // 1 << 9 selects layer 9, the one the house was put on. Its near face lies at 3.5 - 0.25 =
        // 3.25, which is the limit the camera's Z must stay below.
        chase.ObstacleMask = 1 << 9;
        host.RunFrames(2);

        float pulled = Vector3.Distance(cameraObject.Transform.Position, car.Transform.Position + Vector3.UnitY * chase.LookHeight);
        Assert.True(cameraObject.Transform.Position.Z < 3.25f, $"camera at {cameraObject.Transform.Position}");
        Assert.True(pulled < chase.Distance);
    }

    [Fact]
    public void The_chase_camera_widens_its_view_with_speed()
    {
        using var host = PhysicsScenes.NewHost();
        TestCars.LongStraight();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<CarChaseCamera>().SetTarget(car);
        host.RunSeconds(1f);
        float standing = camera.FieldOfView;

        car.Throttle = 1f;
        host.RunSeconds(15f);

        Assert.Equal(60f, standing, 1);
        Assert.True(camera.FieldOfView > standing + 3f);
        // The widening view must not come from the camera falling behind, so its distance from the
        // car is bounded as well.
        Assert.True(Vector3.Distance(cameraObject.Transform.Position, car.Transform.Position) < 12f, "the camera keeps up");
    }

    /// <summary>
    /// padSteer feeds the touch, wheel and tilt inputs together, so the result shows which one the
    /// layout picks. In the Wheel row TouchLeft is also set; reading it would give -1 instead of
    /// -0.4. In the last row the left key must beat the right touch button.
    /// </summary>
    [Theory]
    [InlineData(ControlLayout.Touch, 0f, 1f, 1f)]
    [InlineData(ControlLayout.Wheel, 0f, -0.4f, -0.4f)]
    [InlineData(ControlLayout.Tilt, 0f, 0.7f, 0.7f)]
    [InlineData(ControlLayout.Touch, -1f, 1f, -1f)]
    public void Driving_controls_take_the_layout_unless_the_keyboard_is_used(ControlLayout layout, float keySteer, float padSteer, float expected)
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        // The controls are not handed a car, so it has to be registered as the player's before
        // frames run.
        PlayerVehicles.Set(host.Runtime, car);
        var controls = new SceneObject("Controls").AddComponent<DrivingControls>();
        controls.Layout = layout;
        controls.TouchThrottle = true;
        controls.TouchRight = padSteer > 0f;
        controls.TouchLeft = padSteer < 0f;
        controls.WheelSteer = padSteer;
        controls.TiltSteer = padSteer;
        if (keySteer < 0f)
            host.Input.Press(Key.Left);

        host.RunFrames(2);

        Assert.Equal(expected, car.Steer, 3);
        Assert.Equal(1f, car.Throttle);
        Assert.Equal(0f, car.Handbrake);
        host.Input.Press(Key.Space);
        // TouchThrottle is still held here, so a throttle of -1 shows the keyboard overriding it.
        host.Input.Press(Key.S);
        host.RunFrames(1);
        Assert.Equal(1f, car.Handbrake);
        Assert.Equal(-1f, car.Throttle);
    }

    [Fact]
    public void Siren_lights_flash_red_and_blue_in_turns_on_per_car_materials()
    {
        using var host = PhysicsScenes.NewHost();
        var red = new Material("SirenRed", Shaders.LIT, Color.Red);
        var blue = new Material("SirenBlue", Shaders.LIT, Color.Blue);
        var car = new SceneObject("Police");
        var lamp = new SceneObject("RedLamp", car).AddComponent<MeshRenderer>();
        lamp.Material = red;
        var siren = car.AddComponent<SirenLights>();
        siren.RedMaterial = red;
        siren.BlueMaterial = blue;
        // One frame lets the component set itself up before its mode is changed.
        host.RunFrames(1);
        Assert.Equal(SirenMode.Off, siren.Mode);

        siren.Switch();
        var seen = new List<(bool red, bool blue)>();
        for (int i = 0; i < 48; i++)
        {
            host.RunFrame();
            // Both states are stored as a pair per frame. Red and blue lit together is forbidden
            // below, while a frame with both dark is allowed.
            seen.Add((siren.RedLit, siren.BlueLit));
        }

        Assert.Equal(SirenMode.On, siren.Mode);
        Assert.DoesNotContain((true, true), seen);
        Assert.Contains((true, false), seen);
        Assert.Contains((false, true), seen);
        Assert.NotSame(red, lamp.Material);
        // The siren's own field and the lamp must point to the same new material. If the siren lit
        // a copy the lamp does not use, the flashing would be invisible; if it lit the shared one,
        // other cars using it would flash too.
        Assert.Same(siren.RedMaterial, lamp.Material);
        Assert.Equal(Color.Black, red.Emission);

        siren.Switch();
        host.RunFrame();
        Assert.Equal(SirenMode.Off, siren.Mode);
        Assert.Equal(Color.Black, siren.RedMaterial!.Emission);
        Assert.Equal(Color.Black, siren.BlueMaterial!.Emission);
    }

    [Fact]
    public void Siren_pattern_gives_each_colour_two_flashes_per_cycle()
    {
        using var host = PhysicsScenes.NewHost();
        var siren = new SceneObject("Police").AddComponent<SirenLights>();
        host.FrameStep = 0.01f;
        host.RunFrames(1);
        siren.SetMode(SirenMode.On);
        int redFlashes = 0, blueFlashes = 0;
        // A flash is counted when a lit frame follows an unlit one. Starting wasRed at true keeps
        // a red that is already lit in the first counted frame from counting as a new flash.
        bool wasRed = true, wasBlue = false;
        // Runs about one cycle less a frame, so counting begins near the turn of the cycle and not
        // at the moment the siren was switched on.
        host.RunFrames((int)(SirenLights.PATTERN_SECONDS / host.FrameStep) - 1);
        // Count rising edges over one more cycle.
        for (int i = 0; i < SirenLights.PATTERN_SECONDS / host.FrameStep; i++)
        {
            host.RunFrame();
            if (siren.RedLit && !wasRed) redFlashes++;
            if (siren.BlueLit && !wasBlue) blueFlashes++;
            wasRed = siren.RedLit;
            wasBlue = siren.BlueLit;
        }
        Assert.Equal(2, redFlashes);
        Assert.Equal(2, blueFlashes);
    }

    [Fact]
    public void A_waypoint_driver_follows_its_route_and_stops_at_the_end()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        var driver = car.Owner.AddComponent<WaypointDriver>();
        driver.TargetSpeed = 40f;
        driver.Waypoints = [new Vector3(0, 0, -40), new Vector3(40, 0, -40), new Vector3(40, 0, 0)];
        int finished = 0;
        driver.RouteFinished += () => finished++;
        var visited = new HashSet<int>();

        host.RunUntil("route finished", () =>
        {
            // The index is recorded before Finished is tested, so the value at the finish is
            // included. The exact set 0, 1, 2 below proves that no waypoint was skipped and that
            // the index does not run past the last one.
            visited.Add(driver.CurrentWaypoint);
            return driver.Finished;
        }, 60 * 60);
        // The route counts as finished while the car may still be rolling; these four seconds give
        // it time to brake.
        host.RunSeconds(4f);

        Assert.Equal([0, 1, 2], visited.Order());
        Assert.Equal(1, finished);
        Assert.True(Vector3.Distance(MathUtil.Flat(car.Transform.Position), new Vector3(40, 0, 0)) < 10f, $"ended at {car.Transform.Position}");
        Assert.True(car.Speed < 1f);
        Assert.True(car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void The_showroom_camera_zooms_in_nearer_and_out_farther_with_an_out_cubic_ease_over_one_second()
    {
        using var host = PhysicsScenes.NewHost();
        var camera = new SceneObject("Showroom").AddComponent<ShowroomCamera>();
        camera.Near = new ShowroomPose(0f, 10f, 1f, Vector2.Zero, Orbit: false);
        camera.Far = new ShowroomPose(90f, 10f, 1.5f, Vector2.Zero, Orbit: true);
        camera.SnapTo(camera.Near);
        host.FrameStep = 0.05f;
        host.RunFrames(1);
        float near = camera.Distance;

        camera.ZoomOut();
        host.RunFrames(10);
        // Ten frames of 0.05 s are half of the one-second ease. Out-cubic gives 1 - (1 - 0.5)³ =
        // 0.875, so the zoom is 1 + 0.5 * 0.875 = 1.4375 and the yaw 90 * 0.875 = 78.75 degrees.
        Assert.Equal(1f + 0.5f * 0.875f, camera.Zoom, 2);
        Assert.Equal(90f * 0.875f, camera.Yaw, 1);
        Assert.False(camera.IsOrbiting);
        // This brings the total to 22 frames or 1.1 s, just past the end of the ease. Orbiting may
        // start then, and it was checked to be off halfway.
        host.RunFrames(12);
        Assert.Equal(near * 1.5f, camera.Distance, 2);
        Assert.True(camera.IsOrbiting);
        Assert.Equal(camera.Distance, Vector3.Distance(camera.Transform.Position, camera.Target), 2);

        camera.ZoomIn();
        host.RunFrames(25);
        Assert.Equal(near, camera.Distance, 2);
        Assert.False(camera.IsOrbiting);
    }

    [Fact]
    public void The_showroom_camera_turns_by_itself_and_by_dragging_only_when_orbiting()
    {
        using var host = PhysicsScenes.NewHost();
        var camera = new SceneObject("Showroom").AddComponent<ShowroomCamera>();
        // Without a delay, turning starts as soon as the orbiting pose is set, so the one-second
        // measurement below is not shortened.
        camera.ResumeDelay = 0f;
        camera.SnapTo(camera.Near);
        host.RunFrames(1);
        float still = camera.Yaw;
        host.RunSeconds(1f);
        Assert.Equal(still, camera.Yaw);

        camera.SnapTo(camera.Far);
        host.RunFrames(1);
        float before = camera.Yaw;
        host.RunSeconds(1f);
        Assert.Equal(before + camera.AutoRotateSpeed, camera.Yaw, 0);

        host.Input.MousePosition = new Vector2(100, 100);
        // This frame lets the camera take in the pointer's position before the button goes down,
        // so the jump to (100, 100) is not mistaken for a drag.
        host.RunFrames(1);
        host.Input.MouseDown();
        host.RunFrames(1);
        float held = camera.Yaw;
        host.Input.MousePosition = new Vector2(200, 100);
        host.RunFrames(1);
        // Dragging 100 pixels to the right lowers the yaw by 100 * DragSpeed. The one-decimal
        // match also requires that the automatic turn adds nothing noticeable while the button is
        // held.
        Assert.Equal(held - 100f * camera.DragSpeed, camera.Yaw, 1);
    }

    [Theory]
    [InlineData(0.4f, 0f)]
    [InlineData(-0.3f, 0.2f)]
    public void The_showroom_camera_puts_its_subject_where_the_pose_says_on_the_screen(float x, float y)
    {
        using var host = PhysicsScenes.NewHost();
        var o = new SceneObject("Showroom");
        var view = o.AddComponent<PatrolCity.Engine.Rendering.Camera>();
        view.FieldOfView = 50f;
        var camera = o.AddComponent<ShowroomCamera>();
        camera.Target = new Vector3(1f, 0.8f, -2f);
        camera.SnapTo(new ShowroomPose(30f, 12f, 1f, new Vector2(x, y), Orbit: false));
        host.RunFrames(1);

        var local = camera.Transform.InverseTransformPoint(camera.Target);
        // Half of the 50 degree view is 25, and tan 25 = 0.466 is the distance from the centre to
        // the top edge at depth 1. Dividing by depth and by this value gives -1 to 1 across the
        // screen, so a pose x of 0.4 lies 40 percent of the way to the right edge.
        float tanY = MathF.Tan(25f * MathUtil.DEG_TO_RAD);
        float tanX = tanY * host.Runtime.Ui.ScreenWidth / host.Runtime.Ui.ScreenHeight;
        // The camera looks down its -Z.
        Assert.Equal(x, local.X / -local.Z / tanX, 1);
        Assert.Equal(y, local.Y / -local.Z / tanY, 1);
    }

    [Theory]
    [InlineData(0.12f)]
    [InlineData(0.2f)]
    public void A_kerb_across_the_road_is_driven_over(float kerbHeight)
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        // Centring the box at half its height puts its base on the ground and its top at
        // kerbHeight. It ends at z = -21.5, so passing -30 means the whole car is across.
        PhysicsScenes.StaticBox(new Vector3(0f, kerbHeight / 2f, -20f), new Vector3(20f, kerbHeight, 3f), "Kerb");
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        host.RunSeconds(1f);
        float lowestUp = 1f;

        car.Throttle = 0.4f;
        TestCars.Drive(host, 8f, () => lowestUp = Math.Min(lowestUp, car.Transform.Up.Y));

        Assert.True(car.Transform.Position.Z < -30f, $"stuck at {car.Transform.Position}");
        Assert.True(lowestUp > 0.9f);
    }

    [Fact]
    public void A_ramp_launches_the_car_and_it_lands_on_its_wheels()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround(size: 1000f, cells: 20);
        var ramp = PhysicsScenes.StaticBox(new Vector3(0f, 0.4f, -60f), new Vector3(6f, 0.4f, 12f), "Ramp");
        // The tilt moves the ends of the 12 m box by 6 * sin 12 = 1.25 m. The far end rises and
        // the near end sinks below the ground, so the car meets a slope and not a step.
        ramp.Transform.Rotation = MathUtil.AngleAxis(12f, Vector3.UnitX);
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        car.TractionHelper = true;
        host.RunSeconds(1f);
        float highest = 0f;
        float lowestUp = 1f;

        car.Throttle = 1f;
        TestCars.Drive(host, 10f, () =>
        {
            highest = Math.Max(highest, car.Transform.Position.Y);
            lowestUp = Math.Min(lowestUp, car.Transform.Up.Y);
        });

        Assert.True(highest > 2f, $"highest {highest}");
        Assert.True(car.Transform.Position.Z < -100f);
        Assert.True(car.Transform.Up.Y > 0.95f);
        // Up to 60 degrees of tilt is tolerated in flight, but the final pose above must be nearly
        // level.
        Assert.True(lowestUp > 0.5f);
    }

    [Fact]
    public void The_traction_aid_cuts_wheelspin_by_its_strength()
    {
        // Returns the largest forward slip over the wheels in contact during the first second of
        // full throttle. Starting at zero means negative slip is ignored.
        static float Spin(bool helper)
        {
            using var host = PhysicsScenes.NewHost();
            TestCars.LongStraight();
            var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
            car.EngineTorque = 6000f;
            car.TractionHelper = helper;
            car.TractionHelperStrength = 1f;
            host.RunSeconds(1f);
            car.Throttle = 1f;
            float spin = 0f;
            TestCars.Drive(host, 1f, () =>
            {
                foreach (var w in car.Wheels)
                {
                    if (w.GetGroundHit(out var hit))
                        spin = Math.Max(spin, hit.ForwardSlip);
                }
            });
            return spin;
        }

        Assert.True(Spin(false) > 1f);
        // At full strength the aid must remove the slip completely, to three decimals. The run
        // without it first shows that this torque does spin the wheels.
        Assert.Equal(0f, Spin(true), 3);
    }

    [Fact]
    public void Wheels_running_along_the_shared_edges_of_road_triangles_keep_the_car_level()
    {
        using var host = PhysicsScenes.NewHost();
        // 10 m cells: the left wheels run exactly on the grid line x = 0 and cross the cell diagonals.
        PhysicsScenes.MeshGround(size: 400f, cells: 40);
        var car = TestCars.Build(new Vector3(TestCars.HALF_TRACK, 0.6f, 150f));
        host.RunSeconds(1f);
        // The starting values lie outside the heights expected of the car, so the first sample
        // replaces both of them.
        float lowestUp = 1f, highest = 0f, lowest = 10f;

        car.Throttle = 0.6f;
        TestCars.Drive(host, 8f, () =>
        {
            lowestUp = Math.Min(lowestUp, car.Transform.Up.Y);
            highest = Math.Max(highest, car.Transform.Position.Y);
            lowest = Math.Min(lowest, car.Transform.Position.Y);
        });

        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        // 0.9999 is a tilt of about 0.8 degrees, so a wheel catching on one triangle edge is
        // enough to fail.
        Assert.True(lowestUp > 0.9999f);
        Assert.True(highest - lowest < 0.02f, $"height varied by {highest - lowest} m");
        // From z = 150 this requires more than 40 m of travel, or four rows of cells; a car that
        // hardly moved would pass the level checks without testing the edges.
        Assert.True(car.Transform.Position.Z < 110f, $"only reached z = {car.Transform.Position.Z}");
    }
}
