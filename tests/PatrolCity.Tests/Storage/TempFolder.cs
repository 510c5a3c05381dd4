namespace PatrolCity.Tests.Storage;

/// <summary>A fresh folder under the system's temporary folder, deleted with everything in it afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() =>
        Path = Directory.CreateDirectory(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "patrolcity-rel-" + Guid.NewGuid().ToString("N"))).FullName;

    public string Path { get; }

    public string Combine(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Every entry of the folder with its bytes (links and special files by their kind), to compare before and after.</summary>
    public SortedDictionary<string, string> Snapshot()
    {
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var info in new DirectoryInfo(Path).EnumerateFileSystemInfos())
        {
            entries[info.Name] = info.LinkTarget is { } target ? "link to " + target
                : info is DirectoryInfo ? "folder"
                : info.Name == PatrolCity.Engine.Storage.DataFolderLock.FILE_NAME ? "lock file " + info.LastWriteTimeUtc.Ticks
                : Convert.ToBase64String(File.ReadAllBytes(info.FullName)) + " " + info.LastWriteTimeUtc.Ticks;
        }
        return entries;
    }

    /// <summary>Makes a named pipe (a FIFO) at <paramref name="path"/>.</summary>
    public static void MakeFifo(string path)
    {
        using var process = System.Diagnostics.Process.Start("mkfifo", [path]);
        process.WaitForExit();
        Xunit.Assert.Equal(0, process.ExitCode);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Litter in the temporary folder is harmless.
        }
    }
}
