using System.Reflection;

namespace PatrolCity.Engine.Diagnostics;

/// <summary>
/// The build the game runs from: the version the project files set and the commit the build stamped beside
/// it ("1.0.0+sha"). Fixed for the life of the process, so it is the same in every host.
/// </summary>
public static class BuildInfo
{
    private const int SHORT_COMMIT = 7;

    private static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version without the commit, e.g. "1.0.0".</summary>
    public static string Version { get; } = Informational.Split('+')[0];

    /// <summary>The full commit the build was made from, or "unknown" outside a repository.</summary>
    public static string Commit { get; } = Informational.Contains('+') ? Informational[(Informational.IndexOf('+') + 1)..] : "unknown";

    /// <summary>The commit shortened as people read it.</summary>
    public static string ShortCommit => Commit.Length > SHORT_COMMIT ? Commit[..SHORT_COMMIT] : Commit;

    /// <summary>One line naming the build: "1.0.0 (commit 1a2b3c4)".</summary>
    public static string Describe => $"{Version} (commit {ShortCommit})";
}
