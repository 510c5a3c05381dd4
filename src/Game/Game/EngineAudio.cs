using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Game;

/// <summary>The engine note of the player's car: a looping clip whose pitch follows the revs and whose loudness follows the load.</summary>
public sealed class EngineAudio : Component
{
    public const float MIN_PITCH = 0.55f;
    public const float MAX_PITCH = 2.1f;
    public const float IDLE_VOLUME = 0.25f;
    public const float LOAD_VOLUME = 0.45f;

    private AudioSource? _source;
    private VehicleController? _car;

    public void Configure(AudioSource source, AudioClip engine)
    {
        _source = source;
        source.Clip = engine;
        source.Loop = true;
    }

    protected override void Update()
    {
        _car ??= PlayerVehicles.Get(Runtime);
        if (_source is null || _car is null || _car.IsDestroyed)
            return;
        if (!_car.EngineRunning)
        {
            _source.Stop();
            return;
        }
        if (!_source.IsPlaying)
            _source.Play();
        float revs = (_car.EngineRpm - VehicleController.IDLE_RPM) / (VehicleController.MAX_RPM - VehicleController.IDLE_RPM);
        _source.Pitch = MIN_PITCH + (MAX_PITCH - MIN_PITCH) * Math.Clamp(revs, 0f, 1f);
        _source.Volume = IDLE_VOLUME + LOAD_VOLUME * Math.Clamp(_car.Load, 0f, 1f);
    }
}

/// <summary>Tyre squeal: a looping screech that rises with how fast the tyres slide sideways or spin.</summary>
public sealed class TyreAudio : Component
{
    /// <summary>Sliding speed in metres per second below which the tyres are quiet.</summary>
    public const float QUIET_SLIP = 2.5f;
    /// <summary>Sliding speed at which the squeal is at full loudness.</summary>
    public const float LOUD_SLIP = 9f;
    public const float MAX_VOLUME = 0.6f;

    private AudioSource? _source;
    private VehicleController? _car;

    public void Configure(AudioSource source, AudioClip squeal)
    {
        _source = source;
        source.Clip = squeal;
        source.Loop = true;
    }

    protected override void Update()
    {
        _car ??= PlayerVehicles.Get(Runtime);
        if (_source is null || _car is null || _car.IsDestroyed)
            return;
        float slip = 0f;
        foreach (var wheel in _car.Wheels)
        {
            if (wheel.GetGroundHit(out var hit))
                slip = MathF.Max(slip, MathF.Max(MathF.Abs(hit.SidewaysSlip), MathF.Abs(hit.ForwardSlip)));
        }
        float loudness = Math.Clamp((slip - QUIET_SLIP) / (LOUD_SLIP - QUIET_SLIP), 0f, 1f);
        if (loudness <= 0f)
        {
            _source.Stop();
            return;
        }
        _source.Volume = loudness * MAX_VOLUME;
        if (!_source.IsPlaying)
            _source.Play();
    }
}
