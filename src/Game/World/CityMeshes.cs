using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>
/// Adds the city's pieces to a <see cref="MeshBuilder"/> in world space. Variety comes from vertex colours
/// and from a hash of each piece's detail number, so one material serves many pieces.
/// </summary>
public static class CityMeshes
{
    /// <summary>Height of paint above the surface it lies on (enough to win the depth test, too little to see).</summary>
    public const float PAINT_LIFT = 0.02f;

    /// <summary>
    /// Sides around each round shape. They are kept low because the triangle count grows with them:
    /// a broadleaf crown, for example, costs four triangles per segment, 24 in all.
    /// </summary>
    private const int TRUNK_SEGMENTS = 5;
    private const int CROWN_SEGMENTS = 6;
    private const int CONIFER_SEGMENTS = 7;

    private static readonly Color LineWhite = new(0.9f, 0.9f, 0.88f);
    private static readonly Color LineYellow = new(0.92f, 0.75f, 0.15f);
    internal static readonly Color Paving = new(0.66f, 0.65f, 0.62f);
    private static readonly Color KerbStone = new(0.78f, 0.77f, 0.74f);
    private static readonly Color Courtyard = new(0.56f, 0.54f, 0.50f);
    private static readonly Color Grass = new(0.36f, 0.50f, 0.26f);
    internal static readonly Color Metal = new(0.30f, 0.31f, 0.33f);
    private static readonly Color Rail = new(0.72f, 0.74f, 0.76f);
    private static readonly Color Concrete = new(0.70f, 0.69f, 0.66f);
    private static readonly Color SignGreen = new(0.05f, 0.42f, 0.24f);
    private static readonly Color SignWhite = new(0.93f, 0.94f, 0.92f);
    private static readonly Color BridgeRail = new(0.20f, 0.36f, 0.56f);
    private static readonly Color RampSide = new(0.88f, 0.70f, 0.12f);

    /// <summary>A flat quad whose front faces <paramref name="outward"/>, whatever order the corners come in.</summary>
    public static void Quad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        // The cross product gives the side from which a, b, c run counter-clockwise. If that side
        // looks away from outward, b and d trade places, which reverses the winding but keeps the
        // same outline. The corners must therefore go around the edge, in either direction, and
        // not cross over.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f)
            mb.AddQuad(a, d, c, b, color);
        else
            mb.AddQuad(a, b, c, d, color);
    }

    /// <summary>A flat-shaded triangle whose front faces <paramref name="outward"/>.</summary>
    public static void Triangle(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        // The length of this normal is twice the triangle's area, which is what the test for a
        // degenerate triangle below relies on.
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            // Swapping b and c reverses the winding, so the normal has to be negated with it or
            // lighting and facing would disagree.
            n = -n;
        }
        // A triangle with almost no area has no usable direction, and normalizing a zero vector
        // gives NaN. Such a triangle gets an upward normal instead.
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        // The three vertices are added fresh for this triangle and not shared with its neighbours,
        // so the edges between faces stay hard.
        int i0 = mb.AddVertex(a, n, Vector2.Zero, color);
        int i1 = mb.AddVertex(b, n, Vector2.Zero, color);
        int i2 = mb.AddVertex(c, n, Vector2.Zero, color);
        mb.AddTriangle(i0, i1, i2);
    }

    /// <summary>A level rectangle facing up.</summary>
    public static void Flat(MeshBuilder mb, GroundRect r, float y, Color color)
    {
        // There is no facing check here, unlike in Quad: the rectangle faces up only as long as
        // Corners returns its points in that order.
        var c = r.Corners(y);
        mb.AddQuad(c[0], c[1], c[2], c[3], color);
    }

    /// <summary>
    /// A level rectangle facing up on the pavement's texture away from its joints (grass, yards, a car park's tarmac):
    /// the slab texture's grain spread wide over it, so it reads as a soft mottle.
    /// </summary>
    public static void FlatPlain(MeshBuilder mb, GroundRect r, float y, Color color)
    {
        var c = r.Corners(y);
        const float FROM = GroundTextures.PLAIN_FROM, SPAN = GroundTextures.PLAIN_TO - GroundTextures.PLAIN_FROM;
        Vector2 Uv(Vector3 p) => new(FROM + (p.X - r.MinX) / MathF.Max(r.Width, 0.01f) * SPAN, FROM + (p.Z - r.MinZ) / MathF.Max(r.Depth, 0.01f) * SPAN);
        UvQuad(mb, c, [Uv(c[0]), Uv(c[1]), Uv(c[2]), Uv(c[3])], Vector3.UnitY, color);
    }

    /// <summary>A level rectangle facing up, paved: the pavement's slabs laid on the world's grid, so they run on from piece to piece.</summary>
    public static void FlatPaved(MeshBuilder mb, GroundRect r, float y, Color color)
    {
        var c = r.Corners(y);
        UvQuad(mb, c, [.. c.Select(SlabUv)], Vector3.UnitY, color);
    }

    /// <summary>Four corners with their own texture coordinates, wound to face <paramref name="outward"/>.</summary>
    public static void UvQuad(MeshBuilder mb, IReadOnlyList<Vector3> p, IReadOnlyList<Vector2> uv, Vector3 outward, Color color)
    {
        var normal = Vector3.Cross(p[1] - p[0], p[2] - p[0]);
        bool flip = Vector3.Dot(normal, outward) < 0f;
        normal = Vector3.Normalize(flip ? -normal : normal);
        int first = -1;
        for (int k = 0; k < 4; k++)
        {
            int i = mb.AddVertex(p[k], normal, uv[k], color);
            if (first < 0)
                first = i;
        }
        QuadTriangles(mb, first, first + 1, first + 2, first + 3, !flip);
    }

    /// <summary>Two triangles over four vertices a, b, c, d in turn; <paramref name="asGiven"/> false winds them the other way.</summary>
    public static void QuadTriangles(MeshBuilder mb, int a, int b, int c, int d, bool asGiven)
    {
        if (asGiven)
        {
            mb.AddTriangle(a, b, c);
            mb.AddTriangle(a, c, d);
        }
        else
        {
            mb.AddTriangle(a, c, b);
            mb.AddTriangle(a, d, c);
        }
    }

    private static Vector2 SlabUv(Vector3 p) => new(p.X / GroundTextures.PAVEMENT_TILE_METRES, p.Z / GroundTextures.PAVEMENT_TILE_METRES);

    /// <summary>Metres from a crossing's edge to the crossing side of the stop lines before it (traffic waits behind them).</summary>
    public const float STOP_LINE_SETBACK = ZEBRA_FROM + ZEBRA_LENGTH + STOP_GAP;
    private const float ZEBRA_FROM = 1f, ZEBRA_LENGTH = 3f, STOP_GAP = 0.8f;

    /// <summary>Lines of one segment: centre line, lane dividers, edge lines and zebra crossings at both ends.</summary>
    public static void RoadMarkings(MeshBuilder mb, RoadSegment s)
    {
        const float LINE = 0.14f, DASH = 3f, DASH_GAP = 6f, EDGE_INSET = 0.35f;
        const float STRIPE = 0.6f;
        const float STOP_WIDTH = 0.45f, CENTRE_CLEAR = 0.3f;
        var dir = s.Direction;
        var right = Vector3.Cross(dir, Vector3.UnitY);
        float y = CityGenerator.ROAD_Y + PAINT_LIFT;
        var lift = new Vector3(0f, y - s.From.Y, 0f);
        float half = s.Width * 0.5f;
        float from = ZEBRA_FROM + ZEBRA_LENGTH + STOP_GAP + STOP_WIDTH + 0.5f, to = s.Length - from;

        void Strip(float across, float along0, float along1, float width, Color color)
        {
            var a = s.From + lift + right * (across - width * 0.5f) + dir * along0;
            var b = s.From + lift + right * (across + width * 0.5f) + dir * along0;
            Quad(mb, a, b, b + dir * (along1 - along0), a + dir * (along1 - along0), Vector3.UnitY, color);
        }

        if (s.IsMain)
        {
            Strip(-0.15f, from, to, LINE, LineYellow);
            Strip(0.15f, from, to, LINE, LineYellow);
            for (float d = from; d + DASH < to; d += DASH + DASH_GAP)
            {
                Strip(CityGenerator.LANE_WIDTH, d, d + DASH, LINE, LineWhite);
                Strip(-CityGenerator.LANE_WIDTH, d, d + DASH, LINE, LineWhite);
            }
        }
        else
        {
            for (float d = from; d + DASH < to; d += DASH + DASH_GAP)
                Strip(0f, d, d + DASH, LINE, LineWhite);
        }
        Strip(half - EDGE_INSET, from, to, LINE, LineWhite);
        Strip(-half + EDGE_INSET, from, to, LINE, LineWhite);
        foreach (float start in new[] { ZEBRA_FROM, s.Length - ZEBRA_FROM - ZEBRA_LENGTH })
        {
            for (float x = -half + STRIPE; x < half - STRIPE * 0.5f; x += STRIPE * 2f)
                Strip(x + STRIPE * 0.5f, start, start + ZEBRA_LENGTH, STRIPE, LineWhite);
        }
        // Stop lines before each crossing, across the lanes that arrive there (traffic keeps right).
        float stopFar = s.Length - STOP_LINE_SETBACK;
        float stopNear = STOP_LINE_SETBACK;
        float across = (half - EDGE_INSET - CENTRE_CLEAR) * 0.5f + CENTRE_CLEAR;
        Strip(across, stopFar - STOP_WIDTH, stopFar, half - EDGE_INSET - CENTRE_CLEAR, LineWhite);
        Strip(-across, stopNear, stopNear + STOP_WIDTH, half - EDGE_INSET - CENTRE_CLEAR, LineWhite);
    }

    /// <summary>Width of the kerb stones' tops along the road, metres.</summary>
    public const float KERB_STONE_WIDTH = 0.25f;
    private const float KERB_STONE_LIFT = 0.004f;
    /// <summary>Metres beyond an edge at which it is probed for road, and the steps in which a kerb's end is pulled back to where road begins.</summary>
    private const float KERB_PROBE = 0.5f, KERB_TRIM_STEP = 0.5f;

    /// <summary>
    /// A sidewalk strip: paving slabs on top, and kerb stones along each edge that faces a road
    /// (<paramref name="isRoad"/> tells which ground is road): their faces down to the road and their tops along it,
    /// cut into stones by the slabs' joints.
    /// </summary>
    public static void Sidewalk(MeshBuilder mb, GroundRect r, Func<Vector3, bool> isRoad)
    {
        float top = CityGenerator.ROAD_Y + CityGenerator.KERB_HEIGHT, bottom = CityGenerator.ROAD_Y;
        FlatPaved(mb, r, top, Paving);
        var t = r.Corners(top);
        var b = r.Corners(bottom);
        var center = r.Center(top);
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            var outward = Vector3.Normalize(MathUtilFlat((t[i] + t[j]) * 0.5f - center));
            // Faces between two strips are hidden under their tops; they take the kerb's look all the same.
            KerbFace(mb, b[i], b[j], t[j], t[i], outward);
            if (KerbRun(t[i], t[j], outward, isRoad) is { } run)
                KerbTop(mb, run.From, run.To, outward);
        }
    }

    /// <summary>The stretch of an edge that has road beyond it, or null when none does.</summary>
    private static (Vector3 From, Vector3 To)? KerbRun(Vector3 a, Vector3 b, Vector3 outward, Func<Vector3, bool> isRoad)
    {
        var along = b - a;
        float length = along.Length();
        var dir = along / length;
        bool Road(float d) => isRoad(a + dir * d + outward * KERB_PROBE - new Vector3(0f, CityGenerator.KERB_HEIGHT, 0f));
        if (!Road(length * 0.5f))
            return null;
        float from = 0f, to = length;
        while (from < length * 0.5f && !Road(from + KERB_PROBE))
            from += KERB_TRIM_STEP;
        while (to > length * 0.5f && !Road(to - KERB_PROBE))
            to -= KERB_TRIM_STEP;
        return (a + dir * from, a + dir * to);
    }

    private static void KerbFace(MeshBuilder mb, Vector3 b0, Vector3 b1, Vector3 t1, Vector3 t0, Vector3 outward)
    {
        const float FROM = GroundTextures.PLAIN_FROM, TO = GroundTextures.PLAIN_TO;
        bool alongX = MathF.Abs(b1.X - b0.X) > MathF.Abs(b1.Z - b0.Z);
        float U(Vector3 p) => (alongX ? p.X : p.Z) / GroundTextures.PAVEMENT_TILE_METRES;
        UvQuad(mb, [b0, b1, t1, t0], [new(U(b0), FROM), new(U(b1), FROM), new(U(t1), TO), new(U(t0), TO)], outward, KerbStone * 0.9f);
    }

    private static void KerbTop(MeshBuilder mb, Vector3 from, Vector3 to, Vector3 outward)
    {
        const float FROM = GroundTextures.PLAIN_FROM, TO = GroundTextures.PLAIN_TO;
        var lift = new Vector3(0f, KERB_STONE_LIFT, 0f);
        var inward = -outward * KERB_STONE_WIDTH;
        bool alongX = MathF.Abs(to.X - from.X) > MathF.Abs(to.Z - from.Z);
        float U(Vector3 p) => (alongX ? p.X : p.Z) / GroundTextures.PAVEMENT_TILE_METRES;
        UvQuad(mb, [from + lift, to + lift, to + inward + lift, from + inward + lift],
            [new(U(from), TO), new(U(to), TO), new(U(to), FROM), new(U(from), FROM)], Vector3.UnitY, KerbStone);
    }

    /// <summary>The inside of a block: a courtyard or grass.</summary>
    public static void BlockGround(MeshBuilder mb, CityBlock block)
    {
        const float PLAZA_HALF = 16f;
        float y = CityGenerator.ROAD_Y + CityGenerator.KERB_HEIGHT;
        switch (block.Kind)
        {
            case BlockKind.Plaza:
                LandmarkMeshes.PlazaGround(mb, block.Interior, y);
                return;
            case BlockKind.CarPark:
                LandmarkMeshes.CarParkGround(mb, block.Interior, y);
                return;
        }
        FlatPlain(mb, block.Interior, y, block.Kind == BlockKind.Park ? Grass : Courtyard);
        if (block.Courtyard is not { } yard)
            return;
        if (block.Style == BlockStyle.Houses)
        {
            // Back gardens: all lawn, with a paved path across.
            FlatPlain(mb, block.Interior.Grow(-1f), y + PAINT_LIFT, Grass * 1.06f);
            var mid = block.Interior.Center();
            FlatPaved(mb, new GroundRect(block.Interior.MinX + 1f, mid.Z - 1.2f, block.Interior.MaxX - 1f, mid.Z + 1.2f), y + PAINT_LIFT * 2f, Paving);
            return;
        }
        // A lawn behind the buildings with a paved square in its middle.
        FlatPlain(mb, yard, y + PAINT_LIFT, Grass * 1.04f);
        var c = yard.Center();
        FlatPaved(mb, new GroundRect(c.X - PLAZA_HALF, c.Z - PLAZA_HALF, c.X + PLAZA_HALF, c.Z + PLAZA_HALF), y + PAINT_LIFT * 2f, Courtyard * 1.1f);
    }

    /// <summary>
    /// The hash shifts the shade of a patch from 0.95 at 0 to 1.03 at 1, so neighbouring patches of
    /// grass differ slightly.
    /// </summary>
    public static void OuterGround(MeshBuilder mb, GroundRect r, float hash) =>
        Flat(mb, r, CityGenerator.ROAD_Y + CityGenerator.KERB_HEIGHT, Grass * (0.95f + 0.08f * hash));

    /// <summary>The barrier cut into lengths of about <paramref name="pieceLength"/>, end to end.</summary>
    public static IEnumerable<BarrierPlan> BarrierPieces(BarrierPlan barrier, float pieceLength)
    {
        var along = barrier.To - barrier.From;
        // Rounding up keeps pieces no longer than asked: a length of 25 with pieceLength 10 gives
        // three pieces of about 8.33. At least one piece is returned, even for a barrier of no
        // length. pieceLength must be above zero.
        int pieces = Math.Max(1, (int)MathF.Ceiling(along.Length() / pieceLength));
        for (int i = 0; i < pieces; i++)
            yield return new BarrierPlan(barrier.From + along * (i / (float)pieces), barrier.From + along * ((i + 1) / (float)pieces));
    }

    /// <summary>A guard rail run (posts and a rail) or a median wall (a wide foot, a narrow top), by its kind.</summary>
    public static void Barrier(MeshBuilder mb, BarrierPlan barrier)
    {
        if (barrier.Kind == BarrierKind.Median)
        {
            MedianWall(mb, barrier);
            return;
        }
        const float POST_SPACING = 3f, RAIL_Y = 0.6f;
        var along = barrier.To - barrier.From;
        float length = along.Length();
        var dir = along / length;
        for (float d = 0f; d <= length; d += POST_SPACING)
            mb.AddBox(barrier.From + dir * d + new Vector3(0f, 0.4f, 0f), new Vector3(0.14f, 0.8f, 0.14f), Metal);
        var mid = (barrier.From + barrier.To) * 0.5f + new Vector3(0f, RAIL_Y, 0f);
        mb.AddBox(mid, new Vector3(MathF.Abs(dir.X) * length + 0.1f, 0.32f, MathF.Abs(dir.Z) * length + 0.1f), Rail);
    }

    /// <summary>Height of the expressway's median wall above the road, m.</summary>
    public const float MEDIAN_HEIGHT = 0.85f;

    private static void MedianWall(MeshBuilder mb, BarrierPlan barrier)
    {
        const float FOOT = 0.6f, FOOT_HEIGHT = 0.25f, TOP = 0.24f, STRIPE_HEIGHT = 0.08f;
        var along = barrier.To - barrier.From;
        float length = along.Length();
        var dir = along / length;
        bool alongX = MathF.Abs(dir.X) > 0.5f;
        Vector3 Size(float across, float height) => alongX ? new Vector3(length, height, across) : new Vector3(across, height, length);
        var mid = (barrier.From + barrier.To) * 0.5f;
        mb.AddBox(mid + new Vector3(0f, FOOT_HEIGHT * 0.5f, 0f), Size(FOOT, FOOT_HEIGHT), Concrete, bottom: false);
        mb.AddBox(mid + new Vector3(0f, (FOOT_HEIGHT + MEDIAN_HEIGHT) * 0.5f, 0f), Size(TOP, MEDIAN_HEIGHT - FOOT_HEIGHT), Concrete * 1.04f, bottom: false);
        // A yellow band along the top catches the headlights and the eye at speed.
        mb.AddBox(mid + new Vector3(0f, MEDIAN_HEIGHT - STRIPE_HEIGHT * 0.5f, 0f), Size(TOP + 0.02f, STRIPE_HEIGHT), LineYellow, bottom: false);
    }

    /// <summary>
    /// A green expressway sign on two posts: a white border, a bar of "text" for the street's name (its length follows
    /// the name) and an arrow pointing to the exit on the right.
    /// </summary>
    public static void ExpresswaySign(MeshBuilder mb, ExpresswaySignPlan sign)
    {
        const float POST_HEIGHT = 5.2f, BOARD_HEIGHT = 2.2f, POST = 0.16f, BOARD_DEPTH = 0.12f, BORDER = 0.1f;
        var face = sign.Facing;
        var right = Vector3.Cross(Vector3.UnitY, face);
        bool faceX = MathF.Abs(face.X) > 0.5f;
        Vector3 Size(float width, float height, float depth) => faceX ? new Vector3(depth, height, width) : new Vector3(width, height, depth);
        float half = sign.Width * 0.5f - 0.4f;
        foreach (float side in new[] { -half, half })
            mb.AddBox(sign.Position + right * side + new Vector3(0f, POST_HEIGHT * 0.5f, 0f), Size(POST, POST_HEIGHT, POST), Metal, bottom: false);
        var centre = sign.Position + new Vector3(0f, POST_HEIGHT - BOARD_HEIGHT * 0.5f, 0f);
        mb.AddBox(centre, Size(sign.Width, BOARD_HEIGHT, BOARD_DEPTH), SignWhite, bottom: false);
        var front = centre + face * (BOARD_DEPTH * 0.5f + 0.01f);
        mb.AddBox(front, Size(sign.Width - BORDER * 2f, BOARD_HEIGHT - BORDER * 2f, 0.02f), SignGreen, bottom: false);
        float text = MathF.Min(sign.Width - 1.6f, 0.32f * sign.Exit.Length);
        var textCentre = front + face * 0.02f - right * (sign.Width * 0.5f - 0.35f - text * 0.5f) + new Vector3(0f, 0.3f, 0f);
        mb.AddBox(textCentre, Size(text, 0.5f, 0.02f), SignWhite, bottom: false);
        mb.AddBox(textCentre - right * (text * 0.2f) + new Vector3(0f, -0.65f, 0f), Size(text * 0.6f, 0.3f, 0.02f), SignWhite, bottom: false);
        // The arrow: a shaft up and to the right with a square head.
        var arrow = front + face * 0.02f + right * (sign.Width * 0.5f - 0.7f);
        mb.AddBox(arrow + new Vector3(0f, -0.2f, 0f), Size(0.16f, 0.9f, 0.02f), SignWhite, bottom: false);
        mb.AddBox(arrow + new Vector3(0f, 0.35f, 0f), Size(0.5f, 0.3f, 0.02f), SignWhite, bottom: false);
    }

    /// <summary>
    /// Builds a trunk, then either three stacked cones or a ball-shaped crown, with proportions
    /// taken from the total height. A conifer has the shorter bare trunk, 0.3 of the height against
    /// 0.45.
    /// </summary>
    public static void Tree(MeshBuilder mb, TreePlan t)
    {
        float trunk = t.Kind == TreeKind.Conifer ? t.Height * 0.3f : t.Height * 0.45f;
        // The trunk is made 0.3 longer than its share so that it reaches into the crown and leaves
        // no gap. That hides its upper end, so no cap is made.
        mb.AddCylinderY(t.Position, 0.12f + t.Height * 0.012f, trunk + 0.3f, TRUNK_SEGMENTS, t.Trunk, top: false);
        if (t.Kind == TreeKind.Conifer)
        {
            // Each cone starts 0.6 of a layer above the last and is 1.1 layers tall, so they
            // overlap. At height 10 the layer is about 3.2, the cones start at 3, 4.9 and 6.8, and
            // the tip ends near 10.3.
            float layer = (t.Height - trunk) / 2.2f;
            for (int k = 0; k < 3; k++)
            {
                var baseCenter = t.Position + new Vector3(0f, trunk + k * layer * 0.6f, 0f);
                mb.AddCone(baseCenter, t.CrownRadius * (1f - k * 0.25f), layer * 1.1f, CONIFER_SEGMENTS, t.Crown * (0.9f + k * 0.08f));
            }
            return;
        }
        float crown = t.Height - trunk;
        // Crown extends 0.45 of its height below this centre and 0.6 above. Placing the centre at
        // 0.42 therefore sinks the lowest point slightly below the trunk's nominal top.
        Crown(mb, t.Position + new Vector3(0f, trunk + crown * 0.42f, 0f), t.CrownRadius, crown, t.Crown, t.Detail);
    }

    /// <summary>A rock from its hull points: bottom, two rings, top (see <see cref="CityGenerator.ROCK_RING_POINTS"/>).</summary>
    public static void Rock(MeshBuilder mb, RockPlan r)
    {
        const int N = CityGenerator.ROCK_RING_POINTS;
        // Index 0 is the bottom, 1 to N the lower ring, N + 1 to 2N the upper ring and the last
        // index the top. The triangles below depend on that order.
        var p = r.Points.Select(x => x + r.Position).ToArray();
        // The mean of the points serves as the inside of the rock. Faces are turned away from it,
        // which works as long as the hull bulges outwards around it.
        var center = p.Aggregate(Vector3.Zero, (s, x) => s + x) / p.Length;
        void Tri(int i, int j, int k)
        {
            var c = (p[i] + p[j] + p[k]) / 3f;
            // The shade depends on the corner indices alone, from 0.85 to 1.15, so a given face
            // has the same relative shade on every rock.
            float shade = 0.85f + 0.3f * Hash01(i * 31 + j * 7 + k, 1);
            Triangle(mb, p[i], p[j], p[k], c - center, r.Color * shade);
        }
        for (int k = 0; k < N; k++)
        {
            // Wraps the last point of a ring back to the first, which closes the rock.
            int k1 = (k + 1) % N;
            Tri(0, 1 + k, 1 + k1);
            Tri(1 + k, 1 + k1, 1 + N + k);
            Tri(1 + k1, 1 + N + k1, 1 + N + k);
            Tri(1 + N + k, 1 + N + k1, p.Length - 1);
        }
    }

    /// <summary>
    /// Builds the slope, the upright back and the two sides; the underside gets no face.
    /// </summary>
    public static void Ramp(MeshBuilder mb, RampPlan ramp)
    {
        // Even corners are on the left and odd ones on the right. 0 and 1 begin the slope, 2 and 3
        // end it, and 4 and 5 complete the back face.
        var c = ramp.Corners();
        var right = Vector3.Cross(ramp.Direction, Vector3.UnitY);
        Quad(mb, c[0], c[1], c[3], c[2], Vector3.UnitY, Concrete * 0.8f);
        Quad(mb, c[2], c[3], c[5], c[4], ramp.Direction, RampSide);
        Triangle(mb, c[0], c[2], c[4], -right, RampSide);
        Triangle(mb, c[1], c[5], c[3], right, RampSide);
        // Yellow edges on the slope show where the ramp ends.
        var lift = new Vector3(0f, PAINT_LIFT, 0f);
        var inward = right * 0.4f;
        Quad(mb, c[0] + lift, c[0] + inward + lift, c[2] + inward + lift, c[2] + lift, Vector3.UnitY, RampSide);
        Quad(mb, c[1] - inward + lift, c[1] + lift, c[3] + lift, c[3] - inward + lift, Vector3.UnitY, RampSide);
    }

    /// <summary>
    /// Draws two towers, a deck and two railings as boxes. The deck and railings stretch along X
    /// without rotation, so both ends must be in line along that axis.
    /// </summary>
    public static void Bridge(MeshBuilder mb, BridgePlan bridge)
    {
        // Deck height counts from the From end, and both towers rise to this one level. A To end
        // on lower ground simply gets a taller tower.
        float deckTop = bridge.From.Y + bridge.DeckHeight;
        foreach (var end in new[] { bridge.From, bridge.To })
            mb.AddBox(end + new Vector3(0f, deckTop * 0.5f - end.Y * 0.5f, 0f), new Vector3(bridge.TowerSize, deckTop - end.Y, bridge.TowerSize), Concrete);
        var mid = (bridge.From + bridge.To) * 0.5f;
        float span = Vector3.Distance(bridge.From, bridge.To);
        mb.AddBox(new Vector3(mid.X, deckTop - bridge.DeckThickness * 0.5f, mid.Z), new Vector3(span, bridge.DeckThickness, bridge.Width), Concrete * 0.95f);
        // Each railing is 0.1 thick and moved in by half of that, so its outer face is flush with
        // the side of the deck.
        foreach (float side in new[] { -1f, 1f })
            mb.AddBox(new Vector3(mid.X, deckTop + 0.55f, mid.Z + side * (bridge.Width * 0.5f - 0.05f)), new Vector3(span, 1.1f, 0.1f), BridgeRail);
    }

    /// <summary>The river bed, the stone embankments and the water surface.</summary>
    public static void RiverBanks(MeshBuilder mb, WaterPlan water)
    {
        // Adds the bed and the two walls at MinZ and MaxZ, each facing inwards over the water. The
        // ends at MinX and MaxX stay open, and the surface itself comes from WaterSurface.
        var a = water.Area;
        float top = CityGenerator.ROAD_Y + CityGenerator.KERB_HEIGHT;
        Flat(mb, a, water.BedY, new Color(0.30f, 0.28f, 0.22f));
        var stone = new Color(0.55f, 0.52f, 0.47f);
        Quad(mb, new(a.MinX, water.BedY, a.MinZ), new(a.MaxX, water.BedY, a.MinZ), new(a.MaxX, top, a.MinZ), new(a.MinX, top, a.MinZ), Vector3.UnitZ, stone);
        Quad(mb, new(a.MinX, water.BedY, a.MaxZ), new(a.MaxX, water.BedY, a.MaxZ), new(a.MaxX, top, a.MaxZ), new(a.MinX, top, a.MaxZ), -Vector3.UnitZ, stone);
    }

    public static void WaterSurface(MeshBuilder mb, WaterPlan water) => Flat(mb, water.Area, water.SurfaceY, Color.White);

    /// <summary>A value 0..1 from two integers, the same every run.</summary>
    public static float Hash01(int a, int b)
    {
        // The multiplications are meant to overflow and negative inputs to wrap, so checking is
        // switched off whatever the project's setting.
        unchecked
        {
            uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            // Only 24 bits are kept because a float holds that many exactly. The largest result is
            // 16777215 / 16777216, so 1 is never reached.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    private static Vector3 MathUtilFlat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// The detail number is the seed for the jitter: equal detail, radius and height give the same
    /// crown shape.
    /// </summary>
    private static void Crown(MeshBuilder mb, Vector3 center, float radius, float height, Color color, int detail)
    {
        // A low-poly ball: bottom point, two jittered rings, top point; lighter towards the top.
        const int N = CROWN_SEGMENTS;
        var bottom = center - new Vector3(0f, height * 0.45f, 0f);
        var top = center + new Vector3(0f, height * 0.6f, 0f);
        var low = new Vector3[N];
        var high = new Vector3[N];
        for (int k = 0; k < N; k++)
        {
            float a = k / (float)N * MathF.Tau;
            // The upper ring is turned by half a segment, 30 degrees with six segments, so its
            // points sit between those of the lower ring.
            float b = (k + 0.5f) / N * MathF.Tau;
            float r0 = radius * (0.85f + 0.3f * Hash01(detail, k));
            // Adding N to the key gives the upper ring hash values of its own instead of repeating
            // the lower ring's jitter.
            float r1 = radius * (0.7f + 0.3f * Hash01(detail, k + N));
            low[k] = center + new Vector3(MathF.Cos(a) * r0, -height * 0.12f, MathF.Sin(a) * r0);
            high[k] = center + new Vector3(MathF.Cos(b) * r1, height * 0.28f, MathF.Sin(b) * r1);
        }
        for (int k = 0; k < N; k++)
        {
            int k1 = (k + 1) % N;
            // Subtracting the full height tilts the outward direction firmly down, so these faces
            // point to the ground even though the ring lies only a little below the centre.
            Triangle(mb, bottom, low[k], low[k1], (low[k] + low[k1]) * 0.5f - center - new Vector3(0f, height, 0f), color * 0.8f);
            Triangle(mb, low[k], low[k1], high[k], (low[k] + low[k1] + high[k]) / 3f - center, color * 0.95f);
            Triangle(mb, low[k1], high[k1], high[k], (low[k1] + high[k1] + high[k]) / 3f - center, color);
            Triangle(mb, high[k], high[k1], top, (high[k] + high[k1] + top) / 3f - center, color * 1.12f);
        }
    }
}
