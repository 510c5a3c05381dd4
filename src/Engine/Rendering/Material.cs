namespace PatrolCity.Engine.Rendering;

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
    /// <summary>A transparent surface that adds its light to what is behind it (light cast on the road, glows).</summary>
    public bool Additive { get; set; }

    public Material Clone(string? name = null) => new(name ?? Name, Shader, Color)
    {
        Texture = Texture,
        Smoothness = Smoothness,
        Emission = Emission,
        UseVertexColors = UseVertexColors,
        Transparent = Transparent,
        Additive = Additive,
    };
}
