namespace PatrolCity.Engine.Raylib;

/// <summary>Glyph widths of a font, per unit of font size.</summary>
internal interface IGlyphMetrics
{
    /// <summary>How far the pen moves after <paramref name="codepoint"/> at size 1.</summary>
    float Advance(int codepoint, bool bold);
}
