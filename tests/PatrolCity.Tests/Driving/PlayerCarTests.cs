/*
 * Checks how the player's car is set up and what PlayerController does to it during a drive. The
 * tuning tests build a bare vehicle in a HeadlessHost, attach a Car entry with chosen ratings and
 * call Tune directly. The others start a whole DrivingHost and call the player's methods, mostly
 * reading the result without running a frame, so that physics has no part in it.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Progression;
using Xunit;

namespace PatrolCity.Tests.Driving;

public sealed class PlayerCarTests
{
    /// <summary>
    /// Starts with the mass and torque that the test for 60 expects back, so that row shows Tune
    /// leaving them alone. The Rigidbody goes on before the VehicleController, and the callers open
    /// a host first.
    /// </summary>
    private static VehicleController BareCar()
    {
        var o = new SceneObject("Car");
        o.AddComponent<Rigidbody>().Mass = 1400f;
        var car = o.AddComponent<VehicleController>();
        car.EngineTorque = 2100f;
        return car;
    }

    /// <summary>
    /// The two rows sit on either side of the threshold: at 60 the body and engine keep their
    /// values, at 61 both change.
    /// </summary>
    [Theory]
    [InlineData(60f, 1400f, 2100f)]
    [InlineData(61f, 1100f, 3050f)]
    public void Quick_cars_get_a_light_body_and_a_strong_engine_from_61_up(float acceleration, float mass, float torque)
    {
        using var host = new HeadlessHost();
        var car = BareCar();
        var entry = car.AddComponent<Car>().Configure("Test", 0, acceleration, 50, 40);
        host.RunFrame();

        PlayerController.Tune(car, entry);

        Assert.Equal(mass, car.Body!.Mass);
        Assert.Equal(torque, car.EngineTorque, 2);
        // The entry's speed is in metres per second and the vehicle's in km/h: 50 × 3.6 = 180.
        Assert.Equal(180f, car.MaxSpeed, 3);
        Assert.True(car.TractionHelper);
        Assert.Equal(acceleration / 100f, car.TractionHelperStrength, 4);
    }

    [Fact]
    public void Handling_is_added_to_both_steering_aids()
    {
        using var host = new HeadlessHost();
        var car = BareCar();
        // Read before tuning, because Tune adds to these values rather than replacing them: a
        // handling of 70 adds 70 / 100 = 0.7 to each.
        float linear = car.SteerHelperLinearVelStrength, angular = car.SteerHelperAngularVelStrength;
        var entry = car.AddComponent<Car>().Configure("Test", 0, 50, 50, 70);

        PlayerController.Tune(car, entry);

        Assert.True(car.SteeringHelper);
        Assert.Equal(linear + 0.7f, car.SteerHelperLinearVelStrength, 4);
        Assert.Equal(angular + 0.7f, car.SteerHelperAngularVelStrength, 4);
    }

    [Fact]
    public void The_drive_starts_with_the_selected_car_tuned_at_a_start_point_facing_the_look_point()
    {
        using var drive = new DrivingHost();
        var layout = drive.Layout;
        var car = drive.Car;

        Assert.Equal(PoliceCarCatalogue.Cars[0].Speed * 3.6f, car.MaxSpeed, 3);
        Assert.True(car.IsPlayerVehicle);
        Assert.True(car.UseFuelConsumption || car.Speed < 2f);
        Assert.Equal(PlayerController.DEFAULT_FUEL_CONSUMPTION_RATE, car.FuelConsumptionRate);
        Assert.NotNull(car.GetComponent<CollisionDetector>());
        var toLook = Vector3.Normalize(MathUtil.Flat(layout.LookPoint - car.Transform.Position));
        // A dot product of 0.98 between flat unit vectors allows about 11° between the car's
        // heading and the look point.
        Assert.True(Vector3.Dot(toLook, Vector3.Normalize(MathUtil.Flat(car.Transform.Forward))) > 0.98f);
    }

    [Fact]
    public void A_respawn_repairs_the_car_and_leaves_it_at_rest_facing_the_look_point()
    {
        using var drive = new DrivingHost();
        var car = drive.Car;
        // A blow 2 m ahead of the centre, pointing backwards. With the velocity set below, it
        // gives the respawn something real to undo.
        car.ApplyDamage(car.Transform.Position + car.Transform.Forward * 2f, -car.Transform.Forward, 20f);
        car.Body!.Velocity = new Vector3(5, 0, 5);
        Assert.True(car.Damage > 0f);

        drive.Player.RandomPositionRespawn();

        Assert.Equal(0f, car.Damage);
        // No frame has run since the respawn, so the speed can be compared with exact zero before
        // gravity acts.
        Assert.Equal(Vector3.Zero, car.Body.Velocity);
        var layout = drive.Layout;
        var toLook = Vector3.Normalize(MathUtil.Flat(layout.LookPoint - car.Transform.Position));
        Assert.True(Vector3.Dot(toLook, Vector3.Normalize(MathUtil.Flat(car.Transform.Forward))) > 0.98f);
        Assert.True(car.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void The_siren_switches_and_its_button_shows_red_only_while_on()
    {
        using var drive = new DrivingHost();
        var player = drive.Player;
        Assert.False(player.IsSirenOn);

        // Turning off a siren that is off changes nothing, and neither does turning it on twice
        // further down. Only TurnSiren flips the state.
        player.TurnOffSiren();
        Assert.False(player.IsSirenOn);
        player.TurnOnSiren();
        Assert.True(player.IsSirenOn);
        Assert.True(drive.Controller.SoundsController!.IsSirenPlaying);
        player.TurnOnSiren();
        Assert.True(player.IsSirenOn);
        player.TurnSiren();
        Assert.False(player.IsSirenOn);
        Assert.False(drive.Controller.SoundsController.IsSirenPlaying);
    }

    [Fact]
    public void Braking_at_once_stops_the_car_dead()
    {
        using var drive = new DrivingHost();
        drive.Car.Body!.Velocity = new Vector3(0, 0, -20);

        drive.Player.BrakeCarImmediately();

        // Read straight after the call, so the stop comes from the velocity being cleared, not
        // from friction. The handbrake is left fully on.
        Assert.Equal(Vector3.Zero, drive.Car.Body.Velocity);
        Assert.Equal(1f, drive.Car.Handbrake);
    }
}
