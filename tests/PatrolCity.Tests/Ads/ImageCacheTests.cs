/*
 * Runs the cross-promotion manager against a local server that gives bad images, hostile names or
 * good answers, and checks its reports, the adverts' readiness and the files left on disk. Every
 * run's data folder is the child "data" of a parent made for the test, so a file written one level
 * too high shows up beside it. Fixtures opened one after another on that folder act as successive
 * starts of the game, each finding the cache its predecessor left. Checks come after UntilSettled,
 * when no image routine is running.
 */
using PatrolCity.Ads;
using Xunit;

namespace PatrolCity.Tests.Ads;

/// <summary>Advert images from a real server: limits, bad answers, names that must not become paths, and the cache files.</summary>
public sealed class ImageCacheTests : IDisposable
{
    private readonly CatalogueServer _server = new();
    /// <summary>
    /// The fixture deletes only folders it made itself, and here it is handed one, so this class
    /// has to delete the parent.
    /// </summary>
    private readonly string _parent = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "patrolcity-cache-" + Guid.NewGuid().ToString("N"))).FullName;
    private string Folder => Path.Combine(_parent, "data");

    public void Dispose()
    {
        _server.Dispose();
        IasFixture.DeleteFolder(_parent);
    }

    /// <summary>
    /// Each value needs a case in the switch, which sets the server's answer, and a data row with
    /// the expected report. Without a case the server's answer for bad.png is left unaltered.
    /// </summary>
    public enum BadImage
    {
        Hangs,
        HundredMegabytes,
        AnnouncesHundredMegabytes,
        Corrupt,
        ServerErrorText,
        Empty,
        Missing,
        TooLargeSides,
    }

    /// <summary>
    /// The texts are matched as beginnings, so a row may leave out a changing tail. The byte limit
    /// is 4 x 1024 x 1024 = 4194304.
    /// </summary>
    [Theory]
    [InlineData(BadImage.Hangs, "Image download error! no answer within 2 s")]
    [InlineData(BadImage.HundredMegabytes, "Image download error! answer is over the limit of 4194304 bytes")]
    [InlineData(BadImage.AnnouncesHundredMegabytes, "Image download error! answer of 104857600 bytes is over the limit of 4194304")]
    [InlineData(BadImage.Corrupt, "Image download error! Not an image of at most 2048 x 2048 pixels (5000 bytes)!")]
    [InlineData(BadImage.ServerErrorText, "Image download error! Serverside system error!")]
    [InlineData(BadImage.Empty, "Image download error! Empty result!")]
    [InlineData(BadImage.Missing, "Image download error! HTTP 404")]
    [InlineData(BadImage.TooLargeSides, "Image download error! Not an image of at most 2048 x 2048 pixels")]
    public void A_bad_image_answer_is_reported_and_written_nowhere_while_the_other_adverts_load(BadImage bad, string report)
    {
        // Slot 1 holds only the bad advert, so the slot cannot become ready through another one;
        // slot 2 shows that the failure stays with its own image.
        _server.Catalogue([new("1a", 1, "com.tolvane.racer", "bad.png"), new("2a", 1, "com.tolvane.pilot", "2a.png")]);
        string path = CatalogueServer.IMAGE_FOLDER + "bad.png";
        switch (bad)
        {
            case BadImage.Hangs: _server.Hang(path); break;
            case BadImage.HundredMegabytes: _server.Huge(path, 100); break;
            // Here the size is known from the answer, so the report names it, 100 x 1024 x 1024 =
            // 104857600 bytes; the case above is reported without a size.
            case BadImage.AnnouncesHundredMegabytes:
                _server.Announce(path, 100L * 1024 * 1024);
                break;
            case BadImage.Corrupt: _server.Bytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray()); break;
            case BadImage.ServerErrorText: _server.Text(path, "There was an error: disk full"); break;
            case BadImage.Empty: _server.Bytes(path, []); break;
            case BadImage.Missing: _server.Text(path, "gone", 404); break;
            // A properly encoded picture only one pixel over the 2048 limit, so nothing but its
            // width can get it refused.
            case BadImage.TooLargeSides: _server.Bytes(path, new PatrolCity.Engine.Rendering.Texture2D(2049, 4).EncodePng()); break;
        }

        // The 2 seconds reappear in the expected report of the hanging case. Any timeout used here
        // must stay below the fixture's 20 second wait, or the wait would fail first.
        using var run = new IasFixture(_server.Address, Folder, timeoutSeconds: bad == BadImage.Hangs ? 2 : 10);
        run.UntilSettled();
        run.Host.RunFrames(30);

        Assert.Contains(run.Reports, r => r.StartsWith(report, StringComparison.Ordinal));
        Assert.False(run.Manager.IsAdReady(0, 1, 0));
        Assert.True(run.Manager.IsAdReady(0, 2, 0));
        // The whole list is compared, so a partial or empty file left by the bad image would fail
        // the test too.
        Assert.Equal(["IAS_2a.png"], run.CacheFiles());
        Assert.Equal(["data"], Directory.GetFileSystemEntries(_parent).Select(Path.GetFileName));
    }

    /// <summary>
    /// The cache name follows the cleaned slot id and not the image's name: '../../1a' with
    /// evil.png gives IAS_1a.png. A null report means that reports are not checked, and a null
    /// cache file means that the advert must not become ready.
    /// </summary>
    [Theory]
    [InlineData("../../1a", "evil.png", "1 slot ids hold more than a number and a letter (the first: '../../1a', read as 1a)", "IAS_1a.png")]
    [InlineData("1a/..\\..", "evil.png", "1 slot ids hold more than a number and a letter (the first: '1a/..\\..', read as 1a)", "IAS_1a.png")]
    [InlineData("1a", "x.p/../../../../evil", "1 image addresses give no cache file name", null)]
    [InlineData("1a", "x.png%2F..%2F..%2Fevil", "1 image addresses give no cache file name", "IAS_1a.png")]
    [InlineData("1a", "x.png?v=3", null, "IAS_1a.png")]
    public void Server_text_never_becomes_a_path_outside_the_cache(string slotId, string image, string? report, string? cacheFile)
    {
        _server.Catalogue([new(slotId, 1, "com.tolvane.racer", image), new("2a", 1, "com.tolvane.pilot", "2a.png")]);

        using var run = new IasFixture(_server.Address, Folder);
        run.UntilSettled();

        if (report is not null)
            Assert.Contains(run.Reports, r => r.StartsWith(report, StringComparison.Ordinal));
        // CacheFiles returns sorted names, so the file of slot 1 has to stand first.
        string[] expected = cacheFile is null ? ["IAS_2a.png"] : [cacheFile, "IAS_2a.png"];
        Assert.Equal(expected, run.CacheFiles());
        Assert.Equal(["data"], Directory.GetFileSystemEntries(_parent).Select(Path.GetFileName));
        // Searches by name through the parent and all below it, so server text used as a file name
        // is found even inside the data folder.
        Assert.Empty(Directory.GetFiles(_parent, "*evil*", SearchOption.AllDirectories));
        Assert.True(run.Manager.IsAdReady(0, 2, 0));
        Assert.Equal(cacheFile is not null, run.Manager.IsAdReady(0, 1, 0));
    }

    [Fact]
    public void A_deleted_cache_file_is_reported_once_the_others_still_load_and_it_is_downloaded_on_the_next_run()
    {
        // Slot 1 gets two adverts so that losing the file of one can be told apart from losing the
        // slot.
        Entry[] entries = [new("1a", 1, "com.tolvane.racer", "1a.png"), new("1b", 1, "com.tolvane.farm", "1b.png"), new("2a", 1, "com.tolvane.pilot", "2a.png")];
        _server.Catalogue(entries);
        using (var first = new IasFixture(_server.Address, Folder))
            first.UntilSettled();
        File.Delete(Path.Combine(Folder, "IAS_1a.png"));
        // Counting restarts here and is not reset again, so the single hit expected in the third
        // run also covers the second, which must add none.
        _server.Hits.Clear();

        using (var second = new IasFixture(_server.Address, Folder))
        {
            second.UntilSettled();
            // Runs past the save delay, so that the loss found in this run can reach the stored
            // catalogue before the run ends; the third run relies on it to download the image
            // again.
            second.Host.RunFrames(IAS_Manager.SAVE_DELAY_FRAMES + 2);
            Assert.Single(second.Reports, r => r == "Saved cached image was missing!");
            Assert.False(second.Manager.GetAdDataByChar(0, 1, 'a')!.isTextureReady);
            Assert.True(second.Manager.GetAdDataByChar(0, 1, 'b')!.isTextureReady);
            Assert.True(second.Manager.IsAdReady(0, 2, 0));
            Assert.Equal(0, _server.HitsOf(CatalogueServer.IMAGE_FOLDER + "1a.png"));
        }

        using var third = new IasFixture(_server.Address, Folder);
        third.UntilSettled();
        Assert.Equal(1, _server.HitsOf(CatalogueServer.IMAGE_FOLDER + "1a.png"));
        Assert.True(third.Manager.GetAdDataByChar(0, 1, 'a')!.isTextureReady);
        Assert.True(File.Exists(Path.Combine(Folder, "IAS_1a.png")));
    }

    [Fact]
    public void A_damaged_cache_file_is_reported_and_the_image_comes_from_the_server_next_run()
    {
        _server.Catalogue([new("1a", 1, "com.tolvane.racer", "1a.png")]);
        using (var first = new IasFixture(_server.Address, Folder))
            first.UntilSettled();
        // The file is still there but is no image, which leads to the report of a failed load
        // instead of the one for a missing file.
        File.WriteAllBytes(Path.Combine(Folder, "IAS_1a.png"), [1, 2, 3]);

        using (var second = new IasFixture(_server.Address, Folder))
        {
            second.UntilSettled();
            Assert.Contains(second.Reports, r => r.StartsWith("Failed to load cached file! ", StringComparison.Ordinal));
            Assert.False(second.Manager.IsAdReady(0, 1, 0));
            // As with the deleted file, the changed state needs the save delay to pass before the
            // next run can act on it.
            second.Host.RunFrames(IAS_Manager.SAVE_DELAY_FRAMES + 2);
        }
        using var third = new IasFixture(_server.Address, Folder);
        third.UntilSettled();
        Assert.True(third.Manager.IsAdReady(0, 1, 0));
    }
}
