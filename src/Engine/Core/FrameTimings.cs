namespace PatrolCity.Engine.Core;

/// <summary>Cost counters of the frame loop, in real milliseconds.</summary>
public sealed class FrameTimings
{
    /// <summary>Physics steps run in the last frame (0, 1 or more).</summary>
    public int LastSteps { get; private set; }
    /// <summary>Time of the last frame's physics steps, component step callbacks included.</summary>
    public double LastPhysicsMilliseconds { get; private set; }
    public long TotalSteps { get; private set; }
    public double TotalPhysicsMilliseconds { get; private set; }
    /// <summary>Mean cost of one physics step so far.</summary>
    public double MeanStepMilliseconds => TotalSteps == 0 ? 0 : TotalPhysicsMilliseconds / TotalSteps;

    internal void Record(int steps, double milliseconds)
    {
        LastSteps = steps;
        LastPhysicsMilliseconds = milliseconds;
        TotalSteps += steps;
        TotalPhysicsMilliseconds += milliseconds;
    }
}
