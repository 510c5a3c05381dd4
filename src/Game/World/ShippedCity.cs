namespace PatrolCity.World;

/// <summary>The city every player drives: the same seed in every run.</summary>
public static class ShippedCity
{
    public const int SEED = App.CityChoice.SHIPPED_SEED;
}
