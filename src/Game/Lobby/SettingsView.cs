using System.Globalization;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.UI;

namespace PatrolCity.Lobby;

/// <summary>
/// The settings screen: four pages (display, sound, controls, city) behind tabs. It only shows the stored
/// values and forwards the player's changes to the controller.
/// </summary>
public sealed class SettingsView : Component
{
    public const string ON_TEXT = "ON";
    public const string OFF_TEXT = "OFF";
    public const string PRESS_A_KEY_TEXT = "PRESS A KEY";
    public const string SIZE_FORMAT = "{0} x {1}";
    public const string FULLSCREEN_SIZE_TEXT = "Full screen: the monitor's size";
    /// <summary>The page that chooses the city.</summary>
    public const int CITY_PAGE = 3;

    /// <summary>The widgets of the screen, made by the scene.</summary>
    public sealed class Widgets
    {
        public required Toggle[] Tabs;
        public required SceneObject[] Pages;
        public required Toggle Sounds;
        public required Text? SoundsLabel;
        public required Toggle[] Qualities;
        /// <summary>One per offered traffic density, lowest first.</summary>
        public required Toggle[] TrafficDensities;
        /// <summary>Day, dusk, night and cycle, in the order of <see cref="GameSettings.TimesOfDay"/>.</summary>
        public Toggle[] TimesOfDay = [];
        public required Text WindowSize;
        public required Toggle Fullscreen;
        public required Toggle Vsync;
        public required Toggle AntiAliasing;
        public required Text AntiAliasingHint;
        public required Slider Volume;
        public required Text VolumeText;
        /// <summary>[action, slot]: the buttons that bind a key.</summary>
        public required Button[,] KeyButtons;
        public required Text[] PadTexts;
        public required Text BindingStatus;
        /// <summary>The city the drives lay out, the seed being typed and the page's line.</summary>
        public Text? CityNow;
        public Text? CitySeed;
        public Text? CityStatus;
    }

    private Widgets? _w;

    /// <summary>
    /// Call once for a set of widgets: each call adds listeners and none are removed, so a repeat
    /// would run them twice.
    /// </summary>
    public void Bind(Widgets widgets)
    {
        _w = widgets;
        widgets.Sounds.OnValueChanged.AddListener(on => ShowOnOff(widgets.Sounds, on));
        foreach (var t in new[] { widgets.Fullscreen, widgets.Vsync, widgets.AntiAliasing })
            t.OnValueChanged.AddListener(on => ShowOnOff(t, on));
        for (int i = 0; i < widgets.Tabs.Length; i++)
        {
            // The listener needs its own copy, because the loop variable is shared. With three
            // tabs, every listener would otherwise see 3, which ShowPage clamps to the last page.
            int page = i;
            // Only the tab being switched on acts; the one switched off must not bring its page
            // back.
            widgets.Tabs[i].OnValueChanged.AddListener(on => { if (on) ShowPage(page); });
        }
    }

    public Widgets? View => _w;
    public Toggle? SoundsToggle => _w?.Sounds;
    public IReadOnlyList<Toggle> QualityToggles => _w?.Qualities ?? [];
    public bool IsShown => Owner.ActiveSelf;
    /// <summary>Index of the page shown: 0 display, 1 sound, 2 controls, 3 city.</summary>
    public int Page { get; private set; }

    /// <summary>
    /// Reopens the page shown last, since Page survives Hide; the first time that is page 0.
    /// </summary>
    public void Show()
    {
        Owner.SetActive(true);
        ShowPage(Page);
    }

    public void Hide() => Owner.SetActive(false);

    public void ShowPage(int page)
    {
        if (_w is null)
            return;
        // With three pages, 7 becomes 2 and -1 becomes 0. At least one page is required, as
        // Math.Clamp throws when the upper bound is below the lower.
        Page = Math.Clamp(page, 0, _w.Pages.Length - 1);
        for (int i = 0; i < _w.Pages.Length; i++)
        {
            _w.Pages[i].SetActive(i == Page);
            _w.Tabs[i].SetIsOnWithoutNotify(i == Page);
        }
    }

    public void SetQuality()
    {
        // Without a running Tamsel instance the HIGH toggle is lit.
        int index = (int)(Tamsel.Instance?.PlayerData.GraphicsQuality ?? GraphicsQuality.HIGH);
        var qualities = _w?.Qualities ?? [];
        for (int i = 0; i < qualities.Length; i++)
            qualities[i].SetIsOnWithoutNotify(i == index);
    }

    public void SetSoundsState()
    {
        if (_w is null)
            return;
        bool on = Tamsel.Instance?.PlayerData.IsSoundsOn ?? true;
        _w.Sounds.SetIsOnWithoutNotify(on);
        // The silent set above skips the listener from Bind, so the label has to be written here.
        ShowOnOff(_w.Sounds, on);
    }

    /// <summary>Window, full screen, vsync, traffic, anti-aliasing and volume as the settings file holds them.</summary>
    public void SetDisplayAndVolume(GameSettings settings, bool antiAliasingWaits)
    {
        if (_w is null)
            return;
        _w.WindowSize.Value = string.Format(CultureInfo.InvariantCulture, SIZE_FORMAT, settings.WindowWidth, settings.WindowHeight);
        SetOnOff(_w.Fullscreen, settings.Fullscreen);
        SetOnOff(_w.Vsync, settings.Vsync);
        SetOnOff(_w.AntiAliasing, settings.AntiAliasing);
        for (int i = 0; i < _w.TrafficDensities.Length && i < GameSettings.TRAFFIC_DENSITIES.Length; i++)
            _w.TrafficDensities[i].SetIsOnWithoutNotify(GameSettings.TRAFFIC_DENSITIES[i] == settings.TrafficDensity);
        _w.AntiAliasingHint.Owner.SetActive(antiAliasingWaits);
        int time = Math.Max(0, Array.FindIndex(GameSettings.TimesOfDay, t => string.Equals(t, settings.TimeOfDay?.Trim(), StringComparison.OrdinalIgnoreCase)));
        for (int i = 0; i < _w.TimesOfDay.Length; i++)
            _w.TimesOfDay[i].SetIsOnWithoutNotify(i == time);
        _w.Volume.SetValueWithoutNotify(settings.MasterVolume);
        _w.VolumeText.Value = ((int)MathF.Round(settings.MasterVolume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The city chosen, the digits typed so far (with a caret) and the page's line, red when a seed was refused.</summary>
    public void SetCity(int seed, string typed, string status, bool refused)
    {
        if (_w is null)
            return;
        if (_w.CityNow is { } now)
            now.Value = CityChoice.Describe(seed);
        if (_w.CitySeed is { } box)
            box.Value = typed + "_";
        if (_w.CityStatus is { } line)
        {
            line.Value = status;
            line.Color = refused ? UiKit.Warning : UiKit.TextColor;
        }
    }

    /// <summary>Every key and pad button of the bindings; <paramref name="waiting"/> marks the slot waiting for a key.</summary>
    public void SetBindings(InputBindings bindings, (InputAction action, int slot)? waiting, string status)
    {
        if (_w is null)
            return;
        foreach (var action in InputBindings.Actions)
        {
            for (int slot = 0; slot < InputBindings.KEY_SLOTS; slot++)
            {
                var button = _w.KeyButtons[(int)action, slot];
                // When waiting is null this is false for every slot, so all buttons show their
                // keys in the neutral colours.
                bool isWaiting = waiting == (action, slot);
                if (UiKit.LabelOf(button) is { } label)
                    label.Value = isWaiting ? PRESS_A_KEY_TEXT : KeyNames.Display(bindings.Get(action, slot));
                // The slot waiting for a key lights up.
                if (button.TargetImage is { } image)
                    (image.Color, image.GradientBottom) = isWaiting ? (UiKit.Accent, UiKit.AccentBottom) : (UiKit.Neutral, UiKit.NeutralBottom);
            }
            _w.PadTexts[(int)action].Value = PadName(action, bindings);
        }
        _w.BindingStatus.Value = status;
    }

    /// <summary>The pad's control for an action: the sticks and triggers drive, the buttons come from the bindings.</summary>
    public static string PadName(InputAction action, InputBindings bindings) => action switch
    {
        InputAction.Throttle => "RT",
        InputAction.Brake => "LT",
        InputAction.SteerLeft or InputAction.SteerRight => "L-STICK",
        _ => KeyNames.Display(bindings.GetPad(action)),
    };

    private static void SetOnOff(Toggle toggle, bool on)
    {
        toggle.SetIsOnWithoutNotify(on);
        ShowOnOff(toggle, on);
    }

    private static void ShowOnOff(Toggle toggle, bool on)
    {
        if (UiKit.LabelOf(toggle) is { } label)
            label.Value = on ? ON_TEXT : OFF_TEXT;
    }
}
