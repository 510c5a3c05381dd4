using System.Numerics;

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
            // A zero advance falls back to the glyph's width in the atlas. Dividing by the atlas
            // height gives size 1: 48 pixels in a 160 atlas becomes 0.3.
            float advance = g.AdvanceX != 0 ? g.AdvanceX : largest.Recs[i].Width;
            _advance.TryAdd(g.Value, advance / largest.BaseSize);
        }
        _fallbackAdvance = _advance.TryGetValue('?', out float q) ? q : FontSet.FALLBACK_ADVANCE;
    }

    /// <summary>Pen advance of a codepoint at size 1.</summary>
    public float Advance(int codepoint) => _advance.TryGetValue(codepoint, out float a) ? a : _fallbackAdvance;

    /// <summary>Draws one glyph with its pen at <paramref name="pen"/> (top of the line), <paramref name="pixelSize"/> tall.</summary>
    /// <summary>Draws a glyph turned <paramref name="rotation"/> degrees clockwise about <paramref name="pivot"/> (screen pixels).</summary>
    public void Draw(int codepoint, Vector2 pen, float pixelSize, RlColor color, float rotation, Vector2 pivot)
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
        var corner = new Vector2(pen.X + (glyph.OffsetX - pad) * scale, pen.Y + (glyph.OffsetY - pad) * scale);
        if (rotation == 0f)
        {
            // Upright glyphs snap to whole pixels, so small text stays sharp.
            var dest = new RlRectangle(MathF.Round(corner.X), MathF.Round(corner.Y), source.Width * scale, source.Height * scale);
            Rl.DrawTexturePro(font.Texture, source, dest, Vector2.Zero, 0f, color);
            return;
        }
        // Raylib turns the quad about its top-left corner, so that corner is moved about the pivot first.
        float radians = rotation * MathF.PI / 180f;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        var d = corner - pivot;
        var turned = pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        Rl.DrawTexturePro(font.Texture, source, new RlRectangle(turned.X, turned.Y, source.Width * scale, source.Height * scale), Vector2.Zero, rotation, color);
    }

    public void Dispose()
    {
        // Borrowed atlases, such as raylib's default font, stay loaded.
        if (!_owned)
            return;
        foreach (var f in _atlases)
            Rl.UnloadFont(f);
    }

    private int PickAtlas(float pixelSize)
    {
        for (int a = 0; a < _atlases.Length; a++)
        {
            // With slack 0.92, size 52 needs 47.84 and takes the 48 atlas, slightly enlarged; size
            // 53 needs 48.76 and moves to 96.
            if (_atlases[a].BaseSize >= pixelSize * FontSet.ATLAS_SLACK)
                return a;
        }
        return _atlases.Length - 1;
    }
}
