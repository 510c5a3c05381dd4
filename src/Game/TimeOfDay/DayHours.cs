using System.Globalization;

namespace PatrolCity.TimeOfDay;

/// <summary>The hours the settings stand for, and the reading of a time from settings and the command line.</summary>
public static class DayHours
{
    /// <summary>The afternoon the city was first drawn in: the sun high in the south-west.</summary>
    public const float DAY = 16f;
    /// <summary>The sun on the horizon, the lamps just on.</summary>
    public const float DUSK = 19.4f;
    public const float NIGHT = 23f;
    /// <summary>Where a first cycle starts: an afternoon, with the evening a few minutes away.</summary>
    public const float CYCLE_START = DAY;
    /// <summary>Minutes of play a whole day takes in the cycle.</summary>
    public const float CYCLE_MINUTES = 24f;
    /// <summary>Hours of the day per second of play in the cycle.</summary>
    public const float HOURS_PER_SECOND = 24f / (CYCLE_MINUTES * 60f);

    /// <summary>The hour a fixed setting stands for (the cycle's starting hour for the cycle).</summary>
    public static float Of(DaySetting setting) => setting switch
    {
        DaySetting.Dusk => DUSK,
        DaySetting.Night => NIGHT,
        DaySetting.Cycle => CYCLE_START,
        _ => DAY,
    };

    /// <summary>The setting stored in the settings file; anything unknown or missing is the day.</summary>
    public static DaySetting ParseSetting(string? stored) =>
        Enum.TryParse<DaySetting>(stored?.Trim(), ignoreCase: true, out var s) && Enum.IsDefined(s) && !int.TryParse(stored, out _)
            ? s
            : DaySetting.Day;

    /// <summary>Reads "day", "dusk", "night" or a time "HH:MM" (00:00 to 23:59) into hours; false for anything else.</summary>
    public static bool TryParse(string? text, out float hours)
    {
        hours = 0f;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        switch (text.Trim().ToLowerInvariant())
        {
            case "day": hours = DAY; return true;
            case "dusk": hours = DUSK; return true;
            case "night": hours = NIGHT; return true;
        }
        var parts = text.Trim().Split(':');
        if (parts.Length != 2 || parts[0].Length is < 1 or > 2 || parts[1].Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int m)
            || h > 23 || m > 59)
            return false;
        hours = h + m / 60f;
        return true;
    }

    /// <summary>Hours wrapped into 0..24.</summary>
    public static float Wrap(float hours)
    {
        float h = hours % 24f;
        return h < 0f ? h + 24f : h;
    }
}
