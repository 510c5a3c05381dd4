/*
 * Checks the dashboard's fuel switch, speed record, empty-tank report, gauge and odometer against
 * a real profile and save file. Bench builds a bare car and a wired dashboard in the menu scene,
 * and HoldSpeed overwrites the car's velocity in each frame, so Bench.Drive amounts to choosing a
 * speed and a number of frames. The tests then read the results from the car, the view, the
 * controller or the profile. The expected odometer counts rest on 60 frames a second.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.UI;
using PatrolCity.Engine.Vehicles;
using Xunit;

namespace PatrolCity.Tests.Driving;

/// <summary>The dashboard on a car that floats without gravity, so its speed is exactly what the test sets.</summary>
public sealed class DashboardTests
{
    private sealed class Bench : IDisposable
    {
        public Bench()
        {
            Game = new GameHost();
            // Objects made now belong to the menu scene, which no later load replaces in these tests.
            Game.Host.RunUntil("the menu is up", () => LoadingController.Instance?.IsLoading == false
                && Game.Host.Runtime.Scenes.Active.Name == PatrolCity.App.SceneNames.MENU_AND_GARAGE, 600);
            var o = new SceneObject("Car");
            var body = o.AddComponent<Rigidbody>();
            body.UseGravity = false;
            // The car stands in the menu scene, where touching anything would push it off its set
            // speed and add distance.
            body.DetectCollisions = false;
            Car = o.AddComponent<VehicleController>();
            Car.UseFuelConsumption = true;
            Hold = o.AddComponent<HoldSpeed>();
            PlayerVehicles.Set(Game.Host.Runtime, Car);
            var viewObject = new SceneObject("Dashboard");
            var view = viewObject.AddComponent<CarDashboardView>();
            var fuel = new SceneObject("Fuel", viewObject);
            view.Bind(fuel, new SceneObject("Speed", viewObject).AddComponent<Text>(), new SceneObject("Gauge", viewObject).AddComponent<Image>());
            View = view;
            Dashboard = viewObject.AddComponent<CarDashboardController>();
            Dashboard.Configure(view);
            Game.Host.RunFrame();
            Dashboard.Setup();
            Dashboard.SubscribeToOnFuelEmpty(() => FuelReports++);
        }

        public GameHost Game { get; }
        public VehicleController Car { get; }
        public CarDashboardView View { get; }
        public CarDashboardController Dashboard { get; }
        public HoldSpeed Hold { get; }
        /// <summary>
        /// Raised by the callback given to the dashboard in the constructor, so it counts reports
        /// and not frames with an empty tank.
        /// </summary>
        public int FuelReports;

        public void Drive(float kmh, int frames = 1)
        {
            Hold.Kmh = kmh;
            Game.Host.RunFrames(frames);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>Sets the speed after the physics of each frame, so that the dashboard reads exactly it.</summary>
    private sealed class HoldSpeed : Component
    {
        public float Kmh;

        /// <summary>
        /// Forward is negative Z, and 3.6 turns km/h into m/s. Writing the velocity anew each frame
        /// keeps the engine or drag from building up a difference.
        /// </summary>
        protected override void Update() => GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -Kmh / 3.6f);
    }

    [Theory]
    [InlineData(1.9f, false, false)]
    [InlineData(2.0f, false, true)]
    [InlineData(2.0f, true, false)]
    public void Fuel_is_used_only_from_2_kmh_and_never_when_a_mission_stopped_it(float kmh, bool missionStopped, bool burning)
    {
        using var bench = new Bench();
        if (missionStopped)
            bench.Dashboard.StopFuelConsumption();
        // The bench starts with consumption switched on, so finding it off after standing still
        // proves that the dashboard switched it off.
        bench.Drive(0f, 2);
        Assert.False(bench.Car.UseFuelConsumption);

        bench.Drive(kmh, 2);

        Assert.Equal(burning, bench.Car.UseFuelConsumption);
    }

    [Fact]
    public void The_speed_record_is_saved_in_every_frame_above_it_and_moves_up_by_whole_numbers()
    {
        using var bench = new Bench();
        bench.Drive(57.4f);
        Assert.Equal(57, bench.Game.Profile.MaxSpeed);

        // The first save must be on disk before the file is deleted; a late write would bring the
        // file back and pass for the second save.
        bench.Game.SavesOnDisk();
        File.Delete(bench.Game.SavePath);
        bench.Drive(57.6f);
        bench.Game.SavesOnDisk();
        Assert.True(File.Exists(bench.Game.SavePath), "saved again within the same whole number");
        // 57.6 beats the stored 57 and is saved, but the fraction is cut off, so the record stays
        // at 57.
        Assert.Equal(57, bench.Game.Profile.MaxSpeed);

        // A hair over 58: km/h to m/s and back is not exact in floats.
        bench.Drive(58.01f);
        Assert.Equal(58, bench.Game.Profile.MaxSpeed);
        Assert.Equal("58km/h", bench.View.SpeedText);
    }

    [Fact]
    public void The_empty_tank_is_reported_once_per_emptying()
    {
        using var bench = new Bench();
        bench.Car.Fuel = 0f;
        bench.Drive(30f, 10);
        Assert.Equal(1, bench.FuelReports);

        // A refilled tank seen for a couple of frames arms the report again; the ten empty frames
        // before it gave only one.
        bench.Car.Fuel = bench.Car.FuelCapacity;
        bench.Drive(30f, 2);
        bench.Car.Fuel = 0f;
        bench.Drive(30f, 5);
        Assert.Equal(2, bench.FuelReports);
    }

    [Fact]
    public void The_gauge_shows_the_tank_only_while_fuel_is_used()
    {
        using var bench = new Bench();
        bench.Car.Fuel = bench.Car.FuelCapacity / 2f;
        bench.Drive(40f, 2);
        Assert.Equal(0.5f, bench.View.FuelFill, 2);

        // At a standstill consumption is off, so the gauge keeps the half it last showed although
        // the tank now holds a quarter.
        bench.Car.Fuel = bench.Car.FuelCapacity / 4f;
        bench.Drive(0f, 2);
        Assert.Equal(0.5f, bench.View.FuelFill, 2);
    }

    [Fact]
    public void The_odometer_samples_twice_a_second_saves_every_ten_samples_and_drops_fractions()
    {
        using var bench = new Bench();
        // Half a second is 30 frames: 28 fall short of the first sample, and 3 more pass it. That
        // sample is held back, so the profile still reads 0.
        bench.Drive(36f, 28);
        Assert.Equal(0, bench.Dashboard.OdometerSamples);
        bench.Drive(36f, 3);
        Assert.Equal(1, bench.Dashboard.OdometerSamples);
        Assert.Equal(0, bench.Game.Profile.TotalDistance);

        bench.Drive(36f, 300);

        // 10 m/s for 5 s between saves: about 50 m per save.
        Assert.InRange(bench.Game.Profile.TotalDistance, 45, 55);
        // About eleven samples have been taken by now; a count below ten shows that the save at
        // the tenth began a new count.
        Assert.True(bench.Dashboard.OdometerSamples < 10);
    }

    [Fact]
    public void A_jump_counts_as_driven_at_the_next_sample_and_going_to_the_background_saves_it()
    {
        using var bench = new Bench();
        bench.Drive(0f, 2);
        bench.Car.Transform.Position += new Vector3(120.7f, 0, 0);
        // 35 frames are sure to hold one sample, which measures the change of position and so
        // takes in the jump even at zero speed.
        bench.Drive(0f, 35);

        // One or two samples are too few for the regular save, so only the pause can have written
        // the distance; 120.7 is stored as 120.
        bench.Game.Host.Runtime.SendApplicationPause(true);

        Assert.Equal(120, bench.Game.Profile.TotalDistance);
    }

    [Fact]
    public void The_odometer_stands_still_while_the_game_is_paused()
    {
        using var bench = new Bench();
        bench.Game.Host.Runtime.Clock.TimeScale = 0f;
        bench.Car.Transform.Position += new Vector3(50f, 0, 0);
        // At normal speed 200 frames would give six samples; with the time scale at zero the
        // sampling clock does not advance, and the jump is not picked up.
        bench.Drive(0f, 200);

        Assert.Equal(0, bench.Dashboard.OdometerSamples);
        Assert.Equal(0f, bench.Dashboard.UnsavedDistance);
    }
}
