using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using Xunit;

namespace PatrolCity.Tests.Traffic;

/// <summary>A box on the player's layer driven into standing traffic cars: where the sparks of each hard hit fly from.</summary>
public sealed class HitSparkTests : IDisposable
{
    private const float RAM_SPEED = 12f;
    private readonly LaneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Keeps the first contact of each hit the rammer makes.</summary>
    private sealed class FirstContacts : Component
    {
        public readonly List<Vector3> Points = [];
        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.Contacts.Length > 0 && collision.Other.Layer == GameLayers.TRAFFIC)
                Points.Add(collision.Contacts[0].Point);
        }
    }

    [Fact]
    public void The_sparks_of_each_hard_hit_fly_from_where_the_cars_touch_also_after_a_hit_elsewhere()
    {
        // Two standing cars far apart on one long lane, so the second hit is hundreds of metres from the first.
        var lane = _f.Lane(_f.Road(), new Vector3(40f, 0f, 0f), new Vector3(40f, 0f, -800f));
        var first = _f.Car(lane, 0.2f, speed: 0f);
        var second = _f.Car(lane, 0.7f, speed: 0f);
        _f.Frames(10);
        var (rammer, body, contacts) = Rammer();

        foreach (var entry in new[] { first, second })
        {
            var car = _f.CarData(entry).VehicleObj.Transform;
            // The player stands by, so the car is near enough to be solid.
            _f.Player.Transform.Position = lane.Bezier!.GetPosition(entry.VehicleProgress, true) + new Vector3(8f, 0f, 0f);
            UntilSolid(entry);
            rammer.Transform.Position = car.Position + new Vector3(0f, 0.8f, 9f);
            body.Velocity = new Vector3(0f, 0f, -RAM_SPEED);
            int spark = _f.Manager.SparkID;
            for (int i = 0; i < 120 && _f.Manager.SparkID == spark; i++) { entry.VehicleSpeed = 0f; _f.Host.RunFrame(); }
            Assert.True(_f.Manager.SparkID != spark, $"car {car.Position} rammer {rammer.Transform.Position} contacts {contacts.Points.Count} mode {entry.CalculationMode} hp {_f.CarData(entry).CarHandler!.VehicleHealth}");
            var contact = contacts.Points[^1];
            var sparks = _f.Manager.SparkPool[spark];
            Assert.InRange(Vector3.Distance(sparks.Obj.Transform.Position, contact), 0f, 1f);
            var particles = sparks.Particle!.Particles;
            Assert.True(particles.Length > 0, "the sparks are alive");
            var middle = Vector3.Zero;
            foreach (var p in particles)
                middle += p.Position / particles.Length;
            Assert.InRange(Vector3.Distance(middle, contact), 0f, 1f);
            body.Velocity = Vector3.Zero;
            rammer.Transform.Position = LaneFixture.Far;
            _f.Seconds(0.5f);
        }
    }

    [Theory]
    [InlineData(14f, 0.8f)]
    [InlineData(20f, 1.5f)]
    public void A_glancing_hit_along_a_cars_side_throws_its_sparks_where_they_touch(float along, float across)
    {
        var lane = _f.Lane(_f.Road(), new Vector3(40f, 0f, 0f), new Vector3(40f, 0f, -800f));
        var entry = _f.Car(lane, 0.2f, speed: 0f);
        _f.Player.Transform.Position = lane.Bezier!.GetPosition(entry.VehicleProgress, true) + new Vector3(8f, 0f, 0f);
        UntilSolid(entry);
        var car = _f.CarData(entry).VehicleObj.Transform;
        var (rammer, body, contacts) = Rammer();
        // Beside the car, 0.2 m off its side, overtaking it and drifting in.
        rammer.Transform.Position = car.Position + new Vector3(2f, 0.8f, 8f);
        body.Velocity = new Vector3(-across, 0f, -along);
        int spark = _f.Manager.SparkID;

        for (int i = 0; i < 90 && _f.Manager.SparkID == spark; i++) { entry.VehicleSpeed = 0f; _f.Host.RunFrame(); }

        Assert.True(_f.Manager.SparkID != spark, $"no spark: contacts {contacts.Points.Count}, rammer at {rammer.Transform.Position}");
        var contact = contacts.Points[^1];
        Assert.InRange(contact.X, car.Position.X + 0.6f, car.Position.X + 1.2f);
        Assert.InRange(Vector3.Distance(_f.Manager.SparkPool[spark].Obj.Transform.Position, contact), 0f, 1f);
    }

    /// <summary>A car-sized box on the player's layer, weightless, that records where it first touches.</summary>
    private static (SceneObject Rammer, Rigidbody Body, FirstContacts Contacts) Rammer()
    {
        var rammer = new SceneObject("Rammer") { Layer = GameLayers.PLAYER };
        rammer.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        var body = rammer.AddComponent<Rigidbody>();
        body.Mass = 1500f;
        body.UseGravity = false;
        return (rammer, body, rammer.AddComponent<FirstContacts>());
    }

    /// <summary>Runs until the standing car is near enough to the player to be solid.</summary>
    private void UntilSolid(PatrolCity.Traffic.AIVehicleLaneData entry) =>
        _f.Host.RunUntil("the car is near enough to be hit", () => { entry.VehicleSpeed = 0f; return entry.CalculationMode <= PatrolCity.Traffic.DetailLevel.Near; }, 600);
}
