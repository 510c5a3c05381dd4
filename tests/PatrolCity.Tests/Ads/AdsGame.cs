/*
 * Starts the complete game headless with its cross-promotion requests going to a local test
 * server, and lets a test play it. The constructor creates the host without booting, points the
 * services at the server, runs the caller's hook, and only then boots, so settings must be made
 * before the start. After that time passes only when a test runs frames: the waiting methods go
 * through Until, clicks and the back key through AdsTestKit. The server must already hold its
 * catalogue, since nothing here puts one there.
 */
using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Scenes;

namespace PatrolCity.Tests.Ads;

/// <summary>
/// The whole game started against a test cross-promotion server: "start the game with adverts". Slot 1
/// holds five games (the results screen and the pre-close screen), slot 2 two (the menu).
/// </summary>
internal sealed class AdsGame : IDisposable
{
    /// <summary>
    /// The digit of an id is the slot and the letter the place in it, so "2b" is the second advert
    /// of slot 2.
    /// </summary>
    public static readonly Entry[] Catalogue =
    [
        new("1a", 1, "com.tolvane.racer", "1a.png"),
        new("1b", 1, "com.tolvane.farm", "1b.png"),
        new("1c", 1, "com.tolvane.pilot", "1c.png"),
        new("1d", 1, "com.tolvane.golf", "1d.png"),
        new("1e", 1, "com.tolvane.chef", "1e.png"),
        new("2a", 1, "com.tolvane.tanks", "2a.png"),
        new("2b", 1, "com.tolvane.boats", "2b.png"),
    ];

    public AdsGame(CatalogueServer server, string? startScene = null, Action<Runtime>? beforeBoot = null)
    {
        // Booting is held back because the address, certificate and timeout below have to be in
        // place before GameBoot.Start.
        Game = new GameHost(boot: false);
        var services = Runtime.Services;
        services.CrossPromotionAddress = server.Address;
        services.Web.Settings.ExtraTrustedCertificate = CatalogueServer.TrustedCertificate;
        services.Web.Settings.Timeout = TimeSpan.FromSeconds(10);
        // Runs after the services are set, so a test can override them here as well as prepare
        // stored data.
        beforeBoot?.Invoke(Runtime);
        GameBoot.Start(Runtime, startScene);
        Host.RunFrame();
    }

    public GameHost Game { get; }
    public HeadlessHost Host => Game.Host;
    public Runtime Runtime => Host.Runtime;
    public IAS_Manager Ias => IAS_Manager.Instance ?? throw new InvalidOperationException("no cross-promotion system");
    public PreCloseController PreClose => PreCloseController.Instance ?? throw new InvalidOperationException("no pre-close screen");
    /// <summary>
    /// Single makes this throw when no such view exists or when there are two.
    /// </summary>
    public PreCloseView PreCloseView => Runtime.Scenes.Persistent.Objects.Select(o => o.GetComponent<PreCloseView>()).OfType<PreCloseView>().Single();
    public bool Paused => Runtime.Clock.TimeScale == 0f;

    /// <summary>Runs frames, with real time between them for the network, until <paramref name="condition"/> holds.</summary>
    public void Until(string what, Func<bool> condition, double seconds = IasFixture.NETWORK_BOUND_SECONDS)
    {
        // The condition is tested before the first frame, so one that already holds costs no
        // frame.
        var start = DateTime.UtcNow;
        int frames = 0;
        while (!condition())
        {
            if (IasFixture.WaitIsOver(start, frames, seconds))
                throw new TimeoutException($"Still waiting for \"{what}\" after {seconds} s ({frames} frames).");
            Host.RunFrame();
            frames++;
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A missing LoadingController compares null with false, which is not equal, so the wait goes
    /// on.
    /// </summary>
    public void UntilMenu() => Until("the menu is up", () =>
        Runtime.Scenes.Active.Name == SceneNames.MENU_AND_GARAGE && LoadingController.Instance?.IsLoading == false);

    /// <summary>
    /// Images load after the catalogue, so a finished download alone would be too early.
    /// </summary>
    public void UntilSettled() => Until("the adverts are in", () => Ias.DownloadFinished && Ias.ImageRoutinesRunning == 0);

    public IAS_HandlerCanvas MenuTile => Display("House Advert");

    /// <summary>The shown display on the object of that name.</summary>
    public IAS_HandlerCanvas Display(string name) =>
        Runtime.Scenes.Active.Objects.Concat(Runtime.Scenes.Persistent.Objects)
            .Where(o => o.Name == name && o.ActiveInHierarchy)
            .Select(o => o.GetComponent<IAS_HandlerCanvas>()).OfType<IAS_HandlerCanvas>().Single();

    /// <summary>The IAS tracker's event hits of one category, as the analytics file holds them.</summary>
    public List<Dictionary<string, string>> IasEvents(string category) =>
        AdsTestKit.Hits(Host, GoogleAnalytics.Instance!.IASMobileTracker!, "event").Where(h => h["category"] == category).ToList();

    public void Click(string control) => AdsTestKit.Click(Host, control);

    public void Back() => AdsTestKit.PressBack(Host);

    /// <summary>
    /// Judged by the image's tint, which has to be exactly white; the display must have its image.
    /// </summary>
    public bool Revealed(IAS_HandlerCanvas display) => display.selfImage!.Color == PatrolCity.Engine.Rendering.Color.White;

    public void Dispose() => Game.Dispose();
}
