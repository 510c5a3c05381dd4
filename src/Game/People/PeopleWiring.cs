using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.World;

namespace PatrolCity.People;

/// <summary>The drive's people: the pavements of the city, the crowd on them and the record of who is on the road.</summary>
public static class PeopleWiring
{
    /// <summary>People in the crowd for each traffic car the drive has (the crowd follows the traffic's density).</summary>
    public const float PEOPLE_PER_CAR = 2f;
    /// <summary>Differs from the other seeds of a drive, so the crowd never changes the city or the traffic.</summary>
    private const int CROWD_SEED_SALT = 0x7E0B1E;

    /// <summary>How many people walk the city when <paramref name="trafficCars"/> cars drive it.</summary>
    public static int CrowdFor(int trafficCars) => (int)MathF.Round(Math.Max(0, trafficCars) * PEOPLE_PER_CAR);

    /// <summary>Builds the people of <paramref name="layout"/>, as many as the traffic density setting asks for.</summary>
    public static PedestrianController Build(Runtime runtime, CityLayout layout) =>
        Build(runtime, layout, CrowdFor(Tamsel.Instance?.Settings.TrafficDensity ?? GameSettings.DEFAULT_TRAFFIC_DENSITY));

    /// <summary>Builds <paramref name="count"/> people on the pavements of <paramref name="layout"/> and registers the drive's <see cref="RoadWalkers"/>.</summary>
    public static PedestrianController Build(Runtime runtime, CityLayout layout, int count)
    {
        var walkers = new RoadWalkers();
        runtime.Instances.Set(walkers);
        var root = new SceneObject(runtime, "People", null);
        var people = root.AddComponent<PedestrianController>().Configure(new Walkways(layout), count, walkers, layout.Seed ^ CROWD_SEED_SALT);
        runtime.Instances.Set(people);
        return people;
    }
}
