using System.Numerics;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Tests.Physics;
using PatrolCity.Tests.Vehicles;
using Xunit;

namespace PatrolCity.Tests.Driving;

/// <summary>What a knock into a wall feels like: the camera's jolt, and what a hard hit throws.</summary>
public sealed class CrashFeelTests
{
    private const float WALL_Z = -14f;

    private sealed record Knock(float Shake, float ShakeASecondLater, bool Thrown, float ThrownFromWall);

    // A car coasting at kmh straight into a wall across the road, the chase camera behind it.
    private static Knock IntoWall(float kmh)
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        PhysicsScenes.StaticBox(new Vector3(0f, 2f, WALL_Z - 0.5f), new Vector3(20f, 4f, 1f), "Wall");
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

        float shake = 0f, late = 0f, fromWall = float.NaN, hitAt = float.NaN;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.RunFrame();
            float t = i / 60f;
            bool atWall = car.Transform.Position.Z - WALL_Z < 2.6f;
            if (float.IsNaN(hitAt) && atWall)
                hitAt = t;
            shake = MathF.Max(shake, camera.ShakeStrength);
            if (!float.IsNaN(hitAt) && t > hitAt + 1f)
                late = MathF.Max(late, camera.ShakeStrength);
            if (float.IsNaN(fromWall) && feel.Sparks!.IsAlive)
                fromWall = feel.Sparks.Transform.Position.Z - WALL_Z;
        }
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
}
