namespace PatrolCity.Engine.Scenes;

/// <summary>
/// A background scene load. Progress climbs to 0.9 while the scene is built, one step per frame; it
/// holds at 0.9 until <see cref="AllowSceneActivation"/> is true, then the old scene unloads, the new
/// one wakes, progress becomes 1 and <see cref="IsDone"/> turns true.
/// </summary>
public sealed class SceneLoadOperation
{
    public const float READY_PROGRESS = 0.9f;

    internal IEnumerator<float>? Steps;
    internal Scene? Target;

    public string SceneName { get; internal init; } = "";
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    internal bool Built;
}
