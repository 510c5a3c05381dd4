using System.Numerics;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// Lays rich text out in a rectangle: runs of colour, size and boldness broken into lines at spaces
/// (words wider than the rectangle break between letters), explicit line breaks kept, each line
/// aligned by the anchor and the block placed vertically by it. Baselines of mixed sizes line up.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Share of the font size from the top of a line to its baseline.</summary>
    public const float BASELINE_SHARE = 0.8f;
    private const int ANCHORS_PER_ROW = 3;

    private readonly List<PlacedGlyph> _glyphs = [];
    private readonly List<Line> _lines = [];
    private readonly List<Glyph> _pending = [];

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;
    public int LineCount => _lines.Count;
    /// <summary>Width of the widest line and height of the block.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>
    /// Lays <paramref name="runs"/> out in a box of <paramref name="boxSize"/> (in the same units as the sizes).
    /// Positions come out relative to the box's top-left corner.
    /// </summary>
    public void Build(IReadOnlyList<TextRun> runs, Vector2 boxSize, TextAnchor alignment, bool wrap, float lineSpacing, IGlyphMetrics metrics)
    {
        _glyphs.Clear();
        _lines.Clear();
        _pending.Clear();
        float maxWidth = wrap && boxSize.X > 0 ? boxSize.X : float.PositiveInfinity;
        foreach (var run in runs)
        {
            var text = run.Text;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }
                if (cp == '\r')
                    continue;
                float advance = cp == '\n' ? 0f : metrics.Advance(cp, run.Bold) * run.Size;
                _pending.Add(new Glyph(cp, advance, run.Size, run.Color, run.Bold));
            }
        }
        BreakLines(maxWidth);
        Place(boxSize, alignment, lineSpacing);
    }

    private void BreakLines(float maxWidth)
    {
        int lineStart = 0;
        float width = 0f;
        int lastSpace = -1;
        for (int i = 0; i < _pending.Count; i++)
        {
            var g = _pending[i];
            if (g.Codepoint == '\n')
            {
                _lines.Add(new Line(lineStart, i));
                lineStart = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            if (g.Codepoint == ' ')
                lastSpace = i;
            if (width + g.Advance > maxWidth && i > lineStart && g.Codepoint != ' ')
            {
                if (lastSpace > lineStart)
                {
                    _lines.Add(new Line(lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    _lines.Add(new Line(lineStart, i));
                    lineStart = i;
                }
                lastSpace = -1;
                width = Measure(lineStart, i);
            }
            width += g.Advance;
        }
        _lines.Add(new Line(lineStart, _pending.Count));
    }

    private void Place(Vector2 boxSize, TextAnchor alignment, float lineSpacing)
    {
        // Anchors run left to right, then top to bottom: column and row give the shares 0, 0.5 and 1.
        float horizontal = (int)alignment % ANCHORS_PER_ROW * 0.5f;
        float vertical = (int)alignment / ANCHORS_PER_ROW * 0.5f;
        float blockHeight = 0f;
        float widest = 0f;
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            float size = LineSize(line);
            blockHeight += l == _lines.Count - 1 ? size : size * lineSpacing;
            float trimmed = TrimmedWidth(line);
            widest = MathF.Max(widest, trimmed);
        }
        Size = new Vector2(widest, blockHeight);
        float y = (boxSize.Y - blockHeight) * vertical;
        foreach (var line in _lines)
        {
            float size = LineSize(line);
            float baseline = y + size * BASELINE_SHARE;
            float x = (boxSize.X - TrimmedWidth(line)) * horizontal;
            for (int i = line.Start; i < line.End; i++)
            {
                var g = _pending[i];
                if (g.Codepoint != ' ')
                    _glyphs.Add(new PlacedGlyph(g.Codepoint, new Vector2(x, baseline - g.Size * BASELINE_SHARE), g.Size, g.Color, g.Bold));
                x += g.Advance;
            }
            y += size * lineSpacing;
        }
    }

    private float LineSize(Line line)
    {
        float size = 0f;
        for (int i = line.Start; i < line.End; i++)
            size = MathF.Max(size, _pending[i].Size);
        if (size > 0f)
            return size;
        // An empty line takes the size of the glyph that ended it, or the first one there is.
        int probe = Math.Min(line.End, _pending.Count - 1);
        return probe >= 0 ? _pending[probe].Size : 0f;
    }

    /// <summary>Width without trailing spaces, so aligned lines do not lean.</summary>
    private float TrimmedWidth(Line line)
    {
        int end = line.End;
        while (end > line.Start && _pending[end - 1].Codepoint == ' ')
            end--;
        return Measure(line.Start, end);
    }

    private float Measure(int start, int end)
    {
        float w = 0f;
        for (int i = start; i < end; i++)
            w += _pending[i].Advance;
        return w;
    }

    private readonly record struct Glyph(int Codepoint, float Advance, float Size, Color Color, bool Bold);

    private readonly record struct Line(int Start, int End);
}
