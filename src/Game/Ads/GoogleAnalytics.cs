/*
 * Sends the game's analytics through two trackers that share one device id and one set of app
 * details but report to different property ids. Awake builds both after reading the bundle id,
 * version and device id they need, and Start then logs the launch. Update feeds both trackers
 * elapsed time, while pausing, quitting and destruction dispatch them explicitly. The logging
 * methods pass straight through to one tracker and silently do nothing while that tracker is null,
 * as it is before Awake.
 */
using System.Globalization;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Services;

namespace PatrolCity.Ads;

/// <summary>
/// The game's analytics: a stable device id kept in the preferences, one tracker for the game's own
/// events and one for the cross-promotion events, and the logging operations every screen uses.
/// </summary>
public sealed class GoogleAnalytics : Component
{
    public const string DEVICE_ID_KEY = "DeviceID";
    public const string START_SCREEN = "Start";
    public const string USER_ID_FIELD = "uid";

    /// <summary>
    /// These settings are read only when Awake builds the trackers, so a value assigned later
    /// changes nothing.
    /// </summary>
    public string AppName = "App Name Here";
    public string PropertyID = "UA-00000000-1";
    public string IASPropertyID = "UA-00000000-2";
    public int DispatchPeriod = 5;
    public int SampleFrequency = 100;

    public string BundleID { get; private set; } = "";
    public string AppVersion { get; private set; } = "";
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The analytics' own name for the device id, which callers use.")]
    public string clientID { get; private set; } = "";
    public AnalyticsTracker? MobileTracker { get; private set; }
    public AnalyticsTracker? IASMobileTracker { get; private set; }

    /// <summary>The analytics component of the running game, or null.</summary>
    public static GoogleAnalytics? Instance => Runtime.HasCurrent ? Runtime.Current.Instances.Get<GoogleAnalytics>() : null;

    protected override void Awake()
    {
        Runtime.Instances.TryAdd(this);
        var services = Runtime.Services;
        BundleID = services.BundleId;
        AppVersion = services.AppVersion;
        var prefs = Runtime.Preferences;
        // An id is generated only when the key is absent; later launches read back the stored one,
        // so the device keeps its identity between runs.
        if (!prefs.HasKey(DEVICE_ID_KEY))
            prefs.SetString(DEVICE_ID_KEY, NewDeviceId());
        clientID = prefs.GetString(DEVICE_ID_KEY);
        // MakeTracker reads BundleID, AppVersion and clientID, so these calls must stay below the
        // assignments above; moved up, the trackers would be built with empty strings.
        IASMobileTracker = MakeTracker(IASPropertyID);
        MobileTracker = MakeTracker(PropertyID);
    }

    protected override void Start()
    {
        // The launch event needs the Tamsel root and is skipped without it; the start screen is
        // logged either way.
        if (Tamsel.Instance is { } root)
            LogEvent("Player", "Player data at launch", root.LaunchLabel(), 0);
        LogScreen(START_SCREEN);
    }

    protected override void Update()
    {
        // Unscaled time keeps the trackers advancing when the game clock is slowed or stopped.
        float dt = Runtime.Clock.UnscaledDeltaTime;
        MobileTracker?.Tick(dt);
        IASMobileTracker?.Tick(dt);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Dispatches on entering a pause only; resuming sends nothing.
        if (paused)
            DispatchAll();
    }

    protected override void OnApplicationQuit()
    {
        // Both trackers dispatch before the analytics service they run alongside is finished.
        DispatchAll();
        Runtime.Services.Analytics.Finish();
    }

    protected override void OnDestroy()
    {
        DispatchAll();
        Runtime.Instances.Remove(this);
    }

    public void LogEvent(string titleCat, string titleAction, string titleLabel, int value) =>
        MobileTracker?.SendEvent(titleCat, titleAction, titleLabel, value);

    public void IASLogEvent(string titleCat, string titleAction, string titleLabel, int value) =>
        IASMobileTracker?.SendEvent(titleCat, titleAction, titleLabel, value);

    public void LogScreen(string title) => MobileTracker?.SendScreen(title);
    public void IASLogScreen(string title) => IASMobileTracker?.SendScreen(title);
    public void LogError(string description, bool isFatal) => MobileTracker?.SendException(description, isFatal);
    public void IASLogError(string description, bool isFatal) => IASMobileTracker?.SendException(description, isFatal);

    /// <summary>
    /// Writes the field to both trackers, unlike the logging methods, which each reach one.
    /// </summary>
    public void SetOnTracker(string field, string value)
    {
        MobileTracker?.Set(field, value);
        IASMobileTracker?.Set(field, value);
    }

    public void StartSession() => MobileTracker?.StartSession();
    public void StopSession() => MobileTracker?.StopSession();
    public void IASStartSession() => IASMobileTracker?.StartSession();
    public void IASStopSession() => IASMobileTracker?.StopSession();

    public void ForceDispatchHits(bool IAS) => (IAS ? IASMobileTracker : MobileTracker)?.Dispatch();

    private AnalyticsTracker MakeTracker(string propertyId)
    {
        var tracker = new AnalyticsTracker(Runtime, new TrackerSettings(propertyId, AppName, BundleID, AppVersion, DispatchPeriod, SampleFrequency));
        tracker.Initialise();
        // Both trackers get the same user id, set before either is available to callers.
        tracker.Set(USER_ID_FIELD, clientID);
        return tracker;
    }

    // Whole seconds since 1970 followed by a random signed 32-bit number (never int.MaxValue).
    private string NewDeviceId()
    {
        // For example, 1700000000 seconds and a random -42 give "1700000000-42"; a positive 42
        // gives "170000000042", with no separator. The invariant culture keeps the digits and
        // minus sign independent of the device's language.
        long seconds = Runtime.Services.UtcNow().ToUnixTimeSeconds();
        int random = Runtime.Services.EntropyInt32();
        return seconds.ToString(CultureInfo.InvariantCulture) + random.ToString(CultureInfo.InvariantCulture);
    }

    private void DispatchAll()
    {
        MobileTracker?.Dispatch();
        IASMobileTracker?.Dispatch();
    }
}
