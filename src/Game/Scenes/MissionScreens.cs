/*
 * Builds the user interface of a mission, from the call to its result, as four separate canvases.
 * Build makes them in turn through BuildAlert, BuildBriefing, BuildDashboard and BuildResults, and
 * returns their views in a Screens record. Each builder follows the same path: make the canvas and
 * its view, lay out the widgets with the small helpers, pass the widgets the view has to change to
 * Bind, and switch the canvas off. Button presses go straight to the MissionController, while
 * texts, pictures and visibility are left to the views. Positions count from the anchor given to
 * Place, with y growing downwards, so offsets from a right or bottom edge are negative.
 */
using System.Numerics;
using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;
using PatrolCity.Missions;

namespace PatrolCity.Scenes;

/// <summary>The four mission screens: the alert beside the driving view, the briefing, the in-mission dashboard and the results screen.</summary>
public static class MissionScreens
{
    /// <summary>Above the driving interface and the rank badge.</summary>
    public const int ALERT_SORT_ORDER = 30;
    /// <summary>
    /// The lowest of the four, so the alert, the briefing and the results are drawn over the
    /// dashboard where they overlap.
    /// </summary>
    public const int DASHBOARD_SORT_ORDER = 24;
    /// <summary>Under the pause screen and popups, over everything of the drive.</summary>
    public const int BRIEFING_SORT_ORDER = 55;
    /// <summary>
    /// One above the briefing, so the results cover it if both are up.
    /// </summary>
    public const int RESULTS_SORT_ORDER = 56;

    /// <summary>
    /// These are the names of the buttons' scene objects; the captions the player reads are written
    /// where the buttons are made.
    /// </summary>
    public const string ACCEPT_BUTTON = "Accept";
    public const string DECLINE_BUTTON = "Decline";
    public const string GO_BUTTON = "Go";
    public const string ABORT_BUTTON = "Abort";
    /// <summary>
    /// Shared by two buttons, one in the win details and one in the loss details, so a search by
    /// this name has to start from the right panel or pick the active one.
    /// </summary>
    public const string CONTINUE_BUTTON = "Continue";
    /// <summary>The results screen's Escape key.</summary>
    public const string RESULTS_BACK = "Results Back";

    /// <summary>
    /// Fixed headings, written into their labels once while the screens are built; the views are
    /// not given those labels.
    /// </summary>
    public const string ALERT_TITLE = "DISPATCH CALL";
    public const string BRIEFING_TITLE = "MISSION BRIEFING";
    public const string WIN_TITLE = "MISSION COMPLETE";
    public const string FAILED_TITLE = "MISSION FAILED";

    private static readonly Color Gold = UiKit.Gold;
    private static readonly Color Win = new(0.35f, 0.9f, 0.45f);
    /// <summary>
    /// White at 6% alpha: it lightens whatever panel it lies on, so the inner boxes follow the
    /// panel's own colour.
    /// </summary>
    private static readonly Color Box = new(1f, 1f, 1f, 0.06f);
    private static readonly Color SirenRed = new(0.95f, 0.15f, 0.15f);
    private static readonly Color SirenBlue = new(0.15f, 0.4f, 1f);
    /// <summary>The advert slot's colour while no house advert is ready: it keeps its place but shows nothing.</summary>
    public static readonly Color AdvertWaitingColor = new(1f, 1f, 1f, 0f);
    /// <summary>
    /// The escort hint lies straight over the driving picture, so it has a dark, mostly opaque
    /// backing to keep the text readable.
    /// </summary>
    private static readonly Color DrivingHintColor = new(0.03f, 0.05f, 0.1f, 0.8f);

    /// <summary>
    /// The views are components on their canvases, which start inactive, so a holder of this record
    /// has to show a screen through its view.
    /// </summary>
    public sealed record Screens(MissionAlertView Alert, MissionLoadingView Briefing, MissionDashboardView Dashboard, MissionCompletedView Results);

    /// <summary>Builds the screens with their controls wired to <paramref name="missions"/>.</summary>
    public static Screens Build(MissionController missions)
    {
        // The dashboard is the one screen built without the controller, because it has no buttons
        // to wire.
        var alert = BuildAlert(missions);
        var briefing = BuildBriefing(missions);
        var dashboard = BuildDashboard();
        var results = BuildResults(missions);
        return new Screens(alert, briefing, dashboard, results);
    }

    /// <summary>
    /// Makes a label at a fixed place and size. The pivot argument is passed to Place as the
    /// anchor: left out, the offset counts from the parent's top left corner; (1, 0) counts from
    /// the top right and (0, 1) from the bottom left, with negative offsets leading inwards.
    /// Wrapping is switched on here, so callers turn it off again for names and figures that must
    /// stay on one line.
    /// </summary>
    private static Text Label(SceneObject parent, string name, string text, float size, TextAnchor anchor, Vector2 at, Vector2 box,
        bool bold = false, Color? color = null, Vector2? pivot = null)
    {
        var label = UiKit.Label(parent, name, text, size, anchor, bold, color);
        label.Place(pivot ?? Vector2.Zero, at, box);
        label.Wrap = true;
        return label;
    }

    /// <summary>
    /// Makes a button that a click and a key both trigger, and returns it so the caller can add the
    /// key hint, move its caption and hand it to the view. The action is added as a listener, so
    /// others can be added later beside it.
    /// </summary>
    private static Button ActionButton(SceneObject parent, string name, string label, Vector2 anchor, Vector2 at, Vector2 size,
        UiKit.ButtonStyle style, Key key, Action action, float fontSize = 40f)
    {
        var b = UiKit.Button(parent, name, label, size, style, fontSize);
        b.Widget!.Place(anchor, at, size);
        b.Shortcut = key;
        b.OnClick.AddListener(action);
        return b;
    }

    private static Text KeyHint(SceneObject parent, Button button, string key)
    {
        // The hint is a child of the button, so it moves and hides with it. It lies along the
        // lower edge, which is why callers then raise the button's own caption.
        var hint = UiKit.Label(button.Owner, "Key", key, 22f, TextAnchor.LowerCenter, color: new Color(1f, 1f, 1f, 0.6f));
        hint.Stretch(0, 0, 0, 6);
        return hint;
    }

    /// <summary>
    /// Draws a two-coloured strip 6 units high along the parent's top edge. It starts and ends 24
    /// units in from the sides and the halves meet in the middle: for a width of 800 red covers 24
    /// to 400 and blue 400 to 776. The width has to match the parent's, or the halves leave a gap
    /// or overlap.
    /// </summary>
    private static void SirenStripe(SceneObject parent, float width)
    {
        var red = UiKit.Panel(parent, "Stripe Red", SirenRed, null, 3f, outline: false);
        // Red is placed from the left edge and blue from the right, both with half the width less
        // the 24 unit inset.
        red.Place(new Vector2(0, 0), new Vector2(24, 0), new Vector2(width * 0.5f - 24, 6));
        red.RaycastTarget = false;
        var blue = UiKit.Panel(parent, "Stripe Blue", SirenBlue, null, 3f, outline: false);
        blue.Place(new Vector2(1, 0), new Vector2(-24, 0), new Vector2(width * 0.5f - 24, 6));
        blue.RaycastTarget = false;
    }

    // ---- Alert ---------------------------------------------------------------------------------

    private static readonly Vector2 AlertSize = new(800, 380);

    /// <summary>
    /// Lays out the alert from the top down: heading line, mission name, cause and profile, then a
    /// bottom row measured from the lower edge. Name, cause, profile, reward and countdown start
    /// empty and are filled through the view.
    /// </summary>
    private static MissionAlertView BuildAlert(MissionController missions)
    {
        var canvas = UiKit.Canvas("Mission Alert Canvas", ALERT_SORT_ORDER);
        var view = canvas.AddComponent<MissionAlertView>();
        var panel = UiKit.Panel(canvas, "Alert Panel");
        panel.Place(Vector2.Zero, new Vector2(40, 210), AlertSize);
        var p = panel.Owner;
        SirenStripe(p, AlertSize.X);
        // The room left between margins of 28 on both sides: 800 - 56 = 744.
        float width = AlertSize.X - 56f;

        var icon = new SceneObject("Alert Icon", p).AddComponent<Image>();
        icon.Texture = Icons.Get(Content.Icon.Siren);
        icon.PreserveAspect = true;
        icon.Color = SirenRed;
        icon.Place(Vector2.Zero, new Vector2(28, 24), new Vector2(44, 44));
        Label(p, "Title", ALERT_TITLE, 26f, TextAnchor.MiddleLeft, new Vector2(84, 24), new Vector2(300, 44), bold: true, color: UiKit.SubtleText);
        // Hangs from the right edge on the same line as the title, which ends at 384 while this
        // box starts at 632, so the two cannot meet.
        var loading = Label(p, "Computer Loading", MissionAlertView.LOADING_TEXT, 24f, TextAnchor.MiddleLeft, new Vector2(-28, 24), new Vector2(140, 44),
            color: UiKit.SubtleText, pivot: new Vector2(1, 0));
        loading.Wrap = false;

        // Kept on one line, since a second would run into the cause, which starts 4 units below
        // this box.
        var name = Label(p, "Mission Name", "", 46f, TextAnchor.MiddleLeft, new Vector2(28, 72), new Vector2(width, 62), bold: true);
        name.Wrap = false;
        name.Shadow = true;
        var cause = Label(p, "Cause", "", 30f, TextAnchor.MiddleLeft, new Vector2(28, 138), new Vector2(width, 42));
        var profile = Label(p, "Profile", "", 30f, TextAnchor.MiddleLeft, new Vector2(28, 180), new Vector2(width, 42), color: UiKit.SubtleText);

        // Bottom row: the reward, the answer countdown, then decline and accept.
        Label(p, "Reward Caption", "REWARD", 22f, TextAnchor.LowerLeft, new Vector2(28, -80), new Vector2(160, 30), bold: true, color: UiKit.SubtleText,
            pivot: new Vector2(0, 1));
        // The caption's box ends 80 units above the panel's lower edge and this figure's box is 54
        // high and ends 24 above it, so in the panel's 380 they span 270 to 300 and 302 to 356.
        // The countdown beside it uses the same two heights.
        var reward = Label(p, "Reward", "", 42f, TextAnchor.UpperLeft, new Vector2(28, -24), new Vector2(165, 54), bold: true, color: Gold,
            pivot: new Vector2(0, 1));
        reward.Wrap = false;
        Label(p, "Wait Caption", "ANSWER IN", 22f, TextAnchor.LowerLeft, new Vector2(196, -80), new Vector2(130, 30), bold: true, color: UiKit.SubtleText,
            pivot: new Vector2(0, 1));
        // This column starts at 196, just past the reward's box, which ends at 193, and ends at
        // 316, before the decline button at 348.
        var wait = Label(p, "Wait Time", "", 42f, TextAnchor.UpperLeft, new Vector2(196, -24), new Vector2(120, 54), bold: true, color: UiKit.Warning,
            pivot: new Vector2(0, 1));
        wait.Wrap = false;
        // The two buttons are placed from the right: accept covers 556 to 776 and decline 348 to
        // 544, 12 units apart. Widening accept means moving decline's offset as well.
        var decline = ActionButton(p, DECLINE_BUTTON, "DECLINE", new Vector2(1, 1), new Vector2(-256, -24), new Vector2(196, 90),
            UiKit.ButtonStyle.Secondary, Key.Backspace, missions.OnMissionDecline, 32f);
        KeyHint(p, decline, "Backspace");
        var accept = ActionButton(p, ACCEPT_BUTTON, "ACCEPT", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(220, 90),
            UiKit.ButtonStyle.Primary, Key.Enter, missions.OnMissionAccept, 36f);
        KeyHint(p, accept, "Enter");
        // Gives up the lowest 18 units of both buttons to the key hints, so caption and hint do
        // not overlap. A button without a label would throw here, while the screen is built.
        foreach (var b in new[] { accept, decline })
            UiKit.LabelOf(b)!.Stretch(0, 0, 0, 18);

        // Hands the view the widgets it has to change or listen to. The title, the captions and
        // the siren icon stay as built and are left out.
        view.Bind(new MissionAlertView.Widgets
        {
            MissionName = name,
            MissionCause = cause,
            MissionProfile = profile,
            MissionReward = reward,
            MissionWaitTime = wait,
            ComputerLoadingText = loading,
            Accept = accept,
            Decline = decline,
        });
        canvas.SetActive(false);
        return view;
    }

    // ---- Briefing ------------------------------------------------------------------------------

    private static readonly Vector2 BriefingSize = new(1320, 800);

    /// <summary>
    /// Lays out the briefing around a rank column on the left and the orders on the right, with a
    /// row of controls below. The loading text and the GO button share one place in that row.
    /// </summary>
    private static MissionLoadingView BuildBriefing(MissionController missions)
    {
        var canvas = UiKit.Canvas("Mission Briefing Canvas", BRIEFING_SORT_ORDER);
        var view = canvas.AddComponent<MissionLoadingView>();
        // Made before the panel because later children are drawn over earlier ones; the other way
        // round the veil would lie over the panel.
        UiKit.Veil(canvas);
        var panel = UiKit.Panel(canvas, "Briefing Panel");
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, BriefingSize);
        var p = panel.Owner;
        SirenStripe(p, BriefingSize.X);

        Label(p, "Title", BRIEFING_TITLE, 30f, TextAnchor.MiddleLeft, new Vector2(60, 40), new Vector2(600, 44), bold: true, color: UiKit.SubtleText);
        // Ends at 880, 40 units before the reward box, which reaches from 920 to 1260 in the
        // panel's 1320.
        var name = Label(p, "Mission Name", "", 66f, TextAnchor.MiddleLeft, new Vector2(60, 86), new Vector2(820, 90), bold: true);
        name.Shadow = true;

        // Reward, top right.
        var rewardBox = UiKit.Panel(p, "Reward Box", Box, null, 18f, outline: false);
        rewardBox.Place(new Vector2(1, 0), new Vector2(-60, 50), new Vector2(340, 130));
        Label(rewardBox.Owner, "Caption", "REWARD", 24f, TextAnchor.MiddleCenter, new Vector2(0, 14), new Vector2(340, 32), color: UiKit.SubtleText);
        var coin = new SceneObject("Coin", rewardBox.Owner).AddComponent<Image>();
        coin.Texture = Icons.Get(Content.Icon.Coin);
        coin.PreserveAspect = true;
        coin.Color = Gold;
        coin.Place(Vector2.Zero, new Vector2(30, 56), new Vector2(56, 56));
        var reward = Label(rewardBox.Owner, "Reward Money", "", 54f, TextAnchor.MiddleLeft, new Vector2(100, 50), new Vector2(230, 68), bold: true, color: Gold);
        reward.Wrap = false;

        // Rank, left column.
        var rankBox = UiKit.Panel(p, "Rank Box", Box, null, 18f, outline: false);
        // Covers 60 to 360 across and 210 to 610 down. The orders start 40 units to its right at
        // the same height, and the time line on the right ends level with it at 610.
        rankBox.Place(Vector2.Zero, new Vector2(60, 210), new Vector2(300, 400));
        Label(rankBox.Owner, "Caption", "YOUR RANK", 24f, TextAnchor.MiddleCenter, new Vector2(0, 20), new Vector2(300, 32), color: UiKit.SubtleText);
        var rank = new SceneObject("Rank Image", rankBox.Owner).AddComponent<Image>();
        // Made without a texture; the picture comes through the view, and keeping the aspect lets
        // badges of other proportions fit the square.
        rank.PreserveAspect = true;
        rank.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(240, 240));
        var rankName = rankBox.Owner.AddComponent<RankNameLabel>();
        // The rank's name is tied to this component and is not among the widgets given to the
        // view, so the text has to be set through RankNameLabel.
        rankName.Bind(Label(rankBox.Owner, "Rank Name", "", 30f, TextAnchor.MiddleCenter, new Vector2(10, 320), new Vector2(280, 60), bold: true));

        // Orders, right of the rank.
        var orders = UiKit.Panel(p, "Orders", new Color(0.13f, 0.45f, 0.95f, 0.16f), null, 18f, outline: false);
        orders.Place(Vector2.Zero, new Vector2(400, 210), new Vector2(860, 150));
        var big = Label(orders.Owner, "Big Panel Info", "", 36f, TextAnchor.MiddleLeft, new Vector2(30, 10), new Vector2(800, 130), bold: true);
        // Starts at 430 to line up with the text inside the orders box, which begins at 400 and
        // has a margin of 30. The label is a child of the panel, not of that box.
        var small = Label(p, "Small Panel Info", "", 32f, TextAnchor.UpperLeft, new Vector2(430, 390), new Vector2(800, 160), color: UiKit.SubtleText);
        small.LineSpacing = 1.3f;
        var time = Label(p, "Time Left", "", 36f, TextAnchor.MiddleLeft, new Vector2(430, 560), new Vector2(500, 50), bold: true, color: UiKit.Warning);

        // Takes exactly the rectangle of the GO button: 360 by 110, 60 in from the right and 50 up
        // from the bottom. Move or resize the two together.
        var loading = Label(p, "Loading", "Loading...", 36f, TextAnchor.MiddleCenter, new Vector2(-60, -50), new Vector2(360, 110),
            color: UiKit.SubtleText, pivot: new Vector2(1, 1));
        var abort = ActionButton(p, ABORT_BUTTON, "ABORT", new Vector2(0, 1), new Vector2(60, -50), new Vector2(300, 110),
            UiKit.ButtonStyle.Secondary, Key.Escape, missions.AbortMission);
        KeyHint(p, abort, "Esc");
        var go = ActionButton(p, GO_BUTTON, "GO!", new Vector2(1, 1), new Vector2(-60, -50), new Vector2(360, 110),
            UiKit.ButtonStyle.Primary, Key.Enter, missions.StartMission, 54f);
        KeyHint(p, go, "Enter");
        // Leaves the lowest 20 units of both buttons free for the key hints.
        foreach (var b in new[] { abort, go })
            UiKit.LabelOf(b)!.Stretch(0, 0, 0, 20);
        // Hidden at first so that it does not cover the loading text in the same place; the view
        // gets both and has to show one or the other.
        go.Owner.SetActive(false);

        view.Bind(new MissionLoadingView.Widgets
        {
            BigPanelInfo = big,
            MisionName = name,
            RewardMoney = reward,
            SmallPanelInfo = small,
            TimeLeft = time,
            Loading = loading,
            Go = go,
            RankImage = rank,
            Abort = abort,
        });
        canvas.SetActive(false);
        return view;
    }

    // ---- Dashboard -----------------------------------------------------------------------------

    private static readonly Vector2 DashSize = new(660, 262);
    /// <summary>
    /// Side of the square radar. The escort hint's width is worked out from it too, so the strip
    /// keeps ending level with the radar's right edge.
    /// </summary>
    private const float RADAR_SIZE = 240f;

    /// <summary>
    /// Builds two layouts on one spot, the small one and the escort's big one, with the radar to
    /// their right and the escort hint below. There are no buttons, so nothing here calls the
    /// mission controller.
    /// </summary>
    private static MissionDashboardView BuildDashboard()
    {
        var canvas = UiKit.Canvas("Mission Dashboard Canvas", DASHBOARD_SORT_ORDER);
        var view = canvas.AddComponent<MissionDashboardView>();

        // The small layout: objective, caption and value, timer, and the contact bar of an arrest.
        var small = UiKit.Panel(canvas, "Small Container");
        // The big container below uses this same place and size, so the two must not be shown at
        // once.
        small.Place(Vector2.Zero, new Vector2(40, 40), DashSize);
        small.RaycastTarget = false;
        var s = small.Owner;
        SirenStripe(s, DashSize.X);
        // The objective takes up to two lines.
        var objective = Label(s, "Objective", "", 32f, TextAnchor.MiddleLeft, new Vector2(28, 20), new Vector2(604, 80), bold: true);
        objective.Shadow = true;
        objective.LineSpacing = 1.05f;
        var caption = Label(s, "Info Caption", "", 24f, TextAnchor.MiddleLeft, new Vector2(28, 108), new Vector2(300, 32), bold: true, color: UiKit.SubtleText);
        var info = Label(s, "Info", "", 46f, TextAnchor.MiddleLeft, new Vector2(28, 138), new Vector2(380, 60), bold: true);
        info.Wrap = false;
        // Hangs from the right edge so the figure stays aligned there as it changes. Its caption
        // is a child placed 26 units above its top, at 134 - 26 = 108, level with the info caption
        // on the left.
        var timer = Label(s, "Timer", "", 56f, TextAnchor.MiddleRight, new Vector2(-28, 134), new Vector2(220, 66), bold: true, color: UiKit.Warning,
            pivot: new Vector2(1, 0));
        timer.Wrap = false;
        // The caption belongs to the timer, so an untimed mission hides both.
        Label(timer.Owner, "Timer Caption", "TIME", 24f, TextAnchor.MiddleRight, new Vector2(0, -26), new Vector2(200, 32), bold: true, color: UiKit.SubtleText,
            pivot: new Vector2(1, 0));

        // Groups the contact caption and bar so that they can be shown and hidden as one. The row
        // runs from 210 to 244 in the dashboard's height of 262.
        var status = new SceneObject("Status Panel", s);
        status.AddComponent<Widget>().Place(Vector2.Zero, new Vector2(28, 210), new Vector2(604, 34));
        Label(status, "Contact Caption", "CONTACT", 22f, TextAnchor.MiddleLeft, new Vector2(0, 0), new Vector2(140, 34), bold: true, color: UiKit.SubtleText);
        var bar = UiKit.Bar(status, "Contact Bar", new Vector2(450, 22), new Color(1f, 0.35f, 0.3f), UiKit.DangerBottom);
        // The bar's fill sits inside a track held by its parent object, and the track is what gets
        // placed. At 450 wide from the right of a 604 wide row it starts at 154, past the
        // caption's end at 140.
        bar.Owner.Parent!.GetComponent<Image>()!.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(450, 22));
        status.SetActive(false);

        // The big layout of an escort: objective and the distance to the president's car.
        var bigPanel = UiKit.Panel(canvas, "Big Container");
        // The same rectangle as the small container, so the radar and hint beside and below fit
        // either layout.
        bigPanel.Place(Vector2.Zero, new Vector2(40, 40), DashSize);
        bigPanel.RaycastTarget = false;
        var bgo = bigPanel.Owner;
        SirenStripe(bgo, DashSize.X);
        var bigObjective = Label(bgo, "Big Objective", "", 32f, TextAnchor.MiddleLeft, new Vector2(28, 20), new Vector2(604, 80), bold: true);
        bigObjective.Shadow = true;
        bigObjective.LineSpacing = 1.05f;
        var warningCaption = Label(bgo, "Warning Caption", "", 26f, TextAnchor.MiddleLeft, new Vector2(28, 108), new Vector2(300, 34), bold: true, color: UiKit.SubtleText);
        // Lettering of 96 needs the whole lower part of the panel, 138 to 248 of 262, so the big
        // layout has no room for a timer or contact row.
        var warning = Label(bgo, "Warning", "", 96f, TextAnchor.MiddleLeft, new Vector2(28, 138), new Vector2(600, 110), bold: true);
        warning.Wrap = false;
        warning.Shadow = true;

        // The escort's first seconds: what to do, under the big layout.
        var hintPanel = UiKit.Panel(canvas, "Escort Hint", DrivingHintColor, null, 18f, outline: false);
        // Starts 16 units below the containers, at 40 + 262 + 16 = 318, and spans container, gap
        // and radar: 660 + 20 + 240 = 920.
        hintPanel.Place(Vector2.Zero, new Vector2(40, 40 + DashSize.Y + 16), new Vector2(DashSize.X + 20 + RADAR_SIZE, 70));
        hintPanel.RaycastTarget = false;
        var hint = Label(hintPanel.Owner, "Escort Hint Text", "", 30f, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(DashSize.X + 20 + RADAR_SIZE, 70), bold: true,
            color: UiKit.Gold);
        hint.Wrap = false;
        // The hint is hidden on its own, apart from the big container, so it can go away while the
        // escort's layout stays up.
        hintPanel.Owner.SetActive(false);

        // The radar beside them, pointing at the target.
        var radar = new SceneObject("Radar Panel", canvas);
        var dial = radar.AddComponent<Image>();
        dial.Texture = MissionArt.RadarDial(radar.Runtime);
        // Starts 20 units right of the containers, at 720, with its top level with theirs. It is a
        // child of the canvas, so it serves both layouts.
        dial.Place(Vector2.Zero, new Vector2(40 + DashSize.X + 20, 40), new Vector2(RADAR_SIZE, RADAR_SIZE));
        var pointer = new SceneObject("Radar Pointer", radar).AddComponent<Image>();
        pointer.Texture = MissionArt.RadarPointer(radar.Runtime);
        // As large as the dial and centred on it, so turning the image about its middle keeps the
        // pointer inside the dial.
        pointer.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RADAR_SIZE, RADAR_SIZE));

        // Both containers start hidden and the view has to choose one. The radar stays switched on
        // and is hidden by the canvas alone.
        bgo.SetActive(false);
        s.SetActive(false);
        // The field names are easy to mix up: SmallInfoText and BigWarningText take the small
        // captions, SmallInfo and BigWarning the large values under them. MissionWinStatusImage
        // takes the contact bar's fill, and StatusPanel the row around it.
        view.Bind(new MissionDashboardView.Widgets
        {
            SmallContainer = s,
            BigContainer = bgo,
            RadarPanel = radar,
            RadarTransform = pointer,
            StatusPanel = status,
            MissionWinStatusImage = bar,
            SmallObjective = objective,
            SmallInfoText = caption,
            SmallInfo = info,
            SmallTimer = timer,
            BigObjective = bigObjective,
            BigWarningText = warningCaption,
            BigWarning = warning,
            EscortHintPanel = hintPanel.Owner,
            EscortHint = hint,
        });
        canvas.SetActive(false);
        return view;
    }

    // ---- Results -------------------------------------------------------------------------------

    private static readonly Vector2 ResultsSize = new(1320, 820);

    /// <summary>
    /// Builds one panel holding both outcomes: a win heading with its details and a loss heading
    /// with its details, laid over each other and all hidden at first. The money box, the advert
    /// slot and the Escape handler are children of the panel itself and serve either outcome.
    /// </summary>
    private static MissionCompletedView BuildResults(MissionController missions)
    {
        var canvas = UiKit.Canvas("Mission Results Canvas", RESULTS_SORT_ORDER);
        var view = canvas.AddComponent<MissionCompletedView>();
        UiKit.Veil(canvas);
        var panel = UiKit.Panel(canvas, "Results Panel");
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, ResultsSize);
        var p = panel.Owner;
        SirenStripe(p, ResultsSize.X);

        var winHeading = new SceneObject("Mission Win Text Panel", p);
        // The loss heading takes the same rectangle, so only one of the two may be active.
        winHeading.AddComponent<Widget>().Place(Vector2.Zero, new Vector2(60, 40), new Vector2(800, 100));
        // Centred on the heading's height of 100: (100 - 64) / 2 = 18. The text starts at 84,
        // leaving 20 units after the star.
        Star(winHeading, new Vector2(0, 18), 64f);
        Label(winHeading, "Heading", WIN_TITLE, 64f, TextAnchor.MiddleLeft, new Vector2(84, 0), new Vector2(720, 100), bold: true, color: Win).Shadow = true;
        var failedHeading = new SceneObject("Mission Failed Text Panel", p);
        failedHeading.AddComponent<Widget>().Place(Vector2.Zero, new Vector2(60, 40), new Vector2(800, 100));
        Label(failedHeading, "Heading", FAILED_TITLE, 64f, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(800, 100), bold: true, color: UiKit.Danger).Shadow = true;

        var money = UiKit.Panel(p, "Money Panel", Box, null, 18f, outline: false);
        money.Place(new Vector2(1, 0), new Vector2(-60, 50), new Vector2(360, 90));
        var coin = new SceneObject("Coin", money.Owner).AddComponent<Image>();
        coin.Texture = Icons.Get(Content.Icon.Coin);
        coin.PreserveAspect = true;
        coin.Color = Gold;
        coin.Place(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(54, 54));
        // Right aligned and 260 wide, so it starts at 360 - 24 - 260 = 76, exactly where the coin
        // ends, and a longer sum grows towards the coin.
        var moneyText = Label(money.Owner, "Money", "", 48f, TextAnchor.MiddleRight, new Vector2(-24, 0), new Vector2(260, 90), bold: true, color: Gold,
            pivot: new Vector2(1, 0));
        moneyText.Wrap = false;

        // Win details: name, reward and points, the rank picture, the rank progress.
        var reward = new SceneObject("Mission Reward Details Panel", p);
        // Covers the panel below its first 160 units, so heights inside count from there. The loss
        // details use the same margins.
        reward.AddComponent<Widget>().Stretch(0, 160, 0, 0);
        var missionName = Label(reward, "Mission Name", "", 46f, TextAnchor.MiddleLeft, new Vector2(60, 6), new Vector2(820, 64), bold: true);
        missionName.Wrap = false;
        var rows = UiKit.Panel(reward, "Reward Rows", Box, null, 18f, outline: false);
        rows.Place(Vector2.Zero, new Vector2(60, 86), new Vector2(640, 210));
        Label(rows.Owner, "Reward Caption", "REWARD", 28f, TextAnchor.MiddleLeft, new Vector2(34, 20), new Vector2(260, 76), bold: true, color: UiKit.SubtleText);
        var rewardText = Label(rows.Owner, "Reward Money", "", 54f, TextAnchor.MiddleRight, new Vector2(-34, 20), new Vector2(320, 76), bold: true, color: Gold,
            pivot: new Vector2(1, 0));
        rewardText.Wrap = false;
        var divider = UiKit.Panel(rows.Owner, "Divider", new Color(1f, 1f, 1f, 0.08f), null, 0f, outline: false);
        // Lies between the two rows, which span 20 to 96 and 114 to 190, with 34 units free at
        // both ends.
        divider.Place(Vector2.Zero, new Vector2(34, 104), new Vector2(572, 2));
        Label(rows.Owner, "Points Caption", "POINTS", 28f, TextAnchor.MiddleLeft, new Vector2(34, 114), new Vector2(260, 76), bold: true, color: UiKit.SubtleText);
        var points = Label(rows.Owner, "Win Points", "", 54f, TextAnchor.MiddleRight, new Vector2(-34, 114), new Vector2(320, 76), bold: true,
            pivot: new Vector2(1, 0));
        points.Wrap = false;

        var winRank = new SceneObject("Win Rank Image", reward).AddComponent<Image>();
        winRank.PreserveAspect = true;
        winRank.Place(new Vector2(1, 0), new Vector2(-130, 40), new Vector2(240, 240));
        // Set after Place, so that the offset of -130 marks the picture's middle and not its right
        // edge: in a width of 1320 the middle is at 1190 and the picture spans 1070 to 1310.
        winRank.Pivot = new Vector2(0.5f, 0f);
        var winRankName = reward.AddComponent<RankNameLabel>();
        // The picture ends at 40 + 240 = 280, so the name starts 2 units below it. Like the
        // briefing's, this label is reached through RankNameLabel and not through the view's
        // widgets.
        winRankName.Bind(CentredUnder(reward, "Win Rank Name", 282));

        var rankInfo = UiKit.Panel(reward, "Win Rank Info Panel", Box, null, 18f, outline: false);
        // Spans 60 to 1260, the panel's width less 60 on both sides, and ends at 480. The continue
        // button starts at 506 in the same area.
        rankInfo.Place(Vector2.Zero, new Vector2(60, 350), new Vector2(ResultsSize.X - 120, 130));
        var current = new SceneObject("Current Rank Image", rankInfo.Owner).AddComponent<Image>();
        current.PreserveAspect = true;
        current.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(100, 100));
        var progress = rankInfo.Owner.AddComponent<RankProgressBar>();
        var track = UiKit.Bar(rankInfo.Owner, "Rank Progress", new Vector2(900, 26), UiKit.Accent, UiKit.AccentBottom);
        // Centred in the 1200 wide box, the track covers 150 to 1050. The current badge ends at
        // 124 and the next one starts at 1076, 26 units clear on either side; the caption and the
        // progress text keep to the same two edges.
        track.Owner.Parent!.GetComponent<Image>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(900, 26));
        Label(rankInfo.Owner, "Caption", "RANK PROGRESS", 24f, TextAnchor.MiddleLeft, new Vector2(150, 24), new Vector2(400, 40), bold: true, color: UiKit.SubtleText);
        var progressText = Label(rankInfo.Owner, "Rank Progress Text", "", 26f, TextAnchor.MiddleRight, new Vector2(-150, 24), new Vector2(560, 40),
            color: UiKit.TextColor, pivot: new Vector2(1, 0));
        // The component gets the fill and the text directly; the view is given the surrounding
        // panel and the two badges but neither of these.
        progress.Bind(track, progressText);
        var next = new SceneObject("Next Rank Image", rankInfo.Owner).AddComponent<Image>();
        next.PreserveAspect = true;
        next.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(100, 100));

        // Calls the same controller method as the loss details' button. Two buttons are kept so
        // that the view can treat them differently and each hides with its own details.
        var winContinue = ActionButton(reward, CONTINUE_BUTTON, "CONTINUE", new Vector2(1, 1), new Vector2(-60, -44), new Vector2(360, 110),
            UiKit.ButtonStyle.Primary, Key.Enter, missions.FinishMission, 46f);
        KeyHint(reward, winContinue, "Enter");
        UiKit.LabelOf(winContinue)!.Stretch(0, 0, 0, 20);

        // Loss details: the reason, the rank picture, continue.
        var failed = new SceneObject("Mission Failed Details Panel", p);
        // The same area as the win details, so exactly one of the two should be switched on for a
        // result.
        failed.AddComponent<Widget>().Stretch(0, 160, 0, 0);
        var reasonBox = UiKit.Panel(failed, "Reason Box", new Color(0.86f, 0.18f, 0.2f, 0.14f), null, 18f, outline: false);
        reasonBox.Place(Vector2.Zero, new Vector2(60, 20), new Vector2(840, 250));
        // Inset by 40 at the sides and 20 above and below in the 840 by 250 box, with wrapping on,
        // so a long reason runs over several lines.
        var reason = Label(reasonBox.Owner, "Failed Info", "", 48f, TextAnchor.MiddleLeft, new Vector2(40, 20), new Vector2(760, 210), bold: true);
        reason.Shadow = true;
        var failedPoints = Label(failed, "Failed Points", "", 30f, TextAnchor.MiddleLeft, new Vector2(60, 290), new Vector2(400, 40), color: UiKit.SubtleText);
        var failedRank = new SceneObject("Failed Rank Image", failed).AddComponent<Image>();
        failedRank.PreserveAspect = true;
        failedRank.Place(new Vector2(1, 0), new Vector2(-130, 20), new Vector2(250, 250));
        // As with the win picture, -130 now marks the middle, which keeps the badge in the same
        // column for both outcomes.
        failedRank.Pivot = new Vector2(0.5f, 0f);
        var failedRankName = failed.AddComponent<RankNameLabel>();
        // The picture ends at 20 + 250 = 270, so the name starts 6 units below it.
        failedRankName.Bind(CentredUnder(failed, "Failed Rank Name", 276));
        Label(failed, "Hint", "The call goes to another unit. Stay on patrol for the next one.", 30f, TextAnchor.UpperLeft,
            new Vector2(60, 300), new Vector2(840, 90), color: UiKit.SubtleText);
        var failedContinue = ActionButton(failed, CONTINUE_BUTTON, "CONTINUE", new Vector2(1, 1), new Vector2(-60, -44), new Vector2(360, 110),
            UiKit.ButtonStyle.Primary, Key.Enter, missions.FinishMission, 46f);
        KeyHint(failed, failedContinue, "Enter");
        UiKit.LabelOf(failedContinue)!.Stretch(0, 0, 0, 20);

        // The house advert slot, a banner beside the continue control; it shows nothing until an advert is ready.
        var ias = UiKit.Panel(p, "IAS Slot", AdvertWaitingColor, null, 14f, outline: false);
        // Uses the continue button's bottom offset and height, so the advert lies in the same row
        // on the left.
        ias.Place(new Vector2(0, 1), new Vector2(60, -44), new Vector2(720, 110));
        ias.RaycastTarget = false;
        // The slot's adverts are square game pictures: one at the banner's left, the game's name beside it.
        ias.Size = new Vector2(110, 110);
        ias.PreserveAspect = true;
        var iasTitle = UiKit.Label(p, "IAS Title", "", 40f, TextAnchor.MiddleLeft, bold: true);
        // Starts 26 units after the square picture, at 60 + 110 + 26 = 196, and ends at 776,
        // before the continue button at 900.
        iasTitle.Place(new Vector2(0, 1), new Vector2(196, -44), new Vector2(580, 110));
        // Bind returns the handler, which lets the title label and its format be set on it
        // afterwards. The format puts a small heading on the first line and the title in place of
        // {0} on the second; the label itself starts empty, so the heading does not show without
        // an advert.
        var display = ias.Owner.AddComponent<IAS_HandlerCanvas>().Bind(MissionCompletedView.ADVERT_FILE, MissionCompletedView.ADVERT_SLOT, 0);
        display.titleLabel = iasTitle;
        display.titleFormat = "<size=26><color=#B3C2E0>MORE GAMES</color></size>\n{0}";

        // Escape backs out of the results as continue does, through the continue button shown (so a loss's
        // one-shot action runs too), instead of falling through to the quit screen.
        var back = new SceneObject(RESULTS_BACK, p);
        // With no size there is nothing to see or click, so the button works by its key alone. It
        // hangs on the panel and not on either details group, which keeps it active whichever
        // outcome is shown.
        back.AddComponent<Widget>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var backButton = back.AddComponent<Button>();
        backButton.Shortcut = Key.Escape;
        // The choice is made at the moment of the key press, from the loss details' own active
        // flag: if they are on, the loss button is clicked, otherwise the win button. Clicking the
        // button, and not calling the controller, runs the listeners added by the view as well.
        backButton.OnClick.AddListener(() => (failed.ActiveSelf ? failedContinue : winContinue).Click());

        // Puts the screen in a neutral state: the view has to switch on the heading, the details
        // and the money box that fit the outcome. The advert slot and the Escape handler are not
        // in this list and stay on.
        foreach (var o in new[] { winHeading, failedHeading, money.Owner, reward, failed })
            o.SetActive(false);
        // Both continue buttons are handed over, as are both headings and details groups, so the
        // view can switch a whole outcome at once.
        view.Bind(new MissionCompletedView.Widgets
        {
            MissionWinTextPanel = winHeading,
            MissionFailedTextPanel = failedHeading,
            MoneyPanel = money.Owner,
            MissionRewardDetailsPanel = reward,
            MissionFailedDetailsPanel = failed,
            WinRankInfoPanel = rankInfo.Owner,
            MoneyText = moneyText,
            RewardMoneyText = rewardText,
            MissionTypeName = missionName,
            FailedInfoText = reason,
            FailedPointsText = failedPoints,
            WinPointsText = points,
            WinRankImage = winRank,
            CurrentRankImage = current,
            NextRankImage = next,
            FailedRankImage = failedRank,
            FailedContinueButton = failedContinue,
            Ias = ias,
            WinContinueButton = winContinue,
        });
        canvas.SetActive(false);
        return view;
    }

    /// <summary>The rank name under a rank picture placed 130 units in from the right edge.</summary>
    private static Text CentredUnder(SceneObject parent, string name, float y)
    {
        // Two lines at most under the badge: the longest rank names do not fit the panel's edge on one.
        var label = Label(parent, name, "", 26f, TextAnchor.UpperCenter, new Vector2(-130, y), new Vector2(250, 64), bold: true, pivot: new Vector2(1, 0));
        // Moves the label's reference point from its right edge to its middle, matching the
        // pictures' pivot. The box is 250 wide, so in a width of 1320 it spans 1065 to 1315 around
        // the picture's middle at 1190.
        label.Pivot = new Vector2(0.5f, 0f);
        return label;
    }

    /// <summary>
    /// Adds a gold star with its top left corner at the given offset; the win heading uses it to
    /// the left of its text.
    /// </summary>
    private static void Star(SceneObject parent, Vector2 at, float size)
    {
        var star = new SceneObject("Star", parent).AddComponent<Image>();
        star.Texture = Icons.Get(Content.Icon.Star);
        star.PreserveAspect = true;
        star.Color = Gold;
        star.Place(Vector2.Zero, at, new Vector2(size, size));
    }
}
