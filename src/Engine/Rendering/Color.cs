/*
 * Holds a colour as four float channels, makes it from constants, bytes, hex text or markup names,
 * and turns it back into bytes. Channels are stored as given, so arithmetic may take them outside
 * 0..1; only the byte properties clamp, through ToByte. Both parsers report failure by returning
 * false, but they leave different colours in the out value.
 */
using System.Globalization;

namespace PatrolCity.Engine.Rendering;

/// <summary>A colour with channels 0..1 (red, green, blue, alpha).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Scales brightness only: alpha is kept, and results above 1 are not clamped here.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    /// <summary>
    /// Tints channel by channel, alpha included, so two half-clear colours give an alpha of 0.25.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" (also without the hash).</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // Callers that ignore a false result get white.
        color = White;
        var s = text.StartsWith('#') ? text.AsSpan(1) : text.AsSpan();
        if (s.Length is not (6 or 8))
            return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return false;
        // Six digits are shifted up to make room for an opaque alpha: "FF8000" becomes 0xFF8000FF,
        // so both lengths unpack alike below.
        if (s.Length == 6)
            v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>The named colours of text markup.</summary>
    public static bool TryParseName(string name, out Color color)
    {
        // Markup names have their own values: "green" is half-bright and "lime" is the full Green
        // constant, while "yellow" differs from Yellow.
        color = name.ToLowerInvariant() switch
        {
            "white" => White,
            "black" => Black,
            "red" => Red,
            "green" => new Color(0, 0.5f, 0),
            "lime" => Green,
            "blue" => Blue,
            "yellow" => new Color(1, 1, 0),
            "orange" => new Color(1, 0.65f, 0),
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            "cyan" or "aqua" => new Color(0, 1, 1),
            "magenta" or "fuchsia" => new Color(1, 0, 1),
            "purple" => new Color(0.5f, 0, 0.5f),
            "brown" => new Color(0.65f, 0.16f, 0.16f),
            "silver" => new Color(0.75f, 0.75f, 0.75f),
            "navy" => new Color(0, 0, 0.5f),
            "teal" => new Color(0, 0.5f, 0.5f),
            "maroon" => new Color(0.5f, 0, 0),
            "olive" => new Color(0.5f, 0.5f, 0),
            _ => Clear,
        };
        // "clear" has no case of its own and lands on the fallback, so the name check tells it
        // from an unknown name.
        return color != Clear || name.Equals("clear", StringComparison.OrdinalIgnoreCase);
    }

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Halves round up: 0.5 gives 127.5, stored as 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);
}
