/*
 * Builds one 1024 x 1024 texture on the processor by writing rectangles, rows and discs of flat or
 * grainy colour straight into its pixel array. Build asks a Painter for the Tile at an index,
 * hands it to the method that draws that look, and applies the texture after the last tile.
 * Nothing blends: each write replaces colour and alpha, so the painting methods work from back to
 * front (wall, frame, glass, bars) and their order is part of the picture. Callers normally go
 * through Shared, which runs Build on first use, and use the index constants and SignBand to find
 * a picture again.
 */
using PatrolCity.Content;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>
/// The texture of the city's buildings, painted in code: an atlas of 8 x 8 tiles, each one bay of one floor
/// (or a sign, an awning, a roof). Window styles come in runs of four variants (plain, curtains, blinds, a
/// room seen inside) that the shader picks per window; the rest are fixed tiles. The alpha channel marks
/// what each texel is (see <see cref="Shaders.TILED_ATLAS"/>): wall that takes the building's colour,
/// glass, glowing signs, or fixed colours such as frames and sills.
/// </summary>
public static class FacadeAtlas
{
    /// <summary>
    /// The painting methods use literal pixel positions laid out for 128, such as a frame 116 wide
    /// starting at 6, so a change here means redrawing them. Only the grid arithmetic follows by
    /// itself.
    /// </summary>
    public const int TILE = 128;
    public const int GRID = 8;
    public const int SIZE = TILE * GRID;
    /// <summary>Tiles below this index are the first of four variants.</summary>
    public const int VARIANT_TILES = 32;
    /// <summary>Signs per sign tile, stacked from the top.</summary>
    public const int SIGNS_PER_TILE = 4;

    // Window styles (each the first of four variants).
    public const int BRICK_SASH = 0;
    public const int STUCCO_TWIN = 4;
    public const int SHUTTERED = 8;
    public const int MODERN_WIDE = 12;
    public const int CURTAIN_BLUE = 16;
    public const int CURTAIN_GREY = 20;
    public const int OFFICE_BAND = 24;
    /// <summary>
    /// Tiles 28 to 31, the last run of four, ending just below VARIANT_TILES.
    /// </summary>
    public const int BLANK_WALL = 28;

    // Fixed tiles.
    public const int SHOP_WINDOW = 32;
    public const int SHOP_MULLION = 33;
    public const int SHOP_CAFE = 34;
    public const int DOOR_GLASS = 35;
    public const int DOOR_WOOD = 36;
    public const int GARAGE = 37;
    public const int GROUND_HOUSE = 38;
    public const int LOBBY = 39;
    public const int SIGNS = 40;
    /// <summary>
    /// Four tiles of four signs hold exactly the 16 names in ShopNames. A 17th name would go to
    /// tile 44, the first awning, and be painted over, because awnings are drawn after signs.
    /// </summary>
    public const int SIGN_TILES = 4;
    public const int AWNINGS = 44;
    /// <summary>
    /// Build indexes AwningStripes up to this count, so the array needs at least as many pairs.
    /// </summary>
    public const int AWNING_TILES = 4;
    public const int PLAIN = 48;
    public const int ROOF_TILES = 49;
    public const int GRAVEL = 50;
    public const int METAL = 51;
    public const int FAN_GRILLE = 52;
    public const int CLOCK = 53;
    public const int CORNICE = 54;
    /// <summary>
    /// The highest painted index: Build fills everything after it with plain wall. A new fixed tile
    /// at 56 needs that loop to start later, or its picture is overwritten.
    /// </summary>
    public const int STONE = 55;

    /// <summary>The invented shop names on the signs, in sign order.</summary>
    public static readonly string[] ShopNames =
    [
        "LUNA CAFE", "ORSO PIZZA", "KOVA BOOKS", "MIRA DELI", "BAKERY", "TOVI SHOES", "FLOWERS", "PHARMACY",
        "NOODLE BAR", "HARDWARE", "BARBER", "GROCER", "DINER", "TAILOR", "OPTICIAN", "BELL BANK",
    ];

    // Ordered so that the kinds that touch most (glass in its frame, a frame on the wall) are neighbours
    // in value: filtering between them then never passes through a third kind, such as glow.
    private const byte GLOW = 40;
    private const byte GLASS = 110;
    private const byte FIXED = 180;
    private const byte TINT = 255;

    private static readonly Color SignBoards = new(0.10f, 0.12f, 0.16f);
    private static readonly Color[] SignInks =
    [
        new(1f, 0.82f, 0.35f), new(0.55f, 0.95f, 1f), new(1f, 0.45f, 0.45f), new(0.65f, 1f, 0.55f),
    ];
    private static readonly (Color A, Color B)[] AwningStripes =
    [
        (new(0.78f, 0.12f, 0.12f), new(0.95f, 0.93f, 0.88f)),
        (new(0.10f, 0.42f, 0.24f), new(0.95f, 0.93f, 0.88f)),
        (new(0.14f, 0.28f, 0.58f), new(0.92f, 0.92f, 0.90f)),
        (new(0.90f, 0.62f, 0.12f), new(0.35f, 0.22f, 0.12f)),
    ];

    /// <summary>
    /// Being lazy matters for more than cost. Static fields are set in textual order and the
    /// colours Frame to Room come further down, so running Build here directly would paint with
    /// their default values.
    /// </summary>
    private static readonly Lazy<Texture2D> SharedAtlas = new(Build);

    /// <summary>The atlas every city shares, painted once per run (each drive's scene load reuses it).</summary>
    public static Texture2D Shared => SharedAtlas.Value;

    /// <summary>Paints the whole atlas (about 4 MB, a few tens of milliseconds).</summary>
    public static Texture2D Build()
    {
        var t = new Texture2D(SIZE, SIZE) { Filter = TextureFilter.Trilinear };
        var p = new Painter(t);
        // Adds the variant to each style's base index, so v = 3 paints tiles 3, 7, 11 and so on up
        // to 31.
        for (int v = 0; v < 4; v++)
        {
            BrickSash(p.At(BRICK_SASH + v), v);
            StuccoTwin(p.At(STUCCO_TWIN + v), v);
            Shuttered(p.At(SHUTTERED + v), v);
            ModernWide(p.At(MODERN_WIDE + v), v);
            // The spandrel is counted in pixels up from the tile's bottom: 14 leaves 114 rows of
            // glass, while 34 in the next call leaves 94.
            Curtain(p.At(CURTAIN_BLUE + v), v, new Color(0.30f, 0.45f, 0.60f), new Color(0.72f, 0.74f, 0.76f), spandrel: 14);
            Curtain(p.At(CURTAIN_GREY + v), v, new Color(0.36f, 0.40f, 0.44f), new Color(0.86f, 0.85f, 0.82f), spandrel: 34);
            OfficeBand(p.At(OFFICE_BAND + v), v);
            BlankWall(p.At(BLANK_WALL + v), v);
        }
        ShopFront(p.At(SHOP_WINDOW), mullions: 0);
        ShopFront(p.At(SHOP_MULLION), mullions: 2);
        Cafe(p.At(SHOP_CAFE));
        GlassDoor(p.At(DOOR_GLASS));
        WoodDoor(p.At(DOOR_WOOD));
        Garage(p.At(GARAGE));
        GroundHouse(p.At(GROUND_HOUSE));
        Lobby(p.At(LOBBY));
        // The quotient picks the tile and the remainder the slot: FLOWERS is s = 6, so tile 41,
        // slot 2, third ink. With four inks and four slots, a slot has the same ink in each sign
        // tile.
        for (int s = 0; s < ShopNames.Length; s++)
            Sign(p.At(SIGNS + s / SIGNS_PER_TILE), s % SIGNS_PER_TILE, ShopNames[s], SignInks[s % SignInks.Length]);
        for (int a = 0; a < AWNING_TILES; a++)
            Awning(p.At(AWNINGS + a), AwningStripes[a].A, AwningStripes[a].B);
        // On pure white the brighter half of the grain is clamped away in Byte, so noise here only
        // darkens.
        p.At(PLAIN).Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.03f);
        RoofTiles(p.At(ROOF_TILES));
        p.At(GRAVEL).Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.14f);
        Metal(p.At(METAL));
        FanGrille(p.At(FAN_GRILLE));
        Clock(p.At(CLOCK));
        Cornice(p.At(CORNICE));
        Stone(p.At(STONE));
        // The spare tiles are plain wall: left unpainted they would read as glow, and the coarse mipmaps would
        // blend their neighbours' edges (roofs, cornices) through glass, lit at night in a dotted line.
        for (int spare = STONE + 1; spare < GRID * GRID; spare++)
            p.At(spare).Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.03f);
        // Comes after the last Fill, since painting writes to the Pixels array directly.
        t.Apply();
        return t;
    }

    /// <summary>The top and bottom of sign <paramref name="slot"/> within its tile, as shares of the tile from its bottom.</summary>
    public static (float Bottom, float Top) SignBand(int slot)
    {
        // Sign counts its slots down from the tile's top, while these shares rise from its bottom,
        // hence the subtraction from 1. Slot 0 gives 0.75 to 1 and slot 3 gives 0 to 0.25; the
        // slot is not range-checked.
        float h = 1f / SIGNS_PER_TILE;
        return (1f - (slot + 1) * h, 1f - slot * h);
    }

    private static readonly Color Frame = new(0.90f, 0.89f, 0.86f);
    private static readonly Color DarkFrame = new(0.16f, 0.17f, 0.19f);
    private static readonly Color SillStone = new(0.80f, 0.78f, 0.72f);
    private static readonly Color Curtains = new(0.86f, 0.80f, 0.66f);
    private static readonly Color Blinds = new(0.82f, 0.82f, 0.80f);
    private static readonly Color Room = new(0.46f, 0.38f, 0.30f);

    // A window pane with its variant's look: plain glass, curtains at the sides, blinds half down, or a room inside.
    private static void Pane(Tile t, int x, int y, int w, int h, int variant, Color glass)
    {
        // Glass goes down first and covers the whole pane. Variant 0 matches no case below and
        // stays like this; the others replace part of it with FIXED texels, which no longer count
        // as glass.
        t.Glass(x, y, w, h, glass);
        switch (variant)
        {
            case 1:
                // A quarter of the width on each side, at least 2 pixels: a pane 48 wide gets 12
                // and 12, with 24 of glass between.
                t.Fill(x, y, Math.Max(2, w / 4), h, Curtains, FIXED, noise: 0.05f);
                t.Fill(x + w - Math.Max(2, w / 4), y, Math.Max(2, w / 4), h, Curtains, FIXED, noise: 0.05f);
                break;
            case 2:
                // Two rows of slat, then one row of glass, down to half the height. A pane 66 high
                // gets 11 slats, the last starting at row 30.
                for (int k = 0; k < h / 2; k += 3)
                    t.Fill(x, y + k, w, 2, Blinds, FIXED);
                break;
            case 3:
                // The room starts a third of the way down and leaves one column of glass at each
                // side, so the pane keeps a bright top and edge.
                t.Fill(x + 1, y + h / 3, w - 2, h - h / 3, Room, FIXED, noise: 0.08f);
                t.Fill(x + w / 5, y + h / 2, w / 3, h / 6, new Color(0.62f, 0.42f, 0.28f), FIXED);
                break;
        }
    }

    private static void BrickSash(Tile t, int variant)
    {
        t.Brick(Color.White);
        int x = 40, y = 26, w = 48, h = 66;
        t.Fill(x - 6, y - 8, w + 12, 7, SillStone, FIXED, noise: 0.04f);
        // The frame is a solid block that the pane then covers, which leaves 4 pixels showing at
        // the sides and 3 above and below. It also hides the lower two rows of the lintel drawn
        // before it.
        t.Fill(x - 4, y - 3, w + 8, h + 6, Frame, FIXED);
        Pane(t, x, y, w, h, variant, new Color(0.22f, 0.28f, 0.36f));
        // The glazing bars follow the pane so that they cross its curtains, blinds or room as well
        // as the glass.
        t.Fill(x, y + h / 2 - 2, w, 4, Frame, FIXED);
        t.Fill(x + w / 2 - 2, y, 4, h, Frame, FIXED);
        t.Fill(x - 7, y + h + 3, w + 14, 6, SillStone, FIXED, noise: 0.04f);
        t.Fill(x - 7, y + h + 9, w + 14, 2, new Color(0.45f, 0.44f, 0.42f), FIXED);
    }

    private static void StuccoTwin(Tile t, int variant)
    {
        t.Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.04f);
        t.Fill(0, 118, TILE, 4, new Color(0.85f, 0.85f, 0.85f), TINT);
        // The two frames span 15 to 61 and 67 to 113, leaving 15 pixels of wall at both tile
        // edges. Both windows share one variant.
        foreach (int x in new[] { 18, 70 })
        {
            t.Fill(x - 3, 30, 46, 62, DarkFrame, FIXED);
            Pane(t, x, 33, 40, 56, variant, new Color(0.20f, 0.25f, 0.32f));
            t.Fill(x - 5, 92, 50, 5, SillStone, FIXED);
        }
    }

    private static void Shuttered(Tile t, int variant)
    {
        t.Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.05f);
        int x = 44, y = 28, w = 40, h = 62;
        // The variant picks the shutter colour as well as the pane, so curtains and the room seen
        // inside come with the brown shutters, plain glass and blinds with the green.
        var shutter = variant % 2 == 0 ? new Color(0.22f, 0.42f, 0.30f) : new Color(0.45f, 0.28f, 0.18f);
        t.Fill(x - 3, y - 3, w + 6, h + 6, Frame, FIXED);
        Pane(t, x, y, w, h, variant, new Color(0.22f, 0.27f, 0.33f));
        t.Fill(x + w / 2 - 1, y, 3, h, Frame, FIXED);
        // Shutters cover 20 to 40 and 88 to 108 around a frame from 41 to 87, so one column of
        // wall parts them from it.
        foreach (int sx in new[] { x - 24, x + w + 4 })
        {
            t.Fill(sx, y - 3, 20, h + 6, shutter, FIXED, noise: 0.04f);
            for (int k = y + 2; k < y + h; k += 5)
                t.Fill(sx + 2, k, 16, 1, shutter * 0.7f, FIXED);
        }
        t.Fill(x - 26, y + h + 3, w + 52, 5, SillStone, FIXED);
    }

    private static void ModernWide(Tile t, int variant)
    {
        t.Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.02f);
        // A darker line on the top two rows marks the storey. It is TINT, so it stays a shade of
        // the wall's own colour.
        t.Fill(0, 0, TILE, 2, new Color(0.7f, 0.7f, 0.7f), TINT);
        t.Fill(8, 28, 112, 70, DarkFrame, FIXED);
        Pane(t, 11, 31, 106, 64, variant, new Color(0.24f, 0.32f, 0.40f));
        t.Fill(62, 31, 3, 64, DarkFrame, FIXED);
        t.Fill(8, 98, 112, 4, new Color(0.55f, 0.56f, 0.58f), FIXED);
    }

    /// <summary>Tile rows above which a curtain wall's office shows its ceiling.</summary>
    public const int CEILING = 22;

    /// <summary>
    /// This does not go through Pane, so variants 1 and 2 have no curtains or blinds: they only
    /// shift the glass towards sky colour, by 12 and 24 per cent. Variant 3 shifts it by 36 and
    /// adds the office.
    /// </summary>
    private static void Curtain(Tile t, int variant, Color glass, Color spandrelColor, int spandrel)
    {
        // Glass floor to floor, with mullions; the band where the floor slab is shows as a spandrel.
        var g = Color.Lerp(glass, new Color(0.62f, 0.72f, 0.82f), variant * 0.12f);
        // First row of the spandrel. The glass, the room and the desks are measured from it, so
        // they move together when the spandrel's height changes.
        int sill = TILE - spandrel;
        t.Glass(0, 0, TILE, sill, g);
        if (variant == 3)
        {
            // Offices seen through the glass: the room darkens it below a ceiling light, and desks stand along the
            // sill. The room is still glass, so its window lights as a whole at night with the desks against it.
            t.Glass(0, CEILING, TILE, sill - CEILING, Color.Lerp(g, Room, 0.35f) * 0.75f);
            t.Fill(0, CEILING - 3, TILE, 3, new Color(0.82f, 0.84f, 0.86f), FIXED);
            for (int x = 6; x < TILE; x += 32)
            {
                // Desks repeat every 32 pixels like the mullions. The first spans 6 to 26, clear
                // of the mullions at 0 to 5 and 32 to 37, so each pane shows a whole desk. The
                // screen on the next line ends on the row where the desk top starts.
                t.Fill(x, sill - 16, 20, 3, DarkFrame, FIXED);
                t.Fill(x + 7, sill - 24, 6, 8, new Color(0.12f, 0.13f, 0.15f), FIXED);
            }
        }
        t.Fill(0, sill, TILE, spandrel, spandrelColor, TINT, noise: 0.02f);
        // Mullions wide enough to part the panes from across the street, so a lit floor reads as windows.
        for (int x = 0; x < TILE; x += 32)
            t.Fill(x, 0, 5, TILE, new Color(0.50f, 0.53f, 0.57f), FIXED);
    }

    private static void OfficeBand(Tile t, int variant)
    {
        t.Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.03f);
        t.Fill(0, 32, TILE, 58, DarkFrame, FIXED);
        // The pane runs from edge to edge, so windows of neighbouring tiles join into one band.
        Pane(t, 0, 35, TILE, 52, variant, new Color(0.26f, 0.34f, 0.42f));
        // Bars stand at 0, 42, 84 and 126. Fill clips the last to two columns, which meet the next
        // tile's first bar.
        for (int x = 0; x < TILE; x += 42)
            t.Fill(x, 35, 4, 52, DarkFrame, FIXED);
        t.Fill(0, 90, TILE, 3, new Color(0.6f, 0.6f, 0.6f), TINT);
    }

    private static void BlankWall(Tile t, int variant)
    {
        t.Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.05f);
        // Variant 0 stays bare. The pipe of variant 2 runs the tile's full height and the ledge of
        // variant 3 its full width, so each continues into a neighbour of the same variant.
        switch (variant)
        {
            case 1:
                t.Fill(56, 40, 16, 12, DarkFrame, FIXED);
                for (int k = 42; k < 52; k += 3)
                    t.Fill(58, k, 12, 1, new Color(0.5f, 0.5f, 0.5f), FIXED);
                break;
            case 2:
                t.Fill(100, 0, 6, TILE, new Color(0.42f, 0.43f, 0.45f), FIXED);
                break;
            case 3:
                t.Fill(0, 60, TILE, 4, new Color(0.8f, 0.8f, 0.8f), TINT);
                break;
        }
    }

    private static void ShopFront(Tile t, int mullions)
    {
        t.Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.04f);
        t.Fill(6, 20, 116, 100, DarkFrame, FIXED);
        // Goods go on top of this glass. Their tops step through rows 70, 76 and 82 while their
        // heights shrink by the same 6, so they all stand on row 98.
        t.Glass(10, 24, 108, 80, new Color(0.16f, 0.22f, 0.28f));
        // Goods on shelves behind the glass.
        for (int k = 0; k < 6; k++)
            t.Fill(16 + k * 17, 70 + k % 3 * 6, 11, 28 - k % 3 * 6, new Color(0.55f + k * 0.06f, 0.40f, 0.30f + k * 0.05f), FIXED, noise: 0.1f);
        t.Fill(10, 68, 108, 2, new Color(0.35f, 0.32f, 0.3f), FIXED);
        // Centres the bars on equal shares of the 108 pixels of glass: two mullions lie at 44 to
        // 48 and 80 to 84. With zero the loop does not run and the window stays whole.
        for (int m = 1; m <= mullions; m++)
            t.Fill(10 + 108 * m / (mullions + 1) - 2, 24, 4, 80, DarkFrame, FIXED);
        t.Fill(6, 104, 116, 16, new Color(0.28f, 0.26f, 0.25f), FIXED, noise: 0.05f);
    }

    private static void Cafe(Tile t)
    {
        t.Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.04f);
        t.Fill(6, 18, 116, 102, new Color(0.30f, 0.20f, 0.14f), FIXED);
        t.Glass(10, 22, 108, 78, new Color(0.20f, 0.18f, 0.16f));
        // Covers the glass from row 60 down with the interior, so only the upper part still counts
        // as glass.
        t.Fill(10, 60, 108, 40, new Color(0.55f, 0.42f, 0.30f), FIXED, noise: 0.08f);
        // Bars at 10, 37, 64 and 91; 118 is left out because the frame's right side already closes
        // the last pane.
        for (int x = 10; x < 118; x += 27)
            t.Fill(x, 22, 3, 78, new Color(0.30f, 0.20f, 0.14f), FIXED);
        t.Fill(10, 44, 108, 2, new Color(0.30f, 0.20f, 0.14f), FIXED);
        t.Fill(6, 100, 116, 20, new Color(0.40f, 0.28f, 0.18f), FIXED, noise: 0.06f);
    }

    private static void GlassDoor(Tile t)
    {
        t.Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.04f);
        // Frame and door leaves reach row 128, the tile's bottom, so the door meets the ground
        // without a strip of wall.
        t.Fill(28, 14, 72, 114, DarkFrame, FIXED);
        t.Glass(32, 18, 64, 20, new Color(0.2f, 0.26f, 0.32f));
        t.Glass(32, 42, 30, 86, new Color(0.18f, 0.23f, 0.28f));
        t.Glass(66, 42, 30, 86, new Color(0.18f, 0.23f, 0.28f));
        // Each handle sits 3 pixels from its leaf's meeting edge, on either side of the 4-pixel
        // strip at 62 to 66.
        t.Fill(56, 80, 3, 14, new Color(0.8f, 0.8f, 0.78f), FIXED);
        t.Fill(69, 80, 3, 14, new Color(0.8f, 0.8f, 0.78f), FIXED);
    }

    private static void WoodDoor(Tile t)
    {
        t.Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.05f);
        t.Fill(40, 24, 48, 104, Frame, FIXED);
        t.Fill(44, 28, 40, 100, new Color(0.42f, 0.24f, 0.14f), FIXED, noise: 0.06f);
        t.Fill(48, 34, 14, 36, new Color(0.36f, 0.20f, 0.12f), FIXED);
        t.Fill(66, 34, 14, 36, new Color(0.36f, 0.20f, 0.12f), FIXED);
        t.Fill(76, 80, 4, 4, new Color(0.85f, 0.72f, 0.3f), FIXED);
        t.Glass(46, 10, 36, 12, new Color(0.22f, 0.27f, 0.33f));
        // The step comes last: it covers the foot of the door and frame and juts out 6 pixels on
        // each side.
        t.Fill(34, 122, 60, 6, SillStone, FIXED);
    }

    private static void Garage(Tile t)
    {
        t.Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.05f);
        t.Fill(10, 26, 108, 102, new Color(0.62f, 0.64f, 0.66f), FIXED);
        // Fourteen ribs, from row 30 to row 121, inset 2 pixels so that the door's edge shows at
        // both sides.
        for (int y = 30; y < 128; y += 7)
            t.Fill(12, y, 104, 2, new Color(0.48f, 0.50f, 0.52f), FIXED);
    }

    private static void GroundHouse(Tile t)
    {
        t.Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.05f);
        // The plinth is FIXED, so it keeps this colour whatever the building's own colour is.
        t.Fill(0, 104, TILE, 24, new Color(0.55f, 0.52f, 0.48f), FIXED, noise: 0.08f);
        t.Fill(38, 30, 52, 60, Frame, FIXED);
        t.Glass(42, 34, 44, 52, new Color(0.22f, 0.27f, 0.33f));
        t.Fill(62, 34, 4, 52, Frame, FIXED);
        t.Fill(34, 90, 60, 5, SillStone, FIXED);
    }

    private static void Lobby(Tile t)
    {
        // The backing is FIXED rather than TINT, so no part of the lobby takes the building's
        // colour.
        t.Fill(0, 0, TILE, TILE, new Color(0.24f, 0.25f, 0.27f), FIXED);
        t.Glass(4, 14, 120, 114, new Color(0.18f, 0.24f, 0.30f));
        // The hall behind the glass: a pale ceiling, a dark floor, a desk.
        t.Fill(4, 14, 120, 6, new Color(0.72f, 0.70f, 0.64f), FIXED);
        t.Fill(4, 96, 120, 32, new Color(0.26f, 0.25f, 0.24f), FIXED, noise: 0.05f);
        // Drawn after the floor and overlapping its first two rows, so the desk stands on it
        // instead of hovering.
        t.Fill(40, 84, 48, 14, new Color(0.42f, 0.32f, 0.24f), FIXED);
        // Mullions at 4, 44 and 84. The right edge needs none, as the backing left bare from 124
        // on closes it.
        for (int x = 4; x < 124; x += 40)
            t.Fill(x, 14, 3, 114, new Color(0.24f, 0.25f, 0.27f), FIXED);
    }

    private static void Sign(Tile t, int slot, string name, Color ink)
    {
        int band = TILE / SIGNS_PER_TILE;
        int y0 = slot * band;
        // Board and lettering are both GLOW. The FIXED lines at top and bottom keep stacked signs
        // apart, with four rows between one glowing board and the next.
        t.Fill(0, y0, TILE, band, SignBoards, GLOW, noise: 0.03f);
        t.Fill(0, y0, TILE, 2, new Color(0.5f, 0.5f, 0.52f), FIXED);
        t.Fill(0, y0 + band - 2, TILE, 2, new Color(0.5f, 0.5f, 0.52f), FIXED);
        // Doubles the lettering when it fits with 4 pixels to spare at each side: a name 60 wide
        // becomes 120 and passes, one of 61 would need 122 and stays single. A name wider than the
        // tile at single size would be clipped by Fill.
        int scale = PixelFont.Width(name) * 2 <= TILE - 8 ? 2 : 1;
        int width = PixelFont.Width(name) * scale;
        int x0 = (TILE - width) / 2;
        int ty = y0 + (band - PixelFont.GLYPH_HEIGHT * scale) / 2;
        // The callback turns each font pixel it receives into a square of scale by scale tile
        // pixels, offset to the centred position.
        PixelFont.Draw(name, (x, y) => t.Fill(x0 + x * scale, ty + y * scale, scale, scale, ink, GLOW));
    }

    private static void Awning(Tile t, Color a, Color b)
    {
        // Eight stripes, an even number, start with a and end with b, so the alternation carries
        // on into a repeated tile.
        for (int x = 0; x < TILE; x += 16)
            t.Fill(x, 0, 16, TILE, (x / 16) % 2 == 0 ? a : b, FIXED, noise: 0.03f);
        t.Fill(0, TILE - 10, TILE, 10, a * 0.85f, FIXED);
    }

    private static void RoofTiles(Tile t)
    {
        t.Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.06f);
        for (int y = 0; y < TILE; y += 16)
        {
            t.Fill(0, y + 13, TILE, 3, new Color(0.7f, 0.7f, 0.7f), TINT);
            // Odd courses start 12 pixels in, half a tile's width, so the joints are staggered.
            for (int x = (y / 16) % 2 * 12; x < TILE; x += 24)
                t.Fill(x, y, 2, 14, new Color(0.78f, 0.78f, 0.78f), TINT);
        }
    }

    private static void Metal(Tile t)
    {
        t.Fill(0, 0, TILE, TILE, new Color(0.85f, 0.86f, 0.88f), TINT, noise: 0.02f);
        for (int x = 0; x < TILE; x += 12)
            t.Fill(x, 0, 2, TILE, new Color(0.7f, 0.71f, 0.73f), TINT);
    }

    private static void FanGrille(Tile t)
    {
        t.Fill(0, 0, TILE, TILE, new Color(0.78f, 0.79f, 0.80f), FIXED, noise: 0.02f);
        t.Disc(64, 64, 50, new Color(0.22f, 0.23f, 0.25f), FIXED);
        for (int k = -48; k <= 48; k += 8)
            t.Fill(16, 64 + k, 96, 2, new Color(0.55f, 0.56f, 0.58f), FIXED);
        // The hub is drawn after the bars so that it covers their middle.
        t.Disc(64, 64, 8, new Color(0.6f, 0.6f, 0.62f), FIXED);
    }

    private static void Clock(Tile t)
    {
        t.Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.04f);
        t.Disc(64, 64, 56, new Color(0.25f, 0.22f, 0.18f), FIXED);
        // Only the face glows; the rim, marks and hands are FIXED and stay dark against it. The
        // smaller disc leaves a rim 6 pixels wide.
        t.Disc(64, 64, 50, new Color(0.96f, 0.94f, 0.86f), GLOW);
        for (int h = 0; h < 12; h++)
        {
            // Clockwise from twelve: sine moves right, and cosine is subtracted because y grows
            // downwards. For h = 3 the mark lands at (106, 64), on the right.
            float a = h / 12f * MathF.Tau;
            t.Disc(64 + (int)(MathF.Sin(a) * 42), 64 - (int)(MathF.Cos(a) * 42), 3, new Color(0.15f, 0.14f, 0.12f), FIXED);
        }
        // The long hand points up and the short one, next, points right, so the clock always reads
        // three.
        t.Fill(62, 28, 4, 38, new Color(0.1f, 0.1f, 0.1f), FIXED);
        t.Fill(62, 62, 28, 4, new Color(0.1f, 0.1f, 0.1f), FIXED);
    }

    private static void Cornice(Tile t)
    {
        t.Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.03f);
        t.Fill(0, 0, TILE, 20, new Color(0.9f, 0.9f, 0.9f), TINT);
        // Blocks of 8 every 16 pixels, starting at 4: the last ends at 124, so the gap across two
        // tiles is 8, like the others.
        for (int x = 4; x < TILE; x += 16)
            t.Fill(x, 20, 8, 14, new Color(0.8f, 0.8f, 0.8f), TINT);
        t.Fill(0, 34, TILE, 6, new Color(0.72f, 0.72f, 0.72f), TINT);
    }

    private static void Stone(Tile t)
    {
        t.Fill(0, 0, TILE, TILE, Color.White, TINT, noise: 0.07f);
        for (int y = 0; y < TILE; y += 32)
        {
            t.Fill(0, y, TILE, 2, new Color(0.7f, 0.7f, 0.7f), TINT);
            // Odd courses shift by half a block. Blocks of 64 and courses of 32 divide 128
            // exactly, so the bond runs on across tiles.
            for (int x = (y / 32) % 2 * 32; x < TILE; x += 64)
                t.Fill(x, y, 2, 32, new Color(0.7f, 0.7f, 0.7f), TINT);
        }
    }

    private sealed class Painter(Texture2D texture)
    {
        /// <summary>
        /// Indices run row by row, eight to a row: 37 is column 5, row 4, so its corner is at (640,
        /// 512). The index must lie in 0 to 63 and is not checked.
        /// </summary>
        public Tile At(int index) => new(texture, index % GRID * TILE, index / GRID * TILE);
    }

    /// <summary>Paints inside one tile; coordinates are tile pixels, y down from the tile's top.</summary>
    private readonly struct Tile(Texture2D texture, int ox, int oy)
    {
        public void Fill(int x, int y, int w, int h, Color c, byte alpha, float noise = 0f)
        {
            // Clips to the tile, so painting cannot spill into a neighbour: x = 126 with w = 4
            // covers 126 and 127 only. An empty or negative size leaves the loops nothing to do.
            int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(TILE, x + w), y1 = Math.Min(TILE, y + h);
            var px = texture.Pixels;
            for (int j = y0; j < y1; j++)
            {
                for (int i = x0; i < x1; i++)
                {
                    // One factor scales all three channels, so grain changes brightness and not
                    // hue; a noise of 0.06 gives about 0.94 to 1.06. Hashing the atlas position
                    // makes the grain the same on each run yet different between tiles.
                    float k = noise > 0f ? 1f + (CityMeshes.Hash01(ox + i, oy + j) - 0.5f) * 2f * noise : 1f;
                    // Four bytes per texel in rows of SIZE: the corner of tile 37 starts at (512 *
                    // 1024 + 640) * 4 = 2099712.
                    int at = ((oy + j) * SIZE + ox + i) * 4;
                    px[at] = Byte(c.R * k);
                    px[at + 1] = Byte(c.G * k);
                    px[at + 2] = Byte(c.B * k);
                    px[at + 3] = alpha;
                }
            }
        }

        /// <summary>A pane that is lighter towards its top, where it mirrors the sky.</summary>
        public void Glass(int x, int y, int w, int h, Color c)
        {
            for (int j = 0; j < h; j++)
            {
                // Runs from 1 on the top row to 0 on the bottom one. The Max keeps a pane one row
                // high from dividing by zero.
                float t = 1f - j / (float)Math.Max(1, h - 1);
                var row = Color.Lerp(c, new Color(0.62f, 0.72f, 0.82f), t * 0.35f);
                Fill(x, y + j, w, 1, row, GLASS);
            }
            // A diagonal gleam.
            for (int j = 0; j < h; j++)
            {
                // Moves one pixel right every two rows; subtracting h / 4 puts the middle row at a
                // third of the width. In a pane 48 by 66 it goes from x to x + 32.
                int gx = x + w / 3 + j / 2 - h / 4;
                Fill(gx, y + j, Math.Max(1, w / 10), 1, Color.Lerp(c, Color.White, 0.35f), GLASS);
            }
        }

        public void Brick(Color c)
        {
            Fill(0, 0, TILE, TILE, c, TINT, noise: 0.06f);
            for (int y = 0; y < TILE; y += 8)
            {
                Fill(0, y, TILE, 1, new Color(0.72f, 0.72f, 0.72f), TINT);
                // Bricks are 16 by 8, with odd courses shifted by half a brick. Both sizes divide
                // 128, so the pattern meets itself at the tile's edges.
                for (int x = (y / 8) % 2 * 8; x < TILE; x += 16)
                    Fill(x, y, 1, 8, new Color(0.75f, 0.75f, 0.75f), TINT);
            }
        }

        public void Disc(int cx, int cy, int r, Color c, byte alpha)
        {
            for (int j = -r; j <= r; j++)
            {
                // Half the chord at this row, by Pythagoras; j stays within the radius, so the
                // root is never of a negative number. With r = 3 the middle row is 7 pixels wide
                // and the outermost rows 1.
                int half = (int)MathF.Sqrt(r * r - j * j);
                Fill(cx - half, cy + j, half * 2 + 1, 1, c, alpha);
            }
        }

        /// <summary>
        /// Rounds to nearest and clamps before the cast. Without the clamp, grain on white could
        /// wrap round: 1.06 gives 270, which as a byte is 14, almost black.
        /// </summary>
        private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    }
}
