/*
 * Turns a style, livery and paint into the meshes of one car, and a style into its wheels. Build
 * makes a fresh instance, whose constructor works out the arch radii, door span and width scale,
 * then runs the steps that append to one MeshBuilder per mesh and finally bakes them. Along the
 * body, places are stations: metres from the nose (0) to the tail (Length), turned into model Z by
 * Z(). HalfWidth, Bottom, Section and Stations define the shell's shape, and the detail steps ask
 * the same helpers, so parts stay on the panels when a measure changes.
 */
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
internal sealed partial class CarGeometry
{
    // Lower-body cross-section.
    private const float LOWER_BEVEL = 0.05f;
    /// <summary>
    /// Each side of the underside is this much narrower than the body, which slants the bevel
    /// inwards.
    /// </summary>
    private const float SILL_INSET = 0.04f;
    private const float SHOULDER = 0.11f;
    /// <summary>
    /// Share of the shoulder at which its middle corner sits, both inwards and below the top: at
    /// full size 2.1 cm in and 3.3 cm down. 0.5 would put the corner on a straight line and flatten
    /// the round into a chamfer.
    /// </summary>
    private const float SHOULDER_ROUND = 0.3f;
    private const float TOP_INSET = 0.07f;
    /// <summary>
    /// This share and the next limit bevel and shoulder on thin sections, such as the strip above
    /// an arch: at a height of 0.05 they shrink to 0.01 and 0.0175.
    /// </summary>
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
    /// <summary>
    /// Places a station just outside the arch, where the sill is still at its own height, so the
    /// arch edge rises almost upright. Keep it above MIN_STATION_GAP, or Stations would merge the
    /// two.
    /// </summary>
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
    /// <summary>
    /// Higher than OVERLAY so that the bonnet lettering clears racing stripes on the same panel.
    /// </summary>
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
    /// <summary>
    /// An upper limit: PoliceDecal shrinks the pixel until the word fits TEXT_SPAN of the door span
    /// and the height left under the shoulder.
    /// </summary>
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
    /// <summary>
    /// Rim radii are shares of the tyre's radius. The lip has to stay larger than the dish, which
    /// stands further out and would otherwise cover it.
    /// </summary>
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
    /// <summary>
    /// Station that lands on Z = 0: front overhang plus half the wheelbase. The nose is therefore
    /// on the negative side.
    /// </summary>
    private readonly float _zOffset;
    private readonly float _archFront;
    private readonly float _archRear;
    /// <summary>
    /// Door span between the arches, as stations; seams, handles, the police decal and the taxi
    /// checks are laid out from this pair.
    /// </summary>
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
    /// <summary>
    /// Starts empty and is read by BuildRacingStripes, so it must be filled before BuildFeatures
    /// runs.
    /// </summary>
    private Vector3[] _cabin2 = [];
    private Vector3 _cabinCentre;

    private CarGeometry(CarSpec spec, CarLivery livery, Color paint)
    {
        _s = spec;
        _police = livery == CarLivery.Police;
        // Forces the paint opaque whatever alpha the caller passed.
        _paint = paint.WithAlpha(1f);
        _zOffset = spec.FrontOverhang + spec.Wheelbase * 0.5f;
        // ArchRadius reads _s, and the door span below reads both radii, so these assignments must
        // keep their order.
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
        // The siren meshes are null without the police livery, since only BuildLightBar fills
        // their builders; users of CarMeshes have to allow for that.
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
        // With the offsets above, the front faces stand 8, 11, 17 and 22 mm off the tyre wall for
        // lip, dish, spokes and hub. Keep them apart, or the layers would flicker through each
        // other.
        const float DISC = 0.008f, SPOKE_DEPTH = 0.01f, HUB_DEPTH = 0.012f, MAX_SPOKE_WIDTH = 0.05f, SPOKE_SPACING = 2.2f;
        var s = CarSpecs.For(style);
        var mb = new MeshBuilder();
        float r = s.WheelRadius, wall = s.WheelWidth * 0.5f, o = left ? -1f : 1f;
        mb.AddCylinderX(Vector3.Zero, r, s.WheelWidth, TYRE_SEGMENTS, TyreTread, TyreWall);
        mb.AddCylinderX(new Vector3(o * (wall + LIP_OUT), 0, 0), r * RIM_LIP, DISC, RIM_SEGMENTS, RimSilver, RimSilver);
        mb.AddCylinderX(new Vector3(o * (wall + DISH_OUT), 0, 0), r * RIM_DISH, DISC, RIM_SEGMENTS, RimShadow, RimShadow);
        // Divides the dish's circumference so that spokes fill at most 1 / 2.2 of it, capped at 5
        // cm. For r = 0.33 that is about 1.2 m: 5 spokes would get 0.109 and are capped, 20 get
        // 0.027.
        float spokeWidth = MathF.Min(MAX_SPOKE_WIDTH, MathF.Tau * r * RIM_DISH / (s.RimSpokes * SPOKE_SPACING));
        for (int k = 0; k < s.RimSpokes; k++)
        {
            // Each spoke is the same upright box from the hub's centre to the dish's edge; the
            // builder's matrix turns it about the axle.
            mb.Matrix = Matrix4x4.CreateRotationX(k * MathF.Tau / s.RimSpokes);
            mb.AddBox(new Vector3(o * (wall + SPOKE_OUT), r * RIM_DISH * 0.5f, 0), new Vector3(SPOKE_DEPTH, r * RIM_DISH, spokeWidth), RimSilver);
        }
        // Without this reset the hub would be turned along with the last spoke.
        mb.Matrix = Matrix4x4.Identity;
        mb.AddCylinderX(new Vector3(o * (wall + HUB_OUT), 0, 0), r * HUB, HUB_DEPTH, RIM_SEGMENTS / 2, RimSilver, Chrome);
        return mb.Build($"{style} Wheel {(left ? "L" : "R")}");
    }

    private float Z(float s) => s - _zOffset;

    private float ArchRadius(float axle)
    {
        float r = _s.WheelRadius;
        // Largest radius whose crown still leaves room for shoulder, bevel and clearance. With r =
        // 0.33 and a top of 0.95 it is 0.44, so the usual 0.38 is used; a top of 0.85 gives 0.34,
        // and the floor of 0.345 wins to keep the arch larger than the tyre.
        float roomAbove = _s.TopAt(axle) - SHOULDER - LOWER_BEVEL - ARCH_CLEARANCE - r;
        return MathF.Max(r + ARCH_MIN_GAP, MathF.Min(r + ARCH_GAP, roomAbove));
    }

    private static float EaseOut(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        // Flattens out at u = 1, so a tapered end meets the straight side without a kink; u = 0.5
        // already gives 0.75.
        return 1f - (1f - u) * (1f - u);
    }

    private float HalfWidth(float s)
    {
        // Full width between the tapers. With a NoseTaper of 0.8, station 0.375 is halfway: 0.8 +
        // 0.2 * 0.75 = 0.95 of the width. Stations beyond either end get that end's width, as
        // EaseOut clamps.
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
        // The underside runs straight from NoseBottom to the sill at the front arch, stays level,
        // then runs to TailBottom behind the rear arch. If an arch reached the nose, frontStart
        // would be zero or less and no station on the body would get to the division.
        float line = s < frontStart
            ? _s.NoseBottom + (_s.Sill - _s.NoseBottom) * (s / frontStart)
            : s > rearEnd ? _s.Sill + (_s.TailBottom - _s.Sill) * ((s - rearEnd) / (_s.Length - rearEnd)) : _s.Sill;
        foreach (var (axle, radius) in new[] { (_s.FrontAxle, _archFront), (_s.RearAxle, _archRear) })
        {
            float d = s - axle;
            // The tolerance keeps the arch's end stations inside it despite rounding in their
            // cosine; the inner Max then stops the root of a tiny negative number from giving NaN.
            if (MathF.Abs(d) <= radius + 1e-4f)
                line = MathF.Max(line, _s.WheelRadius + MathF.Sqrt(MathF.Max(0f, radius * radius - d * d)));
        }
        // Applied last, so it overrides the arch too and Section gets a height of at least
        // MIN_FENDER.
        return MathF.Min(line, _s.TopAt(s) - MIN_FENDER);
    }

    /// <summary>The right half of the cross-section at <paramref name="s"/>, from the underside centre round to the top centre.</summary>
    private Vector2[] Section(float s)
    {
        // Returns seven corners, hence six edges numbered 0 to 5; adding a corner means changing
        // TOP_EDGE as well.
        float b = Bottom(s), t = _s.TopAt(s), w = HalfWidth(s), h = t - b;
        float bevel = MathF.Min(LOWER_BEVEL, h * BEVEL_SHARE);
        float shoulder = MathF.Min(SHOULDER, h * SHOULDER_SHARE);
        // Keeps the upright side from vanishing or turning over. The present shares add up to 0.6
        // of the height at most, so this limit only takes effect if they are raised.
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
        // Collects each place where the shape bends or a part needs an edge, in any order; sorting
        // and thinning follow. The result ascends from 0 to Length with steps of at least
        // MIN_STATION_GAP.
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
            // Equal angles rather than equal distances: stations crowd near the arch's ends, where
            // it is steepest. Step 0 is the front end, 4 the axle and 8 the rear end.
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
            // Of two stations that are too close, the first stays, so a feature may end up using
            // its neighbour's. The tail is the exception: it replaces the one before it, so the
            // body keeps its full length.
            if (result.Count == 0 || s - result[^1] >= MIN_STATION_GAP)
                result.Add(s);
            else if (s == len)
                result[^1] = len;
        }
        return result;
    }

    /// <summary>
    /// Yields seams from front to rear, beginning with the first door's front edge;
    /// BuildHandlesAndMirrors depends on that order. Fewer than four doors share one opening that
    /// ends at 70% of the span: from 1.3 to 2.7 the second seam is at 2.28.
    /// </summary>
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

    /// <summary>Adds a quad whose front faces <paramref name="outward"/>, whatever order the corners came in.</summary>
    private static void Quad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        // If two of the first three corners coincide, the other half of the quad supplies the
        // normal. When both halves have no area, nothing is added.
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f)
            n = Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-14f)
            return;
        // Only the sign counts, so outward may be a rough direction of any length. Reversing the
        // corners turns the face over.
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
        // Here outward also becomes the shading normal for all three corners, so unlike in Quad
        // its direction matters and it must not be zero.
        var normal = Vector3.Normalize(outward);
        int i0 = mb.AddVertex(a, normal, Vector2.Zero, color);
        int i1 = mb.AddVertex(b, normal, Vector2.Zero, color);
        int i2 = mb.AddVertex(c, normal, Vector2.Zero, color);
        mb.AddTriangle(i0, i1, i2);
    }
}
