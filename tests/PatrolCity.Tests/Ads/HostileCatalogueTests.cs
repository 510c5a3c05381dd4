/*
 * Serves oversized, malformed and ever-changing catalogues and checks what the advert manager
 * reports, shows and leaves on disk. Each test sets the server's answers, runs an IasFixture until
 * it settles or has stored, then looks at reports, cache files, hit counts or file sizes. Tests of
 * a later start open a new fixture on the same folder once the earlier one is disposed, so the
 * folder carries the state between them.
 */
using PatrolCity.Ads;
using PatrolCity.Engine.Storage;
using Xunit;
using Xunit.Abstractions;

namespace PatrolCity.Tests.Ads;

/// <summary>Catalogues a careless or hostile server may send, on loopback: what they leave in the data folder and what still shows.</summary>
public sealed class HostileCatalogueTests(ITestOutputHelper output) : IDisposable
{
    private readonly CatalogueServer _server = new();
    /// <summary>
    /// One folder per test instance; the starts within a test share it, and the random name keeps
    /// tests running side by side apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "patrolcity-ias-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _server.Dispose();
        IasFixture.DeleteFolder(_folder);
    }

    /// <summary>Inactive adverts (no images to fetch) with long addresses whose game names repeat them, up to the download limit.</summary>
    private Entry[] CatalogueAtTheDownloadLimit(long limit)
    {
        // Grows the list until one more entry would pass the limit, then returns it without that
        // entry.
        var entries = new List<Entry>();
        string padding = new('q', 900);
        for (int n = 1; ; n++)
        {
            // Each advert gets a slot of its own (1a, 2a, 3a), so the number of slots equals the
            // number of adverts, which the test relies on when it counts slotInts.
            var next = new Entry(n + "a", 1, "", n + "a.png", Active: false,
                Link: $"https://play.google.com/store/apps/details?id=com.tolvane.{padding}{n}+x+y");
            if (_server.CatalogueJson([.. entries, next]).Length > limit)
                return [.. entries];
            entries.Add(next);
        }
    }

    [Fact]
    public void A_catalogue_at_the_download_limit_is_stored_where_it_is_read_back_and_the_preferences_stay_small()
    {
        string deviceId;
        int adverts;
        using (var first = new IasFixture(_server.Address, _folder, beforeStart: _ => _server.Catalogue(CatalogueAtTheDownloadLimit(1024 * 1024 - 64))))
        {
            first.UntilSettled();
            // Settling is not taken to mean stored: the file is written separately, and closing
            // the run too early would leave the checks below without a sure file.
            first.Until("the catalogue is stored", () => first.Stored);
            adverts = first.Manager.advertData[0].slotInts.Count;
            deviceId = first.Analytics.clientID;
        }
        // Makes sure the catalogue was big enough for the size checks to mean something.
        Assert.True(adverts > 400, $"{adverts} adverts");
        Assert.InRange(new FileInfo(Path.Combine(_folder, Preferences.FILE_NAME)).Length, 1, 64 * 1024);
        Assert.InRange(new FileInfo(Path.Combine(_folder, IAS_Manager.STORED_CATALOGUE_FILE)).Length, 1, StoredFile.MAX_BYTES);

        // With the download gone, the adverts of the second start can come only from the stored
        // file.
        _server.Text("/ad/1.json", "gone", 404);
        using var second = new IasFixture(_server.Address, _folder);
        second.Until("the stored catalogue is read", () => second.Manager.StoredCatalogueRead);

        Assert.Equal(deviceId, second.Analytics.clientID);
        Assert.Equal(adverts, second.Manager.advertData[0].slotInts.Count);
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged*"));
    }

    [Fact]
    public void Odd_entries_are_reported_once_per_download_with_their_count()
    {
        // Ids such as 1_a still give a usable slot, 1a. These 300 and the two below make the 302
        // slots expected at the end.
        var entries = Enumerable.Range(1, 300).Select(n => new Entry($"{n}_a", 1, "com.tolvane.g" + n, n + "a.png", Active: false)).ToList();
        entries.Add(new Entry("301a", 1, "com.tolvane.h", "picture", Active: false));
        entries.Add(new Entry("302a", 1, "com.tolvane.i", "../../cdn/picture", Active: false));
        _server.Catalogue(entries);
        using var run = new IasFixture(_server.Address, _folder);
        run.UntilSettled();
        // Extra frames give a repeated report the chance to appear before the list is compared.
        run.Host.RunFrames(5);

        // The whole list is compared, so a report per entry, or any further report, would fail.
        // Each message carries a count and only the first example.
        Assert.Equal(["300 slot ids hold more than a number and a letter (the first: '1_a', read as 1a)",
            $"2 image addresses give no cache file name; their images are named by the game (the first: '{_server.Address}/uploads/adverts/picture')"],
            run.Reports);
        Assert.Equal(302, run.Manager.advertData[0].slotInts.Count);
    }

    [Theory]
    [InlineData("/uploads/adverts/picture")]
    [InlineData("/cdn/images/picture.png")]
    public void An_image_whose_address_names_no_cache_file_shows_under_a_name_of_the_games_own(string imagePath)
    {
        _server.Catalogue([new("2a", 1, "com.tolvane.pilot", "2a.png")]);
        // Replaces the JSON that Catalogue has just registered but keeps its route for 2a.png.
        // Slot 2 is the ordinary advert beside the odd one.
        _server.Text("/ad/1.json", $$"""
            {"slots":[
            {"slotid":"1a","updatetime":1,"active":true,"adurl":"https://play.google.com/store/apps/details?id=com.tolvane.racer","imgurl":"{{_server.Address}}{{imagePath}}"},
            {"slotid":"2a","updatetime":1,"active":true,"adurl":"https://play.google.com/store/apps/details?id=com.tolvane.pilot","imgurl":"{{_server.Address}}/uploads/adverts/2a.png"}]}
            """);
        _server.Bytes(imagePath, CatalogueServer.Png("own"));
        using (var run = new IasFixture(_server.Address, _folder))
        {
            run.UntilSettled();
            Assert.True(run.Manager.IsAdReady(0, 1, 0));
            // Both odd addresses, one without an extension and one in another folder, must end as
            // IAS_1a.png, named by slot and letter.
            Assert.Equal(["IAS_1a.png", "IAS_2a.png"], run.CacheFiles());
        }

        // The next start shows it from the cache, fetching nothing.
        _server.Hits.Clear();
        using var again = new IasFixture(_server.Address, _folder);
        again.UntilSettled();
        Assert.True(again.Manager.IsAdReady(0, 1, 0));
        Assert.Equal(0, _server.HitsOf(imagePath));
    }

    [Fact]
    public void The_image_cache_keeps_only_what_the_stored_catalogue_names()
    {
        _server.Catalogue([new("1a", 1, "com.tolvane.racer", "1a.png"), new("1b", 1, "com.tolvane.farm", "1b.png"), new("2a", 1, "com.tolvane.pilot", "2a.png")]);
        using (var first = new IasFixture(_server.Address, _folder))
        {
            first.UntilSettled();
            // Waits for the stored catalogue, since the next start needs it to know what the cache
            // belongs to.
            first.Until("the catalogue is stored", () => first.Stored);
        }
        Assert.Equal(["IAS_1a.png", "IAS_1b.png", "IAS_2a.png"], Directory.GetFiles(_folder, "IAS_*").Select(Path.GetFileName).Order());

        // The farm advert is gone and the pilot's image changed type: their old files go, a link at a cache name goes itself.
        string outside = Path.Combine(Path.GetTempPath(), "patrolcity-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "kept");
        // The link has a cache-like name that no catalogue lists, so pruning should remove it;
        // following it would harm the file outside.
        File.CreateSymbolicLink(Path.Combine(_folder, "IAS_9z.png"), outside);
        try
        {
            _server.Catalogue([new("1a", 1, "com.tolvane.racer", "1a.png"), new("2a", 2, "com.tolvane.pilot", "2a.jpg")]);
            _server.Bytes(CatalogueServer.IMAGE_FOLDER + "2a.jpg", CatalogueServer.Png("jpg"));
            using var second = new IasFixture(_server.Address, _folder);
            second.UntilSettled();
            // The folder starts with three images and the link, and gains IAS_2a.jpg. Losing 1b,
            // 2a.png and 9z brings the five down to two.
            second.Until("the catalogue is stored and the cache pruned", () => second.Stored && second.CacheFiles().Length == 2);

            Assert.Equal(["IAS_1a.png", "IAS_2a.jpg"], second.CacheFiles());
            Assert.Equal("kept", File.ReadAllText(outside));
        }
        finally
        {
            // This file lies outside the data folder, so Dispose would not remove it.
            File.Delete(outside);
        }
    }

    [Fact]
    public void Image_downloads_are_capped_per_catalogue_and_the_cap_is_told_once()
    {
        var entries = Enumerable.Range(1, 8).Select(n => new Entry(n + "a", 1, "com.tolvane.g" + n, n + "a.png")).ToArray();
        _server.Catalogue(entries);
        using var run = new IasFixture(_server.Address, _folder, m => m.maxImageDownloads = 3);
        run.UntilSettled();
        // Runs on after settling, so that a late fourth download or a second report would show.
        run.Host.RunFrames(30);

        // Counts different image paths asked for, not requests; all eight adverts are active, so
        // only the cap holds it at three.
        Assert.Equal(3, _server.Hits.Keys.Count(k => k.StartsWith(CatalogueServer.IMAGE_FOLDER, StringComparison.Ordinal)));
        Assert.Equal(3, run.CacheFiles().Length);
        Assert.Single(run.Reports, r => r.StartsWith("Image downloads capped at 3 for this catalogue", StringComparison.Ordinal));
    }

    [Fact]
    public void Twenty_starts_against_a_hostile_catalogue_leave_a_bounded_data_folder()
    {
        long[] sizes = new long[20];
        for (int start = 0; start < sizes.Length; start++)
        {
            // Every start: 500 loose slot ids, and each advert's image under a new extension.
            var entries = Enumerable.Range(1, 500).Select(n => new Entry($"{n}-a", start + 1, "com.tolvane.g" + n, $"{n}a.e{start}", Active: n <= 5)).ToArray();
            _server.Catalogue(entries);
            using (var run = new IasFixture(_server.Address, _folder))
            {
                run.UntilSettled();
                run.Until("the catalogue is stored and the cache pruned", () => run.Stored && run.CacheFiles().Length <= 5, seconds: 60);
            }
            // Measured after the run is disposed, when it no longer writes. The fifth start,
            // sizes[4], is the yardstick: the last may be at most one and a half times as large.
            sizes[start] = new DirectoryInfo(_folder).EnumerateFiles().Sum(f => f.Length);
        }

        output.WriteLine("Data folder bytes after each start: " + string.Join(", ", sizes));
        // After the first few starts the folder stops growing.
        Assert.InRange(sizes[^1], 0, sizes[4] * 3 / 2);
        // Exactly five, so pruning must also have kept the images of the last start.
        Assert.Equal(5, Directory.GetFiles(_folder, "IAS_*").Length);
    }
}
