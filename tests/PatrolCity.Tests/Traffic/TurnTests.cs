/*
 * Each test places cars a few metres short of a crossing, runs the simulation for a set time and
 * then checks which lane each car is on or how fast it goes. The constructor lays out six lanes
 * that meet on the crossing and three that lead away, and joins them end to start, so a car that
 * leaves its feeder has entered its turn. People on the road are reported through the walkers
 * registered with the runtime. Cars must be added after the fixture is started.
 */
using System.Numerics;
using PatrolCity.Traffic;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.Traffic;

/// <summary>
/// Turning cars and the other road users, on one crossing: two approaches from the south (northwards, -Z), one
/// turning left (west) and one right (east), and the oncoming approach from the north going straight on.
/// The crossing has no light, so only the turning rules hold the cars.
/// </summary>
public sealed class TurnTests : IDisposable
{
    private readonly LaneFixture _f = new();
    private readonly TrafficLaneData _leftFeeder, _rightFeeder, _oncomingFeeder, _left, _right, _oncoming;

    public TurnTests()
    {
        var north = -Vector3.UnitZ;
        _leftFeeder = _f.Lane(_f.Road(), new Vector3(2f, 0f, 0f), new Vector3(2f, 0f, -100f));
        _rightFeeder = _f.Lane(_f.Road(), new Vector3(5f, 0f, 0f), new Vector3(5f, 0f, -100f));
        _oncomingFeeder = _f.Lane(_f.Road(), new Vector3(-2f, 0f, -224f), new Vector3(-2f, 0f, -124f));
        // Both turns lie on one road and the oncoming lane on another, but the two roads share
        // intersection 0, which makes their traffic meet on the same crossing.
        int fromSouth = _f.Road(intersection: 0);
        _left = _f.Lane(fromSouth, new Vector3(2f, 0f, -100f), new Vector3(-10f, 0f, -112f), facing: north, endFacing: -Vector3.UnitX);
        _right = _f.Lane(fromSouth, new Vector3(5f, 0f, -100f), new Vector3(14f, 0f, -109f), facing: north, endFacing: Vector3.UnitX);
        _oncoming = _f.Lane(_f.Road(intersection: 0), new Vector3(-2f, 0f, -124f), new Vector3(-2f, 0f, -96f));
        var west = _f.Lane(_f.Road(), new Vector3(-10f, 0f, -112f), new Vector3(-400f, 0f, -112f));
        var east = _f.Lane(_f.Road(), new Vector3(14f, 0f, -109f), new Vector3(400f, 0f, -109f));
        var south = _f.Lane(_f.Road(), new Vector3(-2f, 0f, -96f), new Vector3(-2f, 0f, 300f));
        LaneFixture.Join(_leftFeeder, _left);
        LaneFixture.Join(_rightFeeder, _right);
        LaneFixture.Join(_oncomingFeeder, _oncoming);
        LaneFixture.Join(_left, west);
        LaneFixture.Join(_right, east);
        LaneFixture.Join(_oncoming, south);
        _f.Player.Transform.Position = new Vector3(30f, 0f, -60f);
        // Registered here because the Walkers property reads it back with a null-forgiving
        // operator; without it the tests that report people would fail on null.
        _f.Runtime.Instances.Set(new RoadWalkers());
    }

    public void Dispose() => _f.Dispose();

    private RoadWalkers Walkers => _f.Runtime.Instances.Get<RoadWalkers>()!;

    public enum Way
    {
        Left,
        Right,
    }

    [Theory]
    // Due in 2 s: the left turn waits; beyond the look-out, or for a right turn, nobody waits.
    [InlineData(Way.Left, 30f, true)]
    [InlineData(Way.Left, 50f, true)]
    [InlineData(Way.Left, 100f, false)]
    [InlineData(Way.Right, 30f, false)]
    public void A_car_turning_left_waits_for_oncoming_traffic_then_turns(Way way, float oncomingMetres, bool waits)
    {
        var feeder = way == Way.Left ? _leftFeeder : _rightFeeder;
        var turn = way == Way.Left ? _left : _right;
        _f.Start();
        // The feeder is 100 m long, so progress is one minus the distance over 100: 30 m gives
        // 0.7, and 100 m gives 0, the very start of the lane.
        var oncoming = _f.Car(_oncomingFeeder, 1f - oncomingMetres / 100f, 1f);
        // Progress 0.98 on a 100 m feeder leaves 2 m to the crossing, so a car that is not held
        // has entered its turn within the second that follows.
        var car = _f.Car(feeder, 0.98f, 0.3f);
        _f.Seconds(1f);
        Assert.Equal(waits, _f.Where(car.VehicleID).Lane == feeder);
        if (!waits)
        {
            Assert.Same(turn, _f.Where(car.VehicleID).Lane);
            return;
        }
        _f.Host.RunUntil("the oncoming car is through", () => _f.Where(oncoming.VehicleID).Lane != _oncomingFeeder, 600);
        // Checked at the moment the oncoming car leaves its feeder, so the wait is shown to last
        // until then and not just for the first second.
        Assert.Same(feeder, _f.Where(car.VehicleID).Lane);
        _f.Seconds(2f);
        Assert.NotSame(feeder, _f.Where(car.VehicleID).Lane);
    }

    [Theory]
    [InlineData(Way.Left)]
    [InlineData(Way.Right)]
    public void A_turning_car_waits_while_someone_is_on_the_crossing_it_turns_onto(Way way)
    {
        var feeder = way == Way.Left ? _leftFeeder : _rightFeeder;
        var turn = way == Way.Left ? _left : _right;
        var exitFacing = way == Way.Left ? -Vector3.UnitX : Vector3.UnitX;
        _f.Start();
        var car = _f.Car(feeder, 0.98f, 0.3f);
        // The person stands 2 m beyond the end of the turn and 3 m to its south side: for the left
        // turn, which ends at (-10, -112) in X and Z, that is (-12, -109).
        var onCrossing = turn.Bezier!.GetPosition(1f, true) + exitFacing * 2f + new Vector3(0f, 0f, 3f);
        Walkers.Report(onCrossing);
        _f.Seconds(3f);
        Assert.Same(feeder, _f.Where(car.VehicleID).Lane);
        Assert.Equal(0f, car.VehicleSpeed);
        // Taking the person away must release the car, which shows that the report held it and
        // nothing else did.
        Walkers.Clear();
        _f.Seconds(3f);
        Assert.NotSame(feeder, _f.Where(car.VehicleID).Lane);
    }

    [Theory]
    // A person in the lane 5 m ahead stops the car; one on the pavement beside it does not.
    [InlineData(0f, 5f, true)]
    [InlineData(1f, 4f, true)]
    [InlineData(4.5f, 5f, false)]
    public void A_near_car_stops_for_a_person_on_the_road_just_ahead(float sideways, float ahead, bool stops)
    {
        _f.Start();
        var car = _f.Car(_rightFeeder, 0.5f, 0.5f);
        _f.Frames(1);
        var point = _rightFeeder.Bezier!.GetPosition(car.VehicleProgress, true);
        // The feeder runs towards -Z, so ahead is subtracted; sideways 4.5 puts the person at X
        // 9.5, beside the lane at X 5.
        Walkers.Report(point + new Vector3(sideways, 0f, -ahead));
        _f.Frames(2);
        Assert.Equal(stops, car.VehicleSpeed == 0f);
        if (stops)
            Assert.Equal(BlockageType.Person, car.LastBlockageReason);
    }
}
