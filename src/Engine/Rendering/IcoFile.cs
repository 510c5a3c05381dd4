namespace PatrolCity.Engine.Rendering;

/// <summary>
/// Writes a Windows icon file whose pictures are PNG files, which every Windows since Vista reads: a header,
/// one directory entry per picture, then the pictures one after another.
/// </summary>
public static class IcoFile
{
    private const int HEADER_BYTES = 6;
    private const int ENTRY_BYTES = 16;
    private const int MAX_SIDE = 256;

    /// <summary>The file's bytes for pictures of the given square sides (at most 256 pixels).</summary>
    public static byte[] Write(IReadOnlyList<(int side, byte[] png)> pictures)
    {
        if (pictures.Count is 0 or > ushort.MaxValue)
            throw new ArgumentException("An icon holds from one to 65,535 pictures.", nameof(pictures));
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)pictures.Count);
        int offset = HEADER_BYTES + ENTRY_BYTES * pictures.Count;
        foreach (var (side, png) in pictures)
        {
            if (side is < 1 or > MAX_SIDE)
                throw new ArgumentOutOfRangeException(nameof(pictures), side, "An icon's picture is 1 to 256 pixels a side.");
            byte stored = (byte)(side == MAX_SIDE ? 0 : side); // 0 stands for 256
            w.Write(stored);
            w.Write(stored);
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in pictures)
            w.Write(png);
        w.Flush();
        return stream.ToArray();
    }
}
