/*
 * Builds, in code, the widget trees shown while driving, and the arrow that marks the car on the
 * map. BuildHud returns a Hud record of handles and leaves the click handlers to its caller, while
 * BuildPause and BuildRefuel attach a view component, wire their buttons to the GameController,
 * bind the view and hide the canvas until it is wanted. The private helpers make the round and
 * held buttons and the on-screen driving controls. Offsets run right and down from the anchor, so
 * a widget at a right or bottom edge takes a negative offset. Siblings made later are drawn over
 * earlier ones, so the order of creation matters.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Content;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.Scenes;

/// <summary>The screens of a drive: the dashboard, the minimap frame, the driving controls, and the pause and refuel screens.</summary>
public static class DrivingScreens
{
    /// <summary>
    /// Lowest of the three orders here: the speed lines use one less, and the refuel, pause and
    /// settings screens all lie above it.
    /// </summary>
    public const int HUD_SORT_ORDER = 20;
    /// <summary>
    /// The refuel screen takes this minus one (59), so a pause screen opened over it stays on top;
    /// keep a free number on each side.
    /// </summary>
    public const int PAUSE_SORT_ORDER = 60;
    /// <summary>The settings open over the pause screen, which stays up beneath them.</summary>
    public const int SETTINGS_SORT_ORDER = 62;
    /// <summary>
    /// Backing shared by the dashboard, hint strips and buttons; its alpha of 0.72 lets the road
    /// show through.
    /// </summary>
    public static readonly Color HudPanel = new(0.03f, 0.05f, 0.1f, 0.72f);

    /// <summary>
    /// A null colour becomes white, which leaves the picture's own colours. The method hides the
    /// type of the same name in expressions here, which is why callers write Content.Icon.Pause and
    /// not Icon.Pause.
    /// </summary>
    private static Image Icon(SceneObject parent, string name, Icon icon, Vector2 size, Color? color = null)
    {
        var image = new SceneObject(name, parent).AddComponent<Image>();
        image.Texture = Icons.Get(icon);
        image.PreserveAspect = true;
        image.Color = color ?? Color.White;
        image.Size = size;
        return image;
    }

    /// <summary>A round icon button (pause, siren).</summary>
    private static Button IconButton(SceneObject parent, string name, Icon icon, Vector2 anchor, Vector2 position, float size)
    {
        var o = new SceneObject(name, parent);
        var background = o.AddComponent<Image>();
        background.Color = HudPanel;
        // Half the side as corner radius makes the square a circle: 92 units wide gives a radius
        // of 46.
        background.CornerRadius = size * 0.5f;
        background.OutlineWidth = 2f;
        background.OutlineColor = new Color(1f, 1f, 1f, 0.25f);
        background.RaycastTarget = true;
        background.Place(anchor, position, new Vector2(size, size));
        var button = o.AddComponent<Button>();
        button.TargetImage = background;
        var glyph = Icon(o, "Icon", icon, new Vector2(size * 0.6f, size * 0.6f));
        glyph.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f));
        return button;
    }

    /// <summary>
    /// What the scene needs to finish the wiring. SirenImage is the Siren button's own background,
    /// so recolouring it recolours the button, and RankHolder is an empty object for the caller to
    /// fill.
    /// </summary>
    public sealed record Hud(SceneObject Canvas, CarDashboardView Dashboard, Button Pause, Button Siren, Image SirenImage,
        RawImage Map, Button MapButton, TouchControlsView.Widgets Controls, SceneObject RankHolder, Text KeyHints);

    /// <summary>Canvas units between the HUD and the window's edges.</summary>
    public const float HUD_MARGIN = 32f;
    /// <summary>
    /// Diameter of the pause and siren buttons; the places of the siren and the minimap are worked
    /// out from it.
    /// </summary>
    public const float ROUND_BUTTON = 92f;
    /// <summary>
    /// The height also sets how far up the key hint and tilt hint strips sit, so a taller dashboard
    /// pushes both up.
    /// </summary>
    public static readonly Vector2 DashboardSize = new(440, 124);

    /// <summary>
    /// Unlike the pause and refuel builders, this leaves its canvas active. It sets keyboard
    /// shortcuts but adds no click listeners; the buttons do nothing until the caller adds them.
    /// </summary>
    public static Hud BuildHud()
    {
        var canvas = UiKit.Canvas("Driving Canvas", HUD_SORT_ORDER);

        var pause = IconButton(canvas, "Pause Button", Content.Icon.Pause, new Vector2(1, 0), new Vector2(-HUD_MARGIN, HUD_MARGIN), ROUND_BUTTON);
        pause.ShortcutAction = InputAction.Pause;
        // Left of the pause button with a gap of 14: -32 - 92 - 14 = -138 from the right edge.
        var siren = IconButton(canvas, "Siren Button", Content.Icon.Siren, new Vector2(1, 0), new Vector2(-HUD_MARGIN - ROUND_BUTTON - 14, HUD_MARGIN), ROUND_BUTTON);
        siren.ShortcutAction = InputAction.Siren;
        var sirenImage = siren.GetComponent<Image>()!;
        sirenImage.Color = HudPanel;

        // The minimap: a frame holding the map camera's picture; clicking it switches small and large.
        var mapObject = new SceneObject("Mini Map", canvas);
        // Has no picture yet: the scene sets the texture once the map camera's render texture
        // exists.
        var map = mapObject.AddComponent<RawImage>();
        // Starts 18 units below the round buttons: 32 + 92 + 18 = 142 from the top.
        map.Place(new Vector2(1, 0), new Vector2(-HUD_MARGIN, HUD_MARGIN + ROUND_BUTTON + 18), new Vector2(MiniMapController.SMALL_IMAGE, MiniMapController.SMALL_IMAGE));
        map.CornerRadius = 20f;
        map.RaycastTarget = true;
        var mapButton = mapObject.AddComponent<Button>();
        mapButton.ShortcutAction = InputAction.Map;
        // White tints keep the map's colours unchanged while it is hovered or pressed.
        mapButton.HoverTint = Color.White;
        mapButton.PressedTint = Color.White;

        // The dashboard: a speed dial, the speed and the fuel gauge at the bottom centre.
        var dash = UiKit.Panel(canvas, "Dashboard", HudPanel, null, 30f);
        dash.Place(new Vector2(0.5f, 1), new Vector2(0, -24), DashboardSize);
        dash.RaycastTarget = false;
        // The dial is three stacked discs: a faint track, the coloured fill and a dark hole. The
        // hole must be made last to cover the middle; 76 across on a disc of 100, it leaves a ring
        // 12 units wide.
        var dialTrack = UiKit.Panel(dash.Owner, "Dial Track", new Color(1, 1, 1, 0.12f), null, 50f, outline: false);
        dialTrack.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(100, 100));
        dialTrack.FillMethod = FillMethod.Radial360;
        // Three quarters of a turn, an arc of 270 degrees, with a gap left open.
        dialTrack.FillAmount = 0.75f;
        dialTrack.RaycastTarget = false;
        var dial = UiKit.Panel(dialTrack.Owner, "Dial", new Color(0.35f, 0.75f, 1f), null, 50f, outline: false);
        dial.Stretch();
        dial.FillMethod = FillMethod.Radial360;
        dial.FillAmount = 0f;
        dial.RaycastTarget = false;
        var dialHole = UiKit.Panel(dialTrack.Owner, "Dial Hole", new Color(0.03f, 0.05f, 0.1f, 0.95f), null, 38f, outline: false);
        dialHole.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76, 76));
        dialHole.RaycastTarget = false;
        var speed = UiKit.Label(dash.Owner, "Speed", "0km/h", 50f, TextAnchor.MiddleLeft, bold: true);
        // The text starts 18 units right of the dial, which ends at 14 + 100 = 114.
        speed.Place(new Vector2(0, 0), new Vector2(132, 10), new Vector2(300, 62));
        speed.Pivot = Vector2.Zero;
        speed.Shadow = true;
        var fuelContainer = new SceneObject("Fuel", dash.Owner);
        fuelContainer.AddComponent<Widget>().Place(new Vector2(0, 0), new Vector2(132, 78), new Vector2(290, 34)).Pivot = Vector2.Zero;
        var pump = Icon(fuelContainer, "Pump", Content.Icon.FuelPump, new Vector2(32, 32), UiKit.Warning);
        pump.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(32, 32));
        var fuelBar = UiKit.Bar(fuelContainer, "Fuel Bar", new Vector2(244, 16), UiKit.Warning, UiKit.WarningBottom);
        // Bar returns the filling part, whose parent is the track. The track is what must be
        // placed; moving the fill alone would pull it out of its frame.
        var fuelTrack = fuelBar.Owner.Parent!.GetComponent<Image>()!;
        fuelTrack.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(244, 16));
        fuelBar.FillAmount = 1f;
        var dashboard = dash.Owner.AddComponent<CarDashboardView>();
        dashboard.Bind(fuelContainer, speed, fuelBar, dial);

        // The keys, shown for a few seconds as the drive begins.
        var hintBacking = UiKit.Panel(canvas, "Key Hints", HudPanel, null, 22f, outline: false);
        // Sits 16 units above the dashboard: -24 - 124 - 16 = -164 from the bottom edge.
        hintBacking.Place(new Vector2(0.5f, 1), new Vector2(0, -24 - DashboardSize.Y - 16), new Vector2(1240, 56));
        hintBacking.RaycastTarget = false;
        var keyHints = UiKit.Label(hintBacking.Owner, "Text", "", 28f, TextAnchor.MiddleCenter, color: UiKit.TextColor);
        keyHints.Wrap = false;

        var controls = BuildControls(canvas);
        // Made after the other HUD widgets, so what the caller puts in it is drawn over them; it
        // is stretched so its children can anchor to the whole window.
        var rankHolder = new SceneObject("Rank", canvas);
        rankHolder.AddComponent<Widget>().Stretch();
        return new Hud(canvas, dashboard, pause, siren, sirenImage, map, mapButton, controls, rankHolder, keyHints);
    }

    private static Button HoldButton(SceneObject parent, string name, Icon icon, Vector2 anchor, Vector2 position, Vector2 size, string? caption = null)
    {
        var o = new SceneObject(name, parent);
        var background = o.AddComponent<Image>();
        background.Color = HudPanel;
        background.CornerRadius = 30f;
        background.OutlineWidth = 2f;
        background.OutlineColor = new Color(1f, 1f, 1f, 0.22f);
        background.RaycastTarget = true;
        background.Place(anchor, position, size);
        var button = o.AddComponent<Button>();
        button.TargetImage = background;
        button.PressedTint = new Color(0.6f, 0.8f, 1.4f);
        var glyph = Icon(o, "Icon", icon, size * 0.62f);
        // With a caption the icon shrinks from 0.62 to 0.5 of the button and moves up 16 units to
        // leave room for the text; the gas pedal's 180 by 240 gives an icon box of 90 by 120.
        glyph.Place(new Vector2(0.5f, 0.5f), caption is null ? Vector2.Zero : new Vector2(0, -16), size * (caption is null ? 0.62f : 0.5f));
        if (caption is not null)
        {
            var label = UiKit.Label(o, "Caption", caption, 28f, TextAnchor.LowerCenter, bold: true, color: UiKit.SubtleText);
            label.Stretch(0, 0, 0, 14);
        }
        return button;
    }

    /// <summary>
    /// Each group is a full-window sibling, so it can be shown or hidden alone while its children
    /// still anchor to the window's corners. The pedals have their own group so that they can go
    /// with any way of steering.
    /// </summary>
    private static TouchControlsView.Widgets BuildControls(SceneObject canvas)
    {
        var touch = new SceneObject("Touch Controls", canvas);
        touch.AddComponent<Widget>().Stretch();
        var left = HoldButton(touch, "Steer Left", Content.Icon.ArrowLeft, new Vector2(0, 1), new Vector2(HUD_MARGIN, -HUD_MARGIN), new Vector2(180, 180));
        var right = HoldButton(touch, "Steer Right", Content.Icon.ArrowRight, new Vector2(0, 1), new Vector2(HUD_MARGIN + 200, -HUD_MARGIN), new Vector2(180, 180));

        var pedals = new SceneObject("Pedals", canvas);
        pedals.AddComponent<Widget>().Stretch();
        var brake = HoldButton(pedals, "Brake Pedal", Content.Icon.BrakePedal, new Vector2(1, 1), new Vector2(-HUD_MARGIN - 210, -HUD_MARGIN), new Vector2(160, 190), "BRAKE");
        // Below the large map, so nothing is drawn over it.
        var gas = HoldButton(pedals, "Gas Pedal", Content.Icon.GasPedal, new Vector2(1, 1), new Vector2(-HUD_MARGIN, -HUD_MARGIN), new Vector2(180, 240), "GAS");

        // The wheel takes the same bottom left corner as the arrows, so the two groups would
        // overlap if both were shown.
        var wheelGroup = new SceneObject("Wheel Controls", canvas);
        wheelGroup.AddComponent<Widget>().Stretch();
        var wheel = HoldButton(wheelGroup, "Steering Wheel", Content.Icon.SteeringWheel, new Vector2(0, 1), new Vector2(HUD_MARGIN + 10, -HUD_MARGIN), new Vector2(320, 320));
        wheel.GetComponent<Image>()!.CornerRadius = 165f;
        var indicator = UiKit.Bar(wheelGroup, "Steer Indicator", new Vector2(300, 14), UiKit.TextColor, UiKit.SubtleText);
        // Centred over the wheel and 20 units above it: the wheel's top is 32 + 320 = 352 from the
        // bottom, the bar's lower edge 372.
        indicator.Owner.Parent!.GetComponent<Image>()!.Place(new Vector2(0, 1), new Vector2(HUD_MARGIN + 20, -HUD_MARGIN - 340), new Vector2(300, 14));

        var tiltGroup = new SceneObject("Tilt Controls", canvas);
        tiltGroup.AddComponent<Widget>().Stretch();
        var hintBacking = UiKit.Panel(tiltGroup, "Tilt Hint", HudPanel, null, 22f, outline: false);
        // The same spot as the key hints strip in BuildHud.
        hintBacking.Place(new Vector2(0.5f, 1), new Vector2(0, -24 - DashboardSize.Y - 16), new Vector2(1100, 56));
        hintBacking.RaycastTarget = false;
        var hint = UiKit.Label(hintBacking.Owner, "Text", TouchControlsView.TILT_HINT_TEXT, 28f, TextAnchor.MiddleCenter, color: UiKit.TextColor);
        hint.Wrap = false;

        return new TouchControlsView.Widgets
        {
            TouchGroup = touch,
            WheelGroup = wheelGroup,
            TiltGroup = tiltGroup,
            PedalGroup = pedals,
            Left = left,
            Right = right,
            Gas = gas,
            Brake = brake,
            Wheel = wheel,
            WheelIndicator = indicator,
        };
    }

    /// <param name="chooseControls">A control mode picked on the screen (pins its on-screen layout), or null for the keyboard.</param>
    public static PauseView BuildPause(GameController controller, Action openSettings, Action<int?> chooseControls)
    {
        var canvas = UiKit.Canvas("Pause Canvas", PAUSE_SORT_ORDER);
        var view = canvas.AddComponent<PauseView>();
        // Must come before the panel, so that it darkens the game behind it and not the panel.
        UiKit.Veil(canvas);
        var panel = UiKit.Panel(canvas, "Panel");
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 920));
        UiKit.Label(panel.Owner, "Title", "PAUSED", 80f, TextAnchor.UpperCenter, bold: true).Stretch(0, 40, 0, 0);

        var size = new Vector2(420, 104);
        // Places a button by its centre line and its distance from the panel's top. Columns at
        // -225 and 225 leave 30 units between buttons 420 wide, and rows 124 apart leave 20.
        Button Action(string name, string label, float x, float y, UiKit.ButtonStyle style, Action act)
        {
            var b = UiKit.Button(panel.Owner, name, label, size, style, 40f);
            b.Widget!.Place(new Vector2(0.5f, 0), new Vector2(x, y), size);
            b.OnClick.AddListener(act);
            return b;
        }
        var resume = Action("Resume", "RESUME", -225, 190, UiKit.ButtonStyle.Primary, controller.HidePausePanel);
        resume.Shortcut = Key.Escape;
        // Kept in a variable because the view is given this button's label below.
        var respawn = Action("Respawn", PauseView.RESPAWN_TEXT, 225, 190, UiKit.ButtonStyle.Warning, controller.Respawn);
        Action("Garage", "GARAGE", -225, 314, UiKit.ButtonStyle.Secondary, controller.GoToGarage);
        Action("Settings", "SETTINGS", 225, 314, UiKit.ButtonStyle.Secondary, openSettings);
        Action("Quit To Menu", "QUIT TO MENU", 0, 438, UiKit.ButtonStyle.Secondary, controller.GoToMenu);

        UiKit.Label(panel.Owner, "Controls Title", "CONTROLS", 38f, TextAnchor.MiddleCenter, bold: true, color: UiKit.SubtleText)
            .Place(new Vector2(0.5f, 0), new Vector2(0, 574), new Vector2(600, 60));
        // KEYBOARD first: the desktop's way; then the three on-screen layouts of the stored control mode.
        var modeSize = new Vector2(212, 96);
        // Returns the marker under the button, not the button, since the view only needs to show
        // which mode is chosen. Columns 0 to 3 are centred at -342, -114, 114 and 342; a fifth
        // would be centred at 570, outside the panel's half width of 500.
        Widget ModeButton(string name, string label, int column, Action act)
        {
            var b = UiKit.Button(panel.Owner, name, label, modeSize, UiKit.ButtonStyle.Secondary, 30f);
            b.Widget!.Place(new Vector2(0.5f, 0), new Vector2((column - 1.5f) * 228, 644), modeSize);
            b.OnClick.AddListener(act);
            var marker = UiKit.Panel(b.Owner, "Selected", UiKit.Accent, UiKit.AccentBottom, 6f, outline: false);
            marker.Place(new Vector2(0.5f, 1f), new Vector2(0, 16), new Vector2(160, 10));
            marker.RaycastTarget = false;
            return marker;
        }
        var keyboardMarker = ModeButton("Mode Keyboard", "KEYBOARD", 0, () => chooseControls(null));
        // Indexed by control mode; the keyboard's marker stays out of the array so that the
        // indexes keep matching.
        var markers = new Widget[PauseView.MODE_NAMES.Length];
        for (int i = 0; i < markers.Length; i++)
        {
            // A copy for the lambda: a for loop has one shared variable, so without it every
            // button would pass the final value of i, the array's length.
            int mode = i;
            markers[i] = ModeButton("Mode " + (ControlMode)mode, PauseView.MODE_NAMES[i], i + 1, () => chooseControls(mode));
        }
        var note = UiKit.Label(panel.Owner, "Controls Note", "", 28f, TextAnchor.MiddleCenter, color: UiKit.SubtleText);
        note.Place(new Vector2(0.5f, 0), new Vector2(0, 772), new Vector2(940, 44));
        var hint = UiKit.Label(panel.Owner, "Keys", "", 26f, TextAnchor.MiddleCenter, color: UiKit.SubtleText);
        hint.Place(new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(960, 44));
        hint.Wrap = false;
        // Binding waits until all the widgets exist, and the canvas is hidden only after that.
        view.Bind(markers, UiKit.LabelOf(respawn)!);
        view.BindControlsNote(keyboardMarker, note, hint);
        canvas.SetActive(false);
        return view;
    }

    public static RefuelView BuildRefuel(GameController controller)
    {
        var canvas = UiKit.Canvas("Refuel Canvas", PAUSE_SORT_ORDER - 1);
        var view = canvas.AddComponent<RefuelView>();
        UiKit.Veil(canvas);
        var panel = UiKit.Panel(canvas, "Panel");
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 840));
        UiKit.Label(panel.Owner, "Title", "OUT OF FUEL", 76f, TextAnchor.UpperCenter, bold: true, color: UiKit.Warning).Stretch(0, 40, 0, 0);
        var pump = Icon(panel.Owner, "Pump", Content.Icon.FuelPump, new Vector2(130, 130), UiKit.Warning);
        // Spans -395 to -265 from the centre, clear of the gauge, which begins at 70 - 280 = -210.
        pump.Place(new Vector2(0.5f, 0), new Vector2(-330, 200), new Vector2(130, 130));
        var gauge = UiKit.Bar(panel.Owner, "Refuel Gauge", new Vector2(560, 48), UiKit.Warning, UiKit.WarningBottom);
        gauge.Owner.Parent!.GetComponent<Image>()!.Place(new Vector2(0.5f, 0), new Vector2(70, 240), new Vector2(560, 48));
        var filling = UiKit.Label(panel.Owner, "Filling", "Refilling the tank…", 36f, TextAnchor.MiddleCenter, color: UiKit.SubtleText);
        filling.Place(new Vector2(0.5f, 0), new Vector2(70, 320), new Vector2(560, 50));
        // An empty line of text; the view receives the three labels in Bind.
        Text Stat(string name, float y)
        {
            var t = UiKit.Label(panel.Owner, name, "", 40f, TextAnchor.MiddleCenter);
            t.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(900, 60));
            return t;
        }
        var distance = Stat("Distance", 420);
        var maxSpeed = Stat("Max Speed", 490);
        var bonus = Stat("Bonus", 560);
        var go = UiKit.Button(panel.Owner, "Go", "GO!", new Vector2(380, 110), fontSize: 52f);
        go.Widget!.Place(new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(380, 110));
        go.Shortcut = Key.Enter;
        go.OnClick.AddListener(controller.GoFromRefuel);
        // Hidden separately from the canvas, so showing the screen does not bring the button up;
        // it has to be activated itself.
        go.Owner.SetActive(false);
        view.Bind(gauge, distance, maxSpeed, bonus, filling, go);
        canvas.SetActive(false);
        return view;
    }

    /// <summary>A flat arrow lying on the ground, pointing forward, seen only by the map camera.</summary>
    public static SceneObject BuildMapArrow(float height)
    {
        // Forward is -Z: the tip lies at -0.6, the two tails at 0.45 and the notch between them at
        // 0.22, which gives an arrowhead with a cut-in back.
        var builder = new MeshBuilder();
        var up = Vector3.UnitY;
        var color = new Color(1f, 0.85f, 0.2f);
        int tip = builder.AddVertex(new Vector3(0, 0, -0.6f), up, Vector2.Zero, color);
        int left = builder.AddVertex(new Vector3(-0.42f, 0, 0.45f), up, Vector2.Zero, color);
        int notch = builder.AddVertex(new Vector3(0, 0, 0.22f), up, Vector2.Zero, color);
        int right = builder.AddVertex(new Vector3(0.42f, 0, 0.45f), up, Vector2.Zero, color);
        // Both triangles share the edge from tip to notch and wind so that they face up, towards
        // the map camera. Swapping two corners would turn a face to the ground.
        builder.AddTriangle(tip, left, notch);
        builder.AddTriangle(tip, notch, right);
        // The main camera's mask leaves this layer out, so the arrow does not appear in the
        // driver's view.
        var o = new SceneObject("Location Arrow") { Layer = GameLayers.MINIMAP };
        // The height must stay below the map camera and above the buildings: the scene passes 150,
        // with the camera at 400.
        o.Transform.Position = new Vector3(0, height, 0);
        o.Transform.LocalScale = new Vector3(MiniMapController.SMALL_ARROW_SCALE);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = builder.Build("Location Arrow");
        r.Material = new Material("Location Arrow", Shaders.UNLIT_COLOR, Color.White) { Emission = color };
        // Otherwise the arrow, hanging high over the car, could throw its shadow on the city.
        r.CastShadows = false;
        return o;
    }
}
