/*
 * Fixes the exact text that TextUtils produces for money, distances, times and markup, along with
 * two helpers of GameUtils. The text cases compare whole strings, so a change of rounding,
 * separators or tag spelling fails here.
 */
using PatrolCity.App;
using PatrolCity.Engine.Rendering;
using Xunit;

namespace PatrolCity.Tests.App;

public sealed class TextFormatTests
{
    /// <summary>
    /// Halves round away from zero: 0.5 gives 1 and 2.5 gives 3, where rounding to even would give
    /// 0 and 2.
    /// </summary>
    [Theory]
    [InlineData(1234567f, true, "1,234,567")]
    [InlineData(0.5f, true, "1")]
    [InlineData(2.5f, true, "3")]
    [InlineData(1500f, true, "1,500")]
    [InlineData(1500f, false, "1,500.00")]
    [InlineData(-1500f, true, "-1,500")]
    [InlineData(0f, true, "0")]
    public void Money_has_thousands_separators(float value, bool onlyDecimal, string expected) =>
        Assert.Equal(expected, TextUtils.FormatValueWithCommas(value, onlyDecimal));

    /// <summary>
    /// The precision argument has no effect on the text, and the value is rounded, not cut: 1234.56
    /// gives 1234.6.
    /// </summary>
    [Theory]
    [InlineData(12.345f, 3, "12.3")]
    [InlineData(12.0f, 0, "12.0")]
    [InlineData(0.04f, 5, "0.0")]
    [InlineData(0.25f, 1, "0.3")]
    [InlineData(1234.56f, 2, "1234.6")]
    public void Distances_have_one_decimal_whatever_the_precision(float value, int precision, string expected) =>
        Assert.Equal(expected, TextUtils.TruncateDecimal(value, precision));

    [Theory]
    [InlineData(0, 4, 7, "04:07")]
    [InlineData(0, 65, 7, "05:07")]
    [InlineData(0, 0, 0, "00:00")]
    public void Mission_times_show_minutes_and_seconds(int hours, int minutes, int seconds, string expected) =>
        Assert.Equal(expected, TextUtils.TimeSpanToMmss(new TimeSpan(hours, minutes, seconds)));

    [Fact]
    public void Long_times_drop_whole_days() =>
        Assert.Equal("01:04:07", TextUtils.TimeSpanToHhMmSs(new TimeSpan(2, 1, 4, 7)));

    [Theory]
    [InlineData(1234.5f, "$1,234.50")]
    [InlineData(0f, "$0.00")]
    public void Currency_has_a_dollar_sign_and_cents(float value, string expected) =>
        Assert.Equal(expected, TextUtils.FormatUSCurrency(value));

    [Fact]
    public void Markup_wrappers_produce_the_tags_of_the_text_renderer()
    {
        Assert.Equal("<size=40>Hi</size>", TextUtils.TextWithFontSize("Hi", 40));
        Assert.Equal("<B>Hi</B>", TextUtils.TextWithBoldType("Hi"));
        Assert.Equal("<color=#FF0000FF>Hi</color>", TextUtils.TextWithColor("Hi", new Color(1, 0, 0, 1)));
        // Channels are held to the range 0 to 1 first, so -1 becomes 00 and 2 becomes FF; 0.5 x
        // 255 = 127.5 rounds up to 128, hex 80.
        Assert.Equal("<color=#00FF0080>Hi</color>", TextUtils.TextWithColor("Hi", new Color(-1, 2, 0, 0.5f)));
    }

    /// <summary>
    /// The rows fit level x (level + 1) x factor: 10 x 11 x 1200 = 132000, but 11 x 12 x 3600 =
    /// 475200, so the higher factor applies to the whole product and not just to the part above
    /// level 10.
    /// </summary>
    [Theory]
    [InlineData(1, 2400f)]
    [InlineData(10, 132000f)]
    [InlineData(11, 475200f)]
    [InlineData(0, 0f)]
    public void Level_up_amount_uses_1200_up_to_level_10_and_3600_after(int level, float expected) =>
        Assert.Equal(expected, GameUtils.AmountForLevelUp(level));

    [Fact]
    public void Enum_values_come_in_declared_order() =>
        Assert.Equal([ControlMode.TOUCH, ControlMode.WHEEL, ControlMode.TILT], GameUtils.GetEnumValues<ControlMode>());
}
