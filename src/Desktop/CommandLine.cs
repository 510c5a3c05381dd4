/*
 * Turns the program's arguments into an immutable record and starts the game from that record.
 * Each entry of the option table pairs a library option, whose parser converts and checks the
 * value, with a function that returns a copy of the record with that value set. Parse lets the
 * library match the words, returns the first refusal if there is one, and otherwise passes a
 * default record through the entries in turn. Boot then applies the record to a runtime: service
 * settings and requests before the game starts, most developer tools after it.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using PatrolCity.App;
using PatrolCity.DevTools;

namespace PatrolCity.Desktop;

/// <summary>
/// The command line scripts rely on. Every option is declared once in <see cref="OPTIONS"/>: its name,
/// the shape of its value, its line in <c>--help</c>, the one line that refuses a bad value, and the
/// property its value goes to. Adding an option is one more entry there and its property here.
/// </summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }
    /// <summary>
    /// Zero both when the option is absent and when it is given as 0, so the two can't be told
    /// apart here.
    /// </summary>
    public int Frames { get; init; }
    public string? DataDir { get; init; }
    public string? StartScene { get; init; }
    public string? Screenshot { get; init; }
    public string? ScreenshotBare { get; init; }
    /// <summary>
    /// Null when not given; a parsed value lies between MIN_WIDTH and the settings' largest window
    /// width, both included.
    /// </summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>
    /// Lower case when it comes from Parse, whatever case was typed; null leaves the choice to the
    /// start-up code.
    /// </summary>
    public string? Quality { get; init; }
    /// <summary>
    /// Has no entry in the option table: Parse sets it on a fresh record, so the other properties
    /// then hold their defaults.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>Print the version and the commit, then quit.</summary>
    public bool ShowVersion { get; init; }
    /// <summary>
    /// Button names in the order typed, trimmed and without empty pieces; empty when the option is
    /// absent.
    /// </summary>
    public IReadOnlyList<string> Presses { get; init; } = [];
    public bool AutoDrive { get; init; }
    public bool EmptyTank { get; init; }
    public bool ToCollectible { get; init; }
    public bool Uncapped { get; init; }
    public bool JournalSaves { get; init; }
    public string? View { get; init; }
    /// <summary>
    /// Holds the whole SCENE:FILE text. Parsing only checks its form, so whoever uses it has to
    /// split it again at the first colon.
    /// </summary>
    public string? TrafficShot { get; init; }
    public bool NoTraffic { get; init; }
    public string? PeopleShot { get; init; }
    public bool NoPeople { get; init; }
    public bool FixedScale { get; init; }
    /// <summary>Prints where each frame's time went (every phase waits for the GPU, so frames run slower).</summary>
    public bool Profile { get; init; }
    public string? HandlingShotsKind { get; init; }
    public int? Car { get; init; }
    public string? IasUrl { get; init; }
    public bool PreClose { get; init; }
    public bool Interstitial { get; init; }
    /// <summary>
    /// The path as typed. It is set together with the certificate read from it, so from Parse both
    /// are null or neither is.
    /// </summary>
    public string? TrustCert { get; init; }
    /// <summary>The certificate read from <see cref="TrustCert"/>, checked while parsing.</summary>
    public X509Certificate2? TrustedCertificate { get; init; }
    /// <summary>
    /// The whole TYPE[:END] text in lower case, already accepted by MissionShortcut.IsValid when it
    /// comes from Parse.
    /// </summary>
    public string? Mission { get; init; }
    /// <summary>A replay file to watch (with --headless: to run through and print its end state).</summary>
    public string? Replay { get; init; }
    /// <summary>The hour of every drive of this run, whatever the settings say.</summary>
    public float? TimeOfDay { get; init; }
    /// <summary>The seed of the city every drive of this run lays out, whatever the settings say.</summary>
    public int? City { get; init; }

    /// <summary>Smallest window the command line accepts (the settings file has its own, larger floor).</summary>
    public const int MIN_WIDTH = 320;
    public const int MIN_HEIGHT = 240;
    /// <summary>
    /// Columns at which the help text wraps.
    /// </summary>
    private const int HELP_WIDTH = 100;

    /// <summary>The options, in the order <c>--help</c> lists them.</summary>
    private static readonly IReadOnlyList<Declared> OPTIONS =
    [
        Flag("--version", "print the version and the commit it was built from", c => c with { ShowVersion = true }),
        Flag("--headless", "run without a window (no GPU, no audio)", c => c with { Headless = true }),
        Whole("--frames", "N", "quit after N frames and print a stats line", 0, int.MaxValue,
            "--frames needs a whole number ≥ 0", (c, v) => c with { Frames = v }),
        Text("--data-dir", "DIR", "keep saves and settings in DIR", "--data-dir needs a folder", (c, v) => c with { DataDir = v }),
        Choice("--start-scene", "NAME", "open this scene after start-up",
            [SceneNames.START, SceneNames.MENU_AND_GARAGE, SceneNames.GAME], ignoreCase: false,
            "--start-scene is one of " + string.Join(", ", SceneNames.START, SceneNames.MENU_AND_GARAGE, SceneNames.GAME), (c, v) => c with { StartScene = v }),
        Text("--screenshot", "FILE", "write the window to FILE (PNG) after the last frame",
            "--screenshot needs a file", (c, v) => c with { Screenshot = v }),
        Text("--screenshot-bare", "FILE", "with --screenshot: also write that frame without the interface",
            "--screenshot-bare needs a file", (c, v) => c with { ScreenshotBare = v }),
        Whole("--width", "W", "window width in pixels", MIN_WIDTH, GameSettings.MAX_WINDOW_WIDTH,
            $"--width needs a whole number from {MIN_WIDTH} to {GameSettings.MAX_WINDOW_WIDTH}", (c, v) => c with { Width = v }),
        Whole("--height", "H", "window height in pixels", MIN_HEIGHT, GameSettings.MAX_WINDOW_HEIGHT,
            $"--height needs a whole number from {MIN_HEIGHT} to {GameSettings.MAX_WINDOW_HEIGHT}", (c, v) => c with { Height = v }),
        Whole("--seed", "S", "seed of the game's random source", int.MinValue, int.MaxValue,
            "--seed needs a whole number", (c, v) => c with { Seed = v }),
        Choice("--quality", "Q", "graphics quality (saved to the profile)", ["low", "medium", "high"], ignoreCase: true,
            "--quality is low, medium or high", (c, v) => c with { Quality = v }),
        Value<string[]>("--press", "A,B,...", "press these buttons (object names) one after another",
            "--press needs button names", ReadPresses, (c, v) => c with { Presses = v }),
        Flag("--autodrive", "drive the player's car by script (benchmarks, screenshots)", c => c with { AutoDrive = true }),
        Flag("--empty-tank", "empty the tank two seconds into the drive", c => c with { EmptyTank = true }),
        Flag("--to-collectible", "put the car on a collectible two seconds into the drive", c => c with { ToCollectible = true }),
        Flag("--uncapped", "no frame-rate limit (benchmarks)", c => c with { Uncapped = true }),
        Flag("--journal-saves", "print every profile save with its time (the kill loop)", c => c with { JournalSaves = true }),
        Value<string>("--traffic-shot", "SCENE:FILE",
            "set up a traffic scene (" + string.Join(", ", DevTools.TrafficShot.Scenes) + "), write it to FILE, quit",
            "--traffic-shot needs a scene (" + string.Join(", ", DevTools.TrafficShot.Scenes) + ") and :FILE",
            ReadTrafficShot, (c, v) => c with { TrafficShot = v }),
        Flag("--no-traffic", "remove the city's traffic once it has spawned (frame-rate comparisons)", c => c with { NoTraffic = true }),
        Value<string>("--people-shot", "SCENE:FILE",
            "set up a scene of the people (" + string.Join(", ", DevTools.PeopleShot.Scenes) + "), write it to FILE, quit",
            "--people-shot needs a scene (" + string.Join(", ", DevTools.PeopleShot.Scenes) + ") and :FILE",
            ReadPeopleShot, (c, v) => c with { PeopleShot = v }),
        Flag("--no-people", "take the people off the pavements once they are made (frame-rate comparisons)", c => c with { NoPeople = true }),
        Choice("--view", "PLACE", "put the car at a named place for screenshots", [.. ShotView.Places], ignoreCase: false,
            "--view is one of " + string.Join(", ", ShotView.Places), (c, v) => c with { View = v }),
        Flag("--fixed-scale", "keep the quality's render scale (no adapting to slow frames)", c => c with { FixedScale = true }),
        Flag("--profile", "print where each frame's time goes (waits for the GPU after each part)", c => c with { Profile = true }),
        Whole("--car", "N", "drive the catalogue's car N in this run", 0, HandlingShots.CarCount - 1,
            $"--car needs a whole number from 0 to {HandlingShots.CarCount - 1}", (c, v) => c with { Car = v }),
        Choice("--handling-shots", "K", "drive a handling run and write numbered screenshots beside --screenshot (start: flat out "
            + "from a standstill; wall: into a building at 50 km/h; cruise: 140 km/h on the longest straight)",
            [.. HandlingShots.Kinds], ignoreCase: false,
            "--handling-shots is one of " + string.Join(", ", HandlingShots.Kinds), (c, v) => c with { HandlingShotsKind = v }),
        Flag("--pre-close", "open the pre-close screen two seconds after a menu or a drive is up", c => c with { PreClose = true }),
        Flag("--interstitial", "ask for an interstitial two seconds after a menu or a drive is up", c => c with { Interstitial = true }),
        Value<string>("--ias-url", "URL", "the cross-promotion server (https), instead of the settings file's",
            "--ias-url needs an https address", ReadHttps, (c, v) => c with { IasUrl = v }),
        Value<(string File, X509Certificate2 Certificate)>("--trust-cert", "FILE",
            "also trust this certificate (PEM or DER, within its dates) for web requests (a local server)",
            "--trust-cert needs a certificate file (PEM or DER) within its dates", ReadCertificate,
            (c, v) => c with { TrustCert = v.File, TrustedCertificate = v.Certificate }),
        Value<float>("--time", "T", "the hour of the drives: day, dusk, night or HH:MM (not saved)",
            "--time is day, dusk, night or a time from 00:00 to 23:59", PatrolCity.TimeOfDay.DayHours.TryParse,
            (c, v) => c with { TimeOfDay = v }),
        Value<int>("--city", "SEED|shipped", "drive the city of this seed (0 to 2147483647) or the shipped one (not saved)",
            "--city is shipped or a whole number from 0 to 2147483647", CityChoice.TryParse, (c, v) => c with { City = v }),
        Text("--replay", "FILE", "watch a replay file (with --headless: run it and print the digest of its end)",
            "--replay needs a file", (c, v) => c with { Replay = v }),
        Value<string>("--mission", "TYPE[:END]", "offer a mission of this type two seconds into the drive (arrest, escort, "
            + "accident, speed); END wins, loses, drops it in the water or visits or follows the target (win, lose, water, "
            + "visit, follow); chase starts it at once and lets it run (benchmarks)",
            "--mission is one of " + string.Join(", ", MissionShortcut.TypeNames) + ", optionally with :win, :lose, :water, :visit, :follow or :chase",
            ReadMission, (c, v) => c with { Mission = v }),
    ];

    /// <summary>
    /// Must stay below OPTIONS: static fields are initialised in the order they are written, and
    /// MakeRoot walks that list, which would still be null if this line came first. The one command
    /// serves both parsing and the help text.
    /// </summary>
    private static readonly RootCommand ROOT = MakeRoot();

    /// <summary>Starts the game on a host's runtime with the scene, quality and developer tools asked for.</summary>
    public void Boot(PatrolCity.Engine.Core.Runtime runtime)
    {
        // Overwritten only when given, so without the option the address already held by the
        // runtime's services stands.
        if (IasUrl is not null)
            runtime.Services.CrossPromotionAddress = IasUrl;
        if (TrustedCertificate is not null)
            runtime.Services.Web.Settings.ExtraTrustedCertificate = TrustedCertificate;
        // Installed ahead of the game start, unlike the other developer tools, so it is already in
        // place while start-up runs.
        if (JournalSaves)
            SaveJournal.Install(runtime);
        // Only null means that no hour was asked for; an hour of 0 still matches the pattern and
        // is passed on. The request lives among this runtime's instances, and nothing is written
        // to the settings here.
        if (TimeOfDay is { } hours)
            runtime.Instances.Set(new PatrolCity.TimeOfDay.DayTimeRequest(hours));
        // As with the hour, a seed of 0 is a real request and only null skips it.
        if (City is { } city)
            runtime.Instances.Set(new CityRequest(city));
        // Scene and quality are passed even when null, which stands for not asked for.
        PatrolCity.Scenes.GameBoot.Start(runtime, StartScene, Quality);
        // This and the installs below it run on every start and receive the option values
        // themselves, which may be null, false or empty.
        ScriptedPresses.Install(runtime, Presses);
        DevShortcuts.Install(runtime, EmptyTank, ToCollectible);
        AdShots.Install(runtime, PreClose, Interstitial);
        ShotView.Install(runtime, View);
        DevTools.TrafficShot.Install(runtime, TrafficShot, NoTraffic);
        DevTools.PeopleShot.Install(runtime, PeopleShot, NoPeople);
        // Also receives the screenshot path, since the numbered pictures are written beside that
        // file, and the car number, which can be given without a handling run.
        HandlingShots.Install(runtime, HandlingShotsKind, Screenshot, Car);
        MissionShortcut.Install(runtime, Mission);
        // The switch is tested here because this Install takes only the runtime and has no way to
        // learn that the option is off.
        if (AutoDrive)
            DevTools.AutoDrive.Install(runtime);
    }

    /// <summary>Parses arguments; on a refusal, the one line that says why.</summary>
    public static (CommandLine? line, string? error) Parse(IReadOnlyList<string> args)
    {
        // Arguments are taken as written: no response files, no bundled short flags.
        var parsed = ROOT.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });
        // Comes before the general errors because the library reports unmatched words there too,
        // in its own wording. A stray plain word gets this message as well, not only one that
        // starts with dashes.
        if (parsed.UnmatchedTokens.Count > 0)
            return (null, $"unknown option '{parsed.UnmatchedTokens[0]}'");
        // Only the first error is returned, to keep the refusal to one line. The refusal texts
        // that the option parsers add arrive through this list.
        if (parsed.Errors.Count > 0)
            return (null, parsed.Errors[0].Message);
        // Testing the action's type covers both --help and -h. The other options on the line are
        // dropped, but an unmatched word beside --help has already been refused above.
        if (parsed.Action is HelpAction)
            return (new CommandLine { Help = true }, null);
        var line = new CommandLine();
        // Runs in table order, not in the order typed. Each entry sets properties that no other
        // entry touches, so the order does not change the result; a new entry should keep to that.
        // Values are read only here, once no parse errors are left.
        foreach (var option in OPTIONS)
            line = option.Apply(line, parsed);
        return (line, null);
    }

    /// <summary>The help text, written from the declarations.</summary>
    public static string HelpText()
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        // Runs the library's own help action with a string writer in place of the console.
        ROOT.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text });
        // Ends the text with exactly one line break, however many blank lines the library leaves
        // after it.
        return text.ToString().TrimEnd() + Environment.NewLine;
    }

    /// <summary>
    /// Builds the command that owns the words the program understands. It holds the same Option
    /// objects as the table, which matters because the table entries later look up their results by
    /// those objects.
    /// </summary>
    private static RootCommand MakeRoot()
    {
        var root = new RootCommand("Patrol City, a police-car driving game.");
        // The built-in version option and directives are not ours: every word on the line is declared here.
        root.Options.Clear();
        root.Directives.Clear();
        // Clearing the options also removed the library's help option, so it is made again here
        // with its own description.
        var help = new HelpOption("--help", "-h") { Description = "show these options and quit" };
        // A fixed width keeps the wrapping independent of the terminal the help is printed on.
        if (help.Action is HelpAction action)
            action.MaxWidth = HELP_WIDTH;
        root.Options.Add(help);
        // Added after help and in table order, which gives the listing its order.
        foreach (var option in OPTIONS)
            root.Options.Add(option.Option);
        return root;
    }

    /// <summary>
    /// Splits at commas, trims each name and drops empty ones: "A, B,,C" gives A, B and C, while
    /// "," leaves nothing and is refused.
    /// </summary>
    private static bool ReadPresses(string text, [MaybeNullWhen(false)] out string[] value)
    {
        value = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return value.Length > 0;
    }

    private static bool ReadTrafficShot(string text, [MaybeNullWhen(false)] out string value)
    {
        value = text;
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        // The first colon divides the text and both sides need at least one character, so ":a.png"
        // and "scene:" fail. Later colons belong to the file name, which lets a path with a drive
        // letter through.
        return colon > 0 && colon < text.Length - 1 && DevTools.TrafficShot.Scenes.Contains(text[..colon]);
    }

    /// <summary>
    /// The same form as for the traffic shot, checked against the people's own list of scenes.
    /// </summary>
    private static bool ReadPeopleShot(string text, [MaybeNullWhen(false)] out string value)
    {
        value = text;
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        return colon > 0 && colon < text.Length - 1 && DevTools.PeopleShot.Scenes.Contains(text[..colon]);
    }

    private static bool ReadHttps(string text, [MaybeNullWhen(false)] out string value)
    {
        value = text;
        // The text must be a full address: one without a scheme does not parse as absolute, and
        // any other scheme is refused. Uri lower-cases the scheme, so HTTPS in capitals passes.
        // The value keeps the text as typed.
        return Uri.TryCreate(text, UriKind.Absolute, out var url) && url.Scheme == Uri.UriSchemeHttps;
    }

    private static bool ReadMission(string text, [MaybeNullWhen(false)] out string value)
    {
        // Lower-cased before the check, so "Arrest:WIN" is judged and stored as "arrest:win".
        value = text.ToLowerInvariant();
        return MissionShortcut.IsValid(value);
    }

    /// <summary>
    /// Loads the certificate while the arguments are parsed, so an unusable file ends in the
    /// one-line refusal before the game starts. Every way out before the last returns false and
    /// leaves the value at its default.
    /// </summary>
    private static bool ReadCertificate(string text, out (string File, X509Certificate2 Certificate) value)
    {
        value = default;
        if (text.Length == 0 || !File.Exists(text))
            return false;
        X509Certificate2 certificate;
        try
        {
            // Accepts PEM or DER. Content that is not a certificate raises the exception caught
            // below and becomes an ordinary refusal.
            certificate = X509CertificateLoader.LoadCertificateFromFile(text);
        }
        catch (CryptographicException)
        {
            return false;
        }
        var now = DateTime.UtcNow;
        // The certificate gives its dates in local time, so they are converted before being
        // compared with the UTC clock. Both end points count as valid.
        if (now < certificate.NotBefore.ToUniversalTime() || now > certificate.NotAfter.ToUniversalTime())
        {
            // A refused certificate is released here because nobody else will hold it; an accepted
            // one passes to the record and stays open for use.
            certificate.Dispose();
            return false;
        }
        value = (text, certificate);
        return true;
    }

    /// <summary>
    /// Has the shape of the usual TryParse methods, so DayHours.TryParse and CityChoice.TryParse
    /// can be passed directly. The value counts only when the reader returns true.
    /// </summary>
    private delegate bool Reader<T>(string text, [MaybeNullWhen(false)] out T value);

    /// <summary>One declared option and where its value goes.</summary>
    private abstract class Declared
    {
        /// <summary>
        /// The base class has no type parameter, so that options with int, string or certificate
        /// values can share one list. Building the root command needs only this member.
        /// </summary>
        public abstract Option Option { get; }
        /// <summary>
        /// Returns the given record unchanged when the option was not named, otherwise a copy with
        /// the value set.
        /// </summary>
        public abstract CommandLine Apply(CommandLine line, ParseResult parsed);
    }

    /// <summary>
    /// Keeps the option with its value type, so the parsed value comes back as T without a cast.
    /// </summary>
    private sealed class Declared<T>(Option<T> option, Func<CommandLine, T, CommandLine> apply) : Declared
    {
        public override Option Option => option;

        /// <summary>
        /// The pattern treats a missing result and an implicit one, which the library makes for a
        /// default, alike: both leave the record as it is. Thus an absent --seed keeps the default
        /// 1 instead of being overwritten with 0.
        /// </summary>
        public override CommandLine Apply(CommandLine line, ParseResult parsed) =>
            parsed.GetResult(option) is not { Implicit: false } ? line : apply(line, parsed.GetValue(option)!);
    }

    /// <summary>
    /// An arity of zero means that a flag takes no word after it: in "--headless true" the "true"
    /// is left unmatched and refused. Being named is what sets the flag, so the parsed bool is
    /// ignored.
    /// </summary>
    private static Declared Flag(string name, string description, Func<CommandLine, CommandLine> apply) =>
        new Declared<bool>(new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero }, (c, _) => apply(c));

    /// <summary>An option with a value; given twice, the last one counts; missing or unreadable, <paramref name="refusal"/>.</summary>
    private static Declared Value<T>(string name, string label, string description, string refusal, Reader<T> read, Func<CommandLine, T, CommandLine> apply)
    {
        // The arity lets a missing value and a repeated option reach the custom parser, which can
        // then answer with this option's own refusal; a stricter arity would bring the library's
        // message instead.
        var option = new Option<T>(name)
        {
            Description = description,
            HelpName = label,
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = result =>
            {
                // Each time the option is named it needs its own value.
                bool everyTimeGiven = result.Parent is not OptionResult named || named.IdentifierTokenCount <= result.Tokens.Count;
                // "--frames 5 --frames" names the option twice but has one value, so it is
                // refused; "--frames 5 --frames 9" has two of each and yields 9. Only the last
                // value is read, so an earlier unreadable one goes unnoticed.
                if (everyTimeGiven && result.Tokens.Count > 0 && read(result.Tokens[^1].Value, out var value))
                    return value;
                // The error is what stops Parse; the default returned after it never gets into a
                // record.
                result.AddError(refusal);
                return default;
            },
        };
        return new Declared<T>(option, apply);
    }

    /// <summary>
    /// Adds the range to the help line in one of three ways: nothing when there is no lower limit
    /// (--seed), "(0 or more)" when there is no upper one (--frames), otherwise both ends. Only
    /// digits with an optional leading sign are read, so "1,000", "1e3" and " 5" are refused. A
    /// number too large for an int, such as 2147483648, fails to parse rather than wrapping round.
    /// </summary>
    private static Declared Whole(string name, string label, string description, int min, int max, string refusal, Func<CommandLine, int, CommandLine> apply) =>
        Value<int>(name, label, min == int.MinValue ? description : max == int.MaxValue ? $"{description} ({min} or more)" : $"{description} ({min} to {max})", refusal,
            (string text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max,
            apply);

    /// <summary>
    /// Takes any text except an empty one; whether a file or folder of that name exists is not
    /// checked at this point.
    /// </summary>
    private static Declared Text(string name, string label, string description, string refusal, Func<CommandLine, string, CommandLine> apply) =>
        Value<string>(name, label, description, refusal, (string text, [MaybeNullWhen(false)] out string value) => (value = text).Length > 0, apply);

    private static Declared Choice(string name, string label, string description, string[] choices, bool ignoreCase, string refusal, Func<CommandLine, string, CommandLine> apply) =>
        Value<string>(name, label, $"{description}: {string.Join(", ", choices)}", refusal,
            (string text, [MaybeNullWhen(false)] out string value) =>
            {
                // When case is ignored, the typed text is lower-cased and then compared exactly,
                // so "High" matches "high". The choices of such an option must therefore be
                // written in lower case, or they could never match.
                value = ignoreCase ? text.ToLowerInvariant() : text;
                return choices.Contains(value, StringComparer.Ordinal);
            },
            apply);
}
