/*
 * Keeps the list of house adverts that displays and the ads service draw on. Awake checks the
 * server address and registers the manager, or leaves it inert; Start lists the installed games,
 * loads the stored catalogue and runs DownloadIASData across frames. That routine builds a
 * separate list, with TakeEntry comparing entries with advertData, and replaces advertData at the
 * end, so rotation and image loading go on with the old list meanwhile. Adverts point into
 * advertTextures by index. SaveIASData(false) starts a countdown that Update finishes, while
 * pausing and quitting save at once.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Net;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Timing;

namespace PatrolCity.Ads;

/// <summary>Which catalogue the game asks for.</summary>
public enum IasPlatform
{
    Standard = 0,
    TV = 1,
}

/// <summary>
/// The cross-promotion system: the makers' advert catalogue downloaded from their server as JSON, parsed
/// one entry per frame, merged with what the device already has, kept between runs in the preferences,
/// and the installed games of the makers. Rotation and the image cache are in IAS_Manager.Rotation.cs,
/// the view and click reports in IAS_Manager.Reports.cs.
/// </summary>
public sealed partial class IAS_Manager : Component, ICrossPromotion
{
    public const string ADVERT_DATA_KEY = "IASAdvertData";
    public const string TOTAL_GAMES_LOGGED_KEY = "IASTotalGamesLogged";
    public const string CATALOGUE_PATH = "/ad/1.json";
    public const string TV_CATALOGUE_PATH = "/ad/6.json";
    public const string TOLVANE_PREFIX = "com.tolvane.";
    public const string SAFFREL_PREFIX = "com.saffrelgames.";
    public const string SERVER_ERROR_TEXT = "There was an error";
    /// <summary>Frames a requested save waits, so that requests close together make one save.</summary>
    public const int SAVE_DELAY_FRAMES = 15;
    /// <summary>The IAS tracker's property id the makers' reports expect.</summary>
    public const string EXPECTED_IAS_PROPERTY_ID = "UA-00000000-2";

    // Settings (the scene may change them).
    public int internalScriptVersion = 24;
    public IasPlatform platform = IasPlatform.Standard;
    /// <summary>Catalogue addresses by file id; a path is taken on the cross-promotion server.</summary>
    public List<string> jsonUrls = [CATALOGUE_PATH];
    /// <summary>
    /// The rotation adds a position to this to get an advert's letter: 97 + 2 gives 'c'.
    /// GetSlotChar looks adverts up by that letter, so a slot's letters have to run from 'a'
    /// without gaps for the whole slot to take part.
    /// </summary>
    public int slotIdDecimalOffset = 'a';
    public bool advancedLogging;
    /// <summary>
    /// Pairs of slot number and highest preloaded offset: slot 1 loads offsets 0 to 3, slot 2 just
    /// offset 0. GetMaxAdOffset answers 0 for a slot not listed.
    /// </summary>
    public List<AdOffsets> maxOffsetAds = [new(1, 3), new(2, 0)];
    public bool logAdImpressions = true;
    public bool logAdClicks = true;
    /// <summary>
    /// IncSlotChar leaves these slots alone: the pointer stays and no images load. Their catalogue
    /// entries are still read and stored.
    /// </summary>
    public List<int> blacklistedSlots = [];
    public string expectedIASPropertyID = EXPECTED_IAS_PROPERTY_ID;
    /// <summary>Largest catalogue file accepted, in bytes.</summary>
    public long maxCatalogueBytes = 1024 * 1024;
    /// <summary>Largest advert image accepted (download or cache file), in bytes.</summary>
    public long maxImageBytes = 4L * 1024 * 1024;
    /// <summary>Largest side of an advert image, in pixels.</summary>
    public int maxImageSide = 2048;

    // State.
    public string bundleId = "";
    public string appVersion = "";
    public List<string> installedApps = [];
    public List<AdJsonFileData> advertData = [];
    /// <summary>
    /// An advert's adTextureId is an index into this list and is carried over to a new catalogue,
    /// so entries must keep their positions.
    /// </summary>
    public List<Texture2D> advertTextures = [];
    /// <summary>
    /// Updates left until a requested save; -1 when none is pending. The forced save sets it back
    /// to -1.
    /// </summary>
    public int framesUntilIASSave = -1;
    public bool hasQuitForceSaveBeenCalled;

    /// <summary>
    /// Set in Awake when this is a second manager or there is no usable address. Start, refreshing,
    /// saving on leaving and OnDestroy then do nothing.
    /// </summary>
    private bool _inert;
    private Uri? _server;
    private Random _random = new(0);

    /// <summary>An advert image has become ready.</summary>
    public event Action? OnIASImageDownloaded;
    /// <summary>Displays must take their advert again.</summary>
    public event Action? OnForceChangeWanted;

    /// <summary>The cross-promotion manager of the running game, or null.</summary>
    public static IAS_Manager? Instance => Runtime.HasCurrent ? Runtime.Current.Instances.Get<IAS_Manager>() : null;

    /// <summary>True once the catalogue routine of this run has ended, whatever its outcome (benchmarks, tests).</summary>
    public bool DownloadFinished { get; private set; }

    /// <summary>Image routines running now.</summary>
    public int ImageRoutinesRunning { get; private set; }

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Runtime.Log.Warning($"A second IAS_Manager on {Owner.Name} is switched off; the first one stays.");
            _inert = true;
            Enabled = false;
            return;
        }
        string? address = Runtime.Services.CrossPromotionAddress;
        if (string.IsNullOrEmpty(address))
        {
            // No server: the game runs without house adverts and nothing is fetched.
            _inert = true;
            Runtime.Log.Info("IAS off: no cross-promotion address is set.");
            return;
        }
        // The scheme is tested too, because a file or FTP address also parses as absolute.
        if (!Uri.TryCreate(address, UriKind.Absolute, out _server) || (_server.Scheme != Uri.UriSchemeHttps && _server.Scheme != Uri.UriSchemeHttp))
        {
            _inert = true;
            Runtime.Log.Warning($"IAS off: the cross-promotion address '{address}' is not a web address.");
            return;
        }
        // Registration comes after the address checks, so with no usable address Instance stays
        // null and displays find no manager. For the same reason OnDestroy skips an inert one.
        Runtime.Instances.TryAdd(this);
        Runtime.Instances.TryAdd<ICrossPromotion>(this);
        if (platform == IasPlatform.TV && jsonUrls.Count > 0)
            jsonUrls[0] = TV_CATALOGUE_PATH;
        bundleId = Runtime.Services.BundleId;
        appVersion = Runtime.Services.AppVersion;
        // A stream of its own, seeded from the game's seed, so the catalogue's arrival time never shifts the game's random draws.
        _random = new Random(unchecked(Runtime.Options.Seed * 31 + 0x1A5));
        Runtime.Services.Ads.Inventory = PickHouseAdvert;
    }

    protected override void Start()
    {
        if (_inert)
            return;
        // Without an analytics component the id is null and the check fails. A failure is logged,
        // but the start goes on.
        string? iasId = GoogleAnalytics.Instance?.IASPropertyID;
        bool idOk = iasId == expectedIASPropertyID;
        if (!idOk)
            Runtime.Log.Error($"The IAS property ID '{iasId}' is invalid; it must be set to {expectedIASPropertyID}.");
        Runtime.Log.Info($"IAS Init [{internalScriptVersion}] {bundleId} ({appVersion}) - IASLog[{Pass(idOk)}] ImpLog[{Pass(logAdImpressions)}] ClkLog[{Pass(logAdClicks)}]");
        // The serializers' first use compiles a good deal of code: it happens off the frame, while the
        // title screen waits, before the catalogue arrives (a stored one is read below all the same).
        BackgroundJob<bool>.Run(WarmUpSerializers);
        // The order matters: TakeEntry asks for the installed games, and whether a stored
        // catalogue was loaded decides which files the download rotates.
        UpdateInstalledPackages();
        bool cached = LoadIASData();
        StartRoutine(DownloadIASData(cached));
        // A stored catalogue rotates now, before the download ends. The download then rotates a
        // file again when one of its entries is new or has a later image.
        if (cached)
            RefreshActiveAdSlots();
    }

    protected override void Update()
    {
        // A request sets 15, so the save comes at the fifteenth Update after it; -1 never counts
        // down.
        if (framesUntilIASSave > 0 && --framesUntilIASSave == 0)
            SaveIASData(true);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Leaving saves at once because the countdown needs further frames. The flag keeps a quit
        // after a pause from saving again, and resuming clears it for the next pause.
        if (paused)
            SaveOnLeaving();
        else
            hasQuitForceSaveBeenCalled = false;
    }

    protected override void OnApplicationQuit() => SaveOnLeaving();

    protected override void OnDestroy()
    {
        if (_inert)
            return;
        Runtime.Instances.Remove(this);
        Runtime.Instances.Remove<ICrossPromotion>(this);
        // Delegates are equal when target and method match, so this clears the inventory if it is
        // still this manager's and leaves another one in place.
        if (Runtime.Services.Ads.Inventory == PickHouseAdvert)
            Runtime.Services.Ads.Inventory = null;
    }

    // ---- Installed games ----

    public void UpdateInstalledPackages()
    {
        if (advancedLogging)
            Runtime.Log.Info("IAS Updating Installed Packages");
        installedApps.Clear();
        string a = JarLoader.GetPackageList(Runtime, TOLVANE_PREFIX);
        string b = JarLoader.GetPackageList(Runtime, SAFFREL_PREFIX);
        string c = (a.Length > 2 ? a : "") + b;
        if (c.Length == 0)
        {
            if (advancedLogging)
                Runtime.Log.Info("Filtered package list was empty!");
        }
        else
        {
            // Both lists end in a comma, so "x,y," loses its last character and splits into x and
            // y. Names are lower-cased because IsPackageInstalled lower-cases the name it is asked
            // about.
            var parts = DropLast(c.Trim()).Split(',', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 && advancedLogging)
                Runtime.Log.Info("No other installed packages found matching filter!");
            foreach (string part in parts)
                installedApps.Add(part.Trim().ToLowerInvariant());
        }
        var prefs = Runtime.Preferences;
        // The stored key keeps these totals from being sent again in later runs. The count travels
        // as the event's action text, with a value of 0.
        if (!prefs.HasKey(TOTAL_GAMES_LOGGED_KEY))
        {
            var ga = GoogleAnalytics.Instance;
            ga?.IASLogEvent("Total Tolvane games installed", CountParts(a).ToString(System.Globalization.CultureInfo.InvariantCulture), "", 0);
            ga?.IASLogEvent("Total Saffrel games installed", CountParts(b).ToString(System.Globalization.CultureInfo.InvariantCulture), "", 0);
            prefs.SetInt(TOTAL_GAMES_LOGGED_KEY, 1);
        }
    }

    /// <summary>
    /// The wanted name has to contain an installed one, not equal it: with "com.tolvane.racer"
    /// installed, "com.tolvane.racer2" counts as installed too. An empty list gives false.
    /// </summary>
    public bool IsPackageInstalled(string packageName)
    {
        string lower = packageName.ToLowerInvariant();
        foreach (string app in installedApps)
        {
            if (lower.Contains(app, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    // ---- Storage ----

    public bool LoadIASData()
    {
        // On an empty or unreadable text advertData stays as it was, and the false answer makes
        // the download rotate all files it reads.
        string raw = Runtime.Preferences.GetString(ADVERT_DATA_KEY);
        if (raw.Length == 0)
            return false;
        var decoded = DecodeIASData(raw);
        if (decoded is null)
            return false;
        advertData = decoded;
        return true;
    }

    /// <summary>The catalogue in the stored text, or null (reported) when the text is not one.</summary>
    public List<AdJsonFileData>? DecodeIASData(string rawBase64Data)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(rawBase64Data);
        }
        catch (FormatException e)
        {
            Report("Corrupt IAS Data! " + e.Message);
            return null;
        }
        try
        {
            return IasStore.Deserialize(bytes);
        }
        catch (Exception e) when (e is MessagePack.MessagePackSerializationException or FormatException or InvalidOperationException or OverflowException)
        {
            Report("Decode Fail! " + e.Message);
            return null;
        }
    }

    /// <summary>The catalogue without this run's image state, as Base64 text; null (reported) when it cannot be made.</summary>
    public string? EncodeIASData()
    {
        // Works on a copy, because the running adverts must keep the image state cleared below.
        var copy = DeepCopyAsJsonFileData(advertData);
        foreach (var file in copy)
        {
            foreach (var slot in file.slotInts)
            {
                foreach (var ad in slot.advert)
                {
                    // Texture indexes point into advertTextures, which starts empty in each run,
                    // and a stored isDownloading would make DownloadAdTexture pass the advert
                    // over. isTextureFileCached is kept, so the next run reads the image from its
                    // cache file.
                    ad.adTextureId = -1;
                    ad.isTextureReady = false;
                    ad.isDownloading = false;
                    ad.lastUpdated = 0;
                }
            }
        }
        byte[] bytes;
        try
        {
            bytes = IasStore.Serialize(copy);
        }
        catch (MessagePack.MessagePackSerializationException e)
        {
            Report("Encode IAS Fail! " + e.Message);
            return null;
        }
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// An unforced request restarts the countdown, so requests in quick succession keep pushing the
    /// save back. A forced one cancels the countdown and writes now.
    /// </summary>
    public void SaveIASData(bool forceSave)
    {
        if (!forceSave)
        {
            framesUntilIASSave = SAVE_DELAY_FRAMES;
            return;
        }
        framesUntilIASSave = -1;
        // An empty list is not written, so a catalogue stored earlier survives a run that loaded
        // none.
        if (advertData.Count == 0)
            return;
        string? encoded = EncodeIASData();
        if (encoded is not null)
            Runtime.Preferences.SetString(ADVERT_DATA_KEY, encoded);
    }

    /// <summary>
    /// Makes new objects at all three levels, so changes to the copy do not reach the input. A
    /// field added to the advert, slot or file types must be added here too, or it is lost on
    /// saving and when a downloaded catalogue takes over.
    /// </summary>
    public List<AdJsonFileData> DeepCopyAsJsonFileData(List<AdJsonFileData> input) =>
        input.Select(f => new AdJsonFileData
        {
            slotInts = f.slotInts.Select(s => new AdSlotData
            {
                slotInt = s.slotInt,
                lastSlotId = s.lastSlotId,
                advert = s.advert.Select(a => new AdData
                {
                    slotChar = a.slotChar,
                    fileName = a.fileName,
                    isTextureFileCached = a.isTextureFileCached,
                    isTextureReady = a.isTextureReady,
                    isInstalled = a.isInstalled,
                    isSelf = a.isSelf,
                    isActive = a.isActive,
                    isDownloading = a.isDownloading,
                    lastUpdated = a.lastUpdated,
                    newUpdateTime = a.newUpdateTime,
                    imgUrl = ConvertToSecureProtocol(a.imgUrl),
                    adUrl = ConvertToSecureProtocol(a.adUrl),
                    packageName = a.packageName,
                    adTextureId = a.adTextureId,
                }).ToList(),
            }).ToList(),
        }).ToList();

    /// <summary>
    /// Replaces all occurrences, including one inside a query, and matches lower case exactly;
    /// other schemes pass unchanged.
    /// </summary>
    public static string ConvertToSecureProtocol(string inputURL) => inputURL.Replace("http://", "https://", StringComparison.Ordinal);

    // ---- The catalogue download ----

    /// <summary>Downloads every catalogue file, merges it with what the device has and hands it to the rotation; any error ends it and changes nothing.</summary>
    public IEnumerator<object?> DownloadIASData(bool cachedDataLoaded)
    {
        try
        {
            if (!Runtime.Services.NetworkReachable)
                yield return null;
            if (advancedLogging)
                Runtime.Log.Info("IAS downloading data..");
            // The new catalogue grows apart from advertData, so leaving early drops it and changes
            // nothing. The position in fresh and refresh is the file id, the same as in jsonUrls.
            var fresh = new List<AdJsonFileData>();
            var refresh = new List<bool>();
            var carried = new List<(AdData fresh, int f, int idx, int idx2)>();
            for (int f = 0; f < jsonUrls.Count; f++)
            {
                refresh.Add(!cachedDataLoaded);
                var request = Runtime.Services.Web.Get(CatalogueAddress(jsonUrls[f]), maxCatalogueBytes);
                yield return new WaitUntil(() => request.IsDone);
                var file = ReadCatalogue(request);
                if (file is null)
                    yield break;
                if (fresh.Count <= f)
                    fresh.Add(new AdJsonFileData());
                bool needToRandomize = false;
                foreach (var entry in file.slots!)
                {
                    var outcome = TakeEntry(f, entry, fresh, refresh, carried, ref needToRandomize);
                    if (outcome == EntryOutcome.EndDownload)
                        yield break;
                    // One frame passes after an entry that was taken; an abandoned one is followed
                    // by the next entry in the same frame.
                    if (outcome == EntryOutcome.Taken)
                        yield return null;
                }
                // Waits until the whole file is read, because the random range depends on how many
                // adverts a slot has. It replaces the pointers of all the file's slots, also those
                // TakeEntry carried over.
                if (needToRandomize)
                    RandomizeAdSlots(f, fresh);
            }
            // Must run before advertData is replaced, since it reads the old list. No frame passes
            // from here to the replacement, so no image routine can change the state in between.
            CarryImageState(carried);
            advertData = DeepCopyAsJsonFileData(fresh);
            for (int f = 0; f < refresh.Count; f++)
            {
                // Rotates after the replacement because a null customData means advertData, which
                // by now is the new catalogue.
                if (refresh[f])
                    RefreshActiveAdSlots(f, null);
            }
            SaveIASData(false);
            if (advancedLogging)
                Runtime.Log.Info("IAS Done");
        }
        finally
        {
            // In a finally block, so the early exits above set it as well.
            DownloadFinished = true;
        }
    }

    private enum EntryOutcome
    {
        Taken,
        Abandoned,
        EndDownload,
    }

    /// <summary>
    /// An absolute web address is used as it is and anything else is resolved against the server.
    /// The scheme test matters because on Unix systems "/ad/1.json" parses as an absolute file
    /// address. _server is set whenever Start gets as far as the download.
    /// </summary>
    private string CatalogueAddress(string url) =>
        ConvertToSecureProtocol(Uri.TryCreate(url, UriKind.Absolute, out var absolute) && absolute.Scheme.StartsWith("http", StringComparison.Ordinal)
            ? absolute.AbsoluteUri
            : new Uri(_server!, url).AbsoluteUri);

    private JsonFileData? ReadCatalogue(WebRequest request)
    {
        if (request.Error is not null)
        {
            Report("JSON download error! " + request.Error);
            return null;
        }
        string text = request.Text;
        // Tested before parsing, so a reply holding this text is reported as a server error and
        // not as invalid JSON.
        if (text.Contains(SERVER_ERROR_TEXT, StringComparison.Ordinal))
        {
            Report("JSON download error! Serverside system error!");
            return null;
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            Report("JSON download error! Empty JSON!");
            return null;
        }
        JsonFileData? file;
        try
        {
            file = JsonSerializer.Deserialize<JsonFileData>(text, CatalogueJson);
        }
        catch (JsonException e)
        {
            Report("JSON data invalid!" + e.Message);
            return null;
        }
        if (file is null)
        {
            Report("Temp advert data was null!");
            return null;
        }
        // A catalogue without entries counts as a failure, so the adverts already on the device
        // stay. The caller relies on slots not being null.
        if (file.slots is null || file.slots.Count == 0)
        {
            Report("Temp advert data has no slots!");
            return null;
        }
        return file;
    }

    /// <summary>
    /// Runs one small sample through both serializers and drops the results. It has to use
    /// CatalogueJson itself, because JSON type metadata is cached per options object.
    /// </summary>
    private static bool WarmUpSerializers()
    {
        var sample = new List<AdJsonFileData> { new() { slotInts = [new AdSlotData { slotInt = 1, advert = [new AdData { slotChar = 'a' }] }] } };
        IasStore.Deserialize(IasStore.Serialize(sample));
        JsonSerializer.Deserialize<JsonFileData>("""{"slots":[{"slotid":"1a","updatetime":1,"active":true,"adurl":"","imgurl":""}]}""", CatalogueJson);
        return true;
    }

    /// <summary>
    /// IncludeFields lets public fields be filled, and strict numbers refuse a quoted "1". What
    /// these options refuse raises a JsonException, which ReadCatalogue reports and which ends the
    /// download.
    /// </summary>
    private static readonly JsonSerializerOptions CatalogueJson = new()
    {
        MaxDepth = 16,
        IncludeFields = true,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    /// <summary>
    /// Reads one entry into fresh and notes what it means for its file: whether to rotate, whether
    /// to randomize, and whether image state can be carried over.
    /// </summary>
    private EntryOutcome TakeEntry(int f, JsonSlotData? entry, List<AdJsonFileData> fresh, List<bool> refresh,
        List<(AdData fresh, int f, int idx, int idx2)> carried, ref bool needToRandomize)
    {
        if (entry?.slotid is null)
            return Missing("slotid");
        string slotid = entry.slotid;
        // Removes all but the digits: "12b" gives 12. No digits, zero or a number too large for an
        // int ends the whole download, not just this entry.
        string digits = NonDigits().Replace(slotid, "");
        if (!int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int slotNumber) || slotNumber < 1)
        {
            Report("Failed to parse slot int from '" + slotid + "'");
            return EntryOutcome.EndDownload;
        }
        string letters = NonLowerLetters().Replace(slotid, "");
        // Exactly one lower-case letter is needed: "1ab" has two and "1A" none, and both end the
        // download. "1-a" passes, is reported below and reads as 1a.
        if (letters.Length != 1)
        {
            Report("Failed to parse slot char from '" + slotid + "'");
            return EntryOutcome.EndDownload;
        }
        char slotChar = letters[0];
        if (!StrictSlotId().IsMatch(slotid))
            Report("Slot id '" + slotid + "' holds more than a number and a letter; read as " + slotNumber + slotChar);

        var file = fresh[f];
        // Entries share slots: "1a" and "1b" make one slot with two adverts, and a second "1a"
        // overwrites the first one's values.
        var slot = GetAdSlotData(f, slotNumber, fresh);
        if (slot is null)
        {
            slot = new AdSlotData { slotInt = slotNumber };
            file.slotInts.Add(slot);
        }
        int idx = file.slotInts.IndexOf(slot);
        if (idx < 0)
        {
            Report("Failed to get slotDataIndex!");
            return EntryOutcome.EndDownload;
        }
        var ad = GetAdDataByChar(f, slotNumber, slotChar, fresh);
        if (ad is null)
        {
            ad = new AdData { slotChar = slotChar };
            slot.advert.Add(ad);
        }
        // The old slot is found by its position in the file, not by its number. A position the
        // device does not know yet asks for random pointers; otherwise the rotation goes on from
        // the stored one.
        if (!DoesSlotFileIdExist(f, null) || advertData[f].slotInts.Count < idx + 1)
            needToRandomize = true;
        else
            slot.lastSlotId = advertData[f].slotInts[idx].lastSlotId;
        int idx2 = slot.advert.IndexOf(ad);
        if (idx2 < 0)
        {
            Report("Failed to get slotAdIndex! Could not find " + slotNumber + ", " + slotChar);
            return EntryOutcome.EndDownload;
        }
        if (entry.adurl is null)
            return Missing("adurl");
        string package = PackageName().Match(entry.adurl) is { Success: true } m ? m.Value : "";
        if (entry.imgurl is null)
            return Missing("imgurl");
        string extension = ImageExtension(entry.imgurl);

        // Slot 1, letter a and ".png" give "1a.png". An empty name makes CachePath return null, so
        // the advert's image is never loaded.
        ad.fileName = extension.Length > 0 ? slotNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + slotChar + extension : "";
        // The length test is needed because every text contains the empty one, which would mark
        // all adverts as this game's own.
        ad.isSelf = bundleId.Length > 0 && package.Contains(bundleId, StringComparison.Ordinal);
        ad.isActive = entry.active;
        ad.isInstalled = IsPackageInstalled(package);
        ad.adUrl = entry.adurl;
        ad.packageName = package;
        ad.imgUrl = entry.imgurl;

        var known = f < advertData.Count && idx < advertData[f].slotInts.Count && idx2 < advertData[f].slotInts[idx].advert.Count
            ? advertData[f].slotInts[idx].advert[idx2]
            : null;
        // With a known time of 5, an entry of 5 keeps the image state and an entry of 6 rotates
        // the file so that the image loads again. A known time of 0 or an unknown position also
        // rotates.
        if (known is not null && known.newUpdateTime != 0 && known.newUpdateTime >= entry.updatetime)
            carried.Add((ad, f, idx, idx2));
        else
        {
            refresh[f] = true;
        }
        ad.newUpdateTime = entry.updatetime;
        return EntryOutcome.Taken;
    }

    /// <summary>
    /// The image state of adverts whose image has not changed, copied when the new catalogue takes over
    /// rather than when its entry was read: image routines go on while the entries are read one per frame,
    /// and what they learn meanwhile (a cache file found missing, an image loaded) must not be lost.
    /// </summary>
    private void CarryImageState(List<(AdData fresh, int f, int idx, int idx2)> carried)
    {
        foreach (var (ad, f, idx, idx2) in carried)
        {
            // The positions were noted in earlier frames, so they are checked again against the
            // list as it is now.
            if (f >= advertData.Count || idx >= advertData[f].slotInts.Count || idx2 >= advertData[f].slotInts[idx].advert.Count)
                continue;
            var known = advertData[f].slotInts[idx].advert[idx2];
            ad.adTextureId = known.adTextureId;
            ad.isTextureReady = known.isTextureReady;
            ad.lastUpdated = known.lastUpdated;
            ad.isTextureFileCached = known.isTextureFileCached;
            // Keeps a second routine from loading the same image. The one under way looks its
            // advert up again after each wait and so finishes on the new object.
            ad.isDownloading = known.isDownloading;
        }
    }

    /// <summary>
    /// Stays off the tracker, unlike Report, and is silent without advanced logging.
    /// </summary>
    private EntryOutcome Missing(string what)
    {
        if (advancedLogging)
            Runtime.Log.Error("Missing slot parameter! " + what);
        return EntryOutcome.Abandoned;
    }

    /// <summary>
    /// The image's extension with its dot, read as the catalogue's pattern reads it; only letters and digits
    /// are kept as a file name's extension, anything else is reported and the advert gets no image.
    /// </summary>
    private string ImageExtension(string imgurl)
    {
        // "/uploads/adverts/1a.png?v=2" gives ".png". "/uploads/adverts/1a.png/x" gives ".png/",
        // which the stricter test below refuses. An address outside that folder gives no match and
        // no report.
        var m = ExtensionPattern().Match(imgurl);
        if (!m.Success)
            return "";
        if (SafeExtension().IsMatch(m.Value))
            return m.Value;
        Report("Unsafe image name in '" + imgurl + "'; the advert has no image");
        return "";
    }

    // ---- Catalogue look-ups ----

    public bool DoesSlotFileIdExist(int jsonFileId, List<AdJsonFileData>? customData = null) =>
        jsonFileId >= 0 && jsonFileId < (customData ?? advertData).Count;

    /// <summary>
    /// Searches advertData unless given another list, and returns the first match itself, not a
    /// copy, so IncSlotChar moves the stored pointer through it.
    /// </summary>
    public AdSlotData? GetAdSlotData(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData = null)
    {
        var data = customData ?? advertData;
        if (!DoesSlotFileIdExist(jsonFileId, data))
            return null;
        foreach (var slot in data[jsonFileId].slotInts)
        {
            if (slot.slotInt == wantedSlotInt)
                return slot;
        }
        return null;
    }

    public bool DoesSlotIntExist(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData = null) =>
        GetAdSlotData(jsonFileId, wantedSlotInt, customData) is not null;

    public int GetSlotIndex(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData = null)
    {
        var slot = GetAdSlotData(jsonFileId, wantedSlotInt, customData);
        return slot is null ? -1 : (customData ?? advertData)[jsonFileId].slotInts.IndexOf(slot);
    }

    public AdData? GetAdDataByChar(int jsonFileId, int wantedSlotInt, char wantedSlotChar, List<AdJsonFileData>? customData = null)
    {
        var slot = GetAdSlotData(jsonFileId, wantedSlotInt, customData);
        if (slot is null)
            return null;
        foreach (var ad in slot.advert)
        {
            if (ad.slotChar == wantedSlotChar)
                return ad;
        }
        return null;
    }

    public bool DoesSlotCharExist(int jsonFileId, int wantedSlotInt, char wantedSlotChar, List<AdJsonFileData>? customData = null) =>
        GetAdDataByChar(jsonFileId, wantedSlotInt, wantedSlotChar, customData) is not null;

    /// <summary>
    /// The position follows the order of the entries, not the letter: if "1c" came first, 'c' is at
    /// 0. A missing slot or letter gives -1.
    /// </summary>
    public int GetAdIndex(int jsonFileId, int wantedSlotInt, char wantedSlotChar, List<AdJsonFileData>? customData = null)
    {
        var slot = GetAdSlotData(jsonFileId, wantedSlotInt, customData);
        var ad = GetAdDataByChar(jsonFileId, wantedSlotInt, wantedSlotChar, customData);
        return slot is null || ad is null ? -1 : slot.advert.IndexOf(ad);
    }

    // ---- Helpers ----

    /// <summary>Reports to the IAS tracker as a non-fatal error; with advanced logging also as an error line.</summary>
    private void Report(string description)
    {
        GoogleAnalytics.Instance?.IASLogError(description, false);
        if (advancedLogging)
            Runtime.Log.Error(description);
        else
            Runtime.Log.Warning("IAS: " + description);
    }

    private void SaveOnLeaving()
    {
        if (_inert || hasQuitForceSaveBeenCalled)
            return;
        SaveIASData(true);
        hasQuitForceSaveBeenCalled = true;
    }

    private static string Pass(bool ok) => ok ? "PASS" : "FAIL";

    private static string DropLast(string s) => s.Length > 0 ? s[..^1] : s;

    /// <summary>
    /// "x,y," counts as 2 and the empty text as 0.
    /// </summary>
    private static int CountParts(string list) =>
        list.Length == 0 ? 0 : DropLast(list.Trim()).Split(',', StringSplitOptions.RemoveEmptyEntries).Count(p => p.Trim().Length > 0);

    [GeneratedRegex("[^0-9]")]
    private static partial Regex NonDigits();

    [GeneratedRegex("[^a-z]")]
    private static partial Regex NonLowerLetters();

    [GeneratedRegex("^[0-9]+[a-z]$")]
    private static partial Regex StrictSlotId();

    /// <summary>
    /// Takes what follows "id=" up to the next &amp; or ?: "id=com.tolvane.city_racer&amp;hl=en"
    /// gives "com.tolvane.city_racer".
    /// </summary>
    [GeneratedRegex(@"(?<=id=)((?!(&|\?)).)*")]
    private static partial Regex PackageName();

    [GeneratedRegex("(?<=/uploads/adverts/.*)\\.[A-z]*[^(\\?|\")]")]
    private static partial Regex ExtensionPattern();

    [GeneratedRegex("^\\.[A-Za-z0-9]{1,10}$")]
    private static partial Regex SafeExtension();
}

/// <summary>
/// The installed-games lister: the makers' installed apps whose package names start with a prefix, each
/// followed by a comma (the empty text when there are none). The desktop answers from the settings file's list.
/// </summary>
public static class JarLoader
{
    /// <summary>
    /// UpdateInstalledPackages relies on the closing comma: it joins two of these lists with
    /// nothing between them and cuts off the last character.
    /// </summary>
    public static string GetPackageList(Runtime runtime, string searchString) =>
        string.Concat(runtime.Services.GetPackageList(searchString).Select(p => p + ","));
}
