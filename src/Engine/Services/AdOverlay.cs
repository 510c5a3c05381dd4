/*
 * Draws the adverts that are showing and carries the player's clicks back to them.
 * AdsSdk.EnsureOverlay adds the component to a canvas that survives scene loads and calls Bind;
 * from then on Update drives AdsSdk.Tick, which answers due loads and delivers queued events. When
 * an advert is shown, hidden, closed or forgotten, AdsSdk calls Refresh, which drops the objects
 * in _shown and builds new ones, so no advert state lives here. The buttons call Click or Close on
 * the advert, and those calls lead back into Refresh.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.Engine.Services;

/// <summary>
/// The ads service's own screen, over every screen of the game: the interstitial that is up (a dark
/// veil, the advert's picture and headline, an open button and a close button) and the banners that are
/// shown. It also ticks the service every frame.
/// </summary>
internal sealed class AdOverlay : Component
{
    /// <summary>
    /// Names given to the built objects; the two button objects exist only while an interstitial is
    /// up.
    /// </summary>
    public const string CLOSE_BUTTON = "Close Advert";
    public const string OPEN_BUTTON = "Open Advert";
    public const string BANNER_OBJECT = "Banner Advert";
    public const string INTERSTITIAL_OBJECT = "Interstitial Advert";

    private static readonly Color Veil = new(0.01f, 0.015f, 0.03f, 0.93f);
    private static readonly Color Card = new(0.07f, 0.09f, 0.14f, 1f);
    private static readonly Color CardEdge = new(1f, 1f, 1f, 0.14f);
    private static readonly Color OpenColor = new(0.16f, 0.68f, 0.32f);
    private static readonly Color OpenBottom = new(0.09f, 0.5f, 0.22f);
    private static readonly Color BadgeColor = new(0.98f, 0.78f, 0.2f);
    private static readonly Color Caption = new(0.72f, 0.76f, 0.86f);

    private AdsSdk? _sdk;
    /// <summary>
    /// Holds one root object per advert on screen; child widgets hang below it, so destroying the
    /// roots is enough.
    /// </summary>
    private readonly List<SceneObject> _shown = [];

    public void Bind(AdsSdk sdk) => _sdk = sdk;

    /// <summary>
    /// Does nothing until Bind has run. Loads get their answers only through this tick, which is
    /// why AdsSdk.Load ensures the overlay first.
    /// </summary>
    protected internal override void Update() => _sdk?.Tick();

    /// <summary>Rebuilds what is on screen from the service's adverts.</summary>
    public void Refresh(IReadOnlyList<AdView> views)
    {
        foreach (var o in _shown)
            o.Destroy();
        _shown.Clear();
        // Two passes put interstitials after banners among the children, whatever order the views
        // were created in.
        foreach (var view in views)
        {
            if (view is BannerView { IsShowing: true } banner)
                _shown.Add(BuildBanner(banner));
        }
        foreach (var view in views)
        {
            if (view is InterstitialAd { IsShowing: true } interstitial)
                _shown.Add(BuildInterstitial(interstitial));
        }
    }

    private SceneObject BuildBanner(BannerView banner)
    {
        var ui = Runtime.Ui;
        // PixelRect answers in window pixels, while widgets are laid out in units of ui.Scale
        // pixels, hence the divisions below. A 300 x 250 banner at BottomRight in a 1920 x 1080
        // window with density 2 covers 600 x 500 pixels from (1320, 580); at scale 2 it gets
        // position (660, 290) and size (300, 250).
        var (min, size) = banner.PixelRect(ui.ScreenWidth, ui.ScreenHeight, Runtime.Services.Display.Density);
        var o = new SceneObject(Runtime, BANNER_OBJECT, Owner);
        var frame = o.AddComponent<Image>();
        frame.Color = Card;
        frame.OutlineWidth = 2f;
        frame.OutlineColor = CardEdge;
        frame.CornerRadius = 6f;
        frame.RaycastTarget = true;
        // With anchors and pivot all at the top-left corner, Position is the banner's own top-left
        // corner, which is what PixelRect returns.
        frame.AnchorMin = frame.AnchorMax = frame.Pivot = Vector2.Zero;
        frame.Position = min / ui.Scale;
        frame.Size = size / ui.Scale;
        var button = o.AddComponent<Button>();
        // Click ends the banner's showing and calls Refresh, so this object is already marked for
        // destruction when the handler returns.
        button.OnClick.AddListener(banner.Click);
        var creative = banner.Creative;
        var picture = Child<Image>(o, "Picture");
        picture.Texture = creative?.Picture;
        picture.PreserveAspect = true;
        // Without a picture the rectangle takes the frame's colour and leaves only the headline to
        // see.
        picture.Color = creative?.Picture is null ? Card : Color.White;
        picture.Stretch(4, 4, 4, 4);
        Badge(o, 22f);
        if (creative?.Picture is null)
            Label(o, "Headline", creative?.Headline ?? "", 26f, Color.White).Stretch(12, 12, 12, 12);
        return o;
    }

    private SceneObject BuildInterstitial(InterstitialAd ad)
    {
        var o = new SceneObject(Runtime, INTERSTITIAL_OBJECT, Owner);
        var veil = o.AddComponent<Image>();
        veil.Color = Veil;
        veil.RaycastTarget = true;
        // The veil spans the whole parent and asks for all input because the game's screens are
        // still present beneath it.
        veil.TakesAllInput = true;
        veil.Stretch();

        var card = Child<Image>(o, "Card");
        card.Color = Card;
        card.CornerRadius = 28f;
        card.OutlineWidth = 2f;
        card.OutlineColor = CardEdge;
        card.RaycastTarget = true;
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 900));

        var creative = ad.Creative;
        var picture = Child<Image>(card.Owner, "Picture");
        picture.Texture = creative?.Picture;
        picture.PreserveAspect = true;
        picture.CornerRadius = 20f;
        picture.Color = creative?.Picture is null ? new Color(0.12f, 0.15f, 0.22f) : Color.White;
        picture.Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(860, 520));
        // The top-centre pivot makes 60 the picture's top edge: it runs from 60 to 580 on the 900
        // high card, clear of the headline at 605.
        picture.Pivot = new Vector2(0.5f, 0f);

        var headline = Label(card.Owner, "Headline", creative?.Headline ?? "", 46f, Color.White);
        headline.Bold = true;
        headline.Place(new Vector2(0.5f, 0f), new Vector2(0, 605), new Vector2(900, 64));
        var caption = Label(card.Owner, "Caption", "Sponsored", 28f, Caption);
        caption.Place(new Vector2(0.5f, 0f), new Vector2(0, 668), new Vector2(900, 40));

        var open = Child<Image>(card.Owner, OPEN_BUTTON);
        open.Color = OpenColor;
        open.GradientBottom = OpenBottom;
        open.CornerRadius = 18f;
        open.RaycastTarget = true;
        open.Place(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(420, 96));
        var openButton = open.Owner.AddComponent<Button>();
        openButton.Shortcut = Key.Enter;
        // InterstitialAd.Click opens the link and then closes the advert, which also restores game
        // time and sound.
        openButton.OnClick.AddListener(ad.Click);
        Label(open.Owner, "Label", "OPEN", 40f, Color.White).Bold = true;

        // Parented to the root rather than the card, so it sits in the window's top-right corner.
        var close = Child<Image>(o, CLOSE_BUTTON);
        close.Color = new Color(0.16f, 0.18f, 0.24f);
        close.OutlineWidth = 2f;
        close.OutlineColor = new Color(1f, 1f, 1f, 0.5f);
        close.CornerRadius = 40f;
        close.RaycastTarget = true;
        close.Place(new Vector2(1f, 0f), new Vector2(-48, 48), new Vector2(80, 80));
        var closeButton = close.Owner.AddComponent<Button>();
        // The back key closes an interstitial, as it does on a phone.
        closeButton.Shortcut = InputState.BACK_KEY;
        closeButton.OnClick.AddListener(ad.Close);
        Label(close.Owner, "Label", "X", 44f, Color.White).Bold = true;
        Badge(card.Owner, 30f);
        return o;
    }

    /// <summary>
    /// Scales margin, box and text from one number: size 30 gives a margin of 12, a box of 48 x
    /// 31.5 and text of 24.
    /// </summary>
    private void Badge(SceneObject parent, float size)
    {
        var badge = Child<Image>(parent, "Ad Badge");
        badge.Color = BadgeColor;
        badge.CornerRadius = 4f;
        badge.Place(Vector2.Zero, new Vector2(size * 0.4f, size * 0.4f), new Vector2(size * 1.6f, size * 1.05f));
        var text = Label(badge.Owner, "Label", "Ad", size * 0.8f, new Color(0.1f, 0.08f, 0.02f));
        text.Bold = true;
    }

    /// <summary>
    /// Returns the widget, not its object; callers reach the object through Owner to nest further
    /// children.
    /// </summary>
    private T Child<T>(SceneObject parent, string name) where T : Widget, new()
    {
        var o = new SceneObject(Runtime, name, parent);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Fills its parent by default; callers that need another layout call Stretch or Place again on
    /// the returned text.
    /// </summary>
    private Text Label(SceneObject parent, string name, string value, float size, Color color)
    {
        var text = Child<Text>(parent, name);
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Stretch();
        return text;
    }
}
