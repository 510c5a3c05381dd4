using System.Numerics;
using PatrolCity.Traffic;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.Traffic;

/// <summary>
/// Cars and the lights on a small network: an approach 100 m long northwards (-Z) to a crossing with a light
/// for north-south traffic, a lane across it and a long exit. The stop line stands 4.8 m before the crossing,
/// as the road markings paint it; the car's front is its middle plus half its length (2.2 m).
/// </summary>
public sealed class SignalTests : IDisposable
{
    private const float SETBACK = 4.8f;
    private const float HALF_CAR = 2.2f;
    private const float APPROACH = 100f;
    private readonly LaneFixture _f = new();
    private readonly TrafficLaneData _approach, _across, _exit;

    public SignalTests()
    {
        _approach = _f.Lane(_f.Road(), Vector3.Zero, new Vector3(0f, 0f, -APPROACH));
        _across = _f.Lane(_f.Road(intersection: 0), new Vector3(0f, 0f, -APPROACH), new Vector3(0f, 0f, -APPROACH - 20f));
        _exit = _f.Lane(_f.Road(), new Vector3(0f, 0f, -APPROACH - 20f), new Vector3(0f, 0f, -APPROACH - 420f));
        LaneFixture.Join(_approach, _across);
        LaneFixture.Join(_across, _exit);
        _f.Manager.StopLineSetback = SETBACK;
        _f.Lights((0, false));
        // Beside the crossing, out of the lanes: the cars near it are simulated in detail.
        _f.Player.Transform.Position = new Vector3(25f, 0f, -APPROACH + 5f);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Metres from the car's front back to the stop line; negative once the front is past it.</summary>
    private float BeforeLine(int vehicleId)
    {
        var (lane, e) = _f.Where(vehicleId);
        if (lane != _approach)
            return -100f;
        float frontZ = lane.Bezier!.GetPosition(e.VehicleProgress, true).Z - HALF_CAR;
        return frontZ - (-APPROACH + SETBACK);
    }

    private static float ProgressAt(float metresBeforeLine) => (APPROACH - SETBACK - HALF_CAR - metresBeforeLine) / APPROACH;

    [Theory]
    [InlineData(80f, 1f)]
    [InlineData(40f, 1f)]
    [InlineData(15f, 0.6f)]
    [InlineData(4f, 0.2f)]
    public void A_car_reaching_a_red_light_stops_within_three_metres_before_the_stop_line(float metresBefore, float laneSpeed)
    {
        _f.Start();
        Assert.Equal(SignalState.Red, _f.Manager.SignalFor(_across));
        var car = _f.Car(_approach, ProgressAt(metresBefore), laneSpeed);
        float nearest = float.MaxValue;
        for (int i = 0; i < 60 * 10; i++)
        {
            _f.Frames(1);
            nearest = MathF.Min(nearest, BeforeLine(car.VehicleID));
        }
        Assert.Equal(SignalState.Red, _f.Manager.SignalFor(_across));
        Assert.InRange(nearest, 0f, 3f);
        Assert.Equal(0f, car.VehicleSpeed);
        Assert.Same(_approach, _f.Where(car.VehicleID).Lane);
    }

    [Theory]
    // Stopping from 15 m/s in 60 m takes 1.9 m/s²: the car stops.
    [InlineData(60f, 1f, true)]
    // In 45 m, 2.5 m/s²: it stops.
    [InlineData(45f, 1f, true)]
    // In 30 m it would take 3.75 m/s²: it goes on and is over the line before the red.
    [InlineData(30f, 1f, false)]
    [InlineData(8f, 1f, false)]
    // At 7.5 m/s, 12 m take 2.3 m/s²: it stops.
    [InlineData(12f, 0.5f, true)]
    // At 7.5 m/s, 6 m would take 4.7 m/s²: it goes.
    [InlineData(6f, 0.5f, false)]
    public void On_amber_a_car_stops_when_it_can_stop_comfortably_and_otherwise_clears_the_line_before_the_red(float metresBefore, float laneSpeed, bool stops)
    {
        _f.RunUntilLight(_across, SignalState.Amber);
        var car = _f.Car(_approach, ProgressAt(metresBefore), laneSpeed);
        bool crossedOnRed = false, crossed = false;
        for (int i = 0; i < 60 * 6; i++)
        {
            float before = BeforeLine(car.VehicleID);
            _f.Frames(1);
            if (before >= 0f && BeforeLine(car.VehicleID) < 0f)
            {
                crossed = true;
                crossedOnRed |= _f.Manager.SignalFor(_across) == SignalState.Red;
            }
        }
        Assert.Equal(SignalState.Red, _f.Manager.SignalFor(_across));
        Assert.Equal(!stops, crossed);
        Assert.False(crossedOnRed, "the car crossed the stop line on red");
        if (stops)
            Assert.InRange(BeforeLine(car.VehicleID), 0f, 3f);
        else
            Assert.NotSame(_approach, _f.Where(car.VehicleID).Lane);
    }

    [Fact]
    public void A_queue_forms_behind_the_stop_line_on_red_and_drains_on_green()
    {
        _f.Start();
        var cars = Enumerable.Range(0, 5).Select(k => _f.Car(_approach, 0.05f + k * 0.12f, 1f)).ToList();
        _f.Seconds(12f);
        Assert.Equal(SignalState.Red, _f.Manager.SignalFor(_across));
        var standing = cars.Select(c => BeforeLine(c.VehicleID)).OrderBy(d => d).ToList();
        Assert.All(cars, c => Assert.Equal(0f, c.VehicleSpeed));
        Assert.InRange(standing[0], 0f, 3f);
        // Nose to tail behind the first: each a car length and a gap further back, none past the line.
        for (int k = 1; k < standing.Count; k++)
            Assert.InRange(standing[k] - standing[k - 1], 5f, _f.Manager.DistanceBetweenVehicles + 1f);

        _f.RunUntilLight(_across, SignalState.Green);
        _f.Seconds(TrafficSignals.GREEN_SECONDS - 1f);
        Assert.All(cars, c => Assert.Same(_exit, _f.Where(c.VehicleID).Lane));
    }

    [Fact]
    public void On_green_a_car_waits_before_the_crossing_while_a_queue_stands_at_its_exit_and_goes_when_the_queue_moves()
    {
        _f.RunUntilLight(_across, SignalState.Green);
        // The player's car stands 12 m into the exit, a traffic car waits behind it just past the crossing.
        _f.Player.Transform.Position = new Vector3(0f, 0f, -APPROACH - 32f);
        var queued = _f.Car(_exit, 2f / 400f, 0f);
        var car = _f.Car(_approach, ProgressAt(15f), 0.5f);
        _f.Seconds(4f);
        Assert.Same(_exit, _f.Where(queued.VehicleID).Lane);
        Assert.Equal(0f, _f.Where(queued.VehicleID).Entry.VehicleSpeed);
        Assert.Same(_approach, _f.Where(car.VehicleID).Lane);
        Assert.Empty(_across.ActiveAIVehicles);

        _f.Player.Transform.Position = new Vector3(25f, 0f, -APPROACH + 5f);
        _f.Seconds(4f);
        Assert.Equal(SignalState.Green, _f.Manager.SignalFor(_across));
        Assert.NotSame(_approach, _f.Where(car.VehicleID).Lane);
    }

    [Fact]
    public void A_car_past_the_line_when_the_light_turns_red_clears_the_crossing()
    {
        _f.RunUntilLight(_across, SignalState.Red);
        // Its front is a metre over the line as the red comes: it goes on.
        var car = _f.Car(_approach, ProgressAt(-1f), 0.3f);
        _f.Seconds(4f);
        Assert.Same(_exit, _f.Where(car.VehicleID).Lane);
    }

    [Fact]
    public void A_lane_whose_crossing_has_no_light_is_run_by_the_entry_rules_alone()
    {
        _f.Lights();
        _f.Start();
        Assert.Null(_f.Manager.SignalFor(_across));
        var car = _f.Car(_approach, ProgressAt(20f), 1f);
        _f.Seconds(5f);
        Assert.Same(_exit, _f.Where(car.VehicleID).Lane);
    }
}
