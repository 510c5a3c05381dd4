namespace PatrolCity.TimeOfDay;

/// <summary>A fixed hour asked for from outside the game (the command line), held for every drive of the run.</summary>
public sealed record DayTimeRequest(float Hours);
