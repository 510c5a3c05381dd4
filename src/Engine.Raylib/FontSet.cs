using System.Diagnostics;
using System.Numerics;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.UI;

namespace PatrolCity.Engine.Raylib;

/// <summary>One typeface loaded into atlases of several sizes; text is drawn from the nearest larger atlas.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly RlFont[] _atlases;
    private readonly Dictionary<int, int>[] _indices;
    private readonly Dictionary<int, float> _advance = [];
    private readonly float _fallbackAdvance;
    private readonly bool _owned;

    public FontFace(RlFont[] atlases, bool owned)
    {
        _atlases = atlases;
        _owned = owned;
        _indices = new Dictionary<int, int>[atlases.Length];
        for (int a = 0; a < atlases.Length; a++)
        {
            var font = atlases[a];
            var map = new Dictionary<int, int>(font.GlyphCount);
            for (int i = 0; i < font.GlyphCount; i++)
                map.TryAdd(font.Glyphs[i].Value, i);
            _indices[a] = map;
        }
        var largest = atlases[^1];
        for (int i = 0; i < largest.GlyphCount; i++)
        {
            var g = largest.Glyphs[i];
            float advance = g.AdvanceX != 0 ? g.AdvanceX : largest.Recs[i].Width;
            _advance.TryAdd(g.Value, advance / largest.BaseSize);
        }
        _fallbackAdvance = _advance.TryGetValue('?', out float q) ? q : FontSet.FALLBACK_ADVANCE;
    }

    /// <summary>Pen advance of a codepoint at size 1.</summary>
    public float Advance(int codepoint) => _advance.TryGetValue(codepoint, out float a) ? a : _fallbackAdvance;

    /// <summary>Draws one glyph with its pen at <paramref name="pen"/> (top of the line), <paramref name="pixelSize"/> tall.</summary>
    public void Draw(int codepoint, Vector2 pen, float pixelSize, RlColor color)
    {
        int atlas = PickAtlas(pixelSize);
        var font = _atlases[atlas];
        if (!_indices[atlas].TryGetValue(codepoint, out int index) && !_indices[atlas].TryGetValue('?', out index))
            return;
        float scale = pixelSize / font.BaseSize;
        float pad = font.GlyphPadding;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        var source = new RlRectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
        var dest = new RlRectangle(
            MathF.Round(pen.X + (glyph.OffsetX - pad) * scale),
            MathF.Round(pen.Y + (glyph.OffsetY - pad) * scale),
            source.Width * scale,
            source.Height * scale);
        Rl.DrawTexturePro(font.Texture, source, dest, Vector2.Zero, 0f, color);
    }

    public void Dispose()
    {
        if (!_owned)
            return;
        foreach (var f in _atlases)
            Rl.UnloadFont(f);
    }

    private int PickAtlas(float pixelSize)
    {
        for (int a = 0; a < _atlases.Length; a++)
        {
            if (_atlases[a].BaseSize >= pixelSize * FontSet.ATLAS_SLACK)
                return a;
        }
        return _atlases.Length - 1;
    }
}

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
