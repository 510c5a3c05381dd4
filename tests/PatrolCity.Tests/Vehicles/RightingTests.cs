using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Tests.Physics;
using PatrolCity.Tests.Replays;
using Xunit;

namespace PatrolCity.Tests.Vehicles;

// A car dropped on its side may topple onto its roof first; how it falls follows the order in which
// bodies are numbered, so it runs apart from the tests that make bodies in parallel.
[Collection(ReplaySerial.NAME)]
public sealed class RightingTests
{
    [Theory]
    [InlineData(180f)]
    [InlineData(90f)]
    [InlineData(-90f)]
    public void A_car_left_on_its_roof_or_side_stands_back_on_its_wheels_after_two_seconds_still(float rollDegrees)
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var car = TestCars.Build(new Vector3(0f, 1.6f, 0f));
        // The right-hand factor applies first: the car rolls about its own Z axis, then yaws by
        // 0.6 rad. Rolling about Z leaves the forward axis in place, so the heading read below is
        // valid even upside down.
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * MathUtil.DEG_TO_RAD);
        float heading = MathUtil.YawDegrees(car.Transform.Forward);
        int righted = 0;
        car.Righted += () => righted++;

        host.RunSeconds(1.5f);
        Assert.True(car.Transform.Up.Y < 0.5f, "the car should still lie where it fell");
        Assert.False(car.IsOnWheels);

        // Dropped on a side, the car may topple onto its roof first; two seconds after it comes to rest it is righted.
        host.RunSeconds(6f);

        Assert.Equal(1, righted);
        Assert.True(car.Transform.Up.Y > 0.99f, $"up.y {car.Transform.Up.Y:0.00}");
        Assert.True(car.IsOnWheels);
        if (rollDegrees == 180f)
            Assert.InRange(MathUtil.DeltaAngle(heading, MathUtil.YawDegrees(car.Transform.Forward)), -1f, 1f);
        Assert.InRange(MathUtil.Flat(car.Transform.Position).Length(), 0f, 4f);
    }

    [Fact]
    public void A_car_sliding_on_its_roof_is_left_alone_until_it_has_stood_still_for_two_seconds()
    {
        using var host = PhysicsScenes.NewHost();
        TestCars.LongStraight();
        var car = TestCars.Build(new Vector3(0f, 1.6f, 0f));
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        int righted = 0;
        car.Righted += () => righted++;
        host.RunSeconds(1f);
        // By the zero check below the car has been upside down for about four seconds, so a timer
        // that ignored motion would already have fired.
        car.Body!.Velocity = new Vector3(0f, 0f, -20f);

        host.RunSeconds(3f);
        Assert.Equal(0, righted);
        Assert.True(car.Transform.Up.Y < 0f);

        host.RunSeconds(6f);
        Assert.Equal(1, righted);
        Assert.True(car.IsOnWheels);
    }

    [Fact]
    public void An_upright_car_standing_still_never_counts_as_tipped()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f));
        int righted = 0;
        car.Righted += () => righted++;

        host.RunSeconds(5f);

        Assert.Equal(0, righted);
        Assert.True(car.IsOnWheels);
    }
}
