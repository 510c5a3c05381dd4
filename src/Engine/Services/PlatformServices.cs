using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.Services;

/// <summary>The desktop stand-ins of a phone's platform services, one set per runtime.</summary>
public sealed class PlatformServices
{
    internal PlatformServices(Runtime runtime)
    {
        Display = new DisplayMetrics(runtime);
        Links = new LinkOpener(runtime);
        Push = new PushClient(runtime);
        Ads = new AdsSdk(runtime);
        Analytics = new AnalyticsFile(runtime);
    }

    /// <summary>The file the analytics trackers dispatch to.</summary>
    public AnalyticsFile Analytics { get; }

    public PushClient Push { get; }

    /// <summary>The ads service's stand-in.</summary>
    public AdsSdk Ads { get; }

    /// <summary>Web requests (time and size limits, https only unless a test allows plain http).</summary>
    public Net.WebClient Web { get; } = new();

    /// <summary>
    /// The cross-promotion server (scheme and host), from the settings file or the command line; empty
    /// when none is set, and then the game shows no adverts.
    /// </summary>
    public string? CrossPromotionAddress { get; set; }

    /// <summary>The wall clock, for what must carry a calendar time (device id, screenshot names). Tests replace it.</summary>
#pragma warning disable RS0030 // The one reader of the calendar clock.
    public Func<DateTimeOffset> UtcNow { get; set; } = () => DateTimeOffset.UtcNow;
#pragma warning restore RS0030

    /// <summary>
    /// A random whole number from the system's entropy, for identifiers that must differ between
    /// installations; the seeded game random source stays untouched so runs replay the same.
    /// </summary>
    public Func<int> EntropyInt32 { get; set; } = () => System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);

    /// <summary>Local calendar time (screenshot names).</summary>
    public DateTime LocalNow() => UtcNow().ToLocalTime().DateTime;

    public DisplayMetrics Display { get; }
    /// <summary>The window's size, full screen and vsync, as the settings want them.</summary>
    public WindowControl Window { get; } = new();
    public LinkOpener Links { get; }

    /// <summary>Whether the network is reachable; the desktop assumes it is unless a setting or test says not.</summary>
    public bool NetworkReachable { get; set; } = true;

    /// <summary>Installed packages whose names start with a prefix; answered from a list in the settings.</summary>
    public List<string> InstalledPackages { get; } = [];

    public IEnumerable<string> GetPackageList(string prefix) =>
        InstalledPackages.Where(p => p.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>App identity given to analytics and the store link.</summary>
    public string BundleId { get; set; } = "com.patrolcity.desktop";
    public string AppVersion { get; set; } = "1.0.0";
}
