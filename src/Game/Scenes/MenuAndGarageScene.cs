/*
 * Builds the lobby scene in steps. Build makes the showroom first, then puts the state, menu,
 * settings and garage controllers and the car selection on one Lobby object, and after that makes
 * the screens and hands them to their controllers through Configure. The controllers have to exist
 * before the screens, because button listeners are bound to their methods while the widgets are
 * made. BuildMenu and BuildGarage return their views with the canvases switched off, so nothing of
 * theirs shows until a controller turns it on. The work runs only as the caller enumerates Build.
 */
using System.Numerics;
using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Scenes;
using PatrolCity.Engine.UI;
using PatrolCity.Lobby;
using PatrolCity.Progression;

namespace PatrolCity.Scenes;

/// <summary>The lobby: the showroom behind the main menu, the garage and the settings screens, and their wiring.</summary>
public sealed class MenuAndGarageScene : SceneDefinition
{
    /// <summary>
    /// Base of the lobby's sort orders: the menu uses 10, the settings screen is given 11 and the
    /// garage 12, so changing this moves the three together.
    /// </summary>
    public const int MENU_SORT_ORDER = 10;
    /// <summary>The build, small in the menu's corner: what a player quotes when reporting a problem.</summary>
    public static string VersionText => $"v{BuildInfo.Version} · {BuildInfo.ShortCommit}";
    /// <summary>
    /// Top of the first menu button, counted down from the side panel's top edge. Row n starts at
    /// 470 + n * 112, so Quit in row 4 starts at 918 and ends at 1016.
    /// </summary>
    private const float MENU_FIRST_BUTTON_Y = 470f;
    /// <summary>
    /// Has to stay above the button height of 98 or neighbouring buttons overlap; 112 leaves a gap
    /// of 14.
    /// </summary>
    private const float MENU_BUTTON_STEP = 112f;
    /// <summary>Canvas units from the car's middle to each garage arrow.</summary>
    private const float GARAGE_ARROW_SPREAD = 560f;

    public override string Name => SceneNames.MENU_AND_GARAGE;

    /// <summary>
    /// An iterator: each yield hands the caller a rising progress figure, ending at 1, and pauses
    /// the build until the next one is asked for. A caller that stops early leaves the later
    /// screens unmade and their controllers without a view.
    /// </summary>
    public override IEnumerable<float> Build(Runtime runtime)
    {
        var showroom = Showroom.Build();
        yield return 0.3f;

        var lobby = new SceneObject("Lobby");
        var lobbyState = lobby.AddComponent<LobbyStateController>();
        var menuController = lobby.AddComponent<MenuController>();
        var settingsController = lobby.AddComponent<SettingsController>();
        var garageController = lobby.AddComponent<GarageContoller>();
        var carSelection = lobby.AddComponent<CarSelection>();
        // Needs the finished showroom, since the spots, camera, riser and contact shadow passed
        // here are objects made by it.
        carSelection.Configure(showroom.Spot, showroom.SportSpot, showroom.Camera, showroom.SportRiser, showroom.ContactShadow);
        // The three controllers exist by now but have not been given their views; that happens in
        // the steps below.
        lobbyState.Configure(garageController, menuController, settingsController);
        yield return 0.45f;

        var (menuView, iasImage) = BuildMenu(menuController);
        menuController.Configure(menuView, iasImage);
        yield return 0.6f;

        // The way back to the menu is looked up through the static Instance when the callback
        // runs, not when it is made, and does nothing if there is no instance at that moment.
        settingsController.Configure(SettingsScreen.Build(settingsController, MENU_SORT_ORDER + 1), () => LobbyStateController.Instance?.ShowMenu());
        yield return 0.75f;

        var garageView = BuildGarage(garageController, showroom.HighGraphicsLights);
        // Going back is bound here to this scene's own lobbyState, unlike the lookup in the
        // settings callback. The garage controller and the car selection hold the same showroom
        // camera, so a change made to it by one is seen by the other.
        garageController.Configure(carSelection, garageView, showroom.Camera, lobbyState.ShowMenu);
        yield return 1f;
    }

    /// <summary>
    /// Returns the advert tile beside the view because the menu controller is configured with both.
    /// </summary>
    private static (MenuView view, Image ias) BuildMenu(MenuController controller)
    {
        var canvas = UiKit.Canvas("Menu Canvas", MENU_SORT_ORDER);
        var viewObject = new SceneObject("Menu View", canvas);
        viewObject.AddComponent<Widget>().Stretch();
        var view = viewObject.AddComponent<MenuView>();
        // The view sits on a child of the canvas and is handed the canvas as well: both objects
        // are switched off at the end of this method, and both have to be on for the menu to be
        // seen.
        view.Bind(canvas);

        var side = UiKit.Panel(viewObject, "Side Panel", new Color(0.03f, 0.05f, 0.1f, 0.97f), new Color(0.02f, 0.03f, 0.06f, 0.99f), 0f, outline: false);
        side.AnchorMin = new Vector2(0, 0);
        side.AnchorMax = new Vector2(0, 1);
        side.Pivot = new Vector2(0, 0.5f);
        // The anchors span the whole left edge, so the height follows the canvas and the 0 adds
        // nothing to it, while 700 is a fixed width.
        side.Size = new Vector2(700, 0);
        var edge = UiKit.Panel(side.Owner, "Edge", UiKit.Accent, new Color(0.86f, 0.18f, 0.2f), 0f, outline: false);
        edge.AnchorMin = new Vector2(1, 0);
        edge.AnchorMax = new Vector2(1, 1);
        edge.Pivot = new Vector2(1, 0.5f);
        edge.Size = new Vector2(6, 0);

        var title = UiKit.Label(side.Owner, "Title", "PATROL\nCITY", 128f, TextAnchor.UpperLeft, bold: true);
        // Stretch takes margins from the left, top, right and bottom of the parent, so the title's
        // box grows and shrinks with the side panel.
        title.Stretch(90, 110, 40, 600);
        title.Shadow = true;
        title.LineSpacing = 0.95f;
        var tag = UiKit.Label(side.Owner, "Tagline", LoadingScreens.TAGLINE, 40f, TextAnchor.UpperLeft, color: UiKit.SubtleText);
        tag.Stretch(96, 400, 40, 560);

        var size = new Vector2(500, 98);
        // Made before the buttons because the Replays button binds to this instance's Show method.
        var replays = ReplaysScreen.Build();
        // Makes one entry of the button column and returns it so the caller can go on configuring
        // it, as Play does with its shortcut. Row 0 is the main action and gets larger lettering.
        Button MenuButton(string name, string label, int row, UiKit.ButtonStyle style, Action act)
        {
            var b = UiKit.Button(side.Owner, name, label, size, style, row == 0 ? 50f : 40f);
            b.Widget!.Place(new Vector2(0, 0), new Vector2(90, MENU_FIRST_BUTTON_Y + row * MENU_BUTTON_STEP), size);
            b.Widget.Pivot = new Vector2(0, 0);
            b.OnClick.AddListener(act);
            return b;
        }
        MenuButton("Play", "PLAY", 0, UiKit.ButtonStyle.Primary, controller.Play).Shortcut = Key.Enter;
        MenuButton("Replays", "REPLAYS", 1, UiKit.ButtonStyle.Secondary, replays.Show);
        MenuButton("Settings", "SETTINGS", 2, UiKit.ButtonStyle.Secondary, controller.GoToSettings);
        MenuButton("Rate", "RATE US", 3, UiKit.ButtonStyle.Secondary, controller.Rate);
        MenuButton("Quit", "QUIT", 4, UiKit.ButtonStyle.Secondary, controller.Quit);

        var version = UiKit.Label(side.Owner, "Version", VersionText, 26f, TextAnchor.LowerLeft, color: new Color(1, 1, 1, 0.35f));
        version.Stretch(96, 0, 0, 30);

        var ias = UiKit.Panel(viewObject, "House Advert", new Color(0.5f, 0.5f, 0.55f, 0.85f), null, UiKit.CORNER);
        ias.Place(new Vector2(1, 1), new Vector2(-50, -50), new Vector2(420, 220));
        // The caption sits above the tile, so the advert's own picture is never covered.
        var iasLabel = UiKit.Label(ias.Owner, "Label", "MORE GAMES", 30f, TextAnchor.LowerLeft, bold: true, color: new Color(1, 1, 1, 0.85f));
        iasLabel.Place(new Vector2(0, 0), new Vector2(6, -10), new Vector2(420, 44));
        // With the pivot at the label's lower left corner, the offset of -10 puts its bottom edge
        // 10 units above the tile's top. A pivot at the top would lay the caption over the
        // picture.
        iasLabel.Pivot = new Vector2(0, 1);
        iasLabel.Shadow = true;
        ias.Owner.AddComponent<IAS_HandlerCanvas>().Bind(MenuController.IAS_FILE, MenuController.IAS_SLOT, 0);
        // The menu controller decides at start whether the menu or the garage shows.
        viewObject.SetActive(false);
        canvas.SetActive(false);
        return (view, ias);
    }

    /// <summary>
    /// Makes the garage canvas and its view, with texts such as $0 and 0% standing in until the
    /// view fills them. The lights belong to the showroom and are only passed through to the view.
    /// </summary>
    private static GarageView BuildGarage(GarageContoller controller, SceneObject[] highLights)
    {
        var canvas = UiKit.Canvas("Garage Canvas", MENU_SORT_ORDER + 2);
        var view = canvas.AddComponent<GarageView>();

        // Both colours are the same apart from alpha, 0.8 against 0, so the bar fades out towards
        // the showroom instead of ending in a hard edge.
        var top = UiKit.Panel(canvas, "Top Bar", new Color(0.02f, 0.04f, 0.08f, 0.8f), new Color(0.02f, 0.04f, 0.08f, 0.0f), 0f, outline: false);
        top.AnchorMin = new Vector2(0, 0);
        top.AnchorMax = new Vector2(1, 0);
        top.Pivot = new Vector2(0.5f, 0);
        top.Size = new Vector2(0, 170);
        top.RaycastTarget = false;
        var back = UiKit.Button(canvas, "Back", "BACK", new Vector2(240, 96), UiKit.ButtonStyle.Secondary);
        back.Widget!.Place(new Vector2(0, 0), new Vector2(50, 40), new Vector2(240, 96));
        back.Shortcut = Key.Escape;
        back.OnClick.AddListener(controller.BackToMenu);
        // On one line with the Back button and the money panel.
        var heading = UiKit.Label(canvas, "Heading", "GARAGE", 64f, TextAnchor.MiddleCenter, bold: true);
        heading.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(700, 96));
        heading.Shadow = true;
        var moneyPanel = UiKit.Panel(canvas, "Money Panel");
        moneyPanel.Place(new Vector2(1, 0), new Vector2(-50, 40), new Vector2(420, 96));
        var money = UiKit.Label(moneyPanel.Owner, "Money", "$0", 52f, TextAnchor.MiddleCenter, bold: true, color: UiKit.Gold);

        var specs = UiKit.Panel(canvas, "Specs Panel");
        specs.Place(new Vector2(0, 0.5f), new Vector2(50, -10), new Vector2(600, 540));
        specs.Alpha = 0.96f;
        var carName = UiKit.Label(specs.Owner, "Car Name", "", 50f, TextAnchor.UpperLeft, bold: true);
        carName.Stretch(40, 32, 30, 0);
        (Text, Image) Rating(string name, string label, float y)
        {
            var l = UiKit.Label(specs.Owner, name, label, 30f, TextAnchor.MiddleLeft, color: UiKit.SubtleText);
            l.Place(Vector2.Zero, new Vector2(40, y), new Vector2(380, 50));
            l.Pivot = Vector2.Zero;
            var value = UiKit.Label(specs.Owner, name + " Value", "0%", 32f, TextAnchor.MiddleRight, bold: true);
            value.Place(new Vector2(1, 0), new Vector2(-40, y), new Vector2(160, 50));
            value.Pivot = new Vector2(1, 0);
            var bar = UiKit.Bar(specs.Owner, name + " Bar", new Vector2(520, 20), new Color(0.35f, 0.75f, 1f), UiKit.Accent);
            // Bar returns the fill, and its parent object carries the track's image. The track is
            // the one to place, since the fill moves with it; placing the fill would pull it out
            // of its track.
            var track = bar.Owner.Parent!.GetComponent<Image>()!;
            track.Place(Vector2.Zero, new Vector2(40, y + 58), new Vector2(520, 20));
            track.Pivot = Vector2.Zero;
            return (value, bar);
        }
        var (accText, accBar) = Rating("Acceleration", "ACCELERATION", 130);
        var (speedText, speedBar) = Rating("Top Speed", "TOP SPEED", 240);
        var (handText, handBar) = Rating("Handling", "HANDLING", 350);

        // The car stands in the middle of the space right of the specs panel (the showroom camera's
        // garage pose puts it there); the arrows sit either side of it at the same distance.
        var carAnchor = new Vector2(0.5f + Showroom.GaragePose.ScreenOffset.X * 0.5f, 0.5f);
        var arrowSize = new Vector2(110, 150);
        var left = UiKit.Button(canvas, "Previous", "<", arrowSize, UiKit.ButtonStyle.Secondary, 80f);
        // The anchor turns a screen offset counted in half widths into a fraction of the canvas: 0
        // gives 0.5, the middle, and 0.4 would give 0.7. Changing the garage pose therefore moves
        // the arrows and the dots along with the car.
        left.Widget!.Place(carAnchor, new Vector2(-GARAGE_ARROW_SPREAD, 0), arrowSize);
        left.Shortcut = Key.Left;
        left.OnClick.AddListener(controller.PreviousCar);
        var right = UiKit.Button(canvas, "Next", ">", arrowSize, UiKit.ButtonStyle.Secondary, 80f);
        right.Widget!.Place(carAnchor, new Vector2(GARAGE_ARROW_SPREAD, 0), arrowSize);
        right.Shortcut = Key.Right;
        right.OnClick.AddListener(controller.NextCar);

        // The number of dots is settled here, while the scene is built. Without a Tamsel instance
        // it is 0 and the view gets an empty array.
        var cars = Tamsel.Instance?.PoliceCars.Length ?? 0;
        var indicators = new Image[cars];
        for (int i = 0; i < cars; i++)
        {
            var dot = UiKit.Panel(canvas, $"Indicator {i}", Color.White, null, 11f, outline: false);
            dot.RaycastTarget = false;
            // Centres the row of dots for whatever number of cars: four give offsets of -72, -24,
            // 24 and 72, a single one gives 0.
            dot.Place(new Vector2(carAnchor.X, 1f), new Vector2((i - (cars - 1) * 0.5f) * 48f, -200), new Vector2(22, 22));
            indicators[i] = dot;
        }

        // The car's standing, at the foot of the specs panel: locked, owned, or the one being driven.
        var locked = UiKit.Panel(specs.Owner, "Locked", new Color(0.35f, 0.22f, 0.04f, 0.95f), null, 24f, outline: false);
        // The same rectangle as the Owned chip below, so the two must not be shown together; both
        // start hidden.
        locked.Place(new Vector2(0, 1), new Vector2(40, -28), new Vector2(230, 52));
        locked.RaycastTarget = false;
        UiKit.Label(locked.Owner, "Label", "LOCKED", 30f, TextAnchor.MiddleCenter, bold: true, color: UiKit.Warning);
        locked.Owner.SetActive(false);
        var owned = UiKit.Panel(specs.Owner, "Owned", new Color(0.12f, 0.55f, 0.32f, 0.95f), null, 24f, outline: false);
        owned.Place(new Vector2(0, 1), new Vector2(40, -28), new Vector2(230, 52));
        owned.RaycastTarget = false;
        // This label goes to the view along with its chip, because the chip's wording has to tell
        // an owned car from the one being driven. The LOCKED label never changes and is not kept.
        var ownedText = UiKit.Label(owned.Owner, "Label", GarageView.OWNED_TEXT, 30f, TextAnchor.MiddleCenter, bold: true);
        owned.Owner.SetActive(false);

        // Buying goes under the specs, in the same column; driving at the bottom right.
        var buy = UiKit.Panel(canvas, "Buy Panel");
        buy.Place(new Vector2(0, 1f), new Vector2(50, -60), new Vector2(600, 150));
        var price = UiKit.Label(buy.Owner, "Price", "$0", 52f, TextAnchor.MiddleLeft, bold: true, color: UiKit.Gold);
        // Price and shortfall both stop 290 units from the right, clear of the button, which takes
        // up the last 264. In the panel's height of 150 the price spans 16 to 88 and the shortfall
        // 88 to 132.
        price.Stretch(36, 16, 290, 62);
        var shortfall = UiKit.Label(buy.Owner, "Shortfall", "", 28f, TextAnchor.MiddleLeft, color: UiKit.SubtleText);
        shortfall.Stretch(38, 88, 290, 18);
        var buyButton = UiKit.Button(buy.Owner, "Buy", "BUY", new Vector2(240, 104), UiKit.ButtonStyle.Warning);
        buyButton.Widget!.Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(240, 104));
        buyButton.DisabledTint = new Color(0.45f, 0.45f, 0.45f, 0.6f);
        buyButton.OnClick.AddListener(controller.BuyCar);
        buy.Owner.SetActive(false);

        var play = UiKit.Button(canvas, "Play", "DRIVE", new Vector2(400, 130), fontSize: 56f);
        play.Widget!.Place(new Vector2(1, 1), new Vector2(-50, -60), new Vector2(400, 130));
        // The menu's Play button answers to Enter too; the two sit on separate canvases, which are
        // not meant to be up together.
        play.Shortcut = Key.Enter;
        play.OnClick.AddListener(controller.SelectCar);

        // Comes after all the widgets are made, as the view gets them in one go. A widget added
        // above stays out of the view's reach until it has a field here.
        view.Bind(new GarageView.Widgets
        {
            Canvas = canvas,
            Indicators = indicators,
            LockedImage = locked,
            PlayButton = play,
            BuyCarPanel = buy,
            CarPriceText = price,
            MoneyText = money,
            CarNameText = carName,
            AccelerationText = accText,
            SpeedText = speedText,
            HandlingText = handText,
            AccelerationBar = accBar,
            SpeedBar = speedBar,
            HandlingBar = handBar,
            HighGraphicsLights = highLights,
            BuyButton = buyButton,
            ShortfallText = shortfall,
            OwnedChip = owned,
            OwnedText = ownedText,
        });
        canvas.SetActive(false);
        return view;
    }
}
