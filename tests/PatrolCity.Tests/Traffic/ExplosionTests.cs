/*
 * Blows up standing traffic cars and checks what the blast does to its surroundings, what it costs
 * in particles and what remains afterwards. Car() places a car on a 400 m lane, and BlowUp() takes
 * it off the lane and damages it past the point of exploding; frames must run after each of them
 * before results are read. The constructor's policy leaves struck cars as loose bodies, so none
 * drives back to its lane during a check. The particle count runs in a fixture of its own for each
 * quality level.
 */
using System.Numerics;
using PatrolCity.Content;
using PatrolCity.Engine.Rendering;
using PatrolCity.Tests.Physics;
using PatrolCity.Traffic;
using Xunit;

namespace PatrolCity.Tests.Traffic;

/// <summary>A traffic car blowing up: the shock through the physics world, the particles it costs, the wreck's smoke, and a long run of them.</summary>
public sealed class ExplosionTests : IDisposable
{
    private readonly LaneFixture _f = new();
    private readonly TrafficLaneData _lane;

    public ExplosionTests()
    {
        _f.Manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.StopBecomePhysical;
        _lane = _f.Lane(_f.Road(), new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -400f));
        _f.Player.Transform.Position = new Vector3(8f, 0f, -210f);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runs no frames itself, so a test can place several cars first and then let them settle
    /// together.
    /// </summary>
    private AICarHandler Car(float progress)
    {
        var e = _f.Car(_lane, progress, speed: 0f);
        return _f.CarData(e).CarHandler!;
    }

    // Set alight and burnt past the point of blowing up, as four hard hits and ten seconds of fire would.
    private static void BlowUp(AICarHandler car)
    {
        car.DebugBringOffRoad();
        car.DamageVehicle(160f);
    }

    [Fact]
    public void The_shock_pushes_a_car_and_a_crate_close_by_away_and_leaves_far_ones_still()
    {
        var car = Car(0.5f);
        // Progress is a fraction of the 400 m lane, so this car stands 6 m from the blast and the
        // next one 40 m.
        var near = Car(0.5f - 6f / 400f);
        var far = Car(0.5f - 40f / 400f);
        _f.Frames(10);
        var at = car.Transform.Position;
        var crate = PhysicsScenes.DynamicBox(at + new Vector3(4f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f), mass: 20f, "Near Crate");
        var farCrate = PhysicsScenes.DynamicBox(at + new Vector3(30f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0.5f), mass: 20f, "Far Crate");
        // Lets the crates come to rest before their positions are taken, so that later movement is
        // the blast's doing.
        _f.Frames(30);
        var nearFrom = near.Transform.Position;
        var crateFrom = crate.Position;
        var farCrateFrom = farCrate.Position;

        BlowUp(car);
        _f.Seconds(0.5f);

        Assert.True(car.IsDestroyed);
        Assert.False(near.SelfVehicleData!.IsOnRoad);
        // The dot product is positive only for movement away from the blast. The offset is not
        // normalised: at 6 m, 0.1 means about 2 cm outwards, and for the crate at 4 m, 1 means
        // about 25 cm.
        Assert.True(Vector3.Dot(near.Transform.Position - nearFrom, nearFrom - at) > 0.1f, $"the near car moved {near.Transform.Position - nearFrom}");
        Assert.True(Vector3.Dot(crate.Position - crateFrom, crateFrom - at) > 1f, $"the near crate moved {crate.Position - crateFrom}");
        Assert.True(far.SelfVehicleData!.IsOnRoad);
        Assert.True(Vector3.Distance(farCrate.Position, farCrateFrom) < 0.05f, $"the far crate moved {farCrate.Position - farCrateFrom}");
        Assert.True(Blast.ImpulseAt(2f, 1200f) > Blast.ImpulseAt(6f, 1200f) && Blast.ImpulseAt(Blast.RADIUS, 1200f) == 0f);
    }

    // The most particles alive at once over the first four seconds of a car burning and blowing up at an engine quality level.
    private static int PeakParticles(int level)
    {
        // A fixture for this run alone, disposed before the next level is measured, so particles
        // of one level are not counted in another.
        using var f = new LaneFixture();
        f.Manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.StopBecomePhysical;
        // The expected peaks hold for this emission scale, so it is set here rather than left to
        // the fixture.
        f.Manager.EffectRateScale = TrafficEffects.RATE_SCALE;
        f.Runtime.Rendering.SetQualityLevel(level, false);
        var lane = f.Lane(f.Road(), new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -400f));
        f.Player.Transform.Position = new Vector3(8f, 0f, -210f);
        var car = f.CarData(f.Car(lane, 0.5f, speed: 0f)).CarHandler!;
        f.Frames(10);
        BlowUp(car);
        int peak = 0;
        for (int i = 0; i < 60 * 4; i++)
        {
            f.Frames(1);
            // Sampled after each frame, since the count rises and falls and a single reading could
            // miss the peak.
            peak = Math.Max(peak, f.Runtime.Rendering.Particles.LiveParticles);
        }
        return peak;
    }

    [Fact]
    public void An_explosion_costs_a_bounded_number_of_particles_and_about_half_as_many_at_low()
    {
        // LOW, MEDIUM and HIGH.
        int low = PeakParticles(1), medium = PeakParticles(2), high = PeakParticles(4);

        // With a peak of 300 at HIGH, LOW has to lie between 75 and 180. MEDIUM must equal HIGH
        // exactly, so the runs have to be repeatable.
        Assert.True(high <= 300 && medium == high && low <= high * 0.6f && low >= high / 4, $"peaks {low} at LOW, {medium} at MEDIUM, {high} at HIGH");
    }

    [Fact]
    public void The_fire_dies_down_and_the_wrecks_smoke_thins_and_ends()
    {
        var car = Car(0.5f);
        _f.Frames(10);
        BlowUp(car);
        _f.Frames(2);
        // The blast is looked up only after two frames have run since the damage.
        var blast = car.Explosion!.GetComponent<Blast>()!;
        var fire = car.Owner.GetComponentInChildren<Flames>()!;
        var smoke = blast.WreckSmoke!;
        _f.Seconds(2f);
        Assert.True(smoke.ParticleCount > 0 && !fire.IsOut);

        _f.Seconds(Blast.FIRE_OUT_SECONDS);
        Assert.True(fire.IsOut);
        int early = smoke.ParticleCount;
        // Brings the time since the blast to about four seconds before the smoke's end, when it
        // must be thinner but still alive; the twelve seconds after that go well past the end.
        _f.Seconds(Blast.WRECK_SMOKE_SECONDS - Blast.FIRE_OUT_SECONDS - 6f);
        Assert.True(smoke.IsAlive && smoke.ParticleCount < early * 0.7f, $"{smoke.ParticleCount} puffs late against {early} early");
        _f.Seconds(12f);
        Assert.False(smoke.IsAlive);
        // Sums over all particle systems under the car, so a forgotten emitter would show here
        // even with fire and smoke out.
        Assert.Equal(0, car.Owner.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount));
    }

    [Fact]
    public void Cars_blown_up_one_after_another_and_put_back_leave_nothing_behind()
    {
        var counts = new List<int>();
        for (int round = 0; round < 8; round++)
        {
            var car = Car(0.5f);
            _f.Frames(10);
            BlowUp(car);
            _f.Seconds(3f);
            Assert.True(car.IsDestroyed);
            // Resets the wreck before the traffic is despawned, so each round ends with the car
            // restored and then removed.
            car.ResetVehicle();
            _f.Manager.DespawnAllTraffic();
            _f.Frames(5);
            counts.Add(_f.Runtime.Objects.ComponentCount);
        }

        // The second round is the baseline, so whatever the first two rounds create once and keep
        // is allowed. A single component left behind per round would already fail at the third.
        Assert.True(counts.Skip(2).All(c => c <= counts[1]), string.Join(", ", counts));
    }
}
