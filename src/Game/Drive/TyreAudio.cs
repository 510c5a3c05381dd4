using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Drive;

/// <summary>Tyre squeal: a looping screech that rises with how fast the tyres slide sideways or spin.</summary>
public sealed class TyreAudio : CarLoopAudio
{
    /// <summary>Sliding speed in metres per second below which the tyres are quiet.</summary>
    public const float QUIET_SLIP = 2.5f;
    /// <summary>Sliding speed at which the squeal is at full loudness.</summary>
    public const float LOUD_SLIP = 9f;
    public const float MAX_VOLUME = 0.6f;

    protected override void Sound(AudioSource source, VehicleController car)
    {
        float slip = 0f;
        foreach (var wheel in car.Wheels)
        {
            if (wheel.GetGroundHit(out var hit))
                slip = MathF.Max(slip, MathF.Max(MathF.Abs(hit.SidewaysSlip), MathF.Abs(hit.ForwardSlip)));
        }
        float loudness = Math.Clamp((slip - QUIET_SLIP) / (LOUD_SLIP - QUIET_SLIP), 0f, 1f);
        if (loudness <= 0f)
        {
            source.Stop();
            return;
        }
        source.Volume = loudness * MAX_VOLUME;
        if (!source.IsPlaying)
            source.Play();
    }
}
