using System.Diagnostics;
using System.Numerics;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.UI;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// The game's regular and bold fonts, found through fontconfig (then known paths, then raylib's own
/// font), loaded with Latin-1 and the few symbols the game shows; measures and draws glyphs.
/// </summary>
internal sealed class FontSet : IGlyphMetrics, ITextMeasurer, IDisposable
{
    /// <summary>Atlas heights in pixels; each text draws from the smallest at least its size, so it is scaled down at most 2x.</summary>
    public static readonly int[] ATLAS_SIZES = [24, 48, 96, 160];
    /// <summary>An atlas this much smaller than the text still serves it (saves a jump to the next atlas).</summary>
    public const float ATLAS_SLACK = 0.92f;
    /// <summary>Advance of a glyph the font does not have, at size 1.</summary>
    public const float FALLBACK_ADVANCE = 0.55f;

    private const string EXTRA_SYMBOLS = "•…–—€£✓★‘’“”·";
    private const int LATIN1_FIRST = 32;
    private const int LATIN1_LAST = 255;
    private const int ASCII_LAST = 126;
    private const int LATIN1_PRINTABLE_FIRST = 160;
    private const int FC_MATCH_TIMEOUT_MS = 3000;

    private static readonly string[] RegularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    ];

    private static readonly string[] BoldPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
    ];

    public FontSet(Log log)
    {
        int[] codepoints = Codepoints();
        Regular = Load(Find("DejaVu Sans", RegularPaths, log), codepoints, log);
        Bold = Load(Find("DejaVu Sans:bold", BoldPaths, log), codepoints, log);
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    public float Advance(int codepoint, bool bold) => (bold ? Bold : Regular).Advance(codepoint);

    public Vector2 Measure(string text, float size, bool bold)
    {
        var face = bold ? Bold : Regular;
        float width = 0f;
        foreach (char c in text)
            width += face.Advance(c);
        return new Vector2(width * size, size);
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }

    /// <summary>Latin-1 printable characters plus the extra symbols.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = LATIN1_FIRST; c <= ASCII_LAST; c++)
            list.Add(c);
        for (int c = LATIN1_PRINTABLE_FIRST; c <= LATIN1_LAST; c++)
            list.Add(c);
        foreach (char c in EXTRA_SYMBOLS)
        {
            if (!list.Contains(c))
                list.Add(c);
        }
        return list.ToArray();
    }

    private static string? Find(string pattern, string[] knownPaths, Log log)
    {
        string? matched = FcMatch(pattern);
        if (matched is not null && IsFontFile(matched))
            return matched;
        foreach (var p in knownPaths)
        {
            if (File.Exists(p))
                return p;
        }
        log.Warning($"No font file found for '{pattern}'; using raylib's built-in font.");
        return null;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process is null)
                return null;
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(FC_MATCH_TIMEOUT_MS) || process.ExitCode != 0)
                return null;
            return output.Trim();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static bool IsFontFile(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static FontFace Load(string? path, int[] codepoints, Log log)
    {
        if (path is null)
            return new FontFace([Rl.GetFontDefault()], owned: false);
        var atlases = new RlFont[ATLAS_SIZES.Length];
        for (int i = 0; i < ATLAS_SIZES.Length; i++)
        {
            var font = Rl.LoadFontEx(path, ATLAS_SIZES[i], codepoints, codepoints.Length);
            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                log.Warning($"Font {path} did not load; using raylib's built-in font.");
                for (int k = 0; k < i; k++)
                    Rl.UnloadFont(atlases[k]);
                return new FontFace([Rl.GetFontDefault()], owned: false);
            }
            // Mipmaps with trilinear filtering keep text crisp when an atlas is drawn smaller than it was made.
            Rl.GenTextureMipmaps(ref font.Texture);
            Rl.SetTextureFilter(font.Texture, RlTextureFilter.Trilinear);
            atlases[i] = font;
        }
        return new FontFace(atlases, owned: true);
    }
}
