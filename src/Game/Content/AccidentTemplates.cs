/*
 * Builds seven roadside accident scenes as inactive templates. Build makes one instance to carry
 * the paint shader and the asset cache, then calls one method per scene; each takes an empty root
 * from Root and fills it through shared helpers such as Wreck, Cones, Triangle and Debris.
 * Positions are in metres from the root. A vehicle at yaw 0 has its nose towards -z and traffic
 * approaches from +z, so a driver meets the triangle first, then the cones, then the wrecks. Cone
 * and triangle meshes come from the asset cache, while debris, boom, marking and beacon meshes are
 * built anew on each call.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// The ready-made car accidents, built in code around a point on a lane (x to the right, -z along the
/// lane): damaged cars with smoke and blinking hazard lights, cones, warning triangles that turn to the
/// camera, and at the larger scenes a tow truck or an ambulance. The last four only appear at the city's
/// far accident points.
/// </summary>
public sealed class AccidentTemplates
{
    /// <summary>
    /// Serves both as the name of each cone object and as the key of the cone mesh in the asset
    /// cache, so it must stay different from TRIANGLE_NAME.
    /// </summary>
    public const string CONE_NAME = "Traffic Cone";
    public const string TRIANGLE_NAME = "Warning Triangle";
    /// <summary>
    /// Measured from the road to the tip, so it includes the 0.04 m base slab; MakeCone subtracts
    /// the slab from the cone's own height.
    /// </summary>
    private const float CONE_HEIGHT = 0.72f;
    private const float TRIANGLE_SIDE = 0.62f;
    private const float DEBRIS_SIZE = 0.18f;
    /// <summary>Metres across the amber a wreck's hazard lamp throws on the road at night, and how far out of the body's corners it lies.</summary>
    private const float HAZARD_POOL = 3.4f;
    private const float HAZARD_POOL_OUT = 0.3f;

    private static readonly Color ConeOrange = new(1f, 0.4f, 0.05f);
    private static readonly Color Reflective = new(0.95f, 0.95f, 0.92f);
    private static readonly Color Rubber = new(0.07f, 0.07f, 0.08f);
    private static readonly Color WarningRed = new(0.9f, 0.08f, 0.06f);
    private static readonly Color Glass = new(0.55f, 0.65f, 0.7f);
    private static readonly Color Amber = new(1f, 0.6f, 0.05f);
    private static readonly Color AmbulanceRed = new(0.85f, 0.08f, 0.1f);
    private static readonly Color TowYellow = new(0.95f, 0.7f, 0.08f);
    private static readonly Color SteamColor = new(0.72f, 0.74f, 0.76f);

    private readonly string _paintShader;
    private readonly AssetCache _assets;

    private AccidentTemplates(string paintShader, AssetCache assets)
    {
        _paintShader = paintShader;
        _assets = assets;
    }

    /// <summary>
    /// The accident scenes, each an inactive root object under a new inactive holder of <paramref name="runtime"/>;
    /// the first three suit any point. The wrecks' paint is drawn with <paramref name="paintShader"/>.
    /// </summary>
    public static SceneObject[] Build(Runtime runtime, string paintShader)
    {
        // The holder is switched off before any scene is put under it, so no template is active in
        // the hierarchy while it is being assembled.
        var holder = new SceneObject(runtime, "Car Accident Templates");
        holder.SetActive(false);
        var build = new AccidentTemplates(paintShader, runtime.Assets);
        // The order matters: the first three places hold the scenes that suit any point, so a
        // scene inserted among them pushes another into the group for far points.
        SceneObject[] scenes =
        [
            build.RearEnd(holder),
            build.SpunOutVan(holder),
            build.RolledHatchback(holder),
            build.HeadOn(holder),
            build.TowTruckScene(holder),
            build.AmbulanceScene(holder),
            build.PileUp(holder),
        ];
        return scenes;
    }

    /// <summary>
    /// Both cars face roughly -z with their centres 5 m apart, so the hatchback's nose is at the
    /// sedan's tail.
    /// </summary>
    private SceneObject RearEnd(SceneObject holder)
    {
        var root = Root(holder, "Rear-end Collision");
        Wreck(root, CarStyle.TrafficSedan, CarPaints.Traffic[1], new Vector3(0.3f, 0f, -2.6f), 8f, smoke: true);
        Wreck(root, CarStyle.Hatchback, CarPaints.Traffic[2], new Vector3(-0.2f, 0f, 2.4f), -5f, smoke: false);
        Debris(root, new Vector3(0f, 0f, 0f), 9);
        Cones(root, new Vector3(0f, 0f, 9f), 3);
        Triangle(root, new Vector3(-0.5f, 0f, 16f));
        return root;
    }

    /// <summary>
    /// At a yaw of 72 degrees the van stands almost square across the lane.
    /// </summary>
    private SceneObject SpunOutVan(SceneObject holder)
    {
        var root = Root(holder, "Spun-out Van");
        Wreck(root, CarStyle.Van, CarPaints.Traffic[2], new Vector3(0f, 0f, 0f), 72f, smoke: true, steam: true);
        Debris(root, new Vector3(1.2f, 0f, 3f), 7);
        Cones(root, new Vector3(0.5f, 0f, 7f), 3);
        Triangle(root, new Vector3(0f, 0f, 14f));
        return root;
    }

    private SceneObject RolledHatchback(SceneObject holder)
    {
        var root = Root(holder, "Rolled Hatchback");
        // The car is kept because its pose is replaced below. Wreck has already set a rotation and
        // position of its own, so the new values must come after this call.
        var car = Wreck(root, CarStyle.Hatchback, CarPaints.Traffic[0], new Vector3(0.6f, 0f, 0f), 25f, smoke: true);
        // On its side: turned about its length and lifted by half its width.
        car.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0f, 25f, 88f));
        // Repeats the x and z given to Wreck and changes only the height; move the car in both
        // places.
        car.Transform.LocalPosition = new Vector3(0.6f, 0.9f, 0f);
        Debris(root, new Vector3(-1.5f, 0f, 2f), 10);
        Cones(root, new Vector3(-0.5f, 0f, 7f), 4);
        Triangle(root, new Vector3(0.3f, 0f, 15f));
        return root;
    }

    /// <summary>
    /// The sedan's yaw of 160 turns its nose towards +z and the pickup's -18 leaves its nose
    /// towards -z, so the two fronts meet near the root. The second triangle, at z = -14, warns
    /// drivers coming from the other side.
    /// </summary>
    private SceneObject HeadOn(SceneObject holder)
    {
        var root = Root(holder, "Head-on Crash");
        Wreck(root, CarStyle.TrafficSedan, CarPaints.Traffic[3], new Vector3(-0.4f, 0f, -2.4f), 160f, smoke: true);
        Wreck(root, CarStyle.Pickup, CarPaints.Traffic[5], new Vector3(0.6f, 0f, 2.6f), -18f, smoke: true, steam: true);
        Debris(root, new Vector3(0f, 0f, 0f), 12);
        Cones(root, new Vector3(0f, 0f, 10f), 4);
        Triangle(root, new Vector3(-0.8f, 0f, 17f));
        Triangle(root, new Vector3(0.8f, 0f, -14f));
        return root;
    }

    /// <summary>
    /// The truck stands ahead of the wreck and is not turned, so its tail and boom point at the
    /// sedan's nose. There is no debris here, and this sedan is the one wreck that gives off pale
    /// steam instead of dark smoke.
    /// </summary>
    private SceneObject TowTruckScene(SceneObject holder)
    {
        var root = Root(holder, "Tow Truck Recovery");
        Wreck(root, CarStyle.TrafficSedan, CarPaints.Traffic[6], new Vector3(0.2f, 0f, 3.2f), 4f, smoke: false, steam: true);
        TowTruck(root, new Vector3(0f, 0f, -4.2f));
        Cones(root, new Vector3(0.2f, 0f, 10f), 4);
        Triangle(root, new Vector3(0f, 0f, 17f));
        return root;
    }

    /// <summary>
    /// The ambulance is parked beyond the taxi at z = -7.5, which leaves the wreck between it and
    /// the cones.
    /// </summary>
    private SceneObject AmbulanceScene(SceneObject holder)
    {
        var root = Root(holder, "Ambulance on Scene");
        Wreck(root, CarStyle.Taxi, CarPaints.Taxi, new Vector3(0.7f, 0f, 0f), 35f, smoke: true);
        Ambulance(root, new Vector3(-1.2f, 0f, -7.5f), -6f);
        Debris(root, new Vector3(0f, 0f, 2.5f), 8);
        Cones(root, new Vector3(0f, 0f, 8f), 4);
        Triangle(root, new Vector3(-0.5f, 0f, 15f));
        return root;
    }

    private SceneObject PileUp(SceneObject holder)
    {
        var root = Root(holder, "Pile-up");
        Wreck(root, CarStyle.TrafficSedan, CarPaints.Traffic[4], new Vector3(-0.8f, 0f, -5f), -20f, smoke: true);
        Wreck(root, CarStyle.Hatchback, CarPaints.Traffic[7], new Vector3(0.9f, 0f, 0f), 30f, smoke: false);
        Wreck(root, CarStyle.Van, CarPaints.Traffic[2], new Vector3(-0.3f, 0f, 5.5f), -8f, smoke: true, steam: true);
        Ambulance(root, new Vector3(1.8f, 0f, -13f), 4f);
        Debris(root, new Vector3(0f, 0f, 1f), 14);
        Cones(root, new Vector3(0f, 0f, 12f), 5);
        Triangle(root, new Vector3(0f, 0f, 20f));
        return root;
    }

    /// <summary>
    /// Nothing here switches the root off; its inactivity comes from the holder it is created
    /// under.
    /// </summary>
    private static SceneObject Root(SceneObject holder, string name) => new(name, holder);

    /// <summary>A damaged car: turned across the lane, nose dipped, paint darkened, hazard lights blinking, optionally smoking.</summary>
    private SceneObject Wreck(SceneObject parent, CarStyle style, Color paint, Vector3 position, float yaw, bool smoke, bool steam = false)
    {
        // Scaling the paint by 0.8 darkens it, so a red channel of 0.5 becomes 0.4. The lower
        // smoothness below dulls its shine as well.
        var model = CarModels.Build(style, CarLivery.Civilian, paint * 0.8f);
        model.Paint.Shader = _paintShader;
        model.Paint.Smoothness = 0.35f;
        var car = model.Root;
        car.Name = "Wrecked " + style;
        // Parent first: the position and rotation set next are local and must be read against the
        // scene's root.
        car.Transform.SetParent(parent.Transform);
        car.Transform.LocalPosition = position;
        // A crumpled front sits lower than the back.
        car.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(-1.5f, yaw, 1.2f));
        // The blinker drives the tail light material and must exist before the hazard pools are
        // made, since they are tied to it through Follows.
        var blinker = car.AddComponent<Blinker>();
        blinker.Configure(model.TailLights, Amber);
        // After dark the blinking lamps throw amber on the road round the wreck's corners.
        float halfWidth = model.BodySize.X * 0.5f + HAZARD_POOL_OUT, halfLength = model.BodySize.Z * 0.5f + HAZARD_POOL_OUT;
        // The corners are in the car's own space, so they turn with its yaw. A body 1.8 m wide
        // gives a half width of 0.9 + 0.3 = 1.2 m.
        Vector3[] corners = [new(-halfWidth, 0f, -halfLength), new(halfWidth, 0f, -halfLength), new(-halfWidth, 0f, halfLength), new(halfWidth, 0f, halfLength)];
        GroundGlow.Add(car, "Hazard Pools", corners, HAZARD_POOL, Amber).Follows = blinker;
        if (smoke || steam)
        {
            var source = new SceneObject("Smoke", car);
            // Places the plume over the bonnet: forward is -z, so a wheelbase of 2.5 m puts it 1.5
            // m ahead of the car's centre, at 70% of the body height.
            source.Transform.LocalPosition = new Vector3(0f, model.BodySize.Y * 0.7f, -model.Wheelbase * 0.6f);
            var plume = source.AddComponent<SmokePlume>();
            // Smoke wins over steam: a wreck with both flags set gets the dark colour, and the
            // pale one appears only when steam is set alone.
            plume.SmokeColor = smoke ? new Color(0.25f, 0.25f, 0.27f) : SteamColor;
        }
        return car;
    }

    private void Cones(SceneObject parent, Vector3 centre, int count)
    {
        var mesh = ConeMesh();
        // One material is shared by the whole row, so a change to it shows on each of its cones.
        var material = new Material("Traffic Cone", Shaders.LIT, Color.White) { Smoothness = 0.3f };
        for (int i = 0; i < count; i++)
        {
            // A slanted line across the lane, closing it towards the wreck.
            float x = (i - (count - 1) * 0.5f) * 1.2f;
            // The row is centred on the given point. With three cones x is -1.2, 0 and 1.2, and z
            // is offset by 0.96, 0 and -0.96, so the left end stands nearest to oncoming traffic.
            var cone = Part(parent, CONE_NAME, mesh, material);
            cone.Transform.LocalPosition = centre + new Vector3(x, 0f, -x * 0.8f);
        }
    }

    private void Triangle(SceneObject parent, Vector3 position)
    {
        var sign = Part(parent, TRIANGLE_NAME, TriangleMesh(), new Material("Warning Triangle", Shaders.LIT, Color.White)
        {
            Emission = new Color(0.25f, 0.02f, 0.01f),
            Smoothness = 0.6f,
        });
        sign.Transform.LocalPosition = position;
        sign.AddComponent<FaceCamera>();
    }

    private static void Debris(SceneObject parent, Vector3 centre, int count)
    {
        var b = new MeshBuilder();
        // The seed depends on the count alone, so a scene's debris looks the same in each run, and
        // two scenes with equal counts would get the same pattern.
        var random = new Random(count * 7919);
        for (int i = 0; i < count; i++)
        {
            // Scatters pieces up to 2 m from the centre along x and z. Each piece takes four
            // random draws (x, z, width, depth), so adding or reordering draws changes the whole
            // layout.
            var p = centre + new Vector3((float)(random.NextDouble() - 0.5) * 4f, 0.02f, (float)(random.NextDouble() - 0.5) * 4f);
            var size = new Vector3(DEBRIS_SIZE * (0.6f + (float)random.NextDouble()), 0.03f, DEBRIS_SIZE * (0.4f + (float)random.NextDouble()));
            b.AddBox(p, size, i % 3 == 0 ? Glass : i % 3 == 1 ? Rubber : new Color(0.4f, 0.4f, 0.42f), bottom: false);
        }
        // The offsets are already in the vertices, so the part stays at the root's origin; moving
        // it to the centre as well would count the offset twice.
        Part(parent, "Debris", b.Build("Debris"), new Material("Debris", Shaders.LIT, Color.White) { Smoothness = 0.7f });
    }

    private void TowTruck(SceneObject parent, Vector3 position)
    {
        var model = CarModels.Build(CarStyle.Pickup, CarLivery.Civilian, TowYellow);
        model.Paint.Shader = _paintShader;
        var truck = model.Root;
        truck.Name = "Tow Truck";
        truck.Transform.SetParent(parent.Transform);
        truck.Transform.LocalPosition = position;
        // The pickup's tail is at +z, half the body length from its centre; the boom, cable and
        // crosspiece are measured from here.
        float back = model.BodySize.Z * 0.5f;
        var b = new MeshBuilder();
        var boomColor = new Color(0.15f, 0.15f, 0.17f);
        // A boom rising from the bed towards the towed car, with its cable and hook.
        b.Matrix = Matrix4x4.CreateRotationX(-0.45f) * Matrix4x4.CreateTranslation(0f, 1.25f, back - 0.6f);
        // Only this box is tilted. The matrix rotates about x first and then moves to the bed, and
        // the negative angle lifts the +z end: the far end, 2 m along, rises about 0.87 m to
        // roughly 2.1 m. The matrix is reset afterwards so that the cable and crosspiece stay
        // upright.
        b.AddBox(new Vector3(0f, 0f, 0.9f), new Vector3(0.22f, 0.22f, 2.2f), boomColor);
        b.Matrix = Matrix4x4.Identity;
        b.AddBox(new Vector3(0f, 1.05f, back + 1.35f), new Vector3(0.04f, 0.9f, 0.04f), Rubber);
        b.AddBox(new Vector3(0f, 0.7f, back - 0.4f), new Vector3(1.5f, 0.3f, 0.6f), boomColor);
        Part(truck, "Boom", b.Build("Tow Boom"), new Material("Tow Boom", Shaders.LIT, Color.White) { Smoothness = 0.3f });
        // The lamp is 0.14 m tall and centred 0.06 m above the roof height, so it sinks 1 cm into
        // the roof and shows no gap.
        Beacon(truck, new Vector3(0f, model.BodySize.Y + 0.06f, -0.3f), Amber, Amber);
    }

    private void Ambulance(SceneObject parent, Vector3 position, float yaw)
    {
        var model = CarModels.Build(CarStyle.Van, CarLivery.Civilian, new Color(0.95f, 0.95f, 0.95f));
        model.Paint.Shader = _paintShader;
        var van = model.Root;
        van.Name = "Ambulance";
        van.Transform.SetParent(parent.Transform);
        van.Transform.LocalPosition = position;
        van.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0f, yaw, 0f));
        var size = model.BodySize;
        var b = new MeshBuilder();
        // Marking boxes are 0.01 m thick and centred 0.01 m outside the body, so their inner faces
        // clear the paint by 5 mm and do not flicker against it.
        float side = size.X * 0.5f + 0.01f;
        // A red band along both sides and a cross on each side and on the back.
        b.AddBox(new Vector3(side, size.Y * 0.42f, 0.2f), new Vector3(0.01f, 0.22f, size.Z * 0.86f), AmbulanceRed, bottom: false);
        b.AddBox(new Vector3(-side, size.Y * 0.42f, 0.2f), new Vector3(0.01f, 0.22f, size.Z * 0.86f), AmbulanceRed, bottom: false);
        // Each cross is an upright and a bar, both 0.5 m long and 0.16 m wide, set 5 mm further
        // out than the band.
        foreach (float x in new[] { side + 0.005f, -side - 0.005f })
        {
            b.AddBox(new Vector3(x, size.Y * 0.72f, 0.9f), new Vector3(0.01f, 0.5f, 0.16f), AmbulanceRed, bottom: false);
            b.AddBox(new Vector3(x, size.Y * 0.72f, 0.9f), new Vector3(0.01f, 0.16f, 0.5f), AmbulanceRed, bottom: false);
        }
        Part(van, "Markings", b.Build("Ambulance Markings"), new Material("Ambulance Markings", Shaders.LIT, Color.White));
        Beacon(van, new Vector3(-0.45f, size.Y + 0.05f, -size.Z * 0.3f), new Color(1f, 0.1f, 0.08f), new Color(0.9f, 0.05f, 0.04f));
        // The phase of 0.5 sets the blue lamp's blinking apart from the red one's, which starts at
        // 0.
        Beacon(van, new Vector3(0.45f, size.Y + 0.05f, -size.Z * 0.3f), new Color(0.1f, 0.35f, 1f), new Color(0.05f, 0.2f, 0.95f), phase: 0.5f);
    }

    /// <summary>A flashing roof lamp.</summary>
    private static void Beacon(SceneObject parent, Vector3 position, Color color, Color glow, float phase = 0f)
    {
        // Unlike the other parts, the box is white and the colour sits in the material. Each lamp
        // has its own material because its Blinker changes it; a shared one would tie lamps of
        // different colours and phases together.
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(0.5f, 0.14f, 0.22f), Color.White);
        var material = new Material("Beacon", Shaders.LIT, color) { Smoothness = 0.9f };
        var lamp = Part(parent, "Beacon", b.Build("Beacon"), material);
        lamp.Transform.LocalPosition = position;
        lamp.AddComponent<Blinker>().Configure(material, glow, phase);
    }

    /// <summary>
    /// The new object sits at its parent's origin. Callers whose mesh is built round its own
    /// origin, such as cones and beacons, must set the position afterwards.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, parent);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return o;
    }

    private Mesh ConeMesh() => _assets.Get(CONE_NAME, MakeCone);

    private static Mesh MakeCone()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0f, 0.02f, 0f), new Vector3(0.42f, 0.04f, 0.42f), Rubber);
        // The cone stands on the slab's top at 0.04 m, so its tip ends exactly at CONE_HEIGHT.
        b.AddCone(new Vector3(0f, 0.04f, 0f), 0.17f, CONE_HEIGHT - 0.04f, 14, ConeOrange);
        // Two reflective bands, slightly proud of the cone.
        b.AddCylinderY(new Vector3(0f, 0.3f, 0f), 0.112f, 0.09f, 14, Reflective, top: false);
        // The radii follow the taper: the cone is about 0.105 m at y = 0.3 and 0.065 m here,
        // against bands of 0.112 and 0.078 m. Changing the cone's height or base radius means
        // refitting both.
        b.AddCylinderY(new Vector3(0f, 0.46f, 0f), 0.078f, 0.07f, 14, Reflective, top: false);
        return b.Build("Traffic Cone");
    }

    /// <summary>A red-framed warning triangle on a small stand, facing +Z.</summary>
    private Mesh TriangleMesh() => _assets.Get(TRIANGLE_NAME, MakeTriangle);

    private static Mesh MakeTriangle()
    {
        var b = new MeshBuilder();
        // The triangle is equilateral, so its height is side × √3 / 2, about 0.54 m; with the 0.06
        // m stand the tip is near 0.6 m.
        float s = TRIANGLE_SIDE, h = s * MathF.Sqrt(3f) * 0.5f, lift = 0.06f, frame = 0.07f;
        var top = new Vector3(0f, lift + h, 0f);
        var left = new Vector3(-s * 0.5f, lift, 0f);
        var right = new Vector3(s * 0.5f, lift, 0f);
        var centre = (top + left + right) / 3f;
        // Moves a corner 0.14 m towards the centre. In an equilateral triangle the edges then move
        // in by half of that, which is why the factor 2 gives a frame 0.07 m wide.
        Vector3 In(Vector3 p) => p + Vector3.Normalize(centre - p) * frame * 2f;
        var n = Vector3.UnitZ;
        void Tri(Vector3 a, Vector3 c, Vector3 d, Color color, float z)
        {
            var dz = new Vector3(0f, 0f, z);
            b.AddTriangle(b.AddVertex(a + dz, n, Vector2.Zero, color), b.AddVertex(c + dz, n, Vector2.Zero, color), b.AddVertex(d + dz, n, Vector2.Zero, color));
            // The back face lies at -z with the opposite normal, and its last two corners are
            // swapped so that its winding faces backwards; the sign can then be seen from both
            // sides.
            b.AddTriangle(b.AddVertex(a - dz, -n, Vector2.Zero, color), b.AddVertex(d - dz, -n, Vector2.Zero, color), b.AddVertex(c - dz, -n, Vector2.Zero, color));
        }
        // The frame as three strips, then the pale inside.
        var corners = new[] { left, right, top };
        // Each strip spans one edge, from corner to next corner, as two triangles between the
        // outer edge and its inset copy. The modulo closes the loop from the top back to the left.
        // Corners must run anticlockwise as seen from +z to match the front normal.
        for (int i = 0; i < 3; i++)
        {
            var a = corners[i];
            var c = corners[(i + 1) % 3];
            Tri(a, c, In(c), WarningRed, 0.012f);
            Tri(a, In(c), In(a), WarningRed, 0.012f);
        }
        // The pane lies at half the frame's offset, 6 mm behind its face, so the red border stands
        // proud on both sides.
        Tri(In(left), In(right), In(top), Reflective, 0.006f);
        b.AddBox(new Vector3(0f, lift * 0.5f, 0f), new Vector3(s * 0.7f, lift, 0.2f), Rubber);
        return b.Build("Warning Triangle");
    }
}
