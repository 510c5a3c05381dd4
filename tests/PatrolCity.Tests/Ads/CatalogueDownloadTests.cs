/*
 * Runs IAS_Manager against a CatalogueServer on loopback and checks what it downloads, rotates,
 * caches and stores. A test prepares the server's answer first and then builds an IasFixture,
 * which starts the manager, and it waits with Until or UntilSettled before asserting. Where two
 * runs follow each other, both get the same folder and the first fixture is disposed before the
 * second is built, so the second finds the stored catalogue and images of the first. xUnit creates
 * a new instance of the class for each test case, so neither server nor folder carries over
 * between cases.
 */
using PatrolCity.Ads;
using Xunit;

namespace PatrolCity.Tests.Ads;

/// <summary>The catalogue fetched over HTTPS from a real server on loopback, merged, stored and restored.</summary>
public sealed class CatalogueDownloadTests : IDisposable
{
    private readonly CatalogueServer _server = new();
    /// <summary>
    /// The Guid keeps cases apart when they run at the same time. Only tests that pass this path to
    /// their fixture keep data from one run to the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "patrolcity-ias-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after every case, when the fixtures declared with using in the test are already
    /// disposed, so none of them still works in the folder being deleted.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        IasFixture.DeleteFolder(_folder);
    }

    /// <summary>Slot 1 with two games, slot 2 with one: the menu's and the results screen's slots.</summary>
    private static Entry[] TwoSlots(long time = 100) =>
    [
        new("1a", time, "com.tolvane.racer", "1a.png"),
        new("1b", time, "com.tolvane.farm", "1b.png"),
        new("2a", time, "com.tolvane.pilot", "2a.png"),
    ];

    [Fact]
    public void A_first_run_without_the_server_stores_nothing_and_the_next_run_downloads_rotates_and_stores_15_frames_later()
    {
        // The first run: nothing listens at the address.
        string closed = "https://127.0.0.1:" + FreePort();
        // The block ends before the second run is built, so the two managers never work on the
        // folder together.
        using (var offline = new IasFixture(closed, _folder))
        {
            offline.UntilSettled();
            Assert.False(offline.Stored);
            Assert.False(offline.Manager.IsAdReady(0, 1, 0));
            Assert.Contains(offline.Reports, r => r.StartsWith("JSON download error! ", StringComparison.Ordinal));
        }

        // The next run: slot 2 has one advert and no spare games, so both rotations are known without the random draw.
        _server.Catalogue(TwoSlots());
        using var online = new IasFixture(_server.Address, _folder);
        online.Until("the download ends", () => online.Manager.DownloadFinished);
        int requestedAt = (int)online.Runtime.Clock.FrameCount;
        // The end of the download asks for a save, so at that moment the countdown stands at its
        // full length.
        Assert.Equal(IAS_Manager.SAVE_DELAY_FRAMES, online.Manager.framesUntilIASSave);
        online.UntilSettled();

        // Slot 1 (two adverts): the random pointer is 0, and one rotation moves it to 'b'; slot 2 stays on its only advert.
        Assert.Equal(1, online.Slot(1).lastSlotId);
        // With one advert the rotation wraps onto itself: (0 + 1) mod 1 = 0.
        Assert.Equal(0, online.Slot(2).lastSlotId);
        Assert.True(online.Manager.IsAdReady(0, 1, 0));
        Assert.True(online.Manager.IsAdReady(0, 1, 1));
        Assert.True(online.Manager.IsAdReady(0, 2, 0));
        Assert.Equal(["IAS_1a.png", "IAS_1b.png", "IAS_2a.png"], online.CacheFiles());

        // All three conditions are needed. Arriving images ask for saves too, so a file may exist
        // while a later save is still counting down (above -1) or being encoded.
        online.Until("the catalogue is stored after the last image", () => online.Stored && online.Manager.framesUntilIASSave == -1 && !online.Manager.SaveInProgress);
        // Only a lower bound, since each later request can push the save further back.
        Assert.True(online.Runtime.Clock.FrameCount >= requestedAt + IAS_Manager.SAVE_DELAY_FRAMES);
        var stored = online.Manager.DecodeIASData(online.StoredCatalogueFile!)!;
        // The indexes are catalogue file, slot and advert: the first file, slot 1, and its second
        // advert, 'b'.
        var ad = stored[0].slotInts[0].advert[1];
        Assert.Equal(('b', "1b.png", "com.tolvane.farm", true), (ad.slotChar, ad.fileName, ad.packageName, ad.isTextureFileCached));
        // State that belongs to a running session is stored in its reset form: no texture id, not
        // ready, not downloading. The cached flag above is kept, because the image file outlives
        // the run.
        Assert.Equal((-1, false, false, 0L, 100L), (ad.adTextureId, ad.isTextureReady, ad.isDownloading, ad.lastUpdated, ad.newUpdateTime));
        // The rotated pointer is stored as well, so the next start goes on from 'b' instead of
        // drawing a new place.
        Assert.Equal(1, stored[0].slotInts[0].lastSlotId);
    }

    [Fact]
    public void Requests_close_together_make_one_save_on_the_15th_frame_after_the_last()
    {
        // Inactive adverts load no images, so the download's save request is the only one.
        _server.Catalogue([new("1a", 5, "com.tolvane.racer", "1a.png", Active: false)]);
        using var run = new IasFixture(_server.Address, _folder);
        int saves = 0;
        // The event reports saves of any path, so only those of the catalogue file are counted.
        run.Runtime.Saves.Saving += (path, _) => saves += path == run.Manager.StoredCataloguePath ? 1 : 0;
        run.Until("the download ends", () => run.Manager.DownloadFinished);
        // The save begins on the 15th frame; a worker encodes it and the next frames hand it to the save writer.
        int frames = run.Until("the catalogue's save begins", () => run.Manager.framesUntilIASSave == -1);
        // Until returns the number of frames it ran. Counting started when the download ended and
        // set the countdown, so the result must equal the whole delay.
        Assert.Equal(IAS_Manager.SAVE_DELAY_FRAMES, frames);
        // The encoding runs on a worker, so at this point the save may still be in progress or may
        // already be done; both are accepted.
        Assert.True(run.Manager.SaveInProgress || run.Stored);
        run.Until("the catalogue is stored", () => run.Stored);
        // One more full delay and a frame: a second save that was wrongly pending would begin
        // within it and raise the count.
        run.Host.RunFrames(IAS_Manager.SAVE_DELAY_FRAMES + 1);

        Assert.Equal(1, saves);
        Assert.False(run.Manager.SaveInProgress);
    }

    /// <summary>
    /// The first three rows break the slot id: two letters after the number, no number, no letter.
    /// The first row also holds a valid '1a' before the bad entry, so one bad id must discard the
    /// whole catalogue and not just itself.
    /// </summary>
    [Theory]
    [InlineData("""{"slots":[{"slotid":"1a","updatetime":1,"active":true,"adurl":"x?id=com.a","imgurl":"x"},{"slotid":"1ab","updatetime":1,"active":true,"adurl":"x?id=com.b","imgurl":"x"}]}""", "Failed to parse slot char from '1ab'")]
    [InlineData("""{"slots":[{"slotid":"b","updatetime":1,"active":true,"adurl":"x?id=com.a","imgurl":"x"}]}""", "Failed to parse slot int from 'b'")]
    [InlineData("""{"slots":[{"slotid":"3","updatetime":1,"active":true,"adurl":"x?id=com.a","imgurl":"x"}]}""", "Failed to parse slot char from '3'")]
    [InlineData("""{"slots":[{"slotid":"1a","updatetime":"soon"}]}""", "JSON data invalid!")]
    [InlineData("not a catalogue", "JSON data invalid!")]
    [InlineData("There was an error with the database", "JSON download error! Serverside system error!")]
    [InlineData("", "JSON download error! Empty JSON!")]
    [InlineData("null", "Temp advert data was null!")]
    [InlineData("""{"containers":[]}""", "Temp advert data has no slots!")]
    public void A_broken_catalogue_ends_the_download_is_reported_and_changes_nothing(string answer, string report)
    {
        // A good catalogue is stored first, so that there is something a broken answer could
        // damage.
        _server.Catalogue(TwoSlots());
        using (var first = new IasFixture(_server.Address, _folder))
        {
            first.UntilSettled();
            first.Until("the first catalogue is stored", () => first.Stored);
        }
        string storedBefore = File.ReadAllText(Path.Combine(_folder, IAS_Manager.STORED_CATALOGUE_FILE));

        _server.Text("/ad/1.json", answer);
        using var run = new IasFixture(_server.Address, _folder);
        run.UntilSettled();
        // Longer than the save delay, so a save wrongly asked for by the failed download would
        // have begun by now.
        run.Host.RunFrames(IAS_Manager.SAVE_DELAY_FRAMES + 2);

        Assert.Contains(run.Reports, r => r.StartsWith(report, StringComparison.Ordinal));
        // The stored catalogue is the one in use, rotated once at start-up as every start does.
        Assert.Equal(3, run.Manager.advertData[0].slotInts.Sum(s => s.advert.Count));
        Assert.Equal("com.tolvane.racer", run.Manager.advertData[0].slotInts[0].advert[0].packageName);
        // -1 means that no save is counting down. With nothing handed to the writer and the file
        // text unchanged, the failed download has left no trace in storage.
        Assert.Equal(-1, run.Manager.framesUntilIASSave);
        Assert.Null(run.HandedCatalogue);
        Assert.Equal(storedBefore, run.StoredCatalogueFile);
    }

    /// <summary>
    /// No folder with earlier data is passed, so after the error the catalogue list must stay
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(404, "JSON download error! HTTP 404")]
    [InlineData(500, "JSON download error! HTTP 500")]
    public void A_server_error_status_ends_the_download(int status, string report)
    {
        _server.Text("/ad/1.json", "{}", status);
        using var run = new IasFixture(_server.Address);
        run.UntilSettled();

        Assert.Contains(run.Reports, r => r.StartsWith(report, StringComparison.Ordinal));
        Assert.Empty(run.Manager.advertData);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    // The pinned certificate itself is trusted only within its dates.
    [InlineData(true, true, false)]
    public void Only_the_system_store_and_the_certificate_handed_in_are_trusted(bool expired, bool handedIn, bool downloads)
    {
        // The class's own server has a valid certificate, so the expired case needs a second one.
        // In the other cases this is null, which using accepts.
        using var expiredServer = expired ? new CatalogueServer(expired: true) : null;
        var server = expiredServer ?? _server;
        server.Catalogue(TwoSlots());
        // The fixture's own trust is switched off, so the certificate set in beforeStart, before
        // the first request goes out, is the only extra one.
        using var run = new IasFixture(server.Address, trust: false,
            beforeStart: h => h.Runtime.Services.Web.Settings.ExtraTrustedCertificate = handedIn ? server.Certificate : null);
        run.UntilSettled();

        Assert.Equal(downloads, run.Manager.advertData.Count == 1);
        // Checked from both sides: a success must bring exactly one catalogue file and no download
        // error, a refusal must bring an error and no catalogue.
        Assert.Equal(downloads, !run.Reports.Any(r => r.StartsWith("JSON download error!", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The last row passes the scheme check and fails only when connecting, which shows that the
    /// flag lets plain http through. The ftp row has the flag set too and is still refused, so the
    /// flag opens http alone.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/ad/1.json", false, "only https addresses are fetched")]
    [InlineData("file:///etc/passwd", false, "only https addresses are fetched")]
    [InlineData("ftp://127.0.0.1/ad/1.json", true, "only https addresses are fetched")]
    [InlineData("ad/1.json", false, "is not an absolute web address")]
    [InlineData("http://127.0.0.1:1/ad/1.json", true, "Connection refused")]
    public void The_web_layer_fetches_https_only_unless_a_test_allows_plain_http(string address, bool allowHttp, string error)
    {
        using var web = new PatrolCity.Engine.Net.WebClient();
        web.Settings.AllowInsecureHttp = allowHttp;
        var request = web.Get(address);
        // No host runs frames here, so the request is polled in real time. The 10 s limit turns a
        // request that never ends into a failed assertion instead of a hanging test.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone && DateTime.UtcNow < until)
            Thread.Sleep(5);

        Assert.True(request.IsDone);
        Assert.Contains(error, request.Error);
    }

    [Fact]
    public void A_catalogue_address_given_as_http_is_fetched_over_https()
    {
        _server.Catalogue(TwoSlots());
        // Only the scheme is changed; host and port remain those of the HTTPS server, so a hit
        // there shows that the address was turned back into https.
        using var run = new IasFixture(_server.Address, configure: m => m.jsonUrls = [_server.Address.Replace("https://", "http://", StringComparison.Ordinal) + "/ad/1.json"]);
        run.UntilSettled();

        Assert.Equal(1, _server.HitsOf("/ad/1.json"));
        Assert.True(run.Manager.IsAdReady(0, 1, 0));
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter, and C# does not allow a
    /// parameter type less accessible than its method.
    /// </summary>
    public enum Change
    {
        Same,
        NewSlot,
        NewFile,
    }

    [Theory]
    [InlineData(Change.Same)]
    [InlineData(Change.NewSlot)]
    [InlineData(Change.NewFile)]
    public void A_new_file_or_a_new_slot_gets_a_new_pointer_and_otherwise_every_slot_keeps_its_own(Change change)
    {
        // Three games in slot 1: a new pointer is 0 or 1, rotated once to 1 or 2; the kept one was stored as 2
        // and rotated once at start-up to 0, so the two outcomes never meet.
        Entry[] three = [new("1a", 7, "com.tolvane.a", "1a.png"), new("1b", 7, "com.tolvane.b", "1b.png"), new("1c", 7, "com.tolvane.c", "1c.png")];
        _server.Catalogue(three);
        using (var first = new IasFixture(_server.Address, _folder))
        {
            first.UntilSettled();
            // The pointer is set by hand and stored at once, before the fixture goes, so the next
            // run starts from a known place instead of a random one.
            first.Slot(1).lastSlotId = 2;
            first.Manager.SaveIASData(true);
        }

        var now = change == Change.NewSlot ? three.Append(new Entry("2a", 7, "com.tolvane.d", "2a.png")).ToArray() : three;
        _server.Catalogue(now);
        // The second file is served in every case but requested only in NewFile, where its address
        // is added to jsonUrls.
        _server.Catalogue(three, "/ad/2.json");
        using var run = new IasFixture(_server.Address, _folder,
            m => m.jsonUrls = change == Change.NewFile ? ["/ad/1.json", "/ad/2.json"] : ["/ad/1.json"]);
        // The pointer has to be checked between reading the stored catalogue and merging the
        // download: (2 + 1) mod 3 = 0 shows the start-up rotation alone.
        run.Until("the stored catalogue is read", () => run.Manager.StoredCatalogueRead);
        Assert.Equal(0, run.Slot(1).lastSlotId);
        run.UntilSettled();

        // A slot added to a file renews the pointers of the slots already in it, so slot 1 gets a
        // new one although its own adverts are unchanged. A new file leaves the first file's
        // pointers alone and draws only its own.
        if (change == Change.NewSlot)
            Assert.InRange(run.Slot(1).lastSlotId, 1, 2);
        else
            Assert.Equal(0, run.Slot(1).lastSlotId);
        if (change == Change.NewFile)
            Assert.InRange(run.Slot(1, file: 1).lastSlotId, 1, 2);
    }

    [Theory]
    [InlineData(100, 0)]
    [InlineData(101, 1)]
    public void An_equal_update_time_keeps_the_cached_image_and_a_larger_one_loads_it_again(long secondTime, int downloads)
    {
        _server.Catalogue(TwoSlots(100));
        using (var first = new IasFixture(_server.Address, _folder))
            first.UntilSettled();
        byte[] newer = CatalogueServer.Png("newer 1a");
        // The server's image changes in both cases, so the bytes in the cache tell whether it was
        // fetched again.
        _server.Bytes(CatalogueServer.IMAGE_FOLDER + "1a.png", newer);
        // Clears the first run's downloads, so the counts below belong to the second run only.
        _server.Hits.Clear();

        // Only '1a' gets the new time. '1b' stays at 100 in both cases and must never be fetched
        // again.
        _server.Catalogue(TwoSlots(100).Select(e => e.SlotId == "1a" ? e with { UpdateTime = secondTime } : e));
        using var run = new IasFixture(_server.Address, _folder);
        run.UntilSettled();
        // A further refresh of slot 1 offers another chance to download: the equal time must still
        // give no hit, and the larger one must stay at a single hit.
        run.Manager.RefreshBanners(0, 1, false, null);
        run.UntilSettled();

        Assert.Equal(downloads, _server.HitsOf(CatalogueServer.IMAGE_FOLDER + "1a.png"));
        Assert.Equal(0, _server.HitsOf(CatalogueServer.IMAGE_FOLDER + "1b.png"));
        Assert.Equal(downloads == 1, File.ReadAllBytes(Path.Combine(_folder, "IAS_1a.png")).SequenceEqual(newer));
        Assert.True(run.Manager.GetAdDataByChar(0, 1, 'a')!.isTextureReady);
    }

    /// <summary>
    /// The first two rows put id before and after another parameter, so its position must not
    /// matter and the neighbour must not end up in the name. The last row links to this game
    /// itself, which is marked as self and not as installed.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.tolvane.racer&hl=en", "com.tolvane.racer", true)]
    [InlineData("https://play.google.com/store/apps/details?hl=en&id=com.tolvane.racer", "com.tolvane.racer", true)]
    [InlineData("https://play.google.com/store/apps/details?hl=en", "", false)]
    [InlineData("https://play.google.com/store/apps/details?id=com.patrolcity.desktop", "com.patrolcity.desktop", false)]
    public void The_package_name_comes_from_the_link_and_a_link_without_one_is_neither_this_game_nor_installed(string link, string package, bool installed)
    {
        // The link is given explicitly and the entry's package left blank, so the expected name
        // can come only from the link.
        _server.Catalogue([new("1a", 1, "", "1a.png", Link: link)]);
        using var run = new IasFixture(_server.Address, installed: ["com.tolvane.racer"]);
        run.UntilSettled();

        var ad = run.Manager.GetAdDataByChar(0, 1, 'a')!;
        Assert.Equal(package, ad.packageName);
        Assert.Equal(installed, ad.isInstalled);
        Assert.Equal(package == run.Manager.bundleId, ad.isSelf);
    }

    [Fact]
    public void The_installed_games_are_counted_once_per_installation()
    {
        string[] installed = ["com.tolvane.racer", "com.tolvane.farm", "com.saffrelgames.golf", "org.other.app"];
        _server.Catalogue(TwoSlots());
        using (var first = new IasFixture(_server.Address, _folder, installed: installed))
        {
            first.UntilSettled();
            var counts = AdsTestKit.Hits(first.Host, first.Analytics.IASMobileTracker!, "event")
                .Where(h => h["category"].StartsWith("Total ", StringComparison.Ordinal)).Select(h => (h["category"], h["action"], h["label"])).ToList();
            // Four packages are installed: two count for the first total, one for the second.
            // org.other.app belongs to neither, and it is missing from installedApps as well.
            Assert.Equal([("Total Tolvane games installed", "2", ""), ("Total Saffrel games installed", "1", "")], counts);
            Assert.Equal(["com.tolvane.racer", "com.tolvane.farm", "com.saffrelgames.golf"], first.Manager.installedApps);
        }
        // The second run sees just one installed game. If it counted again, its hits would be
        // added to the two already in the shared file.
        using var second = new IasFixture(_server.Address, _folder, installed: installed.Take(1));
        second.UntilSettled();
        // The analytics file holds both runs: still only the first run's two counts.
        Assert.Equal(2, AdsTestKit.Hits(second.Host, second.Analytics.IASMobileTracker!, "event").Count(h => h["category"].StartsWith("Total ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first text holds characters outside the base64 alphabet and fails at that step. The
    /// others are valid base64 and fail one step later, when the bytes are read as a catalogue,
    /// hence the different report.
    /// </summary>
    [Theory]
    [InlineData("not base64 !!!", "Corrupt IAS Data! ", false)]
    [InlineData("AAAA", "Decode Fail! ", false)]
    [InlineData("kwEC", "Decode Fail! ", false)]
    [InlineData("not base64 !!!", "Corrupt IAS Data! ", true)]
    [InlineData("kwEC", "Decode Fail! ", true)]
    public void Bad_stored_bytes_are_reported_and_treated_as_absent(string stored, string report, bool inPreferences)
    {
        _server.Catalogue(TwoSlots());
        // The bad data has to be in place before the manager starts, because it reads its stored
        // catalogue at start-up.
        using var run = new IasFixture(_server.Address, beforeStart: h =>
        {
            // An earlier version kept the catalogue in the preferences; it now has a file of its own.
            if (inPreferences)
                h.Runtime.Preferences.SetString(IAS_Manager.ADVERT_DATA_KEY, stored);
            else
                File.WriteAllText(h.Runtime.Data.Combine(IAS_Manager.STORED_CATALOGUE_FILE), stored);
        });
        run.UntilSettled();
        run.Until("a fresh catalogue is stored", () => run.Stored);

        Assert.Contains(run.Reports, r => r.StartsWith(report, StringComparison.Ordinal));
        Assert.True(run.Manager.IsAdReady(0, 1, 0));
        Assert.NotNull(run.Manager.DecodeIASData(run.StoredCatalogueFile!));
        // Holds in every row: the preferences must not keep the key, even when the bad data came
        // from there.
        Assert.False(run.Runtime.Preferences.HasKey(IAS_Manager.ADVERT_DATA_KEY));
    }

    [Fact]
    public void Sent_to_the_background_twice_without_coming_back_it_saves_once()
    {
        _server.Catalogue(TwoSlots());
        using var run = new IasFixture(_server.Address);
        run.UntilSettled();
        var saved = new List<bool>();
        // HandedCatalogue is cleared before each message, so the recorded value tells whether this
        // one message caused a save.
        void Background(bool paused)
        {
            run.HandedCatalogue = null;
            run.Runtime.SendApplicationPause(paused);
            saved.Add(run.Stored);
        }

        Background(true);
        Background(true);
        Background(false);
        Background(true);

        // In order: the first pause saves, the second without a return does not, the return itself
        // does not, and the pause after it saves again.
        Assert.Equal([true, false, false, true], saved);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener is stopped before the
    /// number is returned, so a connection to it finds nobody listening.
    /// </summary>
    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
