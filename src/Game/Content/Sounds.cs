using PatrolCity.Engine.Audio;

namespace PatrolCity.Content;

/// <summary>
/// The game's sounds, synthesised in code as mono PCM at 22050 Hz and made once on first use. Loops
/// (siren, horn, engine, tyre squeal) repeat seamlessly and start and end near zero; one-shots fade
/// at both ends. Peaks sit at <see cref="PEAK"/>.
/// </summary>
public static class Sounds
{
    /// <summary>Loudest sample of every clip.</summary>
    public const float PEAK = 0.8f;

    /// <summary>Number of crash and hit variants in <see cref="Hits"/>.</summary>
    public const int HIT_VARIANTS = 3;

    private const float FADE_IN = 0.002f;
    private const float FADE_OUT = 0.012f;

    private static readonly Lazy<AudioClip> SirenClip = new(MakeSiren);
    private static readonly Lazy<AudioClip> HornClip = new(MakeHorn);
    private static readonly Lazy<AudioClip> EngineClip = new(MakeEngine);
    private static readonly Lazy<AudioClip> SquealClip = new(MakeSqueal);
    private static readonly Lazy<AudioClip> WindClip = new(MakeWind);
    private static readonly Lazy<AudioClip> ScrapeClip = new(MakeScrape);
    private static readonly Lazy<AudioClip[]> HitClips = new(() => [MakeThump(), MakeCrunch(), MakeCrash()]);
    private static readonly Lazy<AudioClip> PickupClip = new(MakePickup);
    private static readonly Lazy<AudioClip> ClickClip = new(MakeClick);
    private static readonly Lazy<AudioClip> RewardClip = new(MakeReward);
    private static readonly Lazy<AudioClip> CountdownClip = new(() => MakeBeep("Countdown", 880f, 0.16f));
    private static readonly Lazy<AudioClip> CountdownGoClip = new(() => MakeBeep("Countdown Go", 1760f, 0.45f));

    /// <summary>Police wail: two horn tones rising and falling together, three seconds a cycle; loops.</summary>
    public static AudioClip Siren => SirenClip.Value;

    /// <summary>A two-note car horn; loops while held.</summary>
    public static AudioClip Horn => HornClip.Value;

    /// <summary>A low engine rumble at idle; loops, and the game raises its pitch with engine speed.</summary>
    public static AudioClip Engine => EngineClip.Value;

    /// <summary>Tyres sliding on asphalt; loops.</summary>
    public static AudioClip TyreSqueal => SquealClip.Value;

    /// <summary>Air rushing past the car at speed, with slow gusts; loops.</summary>
    public static AudioClip Wind => WindClip.Value;

    /// <summary>Metal grinding along metal or stone: a car scraping a wall or another car; loops.</summary>
    public static AudioClip Scrape => ScrapeClip.Value;

    /// <summary>Impacts from light to heavy: a thump, a metal crunch, a crash with breaking glass.</summary>
    public static IReadOnlyList<AudioClip> Hits => HitClips.Value;

    /// <summary>A bright two-note chime for picking things up.</summary>
    public static AudioClip Pickup => PickupClip.Value;

    /// <summary>A short tick for buttons.</summary>
    public static AudioClip Click => ClickClip.Value;

    /// <summary>A cash register "ka-ching" followed by a rising jingle, for rewards.</summary>
    public static AudioClip Reward => RewardClip.Value;

    /// <summary>One beep of the start countdown.</summary>
    public static AudioClip Countdown => CountdownClip.Value;

    /// <summary>The last, higher and longer beep of the countdown.</summary>
    public static AudioClip CountdownGo => CountdownGoClip.Value;

    /// <summary>The clips meant to loop.</summary>
    public static IReadOnlyList<AudioClip> Loops => [Siren, Horn, Engine, TyreSqueal, Wind, Scrape];

    /// <summary>The clips played once.</summary>
    public static IReadOnlyList<AudioClip> OneShots => [.. Hits, Pickup, Click, Reward, Countdown, CountdownGo];

    /// <summary>A one-shot hit; <paramref name="variant"/> wraps round the available variants.</summary>
    public static AudioClip Hit(int variant) => Hits[((variant % HIT_VARIANTS) + HIT_VARIANTS) % HIT_VARIANTS];

    private static AudioClip Loop(string name, float[] samples)
    {
        var x = Synth.StartQuiet(samples);
        Synth.Normalize(x, PEAK);
        return new AudioClip(name, x);
    }

    private static AudioClip OneShot(string name, float[] samples)
    {
        Synth.Normalize(samples, PEAK);
        Synth.Fade(samples, FADE_IN, FADE_OUT);
        return new AudioClip(name, samples);
    }

    private static AudioClip MakeSiren()
    {
        // Two horns sweep together a minor third apart (6:5), the upper one quieter.
        const float CYCLE = 3f, LOW = 650f, HIGH = 1500f, RISE = 0.42f, DRIVE = 1.15f, SECOND_VOICE = 0.35f;
        const int RATIO_TOP = 6, RATIO_BOTTOM = 5;
        float[] harmonics = [1f, 0.32f, 0.18f, 0.09f, 0.05f];
        var x = Synth.Buffer(CYCLE);
        var freq = new float[x.Length];
        double cycles = 0;
        for (int n = 0; n < x.Length; n++)
        {
            // Quick climb that slows near the top, then a long fall: the classic wail.
            float u = n / (float)x.Length;
            float shape = u < RISE ? MathF.Sin(MathF.PI * 0.5f * u / RISE) : MathF.Cos(MathF.PI * 0.5f * (u - RISE) / (1f - RISE));
            freq[n] = LOW + (HIGH - LOW) * shape;
            cycles += freq[n] / Synth.RATE;
        }
        // Whole cycles per loop for both voices keep the seam invisible: a multiple of the ratio's denominator.
        double fit = Math.Round(cycles / RATIO_BOTTOM) * RATIO_BOTTOM / cycles, phase = 0;
        for (int n = 0; n < x.Length; n++)
        {
            float f = (float)(freq[n] * fit), upper = f * RATIO_TOP / RATIO_BOTTOM;
            float p = (float)phase, v = 0f;
            for (int k = 0; k < harmonics.Length; k++)
            {
                v += harmonics[k] * Synth.BandGain(f * (k + 1)) * MathF.Sin(p * (k + 1));
                v += SECOND_VOICE * harmonics[k] * Synth.BandGain(upper * (k + 1)) * MathF.Sin(p * (k + 1) * RATIO_TOP / RATIO_BOTTOM);
            }
            x[n] = Synth.Drive(v, DRIVE);
            phase += Math.Tau * f / Synth.RATE;
            // Both voices come round together every RATIO_BOTTOM cycles of the lower one.
            if (phase > Math.Tau * RATIO_BOTTOM)
                phase -= Math.Tau * RATIO_BOTTOM;
        }
        return Loop("Siren", x);
    }

    private static AudioClip MakeHorn()
    {
        // Two notes a major third apart, each a whole number of cycles per second.
        const float LENGTH = 1f, LOW = 420f, HIGH = 525f, DRIVE = 1.3f;
        const int PARTIALS = 14;
        var x = Synth.Buffer(LENGTH);
        for (int n = 0; n < x.Length; n++)
        {
            float t = Synth.Time(n), v = 0f;
            for (int k = 1; k <= PARTIALS; k++)
            {
                float brass = 1f / MathF.Pow(k, 1.1f);
                v += brass * Synth.BandGain(LOW * k) * MathF.Sin(MathF.Tau * LOW * k * t);
                v += brass * 0.85f * Synth.BandGain(HIGH * k) * MathF.Sin(MathF.Tau * HIGH * k * t);
            }
            x[n] = Synth.Drive(v * 0.5f, DRIVE);
        }
        return Loop("Horn", x);
    }

    private static AudioClip MakeEngine()
    {
        // Firing at 40 Hz with a half-order beat (uneven cylinders) and a formant around 180 Hz.
        const float LENGTH = 2f, FIRING = 40f, FORMANT = 180f, FORMANT_WIDTH = 140f;
        const int PARTIALS = 36;
        var x = Synth.Buffer(LENGTH);
        var noise = new Synth.Noise(7);
        var phases = new float[PARTIALS + 1];
        for (int k = 1; k <= PARTIALS; k++)
            phases[k] = noise.Next() * 0.6f;
        var rough = Synth.LoopNoise(x.Length, 60f, 700f, 500, 11);
        Synth.Normalize(rough, 1f);
        for (int n = 0; n < x.Length; n++)
        {
            float t = Synth.Time(n), v = 0f;
            for (int k = 1; k <= PARTIALS; k++)
            {
                float hz = FIRING * k;
                float d = (hz - FORMANT) / FORMANT_WIDTH;
                float gain = (0.35f / MathF.Sqrt(k) + MathF.Exp(-d * d)) * Synth.BandGain(hz);
                v += gain * MathF.Cos(MathF.Tau * hz * t + phases[k]);
            }
            float sub = 0.7f * MathF.Sin(MathF.Tau * FIRING * 0.5f * t);
            float beat = 0.8f + 0.2f * MathF.Sin(MathF.Tau * FIRING * 0.5f * t);
            x[n] = Synth.Drive((v * beat + sub) * 0.35f + rough[n] * 0.25f * beat, 1.3f);
        }
        return Loop("Engine", x);
    }

    private static AudioClip MakeSqueal()
    {
        // A wavering rubber tone over hiss; vibrato and flutter complete whole cycles per loop.
        const float LENGTH = 1.5f, TONE = 1150f, VIBRATO = 16f / 3f, DEPTH = 60f, SECOND = 1736f, FLUTTER = 4f;
        var x = Synth.Buffer(LENGTH);
        var hiss = Synth.LoopNoise(x.Length, 1500f, 4200f, 700, 23);
        Synth.Normalize(hiss, 1f);
        for (int n = 0; n < x.Length; n++)
        {
            float t = Synth.Time(n);
            // Phase of TONE + DEPTH * sin(2 pi VIBRATO t), integrated.
            float phase = MathF.Tau * TONE * t - DEPTH / VIBRATO * (MathF.Cos(MathF.Tau * VIBRATO * t) - 1f);
            float tone = MathF.Sin(phase) + 0.35f * MathF.Sin(2f * phase) + 0.18f * MathF.Sin(3f * phase);
            float second = 0.3f * MathF.Sin(MathF.Tau * SECOND * t);
            float flutter = 0.65f + 0.35f * MathF.Sin(MathF.Tau * FLUTTER * t);
            x[n] = Synth.Drive((tone + second) * flutter * 0.5f + hiss[n] * 0.35f, 1.4f);
        }
        return Loop("Tyre Squeal", x);
    }

    private static AudioClip MakeWind()
    {
        // A low roar and a thinner whistle of air, each swelling in slow gusts that complete whole cycles per loop.
        const float LENGTH = 3f, GUST = 1f / 3f, GUST_DEPTH = 0.3f, WHISTLE_GUST = 2f / 3f;
        var x = Synth.Buffer(LENGTH);
        var roar = Synth.LoopNoise(x.Length, 60f, 700f, 600, 41);
        var whistle = Synth.LoopNoise(x.Length, 1200f, 3200f, 300, 43);
        Synth.Normalize(roar, 1f);
        Synth.Normalize(whistle, 1f);
        for (int n = 0; n < x.Length; n++)
        {
            float t = Synth.Time(n);
            float gust = 1f - GUST_DEPTH * (0.5f + 0.5f * MathF.Sin(MathF.Tau * GUST * t));
            float whistleGust = 0.5f + 0.5f * MathF.Sin(MathF.Tau * WHISTLE_GUST * t + 1.1f);
            x[n] = roar[n] * gust + 0.22f * whistle[n] * whistleGust;
        }
        return Loop("Wind", x);
    }

    private static AudioClip MakeScrape()
    {
        // A hiss of grinding over a low rumble of panels, chattering as the surfaces catch and let go, with two
        // ringing tones of the bodywork; every rate makes whole cycles in the loop, so it repeats without a seam.
        const float LENGTH = 1f, CHATTER = 23f, CATCH = 7f, RING = 2350f, RING_HIGH = 3720f, WOBBLE = 3f;
        var x = Synth.Buffer(LENGTH);
        var grind = Synth.LoopNoise(x.Length, 1800f, 6500f, 500, 71);
        var rumble = Synth.LoopNoise(x.Length, 80f, 420f, 200, 73);
        Synth.Normalize(grind, 1f);
        Synth.Normalize(rumble, 1f);
        for (int n = 0; n < x.Length; n++)
        {
            float t = Synth.Time(n);
            float chatter = 0.6f + 0.25f * MathF.Sin(MathF.Tau * CHATTER * t) + 0.15f * MathF.Sin(MathF.Tau * CATCH * t + 0.7f);
            float wobble = 1f + 0.004f * MathF.Sin(MathF.Tau * WOBBLE * t);
            float ring = 0.22f * MathF.Sin(MathF.Tau * RING * t * wobble) + 0.12f * MathF.Sin(MathF.Tau * RING_HIGH * t);
            x[n] = Synth.Drive((grind[n] * 0.7f + ring) * chatter + rumble[n] * 0.45f, 1.6f);
        }
        return Loop("Scrape", x);
    }

    /// <summary>A falling low sine: the body of every impact.</summary>
    private static void AddThud(float[] x, float fromHz, float toHz, float decay, float gain)
    {
        double phase = 0;
        for (int n = 0; n < x.Length; n++)
        {
            float t = Synth.Time(n);
            float f = toHz + (fromHz - toHz) * MathF.Exp(-t / (decay * 0.6f));
            phase += Math.Tau * f / Synth.RATE;
            x[n] += gain * MathF.Exp(-t / decay) * (float)Math.Sin(phase);
        }
    }

    private static void AddNoiseBurst(float[] x, float cutoffHz, float decay, float gain, uint seed, float highPassHz = 0f)
    {
        var noise = Synth.WhiteNoise(x.Length, seed);
        Synth.LowPass(noise, cutoffHz);
        if (highPassHz > 0f)
            Synth.HighPass(noise, highPassHz);
        Synth.Normalize(noise, 1f);
        for (int n = 0; n < x.Length; n++)
            x[n] += gain * MathF.Exp(-Synth.Time(n) / decay) * noise[n];
    }

    private static void AddPartials(float[] x, float start, float[] hz, float[] gains, float decay)
    {
        int from = (int)(start * Synth.RATE);
        for (int n = from; n < x.Length; n++)
        {
            float t = Synth.Time(n - from), env = MathF.Exp(-t / decay) * MathF.Min(1f, t / 0.002f), v = 0f;
            for (int k = 0; k < hz.Length; k++)
                v += gains[k] * Synth.BandGain(hz[k]) * MathF.Sin(MathF.Tau * hz[k] * t) * MathF.Exp(-t * k * 2f);
            x[n] += env * v;
        }
    }

    private static AudioClip MakeThump()
    {
        var x = Synth.Buffer(0.4f);
        AddThud(x, 150f, 55f, 0.08f, 1f);
        AddNoiseBurst(x, 900f, 0.03f, 0.6f, 31);
        return OneShot("Hit Thump", x);
    }

    private static AudioClip MakeCrunch()
    {
        var x = Synth.Buffer(0.9f);
        AddThud(x, 120f, 40f, 0.15f, 1f);
        AddNoiseBurst(x, 1600f, 0.12f, 0.8f, 37);
        AddPartials(x, 0.005f, [317f, 519f, 833f, 1127f, 1490f], [0.5f, 0.4f, 0.35f, 0.25f, 0.2f], 0.22f);
        return OneShot("Hit Crunch", x);
    }

    private static AudioClip MakeCrash()
    {
        var x = Synth.Buffer(1.3f);
        AddThud(x, 110f, 35f, 0.2f, 1f);
        AddNoiseBurst(x, 2400f, 0.18f, 0.9f, 41);
        AddPartials(x, 0.01f, [283f, 461f, 745f, 1012f], [0.45f, 0.35f, 0.3f, 0.2f], 0.3f);
        // Glass: short high pings scattered after the impact.
        var noise = new Synth.Noise(43);
        const int SHARDS = 18;
        for (int i = 0; i < SHARDS; i++)
        {
            float at = 0.04f + (noise.Next() * 0.5f + 0.5f) * 0.55f;
            float hz = 3000f + (noise.Next() * 0.5f + 0.5f) * 3500f;
            float gain = 0.12f + (noise.Next() * 0.5f + 0.5f) * 0.18f;
            AddPartials(x, at, [hz, hz * 1.47f], [gain, gain * 0.5f], 0.035f);
        }
        return OneShot("Hit Crash", x);
    }

    private static AudioClip MakePickup()
    {
        const float E6 = 1318.5f, B6 = 1975.5f, GAP = 0.08f, RING = 0.22f;
        var x = Synth.Buffer(0.65f);
        AddPartials(x, 0f, [E6, E6 * 2f, E6 * 3f], [1f, 0.3f, 0.12f], RING);
        AddPartials(x, GAP, [B6, B6 * 2f, B6 * 3f], [1f, 0.3f, 0.1f], RING * 1.4f);
        return OneShot("Pickup", x);
    }

    private static AudioClip MakeClick()
    {
        var x = Synth.Buffer(0.05f);
        AddPartials(x, 0f, [1800f, 3100f], [1f, 0.4f], 0.006f);
        AddNoiseBurst(x, 6000f, 0.003f, 0.5f, 53, highPassHz: 2000f);
        return OneShot("Click", x);
    }

    private static AudioClip MakeReward()
    {
        var x = Synth.Buffer(1.35f);
        // The drawer's rattle: three quick clicks.
        for (int i = 0; i < 3; i++)
        {
            var burst = Synth.Buffer(0.02f);
            AddNoiseBurst(burst, 6000f, 0.006f, 0.5f, (uint)(61 + i), highPassHz: 1800f);
            int at = (int)((0.035f * i) * Synth.RATE);
            for (int n = 0; n < burst.Length && at + n < x.Length; n++)
                x[at + n] += burst[n];
        }
        // The bell: inharmonic partials of a small struck bell.
        const float BELL = 2093f;
        AddPartials(x, 0.11f, [BELL, BELL * 2f, BELL * 2.76f, BELL * 3.01f, BELL * 4.07f], [1f, 0.5f, 0.45f, 0.25f, 0.2f], 0.35f);
        AddPartials(x, 0.17f, [BELL * 1.5f, BELL * 3f, BELL * 4.14f], [0.6f, 0.3f, 0.2f], 0.3f);
        // A rising jingle: C6, E6, G6, C7.
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (int i = 0; i < notes.Length; i++)
            AddPartials(x, 0.42f + 0.085f * i, [notes[i], notes[i] * 2f, notes[i] * 3f], [0.55f, 0.2f, 0.08f], i == notes.Length - 1 ? 0.3f : 0.12f);
        return OneShot("Reward", x);
    }

    private static AudioClip MakeBeep(string name, float hz, float seconds)
    {
        const float ATTACK = 0.005f, RELEASE = 0.03f;
        var x = Synth.Buffer(seconds);
        for (int n = 0; n < x.Length; n++)
        {
            float t = Synth.Time(n), v = 0f;
            // Odd partials: a soft square wave.
            for (int k = 1; k <= 9; k += 2)
                v += Synth.BandGain(hz * k) * MathF.Sin(MathF.Tau * hz * k * t) / k;
            float env = MathF.Min(1f, t / ATTACK) * MathF.Min(1f, (seconds - t) / RELEASE);
            x[n] = v * MathF.Max(0f, env);
        }
        return OneShot(name, x);
    }
}
