using PatrolCity.Engine.Core;

namespace PatrolCity.Lobby;

/// <summary>The main menu's screen: the view object and its canvas, switched separately.</summary>
public sealed class MenuView : Component
{
    private SceneObject? _canvas;

    public void Bind(SceneObject canvas) => _canvas = canvas;

    public bool IsShown => Owner.ActiveSelf && _canvas?.ActiveSelf != false;

    public void Show()
    {
        Owner.SetActive(true);
        EnableCanvas();
    }

    public void Hide() => Owner.SetActive(false);
    public void EnableCanvas() => _canvas?.SetActive(true);
    public void DisableCanvas() => _canvas?.SetActive(false);
}
