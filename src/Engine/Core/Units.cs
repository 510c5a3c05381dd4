namespace PatrolCity.Engine.Core;

/// <summary>Unit factors, each defined once: the physics works in metres and seconds, the vehicle kit shows km/h.</summary>
public static class Units
{
    /// <summary>Kilometres per hour in one metre per second.</summary>
    public const float KMH_PER_MS = 3.6f;
}
