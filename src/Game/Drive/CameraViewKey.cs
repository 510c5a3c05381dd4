using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Drive;

/// <summary>
/// The camera key: cycles the chase camera on the same object through chase near, chase far and bonnet,
/// and keeps the choice in the settings file, so the next drive starts from the same view.
/// </summary>
public sealed class CameraViewKey : Component
{
    private CarChaseCamera? _camera;

    protected override void Start()
    {
        _camera = GetComponent<CarChaseCamera>();
        if (_camera is not null && Tamsel.Instance?.Settings is { } settings)
            _camera.View = Parse(settings.CameraView);
    }

    protected override void Update()
    {
        if (_camera is null || Runtime.Clock.TimeScale == 0f || !Runtime.Input.GetActionDown(InputAction.Camera))
            return;
        var view = _camera.CycleView();
        if (Tamsel.Instance is { } root)
        {
            root.Settings.CameraView = view.ToString();
            root.SaveSettings();
        }
    }

    /// <summary>The stored view; an unknown or missing name is the near chase view.</summary>
    public static ChaseView Parse(string? name) =>
        Enum.TryParse<ChaseView>(name, ignoreCase: true, out var view) && Enum.IsDefined(view) ? view : ChaseView.Near;
}
