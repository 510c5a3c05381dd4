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
