/*
 * Get hands out one shared texture per pictogram, drawing it under a lock when it is first asked
 * for. Draw picks the canvas size and sends the icon to its shape code, which works in a 100-unit
 * square with y growing downwards, so the shapes don't depend on the pixel size. Shapes are built
 * by filling and then erasing, and each step acts on what is already on the canvas, so the order
 * of those calls matters.
 */
using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// Pictograms drawn in code: white on transparent so the interface can tint them, antialiased, with
/// strokes thick enough to read at 64 pixels. Each is drawn once and cached.
/// </summary>
public static class Icons
{
    /// <summary>Side of every icon in pixels, except the steering wheel.</summary>
    public const int SIZE = 128;

    /// <summary>Side of the on-screen steering wheel in pixels.</summary>
    public const int WHEEL_SIZE = 512;

    /// <summary>
    /// Side of the square the shapes are laid out in: one unit is 1.28 pixels on a normal icon and
    /// 5.12 on the steering wheel.
    /// </summary>
    private const float DESIGN = 100f;

    /// <summary>
    /// Guarded by Gate. Entries are not removed, and callers share the texture, so changing its
    /// settings affects every user of that icon.
    /// </summary>
    private static readonly Dictionary<Icon, Texture2D> Cache = [];
    private static readonly object Gate = new();

    /// <summary>The icon's texture, drawn on first use.</summary>
    public static Texture2D Get(Icon icon)
    {
        // The lock covers the drawing too: a second thread asking for the same new icon waits and
        // then finds it cached.
        lock (Gate)
        {
            if (!Cache.TryGetValue(icon, out var texture))
            {
                texture = Draw(icon);
                Cache[icon] = texture;
            }
            return texture;
        }
    }

    private static Texture2D Draw(Icon icon)
    {
        int size = icon == Icon.SteeringWheel ? WHEEL_SIZE : SIZE;
        var canvas = new VectorCanvas(size, size, DESIGN);
        // There is no default case, so an icon without its own case would come out as an empty
        // canvas and be cached that way.
        switch (icon)
        {
            case Icon.FuelPump: FuelPump(canvas); break;
            case Icon.Siren: Siren(canvas); break;
            case Icon.Pause: Fill(canvas, new VectorPath().RoundedRect(26, 18, 42, 82, 4).RoundedRect(58, 18, 74, 82, 4)); break;
            case Icon.Play: Fill(canvas, RoundedTriangle(new(30, 16), new(84, 50), new(30, 84), 5f)); break;
            case Icon.SteeringWheel: SteeringWheel(canvas); break;
            case Icon.GasPedal: Pedal(canvas, 30, 8, 70, 92, 5); break;
            case Icon.BrakePedal: Pedal(canvas, 14, 28, 86, 80, 3); break;
            case Icon.ArrowLeft: Fill(canvas, Arrow(mirror: true)); break;
            case Icon.ArrowRight: Fill(canvas, Arrow(mirror: false)); break;
            case Icon.MinimapCar: Fill(canvas, new VectorPath().Polygon(new(50, 6), new(84, 90), new(50, 70), new(16, 90))); break;
            case Icon.Coin: Coin(canvas); break;
            case Icon.Star: Fill(canvas, new VectorPath().Star(new Vector2(50, 53), 46f, 19f)); break;
            case Icon.Lock: Lock(canvas); break;
            case Icon.Garage: Garage(canvas); break;
            case Icon.Settings: Gear(canvas); break;
            case Icon.SoundOn: Sound(canvas, on: true); break;
            case Icon.SoundOff: Sound(canvas, on: false); break;
            case Icon.Camera: Camera(canvas); break;
        }
        var texture = canvas.ToTexture(Color.White);
        // Blends between mip levels, which keeps an icon smooth when shown smaller than its
        // texture.
        texture.Filter = TextureFilter.Trilinear;
        return texture;
    }

    private static void Fill(VectorCanvas canvas, VectorPath path) => canvas.Fill(path, Color.White);

    private static VectorPath RoundedTriangle(Vector2 a, Vector2 b, Vector2 c, float radius)
    {
        // A triangle shrunk by the radius, then grown back with round corners.
        var centre = (a + b + c) / 3f;
        // Moves a corner 2 * radius towards the centroid: with radius 5, the play icon's right
        // corner goes from (84, 50) to (74, 50).
        Vector2 In(Vector2 p) => p + Vector2.Normalize(centre - p) * radius * 2f;
        var path = new VectorPath().Polygon(In(a), In(b), In(c));
        // The stroke adds about one radius around the smaller triangle, which brings the play
        // icon's left edge back to about x = 30.
        return path.Stroke([In(a), In(b), In(c)], radius * 2f, closed: true);
    }

    private static VectorPath Arrow(bool mirror)
    {
        Vector2 M(float x, float y) => mirror ? new Vector2(DESIGN - x, y) : new Vector2(x, y);
        // The shaft's x bounds swap when mirrored so that the smaller stays first: 12 to 54
        // becomes 46 to 88. It overlaps the head by 6 units, so no gap shows.
        return new VectorPath()
            .Polygon(M(48, 14), M(88, 50), M(48, 86))
            .RoundedRect(mirror ? DESIGN - 54 : 12, 36, mirror ? DESIGN - 12 : 54, 64, 4);
    }

    private static void FuelPump(VectorCanvas canvas)
    {
        Fill(canvas, new VectorPath().RoundedRect(18, 14, 58, 88, 6).RoundedRect(12, 82, 64, 92, 2));
        canvas.Erase(new VectorPath().RoundedRect(26, 22, 50, 42, 3));
        // The hose and nozzle hang on the right.
        var hose = new VectorPath().Stroke(new Vector2[] { new(58, 50), new(70, 50), new(74, 56), new(74, 74), new(78, 80), new(84, 76), new(84, 36), new(74, 24) }, 6f);
        hose.RoundedRect(68, 14, 80, 30, 3);
        Fill(canvas, hose);
    }

    private static void Siren(VectorCanvas canvas)
    {
        // An inner radius of 0 makes a solid half disc, and angles from pi to tau give its upper
        // half because y grows downwards. The rectangle extends it to 66, leaving a 2-unit gap
        // above the base.
        var dome = new VectorPath().Arc(new Vector2(50, 64), 0f, 26f, MathF.PI, MathF.Tau).Rect(24, 56, 76, 66);
        dome.RoundedRect(14, 68, 86, 82, 3);
        Fill(canvas, dome);
        canvas.Erase(new VectorPath().Arc(new Vector2(50, 64), 14f, 19f, MathF.PI * 1.15f, MathF.PI * 1.45f));
        // Light rays.
        var rays = new VectorPath();
        foreach (float deg in new[] { 180f, 215f, 250f, 290f, 325f, 360f })
        {
            var d = VectorPath.Dir(deg * MathF.PI / 180f);
            var c = new Vector2(50, 64);
            rays.Line(c + d * 34f, c + d * 44f, 6f);
        }
        Fill(canvas, rays);
    }

    private static void SteeringWheel(VectorCanvas canvas)
    {
        var c = new Vector2(50, 50);
        var wheel = new VectorPath().Ring(c, 36f, 47f);
        Fill(canvas, wheel);
        var hub = new VectorPath().Circle(c, 13f);
        // The spokes start inside the hub and end 38 units from the centre, 2 past the rim's inner
        // edge, so they join both.
        hub.Polygon(new(12, 45), new(38, 43), new(38, 57), new(12, 57));
        hub.Polygon(new(88, 45), new(62, 43), new(62, 57), new(88, 57));
        hub.Polygon(new(43, 60), new(57, 60), new(60, 88), new(40, 88));
        Fill(canvas, hub);
        // Finger grips on the rim and a ring on the hub give it depth when tinted.
        var grips = new VectorPath();
        for (int i = 0; i < 16; i++)
        {
            float a = MathF.Tau * i / 16f;
            grips.Ellipse(c + VectorPath.Dir(a) * 36f, 1.6f, 1.1f, a);
        }
        // Erasing has to follow the fills, as it only removes what is already painted.
        canvas.Erase(grips);
        canvas.Erase(new VectorPath().Ring(c, 8f, 9.5f));
        canvas.Erase(new VectorPath().Ring(c, 44.5f, 45.3f));
    }

    private static void Pedal(VectorCanvas canvas, float x0, float y0, float x1, float y1, int grooves)
    {
        Fill(canvas, new VectorPath().RoundedRect(x0, y0, x1, y1, 8));
        var cuts = new VectorPath();
        // Grooves sit on the inner boundaries of grooves + 1 equal parts: the gas pedal's 84 units
        // over 6 put them 14 apart, from y = 22 to 78.
        float step = (y1 - y0) / (grooves + 1);
        for (int i = 1; i <= grooves; i++)
            cuts.RoundedRect(x0 + 8, y0 + step * i - 2.5f, x1 - 8, y0 + step * i + 2.5f, 2.5f);
        canvas.Erase(cuts);
    }

    private static void Coin(VectorCanvas canvas)
    {
        var c = new Vector2(50, 50);
        Fill(canvas, new VectorPath().Circle(c, 45f));
        canvas.Erase(new VectorPath().Ring(c, 36f, 39.5f));
        // A dollar sign cut out of the face: an S curve and a bar through it.
        var s = new List<Vector2>();
        s.AddRange(VectorPath.Bezier(new(63, 33), new(56, 26), new(37, 27), new(38, 39), 10));
        // Each curve starts where the one before ended, so Skip(1) drops the repeated point at the
        // joint.
        s.AddRange(VectorPath.Bezier(new(38, 39), new(39, 49), new(62, 48), new(62, 60), 10).Skip(1));
        s.AddRange(VectorPath.Bezier(new(62, 60), new(62, 72), new(42, 74), new(36, 66), 10).Skip(1));
        canvas.Erase(new VectorPath().Stroke(s, 7f).Line(new(50, 18), new(50, 82), 6f));
    }

    private static void Lock(VectorCanvas canvas)
    {
        // The legs are as wide as the arc's band (25 - 15 = 10) and reach 50, past the body's top
        // at 46, so shackle and body join.
        var shackle = new VectorPath().Arc(new Vector2(50, 38), 15f, 25f, MathF.PI, MathF.Tau).Rect(25, 38, 35, 50).Rect(65, 38, 75, 50);
        shackle.RoundedRect(18, 46, 82, 92, 7);
        Fill(canvas, shackle);
        canvas.Erase(new VectorPath().Circle(new Vector2(50, 63), 7f).Polygon(new(46.5f, 64), new(53.5f, 64), new(55, 80), new(45, 80)));
    }

    private static void Garage(VectorCanvas canvas)
    {
        Fill(canvas, new VectorPath().Polygon(new(4, 44), new(50, 10), new(96, 44), new(88, 50), new(88, 92), new(12, 92), new(12, 50)));
        // The opening is cut before the slats are filled; the other way round it would remove
        // them.
        canvas.Erase(new VectorPath().Rect(24, 50, 76, 92));
        var slats = new VectorPath();
        for (int i = 0; i < 4; i++)
            slats.Rect(28, 54 + i * 10, 72, 60 + i * 10);
        Fill(canvas, slats);
    }

    private static void Gear(VectorCanvas canvas)
    {
        var c = new Vector2(50, 50);
        var gear = new VectorPath().Circle(c, 34f);
        const int TEETH = 8;
        for (int i = 0; i < TEETH; i++)
        {
            float a = MathF.Tau * i / TEETH;
            var d = VectorPath.Dir(a);
            var n = new Vector2(-d.Y, d.X);
            // Teeth start at radius 28, inside the body's 34, and narrow from 19 units to 14 at
            // the tip; n runs across the tooth, at right angles to d.
            gear.Polygon(c + d * 28f + n * 9.5f, c + d * 47f + n * 7f, c + d * 47f - n * 7f, c + d * 28f - n * 9.5f);
        }
        Fill(canvas, gear);
        canvas.Erase(new VectorPath().Circle(c, 14f));
    }

    private static void Sound(VectorCanvas canvas, bool on)
    {
        Fill(canvas, new VectorPath().Polygon(new(8, 36), new(26, 36), new(48, 16), new(48, 84), new(26, 64), new(8, 64)));
        if (on)
        {
            var c = new Vector2(50, 50);
            // The waves spread about 50 degrees either side of angle 0, to the right. The outer
            // one ends at x = 97, still inside the canvas.
            Fill(canvas, new VectorPath()
                .Arc(c, 12f, 19f, -MathF.PI * 0.28f, MathF.PI * 0.28f)
                .Arc(c, 26f, 33f, -MathF.PI * 0.3f, MathF.PI * 0.3f)
                .Arc(c, 40f, 47f, -MathF.PI * 0.3f, MathF.PI * 0.3f));
        }
        else
        {
            Fill(canvas, new VectorPath().Line(new(60, 36), new(88, 64), 8f).Line(new(88, 36), new(60, 64), 8f));
        }
    }

    private static void Camera(VectorCanvas canvas)
    {
        Fill(canvas, new VectorPath().RoundedRect(8, 28, 92, 84, 9).RoundedRect(32, 18, 62, 34, 4));
        var lens = new Vector2(50, 56);
        // Cutting radius 21 and filling 14 back in leaves a clear ring 7 units wide around the
        // lens.
        canvas.Erase(new VectorPath().Circle(lens, 21f));
        Fill(canvas, new VectorPath().Circle(lens, 14f));
        canvas.Erase(new VectorPath().RoundedRect(74, 36, 84, 43, 2));
    }
}
