using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>The mission dashboard's radar: a dial with range rings and a pointer that the dashboard turns towards the target. Drawn once per runtime.</summary>
public static class MissionArt
{
    public const int RADAR_PIXELS = 256;
    private const float DESIGN = 100f;

    private static readonly Color DialFace = new(0.03f, 0.07f, 0.14f, 0.86f);
    private static readonly Color DialRim = new(0.35f, 0.55f, 0.95f, 0.75f);
    private static readonly Color Ring = new(0.4f, 0.75f, 1f, 0.28f);
    private static readonly Color PointerColor = new(1f, 0.3f, 0.25f);
    private static readonly Color CarColor = new(1f, 1f, 1f, 0.9f);

    /// <summary>The dial, with the player's car at its centre facing up.</summary>
    public static Texture2D RadarDial(Runtime runtime) => runtime.Assets.Get("Radar Dial", DrawDial);

    /// <summary>The pointer at straight ahead (up); the dashboard turns it.</summary>
    public static Texture2D RadarPointer(Runtime runtime) => runtime.Assets.Get("Radar Pointer", DrawPointer);

    private static Texture2D DrawDial()
    {
        var canvas = new VectorCanvas(RADAR_PIXELS, RADAR_PIXELS, DESIGN);
        var c = new Vector2(50, 50);
        canvas.Fill(new VectorPath().Circle(c, 49f), DialFace);
        canvas.Fill(new VectorPath().Ring(c, 46.5f, 49f), DialRim);
        canvas.Fill(new VectorPath().Ring(c, 31f, 32f).Ring(c, 16f, 17f), Ring);
        canvas.Fill(new VectorPath().Line(new Vector2(50, 6), new Vector2(50, 94), 0.9f).Line(new Vector2(6, 50), new Vector2(94, 50), 0.9f), Ring);
        // Ticks every 30 degrees.
        var ticks = new VectorPath();
        for (int i = 0; i < 12; i++)
        {
            var d = VectorPath.Dir(i * MathF.PI / 6f);
            ticks.Line(c + d * 41f, c + d * 45f, 1.6f);
        }
        canvas.Fill(ticks, DialRim);
        canvas.Fill(new VectorPath().Polygon(new(50, 43), new(54.5f, 56), new(50, 53.5f), new(45.5f, 56)), CarColor);
        return Finish(canvas);
    }

    private static Texture2D DrawPointer()
    {
        var canvas = new VectorCanvas(RADAR_PIXELS, RADAR_PIXELS, DESIGN);
        // A wedge from near the centre to the rim, with a bright head.
        canvas.Fill(new VectorPath().Polygon(new(50, 36), new(53.5f, 24), new(50, 8), new(46.5f, 24)), PointerColor);
        canvas.Fill(new VectorPath().Circle(new Vector2(50, 10), 3.6f), new Color(1f, 0.85f, 0.8f));
        return Finish(canvas);
    }

    private static Texture2D Finish(VectorCanvas canvas)
    {
        var texture = canvas.ToTexture(Color.White);
        texture.Filter = TextureFilter.Trilinear;
        return texture;
    }
}
