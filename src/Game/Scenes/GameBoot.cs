using PatrolCity.App;
using PatrolCity.Engine.Core;

namespace PatrolCity.Scenes;

/// <summary>Starts the game on a runtime: registers the scenes, loads the start scene, then any scene asked for.</summary>
public static class GameBoot
{
    /// <param name="runtime">The host's runtime.</param>
    /// <param name="startScene">A scene to open after the start scene, or null.</param>
    /// <param name="quality">"low", "medium" or "high" to store in the profile, or null.</param>
    public static void Start(Runtime runtime, string? startScene = null, string? quality = null)
    {
        runtime.MakeCurrent();
        GameScenes.RegisterAll(runtime);
        // Every drive is recorded, except the replays of one.
        if (runtime.Pacer is null)
            PatrolCity.Replays.DriveRecorder.Of(runtime);
        runtime.Scenes.LoadNow(SceneNames.START);
        if (quality is not null && Tamsel.Instance is { } root)
        {
            root.PlayerData.GraphicsQuality = quality switch
            {
                "low" => GraphicsQuality.LOW,
                "medium" => GraphicsQuality.MEDIUM,
                _ => GraphicsQuality.HIGH,
            };
        }
        if (startScene is not null && startScene != SceneNames.START)
        {
            if (runtime.Scenes.Has(startScene))
                runtime.Instances.Set(new StartUpRequest(startScene));
            else
                runtime.Log.Error($"Unknown start scene '{startScene}'; known: {string.Join(", ", runtime.Scenes.Names)}.");
        }
    }
}
