using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>
/// The end of the drivable world: a low concrete wall round the outer edge of the ground (and across the
/// river's ends). A car that still gets below the ground is the drive's to catch (its below-ground guard).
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

    private static readonly Color Concrete = new(0.66f, 0.65f, 0.62f);
    private static readonly Color ConcreteDark = new(0.56f, 0.55f, 0.53f);
    private static readonly Color Joint = new(0.3f, 0.3f, 0.3f);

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
        return edge;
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
