using System.Globalization;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;

namespace PatrolCity.Replays;

/// <summary>The game's part of a replay's start: the profile, settings and key bindings as they were, and the car.</summary>
public static class DriveStart
{
    public const string PROFILE = "profile";
    public const string SETTINGS = "settings";
    public const string BINDINGS = "bindings";
    public const string CAR_INDEX = "carIndex";
    public const string CAR_NAME = "car";
    public const string MISSIONS_AT_START = "missionsAtStart";
    /// <summary>The developer tools that drove with the player (a scripted driver), comma-separated.</summary>
    public const string TOOLS = "tools";
    /// <summary>The seed of the city laid out, and the hour the command line set (both may differ from the settings).</summary>
    public const string CITY = "city";
    public const string HOURS = "hours";
    public const string MISSIONS_WON = "missionsWon";
    /// <summary>Where the end state was taken: in the last frame before it was drawn, or after it ended.</summary>
    public const string END_AT = "endAt";
    public const string END_IN_FRAME = "frame";
    public const string END_BETWEEN_FRAMES = "between";

    /// <summary>What this runtime's next drive starts from.</summary>
    public static Dictionary<string, string> Capture(Runtime runtime)
    {
        var details = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Tamsel.Instance is { } root)
        {
            details[PROFILE] = CacheManager.ToJson(root.PlayerData);
            details[SETTINGS] = root.Settings.ToJson();
            details[CAR_INDEX] = root.CurrentPoliceCarIndex.ToString(CultureInfo.InvariantCulture);
            details[CAR_NAME] = root.CurrentPoliceCar.Name;
            details[MISSIONS_AT_START] = root.PlayerData.MissionsCompleted.ToString(CultureInfo.InvariantCulture);
        }
        details[BINDINGS] = runtime.Input.Bindings.ToJson();
        if (runtime.Instances.Get<CityRequest>() is { } city)
            details[CITY] = city.Seed.ToString(CultureInfo.InvariantCulture);
        if (runtime.Instances.Get<TimeOfDay.DayTimeRequest>() is { } hours)
            details[HOURS] = hours.Hours.ToString("R", CultureInfo.InvariantCulture);
        if (runtime.Instances.Get<DrivingTools>() is { Names.Count: > 0 } tools)
            details[TOOLS] = string.Join(",", tools.Names);
        return details;
    }

    /// <summary>Missions won since the drive started.</summary>
    public static int MissionsWon(IReadOnlyDictionary<string, string> start)
    {
        if (Tamsel.Instance is not { } root || !start.TryGetValue(MISSIONS_AT_START, out string? text)
            || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int before))
            return 0;
        return Math.Max(0, root.PlayerData.MissionsCompleted - before);
    }

    /// <summary>The player's car body in the drive, if one is there.</summary>
    public static Rigidbody? PlayerCar(Runtime runtime)
    {
        foreach (var o in runtime.Scenes.Active.Objects)
        {
            if (o.CompareTag(GameTags.PLAYER) && o.ActiveInHierarchy && o.GetComponent<Rigidbody>() is { } body)
                return body;
        }
        return null;
    }

    /// <summary>A line that two runs agree on only if they moved every body and scored the same.</summary>
    public static string Digest(Runtime runtime)
    {
        var car = PlayerCar(runtime);
        var p = car?.Position ?? default;
        int missions = Tamsel.Instance?.PlayerData.MissionsCompleted ?? 0;
        int money = Tamsel.Instance?.PlayerData.Money ?? 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"{runtime.Physics.StateDigest():x16} car=({p.X:R},{p.Y:R},{p.Z:R}) missions={missions} money={money}");
    }
}
