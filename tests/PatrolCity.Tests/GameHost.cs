using PatrolCity.App;
using PatrolCity.Engine.Hosting;
using PatrolCity.Scenes;

namespace PatrolCity.Tests;

/// <summary>
/// A headless game for one test: "start the game" with an optional save file already on disk. The host is
/// strict: an error line not named in the expected errors (or later through
/// <see cref="HeadlessHost.ExpectError"/>) fails the test.
/// </summary>
public sealed class GameHost : IDisposable
{
    public GameHost(string? saveFileText = null, string? dataFolder = null, bool boot = true, params string[] expectErrors)
    {
        Host = new HeadlessHost(dataFolder);
        foreach (string text in expectErrors)
            Host.ExpectError(text);
        if (saveFileText is not null)
            File.WriteAllText(SavePath, saveFileText);
        if (boot)
        {
            GameBoot.Start(Host.Runtime);
            Host.RunFrame();
            SavesOnDisk();
        }
    }

    public HeadlessHost Host { get; }
    public string SavePath => Path.Combine(Host.DataFolder, CacheManager.FILE_NAME + ".json");
    /// <summary>Waits until every save handed to the save writer is on disk (saves are written off the main thread).</summary>
    public void SavesOnDisk() => Host.Runtime.Saves.Flush();

    /// <summary>The save file's text once every save handed to the writer is on disk.</summary>
    public string SaveText
    {
        get
        {
            Host.Runtime.Saves.Flush();
            return File.ReadAllText(SavePath);
        }
    }
    public Tamsel Root => Tamsel.Instance ?? throw new InvalidOperationException("The app root is not running.");
    public PlayerData Profile => Root.PlayerData;

    /// <summary>Every analytics hit of the game's own tracker so far, sent now, as the file holds them.</summary>
    public string[] AnalyticsLines()
    {
        PatrolCity.Ads.GoogleAnalytics.Instance?.ForceDispatchHits(false);
        string path = Path.Combine(Host.DataFolder, PatrolCity.Engine.Services.AnalyticsTracker.HITS_FILE);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    public void Dispose() => Host.Dispose();
}
