using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Drive;

/// <summary>The engine note of the player's car: a looping clip whose pitch follows the revs and whose loudness follows the load.</summary>
public sealed class EngineAudio : CarLoopAudio
{
    public const float MIN_PITCH = 0.55f;
    public const float MAX_PITCH = 2.1f;
    public const float IDLE_VOLUME = 0.25f;
    public const float LOAD_VOLUME = 0.45f;

    protected override void Sound(AudioSource source, VehicleController car)
    {
        if (!car.EngineRunning)
        {
            source.Stop();
            return;
        }
        if (!source.IsPlaying)
            source.Play();
        float revs = (car.EngineRpm - VehicleController.IDLE_RPM) / (VehicleController.MAX_RPM - VehicleController.IDLE_RPM);
        source.Pitch = MIN_PITCH + (MAX_PITCH - MIN_PITCH) * Math.Clamp(revs, 0f, 1f);
        source.Volume = IDLE_VOLUME + LOAD_VOLUME * Math.Clamp(car.Load, 0f, 1f);
    }
}
