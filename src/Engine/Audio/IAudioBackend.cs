namespace PatrolCity.Engine.Audio;

/// <summary>Plays clips where the backend has a device; keeps full state either way, so a silent machine behaves the same.</summary>
public interface IAudioBackend
{
    bool IsDeviceReady { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Called once per frame with the master volume; the backend applies volume, pitch and looping.</summary>
    void Update(IReadOnlyList<AudioSource> sources, float masterVolume);
}
