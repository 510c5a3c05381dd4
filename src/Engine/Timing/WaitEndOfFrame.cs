/*
 * Marker object without data, shared through Instance because the constructor is private.
 */
namespace PatrolCity.Engine.Timing;

public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
    private WaitEndOfFrame() { }
}
