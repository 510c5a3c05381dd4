/*
 * Holds a length in seconds under a type distinct from WaitSeconds.
 */
namespace PatrolCity.Engine.Timing;

public sealed record WaitRealSeconds(float Seconds);
