using System.Globalization;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Replays;
using PatrolCity.Engine.Storage;

namespace PatrolCity.Replays;

/// <summary>One replay in the data folder, as the list shows it.</summary>
public sealed record ReplayEntry(string Path, ReplayHeader Header, bool Kept)
{
    public string Car => Header.Details.GetValueOrDefault(DriveStart.CAR_NAME, "");

    public int MissionsWon =>
        int.TryParse(Header.Details.GetValueOrDefault(DriveStart.MISSIONS_WON), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
}

/// <summary>
/// The replays kept in the data folder's <see cref="FOLDER"/>: the latest drives (the oldest go first
/// beyond <see cref="MAX_RECENT"/>) and those the player keeps (at most <see cref="MAX_KEPT"/>), each at
/// most <see cref="ReplayFile.MAX_FILE_BYTES"/>. Files are written off the frame, atomically, and never
/// into a folder that is a link.
/// </summary>
public sealed class ReplayLibrary
{
    public const string FOLDER = "replays";
    public const string RECENT_PREFIX = "drive-";
    public const string KEPT_PREFIX = "kept-";
    public const int MAX_RECENT = 10;
    public const int MAX_KEPT = 20;

    private readonly Runtime _runtime;
    private readonly SaveWriter _writer;
    private bool _refusalLogged;
    // A monitor, not a Lock: Flush waits on it for the drives still being compressed.
    private readonly object _gate = new();
    private int _making;

    public ReplayLibrary(Runtime runtime)
    {
        _runtime = runtime;
        _writer = new SaveWriter(runtime.Log, "Replay");
        // On the writer's thread, once the newest drive is on disk.
        _writer.Written += _ => Prune(MAX_RECENT);
    }

    public string Folder => _runtime.Data.Combine(FOLDER);

    /// <summary>
    /// Hands a finished drive to the writer: <paramref name="file"/> makes its bytes (the compression) on a
    /// worker thread, then they are written atomically; the oldest recent drives beyond the bound go after.
    /// Returns the file's path, or null when the folder is refused.
    /// </summary>
    public string? Add(Func<byte[]> file, DateTimeOffset recorded)
    {
        if (!EnsureFolder())
            return null;
        string name = RECENT_PREFIX + recorded.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ReplayFile.EXTENSION;
        string path = Path.Combine(Folder, name);
        lock (_gate)
            _making++;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                byte[] bytes = file();
                if (bytes.Length <= ReplayFile.MAX_FILE_BYTES)
                    _writer.Save(path, bytes);
            }
            finally
            {
                lock (_gate)
                {
                    _making--;
                    Monitor.PulseAll(_gate);
                }
            }
        }, null);
        return path;
    }

    /// <summary>The same for bytes already made (tests).</summary>
    public string? Add(byte[] file, DateTimeOffset recorded) => Add(() => file, recorded);

    /// <summary>Waits for the files handed over (quitting, tests).</summary>
    public bool Flush()
    {
        lock (_gate)
        {
            while (_making > 0)
            {
                if (!Monitor.Wait(_gate, SaveWriter.FLUSH_TIMEOUT_MS))
                    return false;
            }
        }
        return _writer.Flush();
    }

    /// <summary>The replays there, newest first; files that cannot be read are left out.</summary>
    public List<ReplayEntry> List()
    {
        Flush();
        var entries = new List<ReplayEntry>();
        if (!IsRealFolder(Folder))
            return entries;
        foreach (string path in Directory.EnumerateFiles(Folder, "*" + ReplayFile.EXTENSION))
        {
            string name = Path.GetFileName(path);
            bool kept = name.StartsWith(KEPT_PREFIX, StringComparison.Ordinal);
            if (!kept && !name.StartsWith(RECENT_PREFIX, StringComparison.Ordinal))
                continue;
            if (ReplayFile.ReadHeader(path, out _) is { } header)
                entries.Add(new ReplayEntry(path, header, kept));
        }
        entries.Sort((a, b) => b.Header.RecordedUtc.CompareTo(a.Header.RecordedUtc));
        return entries;
    }

    /// <summary>Keeps a recent drive for good (it leaves the recent ones); false when the kept ones are full.</summary>
    public bool Keep(ReplayEntry entry)
    {
        if (entry.Kept)
            return true;
        if (List().Count(e => e.Kept) >= MAX_KEPT)
            return false;
        string name = Path.GetFileName(entry.Path);
        string target = Path.Combine(Folder, KEPT_PREFIX + name[RECENT_PREFIX.Length..]);
        try
        {
            File.Move(entry.Path, target, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning($"The replay {name} could not be kept: {e.Message}");
            return false;
        }
    }

    public void Delete(ReplayEntry entry)
    {
        try
        {
            File.Delete(entry.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning($"The replay {Path.GetFileName(entry.Path)} could not be deleted: {e.Message}");
        }
    }

    // Leaves at most `keep` recent drives (the newest).
    private void Prune(int keep)
    {
        if (!IsRealFolder(Folder))
            return;
        var recent = Directory.EnumerateFiles(Folder, RECENT_PREFIX + "*" + ReplayFile.EXTENSION)
            .OrderByDescending(Path.GetFileName, StringComparer.Ordinal)
            .Skip(Math.Max(0, keep));
        foreach (string path in recent)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Tried again after the next drive.
            }
        }
    }

    private bool EnsureFolder()
    {
        try
        {
            if (!Directory.Exists(Folder) && !File.Exists(Folder))
                Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogRefusal($"it cannot be made ({e.Message})");
            return false;
        }
        if (IsRealFolder(Folder))
            return true;
        LogRefusal("it is a link or not a folder");
        return false;
    }

    private void LogRefusal(string why)
    {
        if (_refusalLogged)
            return;
        _refusalLogged = true;
        _runtime.Log.Warning($"Replays are not kept: the folder {FOLDER} in the data folder is refused ({why}).");
    }

    /// <summary>A folder of its own, not a link to one elsewhere.</summary>
    public static bool IsRealFolder(string path)
    {
        try
        {
            var info = new DirectoryInfo(path);
            return info.Exists && info.LinkTarget is null && !info.Attributes.HasFlag(FileAttributes.ReparsePoint);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
