using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>The plaza (paving, fountain, clock tower) and the car park (bays and parked cars), from their block's interior alone.</summary>
public static class LandmarkMeshes
{
    public const float TOWER_BASE = 11f;
    public const float TOWER_SHAFT = 8f;
    public const float TOWER_HEIGHT = 34f;
    public const float FOUNTAIN_RADIUS = 6f;
    public const float BAY_WIDTH = 2.7f;
    public const float BAY_DEPTH = 5.2f;
    public const float AISLE = 6.5f;
    /// <summary>Width of a bay's painted side line, m.</summary>
    private const float BAY_LINE = 0.12f;
    /// <summary>The car park's ring of free ground inside its kerb, where cars drive in.</summary>
    private const float CAR_PARK_MARGIN = 7f;
    private const float PAVING_TILE = 6f;

    private static readonly Color PaleStone = new(0.78f, 0.75f, 0.68f);
    private static readonly Color DarkStone = new(0.62f, 0.58f, 0.52f);
    private static readonly Color Asphalt = new(0.30f, 0.30f, 0.32f);
    private static readonly Color BayLine = new(0.92f, 0.92f, 0.88f);
    private static readonly Color Basin = new(0.70f, 0.68f, 0.63f);
    private static readonly Color FountainWater = new(0.30f, 0.52f, 0.66f);
    private static readonly Color TowerStone = new(0.80f, 0.74f, 0.62f);
    private static readonly Color TowerRoof = new(0.22f, 0.40f, 0.36f);
    private static readonly Color[] CarColours =
    [
        new(0.75f, 0.12f, 0.10f), new(0.12f, 0.22f, 0.50f), new(0.85f, 0.85f, 0.82f), new(0.15f, 0.15f, 0.16f),
        new(0.55f, 0.56f, 0.58f), new(0.20f, 0.42f, 0.28f), new(0.86f, 0.66f, 0.18f),
    ];

    /// <summary>Where the plaza's clock tower stands: on the middle of its north side, clear of the tree rows.</summary>
    public static Vector3 TowerFoot(GroundRect plaza, float y) => new(plaza.Center().X, y, plaza.MinZ + 26f);

    /// <summary>Where the plaza's fountain stands: its middle.</summary>
    public static Vector3 FountainFoot(GroundRect plaza, float y) => plaza.Center(y) + new Vector3(0f, 0f, 12f);

    public static void PlazaGround(MeshBuilder mb, GroundRect r, float y)
    {
        int nx = Math.Max(1, (int)(r.Width / PAVING_TILE)), nz = Math.Max(1, (int)(r.Depth / PAVING_TILE));
        float w = r.Width / nx, d = r.Depth / nz;
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j < nz; j++)
            {
                var c = (i + j) % 2 == 0 ? PaleStone : DarkStone;
                CityMeshes.FlatPlain(mb, new GroundRect(r.MinX + i * w, r.MinZ + j * d, r.MinX + (i + 1) * w, r.MinZ + (j + 1) * d), y,
                    c * (0.96f + 0.06f * CityMeshes.Hash01(i, j)));
            }
        }
    }

    public static void CarParkGround(MeshBuilder mb, GroundRect r, float y)
    {
        CityMeshes.FlatPlain(mb, r, y, Asphalt);
        float lift = y + CityMeshes.PAINT_LIFT;
        // A line between each two bays of a row (both bays' side lines in one) and one at each end.
        foreach (var row in Bays(r).GroupBy(b => b.MinZ))
        {
            var bays = row.OrderBy(b => b.MinX).ToList();
            float minZ = bays[0].MinZ, maxZ = bays[0].MaxZ;
            CityMeshes.FlatPlain(mb, new GroundRect(bays[0].MinX, minZ, bays[0].MinX + BAY_LINE, maxZ), lift, BayLine);
            for (int i = 1; i < bays.Count; i++)
                CityMeshes.FlatPlain(mb, new GroundRect(bays[i].MinX - BAY_LINE, minZ, bays[i].MinX + BAY_LINE, maxZ), lift, BayLine);
            float end = bays[^1].MaxX;
            CityMeshes.Flat(mb, new GroundRect(end - BAY_LINE, minZ, end, maxZ), lift, BayLine);
        }
    }

    /// <summary>The car park's bays: rows along X, back to back, with an aisle between each pair of rows.</summary>
    public static List<GroundRect> Bays(GroundRect r)
    {
        var bays = new List<GroundRect>();
        var inner = r.Grow(-CAR_PARK_MARGIN);
        int across = (int)(inner.Width / BAY_WIDTH);
        float z = inner.MinZ;
        while (z + BAY_DEPTH * 2f <= inner.MaxZ)
        {
            for (int row = 0; row < 2; row++)
            {
                for (int k = 0; k < across; k++)
                    bays.Add(new GroundRect(inner.MinX + k * BAY_WIDTH, z + row * BAY_DEPTH, inner.MinX + (k + 1) * BAY_WIDTH, z + (row + 1) * BAY_DEPTH));
            }
            z += BAY_DEPTH * 2f + AISLE;
        }
        return bays;
    }

    /// <summary>Cars parked in about half the bays.</summary>
    public static List<ParkedCar> ParkedCars(GroundRect r, float y, int seed)
    {
        var cars = new List<ParkedCar>();
        var bays = Bays(r);
        for (int i = 0; i < bays.Count; i++)
        {
            if (CityMeshes.Hash01(seed, i) > 0.55f)
                continue;
            var colour = CarColours[(int)(CityMeshes.Hash01(seed, i + 1000) * CarColours.Length) % CarColours.Length];
            cars.Add(new ParkedCar(bays[i].Center(y), colour));
        }
        return cars;
    }

    /// <summary>
    /// A parked car: body and glasshouse, with the wheels as one box per axle (from outside it looks the same
    /// as four, at half the triangles); <paramref name="plain"/> is one box in the paint, for the far stand-in.
    /// </summary>
    public static void ParkedCarMesh(MeshBuilder mb, ParkedCar car, bool plain)
    {
        var c = car.Foot;
        if (plain)
        {
            mb.AddBox(c + new Vector3(0f, 0.75f, 0f), new Vector3(1.8f, 1.1f, 4.3f), car.Paint, bottom: false);
            return;
        }
        var body = new Vector3(1.8f, 0.75f, 4.3f);
        mb.AddBox(c + new Vector3(0f, 0.2f + body.Y * 0.5f, 0f), body, car.Paint, bottom: false);
        mb.AddBox(c + new Vector3(0f, 0.95f + 0.3f, 0.2f), new Vector3(1.6f, 0.6f, 2.2f), Color.Lerp(car.Paint, new Color(0.15f, 0.2f, 0.26f), 0.55f), bottom: false);
        foreach (float wz in new[] { -1.35f, 1.35f })
            mb.AddBox(c + new Vector3(0f, 0.32f, wz), new Vector3(1.85f, 0.64f, 0.64f), new Color(0.08f, 0.08f, 0.08f), bottom: false);
    }

    /// <summary>The clock tower, for the facade atlas: a stone base, a tall shaft with a clock on each side, a belfry and a pyramid roof.</summary>
    public static void ClockTower(MeshBuilder mb, Vector3 foot)
    {
        const float BASE_HEIGHT = 6f, CLOCK = 4.6f, BELFRY = 4f;
        var stone = BuildingMeshes.Tile(TowerStone, FacadeAtlas.STONE);
        mb.AddBox(foot + new Vector3(0f, BASE_HEIGHT * 0.5f, 0f), new Vector3(TOWER_BASE, BASE_HEIGHT, TOWER_BASE), stone, bottom: false);
        float shaftTop = TOWER_HEIGHT - BELFRY - 4f;
        mb.AddBox(foot + new Vector3(0f, (BASE_HEIGHT + shaftTop) * 0.5f, 0f), new Vector3(TOWER_SHAFT, shaftTop - BASE_HEIGHT, TOWER_SHAFT), stone, bottom: false);
        // A cornice under the clocks, then the belfry a little narrower.
        mb.AddBox(foot + new Vector3(0f, shaftTop + 0.3f, 0f), new Vector3(TOWER_SHAFT + 0.8f, 0.6f, TOWER_SHAFT + 0.8f), BuildingMeshes.Tile(TowerStone * 0.9f, FacadeAtlas.PLAIN), bottom: false);
        mb.AddBox(foot + new Vector3(0f, shaftTop + 0.6f + BELFRY * 0.5f, 0f), new Vector3(TOWER_SHAFT - 1f, BELFRY, TOWER_SHAFT - 1f), BuildingMeshes.Tile(TowerStone * 0.95f, FacadeAtlas.BLANK_WALL), bottom: false);
        float clockY = shaftTop - CLOCK * 0.5f - 1f;
        var clock = BuildingMeshes.Tile(Color.White, FacadeAtlas.CLOCK);
        float half = TOWER_SHAFT * 0.5f + 0.03f;
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var right = Vector3.Cross(-n, Vector3.UnitY);
            var c = foot + new Vector3(0f, clockY, 0f) + n * half;
            var a = c - right * (CLOCK * 0.5f) - Vector3.UnitY * (CLOCK * 0.5f);
            int i0 = mb.AddVertex(a, n, new Vector2(0.004f, 0.004f), clock);
            int i1 = mb.AddVertex(a + right * CLOCK, n, new Vector2(0.996f, 0.004f), clock);
            int i2 = mb.AddVertex(a + right * CLOCK + Vector3.UnitY * CLOCK, n, new Vector2(0.996f, 0.996f), clock);
            int i3 = mb.AddVertex(a + Vector3.UnitY * CLOCK, n, new Vector2(0.004f, 0.996f), clock);
            mb.AddTriangle(i0, i1, i2);
            mb.AddTriangle(i0, i2, i3);
        }
        var roofBase = foot + new Vector3(0f, shaftTop + 0.6f + BELFRY, 0f);
        mb.AddCone(roofBase, (TOWER_SHAFT - 0.4f) * 0.72f, TOWER_HEIGHT - (shaftTop + 0.6f + BELFRY), 4, BuildingMeshes.Tile(TowerRoof, FacadeAtlas.ROOF_TILES));
    }

    public static void Fountain(MeshBuilder mb, Vector3 foot)
    {
        const int SEGMENTS = 16;
        mb.AddCylinderY(foot, FOUNTAIN_RADIUS, 0.6f, SEGMENTS, Basin);
        mb.AddCylinderY(foot + new Vector3(0f, 0.6f, 0f), FOUNTAIN_RADIUS - 0.5f, 0.02f, SEGMENTS, FountainWater);
        mb.AddCylinderY(foot, 0.6f, 2.4f, 8, Basin);
        mb.AddCylinderY(foot + new Vector3(0f, 2.4f, 0f), 1.8f, 0.3f, SEGMENTS, Basin);
        mb.AddCylinderY(foot + new Vector3(0f, 2.7f, 0f), 1.5f, 0.02f, SEGMENTS, FountainWater);
    }
}
