using PatrolCity.Engine.Audio;

namespace PatrolCity.Content;

/// <summary>The traffic's own sounds, synthesised in code: a short double honk and the crackle of a burning car.</summary>
public static class TrafficSounds
{
    private static readonly Lazy<AudioClip> HonkClip = new(MakeHonk);
    private static readonly Lazy<AudioClip> FireClip = new(MakeFire);

    /// <summary>Two short blasts of a civilian car's horn, played once.</summary>
    public static AudioClip Honk => HonkClip.Value;

    /// <summary>A roaring, crackling fire; loops.</summary>
    public static AudioClip Fire => FireClip.Value;

    private static AudioClip MakeHonk()
    {
        // A small car's horn: two notes a minor third apart, two blasts with a short gap.
        const float LOW = 370f, HIGH = 440f, DRIVE = 1.6f;
        const int PARTIALS = 12;
        (float Start, float End)[] blasts = [(0f, 0.16f), (0.24f, 0.55f)];
        var x = Synth.Buffer(0.6f);
        for (int n = 0; n < x.Length; n++)
        {
            float t = Synth.Time(n);
            float envelope = 0f;
            foreach (var (start, end) in blasts)
            {
                if (t < start || t > end)
                    continue;
                envelope = MathF.Min(1f, MathF.Min((t - start) / 0.008f, (end - t) / 0.02f));
            }
            if (envelope <= 0f)
                continue;
            float v = 0f;
            for (int k = 1; k <= PARTIALS; k++)
            {
                float reed = 1f / MathF.Pow(k, 1.2f);
                v += reed * Synth.BandGain(LOW * k) * MathF.Sin(MathF.Tau * LOW * k * t);
                v += reed * 0.8f * Synth.BandGain(HIGH * k) * MathF.Sin(MathF.Tau * HIGH * k * t);
            }
            x[n] = Synth.Drive(v * 0.5f, DRIVE) * envelope;
        }
        Synth.Normalize(x, Sounds.PEAK);
        return new AudioClip("Honk", x);
    }

    private static AudioClip MakeFire()
    {
        // A low roar of filtered noise with sparse sharp crackles; the same at both ends, so it loops.
        var x = Synth.LoopNoise(Synth.RATE * 2, 40f, 900f, 400, 23);
        var noise = new Synth.Noise(29);
        int length = x.Length;
        for (int c = 0; c < 60; c++)
        {
            int at = (int)((noise.Next() * 0.5f + 0.5f) * 0.5f * length + length * 0.25f);
            float gain = 0.9f + noise.Next() * 0.3f;
            for (int n = 0; n < 220 && at + n < length; n++)
                x[at + n] += gain * MathF.Exp(-n / 40f) * noise.Next();
        }
        Synth.Normalize(x, Sounds.PEAK * 0.8f);
        return new AudioClip("Fire", x);
    }
}
