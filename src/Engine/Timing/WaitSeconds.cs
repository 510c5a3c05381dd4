/*
 * Holds a length in seconds; records of equal length compare equal.
 */
namespace PatrolCity.Engine.Timing;

public sealed record WaitSeconds(float Seconds);
