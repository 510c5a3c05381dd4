using PatrolCity.Engine.Diagnostics;

namespace PatrolCity.Engine.Storage;

/// <summary>
/// Writes saves off the main thread. The main thread hands over the whole file's bytes (which costs a
/// copy and a lock, no disk work); a worker writes them atomically (see <see cref="AtomicFile"/>). Saves
/// of one file that come faster than the disk coalesce: the worker always writes the newest bytes
/// handed over and skips the ones they replaced. <see cref="Flush"/> waits until everything handed over
/// is on disk; quitting and going to the background call it.
/// <para>
/// Failures are reported on the main thread (at the next <see cref="ReportOnMainThread"/> or
/// <see cref="Flush"/>): the first failure in one error line, then at most one summary line a minute
/// while writes keep failing, and one line when they work again. <see cref="Problem"/> says why saving
/// fails while it does.
/// </para>
/// </summary>
public sealed class SaveWriter
{
    /// <summary>Shortest time between two summary lines of failing saves, in seconds.</summary>
    public const double SUMMARY_INTERVAL_SECONDS = FailureReport.SUMMARY_INTERVAL_SECONDS;
    /// <summary>How long quitting waits for the disk before it gives up on the pending saves.</summary>
    public const int FLUSH_TIMEOUT_MS = 10_000;

    // A monitor, not a Lock: Flush waits on it.
    private readonly object _gate = new();
    private readonly Dictionary<string, byte[]> _pending = new(StringComparer.Ordinal);
    private readonly Queue<(bool failed, string path, string reason)> _outcomes = new();
    private readonly Log _log;
    private readonly string _what;
    private readonly FailureReport _failures;
    private bool _working;
    private string? _problem;

    /// <param name="log">Where failures are reported (from the main thread only).</param>
    /// <param name="what">What is saved, for the log lines ("Profile").</param>
    /// <param name="seconds">Real time in seconds, for the summary interval (tests pass their own).</param>
    public SaveWriter(Log log, string what = "Profile", Func<double>? seconds = null)
    {
        _log = log;
        _what = what;
        _failures = new FailureReport(log, (more, inRow, reason) =>
            $"{what} could not be saved {more} more times since the last report ({inRow} in a row): {Problem ?? ShortReason(reason)}",
            LogLevel.Error, seconds);
    }

    /// <summary>Why saves fail right now (the system's reason), or null while they work.</summary>
    public string? Problem
    {
        get
        {
            lock (_gate)
                return _problem;
        }
    }

    /// <summary>Raised on the worker after each file written (tests look at the disk at that moment).</summary>
    public event Action<string>? Written;

    /// <summary>Raised on the main thread for each save handed over: every state the file may be left in.</summary>
    public event Action<string, byte[]>? Saving;

    /// <summary>Hands the whole new content of <paramref name="path"/> to the worker; returns at once.</summary>
    public void Save(string path, byte[] bytes)
    {
        Saving?.Invoke(path, bytes);
        lock (_gate)
        {
            _pending[path] = bytes;
            if (_working)
                return;
            _working = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static w => w.Drain(), this, preferLocal: false);
    }

    /// <summary>
    /// Waits until every save handed over so far is written or has failed, at most
    /// <paramref name="timeoutMs"/>, then reports on this (the main) thread. False when it timed out.
    /// Only the main thread hands saves over, so nothing new arrives while it waits.
    /// </summary>
    public bool Flush(int timeoutMs = FLUSH_TIMEOUT_MS)
    {
        bool done;
        lock (_gate)
        {
            long start = RealTime.Now();
            while (_working)
            {
                double left = timeoutMs - RealTime.MillisecondsSince(start);
                if (left <= 0 || !Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left)))
                    break;
            }
            done = !_working;
        }
        Report(final: false);
        if (!done)
            _log.Error($"{_what} saves were still being written after {timeoutMs} ms; going on without waiting for them.");
        return done;
    }

    /// <summary>Waits for the pending saves like <see cref="Flush"/>, then reports the failures no summary has counted yet (at quit).</summary>
    public bool Finish(int timeoutMs = FLUSH_TIMEOUT_MS)
    {
        bool done = Flush(timeoutMs);
        Report(final: true);
        return done;
    }

    /// <summary>Reports what the worker met since the last call (call once a frame on the main thread).</summary>
    public void ReportOnMainThread() => Report(final: false);

    private void Report(bool final)
    {
        while (true)
        {
            (bool failed, string path, string reason) outcome;
            lock (_gate)
            {
                if (!_outcomes.TryDequeue(out outcome))
                    break;
            }
            if (outcome.failed)
                _failures.Failed($"{_what} could not be saved to {outcome.path}: {outcome.reason}", outcome.reason);
            else
                _failures.Succeeded(inRow => $"{_what} saved to {outcome.path} again after {inRow} failed saves.");
        }
        if (final)
            _failures.Finish();
    }

    // The worker: writes the newest bytes of each file until nothing is pending.
    private void Drain()
    {
        while (true)
        {
            string path;
            byte[] bytes;
            lock (_gate)
            {
                if (_pending.Count == 0)
                {
                    _working = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                (path, bytes) = _pending.First();
                _pending.Remove(path);
            }
            string? failure = Write(path, bytes);
            lock (_gate)
            {
                _problem = failure is null ? null : ShortReason(failure);
                _outcomes.Enqueue((failure is not null, path, failure ?? ""));
            }
        }
    }

    private string? Write(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            Written?.Invoke(path);
            return null;
        }
        catch (Exception e)
        {
            // Deliberately every exception: one escaping a pool thread would end the game.
            return e.Message;
        }
    }

    /// <summary>The system's reason without the temporary file's path it names ("No space left on device").</summary>
    public static string ShortReason(string reason)
    {
        int path = reason.IndexOf(" : '", StringComparison.Ordinal);
        return path > 0 ? reason[..path] : reason;
    }
}
