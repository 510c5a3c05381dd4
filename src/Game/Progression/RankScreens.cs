using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.Progression;

/// <summary>
/// Builds the rank screens of the driving scene: the compact badge at the top left of the driving
/// interface (a control that opens the panel) and the modal ranks panel with every rank's badge,
/// name and points, the player's rank highlighted, and a close control.
/// </summary>
public static class RankScreens
{
    /// <summary>Above the driving interface, below the mission screens.</summary>
    public const int BADGE_SORT_ORDER = 25;
    /// <summary>Above the driving interface and the badge, below popups.</summary>
    public const int PANEL_SORT_ORDER = 60;
    public const string PANEL_TITLE = "POLICE RANKS";
    public const string BADGE_HINT = "VIEW ALL RANKS";
    public const string NEXT_RANK_CAPTION = "POINTS TO NEXT RANK";
    public const string FIRST_RANK_POINTS_TEXT = "Start";
    public const string POINTS_SUFFIX = " pts";
    /// <summary>Points per rank when no app root runs (the app root holds the real figure).</summary>
    public const int DEFAULT_POINTS_PER_RANK = 2000;
    public const int GRID_ROWS = 8;

    // A compact badge: the driving screen keeps most of the frame for the road.
    public static readonly Vector2 BadgePosition = new(32, 32);
    public static readonly Vector2 BadgeSize = new(400, 100);
    private static readonly Vector2 BadgePictureSize = new(82, 82);
    private static readonly Vector2 PanelSize = new(1640, 1000);
    private static readonly Vector2 CellSize = new(500, 84);
    private static readonly Vector2 CellGap = new(20, 8);
    private static readonly Vector2 RowBadgeSize = new(72, 72);
    private static readonly Vector2 CloseSize = new(90, 90);
    private const float GRID_TOP = 210f;
    private const float PANEL_PADDING = 50f;
    private static readonly Color RowColor = new(1f, 1f, 1f, 0.05f);
    private static readonly Color HighlightColor = new(0.13f, 0.45f, 0.95f, 0.45f);

    /// <summary>
    /// Builds both screens under <paramref name="parent"/> (a plain object, not a canvas: the screens have
    /// canvases of their own) and returns the bound view. <paramref name="badges"/> are indexed by rank.
    /// </summary>
    public static RankView Build(SceneObject parent, Texture2D[] badges)
    {
        var root = new SceneObject("Ranks", parent);
        var view = root.AddComponent<RankView>();
        var (badge, picture, badgeName, open) = BuildBadge(root);
        var (panel, highlights, nextRank, panelName, close) = BuildPanel(root, badges);
        view.Bind(new RankView.Widgets
        {
            Badge = badge,
            Panel = panel,
            SelectedImages = highlights,
            CurrentRankImage = picture,
            NextRankMoney = nextRank,
            CurrentRankNames = [badgeName, panelName],
            OpenButton = open,
            CloseButton = close,
        });
        panel.SetActive(false);
        return view;
    }

    private static (SceneObject, Image, Text, Button) BuildBadge(SceneObject root)
    {
        var canvas = UiKit.Canvas("Rank Badge Canvas", BADGE_SORT_ORDER, root);
        var frame = UiKit.Panel(canvas, "Rank Badge");
        frame.Place(Vector2.Zero, BadgePosition, BadgeSize);
        frame.Alpha = 0.94f;
        var open = frame.Owner.AddComponent<Button>();
        open.TargetImage = frame;

        var picture = new SceneObject("Badge Picture", frame.Owner).AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.Place(new Vector2(0f, 0.5f), new Vector2(10, 0), BadgePictureSize);

        float textLeft = BadgePictureSize.X + 26f;
        // One line, sized so that the longest rank name still fits.
        var name = UiKit.Label(frame.Owner, "Rank Name", "", 28f, TextAnchor.MiddleLeft, bold: true);
        name.Stretch(textLeft, 12, 12, BadgeSize.Y * 0.45f);
        name.Wrap = false;
        name.Shadow = true;
        var hint = UiKit.Label(frame.Owner, "Hint", BADGE_HINT, 20f, TextAnchor.MiddleLeft, color: UiKit.SubtleText);
        hint.Stretch(textLeft, BadgeSize.Y * 0.58f, 12, 12);
        return (canvas, picture, name, open);
    }

    private static (SceneObject, Widget[], Text, Text, Button) BuildPanel(SceneObject root, Texture2D[] badges)
    {
        var canvas = UiKit.Canvas("Ranks Panel Canvas", PANEL_SORT_ORDER, root);
        UiKit.Veil(canvas);
        var panel = UiKit.Panel(canvas, "Ranks Panel");
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);

        var title = UiKit.Label(panel.Owner, "Title", PANEL_TITLE, 64f, TextAnchor.UpperCenter, bold: true);
        title.Stretch(0, 34, 0, 0);
        var current = UiKit.Label(panel.Owner, "Current Rank", "", 38f, TextAnchor.MiddleLeft, bold: true, color: UiKit.Gold);
        current.Place(Vector2.Zero, new Vector2(PANEL_PADDING, 120), new Vector2(700, 70));
        var caption = UiKit.Label(panel.Owner, "Next Rank Caption", NEXT_RANK_CAPTION, 28f, TextAnchor.MiddleRight, color: UiKit.SubtleText);
        caption.Place(new Vector2(1f, 0f), new Vector2(-PANEL_PADDING - 300, 120), new Vector2(460, 70));
        var nextRank = UiKit.Label(panel.Owner, "Next Rank Points", "", 40f, TextAnchor.MiddleRight, bold: true);
        nextRank.Place(new Vector2(1f, 0f), new Vector2(-PANEL_PADDING, 120), new Vector2(290, 70));

        var close = UiKit.Button(panel.Owner, "Close", "X", CloseSize, UiKit.ButtonStyle.Danger, 48f);
        close.Widget!.Place(new Vector2(1f, 0f), new Vector2(-24, 24), CloseSize);
        // Escape closes it, as it does the other screens over the drive, rather than reaching the quit screen.
        close.Shortcut = Key.Escape;

        int pointsPerRank = Tamsel.Instance?.PointsForEveryRank ?? DEFAULT_POINTS_PER_RANK;
        int count = Tamsel.Instance?.RanksCount ?? RankNames.COUNT;
        var highlights = new Widget[count];
        float gridWidth = Columns(count) * CellSize.X + (Columns(count) - 1) * CellGap.X;
        float left = (PanelSize.X - gridWidth) * 0.5f;
        for (int rank = 0; rank < count; rank++)
        {
            var cell = new Vector2(left + rank / GRID_ROWS * (CellSize.X + CellGap.X), GRID_TOP + rank % GRID_ROWS * (CellSize.Y + CellGap.Y));
            highlights[rank] = BuildRow(panel.Owner, rank, cell, rank < badges.Length ? badges[rank] : null, pointsPerRank);
        }
        return (canvas, highlights, nextRank, current, close);
    }

    // Ranks run down the columns, so the ladder reads top to bottom, then left to right.
    private static Widget BuildRow(SceneObject panel, int rank, Vector2 cell, Texture2D? badge, int pointsPerRank)
    {
        var row = UiKit.Panel(panel, $"Rank {rank}", RowColor, null, 14f, outline: false);
        row.RaycastTarget = false;
        row.Place(Vector2.Zero, cell, CellSize);

        var highlight = UiKit.Panel(row.Owner, "Selected", HighlightColor, null, 14f, outline: false);
        highlight.RaycastTarget = false;
        highlight.OutlineWidth = 3f;
        highlight.OutlineColor = UiKit.Gold;
        highlight.Stretch();
        highlight.Owner.SetActive(false);

        var picture = new SceneObject("Badge", row.Owner).AddComponent<Image>();
        picture.Texture = badge;
        picture.PreserveAspect = true;
        picture.Place(new Vector2(0f, 0.5f), new Vector2(8, 0), RowBadgeSize);

        var name = UiKit.Label(row.Owner, "Name", RankNames.Get(rank), 32f, TextAnchor.MiddleLeft, bold: true);
        name.Stretch(RowBadgeSize.X + 22, 0, 150, 0);
        int points = RankNames.PointsNeeded(rank, pointsPerRank);
        string pointsText = rank == 0 ? FIRST_RANK_POINTS_TEXT : TextUtils.FormatValueWithCommas(points, true) + POINTS_SUFFIX;
        var needed = UiKit.Label(row.Owner, "Points", pointsText, 26f, TextAnchor.MiddleRight, color: UiKit.SubtleText);
        needed.Stretch(0, 0, 16, 0);
        return highlight;
    }

    private static int Columns(int count) => (count + GRID_ROWS - 1) / GRID_ROWS;
}
