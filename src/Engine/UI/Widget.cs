using System.Numerics;
using PatrolCity.Engine.Core;

namespace PatrolCity.Engine.UI;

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
