/*
 * Tests the timed routines of GameUtils, SmoothChange and WaitFor, frame by frame. Start builds a
 * host and a Holder component; each test starts its routines on that holder and checks which
 * callbacks came. The routines follow the game clock, so a time scale of zero holds them, and
 * destroying the holder ends a wait.
 */
using PatrolCity.App;
using PatrolCity.Engine.Core;
using Xunit;

namespace PatrolCity.Tests.App;

public sealed class TimingTests
{
    private sealed class Holder : Component;

    private static (GameHost game, Holder holder) Start()
    {
        var game = new GameHost();
        var holder = new SceneObject("Holder").AddComponent<Holder>();
        // The start-up load goes on in real time; the holder outlives it.
        holder.Owner.DontDestroyOnLoad();
        game.Host.RunFrame();
        return (game, holder);
    }

    [Fact]
    public void Smooth_change_with_no_time_calls_back_twice_with_the_end_value_then_the_handler_at_once()
    {
        var (game, holder) = Start();
        using var _ = game;
        var calls = new List<string>();

        // No frame runs before the check, so all three calls have to happen inside StartRoutine.
        holder.StartRoutine(GameUtils.SmoothChange(10, 20, 0, v => calls.Add($"v{v}"), () => calls.Add("done")));

        Assert.Equal(["v20", "v20", "done"], calls);
    }

    [Fact]
    public void Smooth_change_climbs_every_frame_and_ends_exactly_on_the_target()
    {
        var (game, holder) = Start();
        using var _ = game;
        var values = new List<float>();
        bool done = false;

        holder.StartRoutine(GameUtils.SmoothChange(0, 100, 0.5f, values.Add, () => done = true));
        game.Host.RunUntil("the change ends", () => done, 120);

        Assert.True(values[0] > 0f);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(100f, values[^1]);
        // Half a second at about 60 frames a second is 30 steps; the rest of the range is leeway.
        Assert.InRange(values.Count, 30, 34);
    }

    [Fact]
    public void Smooth_change_and_wait_stand_still_while_time_is_stopped()
    {
        var (game, holder) = Start();
        using var _ = game;
        var values = new List<float>();
        bool waited = false;
        holder.StartRoutine(GameUtils.SmoothChange(0, 1, 1f, values.Add, null));
        holder.StartRoutine(GameUtils.WaitFor(0.5f, () => waited = true));
        game.Host.RunFrames(3);
        float reached = values[^1];

        game.Host.Runtime.Clock.TimeScale = 0f;
        game.Host.RunFrames(120);

        Assert.Equal(reached, values[^1]);
        Assert.False(waited);

        game.Host.Runtime.Clock.TimeScale = 1f;
        // Three frames of the half second had passed before the stop, so about 27 are left and 40
        // are enough.
        game.Host.RunFrames(40);
        Assert.True(waited);
    }

    [Fact]
    public void A_wait_ends_with_its_object()
    {
        var (game, holder) = Start();
        using var _ = game;
        bool ran = false;
        holder.StartRoutine(GameUtils.WaitFor(0.2f, () => ran = true));

        holder.Owner.Destroy();
        // 30 frames are about half a second, longer than the 0.2 seconds asked for, so a surviving
        // wait would have run by now.
        game.Host.RunFrames(30);

        Assert.False(ran);
    }
}
