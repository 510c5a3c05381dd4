using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// Builds a car body from its measures. The lower body is a loft: cross-sections (flat underside,
/// bevelled sill, upright side, rounded shoulder, flat top) placed at stations from nose to tail, with
/// the sill line lifted into wheel arches; the cabin is a three-ring loft on top of it. Every face is
/// flat shaded, which reads as a clean low-poly car. Livery, trim and lettering are vertex colours and
/// overlay quads a few millimetres off the panels.
/// </summary>
internal sealed class CarGeometry
{
    // Lower-body cross-section.
    private const float LOWER_BEVEL = 0.05f;
    private const float SILL_INSET = 0.04f;
    private const float SHOULDER = 0.11f;
    private const float SHOULDER_ROUND = 0.3f;
    private const float TOP_INSET = 0.07f;
    private const float BEVEL_SHARE = 0.2f;
    private const float SHOULDER_SHARE = 0.35f;
    private const float MIN_SIDE_SHARE = 0.05f;
    /// <summary>The cross-section's last edge: the flat top from the shoulder to the centre line.</summary>
    private const int TOP_EDGE = 5;

    // Stations along the body.
    private const float TAPER_LENGTH = 0.75f;
    private const int TAPER_STEPS = 4;
    private const int ARCH_STEPS = 8;
    private const float ARCH_GAP = 0.05f;
    private const float ARCH_MIN_GAP = 0.015f;
    private const float ARCH_CLEARANCE = 0.02f;
    private const float ARCH_STEP_OUT = 0.012f;
    private const float MIN_STATION_GAP = 0.008f;
    private const float DOOR_GAP = 0.06f;
    /// <summary>Least body left above an arch, so a tall wheel never cuts through the bonnet.</summary>
    private const float MIN_FENDER = 0.05f;

    // Cabin.
    private const float ROOF_BEVEL = 0.05f;
    private const float ROOF_BEVEL_IN = 0.06f;
    private const float PILLAR = 0.07f;
    private const float B_PILLAR = 0.08f;
    private const float WINDOW_BOTTOM = 0.05f;
    private const float WINDOW_TOP = 0.05f;
    private const float GLASS_OFFSET = 0.006f;

    // Overlays (livery, lettering, seams) sit this far off their panel.
    private const float OVERLAY = 0.004f;
    private const float OVERLAY_TOP = 0.007f;
    private const float SEAM_WIDTH = 0.012f;

    // Lamps, bumpers and plates, for a car of REFERENCE_WIDTH; scaled with the body width.
    private const float REFERENCE_WIDTH = 1.86f;
    private const float HEAD_WIDTH = 0.3f;
    private const float HEAD_HEIGHT = 0.08f;
    private const float LAMP_DEPTH = 0.05f;
    private const float TAIL_WIDTH = 0.3f;
    private const float TAIL_HEIGHT = 0.09f;
    private const float TAIL_IN = 0.05f;
    private const float TAIL_DROP = 0.03f;
    private const float BUMPER_HEIGHT = 0.14f;
    private const float BUMPER_DEPTH = 0.16f;
    private const float BUMPER_REACH = 0.05f;
    private const float PLATE_WIDTH = 0.34f;
    private const float PLATE_HEIGHT = 0.1f;

    // Police livery.
    private const float STRIPE_HEIGHT = 0.07f;
    private const float STRIPE_LIFT = 0.3f;
    private const float TEXT_MAX_PIXEL = 0.026f;
    private const float TEXT_SPAN = 0.72f;
    private const float TEXT_GAP = 0.035f;
    private const float LIGHTBAR_MAX_WIDTH = 1.2f;
    private const float LIGHTBAR_DEPTH = 0.26f;
    private const float LIGHTBAR_BASE = 0.05f;
    private const float LIGHTBAR_LAMP = 0.085f;
    private const float LIGHTBAR_POSITION = 0.3f;

    // Wheels.
    private const int TYRE_SEGMENTS = 20;
    private const int RIM_SEGMENTS = 16;
    private const float RIM_LIP = 0.66f;
    private const float RIM_DISH = 0.58f;
    private const float HUB = 0.16f;

    private static readonly Color PoliceWhite = new(0.95f, 0.95f, 0.96f);
    private static readonly Color PoliceStripe = new(0.06f, 0.24f, 0.72f);
    private static readonly Color PoliceLetters = new(0.04f, 0.06f, 0.16f);
    private static readonly Color TrimBlack = new(0.07f, 0.07f, 0.08f);
    private static readonly Color TrimDark = new(0.16f, 0.16f, 0.18f);
    private static readonly Color WellBlack = new(0.03f, 0.03f, 0.03f);
    private static readonly Color Chrome = new(0.82f, 0.84f, 0.87f);
    private static readonly Color PlateWhite = new(0.93f, 0.93f, 0.86f);
    private static readonly Color TyreTread = new(0.07f, 0.07f, 0.075f);
    private static readonly Color TyreWall = new(0.12f, 0.12f, 0.13f);
    private static readonly Color RimSilver = new(0.78f, 0.8f, 0.83f);
    private static readonly Color RimShadow = new(0.16f, 0.16f, 0.18f);
    private static readonly Color CargoWhite = new(0.9f, 0.9f, 0.88f);
    private static readonly Color BedLiner = new(0.1f, 0.1f, 0.11f);
    private static readonly Color TaxiSign = new(1f, 0.95f, 0.62f);
    private static readonly Color FlagRed = new(0.8f, 0.1f, 0.12f);
    private static readonly Color FlagBlue = new(0.12f, 0.2f, 0.55f);

    private readonly CarSpec _s;
    private readonly bool _police;
    private readonly Color _paint;
    private readonly float _zOffset;
    private readonly float _archFront;
    private readonly float _archRear;
    private readonly float _doorFront;
    private readonly float _doorRear;
    private readonly float _scale;
    private readonly MeshBuilder _body = new();
    private readonly MeshBuilder _glass = new();
    private readonly MeshBuilder _trim = new();
    private readonly MeshBuilder _head = new();
    private readonly MeshBuilder _tail = new();
    private readonly MeshBuilder _red = new();
    private readonly MeshBuilder _blue = new();
    private Vector3[] _cabin0 = [];
    private Vector3[] _cabin1 = [];
    private Vector3[] _cabin2 = [];
    private Vector3 _cabinCentre;

    private CarGeometry(CarSpec spec, CarLivery livery, Color paint)
    {
        _s = spec;
        _police = livery == CarLivery.Police;
        _paint = paint.WithAlpha(1f);
        _zOffset = spec.FrontOverhang + spec.Wheelbase * 0.5f;
        _archFront = ArchRadius(spec.FrontAxle);
        _archRear = ArchRadius(spec.RearAxle);
        _doorFront = spec.FrontAxle + _archFront + DOOR_GAP;
        _doorRear = spec.RearAxle - _archRear - DOOR_GAP;
        _scale = spec.Width / REFERENCE_WIDTH;
    }

    /// <summary>Builds every mesh of a style; the wheels are passed in so they can be shared.</summary>
    public static CarMeshes Build(CarStyle style, CarLivery livery, Color paint, (Mesh left, Mesh right) wheels)
    {
        var g = new CarGeometry(CarSpecs.For(style), livery, paint);
        g.BuildLowerBody();
        g.BuildCabin();
        g.BuildGlass();
        g.BuildLamps();
        g.BuildTrim();
        g.BuildFeatures();
        if (g._police)
        {
            g.BuildPoliceLivery();
            g.BuildLightBar();
        }
        string n = style.ToString();
        return new CarMeshes
        {
            Body = g._body.Build($"{n} Body"),
            Glass = g._glass.Build($"{n} Glass"),
            Trim = g._trim.Build($"{n} Trim"),
            HeadLights = g._head.Build($"{n} Head Lights"),
            TailLights = g._tail.Build($"{n} Tail Lights"),
            SirenRed = g._police ? g._red.Build($"{n} Siren Red") : null,
            SirenBlue = g._police ? g._blue.Build($"{n} Siren Blue") : null,
            WheelLeft = wheels.left,
            WheelRight = wheels.right,
        };
    }

    /// <summary>A tyre with rim, spokes and hub, centred on the hub; the rim faces -X (left) or +X (right).</summary>
    public static Mesh BuildWheel(CarStyle style, bool left)
    {
        // Layers stand proud of the tyre's outer wall by these offsets (metres), each a disc of DISC deep.
        const float LIP_OUT = 0.004f, DISH_OUT = 0.007f, SPOKE_OUT = 0.012f, HUB_OUT = 0.016f;
        const float DISC = 0.008f, SPOKE_DEPTH = 0.01f, HUB_DEPTH = 0.012f, MAX_SPOKE_WIDTH = 0.05f, SPOKE_SPACING = 2.2f;
        var s = CarSpecs.For(style);
        var mb = new MeshBuilder();
        float r = s.WheelRadius, wall = s.WheelWidth * 0.5f, o = left ? -1f : 1f;
        mb.AddCylinderX(Vector3.Zero, r, s.WheelWidth, TYRE_SEGMENTS, TyreTread, TyreWall);
        mb.AddCylinderX(new Vector3(o * (wall + LIP_OUT), 0, 0), r * RIM_LIP, DISC, RIM_SEGMENTS, RimSilver, RimSilver);
        mb.AddCylinderX(new Vector3(o * (wall + DISH_OUT), 0, 0), r * RIM_DISH, DISC, RIM_SEGMENTS, RimShadow, RimShadow);
        float spokeWidth = MathF.Min(MAX_SPOKE_WIDTH, MathF.Tau * r * RIM_DISH / (s.RimSpokes * SPOKE_SPACING));
        for (int k = 0; k < s.RimSpokes; k++)
        {
            mb.Matrix = Matrix4x4.CreateRotationX(k * MathF.Tau / s.RimSpokes);
            mb.AddBox(new Vector3(o * (wall + SPOKE_OUT), r * RIM_DISH * 0.5f, 0), new Vector3(SPOKE_DEPTH, r * RIM_DISH, spokeWidth), RimSilver);
        }
        mb.Matrix = Matrix4x4.Identity;
        mb.AddCylinderX(new Vector3(o * (wall + HUB_OUT), 0, 0), r * HUB, HUB_DEPTH, RIM_SEGMENTS / 2, RimSilver, Chrome);
        return mb.Build($"{style} Wheel {(left ? "L" : "R")}");
    }

    private float Z(float s) => s - _zOffset;

    private float ArchRadius(float axle)
    {
        float r = _s.WheelRadius;
        float roomAbove = _s.TopAt(axle) - SHOULDER - LOWER_BEVEL - ARCH_CLEARANCE - r;
        return MathF.Max(r + ARCH_MIN_GAP, MathF.Min(r + ARCH_GAP, roomAbove));
    }

    private static float EaseOut(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return 1f - (1f - u) * (1f - u);
    }

    private float HalfWidth(float s)
    {
        float k = 1f;
        if (s < TAPER_LENGTH)
            k = _s.NoseTaper + (1f - _s.NoseTaper) * EaseOut(s / TAPER_LENGTH);
        else if (s > _s.Length - TAPER_LENGTH)
            k = _s.TailTaper + (1f - _s.TailTaper) * EaseOut((_s.Length - s) / TAPER_LENGTH);
        return _s.Width * 0.5f * k;
    }

    private float Bottom(float s)
    {
        float frontStart = _s.FrontAxle - _archFront, rearEnd = _s.RearAxle + _archRear;
        float line = s < frontStart
            ? _s.NoseBottom + (_s.Sill - _s.NoseBottom) * (s / frontStart)
            : s > rearEnd ? _s.Sill + (_s.TailBottom - _s.Sill) * ((s - rearEnd) / (_s.Length - rearEnd)) : _s.Sill;
        foreach (var (axle, radius) in new[] { (_s.FrontAxle, _archFront), (_s.RearAxle, _archRear) })
        {
            float d = s - axle;
            if (MathF.Abs(d) <= radius + 1e-4f)
                line = MathF.Max(line, _s.WheelRadius + MathF.Sqrt(MathF.Max(0f, radius * radius - d * d)));
        }
        return MathF.Min(line, _s.TopAt(s) - MIN_FENDER);
    }

    /// <summary>The right half of the cross-section at <paramref name="s"/>, from the underside centre round to the top centre.</summary>
    private Vector2[] Section(float s)
    {
        float b = Bottom(s), t = _s.TopAt(s), w = HalfWidth(s), h = t - b;
        float bevel = MathF.Min(LOWER_BEVEL, h * BEVEL_SHARE);
        float shoulder = MathF.Min(SHOULDER, h * SHOULDER_SHARE);
        float y3 = MathF.Max(t - shoulder, b + bevel + h * MIN_SIDE_SHARE);
        return
        [
            new(0, b), new(w - SILL_INSET, b), new(w, b + bevel), new(w, y3),
            new(w - TOP_INSET * SHOULDER_ROUND, t - (t - y3) * SHOULDER_ROUND), new(w - TOP_INSET, t), new(0, t),
        ];
    }

    private List<float> Stations()
    {
        float len = _s.Length;
        var list = new List<float> { 0f, len, _doorFront, _doorRear, _s.ZWindscreen, _s.ZRearWindow };
        foreach (var p in _s.TopProfile)
            list.Add(p.X);
        for (int i = 1; i <= TAPER_STEPS; i++)
        {
            list.Add(TAPER_LENGTH * i / TAPER_STEPS);
            list.Add(len - TAPER_LENGTH * i / TAPER_STEPS);
        }
        foreach (var (axle, radius) in new[] { (_s.FrontAxle, _archFront), (_s.RearAxle, _archRear) })
        {
            list.Add(axle - radius - ARCH_STEP_OUT);
            list.Add(axle + radius + ARCH_STEP_OUT);
            for (int i = 0; i <= ARCH_STEPS; i++)
                list.Add(axle - radius * MathF.Cos(MathF.PI * i / ARCH_STEPS));
        }
        if (_s.ZCargo > 0f)
            list.Add(_s.ZCargo);
        foreach (float s in DoorSeams())
            list.Add(s);
        list.Sort();
        var result = new List<float>();
        foreach (float s in list)
        {
            if (s < 0f || s > len)
                continue;
            if (result.Count == 0 || s - result[^1] >= MIN_STATION_GAP)
                result.Add(s);
            else if (s == len)
                result[^1] = len;
        }
        return result;
    }

    private IEnumerable<float> DoorSeams()
    {
        if (_s.Doors <= 0)
            yield break;
        yield return _doorFront;
        if (_s.Doors >= 4)
        {
            yield return (_doorFront + _doorRear) * 0.5f;
            yield return _doorRear;
        }
        else
        {
            const float TWO_DOOR_SHARE = 0.7f;
            yield return _doorFront + (_doorRear - _doorFront) * TWO_DOOR_SHARE;
        }
    }

    private void BuildLowerBody()
    {
        var stations = Stations();
        var sections = stations.Select(Section).ToArray();
        for (int i = 0; i + 1 < stations.Count; i++)
        {
            float s0 = stations[i], s1 = stations[i + 1], mid = (s0 + s1) * 0.5f;
            var a = sections[i];
            var b = sections[i + 1];
            float yMid = (Bottom(mid) + _s.TopAt(mid)) * 0.5f;
            for (int k = 0; k + 1 < a.Length; k++)
            {
                if (k == TOP_EDGE && IsCoveredOnTop(s0, s1))
                    continue;
                var color = LowerColor(k, mid);
                foreach (float side in new[] { 1f, -1f })
                {
                    var p0 = At(a[k], s0, side);
                    var p1 = At(a[k + 1], s0, side);
                    var p2 = At(b[k + 1], s1, side);
                    var p3 = At(b[k], s1, side);
                    var centre = (p0 + p1 + p2 + p3) * 0.25f;
                    Quad(_body, p0, p1, p2, p3, color, centre - new Vector3(0, yMid, centre.Z));
                }
            }
        }
        Cap(_body, sections[0], 0f, -Vector3.UnitZ, _paint);
        Cap(_body, sections[^1], _s.Length, Vector3.UnitZ, _paint);
    }

    /// <summary>True where the cabin or the cargo box sits flush on the lower body's top, so its top face would never be seen.</summary>
    private bool IsCoveredOnTop(float s0, float s1)
    {
        const float FLUSH = 0.002f;
        if (_s.Features.HasFlag(CarFeatures.CargoBox) && s0 >= _s.ZCargo)
            return true;
        if (s0 < _s.ZWindscreen || s1 > _s.ZRearWindow)
            return false;
        float y0 = _s.TopAt(_s.ZWindscreen), y1 = _s.TopAt(_s.ZRearWindow);
        float CabinBottom(float s) => y0 + (y1 - y0) * (s - _s.ZWindscreen) / (_s.ZRearWindow - _s.ZWindscreen);
        return MathF.Abs(CabinBottom(s0) - _s.TopAt(s0)) < FLUSH && MathF.Abs(CabinBottom(s1) - _s.TopAt(s1)) < FLUSH;
    }

    private Color LowerColor(int edge, float s)
    {
        const int FIRST_SIDE_EDGE = 1, LAST_SIDE_EDGE = 4;
        bool door = s > _doorFront && s < _doorRear && edge >= FIRST_SIDE_EDGE && edge <= LAST_SIDE_EDGE;
        return _police && door ? PoliceWhite : _paint;
    }

    private Vector3 At(Vector2 p, float s, float side) => new(p.X * side, p.Y, Z(s));

    private void Cap(MeshBuilder mb, Vector2[] half, float s, Vector3 outward, Color color)
    {
        var ring = new List<Vector3>();
        foreach (var p in half)
            ring.Add(At(p, s, 1f));
        for (int k = half.Length - 2; k >= 1; k--)
            ring.Add(At(half[k], s, -1f));
        var centre = Vector3.Zero;
        foreach (var p in ring)
            centre += p;
        centre /= ring.Count;
        for (int k = 0; k < ring.Count; k++)
            Triangle(mb, centre, ring[k], ring[(k + 1) % ring.Count], color, outward);
    }

    private void BuildCabin()
    {
        var s = _s;
        float y0f = s.TopAt(s.ZWindscreen), y0r = s.TopAt(s.ZRearWindow);
        float w0f = HalfWidth(s.ZWindscreen) - TOP_INSET, w0r = HalfWidth(s.ZRearWindow) - TOP_INSET;
        float w2 = s.RoofWidth * s.Width * 0.5f;
        float y1 = s.RoofHeight - ROOF_BEVEL;
        float vf = (y1 - y0f) / (s.RoofHeight - y0f), vr = (y1 - y0r) / (s.RoofHeight - y0r);
        float s1f = s.ZWindscreen + (s.ZRoofFront - s.ZWindscreen) * vf;
        float s1r = s.ZRearWindow + (s.ZRoofRear - s.ZRearWindow) * vr;
        float w1f = w0f + (w2 - w0f) * vf, w1r = w0r + (w2 - w0r) * vr;
        float s2f = MathF.Min(s.ZRoofFront + ROOF_BEVEL_IN, (s.ZRoofFront + s.ZRoofRear) * 0.5f);
        float s2r = MathF.Max(s.ZRoofRear - ROOF_BEVEL_IN, s2f);
        float w2in = w2 - ROOF_BEVEL_IN;
        _cabin0 = Ring(y0f, y0r, s.ZWindscreen, s.ZRearWindow, w0f, w0r);
        _cabin1 = Ring(y1, y1, s1f, s1r, w1f, w1r);
        _cabin2 = Ring(s.RoofHeight, s.RoofHeight, s2f, s2r, w2in, w2in);
        var color = _police ? PoliceWhite : _paint;
        _cabinCentre = new Vector3(0, (y0f + s.RoofHeight) * 0.5f, Z((s.ZWindscreen + s.ZRearWindow) * 0.5f));
        LoftRing(_body, _cabin0, _cabin1, color, _cabinCentre);
        LoftRing(_body, _cabin1, _cabin2, color, _cabinCentre);
        Quad(_body, _cabin2[0], _cabin2[1], _cabin2[2], _cabin2[3], color, Vector3.UnitY);
    }

    /// <summary>A ring of four corners: front-left, front-right, rear-right, rear-left.</summary>
    private Vector3[] Ring(float yFront, float yRear, float sFront, float sRear, float wFront, float wRear) =>
    [
        new(-wFront, yFront, Z(sFront)), new(wFront, yFront, Z(sFront)),
        new(wRear, yRear, Z(sRear)), new(-wRear, yRear, Z(sRear)),
    ];

    private static void LoftRing(MeshBuilder mb, Vector3[] lower, Vector3[] upper, Color color, Vector3 centre)
    {
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            var c = (lower[i] + lower[j] + upper[i] + upper[j]) * 0.25f;
            Quad(mb, lower[i], lower[j], upper[j], upper[i], color, c - centre);
        }
    }

    private void BuildGlass()
    {
        var low = _cabin0;
        var high = _cabin1;
        // Windscreen and rear window fill the front and rear faces of the cabin, inside the pillars.
        Pane(low[0], low[1], high[1], high[0], 1f);
        Pane(low[2], low[3], high[3], high[2], _s.RearWindowShare);
        foreach (int side in new[] { 1, -1 })
        {
            var (front0, rear0, front1, rear1) = side > 0 ? (low[1], low[2], high[1], high[2]) : (low[0], low[3], high[0], high[3]);
            float length = Vector3.Distance(front0, rear0);
            float start = PILLAR / length, end = _s.WindowSpan - PILLAR / length;
            int n = Math.Max(1, _s.SideWindows);
            float gap = B_PILLAR / length;
            float each = (end - start - gap * (n - 1)) / n;
            for (int k = 0; k < n; k++)
            {
                float u0 = start + k * (each + gap);
                PaneUv(front0, rear0, rear1, front1, u0, u0 + each);
            }
        }
        if (_s.Doors == 0)
        {
            // The bus's entry door: glass down to the sill on the kerb side.
            const float DOOR_FROM = 0.55f, DOOR_TO = 1.5f, DOOR_SILL = 0.12f;
            float w = HalfWidth(DOOR_FROM) + GLASS_OFFSET;
            float bottom = _s.Sill + DOOR_SILL, top = _s.TopAt(DOOR_FROM) - SHOULDER;
            Quad(_glass, new(w, bottom, Z(DOOR_FROM)), new(w, bottom, Z(DOOR_TO)), new(w, top, Z(DOOR_TO)), new(w, top, Z(DOOR_FROM)), Color.White, Vector3.UnitX);
        }
    }

    /// <summary>Glass over the top <paramref name="share"/> of the face a-b-c-d (a-b its bottom edge), inside the pillars.</summary>
    private void Pane(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float share)
    {
        float width = Vector3.Distance(a, b);
        if (width > PILLAR * 2f)
            PaneUv(a, b, c, d, PILLAR / width, 1f - PILLAR / width, 1f - share);
    }

    /// <summary>Glass over the part <paramref name="u0"/>..<paramref name="u1"/> of the face a-b-c-d, following its slant.</summary>
    private void PaneUv(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u0, float u1, float vFrom = 0f)
    {
        float height = Vector3.Distance(a, d);
        if (u1 <= u0 || height <= WINDOW_BOTTOM + WINDOW_TOP)
            return;
        float v0 = MathF.Max(WINDOW_BOTTOM / height, vFrom), v1 = 1f - WINDOW_TOP / height;
        var normal = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        if (Vector3.Dot(normal, (a + c) * 0.5f - _cabinCentre) < 0)
            normal = -normal;
        Vector3 P(float u, float v) => Vector3.Lerp(Vector3.Lerp(a, b, u), Vector3.Lerp(d, c, u), v) + normal * GLASS_OFFSET;
        Quad(_glass, P(u0, v0), P(u1, v0), P(u1, v1), P(u0, v1), Color.White, normal);
    }

    private void BuildLamps()
    {
        // Lamps sit just under the nose and tail tops, in from the corners (metres, scaled with the width).
        const float HEAD_DROP = 0.02f, HEAD_IN = 0.06f, CARGO_TAIL_DROP = 0.12f;
        float len = _s.Length, k = _scale;
        float headW = HEAD_WIDTH * k, tailW = TAIL_WIDTH * k;
        float noseW = HalfWidth(0f), tailHalf = HalfWidth(len);
        float headY = _s.TopAt(0f) - HEAD_HEIGHT * 0.5f - HEAD_DROP;
        float tailTop = _s.TopAt(len) - (_s.Features.HasFlag(CarFeatures.CargoBox) ? CARGO_TAIL_DROP : 0f);
        float tailY = tailTop - TAIL_HEIGHT * 0.5f - TAIL_DROP;
        foreach (float side in new[] { -1f, 1f })
        {
            _head.AddBox(new Vector3(side * (noseW - headW * 0.5f - HEAD_IN * k), headY, Z(0f)), new Vector3(headW, HEAD_HEIGHT, LAMP_DEPTH), Color.White);
            _tail.AddBox(new Vector3(side * (tailHalf - tailW * 0.5f - TAIL_IN * k), tailY, Z(len)), new Vector3(tailW, TAIL_HEIGHT, LAMP_DEPTH), Color.White);
            // Dark bezels frame the lamps.
            const float BEZEL = 0.025f, BEZEL_DEPTH = 0.8f;
            _trim.AddBox(new Vector3(side * (noseW - headW * 0.5f - HEAD_IN * k), headY, Z(0f)), new Vector3(headW + BEZEL, HEAD_HEIGHT + BEZEL, LAMP_DEPTH * BEZEL_DEPTH), TrimDark);
            _trim.AddBox(new Vector3(side * (tailHalf - tailW * 0.5f - TAIL_IN * k), tailY, Z(len)), new Vector3(tailW + BEZEL, TAIL_HEIGHT + BEZEL, LAMP_DEPTH * BEZEL_DEPTH), TrimDark);
        }
    }

    private void BuildTrim()
    {
        BuildBumpers();
        BuildWheelWells();
        BuildDoorSeams();
        BuildHandlesAndMirrors();
    }

    private void BuildBumpers()
    {
        // Bumpers reach a little past the nose and tail and a little wider than the body there.
        const float OVERHANG = 0.04f, PLATE_DEPTH = 0.01f, REAR_PLATE_LIFT = 0.6f;
        const float GRILLE_GAP = 0.12f, GRILLE_MIN_WIDTH = 0.2f, GRILLE_MIN_HEIGHT = 0.04f, GRILLE_DEPTH = 0.04f, GRILLE_TOP = 0.03f, GRILLE_BOTTOM = 0.02f;
        float len = _s.Length, k = _scale;
        float noseW = HalfWidth(0f), tailW = HalfWidth(len);
        float frontY = _s.NoseBottom + BUMPER_HEIGHT * 0.5f, rearY = _s.TailBottom + BUMPER_HEIGHT * 0.5f;
        _trim.AddBox(new Vector3(0, frontY, Z(0f) + BUMPER_DEPTH * 0.5f - BUMPER_REACH), new Vector3(noseW * 2f + OVERHANG, BUMPER_HEIGHT, BUMPER_DEPTH), TrimBlack);
        _trim.AddBox(new Vector3(0, rearY, Z(len) - BUMPER_DEPTH * 0.5f + BUMPER_REACH), new Vector3(tailW * 2f + OVERHANG, BUMPER_HEIGHT, BUMPER_DEPTH), TrimBlack);
        var plate = new Vector3(PLATE_WIDTH * k, PLATE_HEIGHT, PLATE_DEPTH);
        _trim.AddBox(new Vector3(0, frontY, Z(0f) - BUMPER_REACH - PLATE_DEPTH * 0.5f), plate, PlateWhite);
        _trim.AddBox(new Vector3(0, rearY + BUMPER_HEIGHT * 0.5f + PLATE_HEIGHT * REAR_PLATE_LIFT, Z(len) + PLATE_DEPTH * 0.5f), plate, PlateWhite);
        // The grille fills the nose between the head lamps.
        float grilleW = MathF.Max(GRILLE_MIN_WIDTH, (noseW - (HEAD_WIDTH + GRILLE_GAP) * k) * 2f);
        float grilleTop = _s.TopAt(0f) - GRILLE_TOP, grilleBottom = frontY + BUMPER_HEIGHT * 0.5f + GRILLE_BOTTOM;
        if (grilleTop - grilleBottom > GRILLE_MIN_HEIGHT)
            _trim.AddBox(new Vector3(0, (grilleTop + grilleBottom) * 0.5f, Z(0f) + GRILLE_DEPTH * 0.25f), new Vector3(grilleW, grilleTop - grilleBottom, GRILLE_DEPTH), TrimDark);
    }

    /// <summary>Dark boxes between the wheels fill the arches, so nobody sees through the body.</summary>
    private void BuildWheelWells()
    {
        const float CLEAR_OF_TYRES = 0.04f;
        foreach (var (axle, radius) in new[] { (_s.FrontAxle, _archFront), (_s.RearAxle, _archRear) })
        {
            float inner = _s.Track - _s.WheelWidth - CLEAR_OF_TYRES;
            float top = MathF.Min(_s.WheelRadius + radius, _s.TopAt(axle) - MIN_FENDER);
            _trim.AddBox(new Vector3(0, (_s.Sill + top) * 0.5f, Z(axle)), new Vector3(inner, top - _s.Sill, radius * 2f), WellBlack, bottom: false);
        }
    }

    private void BuildDoorSeams()
    {
        const float ABOVE_SILL = 0.02f, BELOW_SHOULDER = 0.01f, SEAM_SHADE = 0.3f;
        float seamBottom = _s.Sill + LOWER_BEVEL + ABOVE_SILL;
        var (decalBottom, decalTop) = PoliceDecalBand();
        foreach (float seam in DoorSeams())
        {
            float w = HalfWidth(seam) + OVERLAY;
            float top = _s.TopAt(seam) - SHOULDER - BELOW_SHOULDER;
            // Inner seams stop at the police decal, which is laid over them.
            bool under = _police && seam > _doorFront + MIN_STATION_GAP && seam < _doorRear - MIN_STATION_GAP;
            var pieces = under ? new[] { (seamBottom, decalBottom), (decalTop, top) } : new[] { (seamBottom, top) };
            foreach (var (from, to) in pieces)
            {
                foreach (float side in new[] { 1f, -1f })
                    Overlay(_body, new Vector3(side * w, from, Z(seam) + side * SEAM_WIDTH * 0.5f), side, SEAM_WIDTH, to - from, _paint * SEAM_SHADE);
            }
        }
    }

    private void BuildHandlesAndMirrors()
    {
        // A handle just ahead of each door's rear seam; mirrors at the foot of the windscreen pillars.
        const float HANDLE_AHEAD = 0.14f, HANDLE_OUT = 0.01f, HANDLE_DROP = 0.06f;
        const float MIRROR_BACK = 0.18f, MIRROR_LIFT = 0.07f, MIRROR_OUT = 0.04f;
        var handle = new Vector3(0.02f, 0.025f, 0.13f);
        var mirror = new Vector3(0.1f, 0.08f, 0.14f);
        var seams = DoorSeams().ToArray();
        for (int i = 1; i < seams.Length; i++)
        {
            float s = seams[i] - HANDLE_AHEAD, w = HalfWidth(s) + HANDLE_OUT, y = _s.TopAt(s) - SHOULDER - HANDLE_DROP;
            foreach (float side in new[] { 1f, -1f })
                _trim.AddBox(new Vector3(side * w, y, Z(s)), handle, Chrome);
        }
        if (_s.Doors == 0)
            return;
        float ms = _s.ZWindscreen + MIRROR_BACK, my = _s.TopAt(ms) + MIRROR_LIFT, mw = HalfWidth(ms) + MIRROR_OUT;
        foreach (float side in new[] { 1f, -1f })
            _body.AddBox(new Vector3(side * mw, my, Z(ms)), mirror, _paint);
    }

    private void BuildFeatures()
    {
        var f = _s.Features;
        if (f.HasFlag(CarFeatures.LipSpoiler))
            BuildLipSpoiler();
        if (f.HasFlag(CarFeatures.Wing) || f.HasFlag(CarFeatures.BigWing))
            BuildWing(f.HasFlag(CarFeatures.BigWing));
        if (f.HasFlag(CarFeatures.BonnetScoop))
            BuildScoop();
        if (f.HasFlag(CarFeatures.RacingStripes))
            BuildRacingStripes();
        if (f.HasFlag(CarFeatures.CargoBox))
            BuildCargoBox();
        if (f.HasFlag(CarFeatures.OpenBed))
            BuildBed();
        if (f.HasFlag(CarFeatures.TaxiSign))
            BuildTaxi();
        if (f.HasFlag(CarFeatures.Flags))
            BuildFlags();
        if (f.HasFlag(CarFeatures.PushBar) && _police)
            BuildPushBar();
    }

    private void BuildLipSpoiler()
    {
        const float FROM_TAIL = 0.1f, LIFT = 0.02f, IN_FROM_SIDES = 0.16f, HEIGHT = 0.04f, DEPTH = 0.14f;
        float s = _s.Length - FROM_TAIL;
        _body.AddBox(new Vector3(0, _s.TopAt(s) + LIFT, Z(s)), new Vector3(HalfWidth(s) * 2f - IN_FROM_SIDES, HEIGHT, DEPTH), _paint);
    }

    /// <summary>A rear wing on two posts; the big one is carbon black with end plates.</summary>
    private void BuildWing(bool big)
    {
        const float POST_SPREAD = 0.3f, PLATE_THICK = 0.035f, END_PLATE_HEIGHT = 0.16f, END_PLATE_OVER = 0.04f;
        var post = new Vector2(0.04f, 0.08f);
        float s = _s.Length - (big ? 0.28f : 0.22f), y = _s.TopAt(s);
        float lift = big ? 0.3f : 0.16f, span = big ? 1.84f : 1.5f, chord = big ? 0.34f : 0.26f;
        foreach (float side in new[] { -1f, 1f })
        {
            _trim.AddBox(new Vector3(side * span * POST_SPREAD, y + lift * 0.5f, Z(s)), new Vector3(post.X, lift, post.Y), TrimBlack);
            if (big)
                _trim.AddBox(new Vector3(side * span * 0.5f, y + lift, Z(s)), new Vector3(SEAM_WIDTH, END_PLATE_HEIGHT, chord + END_PLATE_OVER), TrimBlack);
        }
        _trim.AddBox(new Vector3(0, y + lift, Z(s)), new Vector3(span, PLATE_THICK, chord), big ? TrimBlack : _paint);
    }

    private void BuildScoop()
    {
        const float AHEAD_OF_WINDSCREEN = 0.8f, LIFT = 0.03f;
        var size = new Vector3(0.55f, 0.08f, 0.7f);
        float s = _s.ZWindscreen - AHEAD_OF_WINDSCREEN;
        _body.AddBox(new Vector3(0, _s.TopAt(s) + LIFT, Z(s)), size, TrimBlack);
    }

    private void BuildCargoBox()
    {
        const float WIDER = 0.04f, DOOR_INSET = 0.06f, BAR_X = 0.3f, BAR = 0.03f;
        float from = _s.ZCargo, len = _s.Length, bottom = _s.TopAt(from);
        _body.AddBox(new Vector3(0, (bottom + _s.CargoTop) * 0.5f, Z((from + len) * 0.5f)), new Vector3(_s.Width + WIDER, _s.CargoTop - bottom, len - from), CargoWhite, bottom: false);
        // Rear doors: a centre seam and two locking bars.
        float back = Z(len) + OVERLAY, doorTop = _s.CargoTop - DOOR_INSET, doorBottom = bottom + DOOR_INSET;
        Quad(_body, new(-SEAM_WIDTH * 0.5f, doorBottom, back), new(SEAM_WIDTH * 0.5f, doorBottom, back), new(SEAM_WIDTH * 0.5f, doorTop, back), new(-SEAM_WIDTH * 0.5f, doorTop, back), TrimDark, Vector3.UnitZ);
        foreach (float side in new[] { -1f, 1f })
            _trim.AddBox(new Vector3(side * BAR_X, (doorTop + doorBottom) * 0.5f, Z(len) + BAR * 0.5f), new Vector3(BAR, doorTop - doorBottom, BAR), Chrome);
    }

    private void BuildRacingStripes()
    {
        // Two bands either side of the centre line over bonnet, roof and boot, clear of the rounded ends.
        const float STRIPE_X = 0.13f, STRIPE_W = 0.14f, NOSE_CLEAR = 0.5f, TAIL_CLEAR = 0.3f;
        var color = _police ? PoliceStripe : Color.White;
        var stations = Stations();
        foreach (float side in new[] { -1f, 1f })
        {
            float x0 = side * (STRIPE_X - STRIPE_W * 0.5f), x1 = side * (STRIPE_X + STRIPE_W * 0.5f);
            for (int i = 0; i + 1 < stations.Count; i++)
            {
                float s0 = stations[i], s1 = stations[i + 1];
                bool bonnet = s1 <= _s.ZWindscreen && s0 >= TAPER_LENGTH * NOSE_CLEAR;
                bool deck = s0 >= _s.ZRearWindow && s1 <= _s.Length - TAPER_LENGTH * TAIL_CLEAR;
                if (!bonnet && !deck)
                    continue;
                float y0 = _s.TopAt(s0) + OVERLAY, y1 = _s.TopAt(s1) + OVERLAY;
                Quad(_body, new(x0, y0, Z(s0)), new(x1, y0, Z(s0)), new(x1, y1, Z(s1)), new(x0, y1, Z(s1)), color, Vector3.UnitY);
            }
            float ry = _s.RoofHeight + OVERLAY;
            var c2 = _cabin2;
            Quad(_body, new(x0, ry, c2[0].Z), new(x1, ry, c2[0].Z), new(x1, ry, c2[3].Z), new(x0, ry, c2[3].Z), color, Vector3.UnitY);
        }
    }

    private void BuildBed()
    {
        // A dark liner inside low rails along the sides and across the tailgate.
        const float FRONT_GAP = 0.05f, TAIL_GAP = 0.08f, LINER_IN = 0.05f, RAIL = 0.1f, RAIL_W = 0.07f, RAIL_IN = 0.02f, TAILGATE = 0.06f;
        float len = _s.Length, from = _s.ZCargo + FRONT_GAP, to = len - TAIL_GAP, y = _s.TopAt(from) + OVERLAY;
        float w = HalfWidth(from) - TOP_INSET - LINER_IN;
        Quad(_body, new(-w, y, Z(from)), new(w, y, Z(from)), new(w, y, Z(to)), new(-w, y, Z(to)), BedLiner, Vector3.UnitY);
        foreach (float side in new[] { -1f, 1f })
            _body.AddBox(new Vector3(side * (HalfWidth(from) - RAIL_W * 0.5f - RAIL_IN), y + RAIL * 0.5f, Z((from + len) * 0.5f)), new Vector3(RAIL_W, RAIL, len - from - RAIL_IN), _paint, bottom: false);
        _body.AddBox(new Vector3(0, y + RAIL * 0.5f, Z(len - TAILGATE * 0.8f)), new Vector3(HalfWidth(len) * 2f - TAILGATE, RAIL, TAILGATE), _paint, bottom: false);
    }

    private void BuildTaxi()
    {
        const float SIGN_W = 0.62f, SIGN_H = 0.16f, SIGN_D = 0.24f, LETTER_SHARE = 0.6f;
        float s = (_s.ZRoofFront + _s.ZRoofRear) * 0.5f, y = _s.RoofHeight + SIGN_H * 0.5f;
        _trim.AddBox(new Vector3(0, y, Z(s)), new Vector3(SIGN_W, SIGN_H, SIGN_D), TaxiSign);
        float px = SIGN_H * LETTER_SHARE / PixelFont.GLYPH_HEIGHT, tw = PixelFont.Width("TAXI") * px;
        float baseline = y - PixelFont.GLYPH_HEIGHT * px * 0.5f;
        Text(_trim, "TAXI", new Vector3(-tw * 0.5f, baseline, Z(s) - SIGN_D * 0.5f - OVERLAY), Vector3.UnitX, px, TrimBlack);
        Text(_trim, "TAXI", new Vector3(tw * 0.5f, baseline, Z(s) + SIGN_D * 0.5f + OVERLAY), -Vector3.UnitX, px, TrimBlack);
        // Two rows of checks along the doors, under the shoulder.
        const float CHECK = 0.05f, BELOW_SHOULDER = 0.06f;
        const int ROWS = 2;
        float bandTop = _s.TopAt(_doorFront) - SHOULDER - BELOW_SHOULDER;
        int count = (int)((_doorRear - _doorFront) / CHECK);
        float w = HalfWidth((_doorFront + _doorRear) * 0.5f) + OVERLAY;
        foreach (float side in new[] { 1f, -1f })
        {
            for (int i = 0; i < count; i++)
            {
                for (int row = 0; row < ROWS; row++)
                {
                    var color = (i + row) % 2 == 0 ? TrimBlack : Color.White;
                    float s0 = _doorFront + i * CHECK;
                    float z = side > 0 ? Z(s0 + CHECK) : Z(s0);
                    Overlay(_body, new Vector3(side * w, bandTop - (row + 1) * CHECK, z), side, CHECK, CHECK, color);
                }
            }
        }
    }

    /// <summary>Two small flags on chrome poles at the front wings.</summary>
    private void BuildFlags()
    {
        const float FROM_NOSE = 0.5f, IN_FROM_SIDE = 0.14f, POLE_H = 0.34f, POLE = 0.015f;
        const float FLAG_LEN = 0.24f, STRIPE = 0.055f, FLAG_THICK = 0.008f, BELOW_TIP = 0.01f;
        var stripes = new[] { FlagRed, Color.White, FlagBlue };
        float s = FROM_NOSE, y = _s.TopAt(s);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (HalfWidth(s) - IN_FROM_SIDE);
            _trim.AddBox(new Vector3(x, y + POLE_H * 0.5f, Z(s)), new Vector3(POLE, POLE_H, POLE), Chrome);
            for (int i = 0; i < stripes.Length; i++)
            {
                float sy = y + POLE_H - STRIPE * (i + 0.5f) - BELOW_TIP;
                _trim.AddBox(new Vector3(x, sy, Z(s) + (FLAG_LEN + POLE) * 0.5f), new Vector3(FLAG_THICK, STRIPE, FLAG_LEN), stripes[i]);
            }
        }
    }

    /// <summary>The police SUV's push bar: two uprights braced to the bumper, two cross bars.</summary>
    private void BuildPushBar()
    {
        const float AHEAD = 0.12f, BELOW = 0.06f, ABOVE = 0.02f, BAR = 0.06f, UPRIGHT_X = 0.32f, BRACE_THICK = 0.8f;
        const float LOW_BAR = 0.12f, HIGH_BAR_DROP = 0.08f, BRACE_HEIGHT = 0.1f, LOW_BAR_WIDTH = 0.94f, HIGH_BAR_WIDTH = 0.7f;
        float k = _scale, z = Z(0f) - BUMPER_REACH - AHEAD;
        float bottom = _s.NoseBottom - BELOW, top = _s.TopAt(0f) + ABOVE;
        foreach (float side in new[] { -1f, 1f })
        {
            _trim.AddBox(new Vector3(side * UPRIGHT_X * k, (bottom + top) * 0.5f, z), new Vector3(BAR, top - bottom, BAR), TrimBlack);
            _trim.AddBox(new Vector3(side * UPRIGHT_X * k, _s.NoseBottom + BRACE_HEIGHT, z + AHEAD * 0.6f), new Vector3(BAR * BRACE_THICK, BAR * BRACE_THICK, AHEAD * 1.2f), TrimBlack);
        }
        _trim.AddBox(new Vector3(0, _s.NoseBottom + LOW_BAR, z), new Vector3(LOW_BAR_WIDTH * k, BAR, BAR), TrimBlack);
        _trim.AddBox(new Vector3(0, top - HIGH_BAR_DROP, z), new Vector3(HIGH_BAR_WIDTH * k, BAR, BAR), TrimBlack);
    }

    /// <summary>Stripe bottom, lettering baseline and lettering pixel size of the police door decal.</summary>
    private (float stripeBottom, float textBase, float pixel) PoliceDecal()
    {
        float span = _doorRear - _doorFront, mid = (_doorFront + _doorRear) * 0.5f;
        float low = _s.Sill + LOWER_BEVEL, high = _s.TopAt(mid) - SHOULDER;
        float stripeBottom = low + (high - low) * STRIPE_LIFT;
        float textBase = stripeBottom + STRIPE_HEIGHT + TEXT_GAP;
        float px = MathF.Min(TEXT_MAX_PIXEL, MathF.Min(span * TEXT_SPAN / PixelFont.Width("POLICE"), (high - textBase - TEXT_GAP) / PixelFont.GLYPH_HEIGHT));
        return (stripeBottom, textBase, px);
    }

    private (float bottom, float top) PoliceDecalBand()
    {
        var (stripeBottom, textBase, px) = PoliceDecal();
        return (stripeBottom - TEXT_GAP * 0.5f, textBase + PixelFont.GLYPH_HEIGHT * px + TEXT_GAP * 0.5f);
    }

    private void BuildPoliceLivery()
    {
        float span = _doorRear - _doorFront, mid = (_doorFront + _doorRear) * 0.5f;
        var (stripeBottom, textBase, px) = PoliceDecal();
        float tw = PixelFont.Width("POLICE") * px;
        foreach (float side in new[] { 1f, -1f })
        {
            float w = HalfWidth(mid) + OVERLAY;
            // The band runs along the panels; seen from that side, text reads from the tail towards the nose on the right.
            float zStart = side > 0 ? Z(_doorRear) : Z(_doorFront);
            Overlay(_body, new Vector3(side * w, stripeBottom, zStart), side, span, STRIPE_HEIGHT, PoliceStripe);
            var right = new Vector3(0, 0, -side);
            var origin = new Vector3(side * (w + OVERLAY * 0.5f), textBase, Z(mid) + side * tw * 0.5f);
            Text(_body, "POLICE", origin, right, px, PoliceLetters);
        }
        // The bonnet carries the word too, reading from behind, as the driver and the chase camera see it.
        const float BONNET_SPOT = 0.55f, BONNET_PIXEL = 0.8f, BONNET_SPAN = 1.1f, NOSE_CLEAR = 0.5f;
        float bs = _s.ZWindscreen * BONNET_SPOT;
        if (bs > TAPER_LENGTH * NOSE_CLEAR && !_s.Features.HasFlag(CarFeatures.BonnetScoop))
        {
            float bpx = MathF.Min(TEXT_MAX_PIXEL * BONNET_PIXEL, HalfWidth(bs) * BONNET_SPAN / PixelFont.Width("POLICE"));
            float btw = PixelFont.Width("POLICE") * bpx;
            float y0 = _s.TopAt(bs) + OVERLAY_TOP;
            var origin = new Vector3(-btw * 0.5f, y0, Z(bs) + PixelFont.GLYPH_HEIGHT * bpx * 0.5f);
            TextOnTop(_body, "POLICE", origin, bpx, PoliceWhite);
        }
        // And the tail, between the lamps, for whoever follows.
        const float TAIL_SPAN = 0.75f, TAIL_PIXEL = 0.012f;
        float len = _s.Length, between = (HalfWidth(len) - (TAIL_WIDTH + TAIL_IN) * _scale) * 2f;
        float tpx = MathF.Min(TAIL_PIXEL, between * TAIL_SPAN / PixelFont.Width("POLICE"));
        float ttw = PixelFont.Width("POLICE") * tpx, tailY = _s.TopAt(len) - TAIL_HEIGHT * 0.5f - TAIL_DROP;
        if (!_s.Features.HasFlag(CarFeatures.CargoBox) && tpx > 0f)
            Text(_body, "POLICE", new Vector3(-ttw * 0.5f, tailY - PixelFont.GLYPH_HEIGHT * tpx * 0.5f, Z(len) + OVERLAY), Vector3.UnitX, tpx, PoliceWhite);
    }

    private void BuildLightBar()
    {
        float s = _s.ZRoofFront + (_s.ZRoofRear - _s.ZRoofFront) * LIGHTBAR_POSITION;
        float roof = _s.RoofHeight, z = Z(s);
        // Red on the driver's side (left), blue on the right, a chrome block between them.
        const float ROOF_EDGE = 0.16f, CENTRE = 0.1f, END_GAP = 0.02f, LAMP_INSET = 0.04f, CENTRE_INSET = 0.06f, CENTRE_HEIGHT = 0.8f;
        float width = MathF.Min(LIGHTBAR_MAX_WIDTH, _s.RoofWidth * _s.Width - ROOF_EDGE);
        _trim.AddBox(new Vector3(0, roof + LIGHTBAR_BASE * 0.5f, z), new Vector3(width, LIGHTBAR_BASE, LIGHTBAR_DEPTH), TrimBlack);
        float lamp = (width - CENTRE) * 0.5f - END_GAP;
        float y = roof + LIGHTBAR_BASE + LIGHTBAR_LAMP * 0.5f;
        var lampSize = new Vector3(lamp, LIGHTBAR_LAMP, LIGHTBAR_DEPTH - LAMP_INSET);
        _red.AddBox(new Vector3(-(CENTRE + lamp) * 0.5f, y, z), lampSize, Color.White);
        _blue.AddBox(new Vector3((CENTRE + lamp) * 0.5f, y, z), lampSize, Color.White);
        _trim.AddBox(new Vector3(0, y, z), new Vector3(CENTRE, LIGHTBAR_LAMP * CENTRE_HEIGHT, LIGHTBAR_DEPTH - CENTRE_INSET), Chrome);
    }

    /// <summary>A flat panel on a body side: <paramref name="origin"/> is its lower corner; it runs towards the nose on the right side (+X) and towards the tail on the left.</summary>
    private static void Overlay(MeshBuilder mb, Vector3 origin, float side, float length, float height, Color color)
    {
        var right = new Vector3(0, 0, -side) * length;
        var up = new Vector3(0, height, 0);
        Quad(mb, origin, origin + right, origin + right + up, origin + up, color, new Vector3(side, 0, 0));
    }

    /// <summary>Block letters standing on a vertical plane, reading along <paramref name="right"/>.</summary>
    private static void Text(MeshBuilder mb, string text, Vector3 origin, Vector3 right, float pixel, Color color)
    {
        var up = Vector3.UnitY;
        var normal = Vector3.Cross(right, up);
        foreach (var (x, y, length) in PixelFont.Runs(text))
        {
            var a = origin + right * (x * pixel) + up * (y * pixel);
            var b = a + right * (length * pixel);
            Quad(mb, a, b, b + up * pixel, a + up * pixel, color, normal);
        }
    }

    /// <summary>Block letters lying on a horizontal surface, readable from behind the car.</summary>
    private static void TextOnTop(MeshBuilder mb, string text, Vector3 origin, float pixel, Color color)
    {
        // Seen from behind, the text's right is +X and its up runs away, towards the nose (-Z).
        var right = Vector3.UnitX;
        var up = -Vector3.UnitZ;
        foreach (var (x, y, length) in PixelFont.Runs(text))
        {
            var a = origin + right * (x * pixel) + up * (y * pixel);
            var b = a + right * (length * pixel);
            Quad(mb, a, b, b + up * pixel, a + up * pixel, color, Vector3.UnitY);
        }
    }

    /// <summary>Adds a quad whose front faces <paramref name="outward"/>, whatever order the corners came in.</summary>
    private static void Quad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f)
            n = Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-14f)
            return;
        if (Vector3.Dot(n, outward) < 0)
            mb.AddQuad(d, c, b, a, color);
        else
            mb.AddQuad(a, b, c, d, color);
    }

    private static void Triangle(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f)
            return;
        if (Vector3.Dot(n, outward) < 0)
            (b, c) = (c, b);
        var normal = Vector3.Normalize(outward);
        int i0 = mb.AddVertex(a, normal, Vector2.Zero, color);
        int i1 = mb.AddVertex(b, normal, Vector2.Zero, color);
        int i2 = mb.AddVertex(c, normal, Vector2.Zero, color);
        mb.AddTriangle(i0, i1, i2);
    }
}
