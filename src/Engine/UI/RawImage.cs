using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.UI;

/// <summary>Shows a render target (the minimap).</summary>
public sealed class RawImage : Widget
{
    public RenderTexture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; }
}
