using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Game;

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
