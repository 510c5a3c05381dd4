/*
 * Turns the laid-out widgets into raylib draws on top of the finished view. Paint walks the
 * canvases, PaintTree picks a painter by widget type, and that painter scales the layout rectangle
 * to pixels, applies the widget's effective alpha and draws. Shapes the batch cannot express go
 * through DrawShaped, which sets the shared shader's uniforms for one rectangle at a time. Text
 * keeps an unscaled layout per widget between frames and is scaled only when its glyphs are drawn.
 * Order on screen is order of calls, so GPU state such as scissor or shader changes only around a
 * flush of the batch.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;
using EngineImage = PatrolCity.Engine.UI.Image;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// Paints the canvases over the 3D view: in sort order, each tree depth first (parents under their
/// children), skipping inactive objects. Plain rectangles go through raylib's batch; rounded,
/// outlined, gradient and partly filled images through one anti-aliased rectangle shader.
/// </summary>
internal sealed class UiPainter
{
    /// <summary>Shadow copies of text: offset in font sizes and their opacity, widest first.</summary>
    private static readonly (float offset, float alpha)[] ShadowLayers = [(0.07f, 0.22f), (0.045f, 0.3f), (0.025f, 0.35f)];

    private readonly Runtime _runtime;
    private readonly GpuResources _resources;
    private readonly FontSet _fonts;
    private readonly RlShader _shader;
    private readonly RlTexture _white;
    /// <summary>
    /// Uniform locations, looked up once by name in the constructor. The names must match the
    /// shader's own; raylib gives -1 for one it cannot find, and setting that location has no
    /// effect.
    /// </summary>
    private readonly int _uvRect, _rectSize, _radius, _outlineWidth, _outlineColor, _bottomColor, _useGradient, _fillMethod, _fillAmount;
    /// <summary>
    /// Keys are held weakly and compared by reference, so a layout lives as long as its Text and
    /// needs no removal when a widget goes away.
    /// </summary>
    private readonly ConditionalWeakTable<Text, CachedText> _texts = new();
    private readonly List<Canvas> _canvases = [];

    public UiPainter(Runtime runtime, GpuResources resources, FontSet fonts, RlShader shader, RlTexture white)
    {
        _runtime = runtime;
        _resources = resources;
        _fonts = fonts;
        _shader = shader;
        _white = white;
        _uvRect = Rl.GetShaderLocation(shader, "uvRect");
        _rectSize = Rl.GetShaderLocation(shader, "rectSize");
        _radius = Rl.GetShaderLocation(shader, "radius");
        _outlineWidth = Rl.GetShaderLocation(shader, "outlineWidth");
        _outlineColor = Rl.GetShaderLocation(shader, "outlineColor");
        _bottomColor = Rl.GetShaderLocation(shader, "bottomColor");
        _useGradient = Rl.GetShaderLocation(shader, "useGradient");
        _fillMethod = Rl.GetShaderLocation(shader, "fillMethod");
        _fillAmount = Rl.GetShaderLocation(shader, "fillAmount");
    }

    /// <summary>Paints every active canvas; the layout is refreshed first so late changes of the frame show.</summary>
    public void Paint()
    {
        var ui = _runtime.Ui;
        ui.LayoutAll();
        _canvases.Clear();
        _canvases.AddRange(ui.CanvasesInOrder);
        float scale = ui.Scale;
        foreach (var canvas in _canvases)
            PaintTree(canvas.Owner, scale);
        // Sends out what is still queued, so the last widgets do not depend on whoever draws next
        // to flush them.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// An inactive object drops its whole subtree, whereas a missing or disabled widget only leaves
    /// out its own drawing and the children are still visited.
    /// </summary>
    private void PaintTree(SceneObject o, float scale)
    {
        if (!o.ActiveInHierarchy)
            return;
        var widget = o.GetComponent<Widget>();
        if (widget is { Enabled: true })
        {
            switch (widget)
            {
                case EngineImage image:
                    PaintImage(image, scale);
                    break;
                case Text text:
                    PaintText(text, scale);
                    break;
                case RawImage raw:
                    PaintRaw(raw, scale);
                    break;
                case Polyline line:
                    PaintPolyline(line, scale);
                    break;
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // The canvas test is made on the child, not on the object passed in, because Paint
            // starts from canvas owners and they would otherwise skip themselves. A child whose
            // Canvas is disabled is painted here like any other.
            var child = children[i].Owner;
            // A canvas inside another tree is painted in its own turn, by its own sort order.
            if (child.GetComponent<Canvas>() is { Enabled: true })
                continue;
            PaintTree(child, scale);
        }
    }

    private void PaintImage(EngineImage image, float scale)
    {
        float alpha = image.EffectiveAlpha;
        var color = image.Color * image.Tint;
        color = color with { A = color.A * alpha };
        // A clear fill alone does not end the work: with an outline the image can still show as a
        // hollow frame.
        if (color.A <= 0f && image.OutlineWidth <= 0f)
            return;
        var rect = ToPixels(image.Rect, scale);
        if (rect.Width <= 0f || rect.Height <= 0f)
            return;
        var texture = _white;
        var source = new RlRectangle(0, 0, 1, 1);
        if (image.Texture is { } t)
        {
            texture = _resources.Texture(t, t.Filter);
            source = new RlRectangle(0, 0, t.Width, t.Height);
            if (image.PreserveAspect)
                rect = FitAspect(rect, t.Width / (float)t.Height);
        }
        if (image.Rotation != 0f)
        {
            // DrawTexturePro puts the origin point at the destination's position and turns around
            // it, so the centre is passed as position and half the size as origin. A 40 x 20
            // rectangle at (100, 50) goes in at (120, 60) with origin (20, 10). This path returns
            // before corners, outline, gradient and fill are considered.
            var centred = new RlRectangle(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f, rect.Width, rect.Height);
            Rl.DrawTexturePro(texture, source, centred, new Vector2(rect.Width * 0.5f, rect.Height * 0.5f), image.Rotation, SceneRenderer.ToRaylib(color));
            return;
        }
        // Each of these four features needs the shader; without them the quad stays in the batch
        // and spares the flushes DrawShaped costs.
        bool plain = image.CornerRadius <= 0f && image.OutlineWidth <= 0f && image.GradientBottom is null && image.FillAmount >= 1f;
        if (plain)
        {
            Rl.DrawTexturePro(texture, source, rect, Vector2.Zero, 0f, SceneRenderer.ToRaylib(color));
            return;
        }
        if (image.FillAmount <= 0f)
            return;
        // The gradient's lower colour gets the same tint and alpha as the upper one, so both ends
        // fade together. The outline below follows the alpha but not the tint.
        var bottom = image.GradientBottom is { } g ? (g * image.Tint) with { A = g.A * image.Tint.A * alpha } : color;
        var outline = image.OutlineColor with { A = image.OutlineColor.A * alpha };
        DrawShaped(texture, source, rect, color, image.CornerRadius * scale, image.OutlineWidth * scale, outline,
            image.GradientBottom is not null, bottom, image.FillMethod, image.FillAmount);
    }

    private void PaintRaw(RawImage raw, float scale)
    {
        if (raw.Texture is null)
            return;
        var target = GpuResources.ExistingTarget(raw.Texture);
        if (target is null)
            return;
        var rect = ToPixels(raw.Rect, scale);
        var color = raw.Color with { A = raw.Color.A * raw.EffectiveAlpha };
        // Render targets come out upside down: a negative source height flips them back.
        var source = new RlRectangle(0, 0, target.Width, -target.Height);
        if (raw.CornerRadius <= 0f)
        {
            Rl.DrawTexturePro(target.Target.Texture, source, rect, Vector2.Zero, 0f, SceneRenderer.ToRaylib(color));
            return;
        }
        // No outline, no gradient and a full fill leave rounding the corners as the shader's only
        // effect.
        DrawShaped(target.Target.Texture, source, rect, color, raw.CornerRadius * scale, 0f, Color.Clear,
            false, color, FillMethod.Horizontal, 1f);
    }

    private void PaintPolyline(Polyline line, float scale)
    {
        var points = line.Points;
        float alpha = line.EffectiveAlpha;
        if (points.Count < 2 || alpha <= 0f)
            return;
        var rect = ToPixels(line.Rect, scale);
        if (rect.Width <= 0f || rect.Height <= 0f)
            return;
        // Scissor acts when the batch is drawn, not when a shape is queued. Earlier widgets must
        // therefore go out before it begins, and the strokes before it ends.
        Rlgl.DrawRenderBatchActive();
        Rl.BeginScissorMode((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        // The outline is a wider stroke underneath: width 4, outline 1 and scale 2 give 12 pixels
        // below 8, which leaves 2 showing on each side.
        if (line.OutlineWidth > 0f)
            Stroke(points, rect, (line.Width + 2f * line.OutlineWidth) * scale, line.OutlineColor with { A = line.OutlineColor.A * alpha });
        Stroke(points, rect, line.Width * scale, line.Color with { A = line.Color.A * alpha });
        Rlgl.DrawRenderBatchActive();
        Rl.EndScissorMode();
    }

    /// <summary>
    /// Points are shares of the rectangle: (0.5, 0) in a 200 x 80 one at (100, 50) lands on (200,
    /// 50). A circle at every point rounds the ends and closes the gaps where segments meet at an
    /// angle. Needs at least one point; the caller ensures two.
    /// </summary>
    private static void Stroke(List<Vector2> points, RlRectangle rect, float width, Color color)
    {
        var c = SceneRenderer.ToRaylib(color);
        var origin = new Vector2(rect.X, rect.Y);
        var size = new Vector2(rect.Width, rect.Height);
        var previous = origin + points[0] * size;
        Rl.DrawCircleV(previous, width * 0.5f, c);
        for (int i = 1; i < points.Count; i++)
        {
            var next = origin + points[i] * size;
            Rl.DrawLineEx(previous, next, width, c);
            Rl.DrawCircleV(next, width * 0.5f, c);
            previous = next;
        }
    }

    private void PaintText(Text text, float scale)
    {
        if (string.IsNullOrEmpty(text.Value))
            return;
        float alpha = text.EffectiveAlpha;
        if (alpha <= 0f)
            return;
        var rect = text.Rect;
        var layout = Layout(text, rect);
        var origin = new Vector2(rect.X, rect.Y) * scale;
        var pivot = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f) * scale;
        float rotation = text.Rotation;
        if (text.Shadow)
        {
            // Each layer is drawn for the whole text, and all layers before the letters, so no
            // glyph's shadow falls on its neighbour.
            foreach (var (offset, shadowAlpha) in ShadowLayers)
            {
                var shadowGlyphs = layout.Glyphs;
                for (int i = 0; i < shadowGlyphs.Count; i++)
                {
                    var g = shadowGlyphs[i];
                    // One value for both axes moves the copy right and down: size 20, offset 0.07
                    // and scale 2 give 2.8 pixels each way. The pivot is shifted equally, so the
                    // shadow of rotated text still falls in that direction.
                    var shift = new Vector2(g.Size * offset * scale);
                    var c = new RlColor((byte)0, (byte)0, (byte)0, ToByte(g.Color.A * shadowAlpha * alpha));
                    Face(g.Bold).Draw(g.Codepoint, origin + g.Position * scale + shift, g.Size * scale, c, rotation, pivot + shift);
                }
            }
        }
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var c = SceneRenderer.ToRaylib(g.Color with { A = g.Color.A * alpha });
            Face(g.Bold).Draw(g.Codepoint, origin + g.Position * scale, g.Size * scale, c, rotation, pivot);
        }
    }

    /// <summary>The layout of a text, rebuilt only when what it depends on changed.</summary>
    private TextLayout Layout(Text text, UiRect rect)
    {
        var cached = _texts.GetOrCreateValue(text);
        // Holds every input of Parse and Build that can change; a new one must be added here or
        // stale glyphs stay on screen. Position, scale, rotation, shadow and effective alpha are
        // left out because they are applied while drawing, so moving or fading text costs no new
        // layout.
        var key = new TextKey(text.Value, text.FontSize, text.Color, text.Bold, text.Alignment, text.Wrap, text.LineSpacing, rect.Width, rect.Height);
        // A new entry has a default key with a null Value, which never matches because PaintText
        // turns empty text away, so the first paint always builds.
        if (cached.Key != key)
        {
            var runs = RichText.Parse(text.Value, text.Color, text.FontSize, text.Bold);
            cached.Layout.Build(runs, new Vector2(rect.Width, rect.Height), text.Alignment, text.Wrap, text.LineSpacing, _fonts);
            // Stored last, so if parsing or building throws, the old key remains and the next
            // paint tries again.
            cached.Key = key;
        }
        return cached.Layout;
    }

    private FontFace Face(bool bold) => bold ? _fonts.Bold : _fonts.Regular;

    private void DrawShaped(RlTexture texture, RlRectangle source, RlRectangle rect, Color color, float radius,
        float outlineWidth, Color outline, bool gradient, Color bottom, FillMethod method, float fill)
    {
        // Half the shorter side is the largest radius that fits: 40 on a 100 x 30 rectangle
        // becomes 15.
        radius = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        // Texture coordinates of the corners as the batch will emit them (a flipped source runs bottom up).
        var uv = new Vector4(source.X / texture.Width, source.Y / texture.Height, source.Width / texture.Width, source.Height / texture.Height);
        // For a whole render target flipped by a negative height, Y 0 and W -1 become Y 1 and W
        // -1, so the range runs from 1 down to 0.
        if (uv.W < 0f)
            uv = uv with { Y = -uv.W + uv.Y };
        // Uniforms hold for a whole batch, so each shaped rectangle is drawn alone: queued work
        // goes out first, and EndShaderMode draws this one before the next call overwrites its
        // values.
        Rlgl.DrawRenderBatchActive();
        Rl.BeginShaderMode(_shader);
        Rl.SetShaderValue(_shader, _uvRect, uv, RlUniform.Vec4);
        Rl.SetShaderValue(_shader, _rectSize, new Vector2(rect.Width, rect.Height), RlUniform.Vec2);
        Rl.SetShaderValue(_shader, _radius, radius, RlUniform.Float);
        Rl.SetShaderValue(_shader, _outlineWidth, outlineWidth, RlUniform.Float);
        Rl.SetShaderValue(_shader, _outlineColor, ToVector(outline), RlUniform.Vec4);
        Rl.SetShaderValue(_shader, _bottomColor, ToVector(bottom), RlUniform.Vec4);
        Rl.SetShaderValue(_shader, _useGradient, gradient ? 1 : 0, RlUniform.Int);
        // The enum's number is what the shader sees, so reordering FillMethod means changing the
        // shader with it.
        Rl.SetShaderValue(_shader, _fillMethod, (int)method, RlUniform.Int);
        Rl.SetShaderValue(_shader, _fillAmount, Math.Clamp(fill, 0f, 1f), RlUniform.Float);
        Rl.DrawTexturePro(texture, source, rect, Vector2.Zero, 0f, SceneRenderer.ToRaylib(color));
        Rl.EndShaderMode();
    }

    private static RlRectangle ToPixels(UiRect r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

    /// <summary>
    /// Shrinks one side to reach the aspect (width over height) and centres the result: 200 x 100
    /// at aspect 1 becomes 100 x 100, moved 50 right. The height must not be zero; PaintImage has
    /// already returned for such rectangles.
    /// </summary>
    private static RlRectangle FitAspect(RlRectangle rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new RlRectangle(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new RlRectangle(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }

    private static Vector4 ToVector(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    /// <summary>
    /// Clamped before the cast, since a byte cannot hold values outside 0 to 255, and rounded
    /// rather than cut off: 0.22 gives 56.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private readonly record struct TextKey(string Value, float Size, Color Color, bool Bold, TextAnchor Alignment, bool Wrap, float LineSpacing, float Width, float Height);

    /// <summary>
    /// A class with a parameterless constructor, as GetOrCreateValue requires. The layout object is
    /// kept and refilled when the key changes.
    /// </summary>
    private sealed class CachedText
    {
        public TextKey Key;
        public readonly TextLayout Layout = new();
    }
}
