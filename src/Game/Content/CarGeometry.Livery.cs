using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

// The police livery and light bar, and the overlays and lettering they are drawn with.
internal sealed partial class CarGeometry
{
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
}
