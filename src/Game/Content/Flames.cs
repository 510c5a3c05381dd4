using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// On a car fire's root: lets the fire die down once what fed it has gone up. Over the burn-out its flames,
/// their glow and light on the ground, the smoke from the bonnet and the crackle of the car it burns on fade
/// to nothing, then stop.
/// </summary>
public sealed class Flames : Component
{
    private ParticleSystem[] _systems = [];
    private float[] _rates = [];
    private GroundGlow[] _glows = [];
    private AudioSource? _sound;
    private float _soundVolume;
    private float _seconds;
    private float _left = -1f;

    /// <summary>Whether it is dying down or out.</summary>
    public bool BurningOut => _left >= 0f;

    /// <summary>Whether it has gone out.</summary>
    public bool IsOut { get; private set; }

    protected override void OnCloned(Component source)
    {
        _systems = [];
        _rates = [];
        _glows = [];
        _sound = null;
        _left = -1f;
        IsOut = false;
    }

    /// <summary>Dies down over <paramref name="seconds"/> from its strength now.</summary>
    public void BurnOut(float seconds)
    {
        if (BurningOut)
            return;
        // The bonnet's smoke goes with the flames: the wreck's own smoke follows the blast.
        var smoke = Owner.Parent?.GetComponentsInChildren<ParticleSystem>(true).Where(p => p.Owner.Name == TrafficEffects.ENGINE_SMOKE) ?? [];
        _systems = [.. Owner.GetComponentsInChildren<ParticleSystem>(true), .. smoke];
        _rates = _systems.Select(s => s.EmissionRate).ToArray();
        _glows = Owner.GetComponentsInChildren<GroundGlow>(true).ToArray();
        // The crackle of the fire is the car's own looping sound.
        _sound = Owner.Parent?.Components.OfType<AudioSource>().FirstOrDefault(a => a.Clip == TrafficSounds.Fire);
        _soundVolume = _sound?.Volume ?? 0f;
        _seconds = Math.Max(0.01f, seconds);
        _left = _seconds;
    }

    protected override void Update()
    {
        if (!BurningOut || IsOut)
            return;
        _left = Math.Max(0f, _left - Time.DeltaTime);
        float share = _left / _seconds;
        for (int i = 0; i < _systems.Length; i++)
            _systems[i].EmissionRate = _rates[i] * share;
        foreach (var glow in _glows)
            glow.Share = share;
        if (_sound is not null)
            _sound.Volume = _soundVolume * share;
        if (_left > 0f)
            return;
        IsOut = true;
        foreach (var s in _systems)
            s.Stop(false);
        _sound?.Stop();
    }
}
