using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Progression;

/// <summary>
/// The display copies of the police cars on the showroom stage, one shown at a time. The last two cars
/// (the sports cars) stand on the raised second spot.
/// </summary>
public sealed class CarSelection : Component
{
    public const int SPORT_SPOT_CARS = 2;
    /// <summary>How far the shade under a car reaches past its footprint, as a factor on its length and width.</summary>
    public const float SHADOW_SPREAD = 1.3f;
    /// <summary>Metres above the stage the shade floats, so it never fights the stage in the depth buffer.</summary>
    public const float SHADOW_LIFT = 0.008f;

    private readonly List<Car> _spawnedVehicles = [];
    private readonly List<(System.Numerics.Vector3 min, System.Numerics.Vector3 max)> _bounds = [];
    private SceneObject? _spawnPosition;
    private SceneObject? _spawnPositionForSportSize;
    private ShowroomCamera? _camera;
    private SceneObject? _sportRiser;
    private SceneObject? _contactShadow;

    public int selectedIndex;

    public void Configure(SceneObject spawnPosition, SceneObject spawnPositionForSportSize, ShowroomCamera camera, SceneObject? sportRiser = null, SceneObject? contactShadow = null)
    {
        _contactShadow = contactShadow;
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
            // The wheels stand on the stage: the lowest point of the car goes to the spot's surface.
            var (min, max) = LocalBounds(copy);
            copy.Transform.LocalPosition = new System.Numerics.Vector3(0f, -min.Y, 0f);
            _bounds.Add((min + new System.Numerics.Vector3(0f, -min.Y, 0f), max + new System.Numerics.Vector3(0f, -min.Y, 0f)));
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
        if (_camera is not null && selectedIndex < _bounds.Count)
        {
            var (min, max) = _bounds[selectedIndex];
            var spot = _spawnedVehicles[selectedIndex].Owner.Transform.Parent!;
            _camera.Frame(spot.TransformPoint((min + max) * 0.5f), max - min);
            PlaceShadow(spot, min, max);
        }
    }

    /// <summary>The shade under the car: on its spot's surface, stretched to its footprint.</summary>
    private void PlaceShadow(Transform spot, System.Numerics.Vector3 min, System.Numerics.Vector3 max)
    {
        if (_contactShadow is null)
            return;
        var centre = spot.TransformPoint(new System.Numerics.Vector3((min.X + max.X) * 0.5f, SHADOW_LIFT, (min.Z + max.Z) * 0.5f));
        _contactShadow.Transform.Position = centre;
        _contactShadow.Transform.Rotation = spot.Rotation;
        _contactShadow.Transform.LocalScale = new System.Numerics.Vector3((max.X - min.X) * SHADOW_SPREAD, 1f, (max.Z - min.Z) * SHADOW_SPREAD);
    }

    /// <summary>Where the car at <paramref name="index"/> reaches, in its spot's frame (after it was stood on the stage).</summary>
    public (System.Numerics.Vector3 min, System.Numerics.Vector3 max) CarBounds(int index) => _bounds[index];

    /// <summary>The box round every mesh of a car that shows, in the car's own frame (a lamp's beam, off on the stage, is left out).</summary>
    private static (System.Numerics.Vector3 min, System.Numerics.Vector3 max) LocalBounds(SceneObject car)
    {
        var min = new System.Numerics.Vector3(float.MaxValue);
        var max = new System.Numerics.Vector3(float.MinValue);
        System.Numerics.Matrix4x4.Invert(car.Transform.WorldMatrix, out var toCar);
        foreach (var renderer in car.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.Mesh is not { } mesh || mesh.Vertices.Length == 0 || !ShowsWith(renderer.Owner, car))
                continue;
            var toLocal = renderer.Transform.WorldMatrix * toCar;
            foreach (var v in mesh.Vertices)
            {
                var p = System.Numerics.Vector3.Transform(v, toLocal);
                min = System.Numerics.Vector3.Min(min, p);
                max = System.Numerics.Vector3.Max(max, p);
            }
        }
        return min.X > max.X ? (System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero) : (min, max);
    }

    /// <summary>Whether <paramref name="part"/> is drawn whenever <paramref name="car"/> is: it and every object up to the car are active.</summary>
    private static bool ShowsWith(SceneObject part, SceneObject car)
    {
        for (var o = part; o is not null && o != car; o = o.Parent)
        {
            if (!o.ActiveSelf)
                return false;
        }
        return true;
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
