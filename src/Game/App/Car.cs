using PatrolCity.Engine.Core;

namespace PatrolCity.App;

/// <summary>The catalogue entry on a police car: its name (the key of ownership), price and ratings 0..100.</summary>
public sealed class Car : Component
{
    private string _name = "";
    private int _price;
    private float _acceleration;
    private float _speed;
    private float _handling;

    public new string Name => _name;
    public int Price => _price;
    public float Acceleration => _acceleration;
    public float Speed => _speed;
    public float Handling => _handling;

    /// <summary>Whether the profile owns a car of exactly this name (case-sensitive).</summary>
    public bool IsBought => Tamsel.Instance?.PlayerData.UnnlockedCars?.Contains(_name, StringComparer.Ordinal) == true;

    /// <summary>Top speed in km/h that this entry gives a car.</summary>
    public float TopSpeedKmh => _speed * 360f / 100f;

    /// <summary>Scene data: sets the entry's values (used by the car catalogue).</summary>
    public Car Configure(string name, int price, float acceleration, float speed, float handling)
    {
        _name = name;
        _price = price;
        _acceleration = acceleration;
        _speed = speed;
        _handling = handling;
        return this;
    }
}
