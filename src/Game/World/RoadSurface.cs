using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.World;

/// <summary>
/// The asphalt of the streets as a driver sees it: each road segment is a grid of strips whose vertex colours wear
/// its lanes (darker wheel tracks, a lighter middle, a dusty gutter by the kerb, more wear where queues stand), and on
/// top lie the marks of use, all in the road's one mesh: patches and trench reinstatements, sealed cracks, manhole and
/// utility covers, drain gratings at the kerb before each crossing, and tyre marks where cars brake and turn. Every
/// piece comes from a hash of the segment or crossing, so each build of a city lays the same road.
/// </summary>
public static class RoadSurface
{
    /// <summary>Heights above the road of what lies on it, below the paint (<see cref="CityMeshes.PAINT_LIFT"/>).</summary>
    public const float PATCH_LIFT = 0.008f, MARK_LIFT = 0.013f;

    /// <summary>Metres between the rows of the wear grid along a segment.</summary>
    private const float ROW_STEP = 15f;
    /// <summary>Across one lane, metres from its edge, where the wear grid has its columns (wheel tracks at 0.95 and 2.55).</summary>
    private static readonly float[] LaneColumns = [0f, 0.55f, 0.95f, 1.35f, 1.75f, 2.15f, 2.55f, 2.95f];
    private const float TRACK_OFFSET = 0.8f, TRACK_SIGMA = 0.24f, TRACK_DARK = 0.2f, MIDDLE_LIGHT = 0.09f;
    private const float GUTTER = 0.45f, GUTTER_SHADE = 0.86f;
    /// <summary>Metres before a crossing over which the wear of waiting and braking cars fades in.</summary>
    private const float QUEUE_WEAR = 35f;

    private static readonly Color Asphalt = new(0.27f, 0.27f, 0.29f);
    private static readonly Color NewPatch = new(0.225f, 0.225f, 0.235f);
    private static readonly Color OldPatch = new(0.33f, 0.33f, 0.34f);
    private static readonly Color Sealant = new(0.14f, 0.14f, 0.15f);
    private static readonly Color TyreMark = new(0.16f, 0.16f, 0.17f);
    private static readonly Color CoverIron = new(0.2f, 0.19f, 0.19f);
    private static readonly Color CoverRim = new(0.42f, 0.41f, 0.40f);
    private static readonly Color Grating = new(0.08f, 0.08f, 0.08f);

    /// <summary>One road segment's asphalt, worn by its lanes, with what lies on it.</summary>
    public static void Segment(MeshBuilder mb, RoadSegment s, int seed)
    {
        var dir = s.Direction;
        var right = Vector3.Cross(dir, Vector3.UnitY);
        float half = s.Width * 0.5f, length = s.Length;
        float tone = 1.02f + 0.08f * CityMeshes.Hash01(seed, s.Id);
        var across = Columns(s);
        int rows = Math.Max(1, (int)MathF.Ceiling(length / ROW_STEP));
        int first = -1;
        for (int r = 0; r <= rows; r++)
        {
            float along = length * r / rows;
            // Wear comes and goes along the road, and is strongest where cars queue and brake before each end.
            float wear = 0.75f + 0.5f * CityMeshes.Hash01(s.Id * 131 + r, seed ^ 0x3A7);
            float queueTo = Math.Clamp(1f - (length - along - CityMeshes.STOP_LINE_SETBACK) / QUEUE_WEAR, 0f, 1f);
            float queueFrom = Math.Clamp(1f - (along - CityMeshes.STOP_LINE_SETBACK) / QUEUE_WEAR, 0f, 1f);
            for (int c = 0; c < across.Count; c++)
            {
                float x = across[c];
                // Traffic keeps right: the lanes right of the centre head for the far end.
                float queue = x > 0f ? queueTo : queueFrom;
                float shade = tone * Wear(MathF.Abs(x), half, s.LanesPerDirection, wear * (1f + 0.3f * queue));
                var p = s.From + right * x + dir * along;
                int i = mb.AddVertex(new Vector3(p.X, CityGenerator.ROAD_Y, p.Z), Vector3.UnitY, WorldUv(p), Asphalt * shade);
                if (first < 0)
                    first = i;
            }
        }
        int n = across.Count;
        bool up = FacesUp(s.From, s.From + right, s.From + right + dir);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c + 1 < n; c++)
            {
                int a = first + r * n + c;
                UpQuad(mb, a, a + 1, a + n + 1, a + n, up);
            }
        }
        Patches(mb, s, seed);
        Cracks(mb, s, seed);
        Covers(mb, s, seed);
        Gratings(mb, s);
        BrakingMarks(mb, s, seed);
    }

    /// <summary>A crossing's asphalt: worn evenly, darker towards the middle where the turning cars' oil falls, with turning marks.</summary>
    public static void Crossing(MeshBuilder mb, IntersectionPlan crossing, int seed)
    {
        const int CELLS = 4;
        var r = crossing.Area;
        float tone = 0.96f + 0.08f * CityMeshes.Hash01(seed, 7000 + crossing.Id);
        int first = -1;
        for (int j = 0; j <= CELLS; j++)
        {
            for (int i = 0; i <= CELLS; i++)
            {
                float u = i / (float)CELLS, v = j / (float)CELLS;
                float middle = 1f - MathF.Min(1f, 2f * MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)));
                float shade = tone * (0.97f - 0.07f * middle + 0.05f * (CityMeshes.Hash01(crossing.Id * 37 + i, j) - 0.5f));
                var p = new Vector3(r.MinX + r.Width * u, CityGenerator.ROAD_Y, r.MinZ + r.Depth * v);
                int k = mb.AddVertex(p, Vector3.UnitY, WorldUv(p), Asphalt * shade);
                if (first < 0)
                    first = k;
            }
        }
        for (int j = 0; j < CELLS; j++)
        {
            for (int i = 0; i < CELLS; i++)
            {
                int a = first + j * (CELLS + 1) + i;
                UpQuad(mb, a, a + CELLS + 1, a + CELLS + 2, a + 1, FacesUp(Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ + Vector3.UnitX));
            }
        }
        TurningMarks(mb, crossing, seed);
    }

    /// <summary>
    /// The shade of the asphalt <paramref name="x"/> metres from the centre line of a road <paramref name="half"/> wide,
    /// 1 for unworn: darker in each lane's wheel tracks and by the kerb, a little lighter between the tracks.
    /// </summary>
    public static float Wear(float x, float half, int lanes, float amount)
    {
        float shade = 1f;
        int lane = Math.Min(lanes - 1, (int)(x / CityGenerator.LANE_WIDTH));
        float inLane = x - lane * CityGenerator.LANE_WIDTH;
        float mid = CityGenerator.LANE_WIDTH * 0.5f;
        float inner = (inLane - mid + TRACK_OFFSET) / TRACK_SIGMA, outer = (inLane - mid - TRACK_OFFSET) / TRACK_SIGMA;
        shade -= TRACK_DARK * amount * (MathF.Exp(-0.5f * inner * inner) + MathF.Exp(-0.5f * outer * outer));
        float m = (inLane - mid) / (TRACK_OFFSET * 0.55f);
        shade += MIDDLE_LIGHT * amount * MathF.Exp(-0.5f * m * m);
        float kerb = half - x;
        if (kerb < GUTTER)
            shade *= GUTTER_SHADE + (1f - GUTTER_SHADE) * kerb / GUTTER;
        return shade;
    }

    /// <summary>Metres right of the centre line at which the segment's wear grid has its columns, from one kerb to the other.</summary>
    private static List<float> Columns(RoadSegment s)
    {
        var right = new List<float>();
        for (int lane = 0; lane < s.LanesPerDirection; lane++)
        {
            foreach (float c in LaneColumns)
                right.Add(lane * CityGenerator.LANE_WIDTH + c);
        }
        right.Add(s.Width * 0.5f - GUTTER * 0.5f);
        right.Add(s.Width * 0.5f);
        var all = right.Where(x => x > 0f).Select(x => -x).Reverse().Concat(right).ToList();
        return all;
    }

    /// <summary>Patches: newer, darker squares over dug-up bits of a lane, older lighter ones, and trenches across half the road.</summary>
    private static void Patches(MeshBuilder mb, RoadSegment s, int seed)
    {
        int count = (int)(CityMeshes.Hash01(s.Id, seed ^ 0x9A1) * 3.4f);
        float half = s.Width * 0.5f;
        for (int k = 0; k < count; k++)
        {
            float H(int salt) => CityMeshes.Hash01(s.Id * 17 + k, seed ^ salt);
            float along = 8f + H(1) * MathF.Max(0f, s.Length - 16f);
            var colour = (H(2) < 0.6f ? NewPatch : OldPatch) * (0.96f + 0.08f * H(3));
            if (H(4) < 0.3f)
            {
                // A trench across one half of the road, kerb to centre line.
                float side = H(5) < 0.5f ? -1f : 1f;
                float wide = 0.7f + 0.6f * H(6);
                Rect(mb, s, side < 0 ? -half + 0.05f : 0.2f, side < 0 ? -0.2f : half - 0.05f, along, along + wide, PATCH_LIFT, colour);
                continue;
            }
            float width = 1.2f + 1.8f * H(7), len = 1.2f + 3f * H(8);
            float centre = (H(9) - 0.5f) * (s.Width - width - 0.4f);
            Rect(mb, s, centre - width * 0.5f, centre + width * 0.5f, along, along + len, PATCH_LIFT, colour);
        }
    }

    /// <summary>Sealed cracks: a tar line along the joint between the lanes' paving runs, and some that wander near the kerb.</summary>
    private static void Cracks(MeshBuilder mb, RoadSegment s, int seed)
    {
        float half = s.Width * 0.5f;
        int count = 1 + (int)(CityMeshes.Hash01(s.Id, seed ^ 0x5C2) * 4f);
        for (int k = 0; k < count; k++)
        {
            float H(int salt) => CityMeshes.Hash01(s.Id * 23 + k, seed ^ salt);
            float side = H(1) < 0.5f ? -1f : 1f;
            bool joint = H(2) < 0.35f;
            // The joint runs beside the centre line; edge cracks start near the kerb, where the road gives first.
            float x = joint ? side * 0.45f : side * (half - 0.7f - 1.1f * H(3));
            float length = joint ? 12f + 30f * H(4) : 3f + 8f * H(4);
            float along = 6f + H(5) * MathF.Max(0f, s.Length - length - 12f);
            float wobble = joint ? 0.08f : 0.35f;
            var points = new List<(float X, float Along)>();
            int steps = Math.Max(3, (int)(length / 1.5f));
            for (int i = 0; i <= steps; i++)
                points.Add((x + (CityMeshes.Hash01(s.Id * 97 + k * 13 + i, seed ^ 0x71) - 0.5f) * 2f * wobble, along + length * i / steps));
            Line(mb, s, points, 0.06f + 0.03f * H(6), Sealant);
        }
    }

    /// <summary>A round manhole cover in the middle of a lane on most segments, and now and then a square utility cover by the kerb.</summary>
    private static void Covers(MeshBuilder mb, RoadSegment s, int seed)
    {
        var dir = s.Direction;
        var right = Vector3.Cross(dir, Vector3.UnitY);
        int count = (int)(CityMeshes.Hash01(s.Id, seed ^ 0x3E4) * 2.6f);
        for (int k = 0; k < count; k++)
        {
            float H(int salt) => CityMeshes.Hash01(s.Id * 41 + k, seed ^ salt);
            int lane = (int)(H(1) * s.LanesPerDirection * 2) % (s.LanesPerDirection * 2);
            float x = (lane - s.LanesPerDirection + 0.5f) * CityGenerator.LANE_WIDTH + (H(2) - 0.5f) * 0.6f;
            float along = 12f + H(3) * MathF.Max(0f, s.Length - 24f);
            var centre = s.From + right * x + dir * along;
            Manhole(mb, new Vector3(centre.X, CityGenerator.ROAD_Y + MARK_LIFT, centre.Z), k + s.Id);
        }
        if (CityMeshes.Hash01(s.Id, seed ^ 0x3E5) < 0.4f)
        {
            float side = CityMeshes.Hash01(s.Id, seed ^ 0x3E6) < 0.5f ? -1f : 1f;
            float along = 10f + CityMeshes.Hash01(s.Id, seed ^ 0x3E7) * MathF.Max(0f, s.Length - 20f);
            float x = side * (s.Width * 0.5f - 0.9f);
            Rect(mb, s, x - 0.35f, x + 0.35f, along, along + 0.9f, MARK_LIFT, CoverRim);
            Rect(mb, s, x - 0.29f, x + 0.29f, along + 0.06f, along + 0.84f, MARK_LIFT + 0.001f, CoverIron);
        }
    }

    /// <summary>A manhole cover: a worn steel rim round a dark iron lid with a ring cast in it, the rings sharing their vertices.</summary>
    private static void Manhole(MeshBuilder mb, Vector3 centre, int detail)
    {
        const int SIDES = 12;
        float turn = CityMeshes.Hash01(detail, 88) * MathF.Tau;
        var rings = new (float Radius, Color Colour)[] { (0.36f, CoverRim), (0.31f, CoverRim), (0.31f, CoverIron), (0.22f, CoverIron * 1.5f), (0.18f, CoverIron) };
        int first = -1;
        foreach (var (radius, colour) in rings)
        {
            for (int i = 0; i < SIDES; i++)
            {
                float a = turn + i * MathF.Tau / SIDES;
                var p = centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
                int k = mb.AddVertex(p, Vector3.UnitY, WorldUv(p), colour);
                if (first < 0)
                    first = k;
            }
        }
        int middle = mb.AddVertex(centre, Vector3.UnitY, WorldUv(centre), CoverIron);
        bool up = FacesUp(centre, centre + new Vector3(MathF.Cos(turn), 0f, MathF.Sin(turn)), centre + new Vector3(MathF.Cos(turn + 1f), 0f, MathF.Sin(turn + 1f)));
        // Rings 0-1 are the rim, 2-3 and 3-4 the lid's cast ring; the lid's middle is a fan.
        foreach (int ring in new[] { 0, 2, 3 })
        {
            for (int i = 0; i < SIDES; i++)
            {
                int a = first + ring * SIDES + i, b = first + ring * SIDES + (i + 1) % SIDES;
                UpQuad(mb, a + SIDES, b + SIDES, b, a, !up);
            }
        }
        for (int i = 0; i < SIDES; i++)
        {
            int a = first + 4 * SIDES + i, b = first + 4 * SIDES + (i + 1) % SIDES;
            if (up)
                mb.AddTriangle(middle, a, b);
            else
                mb.AddTriangle(middle, b, a);
        }
    }

    /// <summary>A drain grating in the gutter on each side just before the crossing the lanes there arrive at.</summary>
    private static void Gratings(MeshBuilder mb, RoadSegment s)
    {
        const float LONG = 0.9f, WIDE = 0.45f, BARS = 5;
        float half = s.Width * 0.5f;
        float before = CityMeshes.STOP_LINE_SETBACK + 2.5f;
        foreach (var (x, along) in new[] { (half - 0.05f - WIDE, s.Length - before - LONG), (-half + 0.05f, before) })
        {
            Rect(mb, s, x - 0.05f, x + WIDE + 0.05f, along - 0.05f, along + LONG + 0.05f, MARK_LIFT, CoverRim * 0.8f);
            Rect(mb, s, x, x + WIDE, along, along + LONG, MARK_LIFT + 0.001f, Grating);
            for (int b = 1; b < BARS; b++)
            {
                float at = along + LONG * b / BARS;
                Rect(mb, s, x, x + WIDE, at - 0.025f, at + 0.025f, MARK_LIFT + 0.002f, CoverRim * 0.7f);
            }
        }
    }

    /// <summary>Pairs of dark streaks in some lanes where cars have braked hard for the crossing ahead.</summary>
    private static void BrakingMarks(MeshBuilder mb, RoadSegment s, int seed)
    {
        const float TRACK = 1.55f, STREAK = 0.2f;
        for (int lane = 0; lane < s.LanesPerDirection * 2; lane++)
        {
            float H(int salt) => CityMeshes.Hash01(s.Id * 53 + lane, seed ^ salt);
            if (H(1) > 0.45f)
                continue;
            bool toFar = lane >= s.LanesPerDirection;
            float centre = (lane - s.LanesPerDirection + 0.5f) * CityGenerator.LANE_WIDTH + (H(2) - 0.5f) * 0.5f;
            float length = 5f + 12f * H(3);
            float stop = CityMeshes.STOP_LINE_SETBACK + 0.6f + 1.5f * H(4);
            float end = toFar ? s.Length - stop : stop;
            float start = toFar ? end - length : end + length;
            // The streaks bend a little where the car slewed as it stopped.
            float slew = (H(5) - 0.5f) * 0.6f;
            foreach (float wheel in new[] { -TRACK * 0.5f, TRACK * 0.5f })
            {
                var points = new List<(float X, float Along)>();
                for (int i = 0; i <= 6; i++)
                {
                    float t = i / 6f;
                    points.Add((centre + wheel + slew * t * t, start + (end - start) * t));
                }
                Line(mb, s, points, STREAK, TyreMark * (0.95f + 0.1f * H(6)), fade: true);
            }
        }
    }

    /// <summary>Arcs on a crossing where cars turning the corner have left rubber.</summary>
    private static void TurningMarks(MeshBuilder mb, IntersectionPlan crossing, int seed)
    {
        const int STEPS = 10;
        var r = crossing.Area;
        int count = (int)(CityMeshes.Hash01(crossing.Id, seed ^ 0x77) * 3f);
        for (int k = 0; k < count; k++)
        {
            float H(int salt) => CityMeshes.Hash01(crossing.Id * 19 + k, seed ^ salt);
            int corner = (int)(H(1) * 4f) % 4;
            var pivot = new Vector3(corner % 2 == 0 ? r.MinX : r.MaxX, CityGenerator.ROAD_Y + MARK_LIFT, corner < 2 ? r.MinZ : r.MaxZ);
            float radius = MathF.Min(r.Width, r.Depth) * (0.45f + 0.3f * H(2));
            float start = corner switch { 0 => 0f, 1 => MathF.PI * 0.5f, 2 => MathF.PI * 1.5f, _ => MathF.PI } + 0.25f;
            float sweep = MathF.PI * 0.5f - 0.5f;
            foreach (float wheel in new[] { 0f, 1.5f })
            {
                var path = new List<Vector3>();
                for (int i = 0; i <= STEPS; i++)
                {
                    float a = start + sweep * i / STEPS;
                    path.Add(pivot + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (radius + wheel));
                }
                Strip(mb, path, 0.2f, TyreMark * (1.05f + 0.15f * H(3)), fade: true);
            }
        }
    }

    /// <summary>A rectangle on the road in the segment's frame: across from <paramref name="x0"/> to <paramref name="x1"/>, along from <paramref name="a0"/> to <paramref name="a1"/>.</summary>
    private static void Rect(MeshBuilder mb, RoadSegment s, float x0, float x1, float a0, float a1, float lift, Color colour)
    {
        var dir = s.Direction;
        var right = Vector3.Cross(dir, Vector3.UnitY);
        var up = new Vector3(0f, CityGenerator.ROAD_Y + lift - s.From.Y, 0f);
        Vector3 At(float x, float a) => s.From + up + right * x + dir * a;
        var p = new[] { At(x0, a0), At(x1, a0), At(x1, a1), At(x0, a1) };
        int first = -1;
        foreach (var c in p)
        {
            int i = mb.AddVertex(c, Vector3.UnitY, WorldUv(c), colour);
            if (first < 0)
                first = i;
        }
        UpQuad(mb, first, first + 1, first + 2, first + 3, FacesUp(p[0], p[1], p[2]));
    }

    /// <summary>A thin line on the road through points given in the segment's frame (across, along).</summary>
    private static void Line(MeshBuilder mb, RoadSegment s, List<(float X, float Along)> points, float width, Color colour, bool fade = false)
    {
        var dir = s.Direction;
        var right = Vector3.Cross(dir, Vector3.UnitY);
        var up = new Vector3(0f, CityGenerator.ROAD_Y + MARK_LIFT - s.From.Y, 0f);
        Strip(mb, points.Select(p => s.From + up + right * p.X + dir * p.Along).ToList(), width, colour, fade);
    }

    /// <summary>A flat ribbon along <paramref name="path"/>; with <paramref name="fade"/> its ends take the asphalt's own tone.</summary>
    private static void Strip(MeshBuilder mb, List<Vector3> path, float width, Color colour, bool fade = false)
    {
        int first = -1;
        for (int i = 0; i < path.Count; i++)
        {
            var along = path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)];
            var side = Vector3.Normalize(Vector3.Cross(along, Vector3.UnitY)) * (width * 0.5f);
            float t = path.Count > 1 ? i / (float)(path.Count - 1) : 0f;
            // A faded end blends from the plain asphalt into the mark, as rubber thins out.
            var c = fade ? Color.Lerp(Asphalt, colour, MathF.Min(1f, MathF.Min(t, 1f - t) * 4f + 0.15f)) : colour;
            int a = mb.AddVertex(path[i] - side, Vector3.UnitY, WorldUv(path[i] - side), c);
            mb.AddVertex(path[i] + side, Vector3.UnitY, WorldUv(path[i] + side), c);
            if (first < 0)
                first = a;
        }
        for (int i = 0; i + 1 < path.Count; i++)
        {
            int a = first + i * 2;
            var side = Vector3.Cross(path[i + 1] - path[i], Vector3.UnitY);
            UpQuad(mb, a, a + 1, a + 3, a + 2, FacesUp(path[i] - side, path[i] + side, path[i + 1] + side));
        }
    }

    /// <summary>Whether corners a, b, c in that order turn so that a face over them looks up.</summary>
    private static bool FacesUp(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).Y >= 0f;

    /// <summary>Two triangles over four vertices, wound to face up (<paramref name="up"/>: a, b, c already do).</summary>
    private static void UpQuad(MeshBuilder mb, int a, int b, int c, int d, bool up) => CityMeshes.QuadTriangles(mb, a, b, c, d, up);

    /// <summary>Texture coordinates from where a point lies, so the asphalt's grain runs on from piece to piece.</summary>
    private static Vector2 WorldUv(Vector3 p) => new(p.X / GroundTextures.ASPHALT_TILE_METRES, p.Z / GroundTextures.ASPHALT_TILE_METRES);
}
