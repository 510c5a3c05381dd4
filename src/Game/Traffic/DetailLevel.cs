namespace PatrolCity.Traffic;

/// <summary>
/// How much the lane system works out for a traffic car, from its distance to the nearest watched car
/// (the player): the nearer, the more. The numbers are the levels the counters and logs speak of.
/// </summary>
public enum DetailLevel
{
    /// <summary>Nearest: interpolated, colliding, wheels spun, the player's strip checked, the horn.</summary>
    Full = 0,
    /// <summary>Near: colliding and checked against the following lanes; no wheels, no player strip.</summary>
    Near = 1,
    /// <summary>Middle distance: placed on the road, no collisions, blockage by the lane ahead only.</summary>
    Far = 2,
    /// <summary>Far: parked under the map, moved along its lane on a straight line now and then.</summary>
    Parked = 3,
    /// <summary>Just spawned, before its first distance check.</summary>
    Unclassified = 4,
}
