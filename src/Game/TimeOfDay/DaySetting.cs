namespace PatrolCity.TimeOfDay;

/// <summary>The time of day a player picks: a fixed hour, or a day that passes while driving.</summary>
public enum DaySetting
{
    Day,
    Dusk,
    Night,
    /// <summary>A whole day passes in <see cref="DayHours.CYCLE_MINUTES"/> minutes of play.</summary>
    Cycle,
}
