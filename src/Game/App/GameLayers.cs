/*
 * Gives each layer a fixed index, used both as a bit position in the masks that Mask builds and as
 * a position in the Names table, which is filled once when the class initialises.
 */
namespace PatrolCity.App;

/// <summary>The game's physics and drawing layers (0..31) and their names.</summary>
public static class GameLayers
{
    public const int DEFAULT = 0;
    public const int TRANSPARENT_FX = 1;
    public const int IGNORE_RAYCAST = 2;
    public const int WATER = 4;
    public const int UI = 5;
    public const int ROAD = 8;
    public const int TREES = 9;
    public const int BUILDING = 10;
    public const int ROCK = 11;
    public const int TRAFFIC = 12;
    public const int PLAYER = 13;
    public const int MINIMAP = 14;
    public const int SIDEWALK = 15;
    public const int PROPS = 16;
    public const int MISSION_CAR = 17;
    public const int BONUS = 18;
    public const int GROUND = 19;

    /// <summary>Layer names by index; empty names are unused layers.</summary>
    public static readonly string[] Names = BuildNames();

    /// <summary>
    /// Sets one bit per layer, so Mask(ROAD, PLAYER) is 256 | 8192 = 8448; repeats change nothing
    /// and no arguments give 0. Indexes must stay within 0..31, since an int shift wraps and 32
    /// would set bit 0.
    /// </summary>
    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (int l in layers)
            mask |= 1 << l;
        return mask;
    }

    private static string[] BuildNames()
    {
        var names = new string[32];
        // New array entries are null; filling them keeps unused indexes such as 3 as empty
        // strings.
        Array.Fill(names, "");
        names[DEFAULT] = "Default";
        names[TRANSPARENT_FX] = "TransparentFX";
        names[IGNORE_RAYCAST] = "Ignore Raycast";
        names[WATER] = "Water";
        names[UI] = "UI";
        names[ROAD] = "Road";
        names[TREES] = "Trees";
        names[BUILDING] = "Building";
        names[ROCK] = "Rock";
        names[TRAFFIC] = "Traffic";
        names[PLAYER] = "Player";
        names[MINIMAP] = "Minimap";
        names[SIDEWALK] = "Sidewalk";
        names[PROPS] = "Props";
        names[MISSION_CAR] = "MissionCar";
        names[BONUS] = "Bonus";
        names[GROUND] = "Ground";
        return names;
    }
}
