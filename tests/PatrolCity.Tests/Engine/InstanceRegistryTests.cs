/*
 * Checks that static Instance properties follow the host in use and that a registry holds at most
 * one live component of a kind. The first test switches between two complete games; the second
 * works on one host's registry with a private marker component.
 */
using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using Xunit;

namespace PatrolCity.Tests.Engine;

/// <summary>The one registry of single instances: one per host, a second of a kind refused, the destroyed never served.</summary>
public sealed class InstanceRegistryTests
{
    private sealed class Marker : Component;

    [Fact]
    public void Two_games_in_one_thread_each_reach_only_their_own_single_instances()
    {
        using var first = new GameHost();
        var firstRoot = Tamsel.Instance;
        var firstAnalytics = GoogleAnalytics.Instance;
        using var second = new GameHost();

        Assert.NotNull(firstRoot);
        Assert.NotSame(firstRoot, Tamsel.Instance);
        Assert.NotSame(firstAnalytics, GoogleAnalytics.Instance);
        // Running a frame makes the first game current again, so the static lookups return to its
        // instances although the second was created later.
        first.Host.RunFrame();
        Assert.Same(firstRoot, Tamsel.Instance);
        Assert.Same(firstAnalytics, GoogleAnalytics.Instance);
    }

    [Fact]
    public void A_second_of_a_kind_is_refused_and_a_destroyed_one_is_never_served()
    {
        using var host = new HeadlessHost();
        var registry = host.Runtime.Instances;
        var a = new SceneObject("A").AddComponent<Marker>();
        var b = new SceneObject("B").AddComponent<Marker>();

        Assert.True(registry.TryAdd(a));
        // Adding the holder again succeeds; only a different component of the same kind is
        // refused.
        Assert.True(registry.TryAdd(a));
        Assert.False(registry.TryAdd(b));
        Assert.Same(a, registry.Get<Marker>());

        a.Owner.Destroy();
        host.RunFrame();
        Assert.Null(registry.Get<Marker>());
        Assert.True(registry.TryAdd(b));
        // Removing a component that no longer holds the place must not evict its successor.
        registry.Remove(a);
        Assert.Same(b, registry.Get<Marker>());
    }
}
