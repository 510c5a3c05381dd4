using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.People;

public sealed class WalkPhaseTests
{
    [Theory]
    // Group 0, over the east-west road: its traffic has green, then amber, then red from 15 s.
    [InlineData(0.0, 0, true, 0.0)]
    [InlineData(14.0, 0, true, 0.0)]
    [InlineData(15.5, 0, true, 0.0)]
    [InlineData(16.0, 0, true, 17.0)]
    [InlineData(32.0, 0, true, 1.0)]
    [InlineData(33.0, 0, true, 0.0)]
    // Over the north-south road at the same moment: its traffic is half a cycle on.
    [InlineData(0.0, 0, false, 16.5)]
    [InlineData(16.0, 0, false, 0.5)]
    [InlineData(20.0, 0, false, 0.0)]
    // The other group runs half a cycle later.
    [InlineData(16.0, 1, true, 0.5)]
    [InlineData(0.0, 1, true, 16.5)]
    public void The_walk_phase_opens_a_moment_into_the_roads_red_and_counts_down_to_its_green(double time, int group, bool roadEastWest, double expected)
    {
        Assert.Equal(expected, TrafficSignals.WalkSecondsLeft(time, group, roadEastWest), 6);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(1, false)]
    public void While_people_may_step_off_the_road_has_red_until_they_are_over(int group, bool roadEastWest)
    {
        double longest = 0;
        for (double t = 0; t < TrafficSignals.CYCLE_SECONDS * 2; t += 0.05)
        {
            double left = TrafficSignals.WalkSecondsLeft(t, group, roadEastWest);
            longest = Math.Max(longest, left);
            if (left <= 0)
                continue;
            Assert.Equal(SignalState.Red, TrafficSignals.StateAt(t - TrafficSignals.WALK_DELAY + 1e-3, group, roadEastWest));
            Assert.Equal(SignalState.Red, TrafficSignals.StateAt(t + left - 1e-3, group, roadEastWest));
            Assert.NotEqual(SignalState.Red, TrafficSignals.StateAt(t + left + 1e-3, group, roadEastWest));
        }
        // Long enough for a slow walker over a four-lane road.
        Assert.True(longest > 14.0, $"the walk phase lasts only {longest:0.0} s");
    }
}
