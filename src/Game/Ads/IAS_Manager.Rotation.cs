using System.Globalization;
using System.Text.RegularExpressions;
using PatrolCity.Engine.Net;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Services;
using PatrolCity.Engine.Storage;
using PatrolCity.Engine.Timing;

namespace PatrolCity.Ads;

/// <summary>
/// Which advert each offset of a slot shows, the rotation of a slot on each refresh, and the loading of
/// the images about to be shown: from the cache file in the data folder when there is one, from the
/// network otherwise. Cache file names are built from the parsed slot number, slot letter and an
/// extension of letters and digits only, so server text never becomes a path.
/// </summary>
public sealed partial class IAS_Manager
{
    public const string CACHE_PREFIX = "IAS_";

    // ---- Choosing adverts ----

    public int GetMaxAdOffset(int wantedSlotId)
    {
        foreach (var entry in maxOffsetAds)
        {
            if (entry.slotid == wantedSlotId)
                return entry.maxPreloadedAdOffset;
        }
        return 0;
    }

    /// <summary>Different package names among the usable adverts of the slot (installed ones count).</summary>
    public int GetUniqueUsableAdCount(int jsonFileId, int wantedSlotInt)
    {
        var slot = GetAdSlotData(jsonFileId, wantedSlotInt);
        return slot is null ? 0 : slot.advert.Where(IsUsable).Select(a => a.packageName).Distinct(StringComparer.Ordinal).Count();
    }

    /// <summary>
    /// The letter of the advert an offset of the slot shows (0 for none): from the rotation pointer on,
    /// offset + 1 different usable games are picked in turn, passing over installed ones until more
    /// candidates than the slot has were rejected.
    /// </summary>
    public char GetSlotChar(int jsonFileId, int wantedSlotInt, int offset, List<AdJsonFileData>? customData)
    {
        var slot = GetAdSlotData(jsonFileId, wantedSlotInt, customData);
        if (slot is null)
            return '\0';
        int n = slot.advert.Count;
        int p = slot.lastSlotId;
        int skip = 0;
        int? accepted = null;
        if (customData is null && offset >= 0 && n > 0)
        {
            var taken = new List<string>();
            int pick = 0;
            bool walking = true;
            while (walking)
            {
                pick++;
                while (true)
                {
                    int q = (int)(Math.Abs((long)pick + skip + p) % n);
                    var candidate = GetAdDataByChar(jsonFileId, wantedSlotInt, (char)(slotIdDecimalOffset + q));
                    if (candidate is not null && IsUsable(candidate) && !taken.Contains(candidate.packageName)
                        && (skip > n || !candidate.isInstalled))
                    {
                        taken.Add(candidate.packageName);
                        if (pick > offset)
                        {
                            accepted = q;
                            walking = false;
                        }
                        break;
                    }
                    skip++;
                    if (skip >= 2 * n)
                    {
                        walking = false;
                        break;
                    }
                }
            }
        }
        long v = accepted ?? (offset + (long)skip + p + 1);
        if (accepted is null && n > 0)
            v %= n;
        if (advancedLogging)
            Runtime.Log.Info("WantedSlotCharId: " + v.ToString(CultureInfo.InvariantCulture));
        if (offset <= GetUniqueUsableAdCount(jsonFileId, wantedSlotInt) || v >= offset - 1)
        {
            long code = slotIdDecimalOffset + v;
            return code is > 0 and <= char.MaxValue ? (char)code : '\0';
        }
        return '\0';
    }

    public AdData? GetAdData(int jsonFileId, int wantedSlotInt, int offset, List<AdJsonFileData>? customData)
    {
        char c = GetSlotChar(jsonFileId, wantedSlotInt, offset, customData);
        return c == '\0' ? null : GetAdDataByChar(jsonFileId, wantedSlotInt, c, customData);
    }

    /// <summary>The advert for this offset exists and its image is loaded.</summary>
    public bool IsAdReady(int jsonFileId, int wantedSlotInt, int offset) =>
        GetAdData(jsonFileId, wantedSlotInt, offset, null) is { isTextureReady: true } ad && ad.adTextureId >= 0 && ad.adTextureId < advertTextures.Count;

    public Texture2D? GetAdTexture(int jsonFileId, int wantedSlotInt, int offset) =>
        GetAdData(jsonFileId, wantedSlotInt, offset, null) is { } ad && ad.adTextureId >= 0 && ad.adTextureId < advertTextures.Count
            ? advertTextures[ad.adTextureId]
            : null;

    public string GetAdURL(int jsonFileId, int wantedSlotInt, int offset) =>
        GetAdData(jsonFileId, wantedSlotInt, offset, null)?.adUrl ?? "";

    public string GetAdPackageName(int jsonFileId, int wantedSlotInt, int offset) =>
        GetAdData(jsonFileId, wantedSlotInt, offset, null)?.packageName ?? "";

    // ---- Rotation ----

    /// <summary>One rotation step: the pointer moves to the advert offset 0 was showing, then the slot's images load.</summary>
    public void IncSlotChar(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData)
    {
        if (blacklistedSlots.Contains(wantedSlotInt))
            return;
        if (customData is null)
        {
            char c = GetSlotChar(jsonFileId, wantedSlotInt, 0, null);
            if (GetAdSlotData(jsonFileId, wantedSlotInt) is { } slot)
                slot.lastSlotId = c - slotIdDecimalOffset;
            if (advancedLogging)
                Runtime.Log.Info("Last char was " + c);
        }
        StartRoutine(DownloadAdTexture(jsonFileId, wantedSlotInt));
    }

    /// <summary>Rotates one slot once and loads its images; screens call it with no custom data.</summary>
    public void RefreshBanners(int jsonFileId, int wantedSlotInt, bool forceChangeActive, List<AdJsonFileData>? customData)
    {
        if (_inert)
            return;
        if (GetAdSlotData(jsonFileId, wantedSlotInt, customData) is null)
        {
            if (advancedLogging)
                Runtime.Log.Info("Refresh failed, blacklisted? Slot " + wantedSlotInt);
            return;
        }
        if (advancedLogging)
            Runtime.Log.Info($"Refreshing banners for jsonFileId:{jsonFileId}, wantedSlotInt: {wantedSlotInt} has custom data? {(customData is null ? "NO" : "YES")}");
        IncSlotChar(jsonFileId, wantedSlotInt, customData);
        if (forceChangeActive)
            OnForceChangeWanted?.Invoke();
    }

    /// <summary>Every slot of one file, numbered 1, 2, ... without gaps, rotates once.</summary>
    public void RefreshActiveAdSlots(int jsonFileId, List<AdJsonFileData>? customData)
    {
        for (int number = 1; DoesSlotIntExist(jsonFileId, number, customData); number++)
            RefreshBanners(jsonFileId, number, false, customData);
    }

    public void RefreshActiveAdSlots()
    {
        for (int f = 0; DoesSlotFileIdExist(f); f++)
            RefreshActiveAdSlots(f, null);
    }

    /// <summary>A random pointer for every slot of a file that is new to the device or has gained a slot.</summary>
    public void RandomizeAdSlots(int jsonFileId, List<AdJsonFileData> customData)
    {
        for (int number = 1; GetAdSlotData(jsonFileId, number, customData) is { } slot; number++)
        {
            int n = slot.advert.Count;
            // 0 <= r < n - 1, so at most n - 2, as the makers' rotation has it.
            slot.lastSlotId = n > 1 ? _random.Next(0, n - 1) : 0;
        }
    }

    // ---- Images ----

    /// <summary>
    /// Loads the images of the offsets the slot can show, one advert per frame at most, from the cache
    /// file or the network. An error is reported and ends the routine; the advert then stays marked as
    /// downloading for the rest of the run.
    /// </summary>
    private IEnumerator<object?> DownloadAdTexture(int jsonFileId, int wantedSlotInt)
    {
        ImageRoutinesRunning++;
        try
        {
            yield return null;
            int m = GetMaxAdOffset(wantedSlotInt);
            for (int i = 0; i <= m && i < (GetAdSlotData(jsonFileId, wantedSlotInt)?.advert.Count ?? 0); i++)
            {
                char c = GetSlotChar(jsonFileId, wantedSlotInt, i, null);
                var ad = GetAdDataByChar(jsonFileId, wantedSlotInt, c);
                if (advancedLogging)
                    Runtime.Log.Info($"char was {c}, i was {i}, (char: {c}) Load tex for {ad?.adUrl ?? ""}");
                if (ad is null || ad.isDownloading)
                {
                    yield return null;
                    continue;
                }
                string? path = CachePath(ad);
                // No name yet: the image is named from its bytes once it is in.
                bool unnamed = ad.fileName.Length == 0;
                bool cached = ad.isTextureFileCached && path is not null;
                if ((!ad.isTextureReady || ad.lastUpdated < ad.newUpdateTime) && IsUsable(ad) && (path is not null || unnamed)
                    && (cached || TakeImageDownload()))
                {
                    ad.lastUpdated = ad.newUpdateTime;
                    ad.isDownloading = true;
                    if (cached)
                    {
                        if (!File.Exists(path))
                        {
                            Report("Saved cached image was missing!");
                            ad.isTextureFileCached = false;
                            SaveIASData(false);
                            StartRoutine(DownloadAdTexture(jsonFileId, wantedSlotInt));
                            yield break;
                        }
                        // Reading and decoding run off the frame; the advert is looked up again after the wait.
                        long limit = maxImageBytes;
                        int side = maxImageSide;
                        string cachePath = path!;
                        var read = BackgroundJob<(Texture2D? texture, string failure)>.Run(() => ReadCachedImage(cachePath, limit, side));
                        yield return new WaitUntil(() => read.IsDone);
                        ad = GetAdDataByChar(jsonFileId, wantedSlotInt, c);
                        if (ad is null)
                            yield break;
                        var (texture, failure) = read.Result;
                        if (texture is null)
                        {
                            Report("Failed to load cached file! " + (read.Error?.Message ?? failure));
                            ad.isTextureFileCached = false;
                            SaveIASData(false);
                            yield break;
                        }
                        Ready(ad, texture);
                    }
                    else
                    {
                        var request = Runtime.Services.Web.Get(ad.imgUrl, maxImageBytes);
                        yield return new WaitUntil(() => request.IsDone);
                        // The catalogue may have been replaced while the image was on its way.
                        ad = GetAdDataByChar(jsonFileId, wantedSlotInt, c);
                        if (ad is null)
                            yield break;
                        if (request.Error is not null)
                        {
                            Report("Image download error! " + request.Error);
                            yield break;
                        }
                        byte[] bytes = request.Bytes;
                        if (ContainsServerError(bytes))
                        {
                            Report("Image download error! Serverside system error!");
                            yield break;
                        }
                        if (bytes.Length == 0)
                        {
                            Report("Image download error! Empty result!");
                            yield break;
                        }
                        if (CachePath(ad) is null && OwnFileName(wantedSlotInt, c, bytes) is { } own)
                            ad.fileName = own;
                        if (CachePath(ad) is not { } target)
                        {
                            Report("Image download error! Not an image type the game knows!");
                            yield break;
                        }
                        // Decoding and writing the cache file run off the frame.
                        int side = maxImageSide;
                        var stored = BackgroundJob<Texture2D?>.Run(() =>
                        {
                            var decoded = Texture2D.Decode(bytes, side);
                            if (decoded is not null)
                                AtomicFile.WriteAllBytes(target, bytes);
                            return decoded;
                        });
                        yield return new WaitUntil(() => stored.IsDone);
                        ad = GetAdDataByChar(jsonFileId, wantedSlotInt, c);
                        if (ad is null)
                            yield break;
                        if (stored.Error is IOException or UnauthorizedAccessException)
                        {
                            Report("Failed to create cache file! " + stored.Error.Message);
                            yield break;
                        }
                        if (stored.Error is not null)
                        {
                            Report("Image download error! " + stored.Error.Message);
                            yield break;
                        }
                        var texture = stored.Result;
                        if (texture is null)
                        {
                            Report($"Image download error! Not an image of at most {side} x {side} pixels ({bytes.Length} bytes)!");
                            yield break;
                        }
                        ad.isTextureFileCached = true;
                        SaveIASData(false);
                        Ready(ad, texture);
                    }
                }
                OnIASImageDownloaded?.Invoke();
                yield return null;
            }
        }
        finally
        {
            ImageRoutinesRunning--;
        }
    }

    /// <summary>Counts one image download of this catalogue; false (told once) when the catalogue has had its share.</summary>
    private bool TakeImageDownload()
    {
        if (_imageDownloads < maxImageDownloads)
        {
            _imageDownloads++;
            return true;
        }
        if (!_downloadCapReported)
        {
            _downloadCapReported = true;
            Report($"Image downloads capped at {maxImageDownloads} for this catalogue; its other images are not fetched");
        }
        return false;
    }

    /// <summary>"12b": the slot number and letter, the start of every cache file name.</summary>
    private static string SlotName(int slotNumber, char slotChar) => slotNumber.ToString(CultureInfo.InvariantCulture) + slotChar;

    /// <summary>The name the game makes for an image whose address gives none: slot, letter and the type its bytes show; null when they show none it knows.</summary>
    private static string? OwnFileName(int slotNumber, char slotChar, ReadOnlySpan<byte> bytes) =>
        ImageType(bytes) is { } extension ? SlotName(slotNumber, slotChar) + extension : null;

    private static bool IsOwnName(string fileName, int slotNumber, char slotChar) =>
        OwnExtensions.Any(e => fileName == SlotName(slotNumber, slotChar) + e);

    private static readonly string[] OwnExtensions = [".png", ".jpg", ".gif", ".bmp"];

    /// <summary>The extension of the image type the bytes begin with (PNG, JPEG, GIF, BMP), or null.</summary>
    private static string? ImageType(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
            return ".png";
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]))
            return ".jpg";
        if (bytes.StartsWith("GIF87a"u8) || bytes.StartsWith("GIF89a"u8))
            return ".gif";
        return bytes.StartsWith("BM"u8) ? ".bmp" : null;
    }

    /// <summary>
    /// Removes the cached images the stored catalogue no longer names (a removed advert's, an image of an
    /// older name): the folder is listed, compared with the names and the rest deleted, all off the frame.
    /// A link at a cache name is removed itself, never what it points to.
    /// </summary>
    private void PruneImageCache(HashSet<string> named)
    {
        if (_pruning)
            return;
        _pruning = true;
        StartRoutine(PruneRoutine(named));
    }

    /// <param name="named">The cache files the stored catalogue names, with their prefix.</param>
    private IEnumerator<object?> PruneRoutine(HashSet<string> named)
    {
        try
        {
            string folder = Runtime.Data.Path;
            var list = BackgroundJob<string[]>.Run(() => Directory.GetFiles(folder, CACHE_PREFIX + "*").Select(p => Path.GetFileName(p)!)
                .Where(n => !named.Contains(n)).Select(n => Path.Combine(folder, n)).ToArray());
            yield return new WaitUntil(() => list.IsDone);
            // The names were taken when the save was encoded: an image named and cached since then is spared.
            var live = LiveCacheNames();
            if (list.Result?.Where(p => !live.Contains(Path.GetFileName(p))).ToArray() is not { Length: > 0 } stale)
                yield break;
            var delete = BackgroundJob<int>.Run(() => stale.Count(StoredFile.TryDelete));
            yield return new WaitUntil(() => delete.IsDone);
            if (advancedLogging)
                Runtime.Log.Info($"IAS removed {delete.Result} cached images the catalogue no longer names");
        }
        finally
        {
            _pruning = false;
        }
    }


    /// <summary>The cache files the catalogue in memory names now, with their prefix.</summary>
    private HashSet<string> LiveCacheNames() => advertData.SelectMany(f => f.slotInts).SelectMany(s => s.advert)
        .Where(a => a.fileName.Length > 0).Select(a => CACHE_PREFIX + a.fileName).ToHashSet(StringComparer.Ordinal);

    /// <summary>The cache file of an advert in the data folder, or null when its stored name is not one this game makes.</summary>
    public string? CachePath(AdData ad)
    {
        if (!CacheFileName().IsMatch(ad.fileName))
            return null;
        string path = Runtime.Data.Combine(CACHE_PREFIX + ad.fileName);
        return Path.GetDirectoryName(Path.GetFullPath(path)) == Path.GetFullPath(Runtime.Data.Path) ? path : null;
    }

    private static (Texture2D? texture, string failure) ReadCachedImage(string path, long maxBytes, int maxSide)
    {
        // A regular file only, read within the limit: a pipe or a device planted at the name never stalls the game.
        var stored = StoredFile.ReadBytes(path, (int)Math.Min(maxBytes, StoredFile.MAX_BYTES));
        if (stored.State != StoredFileState.Read)
            return (null, stored.Problem ?? "the file is gone");
        var texture = Texture2D.Decode(stored.Bytes!, maxSide);
        return texture is null ? (null, $"not an image of at most {maxSide} x {maxSide} pixels") : (texture, "");
    }

    private void Ready(AdData ad, Texture2D texture)
    {
        advertTextures.Add(texture);
        ad.adTextureId = advertTextures.Count - 1;
        ad.isTextureReady = true;
        ad.isDownloading = false;
    }

    private static bool IsUsable(AdData ad) => !ad.isSelf && ad.isActive;

    private static bool ContainsServerError(byte[] bytes) =>
        bytes.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(SERVER_ERROR_TEXT)) >= 0;

    /// <summary>A house advert for the ads service: a random ready advert of a game the player does not have.</summary>
    private AdCreative? PickHouseAdvert()
    {
        var ready = advertData.SelectMany(f => f.slotInts).SelectMany(s => s.advert)
            .Where(a => IsUsable(a) && !a.isInstalled && a.isTextureReady && a.adTextureId >= 0 && a.adTextureId < advertTextures.Count)
            .ToList();
        if (ready.Count == 0)
            return null;
        var ad = ready[_random.Next(ready.Count)];
        return new AdCreative(advertTextures[ad.adTextureId], GameTitle(ad.packageName), ad.adUrl);
    }

    /// <summary>"com.tolvane.city_racer" reads "City Racer".</summary>
    public static string GameTitle(string packageName)
    {
        string last = packageName.Split('.', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        var words = last.Split(['_', '-'], StringSplitOptions.RemoveEmptyEntries)
            .Select(w => char.ToUpperInvariant(w[0]) + w[1..]);
        return string.Join(' ', words);
    }

    [GeneratedRegex("^[0-9]{1,9}[a-z]\\.[A-Za-z0-9]{1,10}$")]
    private static partial Regex CacheFileName();
}
