using System.Collections.Concurrent;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.World;

/// <summary>Laid-out cities by seed, generated once per test run (a layout is never changed by a test).</summary>
public static class Cities
{
    private static readonly ConcurrentDictionary<int, Lazy<CityLayout>> BySeed = new();

    /// <summary>
    /// The city players drive and cities of other seeds (a small one, a large one, one near the top of the range), so a
    /// rule of the city that holds only by luck of one seed fails.
    /// </summary>
    public static TheoryData<int> Seeds => new(ShippedCity.SEED, 3, 7, 12_345, 2_000_000_000);

    public static CityLayout Of(int seed) => BySeed.GetOrAdd(seed, s => new Lazy<CityLayout>(() => CityGenerator.Generate(s))).Value;
}
