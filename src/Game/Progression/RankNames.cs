namespace PatrolCity.Progression;

/// <summary>The names of the 24 police ranks, lowest first, and the points each one needs.</summary>
public static class RankNames
{
    /// <summary>Number of ranks on the ladder.</summary>
    public const int COUNT = 24;

    private static readonly string[] Names =
    [
        "Cadet",
        "Probationary Officer",
        "Police Officer",
        "Senior Officer",
        "Master Officer",
        "Corporal",
        "Sergeant",
        "Staff Sergeant",
        "Detective",
        "Senior Detective",
        "Lieutenant",
        "First Lieutenant",
        "Captain",
        "Staff Captain",
        "Major",
        "Inspector",
        "Chief Inspector",
        "Superintendent",
        "Chief Superintendent",
        "Commander",
        "Assistant Chief",
        "Deputy Chief",
        "Chief of Police",
        "Commissioner",
    ];

    /// <summary>Every rank name, index = rank.</summary>
    public static IReadOnlyList<string> All => Names;

    /// <summary>The name of <paramref name="rank"/>, clamped into the ladder so a damaged save still shows a name.</summary>
    public static string Get(int rank) => Names[Math.Clamp(rank, 0, COUNT - 1)];

    /// <summary>Total experience points that <paramref name="rank"/> needs: every rank takes <paramref name="pointsPerRank"/> more.</summary>
    public static int PointsNeeded(int rank, int pointsPerRank) => rank * pointsPerRank;
}
