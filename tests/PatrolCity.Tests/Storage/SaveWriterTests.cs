/*
 * Checks how profile saves behave when the disk fails, is slow, or the game is leaving. Two tests
 * use the writer directly, with a clock they control or a write they hold up; the others go
 * through a whole game, where changing the profile triggers a save. Failures are provoked by
 * putting a folder where the save file belongs. Because saving happens in the background, tests
 * wait for the writer before they read the file, except where leaving the game must do that
 * waiting itself.
 */
using PatrolCity.App;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Storage;
using Xunit;

namespace PatrolCity.Tests.Storage;

public sealed class SaveWriterTests
{
    private const int SAVES_PER_SECOND = 4;

    [Fact]
    public void Failing_saves_log_the_first_then_a_summary_at_most_once_a_minute_then_the_recovery()
    {
        using var folder = new TempFolder();
        string path = folder.Combine("profile.json");
        Directory.CreateDirectory(path); // A folder in the file's place: every write fails.
        var log = new Log { Capture = true, WriteToConsole = false };
        // The writer reads this variable as its clock, so minutes pass without any real waiting.
        double now = 0;
        var writer = new SaveWriter(log, "Profile", () => now);

        // Four saves a second for two and a half minutes.
        for (int i = 0; i < SAVES_PER_SECOND * 150; i++)
        {
            now = i / (double)SAVES_PER_SECOND;
            writer.Save(path, "{}\n"u8.ToArray());
            // Flushing after each save gives each one its own failed write, which makes the final
            // count exactly 600.
            writer.Flush();
        }
        Directory.Delete(path);
        writer.Save(path, "{\"ok\":1}\n"u8.ToArray());
        writer.Flush();

        var lines = log.Captured.Select(e => e.Message).ToList();
        Assert.StartsWith($"Profile could not be saved to {path}: ", lines[0]);
        // The clock runs from 0 to 149.75 seconds, so summaries fall due after one and two
        // minutes. With the first failure and the recovery that makes four lines.
        Assert.Equal(2, lines.Count(l => l.StartsWith("Profile could not be saved ", StringComparison.Ordinal) && l.Contains("more times")));
        Assert.Equal($"Profile saved to {path} again after {SAVES_PER_SECOND * 150} failed saves.", lines[^1]);
        Assert.Equal(4, lines.Count);
        Assert.Null(writer.Problem);
        Assert.Equal("{\"ok\":1}\n", File.ReadAllText(path));
    }

    [Fact]
    public void Saves_faster_than_the_disk_coalesce_and_the_newest_is_on_disk()
    {
        using var folder = new TempFolder();
        string path = folder.Combine("profile.json");
        var writer = new SaveWriter(new Log { WriteToConsole = false });
        int written = 0;
        // A disk slower than the saves, whatever the machine's load: the first write holds until every save is handed over.
        using var diskFree = new ManualResetEventSlim();
        writer.Written += _ =>
        {
            Interlocked.Increment(ref written);
            diskFree.Wait(TimeSpan.FromSeconds(10));
        };

        // The loop makes 5001 saves, and the last carries 5000, the value expected on disk.
        for (int i = 0; i <= 5000; i++)
            writer.Save(path, System.Text.Encoding.UTF8.GetBytes($"{{\"n\":{i}}}\n"));
        diskFree.Set();
        Assert.True(writer.Flush());

        Assert.Equal("{\"n\":5000}\n", File.ReadAllText(path));
        // The write under way when the saves came, then only the newest.
        Assert.InRange(written, 1, 2);
    }

    public enum Leaving { ToTheBackground, Quitting }

    [Theory]
    [InlineData(Leaving.ToTheBackground)]
    [InlineData(Leaving.Quitting)]
    public void Going_to_the_background_or_quitting_waits_until_the_newest_save_is_on_disk(Leaving leaving)
    {
        using var game = new GameHost();
        // A slow disk: every write takes a fifth of a second.
        using var writing = new ManualResetEventSlim();
        game.Host.Runtime.Saves.Written += _ =>
        {
            writing.Set();
            Thread.Sleep(200);
        };

        game.Profile.Money = 1;
        // Makes sure a write is in progress, so that the next two saves have to queue behind it.
        Assert.True(writing.Wait(TimeSpan.FromSeconds(10)));
        game.Profile.Money = 2;
        game.Profile.Money = 777;
        if (leaving == Leaving.ToTheBackground)
            game.Host.Runtime.SendApplicationPause(true);
        else
            game.Host.Runtime.SendApplicationQuit();

        // Read at once with no flush in the test: the pause or quit call must not return before
        // 777 is written.
        Assert.StartsWith("{\"_money\":777,", File.ReadAllText(game.SavePath));
    }

    [Fact]
    public void The_player_is_told_once_that_progress_is_not_being_saved_with_the_reason_and_the_folder()
    {
        using var game = new GameHost(expectErrors: "could not be saved");
        File.Delete(game.SavePath);
        Directory.CreateDirectory(game.SavePath);
        var notice = game.Root.Owner.GetComponent<SaveProblemNotice>()!;

        game.Profile.Money = 10;
        game.SavesOnDisk();
        // The notice needs frames to run after the failure before its popup can be seen.
        game.Host.RunFrames(2);

        var popup = PopupsManager.Instance!.CurrentPopup!;
        Assert.StartsWith("Progress is not being saved.\n", popup.Message);
        Assert.Contains($"Data folder: {game.Host.DataFolder}", popup.Message);
        // The player should be shown the real save location, not the name of a temporary file.
        Assert.DoesNotContain(AtomicFile.TEMP_SUFFIX, popup.Message);
        Assert.True(notice.Shown);
        PopupsManager.Instance.HidePopup();

        // Thirty more failing saves must not bring the popup back once it has been dismissed.
        for (int i = 0; i < 30; i++)
        {
            game.Profile.Money = 11 + i;
            game.Host.RunFrame();
        }
        game.SavesOnDisk();
        game.Host.RunFrames(2);
        Assert.Null(PopupsManager.Instance.CurrentPopup);
        Directory.Delete(game.SavePath);
    }
}
