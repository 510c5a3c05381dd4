using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Audio;

/// <summary>Mono PCM samples in -1..1 at <see cref="SampleRate"/>; made in code (synthesised), never loaded.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = DEFAULT_SAMPLE_RATE)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public const int DEFAULT_SAMPLE_RATE = 22050;

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Backend data (a loaded sound); set by the audio backend.</summary>
    internal object? BackendHandle;
}

/// <summary>Plays clips where the backend has a device; keeps full state either way, so a silent machine behaves the same.</summary>
public interface IAudioBackend
{
    bool IsDeviceReady { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Called once per frame with the master volume; the backend applies volume, pitch and looping.</summary>
    void Update(IReadOnlyList<AudioSource> sources, float masterVolume);
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsDeviceReady => false;
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Update(IReadOnlyList<AudioSource> sources, float masterVolume) { }
}

/// <summary>The runtime's audio: master volume (0..1) and the sources that are playing.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = [];
    private float _masterVolume = 1f;

    public IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Add(AudioSource s) => _sources.Add(s);
    internal void Remove(AudioSource s) => _sources.Remove(s);
    internal void Update() => Backend.Update(_sources, _masterVolume);
}

/// <summary>A sound emitter on a scene object: a clip, looping, volume and pitch; stops when its object goes.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool PlayOnAwake { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Seconds since the clip started (set by the backend, or estimated when silent).</summary>
    public float StartedAt { get; private set; }

    internal object? BackendHandle;

    public void Play()
    {
        if (Clip is null)
            return;
        IsPlaying = true;
        StartedAt = (float)Runtime.Clock.UnscaledTime;
        Runtime.Audio.Backend.Play(this);
    }

    public void PlayOneShot(AudioClip clip)
    {
        Clip = clip;
        Loop = false;
        Play();
    }

    public void Stop()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        Runtime.Audio.Backend.Stop(this);
    }

    /// <summary>Marks a one-shot as finished (the backend calls it when the sound ends).</summary>
    internal void Finished() => IsPlaying = false;

    protected internal override void OnEnable()
    {
        Runtime.Audio.Add(this);
        if (PlayOnAwake)
            Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        Runtime.Audio.Remove(this);
    }
}
