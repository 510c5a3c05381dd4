namespace PatrolCity.Engine.Storage;

/// <summary>The app's private data folder: saves, preferences, caches, the log.</summary>
public sealed class DataFolder
{
    public const string APP_FOLDER = "patrolcity";

    public DataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(string fileName) => System.IO.Path.Combine(Path, fileName);

    /// <summary>$XDG_DATA_HOME/patrolcity, or ~/.local/share/patrolcity, or the platform's local app data.</summary>
    public static string DefaultPath()
    {
        if (OperatingSystem.IsLinux())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            string baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(home, ".local", "share");
            return System.IO.Path.Combine(baseDir, APP_FOLDER);
        }
        return System.IO.Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), APP_FOLDER);
    }
}
