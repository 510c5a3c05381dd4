using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// The sign on the showroom's back wall: the game's gold star beside its name in lit capitals on a navy
/// panel, with the light bar's red and blue under the name. Four times as wide as it is high.
/// </summary>
public static class ShowroomSign
{
    public const int WIDTH = 1024;
    public const int HEIGHT = 256;
    public const string NAME = "PATROL CITY";
    public const string SUBTITLE = "POLICE MOTOR POOL";

    private const float DESIGN = 400f;
    private static readonly Color PanelTop = new(0.09f, 0.16f, 0.34f);
    private static readonly Color PanelBottom = new(0.03f, 0.05f, 0.13f);
    private static readonly Color Edge = new(0.2f, 0.45f, 1f);
    private static readonly Color Red = new(0.95f, 0.16f, 0.14f);
    private static readonly Color Blue = new(0.16f, 0.45f, 1f);
    private static readonly Color GoldLight = new(1f, 0.88f, 0.4f);
    private static readonly Color GoldDark = new(0.8f, 0.52f, 0.1f);
    private static readonly Color Letter = new(0.97f, 0.98f, 1f);
    private static readonly Color Subtitle = new(0.55f, 0.75f, 1f);

    public static Texture2D Draw()
    {
        var canvas = new VectorCanvas(WIDTH, HEIGHT, DESIGN);
        // The whole picture is covered, so the panel needs no blending on the wall.
        canvas.Fill(new VectorPath().Rect(0, 0, DESIGN, 100), Edge);
        canvas.Fill(new VectorPath().Rect(2.5f, 2.5f, DESIGN - 2.5f, 97.5f), (_, y) => Color.Lerp(PanelTop, PanelBottom, y / 100f));

        var centre = new Vector2(54, 52);
        canvas.Fill(new VectorPath().Circle(centre, 40f), new Color(1f, 0.8f, 0.3f, 0.12f));
        canvas.Fill(new VectorPath().Star(centre, 38f, 17f), GoldDark);
        canvas.Fill(new VectorPath().Star(centre, 34f, 15f), (_, y) => Color.Lerp(GoldLight, GoldDark, (y - 18f) / 68f));
        canvas.Fill(new VectorPath().Ring(centre, 7.5f, 11f), GoldDark);

        Lettering(canvas, NAME, new Vector2(108, 16), 4.2f, Letter);
        canvas.Fill(new VectorPath().RoundedRect(108, 52, 243, 56, 2f), Red);
        canvas.Fill(new VectorPath().RoundedRect(245, 52, 380, 56, 2f), Blue);
        Lettering(canvas, SUBTITLE, new Vector2(110, 66), 2.55f, Subtitle);
        var texture = canvas.ToTexture(PanelBottom);
        texture.Filter = TextureFilter.Trilinear;
        return texture;
    }

    /// <summary>Text in the pixel font, each font pixel a square of <paramref name="pixel"/> design units that just touches its neighbours.</summary>
    private static void Lettering(VectorCanvas canvas, string text, Vector2 at, float pixel, Color color)
    {
        var path = new VectorPath();
        foreach (var (x, y, length) in PixelFont.Runs(text))
        {
            float top = at.Y + (PixelFont.GLYPH_HEIGHT - 1 - y) * pixel;
            path.RoundedRect(at.X + x * pixel, top, at.X + (x + length) * pixel, top + pixel, pixel * 0.2f);
        }
        canvas.Fill(path, color);
    }
}
