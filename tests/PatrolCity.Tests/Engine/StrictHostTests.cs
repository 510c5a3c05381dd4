/*
 * Checks how HeadlessHost treats errors written to its log. By default a logged error raises
 * HostErrorException, from a later frame or from Dispose, unless the test has announced it with
 * ExpectError; warnings pass. With strict off, errors are logged and frames go on. Faulty throws
 * from a chosen callback, and its exceptions reach the host through the log.
 */
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using Xunit;

namespace PatrolCity.Tests.Engine;

/// <summary>A test host that a swallowed error cannot get past.</summary>
public sealed class StrictHostTests
{
    public enum Fault
    {
        Start,
        Update,
        FixedUpdate,
        LateUpdate,
        Routine,
    }

    private sealed class Faulty : Component
    {
        /// <summary>
        /// Set right after AddComponent, which is early enough because Start runs only with the
        /// next frame.
        /// </summary>
        public Fault Where;

        protected override void Start()
        {
            if (Where == Fault.Start)
                throw new InvalidOperationException("start");
            if (Where == Fault.Routine)
                StartRoutine(Throwing());
        }

        protected override void Update() => ThrowIf(Fault.Update);
        protected override void FixedUpdate() => ThrowIf(Fault.FixedUpdate);
        protected override void LateUpdate() => ThrowIf(Fault.LateUpdate);

        private void ThrowIf(Fault step)
        {
            if (Where == step)
                throw new InvalidOperationException(step.ToString());
        }

        private static IEnumerator<object?> Throwing()
        {
            // Puts the exception off to a later resumption, so it arises in the routine and not
            // inside Start.
            yield return null;
            throw new InvalidOperationException("routine");
        }
    }

    [Theory]
    [InlineData(Fault.Start)]
    [InlineData(Fault.Update)]
    [InlineData(Fault.FixedUpdate)]
    [InlineData(Fault.LateUpdate)]
    [InlineData(Fault.Routine)]
    public void A_component_that_throws_fails_the_frames_that_follow(Fault where)
    {
        var host = new HeadlessHost();
        new SceneObject("Faulty").AddComponent<Faulty>().Where = where;

        // Three frames are needed because some faults come late: the first physics step falls in
        // the second frame, and the routine throws only after its first yield.
        var failure = Assert.Throws<HostErrorException>(() => host.RunFrames(3));

        Assert.Contains("Faulty", failure.Message);
        // Outside any assertion, so this also shows that an error already reported is not thrown a
        // second time on disposal.
        host.Dispose();
    }

    [Fact]
    public void An_error_line_between_frames_fails_when_the_host_ends()
    {
        // Held without using, because Dispose is itself the call expected to throw.
        var host = new HeadlessHost();
        host.RunFrame();
        host.Runtime.Log.Error("Something went wrong outside a frame.");

        var failure = Assert.Throws<HostErrorException>(host.Dispose);
        Assert.Contains("Something went wrong outside a frame.", failure.Message);
    }

    [Fact]
    public void An_error_the_test_expects_and_warnings_pass()
    {
        using var host = new HeadlessHost();
        // A fragment of the message is enough to match the error logged below.
        host.ExpectError("damaged file");

        host.Runtime.Log.Error("A damaged file was kept aside.");
        host.Runtime.Log.Warning("Anything at warning level.");
        host.RunFrame();
    }

    [Fact]
    public void The_games_own_headless_run_logs_and_carries_on()
    {
        using var host = new HeadlessHost(strict: false);
        new SceneObject("Faulty").AddComponent<Faulty>().Where = Fault.Update;

        host.RunFrames(3);

        // Strictness changes only the failing; the error must still be in the log under the
        // component's name.
        Assert.True(host.Runtime.Log.Contains(PatrolCity.Engine.Diagnostics.LogLevel.Error, "Faulty"));
    }
}
