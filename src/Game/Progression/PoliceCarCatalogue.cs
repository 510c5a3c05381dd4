namespace PatrolCity.Progression;

/// <summary>One police car of the catalogue: its entry values and the body style of its model.</summary>
/// <param name="Name">Unique; the key of ownership in the profile.</param>
/// <param name="Price">Dollars.</param>
/// <param name="Acceleration">Rating 0..100; above 60 the car gets a light body and a strong engine.</param>
/// <param name="Speed">Rating 0..100; top speed is 3.6 km/h per point.</param>
/// <param name="Handling">Rating 0..100; added to the steering aid.</param>
/// <param name="Style">Body style index: 0 sedan, 1 SUV, 2 coupe, 3 muscle, 4 sports, 5 supercar.</param>
public sealed record PoliceCarSpec(string Name, int Price, float Acceleration, float Speed, float Handling, int Style);

/// <summary>The police cars in garage order; the first is owned by every new profile.</summary>
public static class PoliceCarCatalogue
{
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
