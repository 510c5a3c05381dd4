/*
 * Adds the fittings common to the car styles, as boxes and thin quads appended to the shared mesh
 * builders. Build calls BuildLamps and then BuildTrim, which runs the other four steps. Places are
 * given as stations measured back from the nose: TopAt gives the height there, HalfWidth the side
 * and Z the model coordinate. No step reads what another has added, so their order is free, but
 * they rely on the arch, door and scale fields set in the constructor.
 */
using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

// What every car has on its body: lamps, trim, bumpers, wheel wells, door seams, handles and mirrors.
internal sealed partial class CarGeometry
{
    private void BuildLamps()
    {
        // Lamps sit just under the nose and tail tops, in from the corners (metres, scaled with the width).
        const float HEAD_DROP = 0.02f, HEAD_IN = 0.06f, CARGO_TAIL_DROP = 0.12f;
        // Only widths and side insets are multiplied by k; heights, drops and depths stay as
        // given.
        float len = _s.Length, k = _scale;
        float headW = HEAD_WIDTH * k, tailW = TAIL_WIDTH * k;
        float noseW = HalfWidth(0f), tailHalf = HalfWidth(len);
        float headY = _s.TopAt(0f) - HEAD_HEIGHT * 0.5f - HEAD_DROP;
        float tailTop = _s.TopAt(len) - (_s.Features.HasFlag(CarFeatures.CargoBox) ? CARGO_TAIL_DROP : 0f);
        float tailY = tailTop - TAIL_HEIGHT * 0.5f - TAIL_DROP;
        foreach (float side in new[] { -1f, 1f })
        {
            // The centre steps in by half the lamp plus the inset, so the outer edge ends HEAD_IN
            // * k inside the body. At k = 1 and a half width of 0.8 that is 0.8 - 0.15 - 0.06 =
            // 0.59.
            _head.AddBox(new Vector3(side * (noseW - headW * 0.5f - HEAD_IN * k), headY, Z(0f)), new Vector3(headW, HEAD_HEIGHT, LAMP_DEPTH), Color.White);
            _tail.AddBox(new Vector3(side * (tailHalf - tailW * 0.5f - TAIL_IN * k), tailY, Z(len)), new Vector3(tailW, TAIL_HEIGHT, LAMP_DEPTH), Color.White);
            // Dark bezels frame the lamps.
            const float BEZEL = 0.025f, BEZEL_DEPTH = 0.8f;
            // Shares the lamp's centre but is shallower (0.05 * 0.8 = 0.04), so the lamp face
            // stands 5 mm proud and the two front faces never share a plane.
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
        // Half the depth less the reach puts the front face 5 cm ahead of the nose and buries the
        // other 11 cm in the body, which leaves no gap behind a tapered corner. The rear bumper
        // mirrors this.
        _trim.AddBox(new Vector3(0, frontY, Z(0f) + BUMPER_DEPTH * 0.5f - BUMPER_REACH), new Vector3(noseW * 2f + OVERHANG, BUMPER_HEIGHT, BUMPER_DEPTH), TrimBlack);
        _trim.AddBox(new Vector3(0, rearY, Z(len) - BUMPER_DEPTH * 0.5f + BUMPER_REACH), new Vector3(tailW * 2f + OVERHANG, BUMPER_HEIGHT, BUMPER_DEPTH), TrimBlack);
        var plate = new Vector3(PLATE_WIDTH * k, PLATE_HEIGHT, PLATE_DEPTH);
        _trim.AddBox(new Vector3(0, frontY, Z(0f) - BUMPER_REACH - PLATE_DEPTH * 0.5f), plate, PlateWhite);
        // Unlike the front plate, which lies on the bumper's face, this one hangs on the tail
        // panel: its lower edge is 0.06 - 0.05 = 1 cm above the bumper.
        _trim.AddBox(new Vector3(0, rearY + BUMPER_HEIGHT * 0.5f + PLATE_HEIGHT * REAR_PLATE_LIFT, Z(len) + PLATE_DEPTH * 0.5f), plate, PlateWhite);
        // The grille fills the nose between the head lamps.
        float grilleW = MathF.Max(GRILLE_MIN_WIDTH, (noseW - (HEAD_WIDTH + GRILLE_GAP) * k) * 2f);
        float grilleTop = _s.TopAt(0f) - GRILLE_TOP, grilleBottom = frontY + BUMPER_HEIGHT * 0.5f + GRILLE_BOTTOM;
        // A low nose may leave little or even negative height between bumper and bonnet edge; the
        // grille is then left out.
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
            // Has to match the arch crown that Bottom gives at the axle, including its MIN_FENDER
            // cap, or the box would show through the bonnet or leave a slit under the arch.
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
            // Seam and decal both sit OVERLAY off the panel, so overlapping quads would flicker.
            // The seam is therefore split around the band; the outermost seams stay whole because
            // the decal ends there.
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
        // Seam 0 is the front edge of the first door and gets no handle; each later seam closes a
        // door. Four doors give two handles a side, two doors one, and no doors an empty array.
        for (int i = 1; i < seams.Length; i++)
        {
            float s = seams[i] - HANDLE_AHEAD, w = HalfWidth(s) + HANDLE_OUT, y = _s.TopAt(s) - SHOULDER - HANDLE_DROP;
            foreach (float side in new[] { 1f, -1f })
                _trim.AddBox(new Vector3(side * w, y, Z(s)), handle, Chrome);
        }
        // Leaves before the mirrors, so anything added below is also skipped on a car without
        // doors.
        if (_s.Doors == 0)
            return;
        float ms = _s.ZWindscreen + MIRROR_BACK, my = _s.TopAt(ms) + MIRROR_LIFT, mw = HalfWidth(ms) + MIRROR_OUT;
        foreach (float side in new[] { 1f, -1f })
            _body.AddBox(new Vector3(side * mw, my, Z(ms)), mirror, _paint);
    }
}
