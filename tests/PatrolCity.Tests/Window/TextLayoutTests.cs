/*
 * Checks how TextLayout turns parsed rich text into lines and placed glyphs: wrapping, alignment,
 * shared baselines, and markup. Lay builds a layout from made-up glyph widths, so expected
 * positions can be worked out by hand and no font or window is needed. Tests then read LineCount,
 * Size or the glyph list.
 */
using System.Numerics;
using PatrolCity.Engine.Raylib;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;
using Xunit;

namespace PatrolCity.Tests.Window;

public sealed class TextLayoutTests
{
    /// <summary>Every glyph is half as wide as the text is tall; bold ones a little wider.</summary>
    private sealed class FixedMetrics : IGlyphMetrics
    {
        /// <summary>
        /// The result is a share of the text size: at size 10 a regular glyph advances 5 and a bold
        /// one 6.
        /// </summary>
        public float Advance(int codepoint, bool bold) => bold ? 0.6f : 0.5f;
    }

    /// <summary>
    /// The defaults give a 100 x 100 box at size 10, so a line holds 20 regular glyphs.
    /// </summary>
    private static TextLayout Lay(string text, float width, TextAnchor anchor = TextAnchor.UpperLeft, bool wrap = true, float height = 100f, float size = 10f)
    {
        var layout = new TextLayout();
        layout.Build(RichText.Parse(text, Color.White, size, false), new Vector2(width, height), anchor, wrap, 1f, new FixedMetrics());
        return layout;
    }

    /// <summary>
    /// Picks the glyphs whose Y matches within 0.01, so it only suits lines of one text size.
    /// Spaces have no glyph and are missing from the result.
    /// </summary>
    private static string Line(TextLayout layout, float y) =>
        string.Concat(layout.Glyphs.Where(g => MathF.Abs(g.Position.Y - y) < 0.01f).Select(g => (char)g.Codepoint));

    [Theory]
    [InlineData("one two three", 40f, 2)]      // "one two" fits in 8 glyphs of 5
    [InlineData("one two three", 1000f, 1)]
    [InlineData("a\nb\n\nc", 1000f, 4)]        // explicit breaks, an empty line kept
    [InlineData("abcdefghij", 20f, 3)]         // a word wider than the box breaks between letters
    public void Lines_break_at_spaces_and_explicit_breaks(string text, float width, int lines)
    {
        // For "abcdefghij" a width of 20 holds 4 glyphs of 5, so the word splits 4, 4 and 2 over
        // three lines.
        Assert.Equal(lines, Lay(text, width).LineCount);
    }

    [Fact]
    public void A_wrapped_line_keeps_its_words_whole()
    {
        var layout = Lay("one two three", 40f);
        // "one two" takes 7 x 5 = 35 of the 40 available; adding " three" would need 65. The
        // second line starts one text height down, at 10.
        Assert.Equal("onetwo", Line(layout, 0f));
        Assert.Equal("three", Line(layout, 10f));
    }

    [Fact]
    public void Without_wrap_everything_stays_on_one_line()
    {
        Assert.Equal(1, Lay("one two three four five", 10f, wrap: false).LineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 35f, 45f)]
    [InlineData(TextAnchor.LowerRight, 70f, 90f)]
    public void Alignment_places_the_block_in_the_box(TextAnchor anchor, float x, float y)
    {
        // "abcdef" is 30 wide and 10 tall in a 100 x 100 box.
        var first = Lay("abcdef", 100f, anchor).Glyphs[0];
        // Centred, the block starts at (100 - 30) / 2 = 35 across and (100 - 10) / 2 = 45 down.
        Assert.Equal(x, first.Position.X, 3);
        Assert.Equal(y, first.Position.Y, 3);
    }

    [Fact]
    public void Trailing_spaces_do_not_push_a_centred_line_aside()
    {
        var plain = Lay("abc", 100f, TextAnchor.UpperCenter).Glyphs[0].Position.X;
        var spaced = Lay("abc   ", 100f, TextAnchor.UpperCenter).Glyphs[0].Position.X;
        // Both must start at (100 - 15) / 2 = 42.5. Counting the three spaces would move the
        // second to 35.
        Assert.Equal(plain, spaced, 3);
    }

    [Fact]
    public void Mixed_sizes_share_a_baseline()
    {
        var layout = Lay("a<size=20>B</size>", 100f);
        var small = layout.Glyphs[0];
        var big = layout.Glyphs[1];
        // A glyph's baseline lies BASELINE_SHARE of its size below its top, so the smaller glyph
        // has to start lower. The line is as tall as its largest text, 20.
        Assert.Equal(small.Position.Y + small.Size * TextLayout.BASELINE_SHARE, big.Position.Y + big.Size * TextLayout.BASELINE_SHARE, 3);
        Assert.Equal(20f, layout.Size.Y, 3);
    }

    [Fact]
    public void Markup_colours_and_bold_reach_the_glyphs()
    {
        var layout = Lay("a<color=red><b>b</b></color>", 100f);
        Assert.Equal(Color.White, layout.Glyphs[0].Color);
        Assert.Equal(Color.Red, layout.Glyphs[1].Color);
        Assert.True(layout.Glyphs[1].Bold);
        // The bold glyph starts after the regular "a", so its own wider advance does not show
        // here.
        Assert.Equal(5f, layout.Glyphs[1].Position.X, 3);
    }

    [Fact]
    public void Spaces_take_room_but_draw_nothing()
    {
        var layout = Lay("a b", 100f);
        Assert.Equal(2, layout.Glyphs.Count);
        // "a" and the space advance 5 each, which puts "b" at 10 although it is only the second
        // glyph.
        Assert.Equal(10f, layout.Glyphs[1].Position.X, 3);
    }
}
