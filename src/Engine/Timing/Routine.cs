using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Timing;

/// <summary>
/// Frame-stepped routines. A routine is an iterator that yields what it waits for:
/// <c>null</c> (the next frame), <see cref="WaitSeconds"/> (game time: stands still while the time scale is 0),
/// <see cref="WaitRealSeconds"/> (real time), <see cref="WaitEndOfFrame"/> (after drawing),
/// <see cref="WaitUntil"/> (a condition, checked once per frame), or another routine (runs it to its end).
/// A routine is resumed after the per-frame steps and stops for good when its owner component is disabled,
/// its object deactivated or destroyed, or it is stopped by hand. A routine that throws is logged and ends.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator<object?>> Frames = new();
    internal object? Waiting;
    internal double ResumeAt;
    internal long AdvancedInFrame = -1;

    internal Routine(Component owner, IEnumerator<object?> body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}
