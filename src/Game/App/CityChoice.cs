using System.Globalization;

namespace PatrolCity.App;

/// <summary>
/// Which city the drives lay out: the shipped one (a null seed), or the city of a seed the player chose.
/// The choice is kept in the settings file as "Shipped" or the seed's digits; the profile's progress does
/// not depend on it.
/// </summary>
public static class CityChoice
{
    public const string SHIPPED = "Shipped";
    public const int MIN_SEED = 0;
    public const int MAX_SEED = int.MaxValue;
    /// <summary>Most digits a typed seed can have.</summary>
    public const int MAX_DIGITS = 10;
    public const string REFUSAL = "A city's seed is a whole number from 0 to 2147483647.";

    /// <summary>
    /// The seed a choice names: null for "shipped" (in any case), or a whole number from <see cref="MIN_SEED"/>
    /// to <see cref="MAX_SEED"/> written in digits alone; false for anything else.
    /// </summary>
    public static bool TryParse(string? text, out int? seed)
    {
        seed = null;
        string t = text?.Trim() ?? "";
        if (string.Equals(t, SHIPPED, StringComparison.OrdinalIgnoreCase))
            return true;
        if (t.Length is 0 or > MAX_DIGITS || !int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int whole) || whole < MIN_SEED)
            return false;
        seed = whole;
        return true;
    }

    /// <summary>The seed a stored choice names (null: the shipped city); a choice that cannot be read (a hand-edited file) is the shipped city.</summary>
    public static int? SeedOf(string? setting) => TryParse(setting, out int? seed) ? seed : null;

    /// <summary>How the settings file keeps the city of <paramref name="seed"/>.</summary>
    public static string SettingOf(int? seed) => seed?.ToString(CultureInfo.InvariantCulture) ?? SHIPPED;

    /// <summary>The city as the settings screen names it.</summary>
    public static string Describe(int? seed) => seed is { } s
        ? "The city of seed " + s.ToString(CultureInfo.InvariantCulture)
        : "The shipped city";
}

/// <summary>The city the command line asked for (a null seed: the shipped one): every drive of this run lays it out, whatever the settings say.</summary>
public sealed record CityRequest(int? Seed);
