/*
 * Adds the parts that a style's Features flags switch on. Build calls BuildFeatures once, after
 * the cabin and trim; it tests the flags one by one, so a style can combine several, and each
 * builder appends boxes, quads or lettering to _body or _trim. Parts are placed by station from
 * the nose and stand on the height TopAt or RoofHeight gives. Sizes are plain metres; only the
 * push bar multiplies its widths by _scale. The racing stripes also read the _cabin2 ring, which
 * has to be filled before this runs.
 */
using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

// What only some styles have: spoilers and wings, the scoop, the cargo box, racing stripes, the bed, the taxi sign, flags, the push bar.
internal sealed partial class CarGeometry
{
    private void BuildFeatures()
    {
        var f = _s.Features;
        if (f.HasFlag(CarFeatures.LipSpoiler))
            BuildLipSpoiler();
        // One call covers both flags, so a style that sets both gets a single wing, the big one.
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
        // The flag alone is not enough: the same style in another livery goes without the bar.
        if (f.HasFlag(CarFeatures.PushBar) && _police)
            BuildPushBar();
    }

    private void BuildLipSpoiler()
    {
        // LIFT is half of HEIGHT, so the underside rests exactly at TopAt(s). With the depth of
        // 0.14 the lip runs from 17 cm to 3 cm ahead of the tail.
        const float FROM_TAIL = 0.1f, LIFT = 0.02f, IN_FROM_SIDES = 0.16f, HEIGHT = 0.04f, DEPTH = 0.14f;
        float s = _s.Length - FROM_TAIL;
        _body.AddBox(new Vector3(0, _s.TopAt(s) + LIFT, Z(s)), new Vector3(HalfWidth(s) * 2f - IN_FROM_SIDES, HEIGHT, DEPTH), _paint);
    }

    /// <summary>A rear wing on two posts; the big one is carbon black with end plates.</summary>
    private void BuildWing(bool big)
    {
        const float POST_SPREAD = 0.3f, PLATE_THICK = 0.035f, END_PLATE_HEIGHT = 0.16f, END_PLATE_OVER = 0.04f;
        var post = new Vector2(0.04f, 0.08f);
        // The station keeps the plate inside the tail: the big wing's rear edge is 0.28 - 0.17 =
        // 11 cm ahead of it, the small one's 0.22 - 0.13 = 9 cm.
        float s = _s.Length - (big ? 0.28f : 0.22f), y = _s.TopAt(s);
        float lift = big ? 0.3f : 0.16f, span = big ? 1.84f : 1.5f, chord = big ? 0.34f : 0.26f;
        foreach (float side in new[] { -1f, 1f })
        {
            // The post rises from the deck to y + lift, the middle of the plate's thickness, so
            // its top is hidden in the plate. The end plates below borrow SEAM_WIDTH as their
            // thickness and change with it.
            _trim.AddBox(new Vector3(side * span * POST_SPREAD, y + lift * 0.5f, Z(s)), new Vector3(post.X, lift, post.Y), TrimBlack);
            if (big)
                _trim.AddBox(new Vector3(side * span * 0.5f, y + lift, Z(s)), new Vector3(SEAM_WIDTH, END_PLATE_HEIGHT, chord + END_PLATE_OVER), TrimBlack);
        }
        _trim.AddBox(new Vector3(0, y + lift, Z(s)), new Vector3(span, PLATE_THICK, chord), big ? TrimBlack : _paint);
    }

    private void BuildScoop()
    {
        // The lift is 1 cm less than half the scoop's height, so the box sinks that far into the
        // bonnet at its centre and a slight slope opens no gap under it.
        const float AHEAD_OF_WINDSCREEN = 0.8f, LIFT = 0.03f;
        var size = new Vector3(0.55f, 0.08f, 0.7f);
        float s = _s.ZWindscreen - AHEAD_OF_WINDSCREEN;
        _body.AddBox(new Vector3(0, _s.TopAt(s) + LIFT, Z(s)), size, TrimBlack);
    }

    private void BuildCargoBox()
    {
        const float WIDER = 0.04f, DOOR_INSET = 0.06f, BAR_X = 0.3f, BAR = 0.03f;
        // The floor is level at the body height found at ZCargo and is not fitted to the profile
        // further back.
        float from = _s.ZCargo, len = _s.Length, bottom = _s.TopAt(from);
        _body.AddBox(new Vector3(0, (bottom + _s.CargoTop) * 0.5f, Z((from + len) * 0.5f)), new Vector3(_s.Width + WIDER, _s.CargoTop - bottom, len - from), CargoWhite, bottom: false);
        // Rear doors: a centre seam and two locking bars.
        float back = Z(len) + OVERLAY, doorTop = _s.CargoTop - DOOR_INSET, doorBottom = bottom + DOOR_INSET;
        // Lies OVERLAY behind the box's rear wall and faces the tail (+Z). Both seam and bars stop
        // DOOR_INSET short of the box's top and bottom.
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
            // Each band covers 0.06 to 0.20 m from the centre line, which leaves 12 cm of paint
            // between the two.
            float x0 = side * (STRIPE_X - STRIPE_W * 0.5f), x1 = side * (STRIPE_X + STRIPE_W * 0.5f);
            // One quad per pair of neighbouring stations lets the stripe follow the bends of the
            // top profile; a single long quad would cut through them.
            for (int i = 0; i + 1 < stations.Count; i++)
            {
                float s0 = stations[i], s1 = stations[i + 1];
                // A segment is kept only if it lies wholly within the range. The limit, 0.75 * 0.5
                // = 0.375 m, is also the second taper station, so the stripe can start right
                // there; ZWindscreen and ZRearWindow are stations too, so it can reach the glass.
                bool bonnet = s1 <= _s.ZWindscreen && s0 >= TAPER_LENGTH * NOSE_CLEAR;
                bool deck = s0 >= _s.ZRearWindow && s1 <= _s.Length - TAPER_LENGTH * TAIL_CLEAR;
                if (!bonnet && !deck)
                    continue;
                float y0 = _s.TopAt(s0) + OVERLAY, y1 = _s.TopAt(s1) + OVERLAY;
                Quad(_body, new(x0, y0, Z(s0)), new(x1, y0, Z(s0)), new(x1, y1, Z(s1)), new(x0, y1, Z(s1)), color, Vector3.UnitY);
            }
            float ry = _s.RoofHeight + OVERLAY;
            // Entries 0 and 3 give the Z of the roof stripe's two ends. The array starts empty, so
            // this throws if the stripes are built before the cabin.
            var c2 = _cabin2;
            Quad(_body, new(x0, ry, c2[0].Z), new(x1, ry, c2[0].Z), new(x1, ry, c2[3].Z), new(x0, ry, c2[3].Z), color, Vector3.UnitY);
        }
    }

    private void BuildBed()
    {
        // A dark liner inside low rails along the sides and across the tailgate.
        const float FRONT_GAP = 0.05f, TAIL_GAP = 0.08f, LINER_IN = 0.05f, RAIL = 0.1f, RAIL_W = 0.07f, RAIL_IN = 0.02f, TAILGATE = 0.06f;
        float len = _s.Length, from = _s.ZCargo + FRONT_GAP, to = len - TAIL_GAP, y = _s.TopAt(from) + OVERLAY;
        // TOP_INSET is where the body's flat top begins; staying a further 5 cm inside keeps the
        // liner off the rounded shoulder.
        float w = HalfWidth(from) - TOP_INSET - LINER_IN;
        // The whole liner lies at the height found at its front end, so it suits a body top that
        // stays level behind ZCargo; a rising one would come through it.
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
        // Dividing by GLYPH_HEIGHT makes the letters 0.16 * 0.6 = 0.096 m tall whatever the font's
        // pixel height; the baseline then centres them on the sign.
        float px = SIGN_H * LETTER_SHARE / PixelFont.GLYPH_HEIGHT, tw = PixelFont.Width("TAXI") * px;
        float baseline = y - PixelFont.GLYPH_HEIGHT * px * 0.5f;
        Text(_trim, "TAXI", new Vector3(-tw * 0.5f, baseline, Z(s) - SIGN_D * 0.5f - OVERLAY), Vector3.UnitX, px, TrimBlack);
        Text(_trim, "TAXI", new Vector3(tw * 0.5f, baseline, Z(s) + SIGN_D * 0.5f + OVERLAY), -Vector3.UnitX, px, TrimBlack);
        // Two rows of checks along the doors, under the shoulder.
        const float CHECK = 0.05f, BELOW_SHOULDER = 0.06f;
        const int ROWS = 2;
        float bandTop = _s.TopAt(_doorFront) - SHOULDER - BELOW_SHOULDER;
        // Only whole squares are laid, counted from the front: a span of 1.83 m gives 36 and
        // leaves 3 cm bare at the rear. Level and side offset are taken once, so the band stays
        // straight along the doors.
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
                    // Overlay runs towards the nose on the right side and towards the tail on the
                    // left, so its start corner is the rear edge of the square on the right and
                    // the front edge on the left.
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
                // Stripes hang down from the pole's tip without gaps: the centres are 0.3025,
                // 0.2475 and 0.1925 above the body, one STRIPE apart.
                float sy = y + POLE_H - STRIPE * (i + 0.5f) - BELOW_TIP;
                // Half the flag plus half the pole sets the flag's front edge against the pole's
                // rear face, so it trails towards the tail.
                _trim.AddBox(new Vector3(x, sy, Z(s) + (FLAG_LEN + POLE) * 0.5f), new Vector3(FLAG_THICK, STRIPE, FLAG_LEN), stripes[i]);
            }
        }
    }

    /// <summary>The police SUV's push bar: two uprights braced to the bumper, two cross bars.</summary>
    private void BuildPushBar()
    {
        const float AHEAD = 0.12f, BELOW = 0.06f, ABOVE = 0.02f, BAR = 0.06f, UPRIGHT_X = 0.32f, BRACE_THICK = 0.8f;
        const float LOW_BAR = 0.12f, HIGH_BAR_DROP = 0.08f, BRACE_HEIGHT = 0.1f, LOW_BAR_WIDTH = 0.94f, HIGH_BAR_WIDTH = 0.7f;
        // Starts from the bumper's front face, not the nose, so a change to BUMPER_REACH carries
        // the bar along.
        float k = _scale, z = Z(0f) - BUMPER_REACH - AHEAD;
        float bottom = _s.NoseBottom - BELOW, top = _s.TopAt(0f) + ABOVE;
        foreach (float side in new[] { -1f, 1f })
        {
            _trim.AddBox(new Vector3(side * UPRIGHT_X * k, (bottom + top) * 0.5f, z), new Vector3(BAR, top - bottom, BAR), TrimBlack);
            // The brace runs from the upright's centre 0.144 m back while the bumper face is 0.12
            // m away, so it ends 2.4 cm inside the bumper and no gap shows.
            _trim.AddBox(new Vector3(side * UPRIGHT_X * k, _s.NoseBottom + BRACE_HEIGHT, z + AHEAD * 0.6f), new Vector3(BAR * BRACE_THICK, BAR * BRACE_THICK, AHEAD * 1.2f), TrimBlack);
        }
        _trim.AddBox(new Vector3(0, _s.NoseBottom + LOW_BAR, z), new Vector3(LOW_BAR_WIDTH * k, BAR, BAR), TrimBlack);
        _trim.AddBox(new Vector3(0, top - HIGH_BAR_DROP, z), new Vector3(HIGH_BAR_WIDTH * k, BAR, BAR), TrimBlack);
    }
}
