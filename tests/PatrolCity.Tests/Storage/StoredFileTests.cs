/*
 * Exercises reading, atomic replacing and appending of the game's data files against real entries
 * in temporary folders. Plant puts a pipe, link, folder, oversized file or broken text where a
 * file is expected; the tests then read it directly through StoredFile or start a whole GameHost
 * on the folder. The GameHost tests follow a damaged file through to its set-aside copy and the
 * defaults written in its place. The AtomicFile tests check what is left on disk after competing
 * writers, planted links and abandoned temporary files.
 */
using System.Text;
using PatrolCity.App;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Storage;
using Xunit;

namespace PatrolCity.Tests.Storage;

public sealed class StoredFileTests
{
    public enum Planted { Fifo, LinkToDevZero, LinkToOutsideFile, Folder, Oversized, InvalidUtf8 }

    [Theory]
    [InlineData(Planted.Fifo, "not a regular file")]
    [InlineData(Planted.LinkToDevZero, "link")]
    [InlineData(Planted.LinkToOutsideFile, "link")]
    [InlineData(Planted.Folder, "not a regular file")]
    [InlineData(Planted.Oversized, "larger than")]
    [InlineData(Planted.InvalidUtf8, "UTF-8")]
    public async Task Only_a_regular_file_of_valid_text_within_the_limit_is_read(Planted planted, string problem)
    {
        using var folder = new TempFolder();
        string path = folder.Combine("settings.json");
        Plant(folder, path, planted);

        // Reading must never wait for a writer (a pipe) nor read without end (a device).
        var read = await Task.Run(() => StoredFile.Read(path)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(StoredFileState.Damaged, read.State);
        Assert.Contains(problem, read.Problem);
    }

    [Fact]
    public void A_file_of_exactly_the_limit_is_read_and_a_missing_one_is_missing()
    {
        using var folder = new TempFolder();
        string path = folder.Combine("big.json");
        Assert.Equal(StoredFileState.Missing, StoredFile.Read(path).State);
        // Spaces take one byte each in UTF-8, so the length of the text read must equal the byte
        // count. Together with the Oversized case, one byte longer, this pins the limit as
        // inclusive.
        File.WriteAllBytes(path, Enumerable.Repeat((byte)' ', StoredFile.MAX_BYTES).ToArray());

        var read = StoredFile.Read(path);

        Assert.Equal(StoredFileState.Read, read.State);
        Assert.Equal(StoredFile.MAX_BYTES, read.Text!.Length);
    }

    [Theory]
    [InlineData(Planted.Fifo)]
    [InlineData(Planted.LinkToDevZero)]
    [InlineData(Planted.Oversized)]
    [InlineData(Planted.InvalidUtf8)]
    public void A_save_file_that_is_not_a_readable_profile_starts_a_new_one_and_is_kept_aside(Planted planted)
    {
        using var folder = new TempFolder();
        string save = folder.Combine(CacheManager.FILE_NAME + ".json");
        Plant(folder, save, planted);

        using var game = new GameHost(dataFolder: folder.Path, expectErrors: "Save file could not be read");

        Assert.Equal(PlayerData.NEW_PROFILE_MONEY, game.Profile.Money);
        // The second half accepts a link that was moved aside as a link: LinkTarget looks at the
        // entry itself, whatever it points to.
        Assert.True(File.Exists(save + StoredFile.DAMAGED_SUFFIX) || new FileInfo(save + StoredFile.DAMAGED_SUFFIX).LinkTarget is not null);
        // No frame has run yet, so the new profile must have been written while the host was being
        // built.
        Assert.StartsWith("{\"_money\":500,", File.ReadAllText(save));
        Assert.True(game.Host.Runtime.Log.Contains(LogLevel.Error, "Save file could not be read"));
    }

    [Theory]
    [InlineData(GameSettings.FILE_NAME)]
    [InlineData(Preferences.FILE_NAME)]
    [InlineData(PatrolCity.Engine.Input.InputBindings.FILE_NAME)]
    [InlineData(CacheManager.FILE_NAME + ".json")]
    public void A_damaged_file_is_kept_aside_once_over_three_starts_and_the_defaults_take_its_place(string name)
    {
        using var folder = new TempFolder();
        string path = folder.Combine(name);
        const string DAMAGED = "{\"windowWidth\": [ this is not json";
        File.WriteAllText(path, DAMAGED);

        // Each host is disposed at the end of its pass, before the next opens the same folder. The
        // first start meets the damaged text; the later two must find the repaired file and set
        // nothing more aside.
        for (int start = 0; start < 3; start++)
        {
            using var game = new GameHost(dataFolder: folder.Path, expectErrors: "could not be read");
            game.Host.RunFrame();
        }

        // The trailing wildcard also catches copies with something added after the suffix, so a
        // second copy under another name would make Assert.Single fail.
        var aside = Directory.GetFileSystemEntries(folder.Path, name + StoredFile.DAMAGED_SUFFIX + "*");
        Assert.Equal(DAMAGED, File.ReadAllText(Assert.Single(aside)));
        string repaired = File.ReadAllText(path);
        Assert.StartsWith("{", repaired);
        Assert.DoesNotContain("this is not json", repaired);
    }

    [Fact]
    public void Settings_are_read_once_per_start()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.Combine(GameSettings.FILE_NAME), "not json");

        using var game = new GameHost(dataFolder: folder.Path, expectErrors: "Settings could not be read");

        Assert.Single(game.Host.Runtime.Log.Captured, e => e.Message.StartsWith("Settings could not be read", StringComparison.Ordinal));
        // Both routes to the settings must give the same object, not two equal ones from separate
        // reads.
        Assert.Same(GameSettings.Of(game.Host.Runtime), game.Root.Settings);
    }

    [Fact]
    public void Two_writers_of_one_file_never_leave_it_half_written()
    {
        using var folder = new TempFolder();
        string path = folder.Combine("profile.json");
        // The lengths differ on purpose: a is 20,009 characters and b 30,009, so a short text
        // written over a long one in place would leave a tail of 10,000 that matches neither.
        string a = "{\"a\":\"" + new string('a', 20_000) + "\"}\n", b = "{\"b\":\"" + new string('b', 30_000) + "\"}\n";

        Parallel.For(0, 200, i => AtomicFile.WriteAllText(path, i % 2 == 0 ? a : b));

        // Which writer finishes last is a matter of chance, so either text is right, but only as a
        // whole.
        Assert.Contains(File.ReadAllText(path), new[] { a, b });
        Assert.Empty(Directory.GetFiles(folder.Path, "*" + AtomicFile.TEMP_SUFFIX));
    }

    public enum LinkAt { Target, OldFixedTemporary }

    [Theory]
    [InlineData(LinkAt.Target)]
    [InlineData(LinkAt.OldFixedTemporary)]
    public void A_save_never_writes_through_a_link(LinkAt at)
    {
        using var folder = new TempFolder();
        using var outside = new TempFolder();
        string victim = outside.Combine("victim.txt");
        File.WriteAllText(victim, "untouched");
        string path = folder.Combine("settings.json");
        // The link stands either at the file itself or at the predictable name settings.json.tmp.
        // A writer that opened either one would follow it and overwrite the victim.
        File.CreateSymbolicLink(at == LinkAt.Target ? path : path + ".tmp", victim);

        AtomicFile.WriteAllText(path, "{}\n");

        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Equal("{}\n", File.ReadAllText(path));
        // A null LinkTarget shows that the link was replaced by an ordinary file, not followed.
        Assert.Null(new FileInfo(path).LinkTarget);
    }

    [Fact]
    public void Appending_refuses_a_link_and_leaves_its_target_alone()
    {
        using var folder = new TempFolder();
        using var outside = new TempFolder();
        string victim = outside.Combine("victim.jsonl");
        File.WriteAllText(victim, "untouched");
        string path = folder.Combine("analytics.jsonl");
        File.CreateSymbolicLink(path, victim);

        Assert.Throws<IOException>(() => StoredFile.AppendText(path, "hit\n"));

        Assert.Equal("untouched", File.ReadAllText(victim));
        // Deleting a link removes the link and not its target. The path is then free, so the first
        // append creates the file and the second extends it.
        File.Delete(path);
        StoredFile.AppendText(path, "one\n");
        StoredFile.AppendText(path, "two\n");
        Assert.Equal("one\ntwo\n", File.ReadAllText(path));
    }

    [Fact]
    public void Temporary_files_a_killed_run_left_are_removed()
    {
        using var folder = new TempFolder();
        // The two names differ in shape: the first has a leading dot, the target's name and two
        // numbers before .tmp, while keep.tmp shares only the ending and must survive.
        File.WriteAllText(folder.Combine(".settings.json.4242.7.tmp"), "half");
        File.WriteAllText(folder.Combine("keep.tmp"), "not ours");

        Assert.Equal(1, AtomicFile.RemoveLeftovers(folder.Path));

        Assert.Equal(["keep.tmp"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Puts the wanted kind of entry at path, which must still be free. The link cases create
    /// symbolic links, and the pipe needs the mkfifo command.
    /// </summary>
    private static void Plant(TempFolder folder, string path, Planted planted)
    {
        switch (planted)
        {
            case Planted.Fifo: TempFolder.MakeFifo(path); break;
            case Planted.LinkToDevZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Planted.LinkToOutsideFile:
                // The target holds valid JSON, so the link is the only possible reason for
                // refusing it.
                File.WriteAllText(folder.Combine("elsewhere"), "{}");
                File.CreateSymbolicLink(path, folder.Combine("elsewhere"));
                break;
            case Planted.Folder: Directory.CreateDirectory(path); break;
            case Planted.Oversized:
                // SetLength gives the file its size without writing the content. The stream is
                // closed before the test reads the path.
                using (var stream = File.Create(path))
                    stream.SetLength(StoredFile.MAX_BYTES + 1L);
                break;
            // In UTF-8, 0xC3 opens a two-byte character and must be followed by a byte from 0x80
            // to 0xBF; 0x28 is not one. The rest is well-formed JSON, so only the decoding can
            // fail.
            case Planted.InvalidUtf8: File.WriteAllBytes(path, [.. Encoding.ASCII.GetBytes("{\"_money\":1,\"x\":\""), 0xC3, 0x28, .. "\"}"u8.ToArray()]); break;
        }
    }
}
