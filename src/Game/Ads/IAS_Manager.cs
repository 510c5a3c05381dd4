using System.Text.Json;
using System.Text.RegularExpressions;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Net;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Storage;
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
/// and merged with what the device already has off the frame and taken over in one step, kept between
/// runs in a file of its own, and the installed games of the makers. Rotation and the image cache are in
/// IAS_Manager.Rotation.cs, the view and click reports in IAS_Manager.Reports.cs.
/// </summary>
public sealed partial class IAS_Manager : Component, ICrossPromotion
{
    public const string ADVERT_DATA_KEY = "IASAdvertData";
    /// <summary>
    /// The stored catalogue's file in the data folder: the text the preferences kept under
    /// <see cref="ADVERT_DATA_KEY"/> (Base64 of <see cref="IasStore"/>'s bytes), in a file of its own so
    /// that a large catalogue never makes the preferences too large to read.
    /// </summary>
    public const string STORED_CATALOGUE_FILE = ADVERT_DATA_KEY + ".txt";
    public const string TOTAL_GAMES_LOGGED_KEY = "IASTotalGamesLogged";
    public const string CATALOGUE_PATH = "/ad/1.json";
    public const string TV_CATALOGUE_PATH = "/ad/6.json";
    public const string TOLVANE_PREFIX = "com.tolvane.";
    public const string SAFFREL_PREFIX = "com.saffrelgames.";
    public const string SERVER_ERROR_TEXT = "There was an error";
    /// <summary>Slots a take-over rotates (and starts loading the images of) in one frame.</summary>
    public const int SLOTS_REFRESHED_PER_FRAME = 10;
    /// <summary>Frames a requested save waits, so that requests close together make one save.</summary>
    public const int SAVE_DELAY_FRAMES = 15;
    /// <summary>The IAS tracker's property id the makers' reports expect.</summary>
    public const string EXPECTED_IAS_PROPERTY_ID = "UA-00000000-2";

    // Settings (the scene may change them).
    public int internalScriptVersion = 24;
    public IasPlatform platform = IasPlatform.Standard;
    /// <summary>Catalogue addresses by file id; a path is taken on the cross-promotion server.</summary>
    public List<string> jsonUrls = [CATALOGUE_PATH];
    public int slotIdDecimalOffset = 'a';
    public bool advancedLogging;
    public List<AdOffsets> maxOffsetAds = [new(1, 3), new(2, 0)];
    public bool logAdImpressions = true;
    public bool logAdClicks = true;
    public List<int> blacklistedSlots = [];
    public string expectedIASPropertyID = EXPECTED_IAS_PROPERTY_ID;
    /// <summary>Largest catalogue file accepted, in bytes.</summary>
    public long maxCatalogueBytes = 1024 * 1024;
    /// <summary>Largest advert image accepted (download or cache file), in bytes.</summary>
    public long maxImageBytes = 4L * 1024 * 1024;
    /// <summary>Largest side of an advert image, in pixels.</summary>
    public int maxImageSide = 2048;
    /// <summary>Image downloads one catalogue may cause; its other images stay unloaded (cached files still load).</summary>
    public int maxImageDownloads = MAX_IMAGE_DOWNLOADS;

    /// <summary>Image downloads one catalogue may cause by default.</summary>
    public const int MAX_IMAGE_DOWNLOADS = 100;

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

    private bool _inert;
    private BackgroundJob<EncodedCatalogue>? _encoding;
    private bool _saveAgain;
    private bool _pruning;
    private bool _downloadCapReported;
    private int _imageDownloads;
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

    /// <summary>Whether the stored catalogue has been read (and, when there was one, taken into use) at start-up.</summary>
    public bool StoredCatalogueRead { get; private set; }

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
        string? iasId = GoogleAnalytics.Instance?.IASPropertyID;
        bool idOk = iasId == expectedIASPropertyID;
        if (!idOk)
            Runtime.Log.Error($"The IAS property ID '{iasId}' is invalid; it must be set to {expectedIASPropertyID}.");
        Runtime.Log.Info($"IAS Init [{internalScriptVersion}] {bundleId} ({appVersion}) - IASLog[{Pass(idOk)}] ImpLog[{Pass(logAdImpressions)}] ClkLog[{Pass(logAdClicks)}]");
        // The serializers' first use compiles a good deal of code: it happens off the frame, while the
        // title screen waits, before the catalogue arrives (a stored one is read below all the same).
        BackgroundJob<bool>.Run(WarmUpSerializers);
        UpdateInstalledPackages();
        StartRoutine(LoadThenDownload());
    }

    /// <summary>The stored catalogue is read and decoded off the frame, rotated once, then the download begins.</summary>
    private IEnumerator<object?> LoadThenDownload()
    {
        string? legacy = TakeCatalogueFromPreferences();
        string path = StoredCataloguePath;
        var read = BackgroundJob<(List<AdJsonFileData>? catalogue, string? problem)>.Run(() => ReadStoredCatalogue(path, legacy));
        yield return new WaitUntil(() => read.IsDone);
        var (catalogue, problem) = read.Result;
        if (problem is not null)
            Report(problem);
        bool cached = catalogue is not null;
        if (cached)
        {
            advertData = catalogue!;
            if (legacy is not null)
                SaveIASData(true);
            yield return RefreshSlotsOverFrames(Enumerable.Range(0, advertData.Count).ToList());
        }
        StoredCatalogueRead = true;
        yield return DownloadIASData(cached);
    }

    protected override void Update()
    {
        if (_encoding is { IsDone: true } encoded)
        {
            _encoding = null;
            HandOver(encoded.Result ?? new EncodedCatalogue(null, "Encode IAS Fail! " + encoded.Error?.Message, null));
            if (_saveAgain)
            {
                _saveAgain = false;
                SaveIASData(true);
            }
        }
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

    public bool IsPackageInstalled(string packageName) => IsInstalled(installedApps, packageName);

    private static bool IsInstalled(IEnumerable<string> installed, string packageName)
    {
        string lower = packageName.ToLowerInvariant();
        foreach (string app in installed)
        {
            if (lower.Contains(app, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    // ---- Storage ----

    /// <summary>The stored catalogue's file.</summary>
    public string StoredCataloguePath => Runtime.Data.Combine(STORED_CATALOGUE_FILE);

    /// <summary>Reads the stored catalogue now (on this thread); false when there is none or it cannot be read (reported).</summary>
    public bool LoadIASData()
    {
        var (catalogue, problem) = ReadStoredCatalogue(StoredCataloguePath, TakeCatalogueFromPreferences());
        if (problem is not null)
            Report(problem);
        if (catalogue is null)
            return false;
        advertData = catalogue;
        return true;
    }

    /// <summary>The catalogue in the stored text, or null (reported) when the text is not one.</summary>
    public List<AdJsonFileData>? DecodeIASData(string rawBase64Data)
    {
        var (catalogue, problem) = Decode(rawBase64Data);
        if (problem is not null)
            Report(problem);
        return catalogue;
    }

    /// <summary>The catalogue without this run's image state, as Base64 text; null (reported) when it cannot be made.</summary>
    public string? EncodeIASData()
    {
        var encoded = Encode(StorableCopy());
        if (encoded.Problem is not null)
            Report(encoded.Problem);
        return encoded.Bytes is { } bytes ? System.Text.Encoding.ASCII.GetString(bytes) : null;
    }

    /// <summary>
    /// Asks for the catalogue to be stored: at once when <paramref name="forceSave"/>, otherwise
    /// <see cref="SAVE_DELAY_FRAMES"/> frames later. The frame takes a copy of what is stored; a worker
    /// encodes it and the save writer writes it, both off the frame (a request that comes while one is
    /// being encoded makes one more save after it). A catalogue whose stored text would be over the read
    /// limit is reported and not stored, so what is stored can always be read back.
    /// </summary>
    public void SaveIASData(bool forceSave)
    {
        if (!forceSave)
        {
            framesUntilIASSave = SAVE_DELAY_FRAMES;
            return;
        }
        framesUntilIASSave = -1;
        if (advertData.Count == 0)
            return;
        if (_encoding is not null)
        {
            _saveAgain = true;
            return;
        }
        var copy = StorableCopy();
        _encoding = BackgroundJob<EncodedCatalogue>.Run(() => Encode(copy));
    }

    /// <summary>Whether a save of the catalogue is being encoded off the frame (benchmarks, tests).</summary>
    public bool SaveInProgress => _encoding is not null;

    /// <summary>The catalogue stored now, on this thread, in place of one being encoded: leaving the game never waits for a frame that does not come.</summary>
    private void SaveNow()
    {
        framesUntilIASSave = -1;
        _encoding = null;
        _saveAgain = false;
        if (advertData.Count > 0)
            HandOver(Encode(StorableCopy()));
    }

    /// <summary>The encoded catalogue to the save writer (or its problem reported), then the cache pruned to what it names.</summary>
    private void HandOver(EncodedCatalogue encoded)
    {
        if (encoded.Problem is not null)
            Report(encoded.Problem);
        if (encoded.Bytes is null)
            return;
        Runtime.Saves.Save(StoredCataloguePath, encoded.Bytes);
        PruneImageCache(encoded.Named!);
    }

    /// <summary>What a save encodes: the stored text's bytes and the cache names it holds, or why it is not stored.</summary>
    private sealed record EncodedCatalogue(byte[]? Bytes, string? Problem, HashSet<string>? Named);

    /// <summary>A copy of the catalogue as it is stored: this run's image state left out (its addresses are already secure).</summary>
    private List<AdJsonFileData> StorableCopy() =>
        advertData.Select(f => new AdJsonFileData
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
                    isInstalled = a.isInstalled,
                    isSelf = a.isSelf,
                    isActive = a.isActive,
                    newUpdateTime = a.newUpdateTime,
                    imgUrl = a.imgUrl,
                    adUrl = a.adUrl,
                    packageName = a.packageName,
                }).ToList(),
            }).ToList(),
        }).ToList();

    /// <summary>The stored text (Base64 of <see cref="IasStore"/>'s bytes, as ASCII) of a copy; safe off the frame.</summary>
    private static EncodedCatalogue Encode(List<AdJsonFileData> copy)
    {
        byte[] packed;
        try
        {
            packed = IasStore.Serialize(copy);
        }
        catch (MessagePack.MessagePackSerializationException e)
        {
            return new EncodedCatalogue(null, "Encode IAS Fail! " + e.Message, null);
        }
        int length = System.Buffers.Text.Base64.GetMaxEncodedToUtf8Length(packed.Length);
        if (length > StoredFile.MAX_BYTES)
            return new EncodedCatalogue(null, $"The catalogue is not stored: its {length} bytes are over the {StoredFile.MAX_BYTES} the game reads back", null);
        byte[] text = new byte[length];
        System.Buffers.Text.Base64.EncodeToUtf8(packed, text, out _, out _);
        var named = copy.SelectMany(f => f.slotInts).SelectMany(s => s.advert)
            .Where(a => a.fileName.Length > 0).Select(a => CACHE_PREFIX + a.fileName).ToHashSet(StringComparer.Ordinal);
        return new EncodedCatalogue(text, null, named);
    }

    /// <summary>
    /// The catalogue an earlier version kept in the preferences, taken out of them (it now has a file of
    /// its own), or null. Taken only when no stored file exists yet.
    /// </summary>
    private string? TakeCatalogueFromPreferences()
    {
        var prefs = Runtime.Preferences;
        if (!prefs.HasKey(ADVERT_DATA_KEY))
            return null;
        string text = prefs.GetString(ADVERT_DATA_KEY);
        prefs.DeleteKey(ADVERT_DATA_KEY);
        return StoredFile.Exists(StoredCataloguePath) || text.Length == 0 ? null : text;
    }

    /// <summary>The stored catalogue (from <paramref name="legacy"/> text when given), or why there is none; safe off the frame.</summary>
    private static (List<AdJsonFileData>? catalogue, string? problem) ReadStoredCatalogue(string path, string? legacy)
    {
        if (legacy is not null)
            return Decode(legacy);
        var stored = StoredFile.Read(path);
        return stored.State switch
        {
            StoredFileState.Read when stored.Text!.Length > 0 => Decode(stored.Text.Trim()),
            StoredFileState.Damaged => (null, "Stored IAS Data unreadable! " + stored.Problem),
            _ => (null, null),
        };
    }

    private static (List<AdJsonFileData>? catalogue, string? problem) Decode(string rawBase64Data)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(rawBase64Data);
        }
        catch (FormatException e)
        {
            return (null, "Corrupt IAS Data! " + e.Message);
        }
        try
        {
            return (IasStore.Deserialize(bytes), null);
        }
        catch (Exception e) when (e is MessagePack.MessagePackSerializationException or FormatException or InvalidOperationException or OverflowException)
        {
            return (null, "Decode Fail! " + e.Message);
        }
    }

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
            // The merge reads what the device knew when the download began; what image routines learn meanwhile is carried at the take-over.
            var merge = new CatalogueMerge(Known(advertData), [.. installedApps], bundleId, advancedLogging);
            for (int f = 0; f < jsonUrls.Count; f++)
            {
                merge.Refresh.Add(!cachedDataLoaded);
                var request = Runtime.Services.Web.Get(CatalogueAddress(jsonUrls[f]), maxCatalogueBytes);
                yield return new WaitUntil(() => request.IsDone);
                if (ReadFailure(request) is { } failure)
                {
                    Report(failure);
                    yield break;
                }
                // A large catalogue takes longer to parse and merge than a frame lasts: both run off the frame.
                int fileId = f;
                var work = BackgroundJob<(string? failure, bool ended)>.Run(() => ParseAndMerge(merge, fileId, request.Bytes));
                yield return new WaitUntil(() => work.IsDone);
                TellNotes(merge);
                if (work.Error is not null || work.Result.failure is not null)
                {
                    Report(work.Result.failure ?? work.Error?.Message ?? "JSON data invalid!");
                    yield break;
                }
                if (work.Result.ended)
                {
                    ReportOddEntries(merge);
                    yield break;
                }
            }
            ReportOddEntries(merge);
            TakeOver(merge);
            yield return RefreshSlotsOverFrames(Enumerable.Range(0, merge.Refresh.Count).Where(f => merge.Refresh[f]).ToList());
            SaveIASData(false);
            if (advancedLogging)
                Runtime.Log.Info("IAS Done");
        }
        finally
        {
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
    /// What one download builds while a worker reads the catalogue's entries: only the worker touches it
    /// while a file is merged, only the frame between files and after the last.
    /// </summary>
    private sealed class CatalogueMerge(KnownAd[][][] known, string[] installed, string bundleId, bool advancedLogging)
    {
        public readonly List<AdJsonFileData> Fresh = [];
        /// <summary>Per file: whether its slots rotate once the new catalogue takes over.</summary>
        public readonly List<bool> Refresh = [];
        /// <summary>Per file: it is new to the device or has gained a slot, so its pointers are drawn again.</summary>
        public readonly List<bool> Randomize = [];
        /// <summary>Adverts whose image is unchanged, with where the one the device knows is.</summary>
        public readonly List<(AdData fresh, AdPlace place)> Carried = [];
        /// <summary>Where each slot number of each file is in <see cref="Fresh"/>.</summary>
        public readonly Dictionary<(int file, int slot), int> SlotIndex = [];
        /// <summary>Entries read with something odd about them, told once per download with their count.</summary>
        public readonly OddEntries LooseSlotIds = new();
        public readonly OddEntries UnnamedImages = new();
        /// <summary>What the worker met, told on the frame in order: reports, and error lines when logging is advanced.</summary>
        public readonly List<(bool report, string text)> Notes = [];
        public readonly KnownAd[][][] Known = known;
        public readonly string[] Installed = installed;
        public readonly string BundleId = bundleId;
        public readonly bool AdvancedLogging = advancedLogging;
    }

    /// <summary>What the merge reads of an advert the device already has.</summary>
    private readonly record struct KnownAd(long NewUpdateTime, string ImgUrl, string FileName);

    private static KnownAd[][][] Known(List<AdJsonFileData> catalogue) =>
        [.. catalogue.Select(f => f.slotInts.Select(s => s.advert.Select(a => new KnownAd(a.newUpdateTime, a.imgUrl, a.fileName)).ToArray()).ToArray())];

    /// <summary>One downloaded file parsed and its entries read into the merge; safe off the frame. A failure, or whether an entry ended the download.</summary>
    private static (string? failure, bool ended) ParseAndMerge(CatalogueMerge merge, int f, byte[] bytes)
    {
        var (file, failure) = ParseCatalogue(bytes);
        if (file is null)
            return (failure, false);
        if (merge.Fresh.Count <= f)
            merge.Fresh.Add(new AdJsonFileData());
        while (merge.Randomize.Count <= f)
            merge.Randomize.Add(false);
        foreach (var entry in file.slots!)
        {
            if (TakeEntry(merge, f, entry) == EntryOutcome.EndDownload)
                return (null, true);
        }
        return (null, false);
    }

    /// <summary>What the worker met while merging, told now on the frame.</summary>
    private void TellNotes(CatalogueMerge merge)
    {
        foreach (var (report, text) in merge.Notes)
        {
            if (report)
                Report(text);
            else
                Runtime.Log.Error(text);
        }
        merge.Notes.Clear();
    }

    /// <summary>
    /// The merged catalogue becomes the device's in one step: the image state of unchanged adverts and
    /// the pointers the device has now are carried over, the pointers of new or grown files drawn again.
    /// </summary>
    private void TakeOver(CatalogueMerge merge)
    {
        CarryImageState(merge.Carried);
        for (int f = 0; f < merge.Fresh.Count; f++)
        {
            var slots = merge.Fresh[f].slotInts;
            if (f < advertData.Count)
            {
                for (int i = 0; i < slots.Count && i < advertData[f].slotInts.Count; i++)
                    slots[i].lastSlotId = advertData[f].slotInts[i].lastSlotId;
            }
            if (merge.Randomize[f])
                RandomizeAdSlots(f, merge.Fresh);
        }
        advertData = merge.Fresh;
        _imageDownloads = 0;
        _downloadCapReported = false;
    }

    /// <summary>Every slot of the files rotates once and loads its images, a few slots a frame, so thousands of slots never weigh on one frame.</summary>
    private IEnumerator<object?> RefreshSlotsOverFrames(IReadOnlyList<int> files)
    {
        int refreshed = 0;
        foreach (int f in files)
        {
            for (int number = 1; DoesSlotIntExist(f, number); number++)
            {
                RefreshBanners(f, number, false, null);
                if (++refreshed % SLOTS_REFRESHED_PER_FRAME == 0)
                    yield return null;
            }
        }
    }

    /// <summary>A kind of odd entry met in one download: how many, and the first one's text.</summary>
    private sealed class OddEntries
    {
        public int Count;
        public string First = "";

        public void Add(string text)
        {
            if (Count++ == 0)
                First = text;
        }
    }

    /// <summary>Where an advert sits in a catalogue: its file, its slot's place in the file and its own in the slot.</summary>
    private readonly record struct AdPlace(int File, int SlotIndex, int AdIndex);

    /// <summary>
    /// An absolute web address is used as it is and anything else is resolved against the server.
    /// The scheme test matters because on Unix systems "/ad/1.json" parses as an absolute file
    /// address. _server is set whenever Start gets as far as the download.
    /// </summary>
    private string CatalogueAddress(string url) =>
        ConvertToSecureProtocol(Uri.TryCreate(url, UriKind.Absolute, out var absolute) && absolute.Scheme.StartsWith("http", StringComparison.Ordinal)
            ? absolute.AbsoluteUri
            : new Uri(_server!, url).AbsoluteUri);

    private static string? ReadFailure(WebRequest request) => request.Error is not null ? "JSON download error! " + request.Error : null;

    /// <summary>The catalogue in the answer, or the report of why it is none; safe off the frame.</summary>
    private static (JsonFileData? file, string? failure) ParseCatalogue(byte[] bytes)
    {
        string text = System.Text.Encoding.UTF8.GetString(bytes);
        if (text.Contains(SERVER_ERROR_TEXT, StringComparison.Ordinal))
            return (null, "JSON download error! Serverside system error!");
        if (string.IsNullOrWhiteSpace(text))
            return (null, "JSON download error! Empty JSON!");
        JsonFileData? file;
        try
        {
            file = JsonSerializer.Deserialize<JsonFileData>(text, CatalogueJson);
        }
        catch (JsonException e)
        {
            return (null, "JSON data invalid!" + e.Message);
        }
        if (file is null)
            return (null, "Temp advert data was null!");
        if (file.slots is null || file.slots.Count == 0)
            return (null, "Temp advert data has no slots!");
        return (file, null);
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

    /// <summary>One entry of catalogue file <paramref name="f"/>: its slot id read, its advert found or made, filled in, and its image state carried or refreshed.</summary>
    private static EntryOutcome TakeEntry(CatalogueMerge merge, int f, JsonSlotData? entry)
    {
        if (entry?.slotid is null)
            return Missing(merge, "slotid");
        if (!ReadSlotId(merge, entry.slotid, out int slotNumber, out char slotChar))
            return EntryOutcome.EndDownload;
        var (ad, place) = PlaceAdvert(merge, f, slotNumber, slotChar);
        if (entry.adurl is null)
            return Missing(merge, "adurl");
        if (entry.imgurl is null)
            return Missing(merge, "imgurl");
        var known = KnownAt(merge, place);
        FillAdvert(merge, ad, entry, slotNumber, slotChar, known);
        if (known is { } k && k.NewUpdateTime != 0 && k.NewUpdateTime >= entry.updatetime)
            merge.Carried.Add((ad, place));
        else
            merge.Refresh[f] = true;
        ad.newUpdateTime = entry.updatetime;
        return EntryOutcome.Taken;
    }

    /// <summary>The slot number and letter of a slot id; false (reported) when it has no number of 1 or more or not exactly one letter.</summary>
    private static bool ReadSlotId(CatalogueMerge merge, string slotid, out int slotNumber, out char slotChar)
    {
        slotChar = '\0';
        string digits = NonDigits().Replace(slotid, "");
        if (!int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out slotNumber) || slotNumber < 1)
        {
            merge.Notes.Add((true, "Failed to parse slot int from '" + slotid + "'"));
            return false;
        }
        string letters = NonLowerLetters().Replace(slotid, "");
        if (letters.Length != 1)
        {
            merge.Notes.Add((true, "Failed to parse slot char from '" + slotid + "'"));
            return false;
        }
        slotChar = letters[0];
        if (!StrictSlotId().IsMatch(slotid))
            merge.LooseSlotIds.Add($"'{slotid}', read as {slotNumber}{slotChar}");
        return true;
    }

    /// <summary>The advert of that slot and letter in the new catalogue, made when new (a new slot goes after the others), with its place.</summary>
    private static (AdData ad, AdPlace place) PlaceAdvert(CatalogueMerge merge, int f, int slotNumber, char slotChar)
    {
        var slots = merge.Fresh[f].slotInts;
        if (!merge.SlotIndex.TryGetValue((f, slotNumber), out int slotIndex))
        {
            slotIndex = slots.Count;
            slots.Add(new AdSlotData { slotInt = slotNumber });
            merge.SlotIndex[(f, slotNumber)] = slotIndex;
        }
        var adverts = slots[slotIndex].advert;
        int adIndex = adverts.FindIndex(a => a.slotChar == slotChar);
        if (adIndex < 0)
        {
            adIndex = adverts.Count;
            adverts.Add(new AdData { slotChar = slotChar });
        }
        if (f >= merge.Known.Length || merge.Known[f].Length < slotIndex + 1)
            merge.Randomize[f] = true;
        return (adverts[adIndex], new AdPlace(f, slotIndex, adIndex));
    }

    /// <summary>What the device knew of the advert at that place when the download began, or null.</summary>
    private static KnownAd? KnownAt(CatalogueMerge merge, AdPlace place) =>
        place.File < merge.Known.Length && place.SlotIndex < merge.Known[place.File].Length && place.AdIndex < merge.Known[place.File][place.SlotIndex].Length
            ? merge.Known[place.File][place.SlotIndex][place.AdIndex]
            : null;

    /// <summary>The advert the device has now at that place, or null.</summary>
    private AdData? KnownAdvert(AdPlace place) =>
        place.File < advertData.Count && place.SlotIndex < advertData[place.File].slotInts.Count
            && place.AdIndex < advertData[place.File].slotInts[place.SlotIndex].advert.Count
            ? advertData[place.File].slotInts[place.SlotIndex].advert[place.AdIndex]
            : null;

    /// <summary>
    /// The entry's addresses (made secure), game and flags on the advert, and its cache file's name: from
    /// the image address as the catalogue's pattern reads it, or, where that gives none, the name the game
    /// made for the same image before (slot, letter and the type read from the image's bytes), or none yet.
    /// </summary>
    private static void FillAdvert(CatalogueMerge merge, AdData ad, JsonSlotData entry, int slotNumber, char slotChar, KnownAd? known)
    {
        string package = PackageName().Match(entry.adurl!) is { Success: true } m ? m.Value : "";
        string extension = ImageExtension(entry.imgurl!);
        string imgUrl = ConvertToSecureProtocol(entry.imgurl!);
        if (extension.Length > 0)
            ad.fileName = SlotName(slotNumber, slotChar) + extension;
        else
        {
            merge.UnnamedImages.Add("'" + entry.imgurl + "'");
            bool sameImage = known is { } k && k.ImgUrl == imgUrl && IsOwnName(k.FileName, slotNumber, slotChar);
            ad.fileName = sameImage ? known!.Value.FileName : "";
        }
        ad.isSelf = merge.BundleId.Length > 0 && package.Contains(merge.BundleId, StringComparison.Ordinal);
        ad.isActive = entry.active;
        ad.isInstalled = IsInstalled(merge.Installed, package);
        ad.adUrl = ConvertToSecureProtocol(entry.adurl!);
        ad.packageName = package;
        ad.imgUrl = imgUrl;
    }

    /// <summary>The odd entries of one download, each kind in one report with its count.</summary>
    private void ReportOddEntries(CatalogueMerge merge)
    {
        if (merge.LooseSlotIds.Count > 0)
            Report($"{merge.LooseSlotIds.Count} slot ids hold more than a number and a letter (the first: {merge.LooseSlotIds.First})");
        if (merge.UnnamedImages.Count > 0)
            Report($"{merge.UnnamedImages.Count} image addresses give no cache file name; their images are named by the game (the first: {merge.UnnamedImages.First})");
    }

    /// <summary>
    /// The image state of adverts whose image has not changed, copied when the new catalogue takes over
    /// rather than when its entry was read: image routines go on while a worker reads the entries,
    /// and what they learn meanwhile (a cache file found missing, an image loaded) must not be lost.
    /// </summary>
    private void CarryImageState(List<(AdData fresh, AdPlace place)> carried)
    {
        foreach (var (ad, place) in carried)
        {
            if (KnownAdvert(place) is not { } known)
                continue;
            ad.adTextureId = known.adTextureId;
            ad.isTextureReady = known.isTextureReady;
            ad.lastUpdated = known.lastUpdated;
            ad.isTextureFileCached = known.isTextureFileCached;
            ad.isDownloading = known.isDownloading;
            // A name the game gave the image meanwhile, from its bytes, stays with it.
            if (ad.fileName.Length == 0 && known.imgUrl == ConvertToSecureProtocol(ad.imgUrl))
                ad.fileName = known.fileName;
        }
    }

    private static EntryOutcome Missing(CatalogueMerge merge, string what)
    {
        if (merge.AdvancedLogging)
            merge.Notes.Add((false, "Missing slot parameter! " + what));
        return EntryOutcome.Abandoned;
    }

    /// <summary>
    /// The image's extension with its dot, read as the catalogue's pattern reads it; only letters and digits
    /// are kept as a file name's extension: anything else gives none.
    /// </summary>
    private static string ImageExtension(string imgurl)
    {
        var m = ExtensionPattern().Match(imgurl);
        return m.Success && SafeExtension().IsMatch(m.Value) ? m.Value : "";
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
        SaveNow();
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
