/*
 * Lays out the settings screen as one canvas with a tab and a page for each entry of Pages, and
 * returns its view, hidden. Build makes the frame, then the page builders place their widgets and
 * connect the events straight to the SettingsController, so no setting is read or stored here. The
 * builders return the widgets whose state or text can change, and Build passes them to the
 * SettingsView in a single Bind call. Positions are counted from the panel's top left or top right
 * corner, with y growing downwards.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;
using PatrolCity.Lobby;

namespace PatrolCity.Scenes;

/// <summary>The settings screen, built the same in the lobby and over the pause screen of a drive.</summary>
public static class SettingsScreen
{
    public const float PANEL_WIDTH = 1400f;
    public const float PANEL_HEIGHT = 1060f;
    private const float ROW_LEFT = 100f;
    private const float FIRST_ROW_Y = 240f;
    /// <summary>
    /// Rows are 80 high, so this step leaves 8 between them.
    /// </summary>
    private const float ROW_STEP = 88f;
    private const float ROW_HEIGHT = 80f;
    private const float LABEL_SIZE = 40f;
    private const float KEY_ROW_Y = 290f;
    /// <summary>
    /// Tighter than ROW_STEP so that the list of actions fits: the key buttons are 46 high, which
    /// leaves 6 between rows.
    /// </summary>
    private const float KEY_ROW_STEP = 52f;
    /// <summary>
    /// The order is fixed by Build, which fills pages[0] to pages[3] by number. Moving an entry
    /// here without moving its builder call would put the content under the wrong tab.
    /// </summary>
    private static readonly (string Name, string Label)[] Pages = [("Display", "DISPLAY"), ("Sound", "SOUND"), ("Controls", "CONTROLS"), ("City", "CITY")];

    /// <summary>
    /// Makes a new canvas on each call. The caller picks the sort order, which decides what the
    /// screen is drawn over.
    /// </summary>
    public static SettingsView Build(SettingsController controller, int sortOrder)
    {
        var canvas = UiKit.Canvas("Settings Canvas", sortOrder);
        var view = canvas.AddComponent<SettingsView>();
        UiKit.Veil(canvas);
        var panel = UiKit.Panel(canvas, "Panel");
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PANEL_WIDTH, PANEL_HEIGHT));
        // Opaque: over the pause screen, nothing of it shows through.
        panel.Color = UiKit.PanelColor with { A = 1f };
        panel.GradientBottom = UiKit.PanelBottom with { A = 1f };
        UiKit.Label(panel.Owner, "Title", "SETTINGS", 64f, TextAnchor.UpperCenter, bold: true).Stretch(0, 36, 0, 0);

        var tabGroup = panel.Owner.AddComponent<ToggleGroup>();
        var tabs = new Toggle[Pages.Length];
        var pages = new SceneObject[Pages.Length];
        for (int i = 0; i < Pages.Length; i++)
        {
            var tab = UiKit.ToggleButton(panel.Owner, Pages[i].Name + " Tab", Pages[i].Label, new Vector2(320, 76), 34f);
            // Centres the row of tabs whatever their number: with four, the offsets are -510,
            // -170, 170 and 510, and a width of 320 leaves gaps of 20.
            tab.Widget!.Place(new Vector2(0.5f, 0), new Vector2((i - (Pages.Length - 1) * 0.5f) * 340, 132), new Vector2(320, 76));
            tab.Widget.Pivot = new Vector2(0.5f, 0);
            tabGroup.Add(tab);
            tabs[i] = tab;
            // The page fills the panel, so the builders can place rows in panel coordinates. Tab
            // and page share the index i; no listener is attached to the tabs here.
            var page = new SceneObject(Pages[i].Name + " Page", panel.Owner);
            page.AddComponent<Widget>().Stretch();
            pages[i] = page;
        }

        var (size, fullscreen, vsync, qualities, densities, antiAliasing, aaHint) = BuildDisplayPage(pages[0], controller);
        // Goes into row 5 of the display page, which BuildDisplayPage leaves free by stepping from
        // row 4 to row 6. Change the three row numbers together.
        var times = BuildTimeOfDayRow(pages[0], controller, 5);
        var (sounds, volume, volumeText) = BuildSoundPage(pages[1], controller);
        var (keys, pads, status) = BuildControlsPage(pages[2], controller);
        var (cityNow, citySeed, cityStatus) = BuildCityPage(pages[3], controller);

        var back = UiKit.Button(panel.Owner, "Back", "BACK", new Vector2(360, 92), UiKit.ButtonStyle.Secondary);
        back.Widget!.Place(new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(360, 92));
        back.Widget.Pivot = new Vector2(0.5f, 1f);
        back.Shortcut = Key.Escape;
        back.OnClick.AddListener(controller.GoToMenu);

        // Comes after all the page builders because it needs widgets from each. The controller's
        // listeners are already attached by now, so a value set in a way that raises
        // OnValueChanged reaches the controller.
        view.Bind(new SettingsView.Widgets
        {
            Tabs = tabs,
            Pages = pages,
            Sounds = sounds,
            SoundsLabel = UiKit.LabelOf(sounds),
            Qualities = qualities,
            TrafficDensities = densities,
            WindowSize = size,
            Fullscreen = fullscreen,
            Vsync = vsync,
            AntiAliasing = antiAliasing,
            AntiAliasingHint = aaHint,
            TimesOfDay = times,
            Volume = volume,
            VolumeText = volumeText,
            KeyButtons = keys,
            PadTexts = pads,
            BindingStatus = status,
            CityNow = cityNow,
            CitySeed = citySeed,
            CityStatus = cityStatus,
        });
        canvas.SetActive(false);
        return view;
    }

    /// <summary>
    /// The top of a row, counted from zero: row 0 is at 240, row 5 at 240 + 5 * 88 = 680.
    /// </summary>
    private static float RowY(int row) => FIRST_ROW_Y + row * ROW_STEP;

    /// <summary>
    /// Puts the caption at the left of a row. Anchor and pivot are both the top left corner, so the
    /// position is that of the label's own corner; the controls of the row are anchored to the
    /// right instead.
    /// </summary>
    private static void RowLabel(SceneObject page, string name, string text, int row)
    {
        var label = UiKit.Label(page, name + " Label", text, LABEL_SIZE, TextAnchor.MiddleLeft);
        label.Place(Vector2.Zero, new Vector2(ROW_LEFT, RowY(row)), new Vector2(520, ROW_HEIGHT));
        label.Pivot = Vector2.Zero;
    }

    /// <summary>An ON/OFF switch at the right of a row.</summary>
    private static Toggle Switch(SceneObject page, string name, int row, Action<bool> changed)
    {
        // The caption starts as OFF whatever the setting is: the current value is not read here
        // and has to be put in afterwards.
        var toggle = UiKit.ToggleButton(page, name, SettingsView.OFF_TEXT, new Vector2(260, ROW_HEIGHT));
        // With anchor and pivot both at the top right, a negative x moves the switch left: its
        // right edge ends 100 inside the page.
        toggle.Widget!.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT, RowY(row)), new Vector2(260, ROW_HEIGHT));
        toggle.Widget.Pivot = new Vector2(1, 0);
        toggle.OnValueChanged.AddListener(changed);
        return toggle;
    }

    /// <summary>
    /// Builds rows 0 to 4 and row 6. Build takes the tuple apart by position, and several members
    /// share a type, so swapping fullscreen with vsync, or qualities with densities, would still
    /// compile and mix up the settings.
    /// </summary>
    private static (Text size, Toggle fullscreen, Toggle vsync, Toggle[] qualities, Toggle[] densities, Toggle antiAliasing, Text hint)
        BuildDisplayPage(SceneObject page, SettingsController controller)
    {
        RowLabel(page, "Window Size", "Window size", 0);
        var step = new Vector2(96, ROW_HEIGHT);
        var previous = UiKit.Button(page, "Window Size Previous", "<", step, UiKit.ButtonStyle.Secondary, 48f);
        // The stepper is laid out from the right edge: the next button covers 100 to 196, the size
        // box 216 to 640, and this button starts at 660, so the gaps are 20. A wider box means
        // moving this button too.
        previous.Widget!.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT - 560, RowY(0)), step);
        previous.Widget.Pivot = new Vector2(1, 0);
        // Only the direction is passed on; which size comes next, and what happens at the ends of
        // the list, is up to the controller.
        previous.OnClick.AddListener(() => controller.StepWindowSize(-1));
        var sizeBox = UiKit.Panel(page, "Window Size Box", new Color(1f, 1f, 1f, 0.06f), null, UiKit.BUTTON_CORNER, outline: false);
        sizeBox.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT - 116, RowY(0)), new Vector2(424, ROW_HEIGHT));
        sizeBox.Pivot = new Vector2(1, 0);
        // The box only displays the size, so it is kept from taking pointer hits.
        sizeBox.RaycastTarget = false;
        var size = UiKit.Label(sizeBox.Owner, "Window Size", "1280 x 720", 40f, TextAnchor.MiddleCenter, bold: true);
        var next = UiKit.Button(page, "Window Size Next", ">", step, UiKit.ButtonStyle.Secondary, 48f);
        next.Widget!.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT, RowY(0)), step);
        next.Widget.Pivot = new Vector2(1, 0);
        next.OnClick.AddListener(() => controller.StepWindowSize(1));

        RowLabel(page, "Full Screen", "Full screen", 1);
        var fullscreen = Switch(page, "Fullscreen Toggle", 1, controller.SetFullscreen);
        RowLabel(page, "Vsync", "Vsync", 2);
        var vsync = Switch(page, "Vsync Toggle", 2, controller.SetVsync);

        RowLabel(page, "Graphics", "Graphics", 3);
        // Each choice row on this page adds a ToggleGroup of its own to the same page object.
        // Sharing one would make a graphics level and a traffic density exclude each other.
        var group = page.AddComponent<ToggleGroup>();
        string[] names = ["LOW", "MEDIUM", "HIGH"];
        var qualities = new Toggle[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // A copy for the lambda below. The loop variable is shared by all passes, so capturing
            // i itself would hand the controller 3 from every button.
            int quality = i;
            // The position in names is also the GraphicsQuality value, so the captions must stay
            // in the order of that enum.
            var toggle = UiKit.ToggleButton(page, "Quality " + (GraphicsQuality)quality, names[i], new Vector2(236, ROW_HEIGHT), 34f);
            // Counted back from the last button, which ends at the right margin: for three buttons
            // the offsets are -604, -352 and -100, with gaps of 16.
            toggle.Widget!.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT - (names.Length - 1 - i) * 252, RowY(3)), new Vector2(236, ROW_HEIGHT));
            toggle.Widget.Pivot = new Vector2(1, 0);
            group.Add(toggle);
            // A change of choice can also notify the button that goes off; the test lets through
            // just the one that came on.
            toggle.OnValueChanged.AddListener(on => { if (on) controller.SetQuality(quality); });
            qualities[i] = toggle;
        }

        RowLabel(page, "Traffic", "Traffic (cars)", 4);
        var densityGroup = page.AddComponent<ToggleGroup>();
        var offered = GameSettings.TRAFFIC_DENSITIES;
        var densities = new Toggle[offered.Length];
        for (int i = 0; i < offered.Length; i++)
        {
            // The number of cars itself goes to the controller, not its index, so the offered list
            // can be reordered without changing what a button means.
            int cars = offered[i];
            var toggle = UiKit.ToggleButton(page, "Traffic " + cars, cars.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(236, ROW_HEIGHT), 34f);
            toggle.Widget!.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT - (offered.Length - 1 - i) * 252, RowY(4)), new Vector2(236, ROW_HEIGHT));
            toggle.Widget.Pivot = new Vector2(1, 0);
            densityGroup.Add(toggle);
            toggle.OnValueChanged.AddListener(on => { if (on) controller.SetTrafficDensity(cars); });
            densities[i] = toggle;
        }

        RowLabel(page, "Anti-aliasing", "Anti-aliasing (4x)", 6);
        var antiAliasing = Switch(page, "Anti-aliasing Toggle", 6, controller.SetAntiAliasing);
        var hint = UiKit.Label(page, "Anti-aliasing Hint", "Anti-aliasing changes apply at the next start.", 30f, TextAnchor.MiddleRight, color: UiKit.Warning);
        // Hangs below the last row: 768 + 80 + 8 = 856, and with a height of 44 it ends at 900,
        // above the BACK button that starts at 1060 - 34 - 92 = 934.
        hint.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT, RowY(6) + ROW_HEIGHT + 8), new Vector2(900, 44));
        hint.Pivot = new Vector2(1, 0);
        // Hidden from the start; it is returned so that it can be shown when it applies.
        hint.Owner.SetActive(false);
        return (size, fullscreen, vsync, qualities, densities, antiAliasing, hint);
    }

    /// <summary>Day, dusk, night or a day that passes while driving.</summary>
    private static Toggle[] BuildTimeOfDayRow(SceneObject page, SettingsController controller, int row)
    {
        RowLabel(page, "Time Of Day", "Time of day", row);
        var group = page.AddComponent<ToggleGroup>();
        var names = GameSettings.TimesOfDay;
        var toggles = new Toggle[names.Length];
        var size = new Vector2(180, ROW_HEIGHT);
        for (int i = 0; i < names.Length; i++)
        {
            // The exact string from GameSettings is what the controller receives; upper case is
            // used for the caption alone.
            string name = names[i];
            var toggle = UiKit.ToggleButton(page, "Time " + name, name.ToUpperInvariant(), size, 34f);
            // Narrower than the other choices, 180 wide in steps of 192, and again counted back so
            // that the last name ends at the right margin.
            toggle.Widget!.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT - (names.Length - 1 - i) * 192, RowY(row)), size);
            toggle.Widget.Pivot = new Vector2(1, 0);
            group.Add(toggle);
            toggle.OnValueChanged.AddListener(on => { if (on) controller.SetTimeOfDay(name); });
            toggles[i] = toggle;
        }
        return toggles;
    }

    /// <summary>The city the drives lay out: the shipped one, one from a typed seed, or a new one.</summary>
    private static (Text now, Text seed, Text status) BuildCityPage(SceneObject page, SettingsController controller)
    {
        RowLabel(page, "City", "City", 0);
        var now = UiKit.Label(page, "City Now", "", 40f, TextAnchor.MiddleRight, bold: true);
        now.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT, RowY(0)), new Vector2(760, ROW_HEIGHT));
        now.Pivot = new Vector2(1, 0);

        RowLabel(page, "City Seed", "Seed (type it)", 1);
        var box = UiKit.Panel(page, "City Seed Box", new Color(1f, 1f, 1f, 0.06f), null, UiKit.BUTTON_CORNER, outline: false);
        // Leaves room for USE SEED on its right: the button takes 100 to 420 from the page's edge
        // and the box starts at 440.
        box.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT - 340, RowY(1)), new Vector2(420, ROW_HEIGHT));
        box.Pivot = new Vector2(1, 0);
        box.RaycastTarget = false;
        // A plain label, not an input field: it shows the seed but takes no typing itself.
        var seed = UiKit.Label(box.Owner, "City Seed", "_", 40f, TextAnchor.MiddleCenter, bold: true);
        var use = UiKit.Button(page, "Use Seed", "USE SEED", new Vector2(320, ROW_HEIGHT), UiKit.ButtonStyle.Primary, 34f);
        use.Widget!.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT, RowY(1)), new Vector2(320, ROW_HEIGHT));
        use.Widget.Pivot = new Vector2(1, 0);
        // The handler gets no text, so the seed that is used comes from the controller's own state
        // and not from the label.
        use.OnClick.AddListener(controller.UseTypedSeed);

        var fresh = UiKit.Button(page, "New City", "NEW CITY", new Vector2(320, ROW_HEIGHT), UiKit.ButtonStyle.Secondary, 34f);
        // Shares row 2 with SHIPPED CITY: that button covers 100 to 420 from the right edge, so
        // this one starts at 440.
        fresh.Widget!.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT - 340, RowY(2)), new Vector2(320, ROW_HEIGHT));
        fresh.Widget.Pivot = new Vector2(1, 0);
        fresh.OnClick.AddListener(controller.NewCity);
        var shipped = UiKit.Button(page, "Shipped City", "SHIPPED CITY", new Vector2(320, ROW_HEIGHT), UiKit.ButtonStyle.Secondary, 34f);
        shipped.Widget!.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT, RowY(2)), new Vector2(320, ROW_HEIGHT));
        shipped.Widget.Pivot = new Vector2(1, 0);
        shipped.OnClick.AddListener(controller.UseShippedCity);

        var status = UiKit.Label(page, "City Status", SettingsController.CITY_HINT_TEXT, 32f, TextAnchor.UpperLeft);
        // Spans the panel between both margins, 1400 - 200 = 1200, and is two rows high to leave
        // space for a longer message.
        status.Place(Vector2.Zero, new Vector2(ROW_LEFT, RowY(3) + 20f), new Vector2(PANEL_WIDTH - ROW_LEFT * 2f, ROW_HEIGHT * 2f));
        status.Pivot = Vector2.Zero;
        return (now, seed, status);
    }

    private static (Toggle sounds, Slider volume, Text volumeText) BuildSoundPage(SceneObject page, SettingsController controller)
    {
        RowLabel(page, "Sound", "Sound", 0);
        // Declared first because the lambda passes the toggle that Switch is still creating. The
        // variable is read when the event fires, so this relies on Switch raising no change before
        // it returns.
        Toggle? sounds = null;
        sounds = Switch(page, "Sound Toggle", 0, _ => controller.OnSoundsToggled(sounds!));

        RowLabel(page, "Master Volume", "Master volume", 1);
        var fill = UiKit.Bar(page, "Volume Slider", new Vector2(560, 30), new Color(0.35f, 0.75f, 1f), UiKit.Accent);
        // UiKit.Bar returns the fill, while the slider belongs on the track around it. This needs
        // the fill's direct parent to carry the Image; otherwise the next line fails on null.
        var track = fill.Owner.Parent!.GetComponent<Image>()!;
        // Half of the height left over, (80 - 30) / 2 = 25, centres the thin bar in its row. The
        // 160 on the right holds the 140 wide value text and a gap of 20.
        track.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT - 160, RowY(1) + (ROW_HEIGHT - 30) * 0.5f), new Vector2(560, 30));
        track.Pivot = new Vector2(1, 0);
        // The track has to take pointer hits for the slider to be clicked and dragged.
        track.RaycastTarget = true;
        var slider = track.Owner.AddComponent<Slider>();
        slider.Fill = fill;
        slider.TargetImage = track;
        slider.OnValueChanged.AddListener(controller.SetMasterVolume);
        var volumeText = UiKit.Label(page, "Volume Value", "100%", 40f, TextAnchor.MiddleRight, bold: true);
        volumeText.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT, RowY(1)), new Vector2(140, ROW_HEIGHT));
        volumeText.Pivot = new Vector2(1, 0);
        return (sounds, slider, volumeText);
    }

    /// <summary>
    /// Makes a row for each action with a button per key slot and a text for the gamepad. The
    /// action's number serves as array index and as row number, so the values must run from 0 to
    /// Count - 1 without gaps: a higher one would fall outside the arrays.
    /// </summary>
    private static (Button[,] keys, Text[] pads, Text status) BuildControlsPage(SceneObject page, SettingsController controller)
    {
        var actions = InputBindings.Actions;
        var keys = new Button[actions.Count, InputBindings.KEY_SLOTS];
        var pads = new Text[actions.Count];
        // The left edge of each key slot's column. It needs at least KEY_SLOTS entries, and a
        // further slot would also need a header of its own.
        float[] columns = [640f, 900f];
        void Header(string name, string text, float x, TextAnchor anchor)
        {
            var h = UiKit.Label(page, name + " Header", text, 28f, anchor, bold: true, color: UiKit.SubtleText);
            // Sits 50 above the first row and is 40 high, which leaves 10. The width equals that
            // of the key buttons, so centred text lines up with them.
            h.Place(Vector2.Zero, new Vector2(x, KEY_ROW_Y - 50), new Vector2(240, 40));
            h.Pivot = Vector2.Zero;
        }
        Header("Action", "ACTION", ROW_LEFT, TextAnchor.MiddleLeft);
        Header("Key", "KEY", columns[0], TextAnchor.MiddleCenter);
        Header("Other Key", "OTHER KEY", columns[1], TextAnchor.MiddleCenter);
        // The same 1160 places the pad texts in the loop below; move both together.
        Header("Gamepad", "GAMEPAD", 1160, TextAnchor.MiddleCenter);
        foreach (var action in actions)
        {
            float y = KEY_ROW_Y + (int)action * KEY_ROW_STEP;
            var label = UiKit.Label(page, action + " Label", SettingsController.ActionName(action), 32f, TextAnchor.MiddleLeft);
            label.Place(Vector2.Zero, new Vector2(ROW_LEFT, y), new Vector2(520, 46));
            label.Pivot = Vector2.Zero;
            for (int slot = 0; slot < InputBindings.KEY_SLOTS; slot++)
            {
                // The slot counter is shared by all passes of its loop, so without this copy each
                // button would start a binding for slot KEY_SLOTS, one past the last.
                var (a, s) = (action, slot);
                var key = UiKit.Button(page, $"Bind {action} {slot + 1}", "", new Vector2(240, 46), UiKit.ButtonStyle.Secondary, 28f);
                key.Widget!.Place(Vector2.Zero, new Vector2(columns[slot], y), new Vector2(240, 46));
                key.Widget.Pivot = Vector2.Zero;
                key.OnClick.AddListener(() => controller.StartBinding(a, s));
                keys[(int)action, slot] = key;
            }
            // Text without a listener: the gamepad column shows a binding but offers no way to
            // change it here.
            var pad = UiKit.Label(page, action + " Pad", "", 28f, TextAnchor.MiddleCenter, bold: true, color: UiKit.SubtleText);
            pad.Place(Vector2.Zero, new Vector2(1160, y), new Vector2(240, 46));
            pad.Pivot = Vector2.Zero;
            pads[(int)action] = pad;
        }
        // The footer follows the number of actions: with ten it would start at 290 + 520 + 10 =
        // 820. Adding actions pushes it towards the BACK button, whose top is at 934.
        float below = KEY_ROW_Y + actions.Count * KEY_ROW_STEP + 10;
        var status = UiKit.Label(page, "Binding Status", SettingsController.BINDING_HINT_TEXT, 28f, TextAnchor.MiddleLeft, color: UiKit.SubtleText);
        status.Place(Vector2.Zero, new Vector2(ROW_LEFT, below), new Vector2(900, 44));
        status.Pivot = Vector2.Zero;
        var reset = UiKit.Button(page, "Reset Bindings", "DEFAULTS", new Vector2(240, 50), UiKit.ButtonStyle.Secondary, 28f);
        // Right-aligned on the status line's row: it begins at 1400 - 100 - 240 = 1060, clear of
        // the status text, which ends at 1000.
        reset.Widget!.Place(new Vector2(1, 0), new Vector2(-ROW_LEFT, below), new Vector2(240, 50));
        reset.Widget.Pivot = new Vector2(1, 0);
        reset.OnClick.AddListener(controller.ResetBindings);
        return (keys, pads, status);
    }
}
