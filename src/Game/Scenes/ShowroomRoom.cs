using System.Numerics;
using PatrolCity.Content;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Scenes;

/// <summary>
/// The room round the showroom's stage: a police motor pool with clad walls under a ceiling of light panels,
/// a polished floor with painted lines, the game's sign on the back wall, a roll-up door, a tool wall with
/// its chest, tyres, banners and a parts rack. The shell's light is painted into its vertex colours (pools
/// under the lamps, shade in the corners) and drawn unlit, so it looks the same at every quality and costs
/// one texture read a pixel; only the floor is lit, for its sheen and the car's own shadow.
/// </summary>
public static class ShowroomRoom
{
    /// <summary>Metres from the middle of the stage to each wall's face.</summary>
    public const float HALF_SIZE = 13f;
    /// <summary>Metres from the floor to the ceiling.</summary>
    public const float HEIGHT = 9.5f;
    /// <summary>Metres the things along the walls (chest, tyres, rack) stand out from them at most.</summary>
    public const float PROP_DEPTH = 1.1f;

    private const float DADO_TOP = 1.2f;
    private const float LAMP_HEIGHT = 6.2f;
    private const float RIB_WIDTH = 0.65f;
    /// <summary>Metres above a surface that paint and fittings float, so they never fight it in the depth buffer.</summary>
    private const float LIFT = 0.006f;

    private static readonly Color Cladding = new(0.38f, 0.41f, 0.47f);
    private static readonly Color Dado = new(0.08f, 0.12f, 0.24f);
    private static readonly Color StripeBlue = new(0.14f, 0.40f, 0.95f);
    private static readonly Color StripeRed = new(0.85f, 0.14f, 0.14f);
    private static readonly Color Ceiling = new(0.10f, 0.11f, 0.13f);
    private static readonly Color Floor = new(0.30f, 0.32f, 0.36f);
    private static readonly Color LampWhite = new(1f, 0.98f, 0.94f);
    private static readonly Color HazardYellow = new(0.95f, 0.72f, 0.1f);
    private static readonly Color HazardBlack = new(0.05f, 0.05f, 0.06f);
    private static readonly Color Steel = new(0.55f, 0.58f, 0.62f);
    private static readonly Color Rubber = new(0.06f, 0.06f, 0.07f);
    private static readonly Color ChestRed = new(0.72f, 0.1f, 0.08f);
    private static readonly Color Navy = new(0.06f, 0.1f, 0.24f);
    private static readonly Color Gold = new(1f, 0.78f, 0.25f);

    /// <summary>Builds the room under <paramref name="root"/>.</summary>
    public static void Build(SceneObject root)
    {
        var shell = new MeshBuilder();
        Walls(shell);
        CeilingWithPanels(shell);
        Props(shell);
        AddRenderer(root, "Room", shell, new Material("Showroom Room", Shaders.UNLIT_COLOR, Color.White));

        var floor = new MeshBuilder();
        FloorGrid(floor);
        FloorPaint(floor);
        AddRenderer(root, "Floor", floor, new Material("Showroom Floor", Shaders.LIT, Color.White) { Smoothness = 0.8f });

        var lamps = new MeshBuilder();
        Lamps(lamps);
        AddRenderer(root, "Lamps", lamps, new Material("Showroom Lamps", Shaders.UNLIT_COLOR, Color.White) { Emission = new Color(0.25f, 0.25f, 0.25f) });

        Sign(root);
    }

    /// <summary>0..1 light painted on the walls: a wide pool in the middle of each wall, the glow of the lamp bar above, shade at the floor and ceiling.</summary>
    private static float WallLight(float along, float y)
    {
        float pool = 0.5f + 0.5f * MathF.Exp(-(along * along) / (9f * 9f));
        float lampGlow = 0.45f * MathF.Exp(-MathF.Pow((y - LAMP_HEIGHT) / 1.1f, 2f));
        float lowShade = 0.72f + 0.28f * SmoothStep(0f, 1f, y);
        float highShade = 0.55f + 0.45f * SmoothStep(0f, 1.6f, HEIGHT - y);
        return Math.Clamp((pool + lampGlow) * lowShade * highShade, 0f, 1.3f);
    }

    private static void Walls(MeshBuilder mb)
    {
        float h = HALF_SIZE;
        var walls = new (Vector3 origin, Vector3 u)[]
        {
            (new(-h, 0, -h), Vector3.UnitX),
            (new(h, 0, h), -Vector3.UnitX),
            (new(-h, 0, h), -Vector3.UnitZ),
            (new(h, 0, -h), Vector3.UnitZ),
        };
        float width = 2f * h;
        int ribs = (int)MathF.Round(width / RIB_WIDTH);
        float rib = width / ribs;
        foreach (var (origin, u) in walls)
        {
            var n = Vector3.Cross(u, Vector3.UnitY);
            // Bands from the floor up: the navy dado, the livery's two stripes, then the ribbed cladding.
            var bands = new (float y0, float y1, Color color, bool ribbed)[]
            {
                (0f, DADO_TOP, Dado, false),
                (DADO_TOP, DADO_TOP + 0.14f, StripeBlue, false),
                (DADO_TOP + 0.14f, DADO_TOP + 0.2f, Cladding * 0.7f, false),
                (DADO_TOP + 0.2f, DADO_TOP + 0.3f, StripeRed, false),
                (DADO_TOP + 0.3f, LAMP_HEIGHT - 0.4f, Cladding, true),
                (LAMP_HEIGHT - 0.4f, LAMP_HEIGHT + 0.4f, Cladding * 1.05f, false),
                (LAMP_HEIGHT + 0.4f, HEIGHT, Cladding * 0.9f, true),
            };
            for (int c = 0; c < ribs; c++)
            {
                float s0 = c * rib, s1 = (c + 1) * rib;
                foreach (var (y0, y1, color, ribbed) in bands)
                {
                    // A rib's two faces take the light differently, so the cladding reads as folded metal.
                    float shade = ribbed ? (c % 2 == 0 ? 1f : 0.93f) : 1f;
                    int rows = Math.Max(1, (int)MathF.Ceiling((y1 - y0) / 1.2f));
                    for (int r = 0; r < rows; r++)
                    {
                        float ya = y0 + (y1 - y0) * r / rows, yb = y0 + (y1 - y0) * (r + 1) / rows;
                        Quad(mb, origin + u * s0 + Vector3.UnitY * ya, origin + u * s1 + Vector3.UnitY * ya,
                            origin + u * s1 + Vector3.UnitY * yb, origin + u * s0 + Vector3.UnitY * yb, n,
                            p => color * (shade * WallLight(Vector3.Dot(p - origin, u) - h, p.Y)));
                    }
                }
            }
        }
    }

    private static void CeilingWithPanels(MeshBuilder mb)
    {
        float h = HALF_SIZE;
        // Down-facing: the light panels brighten the ceiling round them a little.
        RoomGrid(mb, HEIGHT, 13, up: false, p => Ceiling * (0.6f + 0.6f * MathF.Exp(-(p.X * p.X + p.Z * p.Z) / 80f)));
        // Steel beams across the ceiling, under it.
        for (int i = -2; i <= 2; i++)
            mb.AddBox(new Vector3(i * 5.2f, HEIGHT - 0.25f, 0f), new Vector3(0.3f, 0.5f, 2f * h), Ceiling * 1.6f, bottom: true);
    }

    private static void Lamps(MeshBuilder mb)
    {
        float h = HALF_SIZE;
        // Ceiling panels between the beams, and the long light box over the stage.
        for (int i = -2; i < 2; i++)
        {
            for (int k = -2; k <= 2; k++)
            {
                var at = new Vector3(i * 5.2f + 2.6f, HEIGHT - 0.06f, k * 4.8f);
                mb.AddBox(at, new Vector3(1.6f, 0.1f, 3.2f), LampWhite * 0.9f);
            }
        }
        mb.AddBox(new Vector3(0f, HEIGHT - 0.7f, 0f), new Vector3(5.2f, 0.12f, 7.5f), LampWhite);
        mb.AddBox(new Vector3(0f, HEIGHT - 0.6f, 0f), new Vector3(5.5f, 0.1f, 7.8f), Ceiling * 2f);
        // The lamp bar round the walls.
        float bar = LAMP_HEIGHT, half = h - 0.08f;
        mb.AddBox(new Vector3(0, bar, -half), new Vector3(2f * h - 2f, 0.12f, 0.1f), LampWhite);
        mb.AddBox(new Vector3(0, bar, half), new Vector3(2f * h - 2f, 0.12f, 0.1f), LampWhite);
        mb.AddBox(new Vector3(-half, bar, 0), new Vector3(0.1f, 0.12f, 2f * h - 2f), LampWhite);
        mb.AddBox(new Vector3(half, bar, 0), new Vector3(0.1f, 0.12f, 2f * h - 2f), LampWhite);
    }

    /// <summary>The floor: pale under the stage's lights, darker towards the walls and in their shade.</summary>
    private static void FloorGrid(MeshBuilder mb) => RoomGrid(mb, 0f, 26, up: true, FloorLight);

    /// <summary>The room's floor or ceiling: <paramref name="cells"/> by <paramref name="cells"/> squares at height <paramref name="y"/>, coloured at each corner.</summary>
    private static void RoomGrid(MeshBuilder mb, float y, int cells, bool up, Func<Vector3, Color> color)
    {
        float h = HALF_SIZE, cell = 2f * h / cells;
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                float x0 = -h + i * cell, z0 = -h + j * cell;
                var a = new Vector3(x0, y, z0);
                var b = new Vector3(x0 + cell, y, z0);
                var c = new Vector3(x0 + cell, y, z0 + cell);
                var d = new Vector3(x0, y, z0 + cell);
                if (up)
                    Quad(mb, a, d, c, b, n, color);
                else
                    Quad(mb, a, b, c, d, n, color);
            }
        }
    }

    private static Color FloorLight(Vector3 p)
    {
        float r2 = p.X * p.X + p.Z * p.Z;
        float toWall = HALF_SIZE - MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z));
        float light = (0.45f + 0.55f * MathF.Exp(-r2 / (7f * 7f))) * (0.7f + 0.3f * SmoothStep(0f, 1.5f, toWall));
        return Floor * light;
    }

    /// <summary>Painted lines: the hazard border along the walls, the stage's bay ring and the joints of the floor's slabs.</summary>
    private static void FloorPaint(MeshBuilder mb)
    {
        float h = HALF_SIZE;
        float y = LIFT;
        // Joints every 3.25 m.
        for (int i = -3; i <= 3; i++)
        {
            float x = i * 3.25f;
            Strip(mb, new Vector3(x - 0.02f, y, -h), new Vector3(x + 0.02f, y, h), p => FloorLight(p) * 0.7f);
            Strip(mb, new Vector3(-h, y, x - 0.02f), new Vector3(h, y, x + 0.02f), p => FloorLight(p) * 0.7f);
        }
        // The hazard border: yellow and black blocks, 1.4 m out from the walls, above the joints.
        float inner = h - PROP_DEPTH - 0.3f;
        const float BLOCK = 0.6f;
        int blocks = (int)(2f * inner / BLOCK);
        for (int b = 0; b < blocks; b++)
        {
            float a = -inner + b * BLOCK, c = a + BLOCK;
            var color = b % 2 == 0 ? HazardYellow : HazardBlack;
            Color Paint(Vector3 p) => color * (0.55f + 0.45f * FloorLight(p).R / Floor.R);
            float y2 = 2f * LIFT;
            Strip(mb, new Vector3(a, y2, -inner - 0.3f), new Vector3(c, y2, -inner), Paint);
            Strip(mb, new Vector3(a, y2, inner), new Vector3(c, y2, inner + 0.3f), Paint);
            Strip(mb, new Vector3(-inner - 0.3f, y2, a), new Vector3(-inner, y2, c), Paint);
            Strip(mb, new Vector3(inner, y2, a), new Vector3(inner + 0.3f, y2, c), Paint);
        }
        // The bay ring round the stage.
        const int SEGMENTS = 72;
        const float RING = 5.4f, RING_WIDTH = 0.12f;
        for (int s = 0; s < SEGMENTS; s++)
        {
            float a0 = s * MathF.Tau / SEGMENTS, a1 = (s + 1) * MathF.Tau / SEGMENTS;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var lift = new Vector3(0, 2f * LIFT, 0);
            var white = new Color(0.85f, 0.87f, 0.9f);
            Quad(mb, d0 * RING + lift, d1 * RING + lift, d1 * (RING + RING_WIDTH) + lift, d0 * (RING + RING_WIDTH) + lift, Vector3.UnitY, _ => white);
        }
    }

    private static void Props(MeshBuilder mb)
    {
        float h = HALF_SIZE;
        RollUpDoor(mb, h);
        ToolWall(mb, h);
        Tyres(mb, new Vector3(-h + 0.5f, 0f, h - 0.5f), 5);
        Tyres(mb, new Vector3(-h + 0.5f, 0f, h - 1.3f), 4);
        Tyres(mb, new Vector3(h - 0.5f, 0f, -h + 0.5f), 3);
        Banners(mb, h);
        PartsRack(mb, new Vector3(h - 0.45f, 0f, 5.5f));
        PartsRack(mb, new Vector3(h - 0.45f, 0f, -5.5f));
    }

    /// <summary>The roll-up door in the left wall: slats between hazard-striped posts under a housing.</summary>
    private static void RollUpDoor(MeshBuilder mb, float h)
    {
        const float WIDTH = 7f, TOP = 5.2f, SLAT = 0.32f;
        float x = -h + 0.04f;
        for (float y = 0; y < TOP; y += SLAT)
        {
            float yb = MathF.Min(TOP, y + SLAT);
            Quad(mb, new Vector3(x, y, WIDTH * 0.5f), new Vector3(x, y, -WIDTH * 0.5f), new Vector3(x, yb, -WIDTH * 0.5f),
                new Vector3(x, yb, WIDTH * 0.5f), Vector3.UnitX, p => Steel * (0.78f * WallLight(p.Z, p.Y) * (0.93f + 0.07f * MathF.Sin(p.Y / SLAT * MathF.Tau))));
            mb.AddBox(new Vector3(x + 0.01f, y + 0.02f, 0), new Vector3(0.02f, 0.03f, WIDTH), Steel * 0.35f, bottom: false);
        }
        mb.AddBox(new Vector3(-h + 0.25f, TOP + 0.3f, 0), new Vector3(0.5f, 0.6f, WIDTH + 0.8f), Steel * 0.45f);
        foreach (float side in new[] { -1f, 1f })
        {
            float z = side * (WIDTH * 0.5f + 0.2f);
            for (int b = 0; b < 10; b++)
            {
                float y0 = b * TOP / 10f;
                mb.AddBox(new Vector3(-h + 0.15f, y0 + TOP / 20f, z), new Vector3(0.3f, TOP / 10f, 0.4f), b % 2 == 0 ? HazardYellow : HazardBlack, bottom: false);
            }
        }
    }

    /// <summary>The front wall's tool board with its tools and the red chest under it.</summary>
    private static void ToolWall(MeshBuilder mb, float h)
    {
        float z = h - 0.04f;
        const float WIDTH = 6.4f, Y0 = 1.6f, Y1 = 4.2f;
        Quad(mb, new Vector3(WIDTH * 0.5f, Y0, z), new Vector3(-WIDTH * 0.5f, Y0, z), new Vector3(-WIDTH * 0.5f, Y1, z),
            new Vector3(WIDTH * 0.5f, Y1, z), -Vector3.UnitZ, p => new Color(0.16f, 0.18f, 0.21f) * WallLight(p.X, p.Y));
        var tool = new Color(0.78f, 0.8f, 0.84f);
        var grip = new Color(0.85f, 0.2f, 0.12f);
        float zt = z - 0.04f;
        for (int i = 0; i < 8; i++)
        {
            // Wrenches, longest to shortest, then hammers and screwdrivers.
            float x = -2.8f + i * 0.28f, len = 0.75f - i * 0.05f;
            mb.AddBox(new Vector3(x, 3.3f, zt), new Vector3(0.05f, len, 0.03f), tool);
            mb.AddBox(new Vector3(x, 3.3f + len * 0.5f, zt), new Vector3(0.13f, 0.09f, 0.03f), tool);
        }
        for (int i = 0; i < 3; i++)
        {
            float x = -0.2f + i * 0.6f;
            mb.AddBox(new Vector3(x, 3.2f, zt), new Vector3(0.06f, 0.7f, 0.04f), grip);
            mb.AddBox(new Vector3(x, 3.6f, zt), new Vector3(0.34f, 0.12f, 0.06f), tool * 0.8f);
        }
        for (int i = 0; i < 6; i++)
        {
            float x = 1.7f + i * 0.2f;
            mb.AddBox(new Vector3(x, 3.45f, zt), new Vector3(0.07f, 0.22f, 0.05f), i % 2 == 0 ? grip : StripeBlue);
            mb.AddBox(new Vector3(x, 3.2f, zt), new Vector3(0.025f, 0.3f, 0.02f), tool);
        }
        mb.AddBox(new Vector3(0f, 2.1f, zt), new Vector3(WIDTH - 0.4f, 0.05f, 0.08f), tool * 0.7f);
        // The chest: a red cabinet with drawers and chrome pulls.
        const float CHEST_W = 2.6f, CHEST_H = 1.05f, CHEST_D = 0.6f;
        var chest = new Vector3(0f, CHEST_H * 0.5f + 0.1f, h - CHEST_D * 0.5f - 0.05f);
        mb.AddBox(chest, new Vector3(CHEST_W, CHEST_H, CHEST_D), ChestRed * 0.9f);
        mb.AddBox(chest + new Vector3(0, CHEST_H * 0.5f + 0.02f, 0), new Vector3(CHEST_W + 0.04f, 0.04f, CHEST_D + 0.04f), Steel * 0.6f);
        for (int d = 0; d < 5; d++)
        {
            float y = 0.22f + d * 0.19f;
            mb.AddBox(new Vector3(0f, y, h - CHEST_D - 0.06f), new Vector3(CHEST_W - 0.2f, 0.015f, 0.02f), ChestRed * 0.45f);
            mb.AddBox(new Vector3(0f, y + 0.08f, h - CHEST_D - 0.07f), new Vector3(0.6f, 0.025f, 0.03f), Steel * 1.3f);
        }
        foreach (float side in new[] { -1f, 1f })
            mb.AddBox(new Vector3(side * (CHEST_W * 0.5f - 0.15f), 0.05f, h - CHEST_D * 0.5f - 0.05f), new Vector3(0.1f, 0.1f, 0.1f), Rubber);
    }

    private static void Tyres(MeshBuilder mb, Vector3 at, int count)
    {
        const float RADIUS = 0.36f, WIDTH = 0.24f;
        for (int i = 0; i < count; i++)
        {
            var b = at + new Vector3(0, i * WIDTH, 0);
            mb.AddCylinderY(b, RADIUS, WIDTH - 0.015f, 14, Rubber * (i % 2 == 0 ? 1.3f : 1f));
            mb.AddCylinderY(b + new Vector3(0, WIDTH - 0.014f, 0), RADIUS * 0.55f, 0.005f, 12, Steel * 0.3f);
        }
    }

    /// <summary>Three navy banners with the gold star on the right wall.</summary>
    private static void Banners(MeshBuilder mb, float h)
    {
        float x = h - 0.05f;
        foreach (float z in new[] { -2.6f, 0f, 2.6f })
        {
            Quad(mb, new Vector3(x, 2.4f, z - 0.8f), new Vector3(x, 2.4f, z + 0.8f), new Vector3(x, 5.6f, z + 0.8f),
                new Vector3(x, 5.6f, z - 0.8f), -Vector3.UnitX, p => Navy * (0.8f + 0.6f * WallLight(p.Z, p.Y)));
            StarFace(mb, new Vector3(x - 0.02f, 4.3f, z), -Vector3.UnitX, Vector3.UnitZ, 0.55f, Gold);
            Quad(mb, new Vector3(x - 0.01f, 2.4f, z - 0.8f), new Vector3(x - 0.01f, 2.4f, z + 0.8f), new Vector3(x - 0.01f, 2.55f, z + 0.8f),
                new Vector3(x - 0.01f, 2.55f, z - 0.8f), -Vector3.UnitX, _ => StripeRed);
            mb.AddBox(new Vector3(x - 0.05f, 5.65f, z), new Vector3(0.08f, 0.08f, 1.9f), Steel);
        }
    }

    private static void PartsRack(MeshBuilder mb, Vector3 at)
    {
        const float WIDTH = 2.4f, DEPTH = 0.6f, TALL = 2.6f;
        var frame = new Color(0.2f, 0.35f, 0.7f);
        foreach (float dz in new[] { -WIDTH * 0.5f, WIDTH * 0.5f })
        {
            foreach (float dx in new[] { -DEPTH * 0.5f + 0.03f, DEPTH * 0.5f - 0.03f })
                mb.AddBox(at + new Vector3(dx, TALL * 0.5f, dz), new Vector3(0.05f, TALL, 0.05f), frame);
        }
        uint seed = 7u;
        for (int s = 0; s < 4; s++)
        {
            float y = 0.2f + s * 0.78f;
            mb.AddBox(at + new Vector3(0, y, 0), new Vector3(DEPTH, 0.04f, WIDTH), Steel * 0.8f);
            if (s == 3)
                continue;
            // Boxes of parts in a few browns and greys, of varied widths.
            float z = -WIDTH * 0.5f + 0.1f;
            while (z < WIDTH * 0.5f - 0.4f)
            {
                seed = seed * 1664525u + 1013904223u;
                float w = 0.3f + (seed >> 24) / 255f * 0.35f;
                float tall = 0.28f + ((seed >> 16) & 0xFF) / 255f * 0.3f;
                var tone = (seed & 3) switch { 0 => new Color(0.55f, 0.4f, 0.25f), 1 => new Color(0.6f, 0.47f, 0.3f), 2 => Steel * 0.7f, _ => new Color(0.2f, 0.25f, 0.35f) };
                mb.AddBox(at + new Vector3(0.02f, y + 0.02f + tall * 0.5f, z + w * 0.5f), new Vector3(DEPTH - 0.12f, tall, w - 0.04f), tone);
                z += w;
            }
        }
    }

    /// <summary>The game's sign on the back wall: its star and name on a lit navy panel.</summary>
    private static void Sign(SceneObject root)
    {
        const float WIDTH = 11f, HEIGHT_M = 2.75f, CENTRE_Y = 4.1f;
        float z = -HALF_SIZE + 0.05f;
        var mb = new MeshBuilder();
        var n = Vector3.UnitZ;
        int a = mb.AddVertex(new Vector3(-WIDTH * 0.5f, CENTRE_Y - HEIGHT_M * 0.5f, z), n, new Vector2(0, 1), Color.White);
        int b = mb.AddVertex(new Vector3(WIDTH * 0.5f, CENTRE_Y - HEIGHT_M * 0.5f, z), n, new Vector2(1, 1), Color.White);
        int c = mb.AddVertex(new Vector3(WIDTH * 0.5f, CENTRE_Y + HEIGHT_M * 0.5f, z), n, new Vector2(1, 0), Color.White);
        int d = mb.AddVertex(new Vector3(-WIDTH * 0.5f, CENTRE_Y + HEIGHT_M * 0.5f, z), n, new Vector2(0, 0), Color.White);
        mb.AddTriangle(a, b, c);
        mb.AddTriangle(a, c, d);
        var texture = ShowroomSign.Draw();
        AddRenderer(root, "Sign", mb, new Material("Showroom Sign", Shaders.UNLIT_COLOR, Color.White) { Texture = texture, UseVertexColors = false });
    }

    /// <summary>A flat five-pointed star facing <paramref name="normal"/>, its top point up from <paramref name="side"/>.</summary>
    private static void StarFace(MeshBuilder mb, Vector3 centre, Vector3 normal, Vector3 side, float radius, Color color)
    {
        var up = Vector3.Normalize(Vector3.Cross(side, normal));
        var rim = new Vector3[10];
        for (int i = 0; i < 10; i++)
        {
            float ang = MathF.PI * 0.5f + MathF.PI * i / 5f;
            float r = i % 2 == 0 ? radius : radius * 0.42f;
            rim[i] = centre + (side * MathF.Cos(ang) + up * MathF.Sin(ang)) * r;
        }
        // Counter-clockwise seen from the front, whichever way the star faces.
        bool forward = Vector3.Dot(Vector3.Cross(rim[0] - centre, rim[1] - centre), normal) >= 0f;
        int c = mb.AddVertex(centre, normal, Vector2.Zero, color);
        int first = mb.VertexCount;
        for (int i = 0; i < 10; i++)
            mb.AddVertex(rim[i], normal, Vector2.Zero, color * (i % 2 == 0 ? 1f : 0.8f));
        for (int i = 0; i < 10; i++)
        {
            int p = first + i, q = first + (i + 1) % 10;
            if (forward)
                mb.AddTriangle(c, p, q);
            else
                mb.AddTriangle(c, q, p);
        }
    }

    /// <summary>A quad a-b-c-d (counter-clockwise from the front) coloured per corner.</summary>
    private static void Quad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Func<Vector3, Color> color)
    {
        int i0 = mb.AddVertex(a, normal, Vector2.Zero, color(a));
        int i1 = mb.AddVertex(b, normal, Vector2.Zero, color(b));
        int i2 = mb.AddVertex(c, normal, Vector2.Zero, color(c));
        int i3 = mb.AddVertex(d, normal, Vector2.Zero, color(d));
        mb.AddTriangle(i0, i1, i2);
        mb.AddTriangle(i0, i2, i3);
    }

    /// <summary>A flat strip on the floor between two corners (min and max in x and z), facing up.</summary>
    private static void Strip(MeshBuilder mb, Vector3 min, Vector3 max, Func<Vector3, Color> color) =>
        Quad(mb, new Vector3(min.X, min.Y, min.Z), new Vector3(min.X, min.Y, max.Z), new Vector3(max.X, min.Y, max.Z),
            new Vector3(max.X, min.Y, min.Z), Vector3.UnitY, color);

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Renderers for what <paramref name="builder"/> holds; the room casts no sun shadow (its ceiling would shade everything).</summary>
    internal static void AddRenderer(SceneObject parent, string name, MeshBuilder builder, Material material, bool castShadows = false)
    {
        foreach (var mesh in builder.BuildChunks(name))
        {
            var o = new SceneObject(name, parent);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            r.CastShadows = castShadows;
        }
    }
}
