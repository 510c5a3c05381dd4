using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.UI;

/// <summary>
/// A line through <see cref="Points"/>, given as shares of this rectangle (0,0 top left, 1,1 bottom right),
/// drawn with round joins under an optional darker outline and clipped to the rectangle.
/// </summary>
public sealed class Polyline : Widget
{
    public List<Vector2> Points { get; } = [];
    /// <summary>Line width in canvas units.</summary>
    public float Width { get; set; } = 6f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Extra width on each side drawn under the line in <see cref="OutlineColor"/>; 0 for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
}
