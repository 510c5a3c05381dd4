namespace PatrolCity.Engine.Storage;

/// <summary>
/// Keeps a second copy of the game off a data folder already in use: a lock file held open with an
/// exclusive lock for the whole run. The system drops the lock when the process ends however it ends,
/// so the lock file a killed copy leaves behind never stops the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "patrolcity.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>. Null when another copy holds it
    /// (<paramref name="held"/>) or the lock file cannot be used (<paramref name="problem"/>).
    /// Touches no other file.
    /// </summary>
    public static DataFolderLock? TryTake(DataFolder folder, out bool held, out string? problem)
    {
        string path = folder.Combine(FILE_NAME);
        try
        {
            var stream = SafeOpen.OpenLocked(path, out held, out problem);
            if (stream is null)
            {
                problem = held ? null : $"{path} cannot be used as the lock file: {problem}";
                return null;
            }
            return new DataFolderLock(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            held = false;
            problem = $"{path} cannot be used as the lock file: {e.Message}";
            return null;
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
