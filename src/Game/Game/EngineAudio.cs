/*
 * Configure hands over the source and its looping clip; until then Update does nothing, and
 * afterwards it starts, stops and tunes the sound from the car's state.
 */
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
    /// <summary>
    /// Added on top of IDLE_VOLUME, so full load plays at 0.25 + 0.45 = 0.7.
    /// </summary>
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
        // Looked up on each update until a car is found, then kept.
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
        // Revs midway between idle and maximum give 0.55 + 1.55 * 0.5 = 1.325; below idle the
        // clamp holds MIN_PITCH.
        _source.Pitch = MIN_PITCH + (MAX_PITCH - MIN_PITCH) * Math.Clamp(revs, 0f, 1f);
        _source.Volume = IDLE_VOLUME + LOAD_VOLUME * Math.Clamp(_car.Load, 0f, 1f);
    }
}
