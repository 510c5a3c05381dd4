/*
 * Checks the clips in Sounds by measuring their samples, without playing them. The MemberData
 * theories take clip names from Sounds itself, and Clip turns a name back into its clip, so names
 * must be unique. LargestStep and CrossingRate give simple measures of roughness and pitch for the
 * seam, siren, engine and tyre tests.
 */
using PatrolCity.Content;
using PatrolCity.Engine.Audio;
using Xunit;

namespace PatrolCity.Tests.Content;

public sealed class SoundTests
{
    public static TheoryData<string> LoopNames => new(Sounds.Loops.Select(c => c.Name));

    public static TheoryData<string> OneShotNames => new(Sounds.OneShots.Select(c => c.Name));

    public static TheoryData<string> AllNames => new(Sounds.Loops.Concat(Sounds.OneShots).Select(c => c.Name));

    private static AudioClip Clip(string name) => Sounds.Loops.Concat(Sounds.OneShots).Single(c => c.Name == name);

    private static float LargestStep(float[] x)
    {
        float largest = 0f;
        for (int i = 1; i < x.Length; i++)
            largest = MathF.Max(largest, MathF.Abs(x[i] - x[i - 1]));
        return largest;
    }

    /// <summary>Upward zero crossings per second over a window: a rough pitch.</summary>
    private static float CrossingRate(float[] x, int from, int count)
    {
        int crossings = 0;
        // Starting at from + 1 keeps x[i - 1] inside the window, so a crossing between two
        // neighbouring windows counts for neither.
        for (int i = from + 1; i < from + count; i++)
        {
            if (x[i - 1] < 0f && x[i] >= 0f)
                crossings++;
        }
        // Scales the count to one second: at 22050 samples per second, 100 crossings in 11025
        // samples give 200 Hz.
        return crossings * AudioClip.DEFAULT_SAMPLE_RATE / (float)count;
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_mono_22050_hz_peaks_at_the_level_and_never_clips(string name)
    {
        var clip = Clip(name);

        Assert.Equal(AudioClip.DEFAULT_SAMPLE_RATE, clip.SampleRate);
        Assert.All(clip.Samples, v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(Sounds.PEAK, clip.Samples.Max(MathF.Abs), 2);
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void A_loop_starts_and_ends_near_zero_and_its_seam_is_no_rougher_than_the_sound(string name)
    {
        var x = Clip(name).Samples;
        const float NEAR_ZERO = 0.1f;

        Assert.InRange(x[0], -NEAR_ZERO, NEAR_ZERO);
        Assert.InRange(x[^1], -NEAR_ZERO, NEAR_ZERO);
        // A loop plays its first sample right after its last, so that jump is held to the largest
        // step already heard within the clip.
        Assert.True(MathF.Abs(x[0] - x[^1]) <= LargestStep(x), "wrapping round jumps further than any step inside the clip");
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void A_one_shot_fades_in_and_out(string name)
    {
        var x = Clip(name).Samples;

        Assert.Equal(0f, x[0], 3);
        Assert.Equal(0f, x[^1], 3);
    }

    /// <summary>
    /// These rows are written by hand, so a newly added clip is not covered until it gets one, and
    /// a renamed clip makes the lookup in Clip throw.
    /// </summary>
    [Theory]
    [InlineData("Siren", 2f, 4f)]
    [InlineData("Horn", 0.3f, 2f)]
    [InlineData("Engine", 0.5f, 3f)]
    [InlineData("Tyre Squeal", 0.5f, 3f)]
    [InlineData("Scrape", 0.5f, 2f)]
    [InlineData("Hit Thump", 0.1f, 1f)]
    [InlineData("Hit Crunch", 0.3f, 1.5f)]
    [InlineData("Hit Crash", 0.5f, 2f)]
    [InlineData("Pickup", 0.2f, 1f)]
    [InlineData("Click", 0.01f, 0.15f)]
    [InlineData("Reward", 0.5f, 2f)]
    [InlineData("Countdown", 0.08f, 0.5f)]
    [InlineData("Countdown Go", 0.2f, 1f)]
    public void Clip_lengths_suit_their_use(string name, float shortest, float longest) =>
        Assert.InRange(Clip(name).Length, shortest, longest);

    [Fact]
    public void The_siren_wails_up_and_down_in_pitch()
    {
        var x = Sounds.Siren.Samples;
        const int WINDOWS = 12;
        // Integer division drops up to 11 samples at the end, which keeps the last window inside
        // the array.
        int size = x.Length / WINDOWS;
        var rates = Enumerable.Range(0, WINDOWS).Select(w => CrossingRate(x, w * size, size)).ToArray();

        Assert.True(rates.Max() > rates.Min() * 1.6f, $"pitch only moves between {rates.Min()} and {rates.Max()} Hz");
    }

    [Fact]
    public void The_engine_rumbles_low_and_the_tyres_squeal_high()
    {
        float engine = CrossingRate(Sounds.Engine.Samples, 0, Sounds.Engine.Samples.Length);
        float squeal = CrossingRate(Sounds.TyreSqueal.Samples, 0, Sounds.TyreSqueal.Samples.Length);

        Assert.True(engine < 500f, $"engine at {engine} Hz");
        Assert.True(squeal > 1000f, $"squeal at {squeal} Hz");
    }

    /// <summary>
    /// The -1 row matters because the % operator in C# keeps the sign: -1 % 3 is -1, not the index
    /// 2 expected here.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(-1, 2)]
    public void Hit_variants_wrap_round(int variant, int expected) =>
        Assert.Same(Sounds.Hits[expected], Sounds.Hit(variant));

    [Fact]
    public void Hit_variants_are_distinct_clips()
    {
        Assert.Equal(Sounds.HIT_VARIANTS, Sounds.Hits.Select(h => h.Name).Distinct().Count());
    }
}
