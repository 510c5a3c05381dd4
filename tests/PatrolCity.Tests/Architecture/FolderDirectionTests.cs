using System.Reflection;
using PatrolCity.App;
using PatrolCity.Desktop;
using Xunit;

namespace PatrolCity.Tests.Architecture;

/// <summary>
/// The folders of the game depend one way: the base, then the subsystems, then the scene wiring. A folder
/// may use the folders on the rows below its own; folders on one row stand side by side and do not use
/// each other. The executable reaches the game only through its base, its boot and its developer tools.
/// </summary>
public sealed class FolderDirectionTests
{
    private const string ROOT = "PatrolCity";

    /// <summary>Lowest first.</summary>
    private static readonly string[][] Rows =
    [
        ["App"],
        ["Content"],
        ["Ads", "TimeOfDay"],
        ["World"],
        ["Traffic", "People"],
        ["Progression"],
        ["Missions"],
        ["Drive", "Lobby"],
        ["DevTools", "Replays"],
        ["Scenes"],
    ];

    // The --time option reads an hour and hands it on, so the command line knows the day's hours too;
    // --replay runs a replay through and prints how it ended.
    private static readonly string[] ReachedByTheExecutable = ["App", "Scenes", "DevTools", "TimeOfDay", "Replays"];

    private static readonly Assembly Game = typeof(GameTags).Assembly;

    private static int RowOf(string folder) => Array.FindIndex(Rows, r => r.Contains(folder));

    [Fact]
    public void Every_folder_of_the_game_has_a_row()
    {
        var fromTypes = Game.GetTypes().Select(t => FolderReferences.FolderOf(t, ROOT)).OfType<string>();
        var fromSources = Directory.GetDirectories(SourceFolder()).Select(Path.GetFileName).OfType<string>()
            .Where(d => d is not "bin" and not "obj");
        var unplaced = fromTypes.Concat(fromSources).Distinct().Where(f => RowOf(f) < 0).ToList();
        Assert.True(unplaced.Count == 0, "Folders with no row in the folder order: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void No_folder_of_the_game_uses_one_beside_or_above_it()
    {
        var wrong = FolderReferences.Of(Game, ROOT)
            .Where(u => RowOf(u.From) >= 0 && RowOf(u.To) >= RowOf(u.From))
            .GroupBy(u => (u.From, u.To))
            .Select(g => $"{g.Key.From} -> {g.Key.To}: " + string.Join("; ", g.Select(u => $"{u.Type} ({u.Through})").Distinct().Take(4)))
            .ToList();
        Assert.True(wrong.Count == 0, "Uses against the folder order:\n" + string.Join("\n", wrong));
    }

    // The compiler writes constants and enum values into the user as plain numbers and strings, so a
    // using line is the only trace of those.
    [Fact]
    public void No_using_line_in_the_game_names_a_folder_beside_or_above_its_own()
    {
        var wrong = new List<string>();
        string source = SourceFolder();
        foreach (string file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file);
            string folder = relative.Split(Path.DirectorySeparatorChar)[0];
            if (folder is "bin" or "obj" || RowOf(folder) < 0)
                continue;
            foreach (string line in File.ReadLines(file))
            {
                if (!line.StartsWith($"using {ROOT}.", StringComparison.Ordinal))
                    continue;
                string used = line[($"using {ROOT}.".Length)..].TrimEnd(';').Split('.')[0];
                if (used != folder && RowOf(used) >= RowOf(folder))
                    wrong.Add($"{relative}: {line}");
            }
        }
        Assert.True(wrong.Count == 0, "Using lines against the folder order:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_executable_uses_only_the_base_the_boot_and_the_developer_tools()
    {
        var wrong = FolderReferences.Of(typeof(CommandLine).Assembly, ROOT, into: Game)
            .Where(u => !ReachedByTheExecutable.Contains(u.To))
            .Select(u => $"{u.Type} -> {u.To} ({u.Through})")
            .Distinct()
            .ToList();
        Assert.True(wrong.Count == 0, "The executable reaches into the game:\n" + string.Join("\n", wrong));
    }

    // The order test is only as good as its reader: each way the code can name another folder must show up.
    [Theory]
    [InlineData("Drive", "Missions", "a field's type (the game controller's mission)")]
    [InlineData("Scenes", "Traffic", "a local of an iterator (the game scene's build)")]
    [InlineData("Missions", "World", "a constructor's parameter (the road router's city)")]
    [InlineData("Scenes", "Lobby", "a method's return type (the menu's view)")]
    [InlineData("Progression", "App", "a base type (the garage's single instance)")]
    public void The_reader_sees_each_way_code_names_another_folder(string from, string to, string example)
    {
        var uses = FolderReferences.Of(Game, ROOT);
        Assert.True(uses.Any(u => u.From == from && u.To == to), $"{from} -> {to} through {example} was not seen.");
    }

    private static string SourceFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "PatrolCity.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Game");
    }
}
