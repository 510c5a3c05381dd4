namespace PatrolCity.Content;

/// <summary>The body shapes the game can build: six police cars, civilian traffic, the robber's car and the president's car.</summary>
public enum CarStyle
{
    Sedan,
    Suv,
    Coupe,
    Muscle,
    Sports,
    Supercar,
    Hatchback,
    TrafficSedan,
    Van,
    Pickup,
    Taxi,
    Bus,
    Truck,
    Robber,
    Limousine,
    Estate,
}
