using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Progression;

/// <summary>
/// The display copies of the police cars on the showroom stage, one shown at a time. The last two cars
/// (the sports cars) stand on the raised second spot.
/// </summary>
public sealed class CarSelection : Component
{
    public const int SPORT_SPOT_CARS = 2;

    private readonly List<Car> _spawnedVehicles = [];
    private SceneObject? _spawnPosition;
    private SceneObject? _spawnPositionForSportSize;
    private ShowroomCamera? _camera;
    private SceneObject? _sportRiser;

    public int selectedIndex;

    public void Configure(SceneObject spawnPosition, SceneObject spawnPositionForSportSize, ShowroomCamera camera, SceneObject? sportRiser = null)
    {
        _sportRiser = sportRiser;
        _spawnPosition = spawnPosition;
        _spawnPositionForSportSize = spawnPositionForSportSize;
        _camera = camera;
    }

    public IReadOnlyList<Car> SpawnedVehicles => _spawnedVehicles;
    public Car? SelectedCar => _spawnedVehicles.Count > 0 ? _spawnedVehicles[selectedIndex] : null;
    public bool IsVehiclesCreated => _spawnedVehicles.Count > 0;

    protected override void Start()
    {
        var root = Tamsel.Instance;
        if (root is null || _spawnPosition is null || _spawnPositionForSportSize is null)
            return;
        var cars = root.PoliceCars;
        selectedIndex = Math.Clamp(root.PlayerData.SelectedCarIndex, 0, Math.Max(0, cars.Length - 1));
        var staging = new SceneObject("Staging", Owner);
        staging.SetActive(false);
        for (int i = 0; i < cars.Length; i++)
        {
            var spot = i > cars.Length - 1 - SPORT_SPOT_CARS ? _spawnPositionForSportSize : _spawnPosition;
            var copy = Cloning.Instantiate(cars[i].Owner, staging);
            copy.SetActive(false);
            StripToDisplay(copy);
            copy.Transform.SetParent(spot.Transform);
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            _spawnedVehicles.Add(copy.GetComponent<Car>()!);
        }
        staging.Destroy();
        if (_spawnedVehicles.Count > 0)
            Select(selectedIndex);
        if (_camera is not null)
            _camera.Enabled = true;
    }

    public void NextVehicle() => Select(selectedIndex + 1 >= _spawnedVehicles.Count ? 0 : selectedIndex + 1);

    public void PreviousVehicle() => Select(selectedIndex - 1 < 0 ? _spawnedVehicles.Count - 1 : selectedIndex - 1);

    private void Select(int index)
    {
        if (_spawnedVehicles.Count == 0)
            return;
        selectedIndex = index;
        foreach (var car in _spawnedVehicles)
            car.Owner.SetActive(false);
        _spawnedVehicles[selectedIndex].Owner.SetActive(true);
        _sportRiser?.SetActive(IsOnSportSpot(selectedIndex));
    }

    /// <summary>Whether the car at <paramref name="index"/> stands on the raised spot (the last two).</summary>
    public bool IsOnSportSpot(int index) => index > _spawnedVehicles.Count - 1 - SPORT_SPOT_CARS;

    // What stands on the stage only shows the car: everything that drives, collides, sounds or lights it goes.
    private static void StripToDisplay(SceneObject copy)
    {
        foreach (var component in copy.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (component is Car or MeshRenderer)
                continue;
            component.Owner.RemoveComponent(component);
        }
    }
}
