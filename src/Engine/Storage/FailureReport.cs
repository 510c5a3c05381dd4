using PatrolCity.Engine.Diagnostics;

namespace PatrolCity.Engine.Storage;

/// <summary>
/// How a write that keeps failing is told in the log without flooding it: the first failure in one
/// line, then at most one summary line a minute while the failures go on, and one line when the
/// writes work again. Used from one thread (the main thread).
/// </summary>
public sealed class FailureReport
{
    /// <summary>Shortest time between two summary lines, in seconds.</summary>
    public const double SUMMARY_INTERVAL_SECONDS = 60;

    private readonly Log _log;
    private readonly LogLevel _level;
    private readonly Func<int, int, string, string> _summaryLine;
    private readonly Func<double> _seconds;
    private int _failuresSinceSummary;
    private double _lastReportSeconds = double.NegativeInfinity;
    private string _reason = "";

    /// <param name="summaryLine">The summary line from the failures since the last line, the failures in a row and the reason.</param>
    /// <param name="level">The level of the failure lines.</param>
    /// <param name="seconds">Real time in seconds, for the summary interval (tests pass their own).</param>
    public FailureReport(Log log, Func<int, int, string, string> summaryLine, LogLevel level = LogLevel.Error, Func<double>? seconds = null)
    {
        _log = log;
        _summaryLine = summaryLine;
        _level = level;
        long start = RealTime.Now();
        _seconds = seconds ?? (() => RealTime.MillisecondsSince(start) / 1000.0);
    }

    /// <summary>Failures in a row, since the last success.</summary>
    public int FailuresInRow { get; private set; }

    /// <summary>One failure; <paramref name="line"/> is the whole first line, <paramref name="reason"/> what a summary repeats.</summary>
    public void Failed(string line, string reason)
    {
        _reason = reason;
        FailuresInRow++;
        if (FailuresInRow == 1)
        {
            Write(line);
            _lastReportSeconds = _seconds();
            return;
        }
        _failuresSinceSummary++;
        if (_seconds() - _lastReportSeconds >= SUMMARY_INTERVAL_SECONDS)
            Summary();
    }

    /// <summary>A success; after failures, one line that counts them (<paramref name="recoveryLine"/> of the failures in a row).</summary>
    public void Succeeded(Func<int, string> recoveryLine)
    {
        if (FailuresInRow == 0)
            return;
        // The recovery line counts them all, so the failures since the last summary need no line of their own.
        _failuresSinceSummary = 0;
        _log.Info(recoveryLine(FailuresInRow));
        FailuresInRow = 0;
    }

    /// <summary>The failures no summary has counted yet, in one line (at quit).</summary>
    public void Finish()
    {
        if (_failuresSinceSummary > 0)
            Summary();
    }

    private void Summary()
    {
        Write(_summaryLine(_failuresSinceSummary, FailuresInRow, _reason));
        _failuresSinceSummary = 0;
        _lastReportSeconds = _seconds();
    }

    private void Write(string line)
    {
        if (_level == LogLevel.Error)
            _log.Error(line);
        else
            _log.Warning(line);
    }
}
