using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;

namespace PatrolCity.Desktop;

/// <summary>
/// For the kill loop (bench/KillLoop): prints every profile save handed to the save writer as
/// "save t=TICKS BASE64", where TICKS is the system's monotonic counter (the same in every process on
/// the machine), so a run killed at a known moment can be checked against what it had saved.
/// </summary>
internal static class SaveJournal
{
    public const string PREFIX = "save t=";

    public static void Install(Runtime runtime) =>
        runtime.Saves.Saving += (path, bytes) =>
        {
            if (Path.GetFileName(path) == PatrolCity.App.CacheManager.FILE_NAME + ".json")
                Console.Out.WriteLine($"{PREFIX}{RealTime.Now()} {Convert.ToBase64String(bytes)}");
        };
}
