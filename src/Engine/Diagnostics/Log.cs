namespace PatrolCity.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine log: info, warning and error lines to the console, to a file in the data folder and
/// to any capturing listener (tests). One log per runtime, so two hosts never mix their lines.
/// </summary>
public sealed class Log
{
    private readonly List<Action<LogEntry>> _listeners = [];
    private StreamWriter? _file;

    /// <summary>Echo lines to standard error. Off for headless test hosts to keep test output readable.</summary>
    public bool WriteToConsole { get; set; } = true;

    public IReadOnlyList<LogEntry> Captured => _captured;
    private readonly List<LogEntry> _captured = [];

    /// <summary>Keep every line in <see cref="Captured"/> (tests read it).</summary>
    public bool Capture { get; set; }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void AddListener(Action<LogEntry> listener) => _listeners.Add(listener);

    /// <summary>Starts appending to a log file; failures to open it are reported and otherwise ignored.</summary>
    public void OpenFile(string path)
    {
        try
        {
            _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read))
            {
                AutoFlush = true,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Write(LogLevel.Warning, $"Cannot open log file {path}: {e.Message}");
        }
    }

    public void Close()
    {
        _file?.Dispose();
        _file = null;
    }

    public bool Contains(LogLevel level, string text) =>
        _captured.Exists(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    private void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        if (Capture)
            _captured.Add(entry);
        string line = $"[{level.ToString().ToUpperInvariant()}] {message}";
        if (WriteToConsole)
            Console.Error.WriteLine(line);
        try
        {
            _file?.WriteLine(line);
        }
        catch (IOException)
        {
            // A full disk must not stop the game; the console still has the line.
        }
        foreach (var listener in _listeners)
            listener(entry);
    }
}
