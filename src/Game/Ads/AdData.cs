using MessagePack;

namespace PatrolCity.Ads;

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
