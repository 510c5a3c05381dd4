/*
 * Lists each source from its OnEnable to its OnDisable, playing or not, and hands that list and
 * the master volume to the backend on Update.
 */
namespace PatrolCity.Engine.Audio;

/// <summary>The runtime's audio: master volume (0..1) and the sources that are playing.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = [];
    private float _masterVolume = 1f;

    public IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    public float MasterVolume
    {
        get => _masterVolume;
        // Math.Clamp returns NaN for NaN, so that becomes 0 first.
        set => _masterVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Add(AudioSource s) => _sources.Add(s);
    internal void Remove(AudioSource s) => _sources.Remove(s);
    internal void Update() => Backend.Update(_sources, _masterVolume);
}
