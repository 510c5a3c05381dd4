using System.Numerics;
using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.Scenes;

/// <summary>Builds the advertising layer's own screens: the wait screen under a delayed interstitial and the pre-close screen.</summary>
public static class AdScreens
{
    /// <summary>Under the ads service's overlay, over every screen of the game.</summary>
    public const int WAIT_SCREEN_SORT_ORDER = 850;
    public const string WAIT_TEXT = "PLEASE WAIT...";
    /// <summary>Over the drive's screens and the popups, under the loading screens' input rule and the adverts.</summary>
    public const int PRE_CLOSE_SORT_ORDER = 550;
    public const string PRE_CLOSE_TITLE = "QUIT PATROL CITY?";
    public const string PRE_CLOSE_SUBTITLE = "Your progress is saved.";
    public const string MORE_GAMES_TEXT = "MORE GAMES YOU MIGHT LIKE";
    /// <summary>The colour an advert place has until its advert is ready.</summary>
    public static readonly Color AdvertPlaceholder = new(0.5f, 0.5f, 0.55f, 0.85f);
    private static readonly Vector2 TileSize = new(360, 360);
    private static readonly Vector2 PanelSize = new(1480, 920);
    /// <summary>The panel while no advert is ready: the question and its buttons, no empty places.</summary>
    private static readonly Vector2 PanelSizeWithoutAdverts = new(1480, 520);
    private static readonly Vector2 ButtonSize = new(360, 110);

    /// <summary>A full-window dark screen with a short caption; it starts hidden and blocks clicks while shown.</summary>
    public static SceneObject BuildWaitScreen(SceneObject parent)
    {
        var canvas = UiKit.Canvas("Interstitial Wait Screen", WAIT_SCREEN_SORT_ORDER, parent);
        var veil = UiKit.Panel(canvas, "Veil", new Color(0.02f, 0.03f, 0.07f, 0.96f), new Color(0.01f, 0.01f, 0.03f, 0.98f), 0f, outline: false);
        veil.Stretch();
        veil.TakesAllInput = true;
        var caption = UiKit.Label(canvas, "Caption", WAIT_TEXT, 56f, TextAnchor.MiddleCenter, bold: true, color: UiKit.SubtleText);
        caption.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 100));
        var bar = UiKit.Panel(canvas, "Accent", UiKit.Accent, UiKit.Danger, 4f, outline: false);
        bar.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(360, 8));
        bar.RaycastTarget = false;
        canvas.SetActive(false);
        return canvas;
    }

    /// <summary>The pre-close screen, hidden: the question, three house adverts of slot 1 (offsets 1 to 3) and the yes, no and rate buttons.</summary>
    public static PreCloseView BuildPreClose(SceneObject parent)
    {
        var canvas = UiKit.Canvas("Pre-close Canvas", PRE_CLOSE_SORT_ORDER, parent);
        var view = canvas.AddComponent<PreCloseView>();
        UiKit.Veil(canvas);
        var panel = UiKit.Panel(canvas, "Panel");
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);
        var stripe = UiKit.Panel(panel.Owner, "Stripe", UiKit.Accent, UiKit.AccentBottom, 10f, outline: false);
        stripe.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1400, 10));
        stripe.RaycastTarget = false;
        UiKit.Label(panel.Owner, "Title", PRE_CLOSE_TITLE, 76f, TextAnchor.MiddleCenter, bold: true)
            .Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(1300, 100));
        UiKit.Label(panel.Owner, "Subtitle", PRE_CLOSE_SUBTITLE, 38f, TextAnchor.MiddleCenter, color: UiKit.SubtleText)
            .Place(new Vector2(0.5f, 0f), new Vector2(0, 165), new Vector2(1300, 50));
        // The heading and the advert places are one group, drawn only once the adverts are ready; their
        // displays stay enabled meanwhile, so they take adverts and report views as they come.
        var advertGroup = UiKit.Group(panel.Owner, "Adverts");
        advertGroup.Stretch();
        UiKit.Label(advertGroup.Owner, "More Games", MORE_GAMES_TEXT, 32f, TextAnchor.MiddleCenter, bold: true, color: UiKit.Gold)
            .Place(new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(1300, 44));

        var adverts = new IAS_HandlerCanvas[PreCloseController.IAS_OFFSETS.Length];
        for (int i = 0; i < adverts.Length; i++)
        {
            var tile = UiKit.Panel(advertGroup.Owner, $"Advert {i + 1}", AdvertPlaceholder, null, UiKit.CORNER, outline: false);
            tile.Place(new Vector2(0.5f, 0f), new Vector2((i - 1) * (TileSize.X + 60), 310), TileSize);
            adverts[i] = tile.Owner.AddComponent<IAS_HandlerCanvas>().Bind(PreCloseController.IAS_FILE, PreCloseController.IAS_SLOT, PreCloseController.IAS_OFFSETS[i]);
        }

        Button Action(string name, string label, float x, UiKit.ButtonStyle style)
        {
            var b = UiKit.Button(panel.Owner, name, label, ButtonSize, style, 44f);
            b.Widget!.Place(new Vector2(0.5f, 1f), new Vector2(x, -60), ButtonSize);
            return b;
        }
        var rate = Action("Rate", "RATE US", -420, UiKit.ButtonStyle.Warning);
        var no = Action("No", "NO", 0, UiKit.ButtonStyle.Primary);
        no.Shortcut = InputState.BACK_KEY;
        var yes = Action("Yes", "YES", 420, UiKit.ButtonStyle.Danger);
        view.Bind(yes, no, rate, adverts[0], adverts[1], adverts[2]);
        view.BindLayout(panel, PanelSize, PanelSizeWithoutAdverts, advertGroup);
        canvas.SetActive(false);
        return view;
    }
}
