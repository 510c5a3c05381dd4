/*
 * Builds two full-screen loading canvases in code and returns the view component of each, already
 * bound to its caption, bar and figures. Both builders lay down the same backdrop first, a night
 * skyline with two coloured glows, and then add their own widgets over it. The canvases come back
 * switched off, so the caller has to activate one to show it. Positions are measured downwards: an
 * anchor Y of 0 is the top of the parent and 1 is the bottom.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.Scenes;

/// <summary>
/// Builds the two loading screens of the start scene: the title screen (the game's name over a night
/// skyline, a progress bar and its caption), and the statistics screen shown before a drive.
/// </summary>
public static class LoadingScreens
{
    /// <summary>
    /// Far above the lobby's canvases, which start at 10, so a loading screen covers them. The
    /// statistics screen uses one more, 401, and so lies over the title screen if both are on.
    /// </summary>
    public const int SORT_ORDER = 400;
    public const string GAME_TITLE = "PATROL CITY";
    public const string TAGLINE = "Serve. Protect. Pursue.";
    private static readonly Vector2 BarSize = new(1100, 26);
    // Wide enough for the badge and the longest line of figures, and no wider.
    private const float STATS_PANEL_WIDTH = 940f;
    /// <summary>
    /// Left edge of the column of figures, measured from the panel's left side. The column is 940 -
    /// 400 - 40 = 500 units wide, which leaves a 40 unit margin on the right.
    /// </summary>
    private const float STATS_LEFT = 400f;

    /// <summary>The title screen as the plain loading view; <paramref name="bannerArea"/> is the advert placeholder.</summary>
    public static LoadingView BuildTitle(SceneObject parent, out Widget bannerArea)
    {
        var canvas = UiKit.Canvas("Loading Canvas", SORT_ORDER, parent);
        var view = canvas.AddComponent<LoadingView>();
        Backdrop(canvas);

        var title = UiKit.Label(canvas, "Title", GAME_TITLE, 190f, TextAnchor.MiddleCenter, bold: true);
        // The title, underline and tagline share the 0.36 anchor and differ in their offsets, so
        // they move as one block when the screen height changes. The bar and caption do the same
        // at 0.66.
        title.Place(new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(1800, 240));
        title.Shadow = true;
        var underline = UiKit.Panel(canvas, "Underline", UiKit.Accent, new Color(0.86f, 0.18f, 0.2f), 4f, outline: false);
        underline.Place(new Vector2(0.5f, 0.36f), new Vector2(0, 130), new Vector2(760, 8));
        var tagline = UiKit.Label(canvas, "Tagline", TAGLINE, 52f, TextAnchor.MiddleCenter, color: UiKit.SubtleText);
        tagline.Place(new Vector2(0.5f, 0.36f), new Vector2(0, 200), new Vector2(1400, 80));

        var bar = UiKit.ProgressBar(canvas, "Progress", BarSize);
        bar.Widget!.Place(new Vector2(0.5f, 0.66f), Vector2.Zero, BarSize);
        var caption = UiKit.Label(canvas, "Caption", "", 38f, TextAnchor.MiddleCenter, bold: true, color: UiKit.SubtleText);
        caption.Place(new Vector2(0.5f, 0.66f), new Vector2(0, 56), new Vector2(800, 60));
        // The caption starts empty, so its text has to come through the view bound here.
        view.Bind(caption, bar);

        // An empty group at the bottom centre, handed out so that the caller can fill it.
        bannerArea = UiKit.Group(canvas, "Banner Area").Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(728, 90));
        canvas.SetActive(false);
        return view;
    }

    /// <summary>The statistics screen before a drive: rank badge, money, distance, top speed and collectibles.</summary>
    public static GameLoadingView BuildGame(SceneObject parent, Texture2D[] rankBadges)
    {
        var canvas = UiKit.Canvas("Game Loading Canvas", SORT_ORDER + 1, parent);
        var view = canvas.AddComponent<GameLoadingView>();
        Backdrop(canvas);

        var panel = UiKit.Panel(canvas, "Stats Panel");
        panel.Place(new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(STATS_PANEL_WIDTH, 560));
        var heading = UiKit.Label(panel.Owner, "Heading", "YOUR SERVICE RECORD", 44f, TextAnchor.UpperCenter, bold: true, color: UiKit.Gold);
        heading.Stretch(40, 36, 40, 0);
        var badge = new SceneObject("Rank Badge", panel.Owner).AddComponent<Image>();
        badge.PreserveAspect = true;
        badge.Place(new Vector2(0f, 0.5f), new Vector2(60, 30), new Vector2(300, 300));

        // Makes one line of the column, with its anchor and pivot at the panel's top left so that
        // y is the distance from the top edge to the line's box. Boxes are 70 high, so the lines
        // at 280, 350 and 420 touch without overlapping and the last ends at 490, inside the 560
        // high panel. Apart from the fixed MONEY label, the texts stay empty for the view to fill.
        Text Stat(string name, float y, float size, bool bold, Color color)
        {
            var t = UiKit.Label(panel.Owner, name, "", size, TextAnchor.MiddleLeft, bold, color);
            t.AnchorMin = t.AnchorMax = t.Pivot = new Vector2(0f, 0f);
            t.Position = new Vector2(STATS_LEFT, y);
            t.Size = new Vector2(STATS_PANEL_WIDTH - STATS_LEFT - 40, 70);
            return t;
        }
        var moneyLabel = Stat("Money Label", 120, 30, false, UiKit.SubtleText);
        moneyLabel.Value = "MONEY";
        var money = Stat("Money", 170, 72, true, UiKit.Gold);
        var distance = Stat("Distance", 280, 40, false, UiKit.TextColor);
        var maxSpeed = Stat("Max Speed", 350, 40, false, UiKit.TextColor);
        var bonus = Stat("Bonus", 420, 40, false, UiKit.TextColor);

        var bar = UiKit.ProgressBar(canvas, "Progress", BarSize);
        // Placing the bar again replaces its 1100 width with the panel's 940 so the two line up.
        // It shares the panel's 0.36 anchor, and so does the caption, which keeps the three
        // together on any screen height.
        bar.Widget!.Place(new Vector2(0.5f, 0.36f), new Vector2(0, 384), new Vector2(STATS_PANEL_WIDTH, BarSize.Y));
        var caption = UiKit.Label(canvas, "Caption", "", 38f, TextAnchor.MiddleCenter, bold: true, color: UiKit.SubtleText);
        caption.Place(new Vector2(0.5f, 0.36f), new Vector2(0, 440), new Vector2(800, 60));
        view.Bind(caption, bar);
        // The first four arguments are of the same type, so swapping two of them would compile and
        // show figures on the wrong lines.
        view.BindInfos(money, distance, maxSpeed, bonus, badge, rankBadges);
        view.BindAdvertRoom(panel, bar.Widget!, caption);
        canvas.SetActive(false);
        return view;
    }

    /// <summary>
    /// Must run before the other widgets are added, so that they lie over it. The background
    /// catches the input; the glows are decoration and are taken out of hit testing.
    /// </summary>
    private static void Backdrop(SceneObject canvas)
    {
        var background = UiKit.Panel(canvas, "Background", new Color(0.05f, 0.09f, 0.2f), new Color(0.01f, 0.02f, 0.05f), 0f, outline: false);
        background.Stretch();
        // Nothing beneath a loading screen may be pressed: a pause opened under it would stall the load.
        background.TakesAllInput = true;
        BuildSkyline(background.Owner);
        var redGlow = UiKit.Panel(canvas, "Red Glow", new Color(0.9f, 0.1f, 0.15f, 0.0f), new Color(0.9f, 0.1f, 0.15f, 0.28f), 0f, outline: false);
        redGlow.Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(960, 520));
        redGlow.RaycastTarget = false;
        var blueGlow = UiKit.Panel(canvas, "Blue Glow", new Color(0.1f, 0.35f, 1f, 0.0f), new Color(0.1f, 0.35f, 1f, 0.3f), 0f, outline: false);
        blueGlow.Place(new Vector2(1f, 1f), Vector2.Zero, new Vector2(960, 520));
        blueGlow.RaycastTarget = false;
    }

    // A row of dark building silhouettes with lit windows along the bottom of the screen.
    private static void BuildSkyline(SceneObject parent)
    {
        // The fixed seed gives both loading screens the same skyline. One value is drawn per
        // window slot as well as two per building, so changing the spacing or the sizes reshuffles
        // every building after the first.
        var random = new Random(7);
        float x = 0f;
        int index = 0;
        // Runs 20 percent past the reference width so that wider screens are still filled. The
        // last block may stick out further, since the test looks at its left edge.
        while (x < Canvas.REFERENCE_WIDTH * 1.2f)
        {
            float w = 90f + (float)random.NextDouble() * 140f;
            float h = 120f + (float)random.NextDouble() * 240f;
            var block = UiKit.Panel(parent, $"Building {index++}", new Color(0.07f, 0.1f, 0.18f), new Color(0.03f, 0.04f, 0.08f), 0f, outline: false);
            // Anchored and pivoted at the bottom left, so a block stands on the lower edge and its
            // height grows upwards.
            block.AnchorMin = block.AnchorMax = block.Pivot = new Vector2(0f, 1f);
            block.Position = new Vector2(x, 0f);
            // Drawn 8 narrower than the step to the next block, which leaves a thin gap between
            // buildings.
            block.Size = new Vector2(w - 8f, h);
            block.RaycastTarget = false;
            for (float wy = 30f; wy < h - 30f; wy += 46f)
            {
                // The limits keep windows inside the block. With w = 150 the columns start at 16,
                // 50 and 84, and the last ends at 100 on a block 142 wide; with h = 200 the rows
                // start at 30, 76, 122 and 168, and the last ends at 190.
                for (float wx = 16f; wx < w - 34f; wx += 34f)
                {
                    // About 35 percent of the slots are lit; a dark one gets no widget at all.
                    if (random.NextDouble() > 0.35)
                        continue;
                    var lit = UiKit.Panel(block.Owner, "Window", new Color(1f, 0.85f, 0.45f, 0.55f), null, 2f, outline: false);
                    lit.RaycastTarget = false;
                    lit.AnchorMin = lit.AnchorMax = lit.Pivot = Vector2.Zero;
                    lit.Position = new Vector2(wx, wy);
                    lit.Size = new Vector2(16f, 22f);
                }
            }
            x += w;
        }
    }
}
