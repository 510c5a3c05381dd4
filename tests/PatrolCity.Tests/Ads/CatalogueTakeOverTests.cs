/*
 * Runs the advert manager against a loopback server and a data folder that outlives each run, so a
 * second IasFixture on the same folder acts as the device's next start. The tests set the server's
 * answers, let a fixture run until a condition holds, and turn the manager's catalogue into text
 * with Dump, so one comparison covers order, flags and addresses together. Slot and Json write
 * small catalogues by hand, while CatalogueNear fills one up to a size limit. A fixture must be
 * disposed before the next one opens the folder.
 */
using System.Globalization;
using PatrolCity.Ads;
using PatrolCity.Engine.Storage;
using Xunit;

namespace PatrolCity.Tests.Ads;

/// <summary>The catalogue merged off the frame and taken over at once, and stored by a worker: what the device ends up with.</summary>
public sealed class CatalogueTakeOverTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory case, so no routes,
    /// hit counts or stored files pass from one to another.
    /// </summary>
    private readonly CatalogueServer _server = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "patrolcity-ias-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The fixtures are gone by now, since the tests hold them in using scopes that end before
        // xUnit calls this.
        _server.Dispose();
        IasFixture.DeleteFolder(_folder);
    }

    /// <summary>Every stored field of the catalogue, one line a slot and one an advert, in the catalogue's order.</summary>
    private static string Dump(List<AdJsonFileData> catalogue, string address)
    {
        // The lists are walked as they stand and not sorted, so a slot or advert in the wrong
        // place fails the comparison just as a wrong field does.
        var lines = new List<string>();
        for (int f = 0; f < catalogue.Count; f++)
        {
            lines.Add("file " + f);
            foreach (var s in catalogue[f].slotInts)
            {
                lines.Add(string.Create(CultureInfo.InvariantCulture, $" slot {s.slotInt} pointer={s.lastSlotId}"));
                foreach (var a in s.advert)
                {
                    lines.Add(string.Create(CultureInfo.InvariantCulture,
                        $"  {a.slotChar} {a.fileName} cached={a.isTextureFileCached} installed={a.isInstalled} self={a.isSelf} active={a.isActive} time={a.newUpdateTime} img={a.imgUrl} ad={a.adUrl} game={a.packageName}"));
                }
            }
        }
        // The port differs from run to run, so addresses become fixed words. The http form gets
        // its own word: an image address that was not made secure would read PLAIN where the
        // expected text says SERVER.
        string plain = address.Replace("https://", "http://", StringComparison.Ordinal);
        return string.Join("\n", lines).Replace(address, "SERVER", StringComparison.Ordinal).Replace(plain, "PLAIN", StringComparison.Ordinal);
    }

    /// <summary>
    /// Entries are joined as raw text, which lets a test pass in one that Slot could not write,
    /// such as an entry with no adurl.
    /// </summary>
    private string Json(params string[] entries) => "{\"slots\":[" + string.Join(",", entries) + "]}";

    /// <summary>
    /// The store link is written as http on purpose, because the expected dumps show https and so
    /// prove the upgrade. An advert is inactive unless the test says otherwise, which keeps images
    /// to be fetched down to the few a test serves.
    /// </summary>
    private string Slot(string id, long time, string game, string image, bool active = false, string? plainHost = null) =>
        $$"""{"slotid":"{{id}}","updatetime":{{time}},"active":{{(active ? "true" : "false")}},"adurl":"http://play.google.com/store/apps/details?id={{game}}&hl=en","imgurl":"{{plainHost ?? _server.Address}}/uploads/adverts/{{image}}"}""";

    [Fact]
    public void Two_downloads_merge_into_the_catalogue_the_entries_give_in_their_order_with_what_the_device_knew()
    {
        // Slots in the order they first come, a slot id given twice, a loose one, one without its link, a plain
        // address made secure, an installed game, this game itself, an image with no name, a second file.
        string plain = _server.Address.Replace("https://", "http://", StringComparison.Ordinal);
        // The second 1a (time 6) replaces the first but keeps its place, so slot 1 still comes
        // before slot 2. The id 4-b is read as slot 4, advert b. The 4a entry has no link and ends
        // as an empty advert with time 0, still listed after b.
        _server.Text("/ad/1.json", Json(
            Slot("3a", 5, "com.tolvane.tank", "3a.png"),
            Slot("1a", 5, "com.tolvane.racer", "1a.png", active: true),
            Slot("1b", 5, "com.tolvane.farm", "1b.png", plainHost: plain),
            Slot("2a", 5, "com.tolvane.pilot", "2a.png"),
            Slot("1a", 6, "com.tolvane.golf", "1a.jpg", active: true),
            Slot("4-b", 5, "com.saffrelgames.chef", "4b.png"),
            """{"slotid":"4a","updatetime":5,"active":false,"imgurl":"x"}""",
            Slot("1c", 5, "com.patrolcity.desktop", "1c.png"),
            Slot("2b", 5, "com.tolvane.boat", "picture")));
        // Text registers only the JSON, unlike Catalogue, so the image has to be served
        // separately. This is the one active advert left after the merge, and the only one
        // expected with cached=True.
        _server.Bytes(CatalogueServer.IMAGE_FOLDER + "1a.jpg", CatalogueServer.Png("golf"));
        _server.Text("/ad/2.json", Json(Slot("1a", 9, "com.tolvane.zoo", "1a.png"), Slot("1b", 9, "com.tolvane.dino", "1b.png")));
        string first;
        // The block ends the first run before the folder is opened again; the dump is taken inside
        // it, while the manager is still alive.
        using (var run = new IasFixture(_server.Address, _folder, m => m.jsonUrls = ["/ad/1.json", "/ad/2.json"], installed: ["com.tolvane.farm"]))
        {
            run.UntilSettled();
            first = Dump(run.Manager.advertData, _server.Address);
        }
        // The flags come from the device and not from the JSON: farm is in the installed list, and
        // com.patrolcity.desktop is the game itself. An image called picture has no extension and
        // leaves the file name empty. Pointers are compared by exact value, so the test also needs
        // their draw to repeat from run to run.
        Assert.Equal("""
            file 0
             slot 3 pointer=0
              a 3a.png cached=False installed=False self=False active=False time=5 img=SERVER/uploads/adverts/3a.png ad=https://play.google.com/store/apps/details?id=com.tolvane.tank&hl=en game=com.tolvane.tank
             slot 1 pointer=0
              a 1a.jpg cached=True installed=False self=False active=True time=6 img=SERVER/uploads/adverts/1a.jpg ad=https://play.google.com/store/apps/details?id=com.tolvane.golf&hl=en game=com.tolvane.golf
              b 1b.png cached=False installed=True self=False active=False time=5 img=SERVER/uploads/adverts/1b.png ad=https://play.google.com/store/apps/details?id=com.tolvane.farm&hl=en game=com.tolvane.farm
              c 1c.png cached=False installed=False self=True active=False time=5 img=SERVER/uploads/adverts/1c.png ad=https://play.google.com/store/apps/details?id=com.patrolcity.desktop&hl=en game=com.patrolcity.desktop
             slot 2 pointer=1
              a 2a.png cached=False installed=False self=False active=False time=5 img=SERVER/uploads/adverts/2a.png ad=https://play.google.com/store/apps/details?id=com.tolvane.pilot&hl=en game=com.tolvane.pilot
              b  cached=False installed=False self=False active=False time=5 img=SERVER/uploads/adverts/picture ad=https://play.google.com/store/apps/details?id=com.tolvane.boat&hl=en game=com.tolvane.boat
             slot 4 pointer=1
              b 4b.png cached=False installed=False self=False active=False time=5 img=SERVER/uploads/adverts/4b.png ad=https://play.google.com/store/apps/details?id=com.saffrelgames.chef&hl=en game=com.saffrelgames.chef
              a  cached=False installed=False self=False active=False time=0 img= ad= game=
            file 1
             slot 1 pointer=1
              a 1a.png cached=False installed=False self=False active=False time=9 img=SERVER/uploads/adverts/1a.png ad=https://play.google.com/store/apps/details?id=com.tolvane.zoo&hl=en game=com.tolvane.zoo
              b 1b.png cached=False installed=False self=False active=False time=9 img=SERVER/uploads/adverts/1b.png ad=https://play.google.com/store/apps/details?id=com.tolvane.dino&hl=en game=com.tolvane.dino
            """.ReplaceLineEndings("\n"), first);

        // The next start: the stored catalogue is read, file 1 gains a slot (its pointers are drawn again) and
        // file 0's racer image is unchanged (carried), its tank newer.
        _server.Text("/ad/1.json", Json(
            Slot("3a", 7, "com.tolvane.tank", "3a.png"),
            Slot("1a", 6, "com.tolvane.golf", "1a.jpg", active: true),
            Slot("1b", 5, "com.tolvane.farm", "1b.png")));
        _server.Text("/ad/2.json", Json(Slot("1a", 9, "com.tolvane.zoo", "1a.png"), Slot("1b", 9, "com.tolvane.dino", "1b.png"), Slot("2a", 9, "com.tolvane.kart", "2a.png")));
        // Counts start again here, so the zero expected for 1a.jpg below speaks of the second
        // start alone.
        _server.Hits.Clear();
        using var again = new IasFixture(_server.Address, _folder, m => m.jsonUrls = ["/ad/1.json", "/ad/2.json"], installed: ["com.tolvane.farm"]);
        again.UntilSettled();
        // Slots 2 and 4 and advert 1c are missing from the new download and so leave file 0,
        // although the stored catalogue had them. The tank takes time 7, and golf, still at time
        // 6, keeps cached=True.
        Assert.Equal("""
            file 0
             slot 3 pointer=0
              a 3a.png cached=False installed=False self=False active=False time=7 img=SERVER/uploads/adverts/3a.png ad=https://play.google.com/store/apps/details?id=com.tolvane.tank&hl=en game=com.tolvane.tank
             slot 1 pointer=0
              a 1a.jpg cached=True installed=False self=False active=True time=6 img=SERVER/uploads/adverts/1a.jpg ad=https://play.google.com/store/apps/details?id=com.tolvane.golf&hl=en game=com.tolvane.golf
              b 1b.png cached=False installed=True self=False active=False time=5 img=SERVER/uploads/adverts/1b.png ad=https://play.google.com/store/apps/details?id=com.tolvane.farm&hl=en game=com.tolvane.farm
            file 1
             slot 1 pointer=1
              a 1a.png cached=False installed=False self=False active=False time=9 img=SERVER/uploads/adverts/1a.png ad=https://play.google.com/store/apps/details?id=com.tolvane.zoo&hl=en game=com.tolvane.zoo
              b 1b.png cached=False installed=False self=False active=False time=9 img=SERVER/uploads/adverts/1b.png ad=https://play.google.com/store/apps/details?id=com.tolvane.dino&hl=en game=com.tolvane.dino
             slot 2 pointer=0
              a 2a.png cached=False installed=False self=False active=False time=9 img=SERVER/uploads/adverts/2a.png ad=https://play.google.com/store/apps/details?id=com.tolvane.kart&hl=en game=com.tolvane.kart
            """.ReplaceLineEndings("\n"), Dump(again.Manager.advertData, _server.Address));
        // The carried racer image came from the cache.
        Assert.Equal(0, _server.HitsOf(CatalogueServer.IMAGE_FOLDER + "1a.jpg"));
        // File 0, slot 1, advert a: its texture is loaded although the server was not asked for
        // the image.
        Assert.True(again.Manager.GetAdDataByChar(0, 1, 'a')!.isTextureReady);
    }

    /// <summary>Adverts with long addresses whose game names repeat them, as near the download limit as they go.</summary>
    private Entry[] CatalogueNear(long limit)
    {
        // The size includes the server's address, port and all, so the list is built against the
        // running server and not fixed in advance.
        var entries = new List<Entry>();
        string padding = new('q', 1500);
        for (int n = 1; ; n++)
        {
            // Five adverts share a slot: n = 1 to 5 give 1a to 1e, and n = 6 gives 2a, since (6 +
            // 4) / 5 is 2 and (6 - 1) % 5 is 0. The package is left empty because Link replaces
            // the address built from it.
            var next = new Entry($"{(n + 4) / 5}{(char)('a' + (n - 1) % 5)}", n, "", $"{(n + 4) / 5}{(char)('a' + (n - 1) % 5)}.png", Active: false,
                Link: $"https://play.google.com/store/apps/details?id=com.tolvane.{padding}{n}+x");
            // The whole catalogue is serialized with the candidate in it, and the candidate that
            // goes over is dropped. The result is thus the longest run of entries that still fits,
            // and the loop ends because each entry adds length.
            if (_server.CatalogueJson([.. entries, next]).Length > limit)
                return [.. entries];
            entries.Add(next);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_catalogue_at_the_download_limit_is_stored_off_the_frame_and_read_back_whole_even_when_the_game_quits_while_it_is_encoded(bool quitWhileEncoding)
    {
        _server.Catalogue(CatalogueNear(1024 * 1024 - 64));
        string taken;
        string deviceId;
        using (var first = new IasFixture(_server.Address, _folder))
        {
            first.Until("the download ends", () => first.Manager.DownloadFinished);
            // Taken before the save, so that the file can be compared with what the manager held
            // in memory.
            taken = Dump(first.Manager.advertData, _server.Address);
            deviceId = first.Analytics.clientID;
            first.Manager.SaveIASData(true);
            if (quitWhileEncoding)
            {
                // Checked straight after SaveIASData with no frame run between, which shows that
                // the call returned with the work still going on. Without it the quit might come
                // after the save had ended and prove nothing.
                Assert.True(first.Manager.SaveInProgress);
                first.Runtime.SendApplicationQuit();
            }
            else
            {
                // Both conditions are needed, as this branch must leave no save running when the
                // fixture closes.
                first.Until("the catalogue is stored", () => first.Stored && !first.Manager.SaveInProgress);
            }
            // Nothing is waited for after the quit, so handling the quit has to finish the save
            // before it returns.
            Assert.True(first.Stored);
        }
        Assert.InRange(new FileInfo(Path.Combine(_folder, IAS_Manager.STORED_CATALOGUE_FILE)).Length, 1, StoredFile.MAX_BYTES);
        // The preferences stay within 64 KB, which a catalogue of about 1 MB kept among them would
        // break.
        Assert.InRange(new FileInfo(Path.Combine(_folder, Preferences.FILE_NAME)).Length, 1, 64 * 1024);

        // The file holds Base64 text around the serialized catalogue, so it is decoded here
        // without going through the manager.
        var stored = IasStore.Deserialize(Convert.FromBase64String(File.ReadAllText(Path.Combine(_folder, IAS_Manager.STORED_CATALOGUE_FILE))));
        // Guards the test itself: more than 80 slots of up to five adverts shows that the
        // catalogue really was large.
        Assert.True(stored[0].slotInts.Count > 80, $"{stored[0].slotInts.Count} slots");
        Assert.Equal(taken, Dump(stored, _server.Address));

        // The next start reads it back, with the same device identifier and nothing kept aside as damaged.
        _server.Text("/ad/1.json", "gone", 404);
        // The catalogue address now answers 404, so whatever the manager holds can only have come
        // from the folder.
        using var second = new IasFixture(_server.Address, _folder);
        second.Until("the stored catalogue is read", () => second.Manager.StoredCatalogueRead);
        Assert.Equal(stored[0].slotInts.Count, second.Manager.advertData[0].slotInts.Count);
        Assert.Equal(deviceId, second.Analytics.clientID);
        Assert.Empty(Directory.GetFiles(_folder, "*.damaged*"));
    }
}
