/*
 * Runs iterator routines cooperatively, keeping them in one list and moving each on when its wait
 * is over. Start runs a new routine to its first wait; Resume and ResumeEndOfFrame then share
 * Pass, which stops routines with inactive owners, asks IsDue about the rest and hands due ones to
 * Advance. Advance stores the next wait in the routine, where the following pass reads it.
 * Stopping only clears IsRunning, and the entry stays listed until a pass ends.
 */
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Timing;

public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _scratch = [];

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    /// <summary>Starts a routine; it runs up to its first wait at once.</summary>
    public Routine Start(Component owner, IEnumerator<object?> body)
    {
        var routine = new Routine(owner, body);
        // An owner that has not awoken yet may start routines although it is not active; Pass
        // makes the same exception.
        if (!owner.IsActiveAndEnabled && owner.Awoken)
        {
            _runtime.Log.Warning($"Routine not started: {owner.GetType().Name} on {owner.Owner.Name} is inactive.");
            routine.IsRunning = false;
            return routine;
        }
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        // Only flags are cleared, so a routine may call this while Pass is running.
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
                r.IsRunning = false;
        }
    }

    /// <summary>Resumes routines whose wait is over, except those waiting for the end of the frame.</summary>
    internal void Resume() => Pass(endOfFrame: false);

    internal void ResumeEndOfFrame() => Pass(endOfFrame: true);

    private void Pass(bool endOfFrame)
    {
        _scratch.Clear();
        // Iterates over a copy because a resumed routine may call Start, which adds to _routines
        // and would break a direct enumeration.
        _scratch.AddRange(_routines);
        foreach (var r in _scratch)
        {
            if (!r.IsRunning)
                continue;
            if (r.Owner.IsDestroyed || (r.Owner.Awoken && !r.Owner.IsActiveAndEnabled))
            {
                r.IsRunning = false;
                continue;
            }
            // The type test binds before the comparison: each pass takes only routines whose kind
            // of wait matches it.
            if (endOfFrame != r.Waiting is WaitEndOfFrame)
                continue;
            // A routine that already moved in this frame (just started) waits for the next one.
            if (r.AdvancedInFrame == _runtime.Clock.FrameCount && !endOfFrame)
                continue;
            if (IsDue(r))
                Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool IsDue(Routine r) => r.Waiting switch
    {
        null => true,
        WaitEndOfFrame => true,
        WaitSeconds => _runtime.Clock.Time >= r.ResumeAt - 1e-9,
        WaitRealSeconds => _runtime.Clock.UnscaledTime >= r.ResumeAt - 1e-9,
        WaitUntil u => SafeCondition(r, u.Condition),
        Routine inner => !inner.IsRunning,
        _ => true,
    };

    private bool SafeCondition(Routine r, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            // A throwing condition ends its routine, so it is logged once and not every frame.
            _runtime.Log.Error($"Routine condition of {r.Owner.GetType().Name}: {e.Message}");
            r.IsRunning = false;
            return false;
        }
    }

    private void Advance(Routine r)
    {
        r.AdvancedInFrame = _runtime.Clock.FrameCount;
        while (r.IsRunning)
        {
            // The top of the stack is the innermost iterator; when it ends, its caller continues
            // within the same call.
            var frame = r.Frames.Peek();
            bool more;
            try
            {
                more = frame.MoveNext();
            }
            catch (Exception e)
            {
                _runtime.Log.Error($"Routine of {r.Owner.GetType().Name} on {r.Owner.Owner.Name}: {e}");
                r.IsRunning = false;
                return;
            }
            if (!more)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0)
                {
                    r.IsRunning = false;
                    return;
                }
                continue;
            }
            switch (frame.Current)
            {
                case IEnumerator<object?> nested:
                    r.Frames.Push(nested);
                    continue;
                case WaitSeconds s:
                    r.Waiting = s;
                    // At game time 10, a wait of 0.5 is due from 10.5 on.
                    r.ResumeAt = _runtime.Clock.Time + s.Seconds;
                    if (s.Seconds <= 0)
                        r.Waiting = null;
                    return;
                case WaitRealSeconds rs:
                    r.Waiting = rs;
                    r.ResumeAt = _runtime.Clock.UnscaledTime + rs.Seconds;
                    return;
                case WaitUntil u:
                    // A condition that already holds costs no frame.
                    if (SafeCondition(r, u.Condition))
                        continue;
                    r.Waiting = u;
                    return;
                // Takes null, WaitEndOfFrame and another Routine; IsDue tells them apart later.
                default:
                    r.Waiting = frame.Current;
                    return;
            }
        }
    }
}
