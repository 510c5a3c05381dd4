/*
 * Builds the car's main shell as meshes: the lower body, the cabin on top of it and the window
 * panes. Lengthwise positions are given as s, running from 0 at the nose to the body's length at
 * the tail, and Z turns them into model coordinates. The lower body is a loft through
 * cross-sections, and the cabin is a stack of three four-cornered rings. BuildCabin stores the
 * rings and the cabin centre that BuildGlass reads, so it has to run first. Faces go to the body
 * or glass mesh builder together with an outward direction.
 */
using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

// The lower body, the cabin and the glass: the lofts and their panes.
internal sealed partial class CarGeometry
{
    /// <summary>
    /// Joins neighbouring cross-sections with quads. A section holds one half of the outline, and
    /// the side factor mirrors it; all sections need the same number of points, as point k of one
    /// is joined to point k of the next.
    /// </summary>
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
                // Leaves out only the top strip, and only where something sits flush on it.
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
                    // The outward direction points from the body's axis at mid-height to the
                    // quad's centre, with no lengthwise part. It is needed because mirroring
                    // reverses the winding, so the corner order alone cannot tell outside from
                    // inside on both halves.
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
        // A strip that is only partly under the cabin keeps its top, or a hole would show in front
        // of the windscreen or behind the rear window.
        if (s0 < _s.ZWindscreen || s1 > _s.ZRearWindow)
            return false;
        float y0 = _s.TopAt(_s.ZWindscreen), y1 = _s.TopAt(_s.ZRearWindow);
        // The cabin's lower edge is a straight line between the two window feet, while the body's
        // top may curve. If it runs from 1.0 to 1.1, it is at 1.05 halfway: a body top of 1.051
        // there counts as flush, one of 1.06 leaves a gap and keeps the face.
        float CabinBottom(float s) => y0 + (y1 - y0) * (s - _s.ZWindscreen) / (_s.ZRearWindow - _s.ZWindscreen);
        return MathF.Abs(CabinBottom(s0) - _s.TopAt(s0)) < FLUSH && MathF.Abs(CabinBottom(s1) - _s.TopAt(s1)) < FLUSH;
    }

    /// <summary>
    /// Gives the door area of a police car its white. The caller passes the middle of a strip, so a
    /// strip is one colour throughout, and a clean door edge needs a station at that position.
    /// </summary>
    private Color LowerColor(int edge, float s)
    {
        const int FIRST_SIDE_EDGE = 1, LAST_SIDE_EDGE = 4;
        bool door = s > _doorFront && s < _doorRear && edge >= FIRST_SIDE_EDGE && edge <= LAST_SIDE_EDGE;
        return _police && door ? PoliceWhite : _paint;
    }

    private Vector3 At(Vector2 p, float s, float side) => new(p.X * side, p.Y, Z(s));

    /// <summary>
    /// Closes an end of the loft with a fan of triangles around the mean of the outline's points.
    /// </summary>
    private void Cap(MeshBuilder mb, Vector2[] half, float s, Vector3 outward, Color color)
    {
        var ring = new List<Vector3>();
        foreach (var p in half)
            ring.Add(At(p, s, 1f));
        // Walks back along the mirrored half without its first and last points, which are taken to
        // lie on the centre line and would otherwise appear twice. Eight points give a ring of 8 +
        // 6 = 14.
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
        // The share of the slope reached where the roof bevel starts. With a foot at 0.9, a roof
        // at 1.4 and a bevel of 0.05 it is 0.45 / 0.5 = 0.9. Position and width are blended by the
        // same share, which keeps the middle ring on the slanted faces. The roof must be higher
        // than both feet.
        float vf = (y1 - y0f) / (s.RoofHeight - y0f), vr = (y1 - y0r) / (s.RoofHeight - y0r);
        float s1f = s.ZWindscreen + (s.ZRoofFront - s.ZWindscreen) * vf;
        float s1r = s.ZRearWindow + (s.ZRoofRear - s.ZRearWindow) * vr;
        float w1f = w0f + (w2 - w0f) * vf, w1r = w0r + (w2 - w0r) * vr;
        // The inset is stopped at the middle of the roof, and the rear value at the front one, so
        // on a very short roof the two edges meet instead of crossing.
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

    /// <summary>
    /// Joins two rings corner by corner into four walls, so both must list their corners in the
    /// order Ring uses.
    /// </summary>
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
            // Picks the edge corners for this side by ring index, so a change to the order in Ring
            // breaks the windows.
            var (front0, rear0, front1, rear1) = side > 0 ? (low[1], low[2], high[1], high[2]) : (low[0], low[3], high[0], high[3]);
            float length = Vector3.Distance(front0, rear0);
            // Pillar widths become fractions of the side's length. With length 2, both pillar
            // widths 0.1, a span of 1 and two windows, the panes cover 0.05 to 0.475 and 0.525 to
            // 0.95. If the pillars leave no room, PaneUv drops the pane.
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
            // Width and top are taken at the door's front edge and used for the whole pane, so it
            // is a flat, upright rectangle facing +X.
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
        // Skips a pane with no width, or a face too low to hold the margins above and below the
        // glass.
        if (u1 <= u0 || height <= WINDOW_BOTTOM + WINDOW_TOP)
            return;
        float v0 = MathF.Max(WINDOW_BOTTOM / height, vFrom), v1 = 1f - WINDOW_TOP / height;
        var normal = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        // The cross product's direction depends on the side of the car, so it is flipped where it
        // points at the cabin's centre.
        if (Vector3.Dot(normal, (a + c) * 0.5f - _cabinCentre) < 0)
            normal = -normal;
        // Blends along the bottom and top edges by u and between them by v, then lifts the point
        // off the body so the glass does not share a plane with the paint.
        Vector3 P(float u, float v) => Vector3.Lerp(Vector3.Lerp(a, b, u), Vector3.Lerp(d, c, u), v) + normal * GLASS_OFFSET;
        Quad(_glass, P(u0, v0), P(u1, v0), P(u1, v1), P(u0, v1), Color.White, normal);
    }
}
