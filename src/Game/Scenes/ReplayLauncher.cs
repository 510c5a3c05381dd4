using PatrolCity.App;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Replays;

namespace PatrolCity.Scenes;

/// <summary>Opens a replay into a runtime of its own, booted straight into its drive.</summary>
public static class ReplayLauncher
{
    public static ReplaySession? Open(string path, Log log, int width, int height, bool headless, out string? problem) =>
        ReplaySession.Open(path, log, width, height, headless, runtime => GameBoot.Start(runtime, SceneNames.GAME, null), out problem);
}
