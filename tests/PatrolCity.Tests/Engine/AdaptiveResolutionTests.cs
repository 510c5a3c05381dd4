/*
 * Feeds made-up frame times to AdaptiveResolution and checks when its render scale falls, recovers
 * or stays put. No host or clock is involved: each Observe call stands for one frame, so the tests
 * are exact and quick. Frame times are multiples of the budget and run lengths come from the
 * class's own constants, so retuning those mostly leaves the tests valid.
 */
using PatrolCity.Engine.Rendering;
using Xunit;

namespace PatrolCity.Tests.Engine;

public sealed class AdaptiveResolutionTests
{
    private const float BUDGET = 1f / 60f;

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
        // Quick frames at full scale must not push it above 1.
        Assert.Equal(1f, Run(a, BUDGET * 0.9f, 100));
        Assert.Equal(1f - AdaptiveResolution.STEP, Run(a, BUDGET * 1.3f, AdaptiveResolution.SLOW_FRAMES), 3);
        // Twenty times the frames needed for one step, far more than it takes to get from 1 to the
        // floor of 0.7.
        Assert.Equal(0.7f, Run(a, BUDGET * 1.3f, AdaptiveResolution.SLOW_FRAMES * 20), 3);
    }

    [Fact]
    public void A_long_run_of_quick_frames_climbs_back_and_a_climb_that_fails_waits_longer_next_time()
    {
        var a = new AdaptiveResolution(0.6f);
        // Two steps down, leaving room above the floor and below 1 for a climb and a fall.
        Run(a, BUDGET * 1.5f, AdaptiveResolution.SLOW_FRAMES * 2);
        float low = a.Scale;
        Run(a, BUDGET * 0.8f, AdaptiveResolution.QUICK_RUN);
        Assert.Equal(low + AdaptiveResolution.STEP, a.Scale, 3);

        // The climb did not hold: the next one waits twice as long.
        Run(a, BUDGET * 1.5f, AdaptiveResolution.SLOW_FRAMES);
        Assert.Equal(low, a.Scale, 3);
        // After the failed climb one quick run is no longer enough; only the second, below,
        // completes the doubled wait.
        Run(a, BUDGET * 0.8f, AdaptiveResolution.QUICK_RUN);
        Assert.Equal(low, a.Scale, 3);
        Run(a, BUDGET * 0.8f, AdaptiveResolution.QUICK_RUN);
        Assert.Equal(low + AdaptiveResolution.STEP, a.Scale, 3);
    }

    [Fact]
    public void Every_other_frame_over_budget_lowers_the_scale_but_a_rare_slow_frame_does_not()
    {
        var a = new AdaptiveResolution(0.6f);
        for (int i = 0; i < AdaptiveResolution.SLOW_FRAMES; i++)
        {
            a.Observe(BUDGET * 1.3f, BUDGET);
            a.Observe(BUDGET * 0.9f, BUDGET);
        }
        Assert.Equal(1f - AdaptiveResolution.STEP, a.Scale, 3);

        var b = new AdaptiveResolution(0.6f);
        // Spaces the slow frames so that about one fewer than SLOW_FRAMES falls within each
        // SLOW_WINDOW, just under what lowers the scale.
        for (int i = 0; i < AdaptiveResolution.SLOW_WINDOW * 10; i++)
            b.Observe(i % (AdaptiveResolution.SLOW_WINDOW / (AdaptiveResolution.SLOW_FRAMES - 1)) == 0 ? BUDGET * 1.3f : BUDGET * 0.9f, BUDGET);
        Assert.Equal(1f, b.Scale);
    }

    [Fact]
    public void Hitches_far_over_budget_and_the_frame_limiters_jitter_change_nothing()
    {
        var a = new AdaptiveResolution(0.6f);
        // A hitch is too long to say anything about rendering load, and 1 percent over budget is
        // within tolerance, so neither run counts as slow.
        Run(a, BUDGET * (AdaptiveResolution.HITCH_BUDGETS + 1f), 100);
        Run(a, BUDGET * 1.01f, 100);
        Assert.Equal(1f, a.Scale);
    }
}
