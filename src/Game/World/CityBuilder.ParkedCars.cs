using System.Numerics;
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

public sealed partial class CityBuilder
{
    /// <summary>The civilian models parked cars are, by how often they stand in a car park (a van or a pickup now and then).</summary>
    public static readonly CarStyle[] ParkedStyles =
        [CarStyle.Hatchback, CarStyle.Hatchback, CarStyle.TrafficSedan, CarStyle.TrafficSedan, CarStyle.Estate, CarStyle.Estate, CarStyle.Van, CarStyle.Pickup];

    /// <summary>Share of the prop distance within which parked cars are the traffic's own models; beyond, a few boxes each.</summary>
    public const float PARKED_MODEL_SHARE = 0.4f;
    /// <summary>Side of the squares whose cars turn from boxes to models together, metres.</summary>
    public const float PARKED_MODEL_CELL = 30f;

    private ParkedCarModels? _parkedModels;

    /// <summary>Share of parked cars that stand nose first to their aisle; the others backed in.</summary>
    public const float NOSE_IN_SHARE = 0.75f;

    /// <summary>
    /// The civilian model a parked car is, and whether it stands nose to the south (+Z): mostly towards the aisle
    /// its row opens on. Both are chosen from where it stands, so every build of a city parks the same cars.
    /// </summary>
    public static (CarStyle Style, bool FacingSouth) ParkedModel(ParkedCar car, GroundRect carPark, int seed)
    {
        int key = (int)MathF.Round(car.Foot.X * 4f) * 7919 + (int)MathF.Round(car.Foot.Z * 4f);
        var style = ParkedStyles[(int)(CityMeshes.Hash01(seed ^ 0x5A11, key) * ParkedStyles.Length) % ParkedStyles.Length];
        // Rows come in pairs back to back: the first of a pair opens north, the second south, onto an aisle.
        float rowsFrom = LandmarkMeshes.Bays(carPark).Min(b => b.MinZ);
        float inPair = (car.Foot.Z - rowsFrom) % (LandmarkMeshes.BAY_DEPTH * 2f + LandmarkMeshes.AISLE);
        bool aisleSouth = inPair > LandmarkMeshes.BAY_DEPTH;
        bool noseIn = CityMeshes.Hash01(seed ^ 0x0B47, key) < NOSE_IN_SHARE;
        return (style, aisleSouth == noseIn);
    }

    /// <summary>
    /// A car park's cars: in small squares of a few boxes each, which give way to the traffic's own models near the
    /// camera (made on the way there by <see cref="ParkedCarModels"/>); beyond the prop distance, in larger squares,
    /// one plain box each up to twice that distance (deep in the haze by then).
    /// </summary>
    private void AddParkedCars(Runtime runtime, SceneObject park, GroundRect carPark, IReadOnlyList<ParkedCar> cars, int seed)
    {
        float near = GraphicsQualityTable.Current.PropDistance;
        if (_parkedModels is null)
        {
            var material = new Material("Parked Cars", Shaders.LIT, Color.White) { Smoothness = 0.55f };
            _parkedModels = Child(runtime, "Parked Car Models", GameLayers.PROPS).AddComponent<ParkedCarModels>().Configure(material, near * PARKED_MODEL_SHARE);
            // Only a window draws them; a headless drive keeps to the boxes.
            _parkedModels.Enabled = !runtime.Options.Headless;
        }
        foreach (var group in cars.GroupBy(c => Cell(c.Foot, PARKED_MODEL_CELL)))
        {
            var boxes = new MeshBuilder();
            foreach (var car in group)
                LandmarkMeshes.ParkedCarMesh(boxes, car, plain: false);
            var owner = new SceneObject(runtime, $"{park.Name} square {group.Key.X},{group.Key.Z}", park) { Layer = GameLayers.PROPS };
            var renderer = AddRenderers(owner, boxes, owner.Name, _ground, near)[0];
            var centre = group.Aggregate(Vector3.Zero, (sum, c) => sum + c.Foot) / group.Count();
            var models = group.Select(c =>
            {
                var (style, south) = ParkedModel(c, carPark, seed);
                return (c, style, south);
            }).ToList();
            _parkedModels.Add(new ParkedCarModels.Square(models, renderer, centre));
        }
        foreach (var group in cars.GroupBy(c => Cell(c.Foot, PARKED_CAR_GROUP)))
        {
            var plain = new MeshBuilder();
            foreach (var car in group)
                LandmarkMeshes.ParkedCarMesh(plain, car, plain: true);
            var far = new SceneObject(runtime, $"{park.Name} group {group.Key.X},{group.Key.Z} far", park) { Layer = GameLayers.PROPS };
            AddRenderers(far, plain, far.Name, _ground, near * 2f, castShadows: false, minDistance: near);
        }
    }
}
