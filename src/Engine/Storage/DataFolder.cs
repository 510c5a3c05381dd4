namespace PatrolCity.Engine.Storage;

/// <summary>The app's private data folder: saves, preferences, caches, the log.</summary>
public sealed class DataFolder
{
    public const string APP_FOLDER = "patrolcity";

    /// <exception cref="DataFolderException">The folder does not exist and cannot be made (a file stands in its way, no rights).</exception>
    public DataFolder(string path)
    {
        try
        {
            Path = System.IO.Path.GetFullPath(path);
            Directory.CreateDirectory(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"the data folder {path} cannot be used: {Reason(path, e)}");
        }
    }

    public string Path { get; }

    public string Combine(string fileName) => System.IO.Path.Combine(Path, fileName);

    /// <summary>
    /// A folder of the data folder, made when missing. Whatever else stands at its name (a link, even to
    /// a folder, or a file) is moved aside first, so nothing written into it leaves the data folder.
    /// </summary>
    /// <exception cref="IOException">It cannot be made, or what stands there cannot be moved aside.</exception>
    public string Subfolder(string name)
    {
        string path = Combine(name);
        bool realFolder = Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null;
        if (!realFolder && StoredFile.Exists(path) && StoredFile.KeepAside(path, out string? failure) is null)
            throw new IOException($"{path} is not a folder and cannot be moved aside: {failure}");
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>$XDG_DATA_HOME/patrolcity, or ~/.local/share/patrolcity, or the platform's local app data.</summary>
    /// <exception cref="DataFolderException">There is no home folder to put it in.</exception>
    public static string DefaultPath() => DefaultPath(Environment.GetEnvironmentVariable);

    /// <inheritdoc cref="DefaultPath()"/>
    /// <param name="environment">Reads an environment variable.</param>
    public static string DefaultPath(Func<string, string?> environment)
    {
        if (OperatingSystem.IsLinux())
        {
            string? xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
                return System.IO.Path.Combine(xdg, APP_FOLDER);
            string home = environment("HOME") is { Length: > 0 } h
                ? h
                : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            // Without a home folder the saves would land in whatever folder the game was started from.
            if (!System.IO.Path.IsPathRooted(home) || !Directory.Exists(home))
                throw new DataFolderException($"the home folder '{home}' does not exist; set HOME or XDG_DATA_HOME, or give --data-dir");
            return System.IO.Path.Combine(home, ".local", "share", APP_FOLDER);
        }
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local))
            throw new DataFolderException("there is no local application data folder; give --data-dir");
        return System.IO.Path.Combine(local, APP_FOLDER);
    }

    private static string Reason(string path, Exception e)
    {
        // Name the file that stands where a folder is needed, the commonest cause.
        try
        {
            for (string? p = System.IO.Path.GetFullPath(path); !string.IsNullOrEmpty(p); p = System.IO.Path.GetDirectoryName(p))
            {
                if (File.Exists(p))
                    return $"{p} is a file, not a folder";
            }
        }
        catch (Exception inner) when (inner is IOException or ArgumentException or UnauthorizedAccessException)
        {
            // Fall back to the system's own words.
        }
        return e.Message;
    }
}
