namespace PatrolCity.Content;

/// <summary>Groups of styles the catalogues and the garage use.</summary>
public static class CarStyles
{
    /// <summary>The six police cars of the garage, in catalogue order.</summary>
    public static readonly CarStyle[] Police = [CarStyle.Sedan, CarStyle.Suv, CarStyle.Coupe, CarStyle.Muscle, CarStyle.Sports, CarStyle.Supercar];

    /// <summary>The civilian styles that drive around the city.</summary>
    public static readonly CarStyle[] Traffic = [CarStyle.Hatchback, CarStyle.TrafficSedan, CarStyle.Van, CarStyle.Pickup, CarStyle.Taxi, CarStyle.Bus, CarStyle.Truck];

    /// <summary>True for the two sports cars, which the garage shows on its raised second stage spot.</summary>
    public static bool IsSportsCar(this CarStyle style) => style is CarStyle.Sports or CarStyle.Supercar;
}
