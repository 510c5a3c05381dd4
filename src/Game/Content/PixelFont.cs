namespace PatrolCity.Content;

/// <summary>A 5x7 block font for lettering painted on cars and signs (only the letters the game uses).</summary>
internal static class PixelFont
{
    public const int GLYPH_WIDTH = 5;
    public const int GLYPH_HEIGHT = 7;
    /// <summary>Columns from one letter's start to the next.</summary>
    public const int ADVANCE = GLYPH_WIDTH + 1;

    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['C'] = [".####", "#....", "#....", "#....", "#....", "#....", ".####"],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
    };

    /// <summary>Width of <paramref name="text"/> in font pixels.</summary>
    public static int Width(string text) => text.Length == 0 ? 0 : text.Length * ADVANCE - 1;

    /// <summary>
    /// The lit runs of <paramref name="text"/> as (column, row from the bottom, length) in font pixels;
    /// runs are horizontal so a letter costs a few quads, not one per pixel.
    /// </summary>
    public static IEnumerable<(int x, int y, int length)> Runs(string text)
    {
        for (int c = 0; c < text.Length; c++)
        {
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[c]), out var rows))
                continue;
            for (int r = 0; r < GLYPH_HEIGHT; r++)
            {
                string row = rows[r];
                int start = -1;
                for (int x = 0; x <= GLYPH_WIDTH; x++)
                {
                    bool lit = x < GLYPH_WIDTH && row[x] == '#';
                    if (lit && start < 0)
                        start = x;
                    else if (!lit && start >= 0)
                    {
                        yield return (c * ADVANCE + start, GLYPH_HEIGHT - 1 - r, x - start);
                        start = -1;
                    }
                }
            }
        }
    }
}
