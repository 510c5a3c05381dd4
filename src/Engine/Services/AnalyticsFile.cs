using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Storage;

namespace PatrolCity.Engine.Services;

/// <summary>
/// The JSON-lines file every tracker of a runtime dispatches to. It is bounded: once it would pass
/// <see cref="MAX_FILE_BYTES"/>, it becomes the previous file (replacing the one before) and a new one
/// starts, so the folder holds at most twice that. Hits that could not be written stay with their
/// tracker for the next try; the failures are told in one line, then a summary at most once a minute.
/// </summary>
public sealed class AnalyticsFile
{
    public const string FILE_NAME = "analytics.jsonl";
    public const string PREVIOUS_FILE_NAME = "analytics.previous.jsonl";
    /// <summary>Largest size of the current file, in bytes.</summary>
    public const long MAX_FILE_BYTES = 1024 * 1024;

    private readonly Runtime _runtime;
    private readonly FailureReport _failures;
    private readonly Lock _gate = new();

    internal AnalyticsFile(Runtime runtime)
    {
        _runtime = runtime;
        _failures = new FailureReport(runtime.Log,
            (more, inRow, reason) => $"Analytics hits could not be written {more} more times since the last report ({inRow} in a row): {reason}",
            LogLevel.Warning);
    }

    public string Path => _runtime.Data.Combine(FILE_NAME);
    public string PreviousPath => _runtime.Data.Combine(PREVIOUS_FILE_NAME);

    /// <summary>Appends the lines; false (reported) when they could not be written.</summary>
    public bool Append(string lines) => Told(Write(lines));

    /// <summary>Appends the lines, from any thread (one at a time); the system's reason when they could not be written, or null. Tell the outcome with <see cref="Told"/>.</summary>
    public string? Write(string lines)
    {
        byte[] bytes = AtomicFile.Utf8NoBom.GetBytes(lines);
        lock (_gate)
        {
            try
            {
                if (StoredFile.Exists(Path) && new FileInfo(Path).Length + bytes.Length > MAX_FILE_BYTES)
                    File.Move(Path, PreviousPath, overwrite: true);
                StoredFile.AppendBytes(Path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
        }
        return null;
    }

    /// <summary>Tells the outcome of a <see cref="Write"/> (on the main thread): false (reported) when it failed.</summary>
    public bool Told(string? failure)
    {
        if (failure is not null)
        {
            _failures.Failed($"Analytics hits kept for later: {failure}", SaveWriter.ShortReason(failure));
            return false;
        }
        _failures.Succeeded(inRow => $"Analytics hits written to {Path} again after {inRow} failed tries.");
        return true;
    }

    /// <summary>The failures no summary has counted yet, in one line (at quit).</summary>
    public void Finish() => _failures.Finish();
}
