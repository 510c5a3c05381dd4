using System.Globalization;
using PatrolCity.App;

namespace PatrolCity.Desktop;

/// <summary>The command line scripts rely on.</summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }
    public int Frames { get; init; }
    public string? DataDir { get; init; }
    public string? StartScene { get; init; }
    public string? Screenshot { get; init; }
    public string? ScreenshotBare { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public int Seed { get; init; } = 1;
    public string? Quality { get; init; }
    public bool Help { get; init; }
    public IReadOnlyList<string> Presses { get; init; } = [];
    public bool AutoDrive { get; init; }
    public bool EmptyTank { get; init; }
    public bool ToCollectible { get; init; }
    public bool Uncapped { get; init; }
    public bool JournalSaves { get; init; }
    public string? View { get; init; }
    public string? TrafficShot { get; init; }
    public bool NoTraffic { get; init; }
    public bool FixedScale { get; init; }
    /// <summary>Prints where each frame's time went (every phase waits for the GPU, so frames run slower).</summary>
    public bool Profile { get; init; }
    public string? HandlingShotsKind { get; init; }
    public int? Car { get; init; }
    public string? IasUrl { get; init; }
    public bool PreClose { get; init; }
    public bool Interstitial { get; init; }
    public string? TrustCert { get; init; }
    public string? Mission { get; init; }
    /// <summary>The hour of every drive of this run, whatever the settings say.</summary>
    public float? TimeOfDay { get; init; }

    /// <summary>Smallest window the command line accepts (the settings file has its own, larger floor).</summary>
    public const int MIN_WIDTH = 320;
    public const int MIN_HEIGHT = 240;

    public const string USAGE = """
        Usage: PatrolCity [options]
          --headless            run without a window (no GPU, no audio)
          --frames N            quit after N frames and print a stats line
          --data-dir DIR        keep saves and settings in DIR
          --start-scene NAME    open this scene after start-up (Start, MenuAndGarage, Game)
          --screenshot FILE     write the window to FILE (PNG) after the last frame
          --screenshot-bare F   with --screenshot: also write that frame without the interface
          --width W --height H  window size in pixels
          --seed S              seed of the game's random source
          --quality Q           low, medium or high (saved to the profile)
          --press A,B,...       press these buttons (object names) one after another
          --autodrive           drive the player's car by script (benchmarks, screenshots)
          --empty-tank          empty the tank two seconds into the drive
          --to-collectible      put the car on a collectible two seconds into the drive
          --uncapped            no frame-rate limit (benchmarks)
          --journal-saves       print every profile save with its time (the kill loop)
          --traffic-shot S:F    set up a traffic scene (street, queue, burning, explosion, siren), write it to F, quit
          --no-traffic          remove the city's traffic once it has spawned (frame-rate comparisons)
          --view PLACE          put the car at a named place for screenshots (downtown, midrise,
                                outskirts, intersection, avenue, plaza, houses, carpark)
          --fixed-scale         keep the quality's render scale (no adapting to slow frames)
          --profile             print where each frame's time goes (waits for the GPU after each part)
          --car N               drive the catalogue's car N (0 to 5) in this run
          --handling-shots K    drive a handling run and write numbered screenshots beside --screenshot
                                (start: flat out from a standstill; wall: into a building at 50 km/h;
                                cruise: 140 km/h on the longest straight)
          --pre-close           open the pre-close screen two seconds after a menu or a drive is up
          --interstitial        ask for an interstitial two seconds after a menu or a drive is up
          --ias-url URL         the cross-promotion server (https), instead of the settings file's
          --trust-cert FILE     also trust this certificate (PEM or DER) for web requests (a local server)
          --time T              the hour of the drives: day, dusk, night or HH:MM (not saved)
          --mission TYPE[:END]  offer a mission of this type two seconds into the drive (arrest, escort,
                                accident, speed); END wins, loses, drops it in the water
                                or visits or follows the target (win, lose, water, visit, follow);
                                chase starts it at once and lets it run (benchmarks)
        """;

    /// <summary>Starts the game on a host's runtime with the scene, quality and developer tools asked for.</summary>
    public void Boot(PatrolCity.Engine.Core.Runtime runtime)
    {
        if (IasUrl is not null)
            runtime.Services.CrossPromotionAddress = IasUrl;
        if (TrustCert is not null)
            TrustCertificate(runtime, TrustCert);
        if (JournalSaves)
            SaveJournal.Install(runtime);
        if (TimeOfDay is { } hours)
            runtime.Instances.Set(new PatrolCity.TimeOfDay.DayTimeRequest(hours));
        PatrolCity.App.GameBoot.Start(runtime, StartScene, Quality);
        ScriptedPresses.Install(runtime, Presses);
        DevShortcuts.Install(runtime, EmptyTank, ToCollectible);
        AdShots.Install(runtime, PreClose, Interstitial);
        ShotView.Install(runtime, View);
        Desktop.TrafficShot.Install(runtime, TrafficShot, NoTraffic);
        HandlingShots.Install(runtime, HandlingShotsKind, Screenshot, Car);
        MissionShortcut.Install(runtime, Mission);
        if (AutoDrive)
            Desktop.AutoDrive.Install(runtime);
    }

    private static void TrustCertificate(PatrolCity.Engine.Core.Runtime runtime, string file)
    {
        try
        {
            runtime.Services.Web.Settings.ExtraTrustedCertificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(file);
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            runtime.Log.Error($"--trust-cert {file} is not a certificate ({e.Message}); only the system store is trusted.");
        }
    }

    /// <summary>Parses arguments; an error text for anything it does not understand.</summary>
    public static (CommandLine? line, string? error) Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            bool NextInt(out int value)
            {
                value = 0;
                string? s = Next();
                return s is not null && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
            }
            switch (a)
            {
                case "--headless": c = c with { Headless = true }; break;
                case "--frames":
                    if (!NextInt(out int frames) || frames < 0) return (null, "--frames needs a whole number ≥ 0");
                    c = c with { Frames = frames };
                    break;
                case "--data-dir":
                    c = c with { DataDir = Next() ?? "" };
                    if (c.DataDir.Length == 0) return (null, "--data-dir needs a folder");
                    break;
                case "--start-scene":
                    c = c with { StartScene = Next() };
                    if (string.IsNullOrEmpty(c.StartScene)) return (null, "--start-scene needs a name");
                    break;
                case "--screenshot":
                    c = c with { Screenshot = Next() };
                    if (string.IsNullOrEmpty(c.Screenshot)) return (null, "--screenshot needs a file");
                    break;
                case "--screenshot-bare":
                    c = c with { ScreenshotBare = Next() };
                    if (string.IsNullOrEmpty(c.ScreenshotBare)) return (null, "--screenshot-bare needs a file");
                    break;
                case "--width":
                    if (!NextInt(out int w) || w < MIN_WIDTH || w > GameSettings.MAX_WINDOW_WIDTH)
                        return (null, $"--width needs a whole number from {MIN_WIDTH} to {GameSettings.MAX_WINDOW_WIDTH}");
                    c = c with { Width = w };
                    break;
                case "--height":
                    if (!NextInt(out int h) || h < MIN_HEIGHT || h > GameSettings.MAX_WINDOW_HEIGHT)
                        return (null, $"--height needs a whole number from {MIN_HEIGHT} to {GameSettings.MAX_WINDOW_HEIGHT}");
                    c = c with { Height = h };
                    break;
                case "--seed":
                    if (!NextInt(out int seed)) return (null, "--seed needs a whole number");
                    c = c with { Seed = seed };
                    break;
                case "--quality":
                    c = c with { Quality = Next()?.ToLowerInvariant() };
                    if (c.Quality is not ("low" or "medium" or "high")) return (null, "--quality is low, medium or high");
                    break;
                case "--press":
                    c = c with { Presses = (Next() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) };
                    if (c.Presses.Count == 0) return (null, "--press needs button names");
                    break;
                case "--traffic-shot":
                    c = c with { TrafficShot = Next() };
                    if (string.IsNullOrEmpty(c.TrafficShot) || !Desktop.TrafficShot.Scenes.Contains(c.TrafficShot.Split(':')[0]))
                        return (null, "--traffic-shot needs a scene (" + string.Join(", ", Desktop.TrafficShot.Scenes) + ") and :FILE");
                    break;
                case "--no-traffic": c = c with { NoTraffic = true }; break;
                case "--autodrive": c = c with { AutoDrive = true }; break;
                case "--empty-tank": c = c with { EmptyTank = true }; break;
                case "--uncapped": c = c with { Uncapped = true }; break;
                case "--journal-saves": c = c with { JournalSaves = true }; break;
                case "--to-collectible": c = c with { ToCollectible = true }; break;
                case "--fixed-scale": c = c with { FixedScale = true }; break;
                case "--profile": c = c with { Profile = true }; break;
                case "--view":
                    c = c with { View = Next() };
                    if (c.View is null || !ShotView.Places.ContainsKey(c.View)) return (null, "--view is one of " + string.Join(", ", ShotView.Places.Keys));
                    break;
                case "--car":
                    if (!NextInt(out int car) || car < 0 || car >= PatrolCity.Progression.PoliceCarCatalogue.Cars.Count)
                        return (null, $"--car needs a whole number from 0 to {PatrolCity.Progression.PoliceCarCatalogue.Cars.Count - 1}");
                    c = c with { Car = car };
                    break;
                case "--handling-shots":
                    c = c with { HandlingShotsKind = Next() };
                    if (c.HandlingShotsKind is null || !HandlingShots.Kinds.Contains(c.HandlingShotsKind)) return (null, "--handling-shots is one of " + string.Join(", ", HandlingShots.Kinds));
                    break;
                case "--mission":
                    c = c with { Mission = Next()?.ToLowerInvariant() };
                    if (c.Mission is null || !MissionShortcut.IsValid(c.Mission)) return (null, "--mission is one of " + string.Join(", ", MissionShortcut.Types.Keys) + ", optionally with :win, :lose, :water, :visit, :follow or :chase");
                    break;
                case "--time":
                    if (!PatrolCity.TimeOfDay.DayHours.TryParse(Next(), out float hours))
                        return (null, "--time is day, dusk, night or a time from 00:00 to 23:59");
                    c = c with { TimeOfDay = hours };
                    break;
                case "--pre-close": c = c with { PreClose = true }; break;
                case "--interstitial": c = c with { Interstitial = true }; break;
                case "--ias-url":
                    c = c with { IasUrl = Next() };
                    if (!Uri.TryCreate(c.IasUrl, UriKind.Absolute, out var ias) || ias.Scheme != Uri.UriSchemeHttps)
                        return (null, "--ias-url needs an https address");
                    break;
                case "--trust-cert":
                    c = c with { TrustCert = Next() };
                    if (string.IsNullOrEmpty(c.TrustCert) || !File.Exists(c.TrustCert)) return (null, "--trust-cert needs a certificate file");
                    break;
                case "--help" or "-h": c = c with { Help = true }; break;
                default: return (null, $"unknown option '{a}'");
            }
        }
        return (c, null);
    }
}
