namespace PatrolCity.Content;

/// <summary>
/// Building blocks for the synthesised sounds: buffers, deterministic noise, simple filters, loop
/// noise that repeats seamlessly, and the finishing steps (peak normalising, fades, loop start).
/// </summary>
internal static class Synth
{
    public const int RATE = Engine.Audio.AudioClip.DEFAULT_SAMPLE_RATE;

    /// <summary>Highest partial kept, as a share of the sample rate (a little under half, so nothing folds back).</summary>
    private const float BAND_LIMIT = 0.42f;
    private const float BAND_FADE = 0.06f;

    public static float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * RATE)];

    public static float Time(int n) => n / (float)RATE;

    /// <summary>Gain of a partial at <paramref name="hz"/>: 1 well below the band limit, fading to 0 at it.</summary>
    public static float BandGain(float hz)
    {
        float over = (hz / RATE - (BAND_LIMIT - BAND_FADE)) / BAND_FADE;
        return Math.Clamp(1f - over, 0f, 1f);
    }

    /// <summary>A fixed-seed noise source, so every run makes the same clip (not the game's random source on purpose).</summary>
    public struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        /// <summary>Next value in -1..1.</summary>
        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>
    /// Noise between <paramref name="lowHz"/> and <paramref name="highHz"/> that repeats exactly every
    /// <paramref name="length"/> samples: a sum of partials with whole numbers of cycles per loop.
    /// </summary>
    public static float[] LoopNoise(int length, float lowHz, float highHz, int partials, uint seed)
    {
        var noise = new Noise(seed);
        var result = new float[length];
        float seconds = length / (float)RATE;
        int kLow = Math.Max(1, (int)(lowHz * seconds)), kHigh = Math.Max(kLow + 1, (int)(highHz * seconds));
        for (int p = 0; p < partials; p++)
        {
            int k = kLow + (int)((noise.Next() * 0.5f + 0.5f) * (kHigh - kLow));
            double phase = (noise.Next() + 1.0) * Math.PI;
            double step = 2.0 * Math.PI * k / length;
            // Rotate a phasor instead of calling sin per sample.
            double re = Math.Cos(phase), im = Math.Sin(phase), cs = Math.Cos(step), sn = Math.Sin(step);
            for (int n = 0; n < length; n++)
            {
                result[n] += (float)im;
                double nr = re * cs - im * sn;
                im = re * sn + im * cs;
                re = nr;
            }
        }
        return result;
    }

    /// <summary>Noise for one-shots, fixed seed.</summary>
    public static float[] WhiteNoise(int length, uint seed)
    {
        var noise = new Noise(seed);
        var result = new float[length];
        for (int n = 0; n < length; n++)
            result[n] = noise.Next();
        return result;
    }

    public static void LowPass(float[] x, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * cutoffHz / RATE), y = 0f;
        for (int n = 0; n < x.Length; n++)
        {
            y += a * (x[n] - y);
            x[n] = y;
        }
    }

    public static void HighPass(float[] x, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * cutoffHz / RATE), low = 0f;
        for (int n = 0; n < x.Length; n++)
        {
            low += a * (x[n] - low);
            x[n] -= low;
        }
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] x, float peak)
    {
        float max = 0f;
        foreach (float v in x)
            max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f)
            return;
        float k = peak / max;
        for (int n = 0; n < x.Length; n++)
            x[n] *= k;
    }

    /// <summary>Short linear fades at both ends, so a one-shot neither starts nor stops with a click.</summary>
    public static void Fade(float[] x, float inSeconds, float outSeconds)
    {
        int fadeIn = Math.Min(x.Length, (int)(inSeconds * RATE)), fadeOut = Math.Min(x.Length, (int)(outSeconds * RATE));
        for (int n = 0; n < fadeIn; n++)
            x[n] *= n / (float)fadeIn;
        for (int n = 0; n < fadeOut; n++)
            x[x.Length - 1 - n] *= n / (float)fadeOut;
    }

    /// <summary>
    /// Turns a seamless loop round so that it starts where the wave is quietest across the seam; the
    /// loop stays seamless, and its first and last samples are both near zero.
    /// </summary>
    public static float[] StartQuiet(float[] x)
    {
        int best = 0;
        float bestScore = float.MaxValue;
        for (int n = 0; n < x.Length; n++)
        {
            float score = MathF.Abs(x[n]) + MathF.Abs(x[(n + x.Length - 1) % x.Length]);
            if (score < bestScore)
            {
                bestScore = score;
                best = n;
            }
        }
        var result = new float[x.Length];
        for (int n = 0; n < x.Length; n++)
            result[n] = x[(best + n) % x.Length];
        return result;
    }

    /// <summary>Soft saturation, like a small speaker driven hard.</summary>
    public static float Drive(float v, float amount) => MathF.Tanh(v * amount);
}
