using PatrolCity.App;
using PatrolCity.Engine.Core;

namespace PatrolCity.DevTools;

/// <summary>
/// A developer tool for screenshots and smoke runs: presses controls (buttons, toggles) by object name,
/// one after another, each once no scene is loading and the control has been shown for a while.
/// </summary>
public sealed class ScriptedPresses : Component
{
    public const int SETTLE_FRAMES = 45;

    private readonly Queue<string> _names = new();
    private int _settled;

    public static void Install(Runtime runtime, IEnumerable<string> names)
    {
        var o = new SceneObject(runtime, "Scripted Presses", null);
        o.DontDestroyOnLoad();
        var presses = o.AddComponent<ScriptedPresses>();
        foreach (var n in names)
            presses._names.Enqueue(n);
    }

    protected override void Update()
    {
        if (_names.Count == 0 || LoadingController.Instance?.IsLoading == true || Runtime.Scenes.IsLoading)
        {
            _settled = 0;
            return;
        }
        var button = Runtime.Ui.FindShown(_names.Peek());
        if (button is null || !button.Interactable)
        {
            _settled = 0;
            return;
        }
        if (++_settled < SETTLE_FRAMES)
            return;
        _settled = 0;
        Runtime.Log.Info($"Pressing '{_names.Dequeue()}'.");
        button.Activate();
    }
}
