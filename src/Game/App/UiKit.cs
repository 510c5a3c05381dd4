/*
 * Builds the game's UI widgets in code and holds the palette and corner sizes they share. Each
 * builder makes a child object under the parent it is given, adds the components, sets their look
 * and returns the component the caller is likely to need next. Panel is the base for Veil, Bar and
 * the toggle's fill, and Label supplies the text of both button kinds. Nothing is cached here, so
 * a call with the same name makes a second object. A screen normally starts with Canvas and hangs
 * the other widgets below its object.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.App;

/// <summary>The look of the game's screens: colours, and builders for panels, labels and buttons.</summary>
public static class UiKit
{
    /// <summary>
    /// Fill colours come in pairs: the plain name goes to Image.Color and its "Bottom" partner to
    /// Image.GradientBottom. Change both together, or the gradient will run between two unrelated
    /// shades.
    /// </summary>
    public static readonly Color PanelColor = new(0.06f, 0.09f, 0.16f, 0.94f);
    public static readonly Color PanelBottom = new(0.03f, 0.05f, 0.10f, 0.96f);
    public static readonly Color PanelOutline = new(0.35f, 0.55f, 0.95f, 0.55f);
    public static readonly Color Accent = new(0.13f, 0.45f, 0.95f);
    public static readonly Color AccentBottom = new(0.07f, 0.28f, 0.72f);
    public static readonly Color Warning = new(0.95f, 0.68f, 0.12f);
    public static readonly Color WarningBottom = new(0.82f, 0.45f, 0.05f);
    public static readonly Color Danger = new(0.86f, 0.18f, 0.20f);
    public static readonly Color DangerBottom = new(0.62f, 0.08f, 0.10f);
    public static readonly Color Neutral = new(0.24f, 0.28f, 0.36f);
    public static readonly Color NeutralBottom = new(0.15f, 0.18f, 0.24f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color TextColor = new(0.96f, 0.97f, 1f);
    public static readonly Color SubtleText = new(0.70f, 0.76f, 0.88f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f);

    public const float CORNER = 22f;
    public const float BUTTON_CORNER = 18f;

    public enum ButtonStyle
    {
        /// <summary>
        /// Has no arm of its own in the switch in Button and lands on the fallback, so a style
        /// added here without an arm is drawn in the accent colours too.
        /// </summary>
        Primary,
        Secondary,
        Warning,
        Danger,
    }

    /// <summary>A root object with a canvas; its widget fills the window.</summary>
    public static SceneObject Canvas(string name, int sortOrder, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        // Set only on the canvas object; the other builders leave the layer of their objects
        // alone.
        o.Layer = GameLayers.UI;
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        o.AddComponent<Widget>().Stretch();
        return o;
    }

    /// <summary>An empty rectangle to group widgets.</summary>
    public static Widget Group(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<Widget>();
    }

    /// <summary>
    /// Sizes nothing: the caller places the returned image, or stretches it as Veil does. It starts
    /// as a raycast target, so a purely decorative panel has to switch that off afterwards, as Bar
    /// does.
    /// </summary>
    public static Image Panel(SceneObject parent, string name, Color? color = null, Color? bottom = null, float corner = CORNER, bool outline = true)
    {
        var o = new SceneObject(name, parent);
        var image = o.AddComponent<Image>();
        image.Color = color ?? PanelColor;
        // The default gradient belongs to the default colour only. With no colour and no bottom
        // the result is PanelColor over PanelBottom; with a colour alone the gradient is null, so
        // a custom colour is not blended into the panel's dark blue.
        image.GradientBottom = bottom ?? (color is null ? PanelBottom : null);
        image.CornerRadius = corner;
        image.RaycastTarget = true;
        if (outline)
        {
            image.OutlineWidth = 2f;
            image.OutlineColor = PanelOutline;
        }
        return image;
    }

    /// <summary>A full-window dark veil: what is below it gets no click, key or pad input while it shows.</summary>
    public static Image Veil(SceneObject parent, string name = "Veil")
    {
        // Passing Dim without a bottom colour leaves the gradient null, and corner 0 lets the veil
        // reach into the window's corners.
        var image = Panel(parent, name, Dim, null, 0f, outline: false);
        image.Stretch();
        image.TakesAllInput = true;
        return image;
    }

    /// <summary>
    /// The label is stretched over its parent, so alignment decides where the text sits inside that
    /// parent. A caller that wants a smaller box must change the layout after this call.
    /// </summary>
    public static Text Label(SceneObject parent, string name, string text, float size, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, Color? color = null)
    {
        var o = new SceneObject(name, parent);
        var label = o.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Bold = bold;
        label.Color = color ?? TextColor;
        label.Stretch();
        return label;
    }

    /// <summary>A rounded gradient button with a bold centred label (the label is the child named "Label").</summary>
    public static Button Button(SceneObject parent, string name, string label, Vector2 size, ButtonStyle style = ButtonStyle.Primary, float fontSize = 40f)
    {
        var o = new SceneObject(name, parent);
        var image = o.AddComponent<Image>();
        (image.Color, image.GradientBottom) = style switch
        {
            ButtonStyle.Secondary => (Neutral, (Color?)NeutralBottom),
            ButtonStyle.Warning => (Warning, WarningBottom),
            ButtonStyle.Danger => (Danger, DangerBottom),
            _ => (Accent, AccentBottom),
        };
        image.CornerRadius = BUTTON_CORNER;
        image.OutlineWidth = 2f;
        image.OutlineColor = new Color(1f, 1f, 1f, 0.18f);
        image.RaycastTarget = true;
        image.Size = size;
        var button = o.AddComponent<Button>();
        // The button tints or swaps this image, so it has to be the one on the same object that
        // also receives the pointer.
        button.TargetImage = image;
        // The child's name is what LabelOf searches for; renaming it here makes LabelOf return
        // null.
        var text = Label(o, "Label", label, fontSize, TextAnchor.MiddleCenter, bold: true);
        text.Shadow = true;
        return button;
    }

    /// <summary>A toggle drawn as a button whose accent fill shows while it is on.</summary>
    public static Toggle ToggleButton(SceneObject parent, string name, string label, Vector2 size, float fontSize = 36f)
    {
        var o = new SceneObject(name, parent);
        var background = o.AddComponent<Image>();
        background.Color = Neutral;
        background.GradientBottom = NeutralBottom;
        background.CornerRadius = BUTTON_CORNER;
        background.OutlineWidth = 2f;
        background.OutlineColor = new Color(1f, 1f, 1f, 0.15f);
        background.RaycastTarget = true;
        background.Size = size;
        var on = Panel(o, "On", Accent, AccentBottom, BUTTON_CORNER, outline: false);
        // The fill covers the whole button. Were it left a raycast target, as Panel makes it, it
        // would take the pointer in place of the background.
        on.RaycastTarget = false;
        on.Stretch();
        var toggle = o.AddComponent<Toggle>();
        toggle.TargetImage = background;
        // The toggle shows and hides this fill with its state, while the neutral background stays
        // visible underneath.
        toggle.Graphic = on;
        var text = Label(o, "Label", label, fontSize, TextAnchor.MiddleCenter, bold: true);
        text.Shadow = true;
        return toggle;
    }

    /// <summary>A horizontal bar: a dim track and a fill whose amount shows a value 0..1.</summary>
    public static Image Bar(SceneObject parent, string name, Vector2 size, Color fill, Color fillBottom)
    {
        // A radius of half the height gives round ends: a bar 24 high gets corners of 12.
        var track = Panel(parent, name, new Color(1f, 1f, 1f, 0.1f), null, size.Y * 0.5f, outline: false);
        track.RaycastTarget = false;
        track.Size = size;
        // The fill is a child of the track, and ProgressBar relies on that to get back from the
        // returned fill to the track.
        var bar = Panel(track.Owner, "Fill", fill, fillBottom, size.Y * 0.5f, outline: false);
        bar.RaycastTarget = false;
        bar.Stretch();
        // Starts empty; the caller raises the returned image's FillAmount, or a slider does it.
        bar.FillAmount = 0f;
        return bar;
    }

    /// <summary>A progress bar as a slider 0..1 (not draggable).</summary>
    public static Slider ProgressBar(SceneObject parent, string name, Vector2 size)
    {
        var fill = Bar(parent, name, size, new Color(0.35f, 0.7f, 1f), Accent);
        // The parent of the fill is the track made in Bar, so it is never null here. The slider
        // sits on the track, which makes the track's object the one to position.
        var slider = fill.Owner.Parent!.AddComponent<Slider>();
        slider.Fill = fill;
        slider.Interactable = false;
        return slider;
    }

    /// <summary>The label of a button made by <see cref="Button"/>.</summary>
    public static Text? LabelOf(Selectable button) => button.Owner.Transform.Find("Label")?.Owner.GetComponent<Text>();
}
