/*
 * Runs time-based animations, each a Tween whose Step closure writes an interpolated value to its
 * target. The factory methods build a tween, append it to the shared list and return it, so
 * nothing moves until Advance runs. Each Advance adds clock time to the running tweens, passes
 * eased progress to Step, and at the end drops those whose IsRunning is false. Stopping a tween
 * therefore only means clearing that flag, which KillAll does for a whole object.
 */
using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Timing;

public sealed class TweenEngine
{
    private readonly Runtime _runtime;
    private readonly List<Tween> _tweens = [];
    /// <summary>
    /// Copy of the list that Advance iterates, kept as a field so the buffer is reused between
    /// calls.
    /// </summary>
    private readonly List<Tween> _scratch = [];

    internal TweenEngine(Runtime runtime) => _runtime = runtime;

    public int Count => _tweens.Count;

    /// <summary>Animates a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="set"/>.</summary>
    public Tween To(float from, float to, float duration, Action<float> set, SceneObject? boundTo = null)
    {
        var tween = new Tween { Duration = duration, BoundTo = boundTo };
        tween.Step = progress =>
        {
            set(from + (to - from) * progress);
            return true;
        };
        _tweens.Add(tween);
        return tween;
    }

    public Tween Vector(Vector3 from, Vector3 to, float duration, Action<Vector3> set, SceneObject? boundTo = null)
    {
        var tween = new Tween { Duration = duration, BoundTo = boundTo };
        tween.Step = progress =>
        {
            set(Vector3.Lerp(from, to, progress));
            return true;
        };
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>
    /// The start position is read once, at this call; later outside moves are overwritten by the
    /// next step.
    /// </summary>
    public Tween MoveLocal(Transform t, Vector3 to, float duration) =>
        Vector(t.LocalPosition, to, duration, v => t.LocalPosition = v, t.Owner);

    public Tween RotateLocal(Transform t, Quaternion to, float duration)
    {
        var from = t.LocalRotation;
        var tween = new Tween { Duration = duration, BoundTo = t.Owner };
        tween.Step = p =>
        {
            t.LocalRotation = Quaternion.Slerp(from, to, p);
            return true;
        };
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Spins about a local axis by 360 degrees per <paramref name="secondsPerTurn"/>, forever.</summary>
    public Tween SpinForever(Transform t, Vector3 axis, float secondsPerTurn)
    {
        var start = t.LocalRotation;
        var tween = new Tween { Duration = secondsPerTurn, BoundTo = t.Owner, Loop = true };
        tween.Step = p =>
        {
            // Each step is computed from the captured start rotation, so rounding errors don't
            // build up over many turns; p = 0.25 gives a quarter turn of 90 degrees.
            t.LocalRotation = start * MathUtil.AngleAxis(360f * p, axis);
            return true;
        };
        _tweens.Add(tween);
        return tween;
    }

    public void KillAll(SceneObject boundTo)
    {
        foreach (var t in _tweens)
        {
            // Only flags the tween; removing it here would break this loop and any Advance in
            // progress.
            if (t.BoundTo == boundTo)
                t.IsRunning = false;
        }
    }

    internal void Advance()
    {
        _scratch.Clear();
        // Step and OnComplete may start new tweens, which would invalidate an enumeration of
        // _tweens; those added now get their first step in the next Advance.
        _scratch.AddRange(_tweens);
        foreach (var t in _scratch)
        {
            if (!t.IsRunning)
                continue;
            // A destroyed owner ends the tween, while an inactive one only pauses it, because
            // Elapsed isn't advanced.
            if (t.BoundTo is { } o && (o.IsDestroyed || !o.ActiveInHierarchy))
            {
                if (o.IsDestroyed)
                    t.IsRunning = false;
                continue;
            }
            float dt = t.IgnoreTimeScale ? _runtime.Clock.UnscaledDeltaTime : _runtime.Clock.DeltaTime;
            t.Elapsed += dt;
            // A zero or negative duration counts as finished at once, which also avoids dividing
            // by zero.
            float raw = t.Duration <= 0 ? 1f : t.Elapsed / t.Duration;
            if (t.Loop && raw >= 1f)
            {
                // Keeps the overshoot so loops stay in time: with Duration 2 and Elapsed 2.2,
                // Elapsed becomes 0.2 and raw 0.1.
                t.Elapsed %= MathF.Max(t.Duration, 1e-4f);
                raw = t.Duration <= 0 ? 0f : t.Elapsed / t.Duration;
            }
            try
            {
                t.Step!(Tween.Evaluate(t.Ease, raw));
                if (!t.Loop && raw >= 1f)
                {
                    // Cleared before OnComplete runs, so the callback already sees the tween as
                    // stopped.
                    t.IsRunning = false;
                    t.OnComplete?.Invoke();
                }
            }
            catch (Exception e)
            {
                // A throwing callback stops just its own tween; the rest still advance.
                _runtime.Log.Error($"Tween failed: {e}");
                t.IsRunning = false;
            }
        }
        _tweens.RemoveAll(static t => !t.IsRunning);
    }
}
