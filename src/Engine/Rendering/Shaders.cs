namespace PatrolCity.Engine.Rendering;

/// <summary>The shaders the window host provides, found by name.</summary>
public static class Shaders
{
    public const string LIT = "Standard";
    public const string CAR_PAINT = "Car Paint/Clear Coat";
    public const string UNLIT_LIGHTMAPPED = "Unlit/Lightmapped";
    public const string UNLIT_COLOR = "Unlit/Color";
    public const string SKY = "Skybox/Gradient";
    /// <summary>
    /// Lit, from an 8 x 8 tile atlas: texture coordinates count tiles, the vertex colour's alpha names
    /// the tile (below 32, the first of four variants picked per tile cell), and the texture's alpha
    /// marks wall to tint with the vertex colour (above 0.7), glowing parts (0.4 to 0.7), glass (0.15 to 0.4)
    /// or fixed colours.
    /// </summary>
    public const string TILED_ATLAS = "Lit/Tiled Atlas";

    private static readonly HashSet<string> Known = [LIT, CAR_PAINT, UNLIT_LIGHTMAPPED, UNLIT_COLOR, SKY, TILED_ATLAS];

    /// <summary>The shader name when it exists, or null (a missing shader is a fault of the scene data).</summary>
    public static string? Find(string name) => Known.Contains(name) ? name : null;
}
