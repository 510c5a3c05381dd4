using PatrolCity.Ads;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Services;
using PatrolCity.Engine.UI;

namespace PatrolCity.Tests.Ads;

/// <summary>What the advert tests do as a player: find a control by its name and click it with the mouse.</summary>
internal static class AdsTestKit
{
    public const string TEST_SERVER = "https://ads.test";

    /// <summary>The shown, clickable button of that name that is drawn on top, or null.</summary>
    public static Button? FindControl(HeadlessHost host, string name)
    {
        var runtime = host.Runtime;
        runtime.Ui.LayoutAll();
        Button? best = null;
        int bestOrder = int.MinValue;
        foreach (var scene in new[] { runtime.Scenes.Active, runtime.Scenes.Persistent })
        {
            foreach (var o in scene.Objects)
            {
                if (o.Name != name || !o.ActiveInHierarchy || o.GetComponent<Button>() is not { IsActiveAndEnabled: true } b)
                    continue;
                int order = CanvasOf(o)?.SortOrder ?? int.MinValue;
                if (order >= bestOrder)
                {
                    best = b;
                    bestOrder = order;
                }
            }
        }
        return best;
    }

    /// <summary>Moves the mouse onto the control and clicks it; fails when it is not on screen.</summary>
    public static void Click(HeadlessHost host, string name)
    {
        var button = FindControl(host, name) ?? throw new InvalidOperationException($"No control named '{name}' is shown.");
        var rect = button.Widget!.Rect;
        host.Input.MousePosition = rect.Center * host.Runtime.Ui.Scale;
        host.RunFrame();
        host.Input.MouseDown();
        host.RunFrame();
        host.Input.MouseUp();
        host.RunFrame();
    }

    /// <summary>Every hit of one type the tracker has sent, as the analytics file holds them (values as text).</summary>
    public static List<Dictionary<string, string>> Hits(HeadlessHost host, AnalyticsTracker tracker, string type)
    {
        tracker.Dispatch();
        string path = Path.Combine(host.DataFolder, AnalyticsTracker.HITS_FILE);
        if (!File.Exists(path))
            return [];
        var hits = new List<Dictionary<string, string>>();
        foreach (string line in File.ReadAllLines(path))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var hit = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ToString());
            if (hit.GetValueOrDefault("type") == type && hit.GetValueOrDefault("property") == tracker.Settings.PropertyId)
                hits.Add(hit);
        }
        return hits;
    }

    public static void PressBack(HeadlessHost host) => host.Tap(InputState.BACK_KEY);

    /// <summary>A house advert for the ads service to fill requests with.</summary>
    public static AdCreative Creative(string link = "https://play.google.com/store/apps/details?id=com.tolvane.racer") =>
        new(new Texture2D(4, 4), "Racer", link);

    private static Canvas? CanvasOf(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is { } c)
                return c;
        }
        return null;
    }
}

/// <summary>
/// An ad manager on a bare headless host, with analytics, filled from a test inventory. The settings
/// are given before the manager wakes, as a scene would give them.
/// </summary>
internal sealed class AdFixture : IDisposable
{
    public AdFixture(Action<AdMob_Manager>? configure = null, bool withInventory = true)
    {
        Host = new HeadlessHost();
        Host.Runtime.MakeCurrent();
        Runtime.Services.CrossPromotionAddress = AdsTestKit.TEST_SERVER;
        if (withInventory)
            Sdk.Inventory = () => AdsTestKit.Creative();
        var services = new SceneObject(Runtime, "Services");
        services.SetActive(false);
        Analytics = services.AddComponent<GoogleAnalytics>();
        Manager = services.AddComponent<AdMob_Manager>();
        Manager.DebugLogging = true;
        WaitScreen = new SceneObject(Runtime, "Wait Screen");
        WaitScreen.SetActive(false);
        Manager.InterstitialWaitScreen = WaitScreen;
        configure?.Invoke(Manager);
        services.SetActive(true);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public AdsSdk Sdk => Runtime.Services.Ads;
    public AdMob_Manager Manager { get; }
    public GoogleAnalytics Analytics { get; }
    public SceneObject WaitScreen { get; }

    /// <summary>Frames until the service has answered a load (its latency plus the frame its events wait).</summary>
    public void UntilAnswered() => Host.RunSeconds(Sdk.LatencySeconds + 0.1f);

    public bool Logged(string text) => Runtime.Log.Contains(PatrolCity.Engine.Diagnostics.LogLevel.Info, AdMob_Manager.LOG_PREFIX + text);

    /// <summary>The game tracker's event hits with this action, sent now, as the analytics file holds them.</summary>
    public IEnumerable<Dictionary<string, string>> Events(string action) => AdsTestKit.Hits(Host, Analytics.MobileTracker!, "event")
        .Where(h => h.GetValueOrDefault("action") == action);

    public void Dispose() => Host.Dispose();
}
