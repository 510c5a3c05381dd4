/*
 * Plays a looping siren clip through an audio source; both come from Configure, and until then
 * playing and stopping do nothing.
 */
using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;

namespace PatrolCity.App;

/// <summary>Plays the police siren in the game scene.</summary>
public sealed class SoundsController : Component
{
    private AudioSource? _policeSirenSource;
    private AudioClip? _policeSiren;

    public void Configure(AudioSource source, AudioClip siren)
    {
        _policeSirenSource = source;
        _policeSiren = siren;
    }

    public bool IsSirenPlaying => _policeSirenSource?.IsPlaying == true;

    public void PlayPoliceSiren()
    {
        if (_policeSirenSource is null || _policeSiren is null)
            return;
        // Clip and loop are set on every call, so the siren repeats whatever the source held
        // before.
        _policeSirenSource.Clip = _policeSiren;
        _policeSirenSource.Loop = true;
        _policeSirenSource.Play();
    }

    public void StopPoliceSiren() => _policeSirenSource?.Stop();
}
