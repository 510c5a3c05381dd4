using System.Globalization;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.App;

/// <summary>The game's number, money and time formats and the text markup wrappers. English forms: comma thousands, point decimals.</summary>
public static class TextUtils
{
    public const string NUMBER_FORMAT_COMMA_DECIMAL = "{0:n0}";
    public const string NUMBER_FORMAT_COMMA = "{0:n}";

    private static readonly CultureInfo English = CultureInfo.InvariantCulture;

    /// <summary>1,500 when <paramref name="onlyDecimal"/>, else 1,500.00; halves round away from zero.</summary>
    public static string FormatValueWithCommas(float value, bool onlyDecimal) => onlyDecimal
        ? string.Format(English, NUMBER_FORMAT_COMMA_DECIMAL, Round(value, 0))
        : string.Format(English, NUMBER_FORMAT_COMMA, Round(value, 2));

    /// <summary>One decimal, rounded, whatever <paramref name="precision"/> is (12.345 gives 12.3).</summary>
    public static string TruncateDecimal(float value, int precision) =>
        string.Format(English, "{0:#0.0}", Round(value, 1));

    /// <summary>Minutes part and seconds part: 04:07 (whole hours dropped).</summary>
    public static string TimeSpanToMmss(TimeSpan span) =>
        string.Format(English, "{0:00}:{1:00}", span.Minutes, span.Seconds);

    /// <summary>Hours part, minutes part and seconds part: 01:04:07 (whole days dropped).</summary>
    public static string TimeSpanToHhMmSs(TimeSpan span) =>
        string.Format(English, "{0:00}:{1:00}:{2:00}", span.Hours, span.Minutes, span.Seconds);

    public static string FormatUSCurrency(float value) => string.Format(English, "${0:n}", Round(value, 2));

    public static string TextWithFontSize(string text, int size) => string.Format(English, "<size={0}>{1}</size>", size, text);

    /// <summary>A colour tag with the colour as RRGGBBAA (channels clamped to 0..1).</summary>
    public static string TextWithColor(string text, Color color) =>
        string.Format(English, "<color=#{0}>{1}</color>", Hex(color.R) + Hex(color.G) + Hex(color.B) + Hex(color.A), text);

    public static string TextWithBoldType(string text) => string.Format(English, "<B>{0}</B>", text);

    private static double Round(float value, int decimals) => Math.Round((double)value, decimals, MidpointRounding.AwayFromZero);

    private static string Hex(float channel) =>
        ((int)Math.Round(Math.Clamp(channel, 0f, 1f) * 255.0, MidpointRounding.AwayFromZero)).ToString("X2", English);
}
