using System.Collections.Concurrent;
using PatrolCity.World;

namespace PatrolCity.Tests.World;

/// <summary>Laid-out cities by seed, generated once per test run (a layout is never changed by a test).</summary>
public static class Cities
{
    private static readonly ConcurrentDictionary<int, Lazy<CityLayout>> BySeed = new();

    public static CityLayout Of(int seed) => BySeed.GetOrAdd(seed, s => new Lazy<CityLayout>(() => CityGenerator.Generate(s))).Value;
}
