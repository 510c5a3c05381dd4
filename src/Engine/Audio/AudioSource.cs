using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Audio;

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
