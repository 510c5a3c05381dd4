/*
 * Checks what contact between the player's car and a tagged block sets off. Each test starts a
 * drive, lets it run for a second, and places the block behind the car, where the detector on the
 * car judges it by its tag. Robber contact is followed through a counter in a subscribed callback,
 * while escort contact outside a mission must leave the drive as it was.
 */
using System.Numerics;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using Xunit;

namespace PatrolCity.Tests.Driving;

public sealed class CollisionDetectorTests
{
    /// <summary>A kinematic block with a tag, pushed against the player's car's rear bumper.</summary>
    private static SceneObject Block(DrivingHost drive, string tag)
    {
        var o = new SceneObject(tag) { Tag = tag };
        var body = o.AddComponent<Rigidbody>();
        // A kinematic body is not moved by contact forces, so the car cannot push the block away
        // and the touch lasts.
        body.IsKinematic = true;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 1f);
        // The block is 1 deep, so at 2.2 behind the car's origin its near face lies 1.7 behind it.
        o.Transform.Position = drive.Car.Transform.Position - drive.Car.Transform.Forward * 2.2f + new Vector3(0, 0.3f, 0);
        o.Transform.Rotation = drive.Car.Transform.Rotation;
        return o;
    }

    [Fact]
    public void Every_frame_of_contact_with_the_robber_is_reported_and_driving_away_stops_it()
    {
        using var drive = new DrivingHost();
        drive.Game.Host.RunSeconds(1f);
        int calls = 0;
        drive.Player.SubscribeToOnCollisionWithRobber(() => calls++);
        var robber = Block(drive, CollisionDetector.ROBBER_TAG);
        var detector = drive.Car.GetComponent<CollisionDetector>()!;

        drive.Game.Host.RunUntil("the bumpers touch", () => detector.IsTouchingRobber, 60);
        int before = calls;
        drive.Game.Host.RunFrames(30);
        // Exactly 30 calls for 30 frames: neither a missed frame nor a double report passes.
        Assert.Equal(before + 30, calls);

        // Lifting the block 30 up ends the contact without having to drive the car.
        robber.Transform.Position += new Vector3(0, 30, 0);
        drive.Game.Host.RunUntil("the contact ends", () => !detector.IsTouchingRobber, 30);
        int after = calls;
        drive.Game.Host.RunFrames(10);
        Assert.Equal(after, calls);
    }

    [Fact]
    public void Touching_the_escorted_car_outside_a_mission_does_nothing()
    {
        using var drive = new DrivingHost();
        drive.Game.Host.RunSeconds(1f);
        Block(drive, CollisionDetector.ESCORT_VEHICLE_TAG);

        drive.Game.Host.RunFrames(20);

        Assert.False(drive.Controller.IsInMission);
        Assert.False(drive.Paused);
    }
}
