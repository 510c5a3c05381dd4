/*
 * Lays out the title screen in code and keeps its loading bar current. The static Build creates
 * the canvas, adds the component to it and stores the bar fill and caption in that component's
 * fields. From then on Update picks a progress value, from ProgressSource if one is set and
 * otherwise from the clock, and passes it to SetProgress, which writes both widgets.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.Scenes;

/// <summary>The title screen: the game's name over a night-city gradient, a loading bar and its caption.</summary>
public sealed class TitleScreen : Component
{
    public const int SORT_ORDER = 400;
    public const string GAME_TITLE = "PATROL CITY";
    public const string TAGLINE = "Serve. Protect. Pursue.";
    private static readonly Vector2 BarSize = new(1100, 26);

    /// <summary>
    /// Null until Build assigns them, which is why SetProgress checks each one before writing.
    /// </summary>
    private Image? _fill;
    private Text? _caption;

    /// <summary>The area reserved for a banner advert at the bottom of the screen.</summary>
    public Widget BannerArea { get; private set; } = null!;

    public Image? Fill => _fill;

    /// <summary>Seconds of real time the bar takes to fill while nothing else reports progress.</summary>
    public float BootSeconds { get; set; } = 1.5f;

    /// <summary>When set, the screen shows this progress instead of its own boot timer (the scene loader sets it).</summary>
    public Func<float>? ProgressSource { get; set; }

    protected override void Update()
    {
        // The timer is used only while ProgressSource is null. It reads the runtime clock itself,
        // not the time since this screen was built: at 0.75 s with BootSeconds 1.5 it gives 0.5.
        // The 0.01 floor keeps a zero or negative BootSeconds from dividing by zero or running
        // backwards.
        float progress = ProgressSource?.Invoke() ?? (float)(Runtime.Clock.UnscaledTime / Math.Max(0.01f, BootSeconds));
        SetProgress(progress);
    }

    /// <summary>Shows loading progress 0..1 in the bar and the caption.</summary>
    public void SetProgress(float progress)
    {
        // The boot timer keeps growing past 1, so the clamp is what holds the bar at full and the
        // caption at 100%.
        progress = Math.Clamp(progress, 0f, 1f);
        if (_fill is not null)
            _fill.FillAmount = progress;
        if (_caption is not null)
            _caption.Value = $"Loading… {MathF.Round(progress * 100f):0}%";
    }

    public static TitleScreen Build(SceneObject parent)
    {
        var canvas = UiKit.Canvas("Title Canvas", SORT_ORDER, parent);
        var screen = canvas.AddComponent<TitleScreen>();

        var background = UiKit.Panel(canvas, "Background", new Color(0.05f, 0.09f, 0.2f), new Color(0.01f, 0.02f, 0.05f), 0f, outline: false);
        background.Stretch();
        BuildSkyline(background.Owner);

        // Both gradient ends share one colour and differ only in alpha, 0 to 0.28, so the glow
        // fades out without changing hue.
        var redGlow = UiKit.Panel(canvas, "Red Glow", new Color(0.9f, 0.1f, 0.15f, 0.0f), new Color(0.9f, 0.1f, 0.15f, 0.28f), 0f, outline: false);
        redGlow.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(960, 520));
        var blueGlow = UiKit.Panel(canvas, "Blue Glow", new Color(0.1f, 0.35f, 1f, 0.0f), new Color(0.1f, 0.35f, 1f, 0.3f), 0f, outline: false);
        blueGlow.Place(new Vector2(1f, 1f), Vector2.Zero, new Vector2(960, 520));

        var title = UiKit.Label(canvas, "Title", GAME_TITLE, 190f, TextAnchor.MiddleCenter, bold: true);
        // Title, underline and tagline share this anchor and are spaced by their vertical offsets
        // 0, 130 and 200, so moving the group means changing all three.
        title.Place(new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(1800, 240));
        title.Shadow = true;
        var underline = UiKit.Panel(canvas, "Underline", UiKit.Accent, new Color(0.86f, 0.18f, 0.2f), 4f, outline: false);
        underline.Place(new Vector2(0.5f, 0.36f), new Vector2(0, 130), new Vector2(760, 8));
        var tagline = UiKit.Label(canvas, "Tagline", TAGLINE, 52f, TextAnchor.MiddleCenter, color: UiKit.SubtleText);
        tagline.Place(new Vector2(0.5f, 0.36f), new Vector2(0, 200), new Vector2(1400, 80));

        var track = UiKit.Panel(canvas, "Bar Track", new Color(1f, 1f, 1f, 0.12f), null, 13f, outline: false);
        track.Place(new Vector2(0.5f, 0.78f), Vector2.Zero, BarSize);
        var fill = UiKit.Panel(track.Owner, "Bar Fill", new Color(0.35f, 0.7f, 1f), UiKit.Accent, 13f, outline: false);
        // The fill is a child of the track and stretches over it, so its size follows BarSize and
        // only FillAmount shows progress.
        fill.Stretch();
        fill.FillAmount = 0f;
        screen._fill = fill;
        var caption = UiKit.Label(canvas, "Caption", "Loading… 0%", 38f, TextAnchor.MiddleCenter, color: UiKit.SubtleText);
        caption.Place(new Vector2(0.5f, 0.78f), new Vector2(0, 60), new Vector2(800, 60));
        screen._caption = caption;

        screen.BannerArea = UiKit.Group(canvas, "Banner Area").Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(728, 90));
        return screen;
    }

    // A row of dark building silhouettes with lit windows along the bottom of the screen.
    private static void BuildSkyline(SceneObject parent)
    {
        // The fixed seed gives the same skyline on every run. All sizes and windows draw from this
        // one sequence, so adding or removing a draw changes everything after it.
        var random = new Random(7);
        float x = 0f;
        int index = 0;
        // Runs a fifth past the reference width, so a wider canvas still has buildings up to its
        // right edge.
        while (x < Canvas.REFERENCE_WIDTH * 1.2f)
        {
            float w = 90f + (float)random.NextDouble() * 140f;
            float h = 160f + (float)random.NextDouble() * 330f;
            var block = UiKit.Panel(parent, $"Building {index++}", new Color(0.07f, 0.1f, 0.18f), new Color(0.03f, 0.04f, 0.08f), 0f, outline: false);
            // Y grows downwards here, so (0, 1) pins each block by its bottom left corner and h
            // raises it from the screen's lower edge.
            block.AnchorMin = block.AnchorMax = block.Pivot = new Vector2(0f, 1f);
            block.Position = new Vector2(x, 0f);
            // x advances by the full w, so the 8 taken off here is the gap between neighbours.
            block.Size = new Vector2(w - 8f, h);
            // Windows are placed from the block's top left corner. The smallest block, w 90 and h
            // 160, gets rows at 30, 76 and 122 and columns at 16 and 50.
            for (float wy = 30f; wy < h - 30f; wy += 46f)
            {
                for (float wx = 16f; wx < w - 34f; wx += 34f)
                {
                    // Leaves about 65% of the windows dark, with one draw for each grid cell
                    // whether lit or not.
                    if (random.NextDouble() > 0.35)
                        continue;
                    var lit = UiKit.Panel(block.Owner, "Window", new Color(1f, 0.85f, 0.45f, 0.55f), null, 2f, outline: false);
                    lit.RaycastTarget = false;
                    lit.AnchorMin = lit.AnchorMax = lit.Pivot = Vector2.Zero;
                    lit.Position = new Vector2(wx, wy);
                    lit.Size = new Vector2(16f, 22f);
                }
            }
            block.RaycastTarget = false;
            x += w;
        }
    }
}
