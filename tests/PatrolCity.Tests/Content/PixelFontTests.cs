/*
 * Checks that the two outputs of PixelFont, single pixels and horizontal runs, describe the same
 * picture. Both are gathered into sets of coordinates and compared.
 */
using PatrolCity.Content;
using Xunit;

namespace PatrolCity.Tests.Content;

public sealed class PixelFontTests
{
    // The car lettering takes the font as runs, the shop signs as pixels: both must light the same pixels.
    [Theory]
    [InlineData("POLICE")]
    [InlineData("TAXI")]
    [InlineData("JOE'S DELI & 24-7.")]
    public void The_runs_of_a_text_light_exactly_the_pixels_it_draws(string text)
    {
        Assert.True(PixelFont.CanDraw(text));
        var drawn = new HashSet<(int, int)>();
        // Draw and Runs count rows from opposite ends, so y is flipped here: row 0 becomes
        // GLYPH_HEIGHT - 1.
        PixelFont.Draw(text, (x, y) => drawn.Add((x, PixelFont.GLYPH_HEIGHT - 1 - y)));
        var runs = new HashSet<(int, int)>();
        foreach (var (x, y, length) in PixelFont.Runs(text))
        {
            // No run may be longer than one glyph, and Add returns false if two runs cover the
            // same pixel.
            Assert.InRange(length, 1, PixelFont.GLYPH_WIDTH);
            for (int i = 0; i < length; i++)
                Assert.True(runs.Add((x + i, y)), "runs overlap");
        }
        Assert.NotEmpty(drawn);
        Assert.Equal(drawn.OrderBy(p => p), runs.OrderBy(p => p));
        Assert.True(drawn.All(p => p.Item1 < PixelFont.Width(text)));
    }
}
