using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Rendering;

/// <summary>
/// A pooled emitter of camera-facing particles (smoke, fire, sparks, explosions). Particles live in a
/// fixed array of <see cref="MaxParticles"/>, simulated in world space every frame on the scene clock:
/// nothing is allocated while it runs. Emission is continuous (<see cref="EmissionRate"/> per second)
/// and/or a <see cref="Burst"/> at <see cref="Play"/>. At the lowest qualities half as many are made and
/// half as many live at once. Particles may land on a <see cref="Floor"/> (debris), where they stop.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Share of particles made at the two lowest quality levels.</summary>
    public const float LOW_QUALITY_SHARE = 0.5f;
    private const float LANDING_KEEP = 0.4f;
    private const float LANDING_BOUNCE = 0.25f;

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 64;

    /// <summary>Keeps emitting until stopped; otherwise emission ends after <see cref="Duration"/>.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Seconds of emission of a system that does not loop.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Starts playing when it is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles made at once when it starts playing.</summary>
    public int Burst { get; set; }

    /// <summary>Seconds a particle lives, picked between the two.</summary>
    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1.5f;

    /// <summary>Start speed in metres per second, picked between the two.</summary>
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 2f;

    /// <summary>Start size (quad width) in metres, picked between the two.</summary>
    public float SizeMin { get; set; } = 0.5f;
    public float SizeMax { get; set; } = 1f;

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float SizeOverLife { get; set; } = 1f;

    /// <summary>Colour at birth; its alpha is the opacity.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour reached at the end of life (alpha 0 fades the particle out).</summary>
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Direction of emission in the object's local space.</summary>
    public Vector3 EmitDirection { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle in degrees of the cone around <see cref="EmitDirection"/> (180: every way).</summary>
    public float ConeAngle { get; set; } = 15f;

    /// <summary>Particles are born this far (metres) from the object at most.</summary>
    public float EmitRadius { get; set; }

    /// <summary>Acceleration in world space, m/s² (smoke rises, sparks fall).</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Share of velocity lost per second.</summary>
    public float Drag { get; set; }

    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    /// <summary>World height, m, particles land on and stay (sliding to a stop); NaN for none.</summary>
    public float Floor { get; set; } = float.NaN;

    /// <summary>Most particles alive at once at the quality now set.</summary>
    public int Capacity => Math.Max(1, (int)MathF.Ceiling(Math.Max(1, MaxParticles) * QualityShare()));

    /// <summary>Whether it is emitting (particles already made live on after a stop).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Particles now alive.</summary>
    public int ParticleCount { get; private set; }

    /// <summary>The live particles, <see cref="ParticleCount"/> of them from index 0.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    /// <summary>True while it emits or has live particles.</summary>
    public bool IsAlive => IsPlaying || ParticleCount > 0;

    private Particle[] _particles = [];
    private float _emitDebt;
    private float _playedFor;

    protected internal override void OnEnable()
    {
        Runtime.Rendering.Particles.Add(this);
        if (PlayOnAwake && !IsPlaying && _playedFor == 0f)
            Play(false);
    }

    protected internal override void OnDisable()
    {
        Runtime.Rendering.Particles.Remove(this);
        IsPlaying = false;
        ParticleCount = 0;
    }

    protected internal override void OnCloned(Component source)
    {
        _particles = [];
        ParticleCount = 0;
        IsPlaying = false;
        _emitDebt = 0f;
        _playedFor = 0f;
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Makes the system one burst of <paramref name="count"/> particles at each <see cref="Play"/>.</summary>
    public void UseBurst(int count)
    {
        Looping = false;
        Duration = 0.05f;
        EmissionRate = 0f;
        Burst = count;
    }

    /// <summary>Starts emitting (again from the start, with its burst), with the systems of the children too.</summary>
    public void Play(bool withChildren = true)
    {
        IsPlaying = true;
        _playedFor = 0f;
        _emitDebt = 0f;
        Emit(Scaled(Burst));
        if (withChildren)
            ForChildren(p => p.Play(false));
    }

    /// <summary>Stops emitting; <paramref name="clear"/> also removes the live particles.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        IsPlaying = false;
        if (clear)
            ParticleCount = 0;
        if (withChildren)
            ForChildren(p => p.Stop(false, clear));
    }

    /// <summary>Makes <paramref name="count"/> particles now (as many as there is room for).</summary>
    public void Emit(int count)
    {
        if (count <= 0 || !Owner.ActiveInHierarchy)
            return;
        EnsurePool();
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var axis = Vector3.Transform(EmitDirection == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(EmitDirection), rotation);
        var random = Runtime.Random;
        int capacity = Math.Min(_particles.Length, Capacity);
        for (int i = 0; i < count && ParticleCount < capacity; i++)
        {
            ref var p = ref _particles[ParticleCount++];
            var direction = RandomInCone(axis, ConeAngle, random);
            p.Position = origin + (EmitRadius > 0f ? RandomInCone(Vector3.UnitY, 180f, random) * (EmitRadius * Next(random)) : Vector3.Zero);
            p.Velocity = direction * Between(SpeedMin, SpeedMax, random);
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.01f, Between(LifetimeMin, LifetimeMax, random));
            p.Size = Between(SizeMin, SizeMax, random);
            p.Seed = Next(random);
            p.Color = StartColor;
        }
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and emits what is due.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
            return;
        if (IsPlaying)
        {
            _playedFor += dt;
            if (!Looping && _playedFor >= Duration)
                IsPlaying = false;
            else
            {
                _emitDebt += EmissionRate * dt * QualityShare();
                int due = (int)_emitDebt;
                _emitDebt -= due;
                Emit(due);
            }
        }
        if (ParticleCount == 0)
            return;
        var acceleration = Acceleration * dt;
        float keep = MathF.Max(0f, 1f - Drag * dt);
        var start = StartColor;
        var end = EndColor;
        float floor = Floor;
        bool landing = !float.IsNaN(floor);
        int n = ParticleCount;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle into this slot and look at it again.
                _particles[i] = _particles[--n];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + acceleration) * keep;
            p.Position += p.Velocity * dt;
            if (landing && p.Position.Y < floor)
            {
                // A small bounce, and most of its way along the ground lost.
                p.Position.Y = floor;
                p.Velocity = new Vector3(p.Velocity.X * LANDING_KEEP, MathF.Max(0f, -p.Velocity.Y * LANDING_BOUNCE), p.Velocity.Z * LANDING_KEEP);
            }
            float t = p.Age / p.Lifetime;
            p.Color = new Color(start.R + (end.R - start.R) * t, start.G + (end.G - start.G) * t,
                start.B + (end.B - start.B) * t, start.A + (end.A - start.A) * t);
        }
        ParticleCount = n;
    }

    /// <summary>Size of a particle at its age, metres.</summary>
    public float SizeOf(in Particle p) => p.Size * (1f + (SizeOverLife - 1f) * (p.Age / p.Lifetime));

    private void EnsurePool()
    {
        int size = Math.Max(1, MaxParticles);
        if (_particles.Length == size)
            return;
        var pool = new Particle[size];
        ParticleCount = Math.Min(ParticleCount, size);
        Array.Copy(_particles, pool, Math.Min(_particles.Length, ParticleCount));
        _particles = pool;
    }

    private int Scaled(int count) => (int)MathF.Ceiling(count * QualityShare());

    private float QualityShare() => Runtime.Rendering.QualityLevelIndex <= 1 ? LOW_QUALITY_SHARE : 1f;

    private void ForChildren(Action<ParticleSystem> action)
    {
        foreach (var p in Owner.GetComponentsInChildren<ParticleSystem>(true))
        {
            if (p != this)
                action(p);
        }
    }

    private static float Next(Random random) => (float)random.NextDouble();

    private static float Between(float a, float b, Random random) => a + (b - a) * Next(random);

    private static Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees, Random random)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathUtil.DEG_TO_RAD);
        float z = 1f - Next(random) * (1f - cosMax);
        float phi = Next(random) * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        // Turn the cone from +Y onto the axis.
        var rotation = FromTo(Vector3.UnitY, axis);
        return Vector3.Transform(local, rotation);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.9999f)
            return Quaternion.Identity;
        if (d < -0.9999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
