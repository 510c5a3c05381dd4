using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Timing;

/// <summary>
/// One running animation of a value from its start to its end over a duration. Tweens run after the
/// routines each frame; they use game time unless <see cref="IgnoreTimeScale"/> is set, and they die
/// with the object they are bound to.
/// </summary>
public sealed class Tween
{
    internal Func<float, bool>? Step;
    internal float Elapsed;
    internal int LoopsDone;

    public float Duration { get; internal set; }
    public Ease Ease { get; set; } = Ease.Linear;
    public bool IgnoreTimeScale { get; set; }
    /// <summary>Repeats forever when true (looping rotations).</summary>
    public bool Loop { get; set; }
    public SceneObject? BoundTo { get; internal set; }
    public bool IsRunning { get; internal set; } = true;
    public Action? OnComplete { get; set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetLoops() { Loop = true; return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween OnCompleted(Action action) { OnComplete = action; return this; }
    public void Kill() => IsRunning = false;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            _ => t,
        };
    }
}
