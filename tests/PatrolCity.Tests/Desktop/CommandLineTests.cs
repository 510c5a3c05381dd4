/*
 * Tests what CommandLine.Parse makes of single options. It returns a parsed line and a message: a
 * refused value must leave the line null and give the exact message, while the upper limits shared
 * with GameSettings must be accepted.
 */
using PatrolCity.App;
using PatrolCity.Desktop;
using Xunit;

namespace PatrolCity.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// The cases sit one past a limit, except 99999999999, which is too big for an int and must
    /// still give the range message. Null stands for an option with nothing after it, and a lone
    /// comma holds no button name.
    /// </summary>
    [Theory]
    [InlineData("--width", "7681", "--width needs a whole number from 320 to 7680")]
    [InlineData("--width", "319", "--width needs a whole number from 320 to 7680")]
    [InlineData("--height", "4321", "--height needs a whole number from 240 to 4320")]
    [InlineData("--height", "99999999999", "--height needs a whole number from 240 to 4320")]
    [InlineData("--press", null, "--press needs button names")]
    [InlineData("--press", ",", "--press needs button names")]
    public void Out_of_bounds_and_missing_values_are_refused(string option, string? value, string error)
    {
        string[] args = value is null ? ["--headless", option] : ["--headless", option, value];

        var (line, message) = CommandLine.Parse(args);

        Assert.Null(line);
        Assert.Equal(error, message);
    }

    [Theory]
    [InlineData("--width", GameSettings.MAX_WINDOW_WIDTH)]
    [InlineData("--height", GameSettings.MAX_WINDOW_HEIGHT)]
    public void The_largest_size_the_settings_file_allows_is_accepted(string option, int value)
    {
        var (line, _) = CommandLine.Parse([option, value.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

        Assert.Equal(value, option == "--width" ? line!.Width : line!.Height);
    }
}
