/*
 * Crashes a test car into walls in a headless physics scene and checks what its CrashFeel
 * component does with the contact. IntoWall runs one coasting hit frame by frame and boils it down
 * to a Knock, which the first two tests compare across speeds and angles. The last test builds its
 * own scene, because it needs a car under power that is steered into a long wall and away again.
 * The physics host is made before any scene object and disposed at the end of the run.
 */
using System.Numerics;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Tests.Physics;
using PatrolCity.Tests.Vehicles;
using Xunit;

namespace PatrolCity.Tests.Driving;

/// <summary>What a knock into a wall feels like: the camera's jolt, and what a hard hit throws.</summary>
public sealed class CrashFeelTests
{
    /// <summary>
    /// The near face of the wall when it is met straight on; the box is 1 m thick, so its centre
    /// lies half a metre further. At other angles the wall turns about that centre, which stays on
    /// the car's path.
    /// </summary>
    private const float WALL_Z = -14f;

    /// <summary>
    /// ThrownFromWall is NaN when nothing was thrown, so it means something only if Thrown is true.
    /// </summary>
    private sealed record Knock(float Shake, float ShakeASecondLater, bool Thrown, float ThrownFromWall);

    // A car coasting at kmh into a long wall that meets its path at glance degrees (90: straight into it), the chase camera behind it.
    private static Knock IntoWall(float kmh, float glance = 90f)
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 2f, WALL_Z - 0.5f);
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, glance * MathUtil.DEG_TO_RAD);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 4f, 60f);
        // The wall's thin axis in world space, used to measure distance square to the wall at any
        // angle. At 90 degrees it is (0, 0, -1), along the car's path; at 30 it is about (0.87, 0,
        // -0.5), so only half of the car's speed goes into the wall.
        var across = Vector3.Transform(Vector3.UnitX, wall.Transform.Rotation);
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        var cameraObject = new SceneObject("Camera");
        cameraObject.AddComponent<Camera>();
        var camera = cameraObject.AddComponent<CarChaseCamera>();
        camera.SetTarget(car);
        host.RunSeconds(1f);
        // Rolling already when it starts to feel: as if driven up to here.
        car.Body!.Velocity = MathUtil.Forward * (kmh / 3.6f);
        var feel = car.Owner.AddComponent<CrashFeel>();
        feel.Camera = camera;

        // NaN stands for "not yet" in hitAt and fromWall, so each keeps the first moment it is set
        // and later frames leave it alone.
        float shake = 0f, late = 0f, fromWall = float.NaN, hitAt = float.NaN;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.RunFrame();
            float t = i / 60f;
            // Measured from the middle of the wall to the middle of the car: 3.2 m leaves 2.7 m to
            // the face, near enough to count as arrival.
            bool atWall = MathF.Abs(Vector3.Dot(car.Transform.Position - wall.Transform.Position, across)) < 3.2f;
            if (float.IsNaN(hitAt) && atWall)
                hitAt = t;
            shake = MathF.Max(shake, camera.ShakeStrength);
            // Only frames more than a second after arrival count here, so a shake that lingers
            // shows up apart from the first peak.
            if (!float.IsNaN(hitAt) && t > hitAt + 1f)
                late = MathF.Max(late, camera.ShakeStrength);
            var thrown = feel.Sparks!.IsAlive ? feel.Sparks : feel.ScrapeSparks!.IsAlive ? feel.ScrapeSparks : null;
            // Taking off half the thickness puts zero on the wall's face; a negative value lies
            // inside the wall.
            if (float.IsNaN(fromWall) && thrown is not null)
                fromWall = MathF.Abs(Vector3.Dot(thrown.Transform.Position - wall.Transform.Position, across)) - 0.5f;
        }
        // Without this, a car that stopped short would pass the checks that expect no sparks. At
        // 12 km/h (3.3 m/s) the roughly 11 m to the wall take about 3.4 of the 6 seconds.
        Assert.True(!float.IsNaN(hitAt), $"the car never reached the wall at {kmh} km/h");
        return new Knock(shake, late, !float.IsNaN(fromWall), fromWall);
    }

    [Fact]
    public void A_knock_shakes_the_camera_by_its_force_for_a_moment_and_only_a_hard_one_throws_sparks_and_bits_at_the_wall()
    {
        var soft = IntoWall(12f);
        var hard = IntoWall(50f);

        Assert.True(soft.Shake > 0.02f && hard.Shake > 0.5f && hard.Shake > soft.Shake * 2f, $"shakes {soft.Shake:0.00} at 12 km/h, {hard.Shake:0.00} at 50");
        Assert.True(soft.ShakeASecondLater < 0.05f && hard.ShakeASecondLater < 0.05f, "the shake dies away within a second");
        Assert.False(soft.Thrown, "a knock at 12 km/h throws nothing");
        Assert.True(hard.Thrown, "a hit at 50 km/h throws sparks");
        Assert.InRange(hard.ThrownFromWall, -0.3f, 1f);
    }

    [Theory]
    // A glance loses little speed, but sliding fast along the wall while pressed into it scrapes sparks.
    [InlineData(37f, 30f, true)]
    [InlineData(60f, 15f, true)]
    [InlineData(100f, 12f, true)]
    // Too slow along the wall, or only brushing it: no sparks.
    [InlineData(20f, 30f, false)]
    [InlineData(15f, 60f, false)]
    [InlineData(12f, 90f, false)]
    public void A_glancing_scrape_at_speed_throws_sparks_at_the_wall_and_a_soft_touch_does_not(float kmh, float glance, bool sparks)
    {
        var knock = IntoWall(kmh, glance);

        Assert.Equal(sparks, knock.Thrown);
        if (sparks)
            Assert.InRange(knock.ThrownFromWall, -0.3f, 1f);
    }

    [Fact]
    public void A_car_steered_along_a_wall_scrapes_a_trail_of_sparks_and_grinds_while_it_lasts_and_the_road_never_scrapes()
    {
        const float WALL_X = 3f;
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround(size: 600f, cells: 30);
        // The box is 1 m wide and centred at 3.5, so its face lies at x = WALL_X, and it runs from
        // z = 0 to -300, far longer than the car travels here.
        var wall = PhysicsScenes.StaticBox(new Vector3(WALL_X + 0.5f, 1.5f, -150f), new Vector3(1f, 3f, 300f), "Wall");
        var car = TestCars.Build(new Vector3(WALL_X - 1.3f, 0.6f, 0f));
        var feel = car.Owner.AddComponent<CrashFeel>();
        car.StartEngine();
        host.RunSeconds(1f);
        car.Body!.Velocity = MathUtil.Forward * (70f / 3.6f);

        // On the road, fast, and nothing beside it: no scrape.
        TestCars.Drive(host, 0.3f, () => Assert.False(feel.IsScraping, "the road scrapes"));
        var trail = new List<Vector3>();
        int grinding = 0, frames = 0;
        // Steered into the wall and held there.
        car.Throttle = 0.6f;
        car.Steer = 0.35f;
        TestCars.Drive(host, 1.5f, () =>
        {
            frames++;
            if (feel.ScrapeSparks!.IsPlaying)
                trail.Add(feel.ScrapeSparks.Transform.Position);
            if (feel.ScrapeSound!.IsPlaying)
                grinding++;
        });
        // Steered away: the scrape ends.
        car.Steer = -1f;
        TestCars.Drive(host, 0.6f);

        // Half the frames is enough, since the first ones pass before the car reaches the wall. It
        // also proves the trail is not empty, which the range check and the Max and Min below rely
        // on.
        Assert.True(trail.Count > frames / 2, $"sparks in {trail.Count} of {frames} frames against the wall");
        Assert.True(grinding > frames / 2, $"the grinding sounds in {grinding} of {frames} frames");
        Assert.All(trail, p => Assert.InRange(p.X, WALL_X - 0.3f, WALL_X + 0.3f));
        float length = trail.Max(p => p.Z) - trail.Min(p => p.Z);
        Assert.True(length > 10f, $"the sparks stay at one place ({length:0.0} m along the wall)");
        // The car began 1.3 m from the face, so being beyond 1.5 m shows it really steered clear
        // before the scrape is checked to have ended.
        Assert.True(car.Transform.Position.X < WALL_X - 1.5f, $"the car left the wall (at {car.Transform.Position})");
        Assert.False(feel.IsScraping);
        Assert.False(feel.ScrapeSparks!.IsPlaying);
        Assert.False(feel.ScrapeSound!.IsPlaying);
    }
}
