/*
 * Checks the stored collection of replays: how many it retains, and that it doesn't write through
 * a linked folder. File builds a valid replay in memory, and each test adds such replays to a
 * ReplayLibrary over a headless host's data folder, then looks at what List returns or at what
 * reached the disk.
 */
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Replays;
using PatrolCity.Engine.Timing;
using PatrolCity.Replays;
using Xunit;

namespace PatrolCity.Tests.Replays;

public sealed class ReplayLibraryTests
{
    /// <summary>
    /// The header's frame count has to match the tape, so both come from the same argument; 60
    /// frames make one second.
    /// </summary>
    private static byte[] File(int frames, DateTimeOffset when)
    {
        var tape = new ReplayTape();
        var input = new PatrolCity.Engine.Input.InputFrame();
        for (int i = 0; i < frames; i++)
            tape.Add(1f / 60f, input, [], 1280, 720);
        var header = new ReplayHeader
        {
            Build = ReplaySession.ThisBuild,
            RecordedUtc = when,
            DriveSeed = 1,
            Clock = new ClockState(0, 0, 0, 0, 1f),
            Frames = frames,
            Seconds = frames / 60.0,
        };
        return ReplayFile.Write(header, tape.Compress());
    }

    [Fact]
    public void The_latest_drives_and_the_kept_ones_stay_within_their_bounds()
    {
        using var host = new HeadlessHost();
        var library = new ReplayLibrary(host.Runtime);
        var start = new DateTimeOffset(2026, 12, 31, 10, 0, 0, TimeSpan.Zero);

        for (int i = 0; i < 3; i++)
            library.Add(File(60, start.AddMinutes(i)), start.AddMinutes(i));
        // List has the newest first, so the last entry is the drive of minute 0, the first that
        // would be dropped if it weren't kept.
        Assert.True(library.Keep(library.List()[^1]));
        // Twice the bound is added, so the unkept drives of minutes 1 and 2 and half of these must
        // go.
        for (int i = 3; i < 3 + ReplayLibrary.MAX_RECENT * 2; i++)
            library.Add(File(60, start.AddMinutes(i)), start.AddMinutes(i));

        var entries = library.List();
        Assert.Equal(ReplayLibrary.MAX_RECENT, entries.Count(e => !e.Kept));
        var kept = Assert.Single(entries, e => e.Kept);
        Assert.Equal(start, kept.Header.RecordedUtc);
        // The loop's last i is 2 + 2 * MAX_RECENT, and that minute belongs at the top.
        Assert.Equal(start.AddMinutes(2 + ReplayLibrary.MAX_RECENT * 2), entries[0].Header.RecordedUtc);
    }

    [Fact]
    public void A_replays_folder_that_is_a_link_is_never_written_through()
    {
        using var host = new HeadlessHost();
        string outside = Directory.CreateTempSubdirectory("patrolcity-outside-").FullName;
        try
        {
            Directory.CreateSymbolicLink(Path.Combine(host.DataFolder, ReplayLibrary.FOLDER), outside);
            var library = new ReplayLibrary(host.Runtime);

            // Add reports the refusal by returning null rather than by throwing.
            Assert.Null(library.Add(File(60, DateTimeOffset.UnixEpoch), DateTimeOffset.UnixEpoch));
            // Flushing first means that a write still waiting would show up in the check of the
            // outside folder.
            library.Flush();

            Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
            Assert.Empty(library.List());
            Assert.Contains(host.Runtime.Log.Captured, e => e.Message.Contains("is a link", StringComparison.Ordinal));
        }
        finally
        {
            // The folder lies outside the host's data folder, so the test has to delete it itself.
            Directory.Delete(outside, recursive: true);
        }
    }
}
