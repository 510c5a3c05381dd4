/*
 * Starts the game through GameProcess.Run inside the test process, for a few headless frames on
 * temporary folders, then judges it by exit code, error text and the files left behind. Most runs
 * go through Headless, while the unusable-folder theory calls Run itself to supply its own
 * environment variables. The tests cover a data folder already in use, paths that cannot serve as
 * one, the log kept from the previous run, and links lying where files are to be written.
 */
using PatrolCity.Desktop;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Storage;
using PatrolCity.Tests.Storage;
using Xunit;

namespace PatrolCity.Tests.Desktop;

public sealed class GameProcessTests
{
    [Fact]
    public void A_second_copy_on_a_folder_in_use_refuses_in_one_line_and_leaves_every_file_alone()
    {
        using var folder = new TempFolder();
        // A complete run first, so the snapshot taken next holds the files a game leaves and the
        // refused start has something to disturb.
        Assert.Equal(GameProcess.EXIT_OK, Headless(folder.Path, out _));
        var before = folder.Snapshot();

        // The test itself holds the lock in place of a first copy. Leaving this block releases it,
        // which the last start relies on to return EXIT_OK.
        using (var first = DataFolderLock.TryTake(new DataFolder(folder.Path), out _, out _))
        {
            Assert.NotNull(first);
            int code = Headless(folder.Path, out string errors);

            Assert.Equal(GameProcess.EXIT_ALREADY_RUNNING, code);
            Assert.Equal($"PatrolCity: the game is already running on the data folder {folder.Path}.", errors.TrimEnd());
            Assert.Equal(before, folder.Snapshot());
        }

        // The lock file a killed copy leaves behind (present, held by nobody) never stops the next start.
        Assert.Equal(GameProcess.EXIT_OK, Headless(folder.Path, out _));
    }

    public enum BadFolder { DataDirIsAFile, DataDirUnderAFile, XdgDataHomeIsAFile, HomeDoesNotExist }

    [Theory]
    [InlineData(BadFolder.DataDirIsAFile, "is a file, not a folder")]
    [InlineData(BadFolder.DataDirUnderAFile, "is a file, not a folder")]
    [InlineData(BadFolder.XdgDataHomeIsAFile, "is a file, not a folder")]
    [InlineData(BadFolder.HomeDoesNotExist, "does not exist")]
    public void A_data_folder_that_cannot_be_used_ends_in_one_clear_line_and_status_2(BadFolder bad, string reason)
    {
        using var folder = new TempFolder();
        string file = folder.Combine("a-file");
        File.WriteAllText(file, "");
        var env = new Dictionary<string, string?>();
        var args = new List<string> { "--headless", "--frames", "2" };
        switch (bad)
        {
            case BadFolder.DataDirIsAFile: args.AddRange(["--data-dir", file]); break;
            case BadFolder.DataDirUnderAFile: args.AddRange(["--data-dir", Path.Combine(file, "sub")]); break;
            case BadFolder.XdgDataHomeIsAFile: env["XDG_DATA_HOME"] = file; break;
            case BadFolder.HomeDoesNotExist: env["HOME"] = folder.Combine("no-such-home"); break;
        }
        var errors = new StringWriter();

        // Variables are looked up in the dictionary and not in the real environment, so a
        // developer's own XDG_DATA_HOME cannot change the result. A name that was not set comes
        // back as null.
        int code = GameProcess.Run(args, errors, name => env.GetValueOrDefault(name));

        Assert.Equal(GameProcess.EXIT_BAD_START, code);
        // Empty pieces are dropped before Single, so a closing newline is allowed but a second
        // line of text, such as a stack trace, fails.
        string line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("PatrolCity: ", line);
        Assert.Contains(reason, line);
        // Only the file made by the test may be there: a refused start must not leave a folder,
        // lock or log behind.
        Assert.Equal(["a-file"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void The_previous_runs_log_is_kept_beside_the_new_one()
    {
        using var folder = new TempFolder();
        string log = folder.Combine(GameProcess.LOG_FILE);
        Headless(folder.Path, out _);
        // The marker goes in after the first run has ended, so it can reach the previous log only
        // if the second run moves the old file instead of overwriting it.
        File.AppendAllText(log, "[ERROR] the crash of the first run\n");

        Headless(folder.Path, out _);

        Assert.Contains("the crash of the first run", File.ReadAllText(Log.PreviousPath(log)));
        Assert.DoesNotContain("the crash of the first run", File.ReadAllText(log));
    }

    [Fact]
    public void A_link_at_the_log_is_moved_aside_and_never_written_through()
    {
        using var folder = new TempFolder();
        // The link targets live in a second folder, outside the data folder, so a write that
        // followed either link would change victim.log.
        using var outside = new TempFolder();
        string victim = outside.Combine("victim.log");
        File.WriteAllText(victim, "untouched");
        File.CreateSymbolicLink(folder.Combine(GameProcess.LOG_FILE), victim);
        File.CreateSymbolicLink(folder.Combine(PatrolCity.Engine.Services.AnalyticsTracker.HITS_FILE), victim);

        Assert.Equal(GameProcess.EXIT_OK, Headless(folder.Path, out _));

        Assert.Equal("untouched", File.ReadAllText(victim));
        // LinkTarget is null when the path is not a link, so the check shows that the link was
        // taken away from the log's path.
        Assert.Null(new FileInfo(folder.Combine(GameProcess.LOG_FILE)).LinkTarget);
    }

    /// <summary>
    /// The frame limit makes the run end by itself, and the writer collects the error text for the
    /// caller. Calling it twice on one folder acts as two runs of the game in a row.
    /// </summary>
    private static int Headless(string folder, out string errors)
    {
        var writer = new StringWriter();
        int code = GameProcess.Run(["--headless", "--frames", "3", "--data-dir", folder], writer);
        errors = writer.ToString();
        return code;
    }
}
