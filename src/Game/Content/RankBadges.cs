/*
 * Get clamps the rank and returns a shared texture, which Draw paints on the first request while
 * the lock is held. Draw splits the rank into a metal and a step within it; the metal picks the
 * base shape and the step picks the emblem laid over it. Painting runs from back to front, so
 * base, wreath, emblem and gem must keep their order. One paint function, based on canvas
 * position, colours the metal pieces of a badge, so the light runs on from one piece to the next.
 * Coordinates are in a 100-unit square with y growing downwards.
 */
using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// The 24 rank badges, drawn in code. Four metals climb with rank (bronze, silver, gold, platinum), six
/// ranks each: bronze shields carry one to three chevrons and then rockers, silver discs carry bars
/// and then stars, gold rosettes carry one to five stars in a laurel wreath and then a crown, platinum
/// sunbursts carry the same with a gem.
/// </summary>
public static class RankBadges
{
    /// <summary>
    /// Must equal the number of Metals times RANKS_PER_METAL (4 * 6); a larger count would let Draw
    /// index past the end of Metals.
    /// </summary>
    public const int COUNT = 24;
    public const int SIZE = 256;

    private const float DESIGN = 100f;
    private const int RANKS_PER_METAL = 6;
    private const float OUTLINE = 3f;
    private const float CENTRE = 50f;

    /// <summary>
    /// Indexed by rank / RANKS_PER_METAL, so the order here is the order of promotion.
    /// </summary>
    private static readonly Color[] Metals =
    [
        new(0.8f, 0.5f, 0.26f),
        new(0.78f, 0.8f, 0.85f),
        new(1f, 0.77f, 0.2f),
        new(0.84f, 0.93f, 1f),
    ];

    private static readonly Color Field = new(0.07f, 0.11f, 0.26f);
    private static readonly Color PlatinumField = new(0.11f, 0.07f, 0.26f);
    private static readonly Color Ink = new(0.03f, 0.03f, 0.06f);
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.45f);
    private static readonly Color Gem = new(0.25f, 0.8f, 1f);
    private static readonly Vector2 Centre = new(CENTRE, CENTRE);
    /// <summary>
    /// Null marks a badge not drawn yet. Read and written only under Gate.
    /// </summary>
    private static readonly Texture2D?[] Cache = new Texture2D?[COUNT];
    private static readonly object Gate = new();

    /// <summary>The badge of <paramref name="rank"/> (clamped into 0..23), drawn once and cached.</summary>
    public static Texture2D Get(int rank)
    {
        // Clamping keeps the array index valid: -1 gives the first badge and 30 the last.
        rank = Math.Clamp(rank, 0, COUNT - 1);
        lock (Gate)
            return Cache[rank] ??= Draw(rank);
    }

    private static Texture2D Draw(int rank)
    {
        var canvas = new VectorCanvas(SIZE, SIZE, DESIGN);
        // For example, rank 15 gives metal 2 and step 3: a gold badge with four stars.
        int metal = rank / RANKS_PER_METAL, step = rank % RANKS_PER_METAL;
        var paint = MetalPaint(Metals[metal]);
        switch (metal)
        {
            case 0:
                BronzeShield(canvas, paint);
                // Steps 0 to 2 give one to three chevrons; steps 3 to 5 keep three and add one to
                // three rockers. The star comes only with the last step.
                Chevrons(canvas, paint, Math.Min(step + 1, 3), Math.Max(0, step - 2), star: step == RANKS_PER_METAL - 1);
                break;
            case 1:
                SilverDisc(canvas, paint);
                if (step < 3)
                    Bars(canvas, paint, step + 1);
                else
                    Stars(canvas, paint, step - 2, Centre, 1f);
                break;
            default:
                bool platinum = metal == 3;
                if (platinum)
                    PlatinumBurst(canvas, paint);
                else
                    GoldRosette(canvas, paint);
                // Platinum's field has a radius of 32.5 against gold's 37.5, so its wreath and
                // stars are drawn smaller.
                Wreath(canvas, paint, platinum ? 26f : 29f);
                if (step < RANKS_PER_METAL - 1)
                    Stars(canvas, paint, step + 1, Centre, platinum ? 0.85f : 1f);
                else
                    CrownAndStars(canvas, paint);
                if (platinum)
                    GemStone(canvas);
                break;
        }
        var texture = canvas.ToTexture(Ink);
        texture.Filter = TextureFilter.Trilinear;
        return texture;
    }

    /// <summary>Light from the top left, a soft sheen across, darker towards the bottom right.</summary>
    private static Func<float, float, Color> MetalPaint(Color metal) => (x, y) =>
    {
        const float SHEEN_AT = 0.35f, SHEEN_WIDTH = 0.07f, SHEEN = 0.22f;
        // Runs from 0 at the top left corner to 1 at the bottom right, where 100 + 1.3 * 100 =
        // 230. The centre gives 115 / 230 = 0.5, so k is 0.925 there.
        float t = Math.Clamp((x + y * 1.3f) / (DESIGN * 2.3f), 0f, 1f);
        float k = 1.25f - 0.65f * t;
        // Distance from the sheen's middle in units of its width; the bell curve below fades to
        // almost nothing two widths away.
        float d = (t - SHEEN_AT) / SHEEN_WIDTH;
        float sheen = SHEEN * MathF.Exp(-d * d);
        // The clamp is needed because bright metals overshoot: gold's red of 1 times 1.25 at the
        // top left is above 1.
        return new Color(
            Math.Clamp(metal.R * k + sheen, 0f, 1f),
            Math.Clamp(metal.G * k + sheen, 0f, 1f),
            Math.Clamp(metal.B * k + sheen, 0f, 1f));
    };

    /// <summary>A raised piece: a drop shadow, a dark outline, then the metal.</summary>
    private static void Emboss(VectorCanvas canvas, VectorPath path, Func<float, float, Color> paint)
    {
        canvas.Fill(path.Translated(new Vector2(1.2f, 1.6f)), Shadow);
        // The outline goes down before the metal, so the fill hides any ink inside the path. Parts
        // that overlap in one path therefore merge into one piece, while separate Emboss calls
        // keep an ink edge between them.
        canvas.Fill(path.Outline(OUTLINE), Ink);
        canvas.Fill(path, paint);
    }

    /// <summary>
    /// The outline starts at the top middle and goes down the right side and back up the left,
    /// whose points mirror the right's about x = 50. Scaling is about the badge's centre, so
    /// smaller copies nest inside larger ones.
    /// </summary>
    private static Vector2[] ShieldPoints(float scale)
    {
        var pts = new List<Vector2> { new(50, 9), new(64, 14), new(80, 13), new(86, 19), new(86, 48) };
        // Skip(1) leaves out the curve's first point, which is already in the list.
        pts.AddRange(VectorPath.Bezier(new(86, 48), new(86, 72), new(66, 84), new(50, 93), 12).Skip(1));
        pts.AddRange(VectorPath.Bezier(new(50, 93), new(34, 84), new(14, 72), new(14, 48), 12).Skip(1));
        pts.AddRange([new(14, 19), new(20, 13), new(36, 14)]);
        return pts.Select(p => Centre + (p - Centre) * scale).ToArray();
    }

    private static void BronzeShield(VectorCanvas canvas, Func<float, float, Color> paint)
    {
        const float RIM = 0.86f, LINE = 0.8f;
        Emboss(canvas, new VectorPath().Polygon(ShieldPoints(1f)), paint);
        canvas.Fill(new VectorPath().Polygon(ShieldPoints(RIM)), Ink);
        // Slightly smaller than the ink beneath, which leaves a dark line of about half a unit
        // between rim and field.
        canvas.Fill(new VectorPath().Polygon(ShieldPoints(RIM - 0.015f)), Field);
        canvas.Fill(new VectorPath().Polygon(ShieldPoints(LINE)).Outline(0.8f), paint);
    }

    private static void SilverDisc(VectorCanvas canvas, Func<float, float, Color> paint)
    {
        Emboss(canvas, new VectorPath().Circle(Centre, 45f), paint);
        canvas.Fill(new VectorPath().Circle(Centre, 38.5f), Ink);
        canvas.Fill(new VectorPath().Circle(Centre, 37.5f), Field);
        canvas.Fill(new VectorPath().Ring(Centre, 34f, 35f), paint);
        // Rivets round the rim.
        const int RIVETS = 12;
        // A radius of 41.8 puts the rivets midway between the field's ink edge at 38.5 and the
        // disc's edge at 45.
        for (int i = 0; i < RIVETS; i++)
            canvas.Fill(new VectorPath().Circle(Centre + VectorPath.Dir(MathF.Tau * i / RIVETS) * 41.8f, 1.3f), Ink.WithAlpha(0.6f));
    }

    private static void GoldRosette(VectorCanvas canvas, Func<float, float, Color> paint)
    {
        const int SCALLOPS = 18;
        Emboss(canvas, new VectorPath().Star(Centre, 46.5f, 42f, SCALLOPS), paint);
        canvas.Fill(new VectorPath().Circle(Centre, 38.5f), Ink);
        canvas.Fill(new VectorPath().Circle(Centre, 37.5f), Field);
    }

    private static void PlatinumBurst(VectorCanvas canvas, Func<float, float, Color> paint)
    {
        const int RAYS = 12;
        Emboss(canvas, new VectorPath().Star(Centre, 45.5f, 37f, RAYS), paint);
        canvas.Fill(new VectorPath().Star(Centre, 42f, 36f, RAYS), Ink.WithAlpha(0.35f));
        // The raised disc covers the middle of the sunburst and of its dark overlay, so only the
        // rays show around it.
        Emboss(canvas, new VectorPath().Circle(Centre, 38f), paint);
        canvas.Fill(new VectorPath().Circle(Centre, 33.5f), Ink);
        canvas.Fill(new VectorPath().Circle(Centre, 32.5f), PlatinumField);
    }

    private static void Chevrons(VectorCanvas canvas, Func<float, float, Color> paint, int chevrons, int rockers, bool star)
    {
        const float HALF_WIDTH = 25f, RISE = 13f, THICK = 7.5f, SPACING = 12.5f, ROCKER_SPACING = 9f;
        // Three chevrons without rockers take 13 + 7.5 + 2 * 12.5 = 45.5 units. The rockers' sag
        // is not counted; FitInto deals with the final size.
        float groupHeight = RISE + THICK + (chevrons - 1) * SPACING + rockers * ROCKER_SPACING;
        float top = CENTRE - groupHeight * 0.5f - (star ? 0f : 2f);
        var path = new VectorPath();
        for (int i = 0; i < chevrons; i++)
        {
            float y = top + i * SPACING;
            path.Polygon(
                new(CENTRE, y), new(CENTRE + HALF_WIDTH, y + RISE), new(CENTRE + HALF_WIDTH, y + RISE + THICK),
                new(CENTRE, y + THICK), new(CENTRE - HALF_WIDTH, y + RISE + THICK), new(CENTRE - HALF_WIDTH, y + RISE));
        }
        // Rockers curve under the chevrons, their ends meeting the chevrons' tips.
        const float ROCKER_RADIUS = 42f, ROCKER_BAND = 6f;
        // Lower edge of the last chevron's tips, from which rockers and star are placed.
        float tipBottom = top + (chevrons - 1) * SPACING + RISE + THICK;
        for (int i = 0; i < rockers; i++)
        {
            float outer = ROCKER_RADIUS;
            // How far the arc dips between its ends and its lowest point: 42 - sqrt(42² - 25²),
            // about 8.25.
            float sag = outer - MathF.Sqrt(outer * outer - HALF_WIDTH * HALF_WIDTH);
            // The arc's centre lies above the stack, so the visible band is the bottom of a large
            // circle. Each further rocker moves down by ROCKER_SPACING.
            var c = new Vector2(CENTRE, tipBottom + 2f + i * ROCKER_SPACING + ROCKER_BAND + sag - outer);
            // Half the angle the arc spans, chosen so its outer ends are HALF_WIDTH from the
            // middle: about 36.5 degrees.
            float half = MathF.Asin(HALF_WIDTH / outer);
            path.Arc(c, outer - ROCKER_BAND, outer, MathF.PI * 0.5f - half, MathF.PI * 0.5f + half);
        }
        // The star sits in the space between the last chevron's arms and the first rocker.
        if (star)
            path.Star(new Vector2(CENTRE, tipBottom + 2f - RISE * 0.25f), 5.5f, 2.3f);
        // Keep tall stacks inside the shield's field.
        const float FIELD_WIDTH = 56f, FIELD_HEIGHT = 50f, FIELD_CENTRE_Y = 49f;
        Emboss(canvas, path.FitInto(new Vector2(CENTRE, FIELD_CENTRE_Y), FIELD_WIDTH, FIELD_HEIGHT), paint);
    }

    private static void Bars(VectorCanvas canvas, Func<float, float, Color> paint, int bars)
    {
        const float HALF_WIDTH = 21f, HEIGHT = 8f, SPACING = 13f;
        // Centres the group: three bars take 34 units and so start at y = 33, while a single bar
        // starts at 46.
        float top = CENTRE - (HEIGHT + (bars - 1) * SPACING) * 0.5f;
        var path = new VectorPath();
        for (int i = 0; i < bars; i++)
        {
            float y = top + i * SPACING;
            path.RoundedRect(CENTRE - HALF_WIDTH, y, CENTRE + HALF_WIDTH, y + HEIGHT, 2f);
        }
        Emboss(canvas, path, paint);
    }

    private static void Stars(VectorCanvas canvas, Func<float, float, Color> paint, int count, Vector2 centre, float scale)
    {
        const float INNER_SHARE = 0.42f;
        // Stars shrink as their number grows so that they fit side by side. Any count other than 1
        // to 4 uses the last entry and draws five.
        float size = count switch { 1 => 19f, 2 => 12.5f, 3 => 10.5f, 4 => 9.5f, _ => 8.5f } * scale;
        var spots = count switch
        {
            1 => new[] { Vector2.Zero },
            2 => [new Vector2(-13, 0), new Vector2(13, 0)],
            3 => [new Vector2(-19, 2), new Vector2(0, -2), new Vector2(19, 2)],
            4 => [new Vector2(0, -13), new Vector2(-13, 0), new Vector2(13, 0), new Vector2(0, 13)],
            _ => Enumerable.Range(0, 5).Select(i => VectorPath.Dir(-MathF.PI * 0.5f + MathF.Tau * i / 5) * 14f).ToArray(),
        };
        var path = new VectorPath();
        // The offsets are scaled along with the star size, so the layout keeps its proportions.
        foreach (var spot in spots)
            path.Star(centre + spot * scale, size, size * INNER_SHARE);
        Emboss(canvas, path, paint);
    }

    private static void CrownAndStars(VectorCanvas canvas, Func<float, float, Color> paint)
    {
        var crown = new VectorPath()
            .Polygon(new(36, 36), new(35, 22), new(42.5f, 28), new(50, 18), new(57.5f, 28), new(65, 22), new(64, 36))
            .Circle(new Vector2(35, 21), 2.2f).Circle(new Vector2(50, 17), 2.4f).Circle(new Vector2(65, 21), 2.2f);
        Emboss(canvas, crown, paint);
        var stars = new VectorPath();
        foreach (float deg in new[] { 160f, 125f, 90f, 55f, 20f })
        {
            // With y downwards, these angles place the stars on an arc hanging below the crown:
            // the one at 90 degrees is lowest, at (50, 59).
            var p = new Vector2(CENTRE, 44f) + new Vector2(MathF.Cos(deg * MathF.PI / 180f) * 19f, MathF.Sin(deg * MathF.PI / 180f) * 15f);
            stars.Star(p, 6.5f, 2.7f);
        }
        Emboss(canvas, stars, paint);
    }

    private static void Wreath(VectorCanvas canvas, Func<float, float, Color> paint, float radius)
    {
        const float LEAF_STEP = 0.3f, LEAF_LENGTH = 4.8f, LEAF_WIDTH = 2f, GAP_AT_TOP = 0.55f, GAP_AT_BOTTOM = 0.35f;
        var path = new VectorPath();
        foreach (float side in new[] { -1f, 1f })
        {
            // Each branch runs from the bottom up one side, leaving a gap at the top.
            float from = MathF.PI * 0.5f + side * GAP_AT_BOTTOM, to = MathF.PI * 0.5f + side * (MathF.PI - GAP_AT_TOP);
            // The branch with side -1 runs towards smaller angles, so the ends are sorted before
            // the arc is drawn.
            float a0 = MathF.Min(from, to), a1 = MathF.Max(from, to);
            path.Arc(Centre, radius - 0.8f, radius + 0.8f, a0, a1);
            int k = 0;
            // The test flips with the direction of travel. A branch spans about 2.24 radians,
            // which gives eight leaves at steps of 0.3.
            for (float a = from; side > 0 ? a < to : a > to; a += side * LEAF_STEP, k++)
            {
                var onStem = Centre + VectorPath.Dir(a) * radius;
                // Even leaves sit outside the stem and odd ones inside.
                float outward = k % 2 == 0 ? 2.6f : -2.6f;
                var leaf = onStem + VectorPath.Dir(a) * outward;
                // Starts from the direction in which the branch grows, then turns half a radian so
                // that the leaf's tip leans away from the stem on its own side.
                float tangent = a + side * MathF.PI * 0.5f + (outward > 0 ? -0.5f : 0.5f) * side;
                path.Ellipse(leaf, LEAF_LENGTH, LEAF_WIDTH, tangent);
            }
        }
        Emboss(canvas, path, paint);
    }

    private static void GemStone(VectorCanvas canvas)
    {
        var gem = new VectorPath().Polygon(new(50, 79), new(55, 84), new(50, 91), new(45, 84));
        canvas.Fill(gem.Outline(2f), Ink);
        // Fades from white at the gem's top point, y = 79, to the gem colour 10 units lower.
        canvas.Fill(gem, (x, y) => Color.Lerp(Color.White, Gem, (y - 79f) / 10f));
    }
}
