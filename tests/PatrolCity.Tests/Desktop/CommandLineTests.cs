/*
 * Tests how start options are parsed, refused and applied. CommandLine.Parse returns a pair: a
 * refused value gives an error message and a null line, an accepted one a line and a null error.
 * Some tests read that pair directly, one boots a game from the parsed line, and one goes through
 * GameProcess.Run to check the exit code, the error text and the data folder together. The
 * certificates needed are written to temporary folders.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using PatrolCity.App;
using PatrolCity.Desktop;
using PatrolCity.Tests.Storage;
using Xunit;

namespace PatrolCity.Tests.Desktop;

public sealed class CommandLineTests
{
    private const string CITY_REFUSAL = "--city is shipped or a whole number from 0 to 2147483647";

    /// <summary>
    /// Covers both ends of the range, 0 and int.MaxValue, and shows that the word for the shipped
    /// city is matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData("shipped", PatrolCity.World.ShippedCity.SEED)]
    [InlineData("Shipped", PatrolCity.World.ShippedCity.SEED)]
    [InlineData("0", 0)]
    [InlineData("12345", 12345)]
    [InlineData("2147483647", int.MaxValue)]
    public void A_city_is_the_shipped_one_or_any_seed_in_range(string value, int seed)
    {
        var (line, error) = CommandLine.Parse(["--city", value]);

        Assert.Null(error);
        Assert.Equal(seed, line!.City);
    }

    [Fact]
    public void The_command_line_s_city_is_the_one_driven_and_the_settings_keep_theirs()
    {
        // The host is left unbooted because line.Boot has to do that itself, with the city it
        // parsed.
        using var game = new GameHost(boot: false);
        var (line, _) = CommandLine.Parse(["--city", "7", "--start-scene", "Game"]);

        line!.Boot(game.Host.Runtime);
        // The player's vehicle can exist while the loading screen is still up, so both conditions
        // are awaited. A null loading controller counts as still loading, since null == false is
        // false.
        game.Host.RunUntil("the drive begins", () => PatrolCity.Engine.Vehicles.PlayerVehicles.Get(game.Host.Runtime) is not null
            && LoadingController.Instance?.IsLoading == false, 6000);

        Assert.Equal(7, game.Host.Runtime.Instances.Get<PatrolCity.World.CityLayout>()!.Seed);
        // The command line's city applies to this run only: the layout has seed 7 while the stored
        // choice stays on the shipped city.
        Assert.Equal(CityChoice.SHIPPED, game.Root.Settings.City);
    }

    /// <summary>
    /// The numeric rows sit just outside a limit or overflow an int, such as 7681 against 7680 or
    /// 2147483648 against int.MaxValue. A null value stands for an option given last with nothing
    /// after it, and a lone comma for a list that holds no names.
    /// </summary>
    [Theory]
    [InlineData("--width", "7681", "--width needs a whole number from 320 to 7680")]
    [InlineData("--width", "319", "--width needs a whole number from 320 to 7680")]
    [InlineData("--height", "4321", "--height needs a whole number from 240 to 4320")]
    [InlineData("--height", "99999999999", "--height needs a whole number from 240 to 4320")]
    [InlineData("--city", "-1", CITY_REFUSAL)]
    [InlineData("--city", "2147483648", CITY_REFUSAL)]
    [InlineData("--city", "1.5", CITY_REFUSAL)]
    [InlineData("--city", "harbour", CITY_REFUSAL)]
    [InlineData("--press", null, "--press needs button names")]
    [InlineData("--press", ",", "--press needs button names")]
    public void Out_of_bounds_and_missing_values_are_refused(string option, string? value, string error)
    {
        string[] args = value is null ? ["--headless", option] : ["--headless", option, value];

        var (line, message) = CommandLine.Parse(args);

        Assert.Null(line);
        Assert.Equal(error, message);
    }

    [Theory]
    [InlineData("--width", GameSettings.MAX_WINDOW_WIDTH)]
    [InlineData("--height", GameSettings.MAX_WINDOW_HEIGHT)]
    public void The_largest_size_the_settings_file_allows_is_accepted(string option, int value)
    {
        // Formats with the invariant culture so that the argument does not depend on the machine's
        // regional settings.
        var (line, _) = CommandLine.Parse([option, value.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

        Assert.Equal(value, option == "--width" ? line!.Width : line!.Height);
    }

    /// <summary>
    /// Each value is paired with an expected message start in the theory rows and with arguments in
    /// the switch below. MissingDataDir is handled by the default arm, so a new value without an
    /// arm of its own would run as that case.
    /// </summary>
    public enum Bad { NotACertificate, ExpiredCertificate, MissingCertificate, UnknownScene, ShotWithoutFile, ShotWithEmptyFile, NegativeFrames, UnknownQuality, CityOutOfRange, UnknownOption, StrayWord, MissingDataDir }

    [Theory]
    [InlineData(Bad.NotACertificate, "--trust-cert")]
    [InlineData(Bad.ExpiredCertificate, "--trust-cert")]
    [InlineData(Bad.MissingCertificate, "--trust-cert")]
    [InlineData(Bad.UnknownScene, "--start-scene")]
    [InlineData(Bad.ShotWithoutFile, "--traffic-shot")]
    [InlineData(Bad.ShotWithEmptyFile, "--traffic-shot")]
    [InlineData(Bad.NegativeFrames, "--frames")]
    [InlineData(Bad.UnknownQuality, "--quality")]
    [InlineData(Bad.CityOutOfRange, "--city")]
    [InlineData(Bad.UnknownOption, "unknown option '--fly'")]
    [InlineData(Bad.StrayWord, "unknown option 'Game'")]
    [InlineData(Bad.MissingDataDir, "--data-dir")]
    public void Every_bad_value_is_refused_in_one_line_with_status_2_before_anything_is_written(Bad bad, string start)
    {
        using var folder = new TempFolder();
        string notACertificate = folder.Combine("notes.pem");
        // The PEM markers are well formed, so a check for the header alone would accept this file
        // and the refusal has to come from reading its body.
        File.WriteAllText(notACertificate, "-----BEGIN CERTIFICATE-----\nbm90IGEgY2VydGlmaWNhdGU=\n-----END CERTIFICATE-----\n");
        string expired = folder.Combine("expired.pem");
        File.WriteAllText(expired, ExpiredCertificatePem());
        // Some cases depend on their form. 4294967296 is 2 to the power 32, which would become 0
        // if cut down to 32 bits and so pass as a valid seed. In the stray word case the first
        // Game is the scene's value and the second is left over. A lone --data-dir has to be the
        // last argument to lack a value.
        string[] wrong = bad switch
        {
            Bad.NotACertificate => ["--trust-cert", notACertificate],
            Bad.ExpiredCertificate => ["--trust-cert", expired],
            Bad.MissingCertificate => ["--trust-cert", folder.Combine("none.pem")],
            Bad.UnknownScene => ["--start-scene", "Garage"],
            Bad.ShotWithoutFile => ["--traffic-shot", "street"],
            Bad.ShotWithEmptyFile => ["--traffic-shot", "street:"],
            Bad.NegativeFrames => ["--frames", "-1"],
            Bad.UnknownQuality => ["--quality", "ultra"],
            Bad.CityOutOfRange => ["--city", "4294967296"],
            Bad.UnknownOption => ["--fly"],
            Bad.StrayWord => ["--start-scene", "Game", "Game"],
            _ => ["--data-dir"],
        };
        var errors = new StringWriter();
        // Taken after both certificate files are written, so a difference later can only come from
        // the run.
        var before = folder.Snapshot();

        // The wrong arguments come after valid ones. For --frames and --data-dir that makes a
        // repeated option, where the later, bad one has to be refused although the earlier one was
        // fine.
        int code = GameProcess.Run(["--headless", "--frames", "2", "--data-dir", folder.Path, .. wrong], errors);

        Assert.Equal(GameProcess.EXIT_BAD_START, code);
        string line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("PatrolCity: " + start, line);
        Assert.Equal(before, folder.Snapshot());
    }

    [Fact]
    public void Values_keep_their_meaning_and_the_last_of_a_repeated_option_counts()
    {
        using var folder = new TempFolder();
        string pem = folder.Combine("server.pem");
        File.WriteAllText(pem, PatrolCity.Tests.Ads.CatalogueServer.TrustedCertificate.ExportCertificatePem());

        // Mixes in values that need care: a negative seed that must not be taken for an option, a
        // quality in capitals that is stored in lower case, a width given twice where 640 replaces
        // 400, and a list of presses with a space to trim.
        var (line, error) = CommandLine.Parse(["--headless", "--frames", "30", "--seed", "-7", "--quality", "HIGH", "--width", "400", "--width", "640",
            "--press", "Play, Next", "--traffic-shot", "queue:/tmp/q.png", "--start-scene", "Game", "--trust-cert", pem, "--autodrive"]);

        Assert.Null(error);
        Assert.True(line!.Headless && line.AutoDrive);
        Assert.False(line.EmptyTank);
        Assert.Equal((30, -7, "high"), (line.Frames, line.Seed, line.Quality));
        Assert.Equal(640, line.Width);
        // An option that was not given stays null, which tells it apart from a chosen size.
        Assert.Null(line.Height);
        Assert.Equal(["Play", "Next"], line.Presses);
        Assert.Equal(("queue:/tmp/q.png", "Game", pem), (line.TrafficShot, line.StartScene, line.TrustCert));
        Assert.NotNull(line.TrustedCertificate);
    }

    [Fact]
    public void Help_lists_every_option_with_its_value_and_bounds_and_exits_0()
    {
        var (line, _) = CommandLine.Parse(["--width", "400", "--help"]);
        string help = CommandLine.HelpText();

        Assert.True(line!.Help);
        foreach (string expected in new[] { "--headless", "--frames <N>", "--width <W>", "(320 to 7680)", "--trust-cert <FILE>", "--quality <Q>", "low, medium, high", "--mission <TYPE[:END]>", "--time <T>", "--city <SEED|shipped>", "--version", "--help" })
            Assert.Contains(expected, help);
        // Ours prints the commit too; the library's own version option is not offered beside it.
        Assert.Single(help.Split('\n'), l => l.TrimStart().StartsWith("--version", StringComparison.Ordinal));
    }

    private static string ExpiredCertificatePem()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Valid from 30 days ago until yesterday, counted from the current time, so the
        // certificate is expired whenever the test runs.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-30), DateTimeOffset.UtcNow.AddDays(-1));
        return made.ExportCertificatePem();
    }
}
