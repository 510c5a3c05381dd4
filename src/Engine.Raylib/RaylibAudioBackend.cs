/*
 * Plays, stops and updates the engine's audio sources on raylib's audio device. Play finds or
 * makes a source's voice through Voice and ClipSound, sends volume and pitch with Apply, then
 * starts the alias. Update goes over the playing sources: it resends changed values, restarts
 * loops and calls Finished on ended one-shots, going by the clock where there is no voice. Voices
 * and sounds are cached in the BackendHandle of the source and the clip, and listed here so that
 * Sweep and Dispose can free them.
 */
using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Diagnostics;
using Raylib_cs;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// Plays clips through raylib. Each clip becomes one 16-bit sound; each source plays an alias of it,
/// so several sources can play one clip at once. Without a device it stays silent but keeps the
/// same state: sources play, loop, and one-shots finish after their clip's length.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// The lower bound also keeps the division in SilentFinished away from zero: a 2 s clip at
    /// pitch 0 counts as 2 / 0.05 = 40 s long.
    /// </summary>
    private const float MIN_PITCH = 0.05f;
    private const float MAX_PITCH = 4f;
    private const int BITS_PER_SAMPLE = 16;
    private const int MONO = 1;
    /// <summary>Frames between sweeps that free the sounds of destroyed sources.</summary>
    private const int SWEEP_INTERVAL = 120;

    private readonly List<Sound> _clipSounds = [];
    private readonly List<SourceVoice> _voices = [];
    private int _framesToSweep = SWEEP_INTERVAL;

    public const string NO_DEVICE_TEXT = "No sound device found: the game runs silent.";

    public RaylibAudioBackend(Log log)
    {
        // Without a device the sound libraries print a page of failures; one line of ours says it all.
        AlsaErrors.Silence();
        // The level is global to raylib and ends at Warning whatever it was before, so information
        // lines stay off after this constructor until the level is set again.
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        Rl.InitAudioDevice();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        IsDeviceReady = Rl.IsAudioDeviceReady();
        if (!IsDeviceReady)
            log.Warning(NO_DEVICE_TEXT);
    }

    public bool IsDeviceReady { get; }

    public void Play(AudioSource source)
    {
        if (!IsDeviceReady || source.Clip is null)
            return;
        var voice = Voice(source, source.Clip);
        if (voice is null)
            return;
        // Play is given no master volume, so it reuses the last one Update applied to this voice,
        // or 1 for a new voice.
        Apply(voice, source, masterVolume: voice.Master);
        Rl.PlaySound(voice.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (IsDeviceReady && source.BackendHandle is SourceVoice voice)
            Rl.StopSound(voice.Alias);
    }

    public void Update(IReadOnlyList<AudioSource> sources, float masterVolume)
    {
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsPlaying || s.Clip is null)
                continue;
            // A source can lack a voice even with a device, for example when its clip has no
            // samples; the clock then ends it.
            if (!IsDeviceReady || s.BackendHandle is not SourceVoice voice)
            {
                UpdateSilent(s);
                continue;
            }
            Apply(voice, s, masterVolume);
            if (Rl.IsSoundPlaying(voice.Alias))
                continue;
            // The alias has run out. raylib sounds do not repeat by themselves, so a loop starts
            // again here, at the first Update after its end.
            if (s.Loop)
                Rl.PlaySound(voice.Alias);
            else
                s.Finished();
        }
        if (--_framesToSweep <= 0)
        {
            _framesToSweep = SWEEP_INTERVAL;
            Sweep();
        }
    }

    public void Dispose()
    {
        if (IsDeviceReady)
        {
            // Aliases go first because they share the sample data of the clip sounds; the device
            // closes last, once nothing uses it.
            foreach (var v in _voices)
            {
                Rl.StopSound(v.Alias);
                Rl.UnloadSoundAlias(v.Alias);
            }
            foreach (var s in _clipSounds)
                Rl.UnloadSound(s);
            Rl.CloseAudioDevice();
        }
        _voices.Clear();
        _clipSounds.Clear();
    }

    /// <summary>The 16-bit samples of a clip (clipped to -1..1).</summary>
    internal static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        // 1 gives 32767, -1 gives -32767 and 2 is clipped to 32767, so no finite sample overflows
        // the cast.
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    /// <summary>Whether a silent one-shot has run its course: the clip's length, stretched by pitch.</summary>
    internal static bool SilentFinished(double startedAt, double now, float clipLength, float pitch) =>
        now - startedAt >= clipLength / Math.Clamp(pitch, MIN_PITCH, MAX_PITCH);

    private static void UpdateSilent(AudioSource s)
    {
        if (s.Loop)
            return;
        if (SilentFinished(s.StartedAt, s.Runtime.Clock.UnscaledTime, s.Clip!.Length, s.Pitch))
            s.Finished();
    }

    private SourceVoice? Voice(AudioSource source, AudioClip clip)
    {
        if (source.BackendHandle is SourceVoice existing && existing.Clip == clip)
            return existing;
        // An alias is tied to one clip's samples, so a source that changed clip gives up its old
        // one first; if the new clip yields no sound, the handle stays null.
        if (source.BackendHandle is SourceVoice old)
        {
            Rl.StopSound(old.Alias);
            Rl.UnloadSoundAlias(old.Alias);
            _voices.Remove(old);
            source.BackendHandle = null;
        }
        var sound = ClipSound(clip);
        if (sound is null)
            return null;
        var voice = new SourceVoice(source, clip, Rl.LoadSoundAlias(sound.Value));
        source.BackendHandle = voice;
        _voices.Add(voice);
        return voice;
    }

    private unsafe Sound? ClipSound(AudioClip clip)
    {
        if (clip.BackendHandle is Sound cached)
            return cached;
        if (clip.Samples.Length == 0)
            return null;
        var pcm = ToPcm16(clip.Samples);
        Sound sound;
        fixed (short* data = pcm)
        {
            // With one channel a frame is one sample, so the array length serves as the count. The
            // array is pinned only for this call, as raylib copies the samples into its own
            // buffer.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = BITS_PER_SAMPLE,
                Channels = MONO,
                Data = data,
            };
            sound = Rl.LoadSoundFromWave(wave);
        }
        // A failed load is not cached, so the next Play of the clip tries again.
        if (!Rl.IsSoundValid(sound))
            return null;
        clip.BackendHandle = sound;
        _clipSounds.Add(sound);
        return sound;
    }

    private static void Apply(SourceVoice voice, AudioSource s, float masterVolume)
    {
        voice.Master = masterVolume;
        float volume = Math.Clamp(s.Volume, 0f, 1f) * masterVolume;
        float pitch = Math.Clamp(s.Pitch, MIN_PITCH, MAX_PITCH);
        if (volume != voice.Volume)
        {
            Rl.SetSoundVolume(voice.Alias, volume);
            voice.Volume = volume;
        }
        if (pitch != voice.Pitch)
        {
            Rl.SetSoundPitch(voice.Alias, pitch);
            voice.Pitch = pitch;
        }
    }

    private void Sweep()
    {
        // Backwards, so that removing an entry does not shift those still to be visited.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Source.IsDestroyed)
                continue;
            Rl.StopSound(v.Alias);
            Rl.UnloadSoundAlias(v.Alias);
            v.Source.BackendHandle = null;
            _voices.RemoveAt(i);
        }
    }

    /// <summary>The sound alias a source plays, with the values last sent to it.</summary>
    private sealed class SourceVoice(AudioSource source, AudioClip clip, Sound alias)
    {
        public AudioSource Source { get; } = source;
        public AudioClip Clip { get; } = clip;
        public Sound Alias { get; } = alias;
        /// <summary>
        /// -1 is outside what Apply computes for a non-negative master volume, so its first call
        /// sends both volume and pitch.
        /// </summary>
        public float Volume { get; set; } = -1f;
        public float Pitch { get; set; } = -1f;
        public float Master { get; set; } = 1f;
    }
}
