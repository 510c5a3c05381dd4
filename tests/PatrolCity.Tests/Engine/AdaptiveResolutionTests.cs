using PatrolCity.Engine.Rendering;
using Xunit;

namespace PatrolCity.Tests.Engine;

public sealed class AdaptiveResolutionTests
{
    private const float BUDGET = 1f / 60f;
    private const int LOOK = AdaptiveResolution.DECIDE_EVERY;
    private const int CLIMB = AdaptiveResolution.DECIDE_EVERY * AdaptiveResolution.CLIMB_LOOKS;

    private static float Run(AdaptiveResolution a, float frame, int count)
    {
        for (int i = 0; i < count; i++)
            a.Observe(frame, BUDGET);
        return a.Scale;
    }

    [Fact]
    public void Frames_over_budget_lower_the_scale_step_by_step_down_to_its_floor_and_no_further()
    {
        var a = new AdaptiveResolution(0.7f);
        Assert.Equal(1f, Run(a, BUDGET * 0.9f, 100));
        // The window still holds quick frames, yet half a second of slow ones is the steady cost.
        Assert.Equal(1f - AdaptiveResolution.STEP, Run(a, BUDGET * 1.3f, LOOK), 3);
        Assert.Equal(0.7f, Run(a, BUDGET * 1.3f, LOOK * 20), 3);
    }

    [Fact]
    public void A_run_of_quick_frames_climbs_back_and_a_climb_that_fails_waits_longer_next_time()
    {
        var a = new AdaptiveResolution(0.6f);
        Run(a, BUDGET * 1.5f, LOOK * 2);
        float low = a.Scale;
        Assert.True(low < 1f);
        Run(a, BUDGET * 0.8f, CLIMB);
        Assert.Equal(low + AdaptiveResolution.STEP, a.Scale, 3);

        // The climb did not hold: the next one waits twice as long.
        Run(a, BUDGET * 1.5f, LOOK);
        Assert.Equal(low, a.Scale, 3);
        Run(a, BUDGET * 0.8f, CLIMB);
        Assert.Equal(low, a.Scale, 3);
        Run(a, BUDGET * 0.8f, CLIMB);
        Assert.Equal(low + AdaptiveResolution.STEP, a.Scale, 3);
    }

    /// <summary>
    /// Frame sequences with spikes on a model machine: a frame costs a fixed part plus a part that follows the
    /// pixels (the square of the scale), a spike is added on every n-th frame, and a capped frame never ends
    /// before its budget (then the limiter's jitter). In the second half of a minute the scale must sit at the
    /// factor where the steady frames fit for at least four frames in five, and never leave the range up to
    /// the next step that it may try now and then.
    /// </summary>
    [Theory]
    // A quiet machine at half the budget, the wide shadow map's spike every fourth frame: full picture.
    [InlineData(0.2f, 0.3f, 4, 1.2f, false, 1f, 1f)]
    [InlineData(0.2f, 0.3f, 4, 1.2f, true, 1f, 1f)]
    // The same with a rare hitch-sized spike once a second.
    [InlineData(0.2f, 0.3f, 60, 2.5f, false, 1f, 1f)]
    // Too slow at full scale: it comes down to where the steady frame fits (0.76 costs 0.94 budgets, 0.84
    // costs 1.08) and only tries the step above now and then.
    [InlineData(0.3f, 1.1f, 4, 0.8f, false, 0.76f, 0.84f)]
    [InlineData(0.3f, 1.1f, 4, 0.8f, true, 0.76f, 0.84f)]
    // Spikes on every other frame are the steady cost: they count (0.68 has its spiked frames at 1.03).
    [InlineData(0.2f, 0.5f, 2, 0.6f, false, 0.68f, 0.68f)]
    public void The_scale_settles_where_the_steady_frames_fit_whatever_the_spikes(
        float fixedCost, float pixelCost, int spikeEvery, float spike, bool capped, float settles, float highest)
    {
        var a = new AdaptiveResolution(0.6f);
        var jitter = new Random(7);
        const int FRAMES = 60 * 60;
        int atSettled = 0;
        for (int i = 0; i < FRAMES; i++)
        {
            float cost = fixedCost + pixelCost * a.Scale * a.Scale + (i % spikeEvery == 0 ? spike : 0f);
            if (capped)
                cost = MathF.Max(cost, 1f) + (float)(jitter.NextDouble() * 0.02);
            a.Observe(cost * BUDGET, BUDGET);
            if (i >= FRAMES / 2)
            {
                Assert.InRange(a.Scale, settles - 0.001f, highest + 0.001f);
                if (MathF.Abs(a.Scale - settles) < 0.001f)
                    atSettled++;
            }
        }
        Assert.True(atSettled >= FRAMES / 2 * 4 / 5, $"only {atSettled} of {FRAMES / 2} frames at {settles}");
    }

    [Fact]
    public void Hitches_far_over_budget_and_the_frame_limiters_jitter_change_nothing()
    {
        var a = new AdaptiveResolution(0.6f);
        Run(a, BUDGET * (AdaptiveResolution.HITCH_BUDGETS + 1f), 100);
        Run(a, BUDGET * 1.01f, 600);
        Assert.Equal(1f, a.Scale);
    }
}
