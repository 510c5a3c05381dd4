using MessagePack;

namespace PatrolCity.Ads;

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
