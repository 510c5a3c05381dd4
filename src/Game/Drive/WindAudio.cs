using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Drive;

/// <summary>The rush of air past the car: silent in town, rising in level and a little in pitch from <see cref="SpeedSense.FROM_KMH"/>.</summary>
public sealed class WindAudio : CarLoopAudio
{
    public const float MAX_VOLUME = 0.55f;
    private const float LOW_PITCH = 0.85f;
    private const float HIGH_PITCH = 1.25f;

    /// <summary>The level set for this frame (0 when silent).</summary>
    public float Level { get; private set; }

    protected override void Sound(AudioSource source, VehicleController car)
    {
        float kmh = (car.Body?.Velocity.Length() ?? 0f) * Units.KMH_PER_MS;
        float share = SpeedSense.Share(kmh);
        Level = share * MAX_VOLUME;
        if (share <= 0f)
        {
            source.Stop();
            return;
        }
        source.Volume = Level;
        source.Pitch = LOW_PITCH + (HIGH_PITCH - LOW_PITCH) * share;
        if (!source.IsPlaying)
            source.Play();
    }
}
