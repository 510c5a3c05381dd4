/*
 * Paints an advert picture pixel by pixel into a texture, from back to front: sky, sun, skyline or
 * hills, road, then the title on a dark band. Row 0 is the top and y grows downwards. Draw sets
 * opaque layers directly, within bounds it works out itself; translucent or overhanging shapes go
 * through Text, Block and Disc, which all end in Blend, where pixels outside the texture are
 * dropped. The order matters, because each layer covers or tints what is already there.
 */
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Bench;

/// <summary>
/// Key art for made-up games of the makers, drawn in code: a two-colour sky, a sun, hills or a skyline,
/// a stripe and the game's name in blocky capitals with a shadow. Each name gives its own colours.
/// </summary>
internal static class IconArt
{
    // 5 x 7 capitals, one string of five bits per row.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['B'] = ["11110", "10001", "10001", "11110", "10001", "10001", "11110"],
        ['C'] = ["01111", "10000", "10000", "10000", "10000", "10000", "01111"],
        ['D'] = ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
        ['E'] = ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
        ['F'] = ["11111", "10000", "10000", "11110", "10000", "10000", "10000"],
        ['G'] = ["01111", "10000", "10000", "10011", "10001", "10001", "01111"],
        ['H'] = ["10001", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['I'] = ["11111", "00100", "00100", "00100", "00100", "00100", "11111"],
        ['J'] = ["00111", "00010", "00010", "00010", "00010", "10010", "01100"],
        ['K'] = ["10001", "10010", "10100", "11000", "10100", "10010", "10001"],
        ['L'] = ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
        ['M'] = ["10001", "11011", "10101", "10101", "10001", "10001", "10001"],
        ['N'] = ["10001", "11001", "10101", "10011", "10001", "10001", "10001"],
        ['O'] = ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['P'] = ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
        ['Q'] = ["01110", "10001", "10001", "10001", "10101", "10010", "01101"],
        ['R'] = ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
        ['S'] = ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
        ['T'] = ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
        ['U'] = ["10001", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['V'] = ["10001", "10001", "10001", "10001", "10001", "01010", "00100"],
        ['W'] = ["10001", "10001", "10001", "10101", "10101", "10101", "01010"],
        ['X'] = ["10001", "10001", "01010", "00100", "01010", "10001", "10001"],
        ['Y'] = ["10001", "10001", "01010", "00100", "00100", "00100", "00100"],
        ['Z'] = ["11111", "00001", "00010", "00100", "01000", "10000", "11111"],
        ['0'] = ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
        ['1'] = ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
        ['2'] = ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
        ['3'] = ["11110", "00001", "00001", "01110", "00001", "00001", "11110"],
        ['4'] = ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
        ['5'] = ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
        ['6'] = ["01110", "10000", "10000", "11110", "10001", "10001", "01110"],
        ['7'] = ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
        ['8'] = ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
        ['9'] = ["01110", "10001", "10001", "01111", "00001", "00001", "01110"],
    };

    /// <summary>
    /// Chosen by the variant, not by the title, so variants 0 and 6 share their colours.
    /// </summary>
    private static readonly (Color top, Color bottom, Color accent)[] Palettes =
    [
        (new(0.98f, 0.55f, 0.2f), new(0.55f, 0.1f, 0.35f), new(1f, 0.9f, 0.3f)),
        (new(0.2f, 0.7f, 0.95f), new(0.05f, 0.2f, 0.5f), new(1f, 1f, 1f)),
        (new(0.45f, 0.85f, 0.35f), new(0.05f, 0.35f, 0.2f), new(1f, 0.95f, 0.5f)),
        (new(0.75f, 0.4f, 0.95f), new(0.15f, 0.05f, 0.35f), new(0.4f, 1f, 0.9f)),
        (new(0.95f, 0.3f, 0.3f), new(0.3f, 0.05f, 0.1f), new(1f, 0.8f, 0.2f)),
        (new(0.3f, 0.9f, 0.85f), new(0.05f, 0.3f, 0.4f), new(1f, 0.5f, 0.3f)),
    ];

    /// <summary>
    /// The variant sets the palette, the side of the sun and the scenery: variant 4 takes palette
    /// 4, a sun on the left (4 % 3 == 1) and a skyline because it is even.
    /// </summary>
    public static Texture2D Draw(string title, int width, int height, int variant)
    {
        var (top, bottom, accent) = Palettes[Math.Abs(variant) % Palettes.Length];
        var t = new Texture2D(width, height);
        // A seed taken from the arguments makes the same call draw the same scenery again. The
        // draws are used in sequence, so adding or moving one changes the shapes after it.
        var random = new Random(variant * 7919 + title.Length);
        for (int y = 0; y < height; y++)
        {
            var row = Color.Lerp(top, bottom, y / (float)(height - 1));
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, row);
        }
        // The sun, high on one side.
        bool left = variant % 3 == 1;
        // Measured on the shorter side, so the sun keeps its proportion on a wide banner: about 67
        // pixels at 512 x 512 and 57 at 840 x 440.
        float sunR = Math.Min(width, height) * 0.13f;
        float sunX = width * (left ? 0.18f : 0.82f), sunY = height * 0.2f;
        // The faint halo goes first, so that the solid disc covers its middle.
        Disc(t, sunX, sunY, sunR * 1.7f, accent with { A = 0.16f });
        Disc(t, sunX, sunY, sunR, accent);
        // A skyline or hills along the bottom.
        bool city = variant % 2 == 0;
        float baseY = height * 0.86f;
        // No step here: x moves on at the end of the body by an amount that depends on the shape
        // just drawn.
        for (int x = 0; x < width;)
        {
            int w = (int)(width * (0.05f + 0.06f * (float)random.NextDouble()));
            float h = height * (city ? 0.08f + 0.16f * (float)random.NextDouble() : 0.06f + 0.08f * (float)random.NextDouble());
            var shade = Color.Lerp(bottom, Color.Black, 0.45f + 0.2f * (float)random.NextDouble());
            // SetPixel has no bounds check in front of it here, unlike in Blend, so the last shape
            // is cut off at the right edge.
            for (int xx = x; xx < Math.Min(width, x + w); xx++)
            {
                // A building is flat. A hill follows half a sine wave, from 0 at its left edge to
                // h in the middle, and the added 4 % of the height keeps its edges above baseY.
                float hh = city ? h : h * MathF.Sin((xx - x) / (float)w * MathF.PI) + height * 0.04f;
                for (int y = (int)(baseY - hh); y < height; y++)
                    t.SetPixel(xx, y, shade);
                // Windows start in three columns out of six. Each column is repainted in the wall
                // shade before its own windows, which wipes the overhang of the 2-pixel block to
                // its left, so a window inside a wall comes out 3 wide and 2 high.
                if (city && (xx - x) % 6 < 3)
                {
                    for (int y = (int)(baseY - hh) + 6; y < (int)baseY - 4; y += 10)
                        Block(t, xx, y, 2, accent with { A = 0.5f });
                }
            }
            // Buildings leave a 3-pixel gap of sky; hills advance by half their width, so
            // neighbours overlap. The step must stay above zero for the loop to end: at width 512,
            // w is at least 25.
            x += city ? w + 3 : w / 2;
        }
        // A road with its stripe.
        for (int y = (int)(height * 0.88f); y < height; y++)
        {
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, Color.Lerp(bottom, Color.Black, 0.7f));
        }
        // At height 512 this covers rows 473 to 482, inside the road that starts at row 450.
        for (int y = (int)(height * 0.925f); y < (int)(height * 0.945f); y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Dashes and gaps are each width / 14 wide: at 512 that is 36, so columns 0 to 35
                // are painted and 36 to 71 are left.
                if ((x / (width / 14)) % 2 == 0)
                    t.SetPixel(x, y, accent);
            }
        }
        // The name: as large as fits, on up to two lines, on a dark band, with a drop shadow.
        string[] lines = WrapTitle(title.ToUpperInvariant());
        int longest = lines.Max(l => l.Length);
        int scale = Math.Max(2, Math.Min(width * 80 / 100 / (longest * 6), height * 34 / 100 / (lines.Length * 8)));
        // The last line needs no gap below it, so one dot is taken off: 2 * 8 * 10 - 10 = 150.
        int blockHeight = lines.Length * 8 * scale - scale;
        int startY = (int)(height * 0.47f) - blockHeight / 2;
        int pad = scale * 2;
        for (int y = startY - pad; y < startY + blockHeight + pad; y++)
        {
            for (int x = 0; x < width; x++)
                Blend(t, x, y, new Color(0f, 0f, 0f, 0.35f));
        }
        for (int i = 0; i < lines.Length; i++)
        {
            // The gap after the last character is left out so that the line is truly centred:
            // "RACER" at scale 10 is 290 wide and starts at 111 of 512.
            int lineWidth = lines[i].Length * 6 * scale - scale;
            int x0 = (width - lineWidth) / 2, y0 = startY + i * 8 * scale;
            // The shadow is drawn before the white letters, so they cover it where the two
            // overlap.
            Text(t, lines[i], x0 + Math.Max(2, scale / 3), y0 + Math.Max(2, scale / 3), scale, new Color(0f, 0f, 0f, 0.6f));
            Text(t, lines[i], x0, y0, scale, Color.White);
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Titles of up to 9 characters or a single word stay on one line, as "MINI GOLF" does. With an
    /// odd number of words the second line gets the extra one: "CITY RACER 2" becomes "CITY" and
    /// "RACER 2".
    /// </summary>
    private static string[] WrapTitle(string title)
    {
        var words = title.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2 || title.Length <= 9)
            return [title];
        int half = words.Length / 2;
        return [string.Join(' ', words[..half]), string.Join(' ', words[half..])];
    }

    /// <summary>
    /// Expects capitals and digits, so Draw upper-cases the title first; x and y are the top left
    /// corner of the first character.
    /// </summary>
    private static void Text(Texture2D t, string text, int x, int y, int scale, Color color)
    {
        foreach (char ch in text)
        {
            if (Glyphs.TryGetValue(ch, out var rows))
            {
                for (int r = 0; r < rows.Length; r++)
                {
                    for (int c = 0; c < 5; c++)
                    {
                        // The squares of neighbouring dots touch but do not overlap, so a
                        // translucent colour is blended once per pixel and the shadow stays even.
                        if (rows[r][c] == '1')
                            Block(t, x + c * scale, y + r * scale, scale, color);
                    }
                }
            }
            // Also done for characters without a glyph, which is how a space leaves its blank.
            x += 6 * scale;
        }
    }

    private static void Block(Texture2D t, int x, int y, int size, Color color)
    {
        for (int yy = y; yy < y + size; yy++)
        {
            for (int xx = x; xx < x + size; xx++)
                Blend(t, xx, yy, color);
        }
    }

    /// <summary>
    /// Tests squared distances over the bounding square, which avoids a square root; the edge is
    /// hard, without smoothing.
    /// </summary>
    private static void Disc(Texture2D t, float cx, float cy, float r, Color color)
    {
        for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
        {
            for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
            {
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r)
                    Blend(t, x, y, color);
            }
        }
    }

    /// <summary>
    /// Alpha serves only as the mixing weight: black at 0.35 keeps 65 % of the colour below. The
    /// target's own alpha is set to 1, so that tinting does not pull the picture towards
    /// transparency.
    /// </summary>
    private static void Blend(Texture2D t, int x, int y, Color c)
    {
        // As uint a negative coordinate becomes a huge number (-1 is 4294967295), so one
        // comparison per axis catches both sides.
        if ((uint)x >= (uint)t.Width || (uint)y >= (uint)t.Height)
            return;
        var under = t.GetPixel(x, y);
        t.SetPixel(x, y, Color.Lerp(under, c with { A = 1f }, c.A));
    }
}
