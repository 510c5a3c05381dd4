using StbImageSharp;
using StbImageWriteSharp;

namespace PatrolCity.Engine.Rendering;

/// <summary>An RGBA image in memory (rows top to bottom), made in code or decoded; the window host uploads it.</summary>
public sealed class Texture2D
{
    /// <summary>Largest side accepted when decoding, so a hostile file cannot ask for gigabytes.</summary>
    public const int MAX_DECODE_SIDE = 4096;

    public Texture2D(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException("Pixel data does not match the size.", nameof(pixels));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public bool Repeat { get; set; }
    public int Version { get; private set; }

    internal object? BackendHandle;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Call after changing <see cref="Pixels"/> so the GPU copy is refreshed.</summary>
    public void Apply() => Version++;

    /// <summary>Decodes PNG or JPEG bytes; null for data that is not an image or is too large.</summary>
    public static Texture2D? Decode(byte[] data) => Decode(data, MAX_DECODE_SIDE);

    /// <summary>Decodes PNG or JPEG bytes whose sides are at most <paramref name="maxSide"/> pixels; null otherwise.</summary>
    public static Texture2D? Decode(byte[] data, int maxSide)
    {
        maxSide = Math.Min(maxSide, MAX_DECODE_SIDE);
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(data));
            if (info is null || info.Value.Width <= 0 || info.Value.Height <= 0
                || info.Value.Width > maxSide || info.Value.Height > maxSide)
                return null;
            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return null;
        }
    }

    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
