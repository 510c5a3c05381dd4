using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.UI;

/// <summary>A filled rectangle (optionally rounded, outlined or textured) with a fill amount for bars and gauges.</summary>
public sealed class Image : Widget
{
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    /// <summary>Keeps the texture's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>A vertical gradient: the colour at the bottom (the top uses <see cref="Color"/>).</summary>
    public Color? GradientBottom { get; set; }
    /// <summary>Colour the button logic sets on hover and press; multiplies <see cref="Color"/>.</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>Degrees clockwise on screen about the rectangle's centre (pointers, dials); a turned image is drawn plain, without corners, outline, gradient or fill.</summary>
    public float Rotation { get; set; }
}
