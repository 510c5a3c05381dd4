using System.Globalization;

namespace PatrolCity.App;

/// <summary>
/// Which city the drives lay out: the shipped one, or the city of a seed the player chose. The choice is
/// kept in the settings file as "Shipped" or the seed's digits; the profile's progress does not depend on it.
/// </summary>
public static class CityChoice
{
    public const string SHIPPED = "Shipped";
    /// <summary>The seed of the city every player drives (the world's <c>SHIPPED_SEED</c>).</summary>
    public const int SHIPPED_SEED = 2026;
    public const int MIN_SEED = 0;
    public const int MAX_SEED = int.MaxValue;
    /// <summary>Most digits a typed seed can have.</summary>
    public const int MAX_DIGITS = 10;
    public const string REFUSAL = "A city's seed is a whole number from 0 to 2147483647.";

    /// <summary>
    /// The seed a choice names: "shipped" (in any case) for the shipped city, or a whole number from
    /// <see cref="MIN_SEED"/> to <see cref="MAX_SEED"/> written in digits alone; false for anything else.
    /// </summary>
    public static bool TryParse(string? text, out int seed)
    {
        seed = SHIPPED_SEED;
        string t = text?.Trim() ?? "";
        if (string.Equals(t, SHIPPED, StringComparison.OrdinalIgnoreCase))
            return true;
        return t.Length is > 0 and <= MAX_DIGITS && int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out seed) && seed >= MIN_SEED;
    }

    /// <summary>The seed a stored choice names; a choice that cannot be read (a hand-edited file) is the shipped city.</summary>
    public static int SeedOf(string? setting) => TryParse(setting, out int seed) ? seed : SHIPPED_SEED;

    /// <summary>How the settings file keeps the city of <paramref name="seed"/>.</summary>
    public static string SettingOf(int seed) => seed == SHIPPED_SEED ? SHIPPED : seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>The city as the settings screen names it.</summary>
    public static string Describe(int seed) => seed == SHIPPED_SEED
        ? "The shipped city"
        : "The city of seed " + seed.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The city the command line asked for: every drive of this run lays it out, whatever the settings say.</summary>
public sealed record CityRequest(int Seed);
