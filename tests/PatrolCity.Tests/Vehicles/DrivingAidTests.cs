/*
 * Measures two driving aids by running the same manoeuvre at several strengths and comparing the
 * outcome. One helper launches an overpowered car from a standstill and keeps the worst wheelspin
 * and yaw; the other upsets a car in a bend and reads how fast it still turns shortly after. Both
 * build a new scene and car per call and let the car settle for a second, so runs differ by the
 * aid's setting alone.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Tests.Physics;
using Xunit;
using Xunit.Abstractions;

namespace PatrolCity.Tests.Vehicles;

public sealed class DrivingAidTests(ITestOutputHelper output)
{
    private readonly record struct Launch(float MostSpin, float MostYawDegrees, float Metres);

    // A light car with far more torque than its rear tyres hold, flat out from a standstill for three seconds.
    private static Launch FlatOut(float strength)
    {
        using var host = PhysicsScenes.NewHost();
        TestCars.LongStraight();
        var car = TestCars.Build(new Vector3(0f, 0.6f, 0f), mass: 1100f);
        car.EngineTorque = 4600f;
        // A strength of 0 switches the aid off altogether, which gives the runs a baseline without
        // it.
        car.TractionHelper = strength > 0f;
        car.TractionHelperStrength = strength;
        host.RunSeconds(1f);
        // Read after the settling second, so movement while the car drops onto its wheels does not
        // count.
        float startYaw = TestCars.Yaw(car);
        var start = car.Transform.Position;
        float spin = 0f, yaw = 0f;
        car.Throttle = 1f;
        TestCars.Drive(host, 3f, () =>
        {
            foreach (var w in car.Wheels)
            {
                // A wheel off the ground has no contact to take slip from and is skipped.
                if (w.GetGroundHit(out var hit))
                    spin = Math.Max(spin, hit.ForwardSlip);
            }
            yaw = Math.Max(yaw, MathF.Abs(MathUtil.DeltaAngle(startYaw, TestCars.Yaw(car))));
        });
        return new Launch(spin, yaw, Vector3.Distance(start, car.Transform.Position));
    }

    [Theory]
    [InlineData(0.7f)]
    [InlineData(0.85f)]
    [InlineData(1f)]
    public void From_a_strength_of_07_the_traction_control_holds_the_driven_tyres_at_their_grip_peak(float strength)
    {
        var run = FlatOut(strength);

        Assert.True(run.MostSpin <= WheelFrictionCurve.DEFAULT_FORWARD.ExtremumSlip + 1e-3f, $"spin {run.MostSpin:0.00} m/s");
        Assert.True(run.MostYawDegrees < 1f, $"yawed {run.MostYawDegrees:0.0}°");
    }

    [Fact]
    public void Below_07_the_traction_control_lets_the_tyres_spin_more_the_weaker_it_is()
    {
        var none = FlatOut(0f);
        var weak = FlatOut(0.2f);
        var half = FlatOut(0.45f);
        var full = FlatOut(0.7f);
        output.WriteLine($"most spin: off {none.MostSpin:0.00}, 0.2 {weak.MostSpin:0.00}, 0.45 {half.MostSpin:0.00}, 0.7 {full.MostSpin:0.00} m/s; " +
            $"metres in 3 s: {none.Metres:0.0}, {weak.Metres:0.0}, {half.Metres:0.0}, {full.Metres:0.0}");

        Assert.True(none.MostSpin > weak.MostSpin && weak.MostSpin > half.MostSpin && half.MostSpin > full.MostSpin);
        Assert.True(half.MostSpin > WheelFrictionCurve.DEFAULT_FORWARD.ExtremumSlip, "a skilled player still gets wheelspin at low strengths");
        Assert.True(full.Metres >= none.Metres, "holding the tyres at their peak pulls at least as hard as spinning them");
    }

    // At 80 km/h in a right-hand bend, the tail kicked out (as a bump or a lift off the throttle would).
    private static float YawRateAfterTailKick(float strength)
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround(size: 2000f, cells: 20);
        var car = TestCars.Build(new Vector3(0f, 0.6f, 600f));
        car.SteeringHelper = strength > 0f;
        car.SteerHelperAngularVelStrength = strength;
        // The velocity part is left at 0 so that the result shows the angular part alone.
        car.SteerHelperLinearVelStrength = 0f;
        host.RunSeconds(1f);
        // 80 km/h is 22.2 m/s, heading along -Z.
        car.Body!.Velocity = new Vector3(0f, 0f, -80f / 3.6f);
        car.Throttle = 0.4f;
        car.Steer = 0.5f;
        host.RunSeconds(1f);
        // Overwrites whatever yaw rate the bend had built up; negative Y turns to the right,
        // further into the bend, so both runs start from the same spin.
        car.Body.AngularVelocity = new Vector3(0f, -2.5f, 0f);
        host.RunSeconds(0.4f);
        return MathF.Abs(car.Body.AngularVelocity.Y);
    }

    [Fact]
    public void The_stability_aid_catches_a_tail_that_steps_out_while_the_wheel_is_turned()
    {
        float without = YawRateAfterTailKick(0f);
        float with = YawRateAfterTailKick(1f);
        output.WriteLine($"yaw rate 0.4 s after the kick: no aid {without:0.00}, aid {with:0.00} rad/s");

        // The aid must take off more than a fifth: 1.0 rad/s without it demands under 0.8 with it.
        Assert.True(with < without * 0.8f);
    }
}
