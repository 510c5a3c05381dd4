/*
 * Checks the drawn app icon and the Windows icon file built from it. One test samples the alpha of
 * single pixels, another walks the bytes of the icon file and decodes each picture it points to,
 * and the last covers sizes the format cannot hold.
 */
using PatrolCity.Content;
using PatrolCity.Engine.Rendering;
using Xunit;

namespace PatrolCity.Tests.Content;

public sealed class AppIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public void The_icon_fills_its_tile_and_leaves_its_rounded_corners_clear(int size)
    {
        var icon = AppIcon.Draw(size);

        Assert.Equal((size, size), (icon.Width, icon.Height));
        Assert.Equal(0, Alpha(icon, 0, 0));
        Assert.Equal(255, Alpha(icon, size / 2, size / 2));
        // This point lies near one edge, at row 14 of 16 or 224 of 256, so the tile must reach
        // well beyond the centre.
        Assert.Equal(255, Alpha(icon, size / 2, size - size / 8));
    }

    [Fact]
    public void The_windows_icon_file_lists_every_size_with_its_png_where_the_directory_says()
    {
        byte[] ico = AppIcon.DrawIco();

        Assert.Equal([0, 0, 1, 0], ico[..4]);
        int count = BitConverter.ToUInt16(ico, 4);
        Assert.Equal(AppIcon.IcoSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            // A 6-byte header is followed by 16 bytes per picture, so the third entry starts at 6
            // + 16 × 2 = 38.
            int entry = 6 + 16 * i;
            // The side is stored in one byte, which cannot hold 256, so 0 stands for it.
            int side = ico[entry] == 0 ? 256 : ico[entry];
            int length = BitConverter.ToInt32(ico, entry + 8);
            int offset = BitConverter.ToInt32(ico, entry + 12);
            Assert.Equal(AppIcon.IcoSizes[i], side);
            var picture = Texture2D.Decode(ico.AsSpan(offset, length).ToArray());
            Assert.NotNull(picture);
            Assert.Equal(side, picture!.Width);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(257)]
    public void A_picture_an_icon_file_cannot_hold_is_refused(int side)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => IcoFile.Write([(side, new byte[] { 1 })]));
    }

    private static byte Alpha(Texture2D t, int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];
}
