/*
 * Checks the --mission option first as text, then through a whole boot: the parsed line starts the
 * game, presses the named buttons and the frames run until the mission controller reports a win.
 */
using PatrolCity.Desktop;
using PatrolCity.Drive;
using Xunit;

namespace PatrolCity.Tests.Missions;

/// <summary>The developer option that brings a mission up for screenshots and benchmarks.</summary>
public sealed class MissionShortcutTests
{
    [Theory]
    [InlineData("arrest", true)]
    [InlineData("Escort", true)]
    [InlineData("accident:win", true)]
    [InlineData("speed:water", true)]
    [InlineData("arrest:chase", true)]
    [InlineData("robbery", false)]
    [InlineData("arrest:fly", false)]
    [InlineData("arrest:win:lose", false)]
    public void The_option_takes_a_type_and_an_optional_outcome(string value, bool accepted)
    {
        // A refused value gives a null line and an error text. The cases show that capitals are
        // accepted, while an unknown type, an unknown outcome or a second outcome is refused.
        var (line, error) = CommandLine.Parse(["--mission", value]);
        Assert.Equal(accepted, line is not null);
        if (!accepted)
            Assert.StartsWith("--mission is one of arrest, escort, accident, speed", error);
    }

    [Fact]
    public void An_accident_asked_for_and_won_on_the_command_line_ends_on_the_results_screen()
    {
        // The host is made without booting, because the parsed command line does the booting
        // itself.
        using var game = new GameHost(boot: false);
        var (line, _) = CommandLine.Parse(["--start-scene", "Game", "--mission", "accident:win", "--press", "Accept,Go"]);
        line!.Boot(game.Host.Runtime);
        game.Host.RunUntil("the mission is won", () => GameController.Instance?.MissionController?.IsMissionWin == true, 60 * 30);
        Assert.Equal(PatrolCity.Missions.MissionType.CAR_ACCIDENT, GameController.Instance!.MissionController!.CurrentMission!.type);
    }
}
