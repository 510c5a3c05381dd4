/*
 * Names the three scenes as constants, so callers need not repeat the strings.
 */
namespace PatrolCity.App;

/// <summary>The game's scenes.</summary>
public static class SceneNames
{
    public const string START = "Start";
    public const string MENU_AND_GARAGE = "MenuAndGarage";
    public const string GAME = "Game";
}
