namespace PatrolCity.Engine.Diagnostics;

/// <summary>
/// The engine log: info, warning and error lines to the console, to a file in the data folder and
/// to any capturing listener (tests). One log per runtime, so two hosts never mix their lines.
/// </summary>
public sealed class Log
{
    private readonly List<Action<LogEntry>> _listeners = [];
    private readonly Lock _gate = new();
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

    /// <summary>Suffix that names the previous run's log beside the new one ("patrolcity.log" keeps "patrolcity.previous.log").</summary>
    public const string PREVIOUS_NAME = ".previous";

    /// <summary>The previous run's log kept beside <paramref name="path"/>.</summary>
    public static string PreviousPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + PREVIOUS_NAME + Path.GetExtension(path));

    /// <summary>
    /// Starts a new log file, keeping the previous run's log beside it (the one before that is dropped).
    /// The file is created afresh, so a link or anything else planted at the name is moved aside with
    /// the old log and never written through. Failures are reported and otherwise ignored.
    /// </summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            CloseFile();
            try
            {
                if (File.Exists(path) || new FileInfo(path).LinkTarget is not null)
                    File.Move(path, PreviousPath(path), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Write(LogLevel.Warning, $"The previous log {path} could not be kept: {e.Message}");
            }
            try
            {
                _file = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read))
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
    }

    /// <summary>Writes the log to <paramref name="stream"/> instead of a file (a test stands a failing disk in).</summary>
    public void WriteTo(Stream stream)
    {
        lock (_gate)
        {
            CloseFile();
            _file = new StreamWriter(stream);
            try
            {
                _file.AutoFlush = true;
            }
            catch (IOException)
            {
                // Setting it flushes; a disk that is already full refuses even that.
            }
        }
    }

    /// <summary>Closes the log file; never throws (a full disk may refuse the last lines, which the console still has).</summary>
    public void Close()
    {
        lock (_gate)
            CloseFile();
    }

    private void CloseFile()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            if (WriteToConsole)
                Console.Error.WriteLine($"[WARNING] The log file could not be closed: {e.Message}");
        }
    }

    public bool Contains(LogLevel level, string text)
    {
        lock (_gate)
            return _captured.Exists(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
    }

    private void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        string line = $"[{level.ToString().ToUpperInvariant()}] {message}";
        // The save writer reports from its own thread.
        lock (_gate)
        {
            if (Capture)
                _captured.Add(entry);
            try
            {
                if (WriteToConsole)
                    Console.Error.WriteLine(line);
                _file?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk (or a standard error redirected onto one) must not stop the game.
            }
            foreach (var listener in _listeners)
                listener(entry);
        }
    }
}
