/*
 * Polls one key each frame and flips the active state of the camera object handed in through
 * Configure; before that call, or while the UI covers input, nothing happens.
 */
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Drive;

/// <summary>A developer key: F1 switches to a free-flying camera starting where the main camera is, and back.</summary>
public sealed class FlyCamToggle : Component
{
    public const Key TOGGLE_KEY = Key.F1;

    private SceneObject? _flyCamera;
    private Camera? _mainCamera;

    public void Configure(SceneObject flyCamera, Camera mainCamera)
    {
        _flyCamera = flyCamera;
        _mainCamera = mainCamera;
    }

    protected override void Update()
    {
        if (_flyCamera is null || _mainCamera is null || Runtime.Ui.InputCovered || !Runtime.Input.GetKeyDown(TOGGLE_KEY))
            return;
        bool on = !_flyCamera.ActiveSelf;
        // The pose is copied only when switching on, before activation, so a flight starts from
        // the main camera's present view.
        if (on)
            _flyCamera.Transform.SetPositionAndRotation(_mainCamera.Transform.Position, _mainCamera.Transform.Rotation);
        _flyCamera.SetActive(on);
    }
}
