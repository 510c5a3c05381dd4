using System.Text.Json;
using System.Text.Json.Serialization;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Storage;

namespace PatrolCity.App;

/// <summary>
/// What a desktop player and a packager set in "settings.json" in the data folder: window, display and
/// the service addresses. A missing file is written with the defaults; a damaged one is kept aside once and
/// the defaults are written in its place.
/// </summary>
public sealed class GameSettings
{
    public const string FILE_NAME = "settings.json";

    /// <summary>Window width in pixels.</summary>
    public int WindowWidth { get; set; } = 1280;
    /// <summary>Window height in pixels.</summary>
    public int WindowHeight { get; set; } = 720;
    /// <summary>A borderless window over the whole monitor.</summary>
    public bool Fullscreen { get; set; }
    /// <summary>Frames wait for the display's refresh.</summary>
    public bool Vsync { get; set; } = true;
    /// <summary>4x multisampling; the window takes it only when it opens.</summary>
    public bool AntiAliasing { get; set; }
    /// <summary>The on-screen driving controls stay shown; otherwise they show only while the mouse is used on them.</summary>
    public bool OnScreenControls { get; set; }
    /// <summary>Loudness of everything, 0..1, while the sound is on.</summary>
    public float MasterVolume { get; set; } = 1f;
    /// <summary>Scheme and host of the store whose app page "Rate" opens.</summary>
    public string StoreAddress { get; set; } = "https://play.google.com";
    /// <summary>The cross-promotion server (https only); empty for none, and then the game shows no adverts.</summary>
    public string CrossPromotionAddress { get; set; } = "";
    /// <summary>Package names the desktop answers as installed (the package lister's stand-in).</summary>
    public List<string> InstalledPackages { get; set; } = [];
    /// <summary>The driving camera the camera key chose last: "Near", "Far" or "Bonnet".</summary>
    public string CameraView { get; set; } = "Near";
    /// <summary>Traffic cars in a drive, one of <see cref="TRAFFIC_DENSITIES"/>; the number of people on the pavements follows it.</summary>
    public int TrafficDensity { get; set; } = DEFAULT_TRAFFIC_DENSITY;

    /// <summary>The traffic densities the settings screen offers, lowest first.</summary>
    public static readonly int[] TRAFFIC_DENSITIES = [30, 60, 100];
    /// <summary>
    /// The lowest: every car is kept round the player, and at 60 the queues at the zebras near the player
    /// seldom leave the people waiting there a gap to cross.
    /// </summary>
    public const int DEFAULT_TRAFFIC_DENSITY = 30;

    /// <summary>The time of day of the drives: "Day", "Dusk", "Night" or "Cycle" (a day in 24 minutes of play); anything else reads as "Day".</summary>
    public string TimeOfDay { get; set; } = "Day";

    /// <summary>The choices of <see cref="TimeOfDay"/>, as the settings screen offers them.</summary>
    public static readonly string[] TimesOfDay = ["Day", "Dusk", "Night", "Cycle"];

    /// <summary>The city the drives lay out: "Shipped" or a seed's digits (see <see cref="CityChoice"/>); anything else reads as "Shipped".</summary>
    public string City { get; set; } = CityChoice.SHIPPED;

    public const int MIN_WINDOW_WIDTH = 640;
    public const int MAX_WINDOW_WIDTH = 7680;
    public const int MIN_WINDOW_HEIGHT = 360;
    public const int MAX_WINDOW_HEIGHT = 4320;

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>
    /// Reads the settings file. A missing file is written with the defaults; a damaged one is moved aside
    /// once and the defaults are written in its place.
    /// </summary>
    public static GameSettings Load(DataFolder folder, Log log)
    {
        var settings = StoredFile.Load(folder.Combine(FILE_NAME), Parse, log, "Settings", "using the defaults");
        if (settings is null)
        {
            settings = new GameSettings();
            settings.Save(folder, log);
            return settings;
        }
        settings.WindowWidth = Math.Clamp(settings.WindowWidth, MIN_WINDOW_WIDTH, MAX_WINDOW_WIDTH);
        settings.WindowHeight = Math.Clamp(settings.WindowHeight, MIN_WINDOW_HEIGHT, MAX_WINDOW_HEIGHT);
        settings.InstalledPackages ??= [];
        settings.TrafficDensity = NearestTrafficDensity(settings.TrafficDensity);
        settings.TimeOfDay = Array.Find(TimesOfDay, t => string.Equals(t, settings.TimeOfDay?.Trim(), StringComparison.OrdinalIgnoreCase)) ?? TimesOfDay[0];
        settings.City = CityChoice.SettingOf(CityChoice.SeedOf(settings.City));
        settings.MasterVolume = float.IsFinite(settings.MasterVolume) ? Math.Clamp(settings.MasterVolume, 0f, 1f) : 1f;
        return settings;
    }

    /// <summary>The settings of this run: read once per start, then shared by the window and the app root.</summary>
    public static GameSettings Of(Runtime runtime)
    {
        if (runtime.Instances.Get<GameSettings>() is { } shared)
            return shared;
        var settings = Load(runtime.Data, runtime.Log);
        runtime.Instances.Set(settings);
        return settings;
    }

    /// <summary>The offered density nearest to <paramref name="cars"/> (a hand-edited file may hold any number).</summary>
    public static int NearestTrafficDensity(int cars)
    {
        int best = TRAFFIC_DENSITIES[0];
        foreach (int d in TRAFFIC_DENSITIES)
        {
            if (Math.Abs((long)d - cars) < Math.Abs((long)best - cars))
                best = d;
        }
        return best;
    }

    /// <summary>The settings as the file holds them.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Options);

    private static GameSettings Parse(string text) =>
        JsonSerializer.Deserialize<GameSettings>(text, Options) ?? throw new JsonException("the settings are null");

    /// <summary>Hands the settings to the runtime's save writer, which writes them off the frame.</summary>
    public void Save(Runtime runtime) =>
        runtime.Saves.Save(runtime.Data.Combine(FILE_NAME), AtomicFile.Utf8NoBom.GetBytes(JsonSerializer.Serialize(this, Options) + "\n"));

    /// <summary>Writes the settings now, before any runtime runs (the first start).</summary>
    public void Save(DataFolder folder, Log log)
    {
        try
        {
            AtomicFile.WriteAllText(folder.Combine(FILE_NAME), JsonSerializer.Serialize(this, Options) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings could not be written: {e.Message}");
        }
    }

    /// <summary>The store page of the app: the store address with "/store/apps/details?id=" and the package id.</summary>
    public Uri? StorePage(string bundleId)
    {
        if (!Uri.TryCreate(StoreAddress, UriKind.Absolute, out var store) || (store.Scheme != Uri.UriSchemeHttps && store.Scheme != Uri.UriSchemeHttp))
            return null;
        var builder = new UriBuilder(store.Scheme, store.Host, store.IsDefaultPort ? -1 : store.Port, "/store/apps/details")
        {
            Query = "id=" + Uri.EscapeDataString(bundleId),
        };
        return builder.Uri;
    }
}
