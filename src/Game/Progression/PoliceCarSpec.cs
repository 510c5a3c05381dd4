namespace PatrolCity.Progression;

/// <summary>One police car of the catalogue: its entry values and the body style of its model.</summary>
/// <param name="Name">Unique; the key of ownership in the profile.</param>
/// <param name="Price">Dollars.</param>
/// <param name="Acceleration">Rating 0..100; above 60 the car gets a light body and a strong engine.</param>
/// <param name="Speed">Rating 0..100; top speed is 3.6 km/h per point.</param>
/// <param name="Handling">Rating 0..100; added to the steering aid.</param>
/// <param name="Style">Body style index: 0 sedan, 1 SUV, 2 coupe, 3 muscle, 4 sports, 5 supercar.</param>
public sealed record PoliceCarSpec(string Name, int Price, float Acceleration, float Speed, float Handling, int Style);
