using System.Numerics;
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>
/// Creates the scene objects of a <see cref="CityLayout"/> step by step, so that a loading screen shows
/// real progress. Static geometry is merged per area of the city and per kind (road, sidewalk, buildings,
/// trees), so the whole city is a few dozen renderers; colliders sit on the same objects.
/// </summary>
public sealed partial class CityBuilder
{
    /// <summary>The city is cut into this many areas along each axis for merging and culling.</summary>
    public const int AREA_DIVISIONS = 4;

    /// <summary>
    /// Buildings are merged in squares this many metres across: tall meshes drawn and cast into the
    /// shadow map only near where they stand, instead of with a whole area.
    /// </summary>
    public const float BUILDING_CELL = 90f;
    /// <summary>Side of the squares a car park's cars are merged by, metres.</summary>
    public const float PARKED_CAR_GROUP = 90f;
    /// <summary>Side of the squares street lamps are merged by, metres.</summary>
    public const float LIGHT_CELL = 180f;
    /// <summary>Length of the pieces the waterfront rail is drawn in, metres (a whole number of post spacings).</summary>
    public const float BARRIER_PIECE_LENGTH = 60f;

    /// <summary>Trees and rocks stop being drawn this far away (the camera's per-layer distance may cut sooner).</summary>
    public const float TREE_CULL_DISTANCE = 260f;
    public const float ROCK_CULL_DISTANCE = 260f;
    public const float COLLECTIBLE_CULL_DISTANCE = 160f;
    /// <summary>A collectible's beam and glow show this far away (the camera's distance for the quality may cut sooner).</summary>
    public const float COLLECTIBLE_BEAM_CULL_DISTANCE = 320f;

    /// <summary>Height of the sun above the horizon, degrees.</summary>
    public const float SUN_ELEVATION = 42f;

    private const float TRUNK_COLLIDER_WIDTH = 0.45f;
    private const float TRUNK_COLLIDER_HEIGHT = 3f;
    private const float POLE_COLLIDER_WIDTH = 0.3f;
    private const float POLE_COLLIDER_HEIGHT = 8f;
    private const float BARRIER_COLLIDER_HEIGHT = 1f;
    private const float BARRIER_COLLIDER_THICKNESS = 0.35f;
    private const float COLLECTIBLE_TRIGGER_SIZE = 2.6f;
    /// <summary>The part of a collectible that turns: the star with its glow, beam and pool.</summary>
    public const string COLLECTIBLE_TURNING = "Star";
    /// <summary>Metres above the ground the pool of light under a collectible floats, so it never sinks into it.</summary>
    private const float COLLECTIBLE_POOL_LIFT = 0.05f;

    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Transform> _startPoints = [];
    private readonly List<Transform> _accidentPoints = [];
    private readonly List<SceneObject> _collectibles = [];
    private Func<Vector3, bool>? _isRoad;
    private Material _ground = null!;
    private Material _road = null!;
    private Material _pavement = null!;
    private Material _buildings = null!;
    private Material _foliage = null!;
    private Material _water = null!;
    private Material _gold = null!;
    private Material _collectibleGlow = null!;
    private Material _collectibleBeam = null!;
    private Material _collectiblePool = null!;
    private Material _lampGlow = null!;
    private Material _shelterPanels = null!;

    /// <summary>The root of everything the builder made.</summary>
    public SceneObject? Root { get; private set; }

    public Light? Sun { get; private set; }
    /// <summary>The street lamps' lenses, lit after dark.</summary>
    public Material LampLenses => _lampGlow;
    /// <summary>The bus shelters' advert panels, lit after dark.</summary>
    public Material ShelterPanels => _shelterPanels;

    /// <summary>The phases of the traffic lights (the traffic may read what each crossing shows).</summary>
    public TrafficSignals? Signals { get; private set; }
    public SceneObject? Water { get; private set; }
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Transform> StartPoints => _startPoints;
    public Transform? LookPoint { get; private set; }
    public Transform? EscortStartPoint { get; private set; }

    /// <summary>The robber's loop: the children of this object, in order.</summary>
    public Transform? RobberWaypoints { get; private set; }

    /// <summary>The escort route: the children of this object, in order.</summary>
    public Transform? EscortWaypoints { get; private set; }

    /// <summary>Accident points, rotated to face along their lane.</summary>
    public IReadOnlyList<Transform> AccidentPoints => _accidentPoints;

    /// <summary>The collectibles by ID: a spinning badge with a trigger box, on the bonus layer.</summary>
    public IReadOnlyList<SceneObject> Collectibles => _collectibles;

    public int VertexCount => _renderers.Sum(r => r.Mesh?.Vertices.Length ?? 0);
    public int TriangleCount => _renderers.Sum(r => r.Mesh?.TriangleCount ?? 0);

    /// <summary>Builds the city; each yielded value is the share of the work done (0..1).</summary>
    public IEnumerable<float> Build(Runtime runtime, CityLayout layout)
    {
        var steps = new List<Action>
        {
            () => SetUpEnvironment(runtime),
            () => BuildGroundAndWater(runtime, layout),
        };
        var areas = Areas(layout);
        foreach (var area in areas)
        {
            steps.Add(() => BuildRoads(runtime, layout, area));
            steps.Add(() => BuildPavement(runtime, layout, area));
            steps.Add(() => BuildBuildings(runtime, area));
            steps.Add(() => BuildTrees(runtime, area));
        }
        steps.Add(() => BuildLandmarks(runtime, layout));
        steps.Add(() => BuildProps(runtime, layout));
        steps.Add(() => WorldEdge.Build(runtime, layout, Root!));
        steps.Add(() => BuildScenePoints(runtime, layout));

        for (int i = 0; i < steps.Count; i++)
        {
            steps[i]();
            yield return (i + 1) / (float)steps.Count;
        }
    }

    private void SetUpEnvironment(Runtime runtime)
    {
        Root = new SceneObject(runtime, "City");
        var rs = runtime.Rendering;
        rs.SkyTop = new Color(0.26f, 0.48f, 0.85f);
        rs.SkyHorizon = new Color(0.74f, 0.83f, 0.93f);
        rs.AmbientColor = new Color(0.46f, 0.49f, 0.55f);
        rs.FogColor = new Color(0.72f, 0.80f, 0.90f);
        rs.FogStart = 220f;
        rs.FogEnd = 900f;

        var sun = new SceneObject(runtime, "Sun", Root);
        float elevation = SUN_ELEVATION * MathUtil.DEG_TO_RAD;
        // The sun stands in the south-west, so shadows fall to the north-east.
        var horizontal = Vector3.Normalize(new Vector3(0.55f, 0f, -0.83f));
        var direction = horizontal * MathF.Cos(elevation) - Vector3.UnitY * MathF.Sin(elevation);
        sun.Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        Sun = sun.AddComponent<Light>();
        Sun.Kind = LightKind.Directional;
        Sun.Color = new Color(1f, 0.95f, 0.86f);
        Sun.Intensity = 1.05f;

        _ground = new Material("City Ground", Shaders.LIT, Color.White) { Smoothness = 0.05f };
        // The grey textures sit around white and are a little brighter than it, so the painted tones stay.
        _road = new Material("City Road", Shaders.LIT, new Color(1.1f, 1.1f, 1.1f)) { Smoothness = 0.1f, Texture = GroundTextures.AsphaltShared };
        _pavement = new Material("City Pavement", Shaders.LIT, new Color(1.1f, 1.1f, 1.1f)) { Smoothness = 0.05f, Texture = GroundTextures.PavementShared };
        _buildings = new Material("City Buildings", Shaders.TILED_ATLAS, Color.White) { Smoothness = 0.3f, Texture = FacadeAtlas.Shared };
        _foliage = new Material("City Foliage", Shaders.LIT, Color.White) { Smoothness = 0.02f };
        _water = new Material("City Water", Shaders.LIT, new Color(0.22f, 0.42f, 0.56f, 0.86f)) { Smoothness = 0.35f, Transparent = true };
        // The lenses' colour and glow when lit; the time of day dims them by day.
        _lampGlow = new Material("City Lamp Lenses", Shaders.UNLIT_COLOR, new Color(1f, 0.95f, 0.82f)) { Emission = new Color(0.35f, 0.3f, 0.2f) };
        // A warm white advert, lit from inside at night (the time of day takes the glow away by day).
        _shelterPanels = new Material("Shelter Panels", Shaders.LIT, new Color(0.98f, 0.92f, 0.70f)) { Smoothness = 0.5f, Emission = new Color(0.75f, 0.7f, 0.55f) };
        _gold = new Material("Collectible", Shaders.LIT, Color.White) { Smoothness = 0.75f, Emission = new Color(0.42f, 0.3f, 0.04f) };
        var glow = CollectibleModel.GlowTexture();
        _collectibleGlow = CollectibleModel.Additive("Collectible Glow", CollectibleModel.Light * 0.9f, glow);
        _collectibleBeam = CollectibleModel.BeamMaterial();
        _collectiblePool = CollectibleModel.Additive("Collectible Pool", CollectibleModel.Light * 0.45f, glow);
    }

    private void BuildGroundAndWater(Runtime runtime, CityLayout layout)
    {
        runtime.Rendering.Horizon = CityHorizon.Of(layout);
        var ground = Child(runtime, "Outer Ground", GameLayers.GROUND);
        var mb = new MeshBuilder();
        for (int i = 0; i < layout.OuterGround.Count; i++)
        {
            var rect = layout.OuterGround[i];
            CityMeshes.OuterGround(mb, rect, CityMeshes.Hash01(layout.Seed, i));
            CityColliders.AddSlab(ground, rect, CityGenerator.ROAD_Y + CityGenerator.KERB_HEIGHT, layout.Water.BedY);
        }
        CityMeshes.RiverBanks(mb, layout.Water);
        CityColliders.AddSlab(ground, layout.Water.Area, layout.Water.BedY, layout.Water.BedY - 1f);
        // Past the wall's ends the river and its banks run on out of sight; nothing there is reached, so nothing collides.
        var runOn = WorldEdge.RiverRunOn(layout);
        foreach (var (river, nearBank, farBank) in runOn)
        {
            CityMeshes.OuterGround(mb, nearBank, 0.4f);
            CityMeshes.OuterGround(mb, farBank, 0.6f);
            CityMeshes.RiverBanks(mb, layout.Water with { Area = river });
        }
        // Flat ground only receives shadows: casting would cost a shadow pass and show nothing.
        AddRenderers(ground, mb, "Outer Ground", _ground, 0f, castShadows: false);

        var w = layout.Water;
        Water = Child(runtime, "Water", GameLayers.WATER);
        Water.Tag = GameTags.WATER;
        mb = new MeshBuilder();
        CityMeshes.WaterSurface(mb, w);
        foreach (var (river, _, _) in runOn)
            CityMeshes.WaterSurface(mb, w with { Area = river });
        AddRenderers(Water, mb, "Water", _water, 0f, castShadows: false);
        CityColliders.AddBox(Water, w.Area.Center((w.BedY + w.TriggerTopY) * 0.5f), new Vector3(w.Area.Width, w.TriggerTopY - w.BedY, w.Area.Depth), trigger: true);
    }

    private void BuildRoads(Runtime runtime, CityLayout layout, Area area)
    {
        if (area.Polygons.Count == 0)
            return;
        var road = Child(runtime, $"Road {area.Name}", GameLayers.ROAD);
        var mb = new MeshBuilder();
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var crossing in area.Crossings)
            RoadSurface.Crossing(mb, crossing, layout.Seed);
        foreach (var segment in area.Segments)
            RoadSurface.Segment(mb, segment, layout.Seed);
        foreach (var polygon in area.Polygons)
        {
            int first = vertices.Count;
            vertices.AddRange(polygon.Corners);
            for (int k = 1; k + 1 < polygon.Corners.Length; k++)
            {
                indices.Add(first);
                indices.Add(first + k);
                indices.Add(first + k + 1);
            }
        }
        foreach (var segment in area.Segments)
            CityMeshes.RoadMarkings(mb, segment);
        AddRenderers(road, mb, road.Name, _road, 0f, castShadows: false);
        CityColliders.AddMesh(road, vertices.ToArray(), indices.ToArray());
    }

    private void BuildPavement(Runtime runtime, CityLayout layout, Area area)
    {
        _isRoad ??= RoadLookup(layout);
        var mb = new MeshBuilder();
        if (area.Sidewalks.Count + area.Blocks.Count + area.Lights.Count > 0)
        {
            var sidewalk = Child(runtime, $"Sidewalk {area.Name}", GameLayers.SIDEWALK);
            foreach (var rect in area.Sidewalks)
            {
                CityMeshes.Sidewalk(mb, rect, _isRoad);
                CityColliders.AddSlab(sidewalk, rect, CityGenerator.ROAD_Y + CityGenerator.KERB_HEIGHT);
            }
            foreach (var block in area.Blocks)
                CityMeshes.BlockGround(mb, block);
            AddRenderers(sidewalk, mb, sidewalk.Name, _pavement, 0f, castShadows: false);
        }
        if (area.Blocks.Count > 0)
        {
            var ground = Child(runtime, $"Ground {area.Name}", GameLayers.GROUND);
            foreach (var block in area.Blocks)
                CityColliders.AddSlab(ground, block.Interior, CityGenerator.ROAD_Y + CityGenerator.KERB_HEIGHT);
        }
        if (area.Lights.Count > 0)
        {
            var props = Child(runtime, $"Street Lights {area.Name}", GameLayers.PROPS);
            foreach (var light in area.Lights)
                CityColliders.AddBox(props, light.Position + new Vector3(0f, POLE_COLLIDER_HEIGHT * 0.5f, 0f), new Vector3(POLE_COLLIDER_WIDTH, POLE_COLLIDER_HEIGHT, POLE_COLLIDER_WIDTH));
            // By squares, drawn as far as the trees: tall and thin, they are lost in the haze beyond. The squares
            // are larger than the buildings' (a lamp is a few triangles), which keeps the renderers few.
            float distance = GraphicsQualityTable.Current.TreeDistance;
            foreach (var cell in area.Lights.GroupBy(l => Cell(l.Position, LIGHT_CELL)))
            {
                var poles = new MeshBuilder();
                var lenses = new MeshBuilder();
                foreach (var light in cell)
                {
                    PropMeshes.LampPost(poles, light);
                    PropMeshes.LampLens(lenses, light);
                }
                var owner = new SceneObject(runtime, $"{props.Name} cell {cell.Key.X},{cell.Key.Z}", props) { Layer = GameLayers.PROPS };
                // A post is thinner than a texel of the wide shadow map: it casts only into the near one.
                foreach (var r in AddRenderers(owner, poles, owner.Name, _ground, distance))
                    r.CastsFarShadows = false;
                string lensName = $"Lamp Lenses {area.Name} cell {cell.Key.X},{cell.Key.Z}";
                AddRenderers(new SceneObject(runtime, lensName, owner) { Layer = GameLayers.PROPS }, lenses, lensName, _lampGlow, distance, castShadows: false);
            }
        }
    }

    /// <summary>
    /// Whether a ground point is on the road, answered from the road pieces of the point's square only (the kerbs
    /// ask it several times along every edge of pavement).
    /// </summary>
    private static Func<Vector3, bool> RoadLookup(CityLayout layout)
    {
        const float SIDE = 40f;
        var cells = new Dictionary<(int, int), List<ConvexPolygon>>();
        foreach (var p in layout.RoadPolygons)
        {
            float minX = p.Corners.Min(c => c.X), maxX = p.Corners.Max(c => c.X), minZ = p.Corners.Min(c => c.Z), maxZ = p.Corners.Max(c => c.Z);
            for (int x = (int)MathF.Floor(minX / SIDE); x <= (int)MathF.Floor(maxX / SIDE); x++)
            {
                for (int z = (int)MathF.Floor(minZ / SIDE); z <= (int)MathF.Floor(maxZ / SIDE); z++)
                {
                    if (!cells.TryGetValue((x, z), out var list))
                        cells[(x, z)] = list = [];
                    list.Add(p);
                }
            }
        }
        return p => cells.TryGetValue(((int)MathF.Floor(p.X / SIDE), (int)MathF.Floor(p.Z / SIDE)), out var list) && list.Exists(poly => poly.Contains(p));
    }

    private void BuildBuildings(Runtime runtime, Area area)
    {
        if (area.Buildings.Count == 0)
            return;
        var obj = Child(runtime, $"Buildings {area.Name}", GameLayers.BUILDING);
        obj.Tag = GameTags.BUILDING;
        foreach (var b in area.Buildings)
            CityColliders.AddBox(obj, b.Footprint.Center(b.BaseY + b.Height * 0.5f), new Vector3(b.Footprint.Width, b.Height, b.Footprint.Depth));
        AddByCell(obj, area.Buildings, b => b.Footprint.Center(), (mb, b) => BuildingMeshes.Building(mb, b, area.Buildings), _buildings, 0f,
            farShadow: BuildingMeshes.ShadowBlock);
    }

    private void BuildTrees(Runtime runtime, Area area)
    {
        if (area.Trees.Count == 0)
            return;
        var obj = Child(runtime, $"Trees {area.Name}", GameLayers.TREES);
        foreach (var t in area.Trees)
            CityColliders.AddBox(obj, t.Position + new Vector3(0f, TRUNK_COLLIDER_HEIGHT * 0.5f, 0f), new Vector3(TRUNK_COLLIDER_WIDTH, TRUNK_COLLIDER_HEIGHT, TRUNK_COLLIDER_WIDTH));
        // By squares, as the buildings: the near shadow map and the view then take only the trees close by.
        AddByCell(obj, area.Trees, t => t.Position, CityMeshes.Tree, _foliage, TREE_CULL_DISTANCE);
    }

    private void BuildLandmarks(Runtime runtime, CityLayout layout)
    {
        var rocks = Child(runtime, "Rocks", GameLayers.ROCK);
        rocks.Tag = GameTags.ROCK;
        foreach (var rock in layout.Rocks)
            CityColliders.AddConvex(rocks, rock.Points.Select(p => p + rock.Position).ToArray());
        // Rocks and ramps lie all over the city: merged by squares, so only the near ones are drawn and cast.
        AddByCell(rocks, layout.Rocks, r => r.Position, CityMeshes.Rock, _ground, ROCK_CULL_DISTANCE);

        var ramps = Child(runtime, "Ramps", GameLayers.ROAD);
        foreach (var ramp in layout.Ramps)
            CityColliders.AddConvex(ramps, ramp.Corners());
        AddByCell(ramps, layout.Ramps, r => r.Foot, CityMeshes.Ramp, _ground, 0f);

        var waterfront = Child(runtime, "Guard Rail", GameLayers.PROPS);
        foreach (var barrier in layout.Barriers)
        {
            var along = barrier.To - barrier.From;
            var size = new Vector3(MathF.Abs(along.X) + BARRIER_COLLIDER_THICKNESS, BARRIER_COLLIDER_HEIGHT, MathF.Abs(along.Z) + BARRIER_COLLIDER_THICKNESS);
            CityColliders.AddBox(waterfront, (barrier.From + barrier.To) * 0.5f + new Vector3(0f, BARRIER_COLLIDER_HEIGHT * 0.5f, 0f), size);
        }
        // Drawn in short lengths merged by squares, so the rail out of view is left out.
        AddByCell(waterfront, layout.Barriers.SelectMany(b => CityMeshes.BarrierPieces(b, BARRIER_PIECE_LENGTH)), p => (p.From + p.To) * 0.5f,
            CityMeshes.Barrier, _ground, 0f);

        var signs = Child(runtime, "Expressway Signs", GameLayers.PROPS);
        foreach (var sign in layout.ExpresswaySigns)
        {
            var right = Vector3.Cross(sign.Facing, Vector3.UnitY);
            // Only the posts stop a car; the board is overhead.
            foreach (float side in new[] { -1f, 1f })
                CityColliders.AddBox(signs, sign.Position + right * (side * (sign.Width * 0.5f - 0.4f)) + new Vector3(0f, 2.5f, 0f), new Vector3(0.3f, 5f, 0.3f));
        }
        AddByCell(signs, layout.ExpresswaySigns, s => s.Position, CityMeshes.ExpresswaySign, _ground, 0f);

        BuildPlazasAndCarParks(runtime, layout);

        var b = layout.Bridge;
        var bridge = Child(runtime, "Footbridge", GameLayers.PROPS);
        var deck = new MeshBuilder();
        CityMeshes.Bridge(deck, b);
        float deckTop = b.From.Y + b.DeckHeight;
        foreach (var end in new[] { b.From, b.To })
            CityColliders.AddBox(bridge, end + new Vector3(0f, (deckTop - end.Y) * 0.5f, 0f), new Vector3(b.TowerSize, deckTop - end.Y, b.TowerSize));
        var mid = (b.From + b.To) * 0.5f;
        CityColliders.AddBox(bridge, new Vector3(mid.X, deckTop - b.DeckThickness * 0.5f, mid.Z), new Vector3(Vector3.Distance(b.From, b.To), b.DeckThickness, b.Width));
        AddRenderers(bridge, deck, "Footbridge", _ground, 0f);
    }

    /// <summary>The clock tower and fountain of each plaza, and the parked cars of each car park, with their colliders.</summary>
    private void BuildPlazasAndCarParks(Runtime runtime, CityLayout layout)
    {
        float y = CityGenerator.ROAD_Y + CityGenerator.KERB_HEIGHT;
        foreach (var block in layout.Blocks)
        {
            if (block.Kind == BlockKind.Plaza)
            {
                var tower = Child(runtime, $"Clock Tower {block.Column},{block.Row}", GameLayers.BUILDING);
                tower.Tag = GameTags.BUILDING;
                var foot = LandmarkMeshes.TowerFoot(block.Interior, y);
                var mb = new MeshBuilder();
                LandmarkMeshes.ClockTower(mb, foot);
                AddRenderers(tower, mb, tower.Name, _buildings, 0f);
                CityColliders.AddBox(tower, foot + new Vector3(0f, LandmarkMeshes.TOWER_HEIGHT * 0.5f, 0f), new Vector3(LandmarkMeshes.TOWER_BASE, LandmarkMeshes.TOWER_HEIGHT, LandmarkMeshes.TOWER_BASE));

                var fountain = Child(runtime, $"Fountain {block.Column},{block.Row}", GameLayers.PROPS);
                var at = LandmarkMeshes.FountainFoot(block.Interior, y);
                mb = new MeshBuilder();
                LandmarkMeshes.Fountain(mb, at);
                AddRenderers(fountain, mb, fountain.Name, _ground, 0f);
                float side = LandmarkMeshes.FOUNTAIN_RADIUS * 1.6f;
                CityColliders.AddBox(fountain, at + new Vector3(0f, 0.5f, 0f), new Vector3(side, 1f, side));
            }
            else if (block.Kind == BlockKind.CarPark)
            {
                var park = Child(runtime, $"Parked Cars {block.Column},{block.Row}", GameLayers.PROPS);
                var cars = LandmarkMeshes.ParkedCars(block.Interior, y, layout.Seed + block.Column * 7 + block.Row);
                foreach (var car in cars)
                    CityColliders.AddBox(park, car.BoxCenter, ParkedCar.BoxSize);
                AddParkedCars(runtime, park, block.Interior, cars, layout.Seed);
            }
        }
    }

    /// <summary>
    /// The sidewalk props and traffic lights: merged by squares of the city on the props layer, drawn only
    /// within the quality's prop distance, each with a small collider; the signal lamps on the shared
    /// materials that <see cref="TrafficSignals"/> lights in turn.
    /// </summary>
    private void BuildProps(Runtime runtime, CityLayout layout)
    {
        var container = Child(runtime, "Street Props", GameLayers.PROPS);
        Signals = container.AddComponent<TrafficSignals>();
        float distance = GraphicsQualityTable.Current.PropDistance;
        var standing = layout.Props.Select(p => (p.Position, Add: (Action<MeshBuilder>)(mb => PropMeshes.Prop(mb, p))))
            .Concat(layout.TrafficLights.Select(t => (t.Position, Add: (Action<MeshBuilder>)(mb => PropMeshes.SignalPole(mb, t)))));
        foreach (var cell in standing.GroupBy(p => Cell(p.Position)))
        {
            var mb = new MeshBuilder();
            foreach (var piece in cell)
                piece.Add(mb);
            var owner = new SceneObject(runtime, $"Street Props {cell.Key.X},{cell.Key.Z}", container) { Layer = GameLayers.PROPS };
            AddRenderers(owner, mb, owner.Name, _ground, distance);
        }
        foreach (var cell in layout.Props.Where(p => p.Kind == PropKind.BusStop).GroupBy(p => Cell(p.Position)))
        {
            var mb = new MeshBuilder();
            foreach (var p in cell)
                PropMeshes.ShelterPanel(mb, p);
            var owner = new SceneObject(runtime, $"Shelter Panels {cell.Key.X},{cell.Key.Z}", container) { Layer = GameLayers.PROPS };
            AddRenderers(owner, mb, owner.Name, _shelterPanels, distance);
        }
        foreach (var p in layout.Props)
        {
            var size = p.Kind switch
            {
                PropKind.BusStop => new Vector3(3.8f, 2.6f, 3.8f),
                PropKind.Bench => new Vector3(1.6f, 0.9f, 1.6f),
                _ => new Vector3(p.Radius * 1.6f, 1f, p.Radius * 1.6f),
            };
            // Boxes stay level and square: a prop turned along either street is covered the same way.
            if (p.Kind == PropKind.BusStop)
                size = MathF.Abs(p.Facing.X) > 0.5f ? new Vector3(1.5f, 2.6f, 3.8f) : new Vector3(3.8f, 2.6f, 1.5f);
            else if (p.Kind == PropKind.Bench)
                size = MathF.Abs(p.Facing.X) > 0.5f ? new Vector3(0.5f, 0.9f, 1.8f) : new Vector3(1.8f, 0.9f, 0.5f);
            CityColliders.AddBox(container, p.Position + new Vector3(0f, size.Y * 0.5f, 0f), size);
        }
        foreach (var t in layout.TrafficLights)
            CityColliders.AddBox(container, t.Position + new Vector3(0f, PropMeshes.SIGNAL_POLE_HEIGHT * 0.5f, 0f), new Vector3(POLE_COLLIDER_WIDTH, PropMeshes.SIGNAL_POLE_HEIGHT, POLE_COLLIDER_WIDTH));
        foreach (var state in Enum.GetValues<SignalState>())
        {
            foreach (var group in layout.TrafficLights.GroupBy(t => (Signals.Lamp(t.IntersectionId, t.EastWest, state), t.EastWest, t.IntersectionId % TrafficSignals.GROUPS)))
            {
                var mb = new MeshBuilder();
                foreach (var t in group)
                    PropMeshes.SignalLamps(mb, t, state);
                var owner = new SceneObject(runtime, $"Signal Lamps {state} {group.Key.Item3} {(group.Key.EastWest ? "EW" : "NS")}", container) { Layer = GameLayers.PROPS };
                AddRenderers(owner, mb, owner.Name, group.Key.Item1, 0f, castShadows: false);
                var halos = new MeshBuilder();
                foreach (var t in group)
                    PropMeshes.SignalHalos(halos, t, state);
                var glow = group.First();
                var glowOwner = new SceneObject(runtime, $"Signal Glows {state} {group.Key.Item3} {(group.Key.EastWest ? "EW" : "NS")}", container) { Layer = GameLayers.PROPS };
                AddRenderers(glowOwner, halos, glowOwner.Name, Signals.Halo(glow.IntersectionId, glow.EastWest, state), 0f, castShadows: false);
            }
        }
    }

    private void BuildScenePoints(Runtime runtime, CityLayout layout)
    {
        var points = new SceneObject(runtime, "Scene Points", Root);
        var starts = new SceneObject(runtime, "Player Starts", points);
        for (int i = 0; i < layout.StartPoints.Count; i++)
        {
            var s = layout.StartPoints[i];
            var o = new SceneObject(runtime, $"Start {i}", starts);
            o.Transform.Position = s.Position;
            o.Transform.Rotation = MathUtil.LookRotation(s.Forward, Vector3.UnitY);
            _startPoints.Add(o.Transform);
        }
        LookPoint = Marker(runtime, points, "Player Look Point", layout.LookPoint, Quaternion.Identity);
        EscortStartPoint = Marker(runtime, points, "Escort Start", layout.EscortStartPoint.Position, layout.EscortStartPoint.Rotation);

        RobberWaypoints = Route(runtime, points, "Robber Waypoints", layout.RobberWaypoints);
        EscortWaypoints = Route(runtime, points, "Escort Waypoints", layout.EscortRoute);

        var accidents = new SceneObject(runtime, "Accident Points", points);
        for (int i = 0; i < layout.AccidentPoints.Count; i++)
            _accidentPoints.Add(Marker(runtime, accidents, $"Accident Point {i}", layout.AccidentPoints[i].Position, layout.AccidentPoints[i].Rotation));

        var star = CollectibleModel.Star();
        var glowQuad = Billboard.Quad("Collectible Glow", CollectibleModel.GLOW_SIZE);
        var beam = CollectibleModel.Beam();
        var pool = CollectibleModel.GroundSquare("Collectible Pool", CollectibleModel.POOL_SIZE);
        var container = new SceneObject(runtime, "Collectibles", Root);
        container.AddComponent<CollectibleLights>().Configure(_collectibleBeam, _collectibleGlow, _collectiblePool);
        foreach (var c in layout.Collectibles)
        {
            var o = new SceneObject(runtime, $"Collectible {c.Id}", container) { Layer = GameLayers.BONUS };
            o.Transform.Position = c.Position;
            // What is seen turns, the trigger stands still: a trigger that turns is moved in the physics every step.
            var turning = new SceneObject(runtime, COLLECTIBLE_TURNING, o) { Layer = GameLayers.BONUS };
            var r = turning.AddComponent<MeshRenderer>();
            r.Mesh = star;
            r.Material = _gold;
            r.CullDistance = COLLECTIBLE_CULL_DISTANCE;
            var ground = new Vector3(0f, -CityGenerator.COLLECTIBLE_HEIGHT, 0f);
            var glow = CollectiblePart(runtime, turning, "Glow", glowQuad, _collectibleGlow, Vector3.Zero, COLLECTIBLE_BEAM_CULL_DISTANCE);
            glow.AddComponent<Billboard>();
            CollectiblePart(runtime, turning, "Beam", beam, _collectibleBeam, new Vector3(0f, CollectibleModel.STAR_RADIUS, 0f), COLLECTIBLE_BEAM_CULL_DISTANCE);
            CollectiblePart(runtime, turning, "Pool", pool, _collectiblePool, ground + new Vector3(0f, COLLECTIBLE_POOL_LIFT, 0f), COLLECTIBLE_CULL_DISTANCE);
            CityColliders.AddBox(o, Vector3.Zero, new Vector3(COLLECTIBLE_TRIGGER_SIZE), trigger: true);
            _collectibles.Add(o);
        }
    }

    /// <summary>A part of a collectible that adds its light (glow, beam, pool), drawn on the collectible's layer and casting no shadow.</summary>
    private static SceneObject CollectiblePart(Runtime runtime, SceneObject collectible, string name, Mesh mesh, Material material, Vector3 at, float cullDistance)
    {
        var o = new SceneObject(runtime, name, collectible) { Layer = collectible.Layer };
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CullDistance = cullDistance;
        r.CastShadows = false;
        return o;
    }

    private static Transform Marker(Runtime runtime, SceneObject parent, string name, Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject(runtime, name, parent);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o.Transform;
    }

    private static Transform Route(Runtime runtime, SceneObject parent, string name, IReadOnlyList<Vector3> points)
    {
        var route = new SceneObject(runtime, name, parent);
        for (int i = 0; i < points.Count; i++)
        {
            var next = points[(i + 1) % points.Count];
            var dir = i + 1 < points.Count || points.Count < 2 ? next - points[i] : points[i] - points[i - 1];
            Marker(runtime, route, $"Waypoint {i}", points[i], MathUtil.LookRotation(dir, Vector3.UnitY));
        }
        return route.Transform;
    }

    private SceneObject Child(Runtime runtime, string name, int layer) => new(runtime, name, Root) { Layer = layer };

    /// <summary>The square of <paramref name="side"/> metres (<see cref="BUILDING_CELL"/> unless given) a point falls in.</summary>
    private static (int X, int Z) Cell(Vector3 p, float side = BUILDING_CELL) => ((int)MathF.Floor(p.X / side), (int)MathF.Floor(p.Z / side));

    /// <summary>
    /// Merges <paramref name="items"/> by squares of the city into renderers: the first square draws on
    /// <paramref name="parent"/> itself, each other on a child named after its square.
    /// </summary>
    /// <remarks>
    /// With <paramref name="farShadow"/>, each square also gets a plainer mesh of its items for the wide
    /// shadow map (where the square's mesh came in one piece).
    /// </remarks>
    private void AddByCell<T>(SceneObject parent, IEnumerable<T> items, Func<T, Vector3> at, Action<MeshBuilder, T> add, Material material, float cullDistance,
        Action<MeshBuilder, T>? farShadow = null)
    {
        bool first = true;
        foreach (var cell in items.GroupBy(i => Cell(at(i))))
        {
            var mb = new MeshBuilder();
            foreach (var item in cell)
                add(mb, item);
            var owner = first ? parent : new SceneObject(parent.Runtime, $"{parent.Name} cell {cell.Key.X},{cell.Key.Z}", parent) { Layer = parent.Layer, Tag = parent.Tag };
            var renderers = AddRenderers(owner, mb, owner.Name, material, cullDistance);
            if (farShadow is not null && renderers.Count == 1)
            {
                var plain = new MeshBuilder();
                foreach (var item in cell)
                    farShadow(plain, item);
                renderers[0].FarShadowMesh = plain.Build($"{owner.Name} far shadow");
            }
            first = false;
        }
    }

    private List<MeshRenderer> AddRenderers(SceneObject owner, MeshBuilder mb, string name, Material material, float cullDistance, bool castShadows = true, float minDistance = 0f)
    {
        var meshes = mb.BuildChunks(name);
        var added = new List<MeshRenderer>(meshes.Count);
        for (int i = 0; i < meshes.Count; i++)
        {
            var target = i == 0 ? owner : new SceneObject(owner.Runtime, $"{name} part {i}", owner) { Layer = owner.Layer, Tag = owner.Tag };
            var r = target.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i];
            r.Material = material;
            r.CullDistance = cullDistance;
            r.MinDistance = minDistance;
            r.CastShadows = castShadows;
            _renderers.Add(r);
            added.Add(r);
        }
        return added;
    }

    /// <summary>What of the layout falls in each area (by the position of each piece's centre).</summary>
    private static List<Area> Areas(CityLayout layout)
    {
        var areas = new List<Area>();
        for (int z = 0; z < AREA_DIVISIONS; z++)
        {
            for (int x = 0; x < AREA_DIVISIONS; x++)
                areas.Add(new Area($"{x},{z}"));
        }
        Area At(Vector3 p)
        {
            var b = layout.Bounds;
            int x = Math.Clamp((int)((p.X - b.MinX) / b.Width * AREA_DIVISIONS), 0, AREA_DIVISIONS - 1);
            int z = Math.Clamp((int)((p.Z - b.MinZ) / b.Depth * AREA_DIVISIONS), 0, AREA_DIVISIONS - 1);
            return areas[z * AREA_DIVISIONS + x];
        }
        foreach (var p in layout.RoadPolygons)
            At(p.Corners.Aggregate(Vector3.Zero, (s, c) => s + c) / p.Corners.Length).Polygons.Add(p);
        foreach (var s in layout.Segments)
            At((s.From + s.To) * 0.5f).Segments.Add(s);
        foreach (var c in layout.Intersections)
            At(c.Area.Center()).Crossings.Add(c);
        foreach (var r in layout.Sidewalks)
            At(r.Center()).Sidewalks.Add(r);
        foreach (var b in layout.Blocks)
            At(b.Kerb.Center()).Blocks.Add(b);
        foreach (var b in layout.Buildings)
            At(b.Footprint.Center()).Buildings.Add(b);
        foreach (var t in layout.Trees)
            At(t.Position).Trees.Add(t);
        foreach (var l in layout.StreetLights)
            At(l.Position).Lights.Add(l);
        return areas;
    }

    private sealed class Area(string name)
    {
        public string Name { get; } = name;
        public List<ConvexPolygon> Polygons { get; } = [];
        public List<RoadSegment> Segments { get; } = [];
        public List<IntersectionPlan> Crossings { get; } = [];
        public List<GroundRect> Sidewalks { get; } = [];
        public List<CityBlock> Blocks { get; } = [];
        public List<BuildingPlan> Buildings { get; } = [];
        public List<TreePlan> Trees { get; } = [];
        public List<StreetLightPlan> Lights { get; } = [];
    }
}
