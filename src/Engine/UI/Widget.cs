using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.UI;

/// <summary>A rectangle in canvas units (1920x1080 reference), origin at the top left, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
}

/// <summary>
/// An anchored rectangle of the UI tree. Anchors are shares of the parent rectangle (0,0 top left,
/// 1,1 bottom right); the pivot is the point of this rectangle that sits at the anchor plus
/// <see cref="Position"/>; <see cref="Size"/> is added to the span of the anchors.
/// </summary>
public class Widget : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Whether the mouse can hit this rectangle (blocks what is below it).</summary>
    public bool RaycastTarget { get; set; }
    /// <summary>
    /// A screen that covers what is drawn beneath it (a loading screen, a veil behind a dialog): while it
    /// is shown, only it and what is drawn above it get clicks and keys, and the world reads no input
    /// (<see cref="UiSystem.InputCovered"/>).
    /// </summary>
    public bool TakesAllInput { get; set; }
    /// <summary>Multiplies the alpha of this widget and its children.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The rectangle from the last layout pass, in canvas units.</summary>
    public UiRect Rect { get; internal set; }
    internal float EffectiveAlpha = 1f;

    /// <summary>Anchors all four edges to the parent with the given insets.</summary>
    public Widget Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Places a fixed-size rectangle at an anchor point of the parent (pivot equal to the anchor).</summary>
    public Widget Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        Position = position;
        Size = size;
        return this;
    }

    internal void Layout(UiRect parent)
    {
        var aMin = parent.Min + new Vector2(parent.Width * AnchorMin.X, parent.Height * AnchorMin.Y);
        var aMax = parent.Min + new Vector2(parent.Width * AnchorMax.X, parent.Height * AnchorMax.Y);
        var size = aMax - aMin + Size;
        var pivotPoint = aMin + (aMax - aMin) * Pivot + Position;
        var min = pivotPoint - size * Pivot;
        Rect = new UiRect(min.X, min.Y, MathF.Max(0, size.X), MathF.Max(0, size.Y));
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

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
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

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

/// <summary>Shows a render target (the minimap).</summary>
public sealed class RawImage : Widget
{
    public RenderTexture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; }
}

/// <summary>The root of a UI tree, drawn over the 3D view; higher sort orders draw on top and take clicks first.</summary>
public sealed class Canvas : Component
{
    public const float REFERENCE_WIDTH = 1920f;
    public const float REFERENCE_HEIGHT = 1080f;

    public int SortOrder { get; set; }

    protected internal override void OnEnable() => Runtime.Ui.AddCanvas(this);
    protected internal override void OnDisable() => Runtime.Ui.RemoveCanvas(this);
}
