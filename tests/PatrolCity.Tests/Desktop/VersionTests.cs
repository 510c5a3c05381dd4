/*
 * Checks that the build can say which version it is, and says it the same way everywhere. The
 * tests compare the description with its parts, run the game with the version switch, and read
 * back the log of a short headless run. Each run that is given a data folder gets its own
 * temporary one, so its files can be examined alone.
 */
using PatrolCity.Desktop;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Tests.Storage;
using Xunit;

namespace PatrolCity.Tests.Desktop;

public sealed class VersionTests
{
    [Fact]
    public void The_build_names_the_projects_version_and_the_commit_it_was_made_from()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+$", BuildInfo.Version);
        // A build from a repository carries its commit; "unknown" only outside one.
        Assert.True(BuildInfo.Commit == "unknown" || System.Text.RegularExpressions.Regex.IsMatch(BuildInfo.Commit, "^[0-9a-f]{40}$"), BuildInfo.Commit);
        // For version 1.2.3 and short commit abc1234 the description must read "1.2.3 (commit
        // abc1234)".
        Assert.Equal($"{BuildInfo.Version} (commit {BuildInfo.ShortCommit})", BuildInfo.Describe);
    }

    [Fact]
    public void Version_on_the_command_line_asks_for_the_version_and_nothing_else_runs()
    {
        using var folder = new TempFolder();
        var (line, error) = CommandLine.Parse(["--version"]);
        Assert.Null(error);
        Assert.True(line!.ShowVersion);

        // Given a data folder, the version run still touches nothing in it.
        Assert.Equal(GameProcess.EXIT_OK, GameProcess.Run(["--version", "--data-dir", folder.Path], new StringWriter()));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    public void The_logs_first_line_names_the_build()
    {
        using var folder = new TempFolder();
        GameProcess.Run(["--headless", "--frames", "2", "--data-dir", folder.Path], new StringWriter());

        // Only the first line is read, so a line logged before the build's name fails the check.
        string first = File.ReadLines(folder.Combine(GameProcess.LOG_FILE)).First();
        Assert.Contains($"{GameProcess.NAME} {BuildInfo.Describe}", first);
    }
}
