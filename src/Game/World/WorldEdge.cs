using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>
/// The end of the drivable world: a low concrete wall round the outer edge of the ground with a belt of
/// woodland behind it, and the river running on past the wall's ends (the wall is not drawn across the water).
/// A car that still gets below the ground is the drive's to catch (its below-ground guard).
/// </summary>
public static class WorldEdge
{
    public const string WALL_NAME = "Edge Wall";
    /// <summary>Height of the wall above the ground, m: above a car's bonnet, below its roof.</summary>
    public const float WALL_HEIGHT = 1.1f;
    public const float WALL_BASE_WIDTH = 0.8f;
    public const float WALL_TOP_WIDTH = 0.36f;
    public const float WALL_BASE_HEIGHT = 0.35f;
    /// <summary>Length of one cast section of the wall, m.</summary>
    public const float SECTION_LENGTH = 6f;
    /// <summary>Sections merged into one mesh: short enough that what is out of view or beyond the shadow squares is left out.</summary>
    public const int SECTIONS_PER_MESH = 8;
    private const float JOINT = 0.06f;
    /// <summary>Metres the river and its banks run on past the wall, beyond the farthest draw distance.</summary>
    public const float RIVER_RUN_ON = 700f;
    /// <summary>Depth of the near bank along the river's run, m; the woods' floor meets it.</summary>
    public const float RUN_ON_BANK = 150f;
    /// <summary>Depth of the woods behind the wall, m, and metres between their trees along it.</summary>
    public const float WOODS_DEPTH = 26f;
    private const float WOODS_SPACING = 5.5f;
    private const int WOODS_ROWS = 4;
    /// <summary>Length of wall whose woods are one mesh, so what is out of view is left out.</summary>
    private const float WOODS_PIECE = 60f;

    private static readonly Color Concrete = new(0.66f, 0.65f, 0.62f);
    private static readonly Color ConcreteDark = new(0.56f, 0.55f, 0.53f);
    private static readonly Color Joint = new(0.3f, 0.3f, 0.3f);
    private static readonly Color ForestFloor = new(0.25f, 0.36f, 0.2f);
    private static readonly Color[] Conifers = [new(0.16f, 0.30f, 0.17f), new(0.20f, 0.34f, 0.18f), new(0.13f, 0.26f, 0.16f), new(0.24f, 0.36f, 0.20f)];

    /// <summary>The rectangle the wall runs round: every ground slab and the river.</summary>
    public static GroundRect Outline(CityLayout layout)
    {
        var rects = layout.OuterGround.Append(layout.Water.Area).Append(layout.Bounds).ToList();
        return new GroundRect(rects.Min(r => r.MinX), rects.Min(r => r.MinZ), rects.Max(r => r.MaxX), rects.Max(r => r.MaxZ));
    }

    /// <summary>Builds the wall under <paramref name="parent"/>.</summary>
    public static SceneObject Build(Runtime runtime, CityLayout layout, SceneObject parent)
    {
        var edge = new SceneObject(runtime, WALL_NAME, parent) { Layer = GameLayers.BUILDING };
        var outline = Outline(layout);
        float ground = CityGenerator.ROAD_Y + CityGenerator.KERB_HEIGHT;
        float bottom = layout.Water.BedY;
        float half = WALL_BASE_WIDTH * 0.5f;
        // Each side's wall stands just inside the outline, the corners overlapping.
        var sides = new (Vector3 From, Vector3 To)[]
        {
            (new(outline.MinX, ground, outline.MinZ + half), new(outline.MaxX, ground, outline.MinZ + half)),
            (new(outline.MinX, ground, outline.MaxZ - half), new(outline.MaxX, ground, outline.MaxZ - half)),
            (new(outline.MinX + half, ground, outline.MinZ), new(outline.MinX + half, ground, outline.MaxZ)),
            (new(outline.MaxX - half, ground, outline.MinZ), new(outline.MaxX - half, ground, outline.MaxZ)),
        };
        var material = new Material("Edge Wall", Shaders.LIT, Color.White) { Smoothness = 0.08f };
        for (int s = 0; s < sides.Length; s++)
        {
            var (from, to) = sides[s];
            var side = new SceneObject(runtime, $"{WALL_NAME} {s}", edge) { Layer = GameLayers.BUILDING };
            var along = to - from;
            bool alongX = MathF.Abs(along.X) > MathF.Abs(along.Z);
            float length = along.Length();
            var centre = (from + to) * 0.5f;
            var size = alongX ? new Vector3(length, 0f, WALL_BASE_WIDTH) : new Vector3(WALL_BASE_WIDTH, 0f, length);
            CityColliders.AddBox(side, centre with { Y = (bottom + ground + WALL_HEIGHT) * 0.5f }, size with { Y = ground + WALL_HEIGHT - bottom });

            int sections = Math.Max(1, (int)MathF.Round(length / SECTION_LENGTH));
            float step = length / sections;
            var direction = Vector3.Normalize(along);
            var mb = new MeshBuilder();
            for (int i = 0; i < sections; i++)
            {
                if (i > 0 && i % SECTIONS_PER_MESH == 0)
                {
                    AddMesh(runtime, side, mb, material, i / SECTIONS_PER_MESH - 1);
                    mb = new MeshBuilder();
                }
                var c = from + direction * (step * (i + 0.5f));
                // Across the river the wall stays under the water, so the river is seen running on.
                if (!alongX && c.Z > layout.Water.Area.MinZ && c.Z < layout.Water.Area.MaxZ)
                    continue;
                float l = step - JOINT;
                var baseSize = alongX ? new Vector3(l, 0f, WALL_BASE_WIDTH) : new Vector3(WALL_BASE_WIDTH, 0f, l);
                var topSize = alongX ? new Vector3(l, 0f, WALL_TOP_WIDTH) : new Vector3(WALL_TOP_WIDTH, 0f, l);
                var tone = i % 3 == 0 ? ConcreteDark : Concrete;
                // Down to the river bed, so the wall also closes the river's ends.
                mb.AddBox(c with { Y = (bottom + ground + WALL_BASE_HEIGHT) * 0.5f }, baseSize with { Y = ground + WALL_BASE_HEIGHT - bottom }, tone, bottom: false);
                mb.AddBox(c with { Y = ground + (WALL_BASE_HEIGHT + WALL_HEIGHT) * 0.5f }, topSize with { Y = WALL_HEIGHT - WALL_BASE_HEIGHT }, tone, bottom: false);
                var jointSize = alongX ? new Vector3(JOINT, WALL_HEIGHT, WALL_TOP_WIDTH * 0.9f) : new Vector3(WALL_TOP_WIDTH * 0.9f, WALL_HEIGHT, JOINT);
                mb.AddBox((from + direction * (step * i)) with { Y = ground + WALL_HEIGHT * 0.5f }, jointSize, Joint, bottom: false);
            }
            AddMesh(runtime, side, mb, material, (sections - 1) / SECTIONS_PER_MESH);
        }
        BuildWoods(runtime, layout, edge);
        return edge;
    }

    /// <summary>
    /// Where the river runs on past each end of the wall, as a water area, and the strips of bank either
    /// side of it (west first, then east).
    /// </summary>
    public static (GroundRect Water, GroundRect NearBank, GroundRect FarBank)[] RiverRunOn(CityLayout layout)
    {
        var outline = Outline(layout);
        var w = layout.Water.Area;
        float bank = RUN_ON_BANK;
        float farBank = outline.MaxZ - w.MaxZ;
        return
        [
            (new GroundRect(outline.MinX - RIVER_RUN_ON, w.MinZ, outline.MinX, w.MaxZ),
                new GroundRect(outline.MinX - RIVER_RUN_ON, w.MinZ - bank, outline.MinX, w.MinZ),
                new GroundRect(outline.MinX - RIVER_RUN_ON, w.MaxZ, outline.MinX, w.MaxZ + farBank)),
            (new GroundRect(outline.MaxX, w.MinZ, outline.MaxX + RIVER_RUN_ON, w.MaxZ),
                new GroundRect(outline.MaxX, w.MinZ - bank, outline.MaxX + RIVER_RUN_ON, w.MinZ),
                new GroundRect(outline.MaxX, w.MaxZ, outline.MaxX + RIVER_RUN_ON, w.MaxZ + farBank)),
        ];
    }

    /// <summary>
    /// The trees of the woods behind the wall: a few staggered rows of conifers along every side on land,
    /// and along the banks where the river runs on. Each is (position on the ground, height, crown radius, colour).
    /// </summary>
    public static List<(Vector3 At, float Height, float Radius, Color Color)> WoodsTrees(CityLayout layout)
    {
        var outline = Outline(layout);
        var trees = new List<(Vector3, float, float, Color)>();
        float ground = CityGenerator.ROAD_Y + CityGenerator.KERB_HEIGHT;
        var water = layout.Water.Area;
        var runOn = RiverRunOn(layout);
        int n = 0;
        void Row(Vector3 from, Vector3 to, Vector3 outward)
        {
            var along = to - from;
            float length = along.Length();
            var dir = along / length;
            for (int row = 0; row < WOODS_ROWS; row++)
            {
                float off = 2.5f + row * (WOODS_DEPTH / WOODS_ROWS);
                for (float d = (row % 2) * WOODS_SPACING * 0.5f; d < length; d += WOODS_SPACING)
                {
                    float h1 = CityMeshes.Hash01(layout.Seed + n, 11), h2 = CityMeshes.Hash01(layout.Seed + n, 23);
                    n++;
                    var p = from + dir * (d + (h1 - 0.5f) * 2.5f) + outward * (off + (h2 - 0.5f) * 3f);
                    p.Y = ground;
                    // No tree stands in the river, in the city's stretch or where it runs on, nor inside the wall.
                    if (water.Contains(p, 3f) || runOn.Any(r => r.Water.Contains(p, 3f)) || outline.Contains(p, 0.5f))
                        continue;
                    float height = 9f + 8f * h2 + row * 1.2f;
                    trees.Add((p, height, 2.4f + 1.6f * h1, Conifers[(int)(h1 * 97f) % Conifers.Length]));
                }
            }
        }
        Row(new Vector3(outline.MinX - WOODS_DEPTH, ground, outline.MinZ), new Vector3(outline.MaxX + WOODS_DEPTH, ground, outline.MinZ), -Vector3.UnitZ);
        Row(new Vector3(outline.MinX - WOODS_DEPTH, ground, outline.MaxZ), new Vector3(outline.MaxX + WOODS_DEPTH, ground, outline.MaxZ), Vector3.UnitZ);
        Row(new Vector3(outline.MinX, ground, outline.MinZ), new Vector3(outline.MinX, ground, outline.MaxZ), -Vector3.UnitX);
        Row(new Vector3(outline.MaxX, ground, outline.MinZ), new Vector3(outline.MaxX, ground, outline.MaxZ), Vector3.UnitX);
        // Along the river's run past the wall, the woods come down to either bank.
        foreach (var (river, _, _) in runOn)
        {
            Row(new Vector3(river.MinX, ground, river.MinZ - WOODS_DEPTH - 4f), new Vector3(river.MaxX, ground, river.MinZ - WOODS_DEPTH - 4f), Vector3.UnitZ);
            Row(new Vector3(river.MinX, ground, river.MaxZ + 4f), new Vector3(river.MaxX, ground, river.MaxZ + 4f), Vector3.UnitZ);
        }
        return trees;
    }

    private static void BuildWoods(Runtime runtime, CityLayout layout, SceneObject edge)
    {
        var woods = new SceneObject(runtime, "Edge Woods", edge) { Layer = GameLayers.BUILDING };
        var material = new Material("Edge Woods", Shaders.LIT, Color.White) { Smoothness = 0.02f };
        // The woods' floor, so nothing shows through beneath the trees; by the river the banks of its run take over.
        var outline = Outline(layout);
        var w = layout.Water.Area;
        float d = WOODS_DEPTH + 8f, ground = CityGenerator.ROAD_Y + CityGenerator.KERB_HEIGHT;
        var floor = new MeshBuilder();
        foreach (var r in new GroundRect[]
        {
            new(outline.MinX - d, outline.MinZ - d, outline.MaxX + d, outline.MinZ),
            new(outline.MinX - d, outline.MaxZ, outline.MaxX + d, outline.MaxZ + d),
            new(outline.MinX - d, outline.MinZ, outline.MinX, w.MinZ - RUN_ON_BANK),
            new(outline.MaxX, outline.MinZ, outline.MaxX + d, w.MinZ - RUN_ON_BANK),
        })
            CityMeshes.Flat(floor, r, ground, ForestFloor);
        foreach (var mesh in floor.BuildChunks("Edge Woods Floor"))
        {
            var part = new SceneObject(runtime, mesh.Name, woods) { Layer = GameLayers.GROUND };
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = material;
            renderer.CastShadows = false;
        }
        foreach (var piece in WoodsTrees(layout).GroupBy(t => ((int)MathF.Floor(t.At.X / WOODS_PIECE), (int)MathF.Floor(t.At.Z / WOODS_PIECE))))
        {
            var mb = new MeshBuilder();
            foreach (var (at, height, radius, color) in piece)
            {
                mb.AddCone(at, radius, height * 0.65f, 6, color);
                mb.AddCone(at + new Vector3(0f, height * 0.4f, 0f), radius * 0.7f, height * 0.6f, 6, color * 1.1f);
            }
            foreach (var mesh in mb.BuildChunks($"Edge Woods {piece.Key.Item1},{piece.Key.Item2}"))
            {
                var part = new SceneObject(runtime, mesh.Name, woods) { Layer = GameLayers.BUILDING };
                var renderer = part.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.Material = material;
                // The woods are far from the roads: their shadows would cost a pass and show little.
                renderer.CastShadows = false;
            }
        }
    }

    private static void AddMesh(Runtime runtime, SceneObject side, MeshBuilder mb, Material material, int index)
    {
        foreach (var mesh in mb.BuildChunks($"{side.Name} Mesh {index}"))
        {
            var part = new SceneObject(runtime, mesh.Name, side) { Layer = GameLayers.BUILDING };
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = material;
        }
    }
}
