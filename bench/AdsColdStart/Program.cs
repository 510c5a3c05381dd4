using System.Diagnostics;
using System.Globalization;
using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Bench;
using PatrolCity.Engine.Hosting;
using PatrolCity.Lobby;
using PatrolCity.Scenes;

// A cold start (empty data folder) with a 50-advert catalogue on a local HTTPS server: download, parse,
// store and every image cached, against the same start without a cross-promotion server. The clock runs
// at real speed (each frame at least a 60th of a second) with the window's build budget, headless.
// It prints the time to the first interactive menu frame both ways (medians of fresh processes), when
// the advert work is done, and the main thread's frame cost from launch until then and of the menu's
// frames until the adverts are in (at least 4.5 s, past the analytics' first dispatch, at most 15 s).
// Two more catalogues try the limits: "large" is as near the 1 MiB download limit as long addresses make
// it, "many" holds 10,000 adverts.
// ADS_BENCH_LONG_FRAMES=1 lists each frame over 16.7 ms (=5: over 5 ms), each frame with a full collection and
// the frame the new catalogue takes over, on standard error, with when it came, the main thread's own processor
// time in it (the rest is waiting: for a processor, a collection), what it collected and allocated,
// the analytics hits it wrote and what the adverts were doing.
// Run with: dotnet run -c Release --project bench/AdsColdStart [-- repeats [plain|large|many]]
// Or serve the catalogue for a window run:  dotnet run -c Release --project bench/AdsColdStart -- serve CERT.pem [adverts] [port]
if (args.Length > 0 && args[0] == "serve")
{
    using var server = new AdServer(args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 12,
        args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0);
    server.WriteCertificate(args.Length > 1 ? args[1] : "ias-cert.pem");
    Console.WriteLine("serving " + server.Address);
    Thread.Sleep(Timeout.Infinite);
    return;
}

// Past the analytics' first dispatch, five seconds after launch.
const double MENU_WINDOW_S = 4.5;
const double MENU_WINDOW_MAX_S = 15;
const int IMAGED_ADVERTS = 50;
if (args.Length > 0 && args[0] == "child")
{
    // One cold start in this fresh process: child with|without ADDRESS CERT advertCount
    var cert = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(args[3]);
    var run = ColdStart(args[1] == "with", args[2], cert, int.Parse(args[4], CultureInfo.InvariantCulture));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {run.MenuSeconds} {run.DoneSeconds} {run.P95} {run.Max} {run.Cached} {run.LongFrames} {run.LoadingMs} {run.LoadingFrames}"));
    return;
}

// Each start runs in a process of its own, so each pays the process's first use of the code, as a player's does.
int repeats = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
string kind = args.Length > 1 ? args[1] : "plain";
const int LARGE_PADDING = 1800;
int advertCount = kind switch
{
    "plain" => 50,
    "large" => AdServer.AdvertsWithin(1024 * 1024 - 4096, LARGE_PADDING),
    "many" => 10_000,
    _ => throw new ArgumentException("the catalogue is plain, large or many, not " + kind),
};
using var ads = new AdServer(advertCount, linkPadding: kind == "large" ? LARGE_PADDING : 0);
string certFile = Path.Combine(Path.GetTempPath(), "patrolcity-adsbench-" + Guid.NewGuid().ToString("N") + ".pem");
ads.WriteCertificate(certFile);
var results = new Dictionary<bool, List<Run>> { [false] = [], [true] = [] };
for (int r = 0; r < repeats; r++)
{
    foreach (bool withAds in new[] { false, true })
        results[withAds].Add(Child(withAds, ads.Address, certFile, advertCount));
}
File.Delete(certFile);

static Run Child(bool withAds, string address, string certFile, int adverts)
{
    var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
    foreach (string a in new[] { "child", withAds ? "with" : "without", address, certFile, adverts.ToString(CultureInfo.InvariantCulture) })
        start.ArgumentList.Add(a);
    using var child = Process.Start(start)!;
    string? line = null;
    while (child.StandardOutput.ReadLine() is { } l)
    {
        if (l.StartsWith("run ", StringComparison.Ordinal))
            line = l;
    }
    child.WaitForExit();
    var f = (line ?? throw new InvalidOperationException("the child run printed no result")).Split(' ')[1..].Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
    return new Run(f[0], f[1], f[2], f[3], (int)f[4], (int)f[5], f[6], (int)f[7]);
}

static double Median(IEnumerable<double> values)
{
    var v = values.Order().ToList();
    return v[v.Count / 2];
}
var off = results[false];
var on = results[true];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"ads_cold_start: catalogue={kind} adverts={advertCount} bytes={ads.CatalogueBytes} repeats={repeats} menu_s without={Median(off.Select(x => x.MenuSeconds)):0.000} with={Median(on.Select(x => x.MenuSeconds)):0.000} " +
    $"ias_done_s={Median(on.Select(x => x.DoneSeconds)):0.000} cached={on.Min(x => x.Cached)}/{Math.Min(advertCount, IMAGED_ADVERTS)} " +
    $"menu_frame_ms p95 without={Median(off.Select(x => x.P95)):0.00} with={Median(on.Select(x => x.P95)):0.00} " +
    $"max without={Median(off.Select(x => x.Max)):0.00} with={Median(on.Select(x => x.Max)):0.00} " +
    $"frames_over_16.7ms without={Median(off.Select(x => (double)x.LongFrames)):0} with={Median(on.Select(x => (double)x.LongFrames)):0} " +
    $"until_menu main_thread_ms without={Median(off.Select(x => x.LoadingMs)):0} with={Median(on.Select(x => x.LoadingMs)):0} " +
    $"frames without={Median(off.Select(x => (double)x.LoadingFrames)):0} with={Median(on.Select(x => (double)x.LoadingFrames)):0}"));

static Run ColdStart(bool withAds, string address, System.Security.Cryptography.X509Certificates.X509Certificate2 certificate, int adverts)
{
    string folder = Path.Combine(Path.GetTempPath(), "patrolcity-adsbench-" + Guid.NewGuid().ToString("N"));
    try
    {
        var launch = Stopwatch.StartNew();
        using var host = new HeadlessHost(folder);
        host.Runtime.Scenes.BuildBudgetMilliseconds = 12;
        if (withAds)
        {
            host.Runtime.Services.CrossPromotionAddress = address;
            host.Runtime.Services.Web.Settings.ExtraTrustedCertificate = certificate;
        }
        GameBoot.Start(host.Runtime);
        if (IAS_Manager.Instance is { } ias)
        {
            // Every advert of the first fifty's slots is loaded, so their images are fetched and cached.
            ias.maxOffsetAds = Enumerable.Range(1, (Math.Min(adverts, IMAGED_ADVERTS) + 4) / 5).Select(s => new AdOffsets(s, 4)).ToList();
            // Ten thousand adverts are more than the download limit holds: the limit is raised to see what they cost.
            if (adverts > 1000)
                ias.maxCatalogueBytes = 4L * 1024 * 1024;
        }
        var loading = new List<double>();
        double menu = RunRealTime(host, loading, () => host.Runtime.Scenes.Active.Name == SceneNames.MENU_AND_GARAGE
            && LoadingController.Instance?.IsLoading == false && LobbyStateController.Instance is not null, launch);
        // The menu's frames, until the adverts are in and at least MENU_WINDOW_S, the same span for both.
        var frames = new List<double>();
        double adsDone = double.NaN;
        bool AdsDone()
        {
            if (double.IsNaN(adsDone) && IAS_Manager.Instance is { DownloadFinished: true, ImageRoutinesRunning: 0, framesUntilIASSave: -1 } ias
                && File.Exists(ias.StoredCataloguePath)
                && Directory.GetFiles(folder, IAS_Manager.CACHE_PREFIX + "*.png").Length >= Math.Min(adverts, IMAGED_ADVERTS))
                adsDone = launch.Elapsed.TotalSeconds;
            return !double.IsNaN(adsDone);
        }
        RunRealTime(host, frames, () => ((!withAds | AdsDone()) && launch.Elapsed.TotalSeconds > menu + MENU_WINDOW_S)
            || launch.Elapsed.TotalSeconds > menu + MENU_WINDOW_MAX_S, launch);
        int cached = Directory.GetFiles(folder, IAS_Manager.CACHE_PREFIX + "*.png").Length;
        frames.Sort();
        return new Run(menu, adsDone, frames[(int)(frames.Count * 0.95)], frames[^1], cached, frames.Count(f => f > 1000.0 / 60.0), loading.Sum(), loading.Count);
    }
    finally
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

// Frames at real speed until done; the main thread's cost of each frame is added to frameCosts.
static double RunRealTime(HeadlessHost host, List<double> frameCosts, Func<bool> done, Stopwatch launch)
{
    const double FRAME = 1.0 / 60.0;
    var since = Stopwatch.StartNew();
    for (int i = 0; i < 200_000 && !done(); i++)
    {
        double wait = FRAME - since.Elapsed.TotalSeconds;
        if (wait > 0)
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        host.FrameStep = (float)Math.Min(since.Elapsed.TotalSeconds, 0.1);
        since.Restart();
        var before = FrameFacts.Take();
        long start = Stopwatch.GetTimestamp();
        host.RunFrame();
        double cost = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        frameCosts.Add(cost);
        if (Environment.GetEnvironmentVariable("ADS_BENCH_LONG_FRAMES") is { } listed)
        {
            var after = FrameFacts.Take();
            double over = double.TryParse(listed, CultureInfo.InvariantCulture, out double ms) && ms > 1 ? ms : 1000.0 / 60.0;
            if (cost > over || after.Adverts != before.Adverts || after.Gen2 != before.Gen2)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"long frame {cost:0.0} ms at {launch.Elapsed.TotalSeconds:0.00} s: ") + after.Since(before));
        }
    }
    return launch.Elapsed.TotalSeconds;
}

internal sealed record Run(double MenuSeconds, double DoneSeconds, double P95, double Max, int Cached, int LongFrames, double LoadingMs, int LoadingFrames);

/// <summary>What a frame did that may make it long: collections and their pause, bytes allocated, analytics written, the adverts' state.</summary>
internal readonly record struct FrameFacts(double CpuMs, int Gen0, int Gen1, int Gen2, double PauseMs, long Allocated, int Hits, int Adverts, int Images, bool Downloaded, int SaveIn)
{
    public static FrameFacts Take()
    {
        var ias = IAS_Manager.Instance;
        var ga = GoogleAnalytics.Instance;
        return new FrameFacts(ThreadCpu.Milliseconds(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration().TotalMilliseconds,
            GC.GetAllocatedBytesForCurrentThread(), (ga?.MobileTracker?.DispatchedCount ?? 0) + (ga?.IASMobileTracker?.DispatchedCount ?? 0),
            ias?.advertData.Sum(f => f.slotInts.Sum(s => s.advert.Count)) ?? -1, ias?.ImageRoutinesRunning ?? -1, ias?.DownloadFinished ?? false, ias?.framesUntilIASSave ?? -1);
    }

    public string Since(FrameFacts b) => string.Create(CultureInfo.InvariantCulture,
        $"cpu={CpuMs - b.CpuMs:0.0}ms gc={Gen0 - b.Gen0}/{Gen1 - b.Gen1}/{Gen2 - b.Gen2} pause={PauseMs - b.PauseMs:0.0}ms alloc={(Allocated - b.Allocated) / 1e6:0.00}MB hits_written={Hits - b.Hits} adverts={b.Adverts}->{Adverts} images={Images} downloaded={Downloaded} save_in={b.SaveIn}->{SaveIn}");
}

