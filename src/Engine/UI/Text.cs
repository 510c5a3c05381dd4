using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.UI;

/// <summary>Text with colour, size and bold markup, drawn with the game's font.</summary>
public sealed class Text : Widget
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 36f;
    public Color Color { get; set; } = Color.White;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    /// <summary>A soft drop shadow under the letters, for text over the 3D view.</summary>
    public bool Shadow { get; set; }
    public float LineSpacing { get; set; } = 1.15f;
    /// <summary>Degrees clockwise on screen about the middle of the text's rectangle (a map label along a north-south street).</summary>
    public float Rotation { get; set; }
}
