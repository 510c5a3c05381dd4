using PatrolCity.Engine.Core;

namespace PatrolCity.Missions;

/// <summary>
/// The flavour text every offered mission draws from: the causes by mission type and the suspect
/// profiles. Draws use the engine's random source, so a seeded host replays the same texts.
/// </summary>
public static class MissionDetails
{
    private static readonly Dictionary<MissionType, string[]> MissionCauses = new()
    {
        [MissionType.ARREST] = ["Stolen car", "Dead drunk", "Running a red light", "Speeding"],
        [MissionType.ESCORT] = ["Escort the president. Stay close"],
        [MissionType.CAR_ACCIDENT] = ["There is a car accident. Vehicles damaged"],
        [MissionType.SPEED_TRAINING] = ["Reach the speed of 160km/h before time is up"],
    };

    private static readonly string[] MissionProfiles = ["Violent", "Calm", "Armed", "Aggressive"];

    /// <summary>The suspect profiles in table order.</summary>
    public static IReadOnlyList<string> Profiles => MissionProfiles;

    /// <summary>The causes of <paramref name="missionType"/> in table order.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is none of the four mission types.</exception>
    public static IReadOnlyList<string> CausesOf(MissionType missionType) => CauseTable(missionType);

    /// <summary>A cause of the type's table, drawn uniformly.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is none of the four mission types.</exception>
    public static string GetCauseByType(MissionType missionType)
    {
        var causes = CauseTable(missionType);
        return causes[Runtime.Current.Random.Next(0, causes.Length)];
    }

    /// <summary>A suspect profile, drawn uniformly.</summary>
    public static string GetRandomProfile() => MissionProfiles[Runtime.Current.Random.Next(0, MissionProfiles.Length)];

    /// <summary>Overwrites the record's cause, then its profile, with fresh draws (the cause is drawn first).</summary>
    public static void DrawFlavourText(Mission mission)
    {
        mission.cause = GetCauseByType(mission.type);
        mission.profile = GetRandomProfile();
    }

    private static string[] CauseTable(MissionType missionType) =>
        MissionCauses.TryGetValue(missionType, out var causes)
            ? causes
            : throw new ArgumentOutOfRangeException(nameof(missionType), missionType, "Not a mission type.");
}
