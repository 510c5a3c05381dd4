/*
 * Ignores each call and reports no device; AudioSource still keeps IsPlaying and StartedAt itself.
 */
namespace PatrolCity.Engine.Audio;

public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsDeviceReady => false;
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Update(IReadOnlyList<AudioSource> sources, float masterVolume) { }
}
