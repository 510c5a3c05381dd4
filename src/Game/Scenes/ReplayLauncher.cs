using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Replays;

namespace PatrolCity.Scenes;

/// <summary>Opens a replay into a runtime of its own, booted straight into its drive, and hands it to the host to watch.</summary>
public static class ReplayLauncher
{
    public static ReplaySession? Open(string path, Log log, int width, int height, bool headless, out string? problem) =>
        ReplaySession.Open(path, log, width, height, headless, Boot, out problem);

    // The drive's start, and the developer tools that drove in it.
    private static void Boot(Runtime runtime, IReadOnlyDictionary<string, string> start)
    {
        GameBoot.Start(runtime, SceneNames.GAME, null);
        foreach (string tool in start.GetValueOrDefault(DriveStart.TOOLS, "").Split(','))
        {
            if (tool == DevTools.AutoDrive.TOOL_NAME)
                DevTools.AutoDrive.Install(runtime);
            else if (tool.StartsWith(DevTools.MissionShortcut.TOOL_PREFIX, StringComparison.Ordinal))
                DevTools.MissionShortcut.Install(runtime, tool[DevTools.MissionShortcut.TOOL_PREFIX.Length..]);
        }
    }

    /// <summary>
    /// Watches a replay in place of <paramref name="from"/> (which the host comes back to when the watcher
    /// leaves); null with one line saying why when the file cannot be played.
    /// </summary>
    public static ReplayViewer? Watch(string path, Runtime from, out string? problem)
    {
        var viewer = Start(path, from, skipTo: 0, like: null, out problem);
        if (viewer is null)
            return null;
        from.RunNext = viewer.Session.Runtime;
        viewer.Session.Runtime.ReturnTo = from;
        return viewer;
    }

    private static ReplayViewer? Start(string path, Runtime from, int skipTo, ReplayViewer? like, out string? problem)
    {
        var session = Open(path, from.Log, from.Ui.ScreenWidth, from.Ui.ScreenHeight, from.Options.Headless, out problem);
        if (session is null)
            return null;
        session.Playback.SkipTo = skipTo;
        var viewer = ReplayViewer.Attach(session);
        if (like is not null)
        {
            viewer.Camera = like.Camera;
            viewer.InterfaceShown = like.InterfaceShown;
            session.Playback.Speed = like.Session.Playback.Speed;
            session.Playback.Paused = like.Session.Playback.Paused;
        }
        // Jumping back plays the drive again from its start, undrawn, up to the frame asked for.
        viewer.JumpBackRequested += frame =>
        {
            var again = Start(path, from, frame, viewer, out string? why);
            if (again is null)
            {
                from.Log.Warning($"The replay cannot go back: {why}");
                return;
            }
            var current = viewer.Session.Runtime;
            again.Session.Runtime.ReturnTo = current.ReturnTo;
            current.RunNext = again.Session.Runtime;
            current.Quit();
        };
        return viewer;
    }
}
