using System.Numerics;
using PatrolCity.Content;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>
/// The car parks' cars near the camera as the traffic's civilian models. The cars are held in small squares,
/// each drawn as boxes until its models are made: a square coming within <see cref="LoadDistance"/> gets one
/// merged mesh of its cars' models, a few cars a frame, and from then on its boxes give way to it inside
/// <see cref="ModelDistance"/>. At most <see cref="MOST_SQUARES"/> squares hold models; the one furthest from
/// the camera gives its up first, so what the car parks cost stays bounded however far the player drives.
/// </summary>
public sealed class ParkedCarModels : Component
{
    /// <summary>Most squares whose models are held at once.</summary>
    public const int MOST_SQUARES = 14;
    /// <summary>Cars added to a square's mesh in one frame.</summary>
    public const int CARS_PER_FRAME = 4;
    /// <summary>Metres beyond <see cref="ModelDistance"/> at which a square's models are made, so they are ready before they show.</summary>
    public const float LOAD_MARGIN = 20f;

    private const int WHEEL_SEGMENTS = 10;
    private static readonly Color Glass = new(0.07f, 0.09f, 0.12f);
    private static readonly Color HeadLamp = new(0.85f, 0.84f, 0.78f);
    private static readonly Color TailLamp = new(0.55f, 0.05f, 0.05f);
    private static readonly Color Tyre = new(0.07f, 0.07f, 0.07f);
    private static readonly Color Hub = new(0.3f, 0.3f, 0.32f);

    /// <summary>One square of a car park: its cars, its box renderer and, once made, its models.</summary>
    public sealed class Square(IReadOnlyList<(ParkedCar Car, CarStyle Style, bool FacingSouth)> cars, MeshRenderer boxes, Vector3 centre)
    {
        public IReadOnlyList<(ParkedCar Car, CarStyle Style, bool FacingSouth)> Cars { get; } = cars;
        public MeshRenderer Boxes { get; } = boxes;
        public Vector3 Centre { get; } = centre;
        /// <summary>The models' renderers; empty until they are made.</summary>
        public List<MeshRenderer> Models { get; } = [];
        internal MeshBuilder? Building;
        internal int Built;
    }

    private readonly List<Square> _squares = [];
    private Material? _material;
    private Square? _building;
    // One builder for every square: cleared, it keeps its lists' room, so a square made after the first adds
    // its cars without regrowing them (each regrowth is a large-object array only a full collection frees).
    private readonly MeshBuilder _builder = new();

    /// <summary>Metres within which the models are drawn instead of the boxes.</summary>
    public float ModelDistance { get; private set; }
    public float LoadDistance => ModelDistance + LOAD_MARGIN;
    public IReadOnlyList<Square> Squares => _squares;

    public ParkedCarModels Configure(Material material, float modelDistance)
    {
        _material = material;
        ModelDistance = modelDistance;
        return this;
    }

    public void Add(Square square) => _squares.Add(square);

    protected override void Update()
    {
        if (Runtime.Rendering.MainCamera is not { } camera || _material is null)
            return;
        var eye = camera.Transform.Position;
        if (_building is not null)
        {
            Continue(_building);
            return;
        }
        Square? nearest = null;
        float best = LoadDistance;
        int held = 0;
        foreach (var s in _squares)
        {
            if (s.Models.Count > 0)
            {
                held++;
                continue;
            }
            float d = Vector3.Distance(s.Centre, eye);
            if (d < best)
                (nearest, best) = (s, d);
        }
        if (nearest is null)
            return;
        if (held >= MOST_SQUARES)
        {
            // Room is made only by a square further out than the one wanted.
            var furthest = _squares.Where(s => s.Models.Count > 0).MaxBy(s => Vector3.Distance(s.Centre, eye))!;
            if (Vector3.Distance(furthest.Centre, eye) <= best + LOAD_MARGIN)
                return;
            Release(furthest);
        }
        _builder.Clear();
        nearest.Building = _builder;
        nearest.Built = 0;
        _building = nearest;
        Continue(nearest);
    }

    private void Continue(Square s)
    {
        var mb = s.Building!;
        int end = Math.Min(s.Cars.Count, s.Built + CARS_PER_FRAME);
        for (; s.Built < end; s.Built++)
        {
            var (car, style, south) = s.Cars[s.Built];
            AddModel(mb, car, style, south);
        }
        if (s.Built < s.Cars.Count)
            return;
        foreach (var mesh in mb.BuildChunks($"{s.Boxes.Owner.Name} models"))
        {
            var o = new SceneObject(Runtime, mesh.Name, Owner) { Layer = s.Boxes.Owner.Layer };
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = _material;
            r.CullDistance = ModelDistance;
            s.Models.Add(r);
        }
        s.Building = null;
        s.Boxes.MinDistance = ModelDistance;
        _building = null;
    }

    /// <summary>Gives back a square's models: its boxes are drawn near again.</summary>
    private static void Release(Square s)
    {
        foreach (var r in s.Models)
            r.Owner.Destroy();
        s.Models.Clear();
        s.Boxes.MinDistance = 0f;
    }

    /// <summary>
    /// One parked car as its civilian model on its bay: the body, glass, trim and lamps of the traffic's car of
    /// that style, with plain wheels (a parked car's wheels never turn, and they are most of a model's vertices).
    /// </summary>
    public static void AddModel(MeshBuilder mb, ParkedCar car, CarStyle style, bool facingSouth)
    {
        var spec = CarSpecs.For(style);
        var meshes = CarModels.Meshes(style, CarLivery.Civilian, car.Paint);
        var place = Matrix4x4.CreateRotationY(facingSouth ? MathF.PI : 0f) * Matrix4x4.CreateTranslation(car.Foot);
        mb.Matrix = place;
        mb.AddMesh(meshes.Body);
        mb.AddMesh(meshes.Glass, Glass);
        mb.AddMesh(meshes.Trim);
        mb.AddMesh(meshes.HeadLights, HeadLamp);
        mb.AddMesh(meshes.TailLights, TailLamp);
        float half = spec.Track * 0.5f, axle = spec.Wheelbase * 0.5f;
        foreach (float x in new[] { -half, half })
        {
            foreach (float z in new[] { -axle, axle })
                mb.AddCylinderX(new Vector3(x, spec.WheelRadius, z), spec.WheelRadius, spec.WheelWidth, WHEEL_SEGMENTS, Tyre, Hub);
        }
        mb.Matrix = Matrix4x4.Identity;
    }
}
