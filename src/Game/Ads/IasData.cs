using MessagePack;

namespace PatrolCity.Ads;

/// <summary>One catalogue file of the cross-promotion server, as the device keeps it: its slots in the order they first appear.</summary>
[MessagePackObject]
public sealed class AdJsonFileData
{
    [Key(0)] public List<AdSlotData> slotInts = [];
}

/// <summary>A numbered place in the game's screens and the adverts that rotate through it.</summary>
[MessagePackObject]
public sealed class AdSlotData
{
    /// <summary>The slot number, 1 or more.</summary>
    [Key(0)] public int slotInt;
    [Key(1)] public List<AdData> advert = [];
    /// <summary>The rotation pointer: the position in <see cref="advert"/> the choice of adverts starts from.</summary>
    [Key(2)] public int lastSlotId;
}

/// <summary>One advert of a slot: the app it promotes, its image and where the image stands on this device.</summary>
[MessagePackObject]
public sealed class AdData
{
    /// <summary>The advert's letter within its slot ('a', 'b', ...).</summary>
    [Key(0)] public char slotChar;
    /// <summary>The image cache file's name without its prefix: slot number, slot letter, extension.</summary>
    [Key(1)] public string fileName = "";
    [Key(2)] public bool isTextureFileCached;
    [Key(3)] public bool isTextureReady;
    [Key(4)] public bool isInstalled;
    [Key(5)] public bool isSelf;
    [Key(6)] public bool isActive;
    [Key(7)] public bool isDownloading;
    /// <summary>The catalogue update time of the image now loaded.</summary>
    [Key(8)] public long lastUpdated;
    /// <summary>The update time the catalogue gives for the advert.</summary>
    [Key(9)] public long newUpdateTime;
    [Key(10)] public string imgUrl = "";
    [Key(11)] public string adUrl = "";
    [Key(12)] public string packageName = "";
    /// <summary>Index of the loaded image in the manager's images; -1 when none.</summary>
    [Key(13)] public int adTextureId = -1;
}

/// <summary>How far the images of a slot are preloaded: offsets 0 to <see cref="maxPreloadedAdOffset"/>.</summary>
public sealed class AdOffsets
{
    public AdOffsets(int slotid, int maxPreloadedAdOffset)
    {
        this.slotid = slotid;
        this.maxPreloadedAdOffset = maxPreloadedAdOffset;
    }

    public int slotid;
    public int maxPreloadedAdOffset;
}

/// <summary>A catalogue file as the server sends it.</summary>
public sealed class JsonFileData
{
    public List<JsonSlotData>? slots;
    /// <summary>Accepted and not used.</summary>
    public List<JsonSlotData>? containers;
}

/// <summary>One advert entry of a catalogue file.</summary>
public sealed class JsonSlotData
{
    /// <summary>Slot number and slot letter in one, such as "1a".</summary>
    public string? slotid;
    public long updatetime;
    public bool active;
    public string? adurl;
    public string? imgurl;
}

/// <summary>
/// The stored catalogue's bytes: a MessagePack array of a format number and the catalogue files, each
/// record an array of its fields in key order. Only this app reads them; bytes from storage are read
/// with the serializer's untrusted-data limits, and anything unexpected is a failure, never a guess.
/// </summary>
public static class IasStore
{
    /// <summary>The layout written; another number is not read.</summary>
    public const int FORMAT = 1;

    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard
        .WithSecurity(MessagePackSecurity.UntrustedData);

    public static byte[] Serialize(List<AdJsonFileData> catalogue) =>
        MessagePackSerializer.Serialize(new StoredCatalogue { format = FORMAT, files = catalogue }, Options);

    /// <summary>The catalogue in <paramref name="bytes"/>; throws <see cref="MessagePackSerializationException"/> or <see cref="FormatException"/> when they are not one.</summary>
    public static List<AdJsonFileData> Deserialize(byte[] bytes)
    {
        var stored = MessagePackSerializer.Deserialize<StoredCatalogue>(bytes, Options, out int read);
        if (read != bytes.Length)
            throw new FormatException($"{bytes.Length - read} bytes after the catalogue");
        if (stored is null || stored.format != FORMAT)
            throw new FormatException($"stored format {stored?.format} is not {FORMAT}");
        var files = stored.files ?? throw new FormatException("no catalogue files");
        foreach (var file in files)
        {
            if (file?.slotInts is null)
                throw new FormatException("a catalogue file without its slots");
            foreach (var slot in file.slotInts)
            {
                if (slot?.advert is null || slot.slotInt < 1)
                    throw new FormatException("a slot without a number or adverts");
                foreach (var ad in slot.advert)
                {
                    if (ad is null || ad.fileName is null || ad.imgUrl is null || ad.adUrl is null || ad.packageName is null)
                        throw new FormatException("an advert with missing fields");
                }
            }
        }
        return files;
    }

    [MessagePackObject]
    public sealed class StoredCatalogue
    {
        [Key(0)] public int format;
        [Key(1)] public List<AdJsonFileData>? files;
    }
}
