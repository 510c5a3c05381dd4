using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Content;

/// <summary>
/// The game's icon for launchers and the Windows executable: a gold police star on a night-blue tile under
/// a red and blue light bar. Drawn at any size from one design so small sizes stay sharp.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the Windows icon file carries, smallest first.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    private const float DESIGN = 100f;
    private static readonly Color TileTop = new(0.10f, 0.20f, 0.42f);
    private static readonly Color TileBottom = new(0.03f, 0.06f, 0.16f);
    private static readonly Color Red = new(0.95f, 0.16f, 0.14f);
    private static readonly Color Blue = new(0.16f, 0.45f, 1f);
    private static readonly Color GoldLight = new(1f, 0.86f, 0.36f);
    private static readonly Color GoldDark = new(0.82f, 0.55f, 0.10f);

    /// <summary>The icon as a square picture of <paramref name="size"/> pixels.</summary>
    public static Texture2D Draw(int size)
    {
        var canvas = new VectorCanvas(size, size, DESIGN);
        canvas.Fill(new VectorPath().RoundedRect(3, 3, 97, 97, 18), (_, y) => Color.Lerp(TileTop, TileBottom, y / DESIGN));

        // The light bar: two lenses with a glow around each.
        canvas.Fill(new VectorPath().Ellipse(new Vector2(32, 20), 20, 9, 0f), Red.WithAlpha(0.35f));
        canvas.Fill(new VectorPath().Ellipse(new Vector2(68, 20), 20, 9, 0f), Blue.WithAlpha(0.35f));
        canvas.Fill(new VectorPath().RoundedRect(16, 15, 49, 25, 4), Red);
        canvas.Fill(new VectorPath().RoundedRect(51, 15, 84, 25, 4), Blue);

        // The star: a dark rim, then the face with a light-to-dark gold fall and a ring in its middle.
        var centre = new Vector2(50, 61);
        canvas.Fill(new VectorPath().Star(centre, 34f, 15.5f), GoldDark);
        canvas.Fill(new VectorPath().Star(centre, 30f, 13.5f), (_, y) => Color.Lerp(GoldLight, GoldDark, (y - 31f) / 60f));
        canvas.Fill(new VectorPath().Ring(centre, 7f, 10f), GoldDark);
        return canvas.ToTexture(TileBottom);
    }

    /// <summary>A Windows icon file holding the icon at every size of <see cref="IcoSizes"/>, each stored as PNG.</summary>
    public static byte[] DrawIco() => IcoFile.Write(IcoSizes.Select(s => (s, Draw(s).EncodePng())).ToList());
}
