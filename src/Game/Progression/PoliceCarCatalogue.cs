/*
 * Holds the fixed table of cars for sale, with price, acceleration and speed rising from entry to
 * entry while handling goes up and down.
 */
namespace PatrolCity.Progression;

/// <summary>The police cars in garage order; the first is owned by every new profile.</summary>
public static class PoliceCarCatalogue
{
    /// <summary>
    /// Renaming an entry cuts it off from profiles that own the car under its old name.
    /// </summary>
    public static readonly IReadOnlyList<PoliceCarSpec> Cars =
    [
        new("Patrol Sedan", 0, Acceleration: 45, Speed: 50, Handling: 50, Style: 0),
        new("Interceptor SUV", 12_000, Acceleration: 52, Speed: 53, Handling: 45, Style: 1),
        new("Pursuit Coupe", 30_000, Acceleration: 60, Speed: 57, Handling: 65, Style: 2),
        new("Highway Muscle", 55_000, Acceleration: 72, Speed: 61, Handling: 58, Style: 3),
        new("Sport Pursuit GT", 110_000, Acceleration: 82, Speed: 67, Handling: 78, Style: 4),
        new("Hyper Enforcer", 240_000, Acceleration: 92, Speed: 74, Handling: 88, Style: 5),
    ];
}
