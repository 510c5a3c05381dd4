using PatrolCity.Ads;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;

namespace PatrolCity.Tests.Ads;

/// <summary>
/// One run of the cross-promotion system on a bare headless host, with analytics, pointed at a test
/// server and trusting its certificate. Runs on the same data folder continue one another, as starts of
/// the game on one machine do.
/// </summary>
internal sealed class IasFixture : IDisposable
{
    /// <summary>Real seconds a test waits for the network before it fails.</summary>
    public const double NETWORK_BOUND_SECONDS = 20;

    /// <summary>
    /// Whether a wait of <paramref name="seconds"/> is over: both that much real time (for the network) and
    /// that much game time (for the frames) have passed, so a slow or busy machine never ends a wait that
    /// frames alone would finish.
    /// </summary>
    public static bool WaitIsOver(DateTime start, int frames, double seconds) =>
        (DateTime.UtcNow - start).TotalSeconds > seconds && frames * (double)HeadlessHost.DEFAULT_FRAME_STEP > seconds;

    private readonly bool _ownsFolder;

    public IasFixture(string server, string? dataFolder = null, Action<IAS_Manager>? configure = null, IEnumerable<string>? installed = null,
        bool trust = true, Action<HeadlessHost>? beforeStart = null, double timeoutSeconds = 10)
    {
        _ownsFolder = dataFolder is null;
        Folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "patrolcity-ias-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(Folder);
        var services = Runtime.Services;
        services.CrossPromotionAddress = server;
        if (trust)
            services.Web.Settings.ExtraTrustedCertificate = CatalogueServer.TrustedCertificate;
        // Generous, as the machine is shared; the test of a server that hangs gives a short one.
        services.Web.Settings.Timeout = TimeSpan.FromSeconds(timeoutSeconds);
        services.InstalledPackages.AddRange(installed ?? []);
        string storedCatalogue = Runtime.Data.Combine(IAS_Manager.STORED_CATALOGUE_FILE);
        Runtime.Saves.Saving += (path, bytes) =>
        {
            if (path == storedCatalogue)
                HandedCatalogue = System.Text.Encoding.ASCII.GetString(bytes);
        };
        beforeStart?.Invoke(Host);
        var o = new SceneObject(Runtime, "Services");
        o.SetActive(false);
        Analytics = o.AddComponent<GoogleAnalytics>();
        Manager = o.AddComponent<IAS_Manager>();
        configure?.Invoke(Manager);
        o.SetActive(true);
        Host.RunFrame();
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public IAS_Manager Manager { get; }
    public GoogleAnalytics Analytics { get; }

    /// <summary>The IAS tracker's error reports so far.</summary>
    public List<string> Reports => AdsTestKit.Hits(Host, Analytics.IASMobileTracker!, "exception").Select(h => h["description"]).ToList();

    /// <summary>The catalogue text this run last handed to the save writer, or null; a test may clear it.</summary>
    public string? HandedCatalogue { get; set; }

    /// <summary>Whether this run has stored the catalogue.</summary>
    public bool Stored => HandedCatalogue is not null;

    /// <summary>The stored catalogue's file as it is on disk now, or null.</summary>
    public string? StoredCatalogueFile
    {
        get
        {
            Runtime.Saves.Flush();
            string path = Manager.StoredCataloguePath;
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
    }

    /// <summary>Runs frames, giving the network real time between them, until <paramref name="condition"/> holds.</summary>
    public int Until(string what, Func<bool> condition, double seconds = NETWORK_BOUND_SECONDS)
    {
        var start = DateTime.UtcNow;
        int frames = 0;
        while (!condition())
        {
            if (WaitIsOver(start, frames, seconds))
                throw new TimeoutException($"Still waiting for \"{what}\" after {seconds} s ({frames} frames).");
            Host.RunFrame();
            frames++;
            Thread.Sleep(1);
        }
        return frames;
    }

    /// <summary>Until the catalogue routine has ended and no image is loading.</summary>
    public void UntilSettled() => Until("the catalogue and its images are in", () => Manager.DownloadFinished && Manager.ImageRoutinesRunning == 0);

    public AdSlotData Slot(int slot, int file = 0) => Manager.GetAdSlotData(file, slot) ?? throw new InvalidOperationException($"no slot {slot}");

    /// <summary>Files the run wrote in its data folder other than its own bookkeeping.</summary>
    public string[] CacheFiles() => Directory.GetFiles(Folder, IAS_Manager.CACHE_PREFIX + "*").Select(Path.GetFileName).OfType<string>().Order().ToArray();

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsFolder)
            DeleteFolder(Folder);
    }

    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
