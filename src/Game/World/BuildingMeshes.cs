using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>
/// Adds buildings to a <see cref="MeshBuilder"/> for the facade atlas (<see cref="FacadeAtlas"/>): each wall is
/// one quad of window tiles over its upper floors, the street front gets shops with signs and awnings (or a
/// lobby, or a front door), walls built against a neighbour stay blank below its roof, and roofs carry
/// parapets, machinery, water tanks, huts and antennas. Every vertex colour carries its tile in the alpha.
/// </summary>
public static class BuildingMeshes
{
    public const float BAY_WIDTH = 3.4f;
    /// <summary>How close a neighbour's wall must stand to count as built against this one.</summary>
    public const float PARTY_WALL_REACH = 0.3f;
    /// <summary>Share of a face a neighbour must cover for the wall behind it to be left blank.</summary>
    private const float PARTY_WALL_SHARE = 0.5f;
    private const float PARAPET_HEIGHT = 0.9f;
    private const float PARAPET_THICKNESS = 0.35f;
    private const float EAVES_OVERHANG = 0.4f;
    private const float SIGN_HEIGHT = 0.7f;
    private const float SIGN_DEPTH = 0.18f;
    private const float AWNING_DEPTH = 1.3f;
    private const float AWNING_DROP = 0.55f;
    /// <summary>Keeps single-tile quads off a tile's very edge, where the next tile starts.</summary>
    private const float UV_EDGE = 0.004f;
    private const int TANK_SEGMENTS = 8;

    private static readonly Color SignFrame = new(0.20f, 0.21f, 0.23f);
    private static readonly Color TankWood = new(0.46f, 0.33f, 0.22f);
    private static readonly Color Machinery = new(0.74f, 0.75f, 0.77f);
    private static readonly Color Chimney = new(0.55f, 0.30f, 0.24f);

    /// <summary>What a building's walls look like.</summary>
    private readonly record struct Style(int Windows, int Ground, bool Shops);

    /// <summary>
    /// The building as one box for the wide shadow map, whose texels are larger than its sills, signs and
    /// roof boxes: the walls' height, with half of a pitched roof's rise.
    /// </summary>
    public static void ShadowBlock(MeshBuilder mb, BuildingPlan b)
    {
        float height = b.WallHeight + (b.Height - b.WallHeight) * 0.5f;
        mb.AddBox(b.Footprint.Center(b.BaseY + height * 0.5f), new Vector3(b.Footprint.Width, height, b.Footprint.Depth), Color.White, bottom: false);
    }

    /// <summary>A building; walls built against <paramref name="neighbours"/> stay blank where the neighbour stands.</summary>
    public static void Building(MeshBuilder mb, BuildingPlan b, IReadOnlyList<BuildingPlan>? neighbours = null)
    {
        var against = neighbours?.Where(o => o != b && o.Footprint.Overlaps(b.Footprint.Grow(PARTY_WALL_REACH))).ToList() ?? [];
        var style = StyleOf(b);
        var fp = b.Footprint;
        float wall = b.WallHeight;
        float floorHeight = wall / Math.Max(1, b.Floors);
        var center = fp.Center(b.BaseY);
        int face = 0;
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var right = Vector3.Cross(-n, Vector3.UnitY);
            float length = MathF.Abs(n.X) > 0.5f ? fp.Depth : fp.Width;
            float reach = MathF.Abs(n.X) > 0.5f ? fp.Width * 0.5f : fp.Depth * 0.5f;
            var origin = center + n * reach - right * (length * 0.5f);
            int bays = Math.Max(1, (int)MathF.Round(length / BAY_WIDTH));
            int covered = CoveredFloors(b, n, origin, right, length, floorHeight, against);
            bool street = b.Street == Vector3.Zero || Vector3.Dot(b.Street, n) > 0.5f;
            Wall(mb, b, style, origin, right, n, length, bays, floorHeight, covered, street, face++);
        }
        switch (b.Roof)
        {
            case RoofKind.Pitched:
                PitchedRoof(mb, b);
                break;
            case RoofKind.Tower:
                CityMeshes.Flat(mb, fp, b.BaseY + wall, Tile(b.RoofColor, FacadeAtlas.GRAVEL));
                TowerCrown(mb, b);
                break;
            default:
                CityMeshes.Flat(mb, fp, b.BaseY + wall, Tile(b.RoofColor, FacadeAtlas.GRAVEL));
                Parapet(mb, fp, b.BaseY + wall, Tile(b.Facade * 0.85f, FacadeAtlas.PLAIN));
                RoofMachinery(mb, b);
                break;
        }
    }

    /// <summary>The colour <paramref name="c"/> naming atlas tile <paramref name="tile"/> in its alpha.</summary>
    public static Color Tile(Color c, int tile) => c with { A = tile / 255f };

    /// <summary>The atlas tile a vertex colour names.</summary>
    public static int TileOf(Color c) => c.A8;

    private static Style StyleOf(BuildingPlan b)
    {
        float h = CityMeshes.Hash01(b.Detail, 1);
        return b.Roof switch
        {
            RoofKind.Tower => new Style(h < 0.5f ? FacadeAtlas.CURTAIN_BLUE : FacadeAtlas.CURTAIN_GREY, FacadeAtlas.LOBBY, false),
            RoofKind.Pitched => new Style(h < 0.45f ? FacadeAtlas.SHUTTERED : h < 0.75f ? FacadeAtlas.STUCCO_TWIN : FacadeAtlas.BRICK_SASH, FacadeAtlas.GROUND_HOUSE, false),
            _ when b.Floors >= 9 => new Style(h < 0.5f ? FacadeAtlas.OFFICE_BAND : FacadeAtlas.MODERN_WIDE, FacadeAtlas.SHOP_WINDOW, true),
            _ when b.Floors >= 3 => new Style(h < 0.4f ? FacadeAtlas.BRICK_SASH : h < 0.7f ? FacadeAtlas.STUCCO_TWIN : h < 0.85f ? FacadeAtlas.MODERN_WIDE : FacadeAtlas.SHUTTERED,
                FacadeAtlas.SHOP_WINDOW, true),
            _ => new Style(h < 0.5f ? FacadeAtlas.STUCCO_TWIN : FacadeAtlas.BRICK_SASH, FacadeAtlas.GROUND_HOUSE, false),
        };
    }

    /// <summary>Floors of the face, from the ground, that a neighbour built against it hides.</summary>
    private static int CoveredFloors(BuildingPlan b, Vector3 n, Vector3 origin, Vector3 right, float length, float floorHeight, List<BuildingPlan> against)
    {
        float best = 0f;
        foreach (var o in against)
        {
            // Sample the face just outside the wall: the share of it inside the neighbour.
            int inside = 0;
            const int SAMPLES = 8;
            for (int k = 0; k < SAMPLES; k++)
            {
                var probe = origin + right * (length * (k + 0.5f) / SAMPLES) + n * PARTY_WALL_REACH;
                if (o.Footprint.Contains(probe))
                    inside++;
            }
            if (inside >= SAMPLES * PARTY_WALL_SHARE)
                best = MathF.Max(best, o.BaseY + o.WallHeight - b.BaseY);
        }
        return Math.Clamp((int)MathF.Ceiling(best / floorHeight - 0.05f), 0, b.Floors);
    }

    private static void Wall(MeshBuilder mb, BuildingPlan b, Style style, Vector3 origin, Vector3 right, Vector3 n, float length,
        int bays, float floorHeight, int covered, bool street, int face)
    {
        var tint = b.Facade * FaceShade(n);
        var up = Vector3.UnitY;
        // An offset into the cells, so each building and face picks its own pattern of window variants.
        float offset = (b.Detail % 89) * 7 + face * 13;
        if (covered > 0)
            Cells(mb, origin, right * length, up * (covered * floorHeight), n, new Vector2(offset, 0f), new Vector2(bays, covered), Tile(tint, FacadeAtlas.BLANK_WALL));
        int first = Math.Max(covered, 1);
        if (covered == 0)
            GroundFloor(mb, b, style, origin, right, n, length, bays, floorHeight, street, tint);
        if (first < b.Floors)
        {
            // Side and back walls of houses and small blocks without a street front keep their windows; blank walls are for neighbours.
            var from = origin + up * (first * floorHeight);
            Cells(mb, from, right * length, up * ((b.Floors - first) * floorHeight), n, new Vector2(offset, first), new Vector2(bays, b.Floors - first), Tile(tint, style.Windows));
        }
    }

    private static void GroundFloor(MeshBuilder mb, BuildingPlan b, Style style, Vector3 origin, Vector3 right, Vector3 n, float length,
        int bays, float floorHeight, bool street, Color tint)
    {
        float bay = length / bays;
        var up = Vector3.UnitY;
        if (!street)
        {
            int tile = style.Ground == FacadeAtlas.LOBBY ? FacadeAtlas.LOBBY : style.Ground == FacadeAtlas.GROUND_HOUSE ? FacadeAtlas.GROUND_HOUSE : style.Windows;
            Cells(mb, origin, right * length, up * floorHeight, n, new Vector2(b.Detail % 53, 0f), new Vector2(bays, 1f), Tile(tint, tile));
            return;
        }
        if (!style.Shops)
        {
            // Lobbies and houses: their ground-floor tile along the front, with a door near the middle.
            int door = bays / 2;
            for (int k = 0; k < bays; k++)
            {
                int tile = k == door ? (style.Ground == FacadeAtlas.LOBBY ? FacadeAtlas.DOOR_GLASS : FacadeAtlas.DOOR_WOOD) : style.Ground;
                Single(mb, origin + right * (k * bay), right * bay, up * floorHeight, n, Tile(tint, tile));
            }
            return;
        }
        // Shops two or three bays wide, each with its window, door, sign and awning.
        int at = 0, shop = 0;
        while (at < bays)
        {
            int width = Math.Min(bays - at, 2 + (int)(CityMeshes.Hash01(b.Detail, 100 + shop) * 2f));
            float h = CityMeshes.Hash01(b.Detail, 200 + shop);
            int window = h < 0.4f ? FacadeAtlas.SHOP_WINDOW : h < 0.75f ? FacadeAtlas.SHOP_MULLION : FacadeAtlas.SHOP_CAFE;
            bool garage = width == 1 && CityMeshes.Hash01(b.Detail, 300 + shop) < 0.5f;
            for (int k = 0; k < width; k++)
            {
                int tile = garage ? FacadeAtlas.GARAGE : k == width - 1 && width > 1 ? FacadeAtlas.DOOR_GLASS : window;
                Single(mb, origin + right * ((at + k) * bay), right * bay, up * floorHeight, n, Tile(tint, tile));
            }
            if (!garage)
            {
                var left = origin + right * (at * bay);
                int name = (int)(CityMeshes.Hash01(b.Detail, 400 + shop) * FacadeAtlas.ShopNames.Length) % FacadeAtlas.ShopNames.Length;
                Sign(mb, left + right * 0.2f, right * (width * bay - 0.4f), floorHeight, n, name);
                Awning(mb, left + right * 0.1f, right * (width * bay - 0.2f), floorHeight, n, (int)(h * 97) % FacadeAtlas.AWNING_TILES);
            }
            at += width;
            shop++;
        }
    }

    /// <summary>A shop sign board standing a little off the wall above the shop window.</summary>
    private static void Sign(MeshBuilder mb, Vector3 left, Vector3 span, float floorHeight, Vector3 n, int name)
    {
        var up = Vector3.UnitY;
        var bottom = left + up * (floorHeight - SIGN_HEIGHT - 0.05f) + n * SIGN_DEPTH;
        var (v0, v1) = FacadeAtlas.SignBand(name % FacadeAtlas.SIGNS_PER_TILE);
        int tile = FacadeAtlas.SIGNS + name / FacadeAtlas.SIGNS_PER_TILE;
        var c = Tile(Color.White, tile);
        var a = bottom;
        var b = bottom + span;
        var height = up * SIGN_HEIGHT;
        int i0 = mb.AddVertex(a, n, new Vector2(UV_EDGE, v0 + UV_EDGE), c);
        int i1 = mb.AddVertex(b, n, new Vector2(1f - UV_EDGE, v0 + UV_EDGE), c);
        int i2 = mb.AddVertex(b + height, n, new Vector2(1f - UV_EDGE, v1 - UV_EDGE), c);
        int i3 = mb.AddVertex(a + height, n, new Vector2(UV_EDGE, v1 - UV_EDGE), c);
        mb.AddTriangle(i0, i1, i2);
        mb.AddTriangle(i0, i2, i3);
        // The board's edges back to the wall.
        var frame = Tile(SignFrame, FacadeAtlas.PLAIN);
        var back = -n * SIGN_DEPTH;
        CityMeshes.Quad(mb, a + height, b + height, b + height + back, a + height + back, up, frame);
        CityMeshes.Quad(mb, a, b, b + back, a + back, -up, frame);
        CityMeshes.Quad(mb, a, a + height, a + height + back, a + back, -Vector3.Normalize(span), frame);
        CityMeshes.Quad(mb, b, b + height, b + height + back, b + back, Vector3.Normalize(span), frame);
    }

    /// <summary>A striped awning sloping out and down from the wall under the sign, with its front flap.</summary>
    private static void Awning(MeshBuilder mb, Vector3 left, Vector3 span, float floorHeight, Vector3 n, int stripes)
    {
        var up = Vector3.UnitY;
        var c = Tile(Color.White, FacadeAtlas.AWNINGS + stripes);
        var top = left + up * (floorHeight - SIGN_HEIGHT - 0.15f);
        var low = top + n * AWNING_DEPTH - up * AWNING_DROP;
        float across = span.Length() / BAY_WIDTH;
        var slope = Vector3.Normalize(Vector3.Cross(span, low - top));
        if (slope.Y < 0f)
            slope = -slope;
        Uv(mb, [top, top + span, low + span, low], [new(0f, 0.6f), new(across, 0.6f), new(across, 0.08f), new(0f, 0.08f)], slope, c);
        var flap = up * 0.3f;
        Uv(mb, [low - flap, low + span - flap, low + span, low], [new(0f, UV_EDGE), new(across, UV_EDGE), new(across, 0.08f), new(0f, 0.08f)], n, c);
        // The underside, seen from the sidewalk.
        Uv(mb, [top, low, low + span, top + span], [new(0f, 0.6f), new(0f, 0.08f), new(across, 0.08f), new(across, 0.6f)], -slope, c * 0.7f);
    }

    /// <summary>One quad of tile cells: <paramref name="cells"/> across and up, starting at cell <paramref name="start"/>.</summary>
    private static void Cells(MeshBuilder mb, Vector3 origin, Vector3 across, Vector3 up, Vector3 n, Vector2 start, Vector2 cells, Color c) =>
        Uv(mb, [origin, origin + across, origin + across + up, origin + up],
            [start, start + new Vector2(cells.X, 0f), start + cells, start + new Vector2(0f, cells.Y)], n, c);

    /// <summary>One quad showing one whole tile.</summary>
    private static void Single(MeshBuilder mb, Vector3 origin, Vector3 across, Vector3 up, Vector3 n, Color c) =>
        Uv(mb, [origin, origin + across, origin + across + up, origin + up],
            [new(UV_EDGE, UV_EDGE), new(1f - UV_EDGE, UV_EDGE), new(1f - UV_EDGE, 1f - UV_EDGE), new(UV_EDGE, 1f - UV_EDGE)], n, c);

    private static void Uv(MeshBuilder mb, Vector3[] p, Vector2[] uv, Vector3 outward, Color c) => CityMeshes.UvQuad(mb, p, uv, outward, c);

    // Faces turned from the sun read a little darker even under flat ambient light.
    private static float FaceShade(Vector3 n) => 0.94f + 0.06f * n.X - 0.03f * n.Z;

    private static void Parapet(MeshBuilder mb, GroundRect fp, float y, Color color)
    {
        float h = PARAPET_HEIGHT, t = PARAPET_THICKNESS;
        var c = fp.Center(y + h * 0.5f);
        mb.AddBox(new Vector3(c.X, c.Y, fp.MinZ + t * 0.5f), new Vector3(fp.Width, h, t), color, bottom: false);
        mb.AddBox(new Vector3(c.X, c.Y, fp.MaxZ - t * 0.5f), new Vector3(fp.Width, h, t), color, bottom: false);
        mb.AddBox(new Vector3(fp.MinX + t * 0.5f, c.Y, c.Z), new Vector3(t, h, fp.Depth - t * 2f), color, bottom: false);
        mb.AddBox(new Vector3(fp.MaxX - t * 0.5f, c.Y, c.Z), new Vector3(t, h, fp.Depth - t * 2f), color, bottom: false);
    }

    /// <summary>Air-conditioning boxes with a fan on top, a stair hut, and on taller blocks a water tank or an antenna.</summary>
    private static void RoofMachinery(MeshBuilder mb, BuildingPlan b)
    {
        var fp = b.Footprint.Grow(-2.5f);
        if (fp.Width < 3f || fp.Depth < 3f)
            return;
        float roof = b.BaseY + b.WallHeight;
        int count = 1 + (int)(CityMeshes.Hash01(b.Detail, 7) * 3f);
        for (int k = 0; k < count; k++)
        {
            var size = new Vector3(1.4f + CityMeshes.Hash01(b.Detail, 11 + k) * 1.6f, 0.9f + CityMeshes.Hash01(b.Detail, 21 + k) * 0.8f, 1.4f + CityMeshes.Hash01(b.Detail, 31 + k) * 1.6f);
            size = Vector3.Min(size, new Vector3(fp.Width, 4f, fp.Depth));
            float x = fp.MinX + size.X * 0.5f + CityMeshes.Hash01(b.Detail, 41 + k) * (fp.Width - size.X);
            float z = fp.MinZ + size.Z * 0.5f + CityMeshes.Hash01(b.Detail, 51 + k) * (fp.Depth - size.Z);
            var box = new Vector3(x, roof + size.Y * 0.5f, z);
            mb.AddBox(box, size, Tile(Machinery * (0.9f + 0.2f * CityMeshes.Hash01(b.Detail, 61 + k)), FacadeAtlas.METAL), bottom: false);
            float fan = MathF.Min(size.X, size.Z) * 0.8f;
            var top = box + new Vector3(0f, size.Y * 0.5f + 0.01f, 0f);
            CityMeshes.Flat(mb, new GroundRect(top.X - fan * 0.5f, top.Z - fan * 0.5f, top.X + fan * 0.5f, top.Z + fan * 0.5f), top.Y, Tile(Color.White, FacadeAtlas.FAN_GRILLE));
        }
        if (b.Floors >= 4 && CityMeshes.Hash01(b.Detail, 71) < 0.6f)
        {
            // The stair hut in a corner, with its door.
            var hut = new Vector3(2.6f, 2.6f, 2.4f);
            var at = new Vector3(fp.MaxX - hut.X * 0.5f, roof + hut.Y * 0.5f, fp.MaxZ - hut.Z * 0.5f);
            mb.AddBox(at, hut, Tile(b.Facade * 0.9f, FacadeAtlas.PLAIN), bottom: false);
        }
        if (b.Floors >= 5 && CityMeshes.Hash01(b.Detail, 81) < 0.45f)
            WaterTank(mb, new Vector3(fp.MinX + 2f, roof, fp.MinZ + 2f), 1.4f + CityMeshes.Hash01(b.Detail, 83) * 0.6f);
        else if (CityMeshes.Hash01(b.Detail, 85) < 0.35f)
            mb.AddBox(new Vector3(fp.Center().X, roof + 3f, fp.Center().Z), new Vector3(0.12f, 6f, 0.12f), Tile(CityMeshes.Metal, FacadeAtlas.PLAIN), bottom: false);
    }

    /// <summary>A wooden water tank with a conical cap, on four legs.</summary>
    private static void WaterTank(MeshBuilder mb, Vector3 foot, float radius)
    {
        const float LEGS = 1.6f, BARREL = 2.6f;
        var leg = Tile(CityMeshes.Metal, FacadeAtlas.PLAIN);
        foreach (var (dx, dz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            mb.AddBox(foot + new Vector3(dx * radius * 0.6f, LEGS * 0.5f, dz * radius * 0.6f), new Vector3(0.15f, LEGS, 0.15f), leg, bottom: false);
        var barrelFoot = foot + new Vector3(0f, LEGS, 0f);
        mb.AddCylinderY(barrelFoot, radius, BARREL, TANK_SEGMENTS, Tile(TankWood, FacadeAtlas.PLAIN));
        mb.AddCone(barrelFoot + new Vector3(0f, BARREL, 0f), radius * 1.05f, 0.9f, TANK_SEGMENTS, Tile(TankWood * 0.8f, FacadeAtlas.PLAIN));
    }

    private static void TowerCrown(MeshBuilder mb, BuildingPlan b)
    {
        var fp = b.Footprint.Grow(-MathF.Min(b.Footprint.Width, b.Footprint.Depth) * 0.18f);
        float roof = b.BaseY + b.WallHeight;
        float h = 3f + CityMeshes.Hash01(b.Detail, 3) * 5f;
        mb.AddBox(fp.Center(roof + h * 0.5f), new Vector3(fp.Width, h, fp.Depth), Tile(b.Facade * 0.8f, FacadeAtlas.PLAIN), bottom: false);
        CityMeshes.Flat(mb, fp, roof + h + 0.01f, Tile(b.RoofColor, FacadeAtlas.GRAVEL));
        var machinery = fp.Grow(-2f);
        if (machinery.Width > 3f && machinery.Depth > 3f)
            mb.AddBox(machinery.Center(roof + h + 1f), new Vector3(machinery.Width * 0.5f, 2f, machinery.Depth * 0.5f), Tile(Machinery, FacadeAtlas.METAL), bottom: false);
        if (CityMeshes.Hash01(b.Detail, 5) < 0.5f)
            mb.AddBox(fp.Center(roof + h + 6f), new Vector3(0.3f, 12f, 0.3f), Tile(CityMeshes.Metal, FacadeAtlas.PLAIN), bottom: false);
    }

    private static void PitchedRoof(MeshBuilder mb, BuildingPlan b)
    {
        const float ROOF_UV = 0.5f;
        var fp = b.Footprint.Grow(EAVES_OVERHANG);
        float eaves = b.BaseY + b.WallHeight, ridge = b.BaseY + b.Height;
        bool alongX = fp.Width >= fp.Depth;
        var c = fp.Center(ridge);
        var roof = Tile(b.RoofColor, FacadeAtlas.ROOF_TILES);
        var gable = Tile(b.Facade, FacadeAtlas.PLAIN);
        var w = b.Footprint;
        if (alongX)
        {
            Vector3 r0 = new(fp.MinX, ridge, c.Z), r1 = new(fp.MaxX, ridge, c.Z);
            RoofSlope(mb, new(fp.MinX, eaves, fp.MinZ), new(fp.MaxX, eaves, fp.MinZ), r1, r0, new Vector3(0f, 1f, -1f), roof, ROOF_UV);
            RoofSlope(mb, new(fp.MinX, eaves, fp.MaxZ), new(fp.MaxX, eaves, fp.MaxZ), r1, r0, new Vector3(0f, 1f, 1f), roof * 0.9f, ROOF_UV);
            CityMeshes.Triangle(mb, new(w.MinX, eaves, w.MinZ), new(w.MinX, eaves, w.MaxZ), new(w.MinX, ridge, c.Z), -Vector3.UnitX, gable);
            CityMeshes.Triangle(mb, new(w.MaxX, eaves, w.MinZ), new(w.MaxX, eaves, w.MaxZ), new(w.MaxX, ridge, c.Z), Vector3.UnitX, gable);
        }
        else
        {
            Vector3 r0 = new(c.X, ridge, fp.MinZ), r1 = new(c.X, ridge, fp.MaxZ);
            RoofSlope(mb, new(fp.MinX, eaves, fp.MinZ), new(fp.MinX, eaves, fp.MaxZ), r1, r0, new Vector3(-1f, 1f, 0f), roof, ROOF_UV);
            RoofSlope(mb, new(fp.MaxX, eaves, fp.MinZ), new(fp.MaxX, eaves, fp.MaxZ), r1, r0, new Vector3(1f, 1f, 0f), roof * 0.9f, ROOF_UV);
            CityMeshes.Triangle(mb, new(w.MinX, eaves, w.MinZ), new(w.MaxX, eaves, w.MinZ), new(c.X, ridge, w.MinZ), -Vector3.UnitZ, gable);
            CityMeshes.Triangle(mb, new(w.MinX, eaves, w.MaxZ), new(w.MaxX, eaves, w.MaxZ), new(c.X, ridge, w.MaxZ), Vector3.UnitZ, gable);
        }
        // A chimney through the slope, off the middle.
        float cx = w.MinX + w.Width * (0.25f + 0.5f * CityMeshes.Hash01(b.Detail, 9));
        float cz = w.MinZ + w.Depth * (0.3f + 0.4f * CityMeshes.Hash01(b.Detail, 13));
        mb.AddBox(new Vector3(cx, ridge - 0.2f, cz), new Vector3(0.7f, (ridge - eaves) * 0.9f + 1.2f, 0.7f), Tile(Chimney, FacadeAtlas.PLAIN), bottom: false);
    }

    /// <summary>A roof slope with its tiles running from the eaves up to the ridge.</summary>
    private static void RoofSlope(MeshBuilder mb, Vector3 e0, Vector3 e1, Vector3 r1, Vector3 r0, Vector3 outward, Color c, float uvPerMetre)
    {
        float along = Vector3.Distance(e0, e1) * uvPerMetre, up = Vector3.Distance(e0, r0) * uvPerMetre;
        Uv(mb, [e0, e1, r1, r0], [new(0f, 0f), new(along, 0f), new(along, up), new(0f, up)], outward, c);
    }
}
