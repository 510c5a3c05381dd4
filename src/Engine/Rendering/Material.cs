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

/// <summary>How a surface looks: a shader by name, a colour, an optional texture and a few shader inputs.
/// Materials are shared: every renderer holding one changes with it.</summary>
public sealed class Material
{
    public Material(string name, string shader, Color color)
    {
        Name = name;
        Shader = shader;
        Color = color;
    }

    public string Name { get; }
    public string Shader { get; set; }
    public Color Color { get; set; }
    public Texture2D? Texture { get; set; }
    /// <summary>0..1: how tight and strong the highlight is.</summary>
    public float Smoothness { get; set; } = 0.2f;
    /// <summary>Light the surface gives by itself (lamps, siren lights); added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Multiplies vertex colours when true (procedural meshes carry their colours per vertex).</summary>
    public bool UseVertexColors { get; set; } = true;
    /// <summary>Drawn with blending after opaque surfaces (glass, water).</summary>
    public bool Transparent { get; set; }

    public Material Clone(string? name = null) => new(name ?? Name, Shader, Color)
    {
        Texture = Texture,
        Smoothness = Smoothness,
        Emission = Emission,
        UseVertexColors = UseVertexColors,
        Transparent = Transparent,
    };
}
