using System.Globalization;
using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.UI;
using PatrolCity.World;

namespace PatrolCity.Lobby;

/// <summary>
/// Applies the choices of the settings screen at once where the platform allows: sound and quality are
/// stored in the profile and applied through the app root; window, volume and anti-aliasing go to the
/// settings file; keys are bound by pressing them and kept in the bindings file.
/// </summary>
public sealed class SettingsController : Component
{
    public const string BINDING_HINT_TEXT = "Click a key to change it, then press the new key. Escape cancels.";
    public const string WAITING_FORMAT = "Press the new key for {0} · Escape cancels";
    public const string MOVED_FORMAT = "{0} now does {1} (it was {2}).";
    public const string BOUND_FORMAT = "{0} now does {1}.";

    private SettingsView? _settingsView;
    private Action? _back;
    private Action? _qualityApplied;
    public const string CITY_HINT_TEXT = "Type a seed and press USE SEED, or ask for a new city. Your progress is the same in every city.";
    public const string CITY_CHOSEN_FORMAT = "{0} is laid out from the next drive on.";

    private (InputAction action, int slot)? _waitingForKey;
    private string _bindingStatus = BINDING_HINT_TEXT;
    private string _typedSeed = "";
    private string _cityStatus = CITY_HINT_TEXT;
    private bool _cityRefused;

    /// <param name="view">The screen.</param>
    /// <param name="back">What the back button shows instead (the main menu, or the pause screen).</param>
    /// <param name="qualityApplied">Applies a new quality to the scene in place; null reloads the scene.</param>
    public void Configure(SettingsView view, Action back, Action? qualityApplied = null)
    {
        _settingsView = view;
        _back = back;
        _qualityApplied = qualityApplied;
    }

    public SettingsView? View => _settingsView;

    /// <summary>The action and key slot waiting for a key press, if any.</summary>
    public (InputAction action, int slot)? WaitingForKey => _waitingForKey;

    protected override void Start()
    {
        _settingsView?.SetQuality();
        _settingsView?.SetSoundsState();
        RefreshView();
    }

    /// <summary>The digits typed on the city page so far.</summary>
    public string TypedSeed => _typedSeed;
    /// <summary>The city page's line: the hint, the city chosen, or why a typed seed was refused.</summary>
    public string CityStatus => _cityStatus;

    protected override void Update()
    {
        if (_waitingForKey is not { } waiting)
        {
            TypeSeed();
            return;
        }
        var input = Runtime.Input;
        if (input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right))
        {
            CancelBinding();
            return;
        }
        var key = input.FirstKeyDown();
        if (key == Key.None)
            return;
        if (key == InputState.BACK_KEY)
        {
            CancelBinding();
            return;
        }
        var bindings = input.Bindings;
        var taken = bindings.Bind(waiting.action, waiting.slot, key);
        string name = ActionName(waiting.action);
        _bindingStatus = taken is { } other
            ? string.Format(CultureInfo.InvariantCulture, MOVED_FORMAT, KeyNames.Display(key), name, ActionName(other))
            : string.Format(CultureInfo.InvariantCulture, BOUND_FORMAT, KeyNames.Display(key), name);
        Tamsel.Instance?.SaveBindings();
        EndWaiting();
    }

    protected override void OnDisable() => CancelBinding();

    public void ShowView()
    {
        _settingsView?.Show();
        RefreshView();
    }

    /// <summary>The back button: the screen that opened the settings shows again (the main menu in the lobby).</summary>
    public void GoToMenu()
    {
        CancelBinding();
        _back?.Invoke();
        _settingsView?.Hide();
    }

    public void OnSoundsToggled(Toggle toggle)
    {
        var root = Tamsel.Instance;
        if (root is null)
            return;
        root.PlayerData.IsSoundsOn = toggle.IsOn;
        ApplyVolume(root);
    }

    /// <summary>The master volume, 0..1: heard at once, kept in the settings file.</summary>
    public void SetMasterVolume(float volume)
    {
        var root = Tamsel.Instance;
        if (root is null)
            return;
        root.Settings.MasterVolume = Math.Clamp(volume, 0f, 1f);
        root.SaveSettings();
        ApplyVolume(root);
        RefreshView();
    }

    /// <summary>Steps through the offered window sizes (the common ones that fit, and the monitor's).</summary>
    public void StepWindowSize(int step)
    {
        var root = Tamsel.Instance;
        if (root is null)
            return;
        var settings = root.Settings;
        var sizes = Runtime.Services.Window.OfferedSizes();
        if (sizes.Count == 0)
            return;
        int current = 0;
        for (int i = 0; i < sizes.Count; i++)
        {
            if (sizes[i].Width * sizes[i].Height <= settings.WindowWidth * settings.WindowHeight)
                current = i;
        }
        int next = Math.Clamp(current + step, 0, sizes.Count - 1);
        (settings.WindowWidth, settings.WindowHeight) = sizes[next];
        ApplyWindow(root);
    }

    public void SetFullscreen(bool on)
    {
        if (Tamsel.Instance is not { } root)
            return;
        root.Settings.Fullscreen = on;
        ApplyWindow(root);
    }

    public void SetVsync(bool on)
    {
        if (Tamsel.Instance is not { } root)
            return;
        root.Settings.Vsync = on;
        ApplyWindow(root);
    }

    /// <summary>Day, dusk, night or the cycle (one of <see cref="GameSettings.TimesOfDay"/>); a drive under way follows at once.</summary>
    public void SetTimeOfDay(string choice)
    {
        if (Tamsel.Instance is not { } root || !GameSettings.TimesOfDay.Contains(choice))
            return;
        root.Settings.TimeOfDay = choice;
        root.SaveSettings();
        RefreshView();
    }

    /// <summary>Digits, Backspace and Enter type a seed while the city page is shown.</summary>
    private void TypeSeed()
    {
        if (_settingsView is not { IsShown: true, Page: SettingsView.CITY_PAGE })
            return;
        var input = Runtime.Input;
        string before = _typedSeed;
        for (int d = 0; d <= 9; d++)
        {
            if (input.GetKeyDown(Key.Digit0 + d) && _typedSeed.Length < CityChoice.MAX_DIGITS)
                _typedSeed += (char)('0' + d);
        }
        if (input.GetKeyDown(Key.Backspace) && _typedSeed.Length > 0)
            _typedSeed = _typedSeed[..^1];
        if (input.GetKeyDown(Key.Enter))
            UseTypedSeed();
        else if (_typedSeed != before)
            RefreshView();
    }

    /// <summary>The city of the typed seed from the next drive on; a seed out of range is refused on the screen and nothing changes.</summary>
    public void UseTypedSeed()
    {
        if (!CityChoice.TryParse(_typedSeed, out int seed) || _typedSeed.Length == 0)
        {
            _cityStatus = CityChoice.REFUSAL;
            _cityRefused = true;
            RefreshView();
            return;
        }
        ChooseCity(seed);
    }

    /// <summary>A city from a seed never seen before: drawn from the game's random source.</summary>
    public void NewCity()
    {
        int seed = Runtime.Random.Next(CityChoice.MIN_SEED, CityChoice.MAX_SEED);
        _typedSeed = seed.ToString(CultureInfo.InvariantCulture);
        ChooseCity(seed);
    }

    public void UseShippedCity()
    {
        _typedSeed = "";
        ChooseCity(ShippedCity.SEED);
    }

    private void ChooseCity(int seed)
    {
        if (Tamsel.Instance is not { } root)
            return;
        root.Settings.City = CityChoice.SettingOf(seed);
        root.SaveSettings();
        _cityStatus = string.Format(CultureInfo.InvariantCulture, CITY_CHOSEN_FORMAT, CityChoice.Describe(seed));
        _cityRefused = false;
        RefreshView();
    }

    /// <summary>Anti-aliasing is chosen before the window opens, so it takes effect at the next start (the screen says so).</summary>
    public void SetAntiAliasing(bool on)
    {
        if (Tamsel.Instance is not { } root)
            return;
        root.Settings.AntiAliasing = on;
        root.SaveSettings();
        RefreshView();
    }

    /// <summary>The number of traffic cars (one of the offered densities), kept in the settings file; the next drive starts with it.</summary>
    public void SetTrafficDensity(int cars)
    {
        if (Tamsel.Instance is not { } root)
            return;
        root.Settings.TrafficDensity = GameSettings.NearestTrafficDensity(cars);
        root.SaveSettings();
        RefreshView();
    }

    /// <summary>Waits for the next key press to bind it to <paramref name="action"/> in <paramref name="slot"/>.</summary>
    public void StartBinding(InputAction action, int slot)
    {
        _waitingForKey = (action, slot);
        _bindingStatus = string.Format(CultureInfo.InvariantCulture, WAITING_FORMAT, ActionName(action));
        // No control may take the key meant for the binding.
        Runtime.Ui.ShortcutsBlocked = true;
        RefreshView();
    }

    public void CancelBinding()
    {
        if (_waitingForKey is null)
            return;
        _bindingStatus = BINDING_HINT_TEXT;
        EndWaiting();
    }

    public void ResetBindings()
    {
        CancelBinding();
        Runtime.Input.Bindings.ResetToDefaults();
        Tamsel.Instance?.SaveBindings();
        _bindingStatus = BINDING_HINT_TEXT;
        RefreshView();
    }

    /// <summary>The name of an action as the controls page shows it.</summary>
    public static string ActionName(InputAction action) => action switch
    {
        InputAction.Throttle => "Accelerate",
        InputAction.Brake => "Brake / reverse",
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.Handbrake => "Handbrake",
        InputAction.Siren => "Siren",
        InputAction.Map => "Large map",
        InputAction.Camera => "Camera view",
        InputAction.Pause => "Pause",
        InputAction.Screenshot => "Screenshot",
        _ => action.ToString(),
    };

    private void EndWaiting()
    {
        _waitingForKey = null;
        Runtime.Ui.ShortcutsBlocked = false;
        RefreshView();
    }

    private void ApplyWindow(Tamsel root)
    {
        var s = root.Settings;
        root.SaveSettings();
        Runtime.Services.Window.Request(s.WindowWidth, s.WindowHeight, s.Fullscreen, s.Vsync);
        RefreshView();
    }

    // A paused drive stays silent; its resume brings the new volume.
    private void ApplyVolume(Tamsel root)
    {
        if (Runtime.Clock.TimeScale > 0f)
            root.SetSoundsState();
    }

    private void RefreshView()
    {
        if (_settingsView is null || Tamsel.Instance is not { } root)
            return;
        _settingsView.SetDisplayAndVolume(root.Settings, root.Settings.AntiAliasing != root.AntiAliasingAtStart);
        _settingsView.SetBindings(Runtime.Input.Bindings, _waitingForKey, _bindingStatus);
        _settingsView.SetCity(CityChoice.SeedOf(root.Settings.City), _typedSeed, _cityStatus, _cityRefused);
    }

    /// <summary>Stores a new quality, applies it, reloads the scene; the paint changes only when HIGH is entered or left.</summary>
    public void SetQuality(int quality)
    {
        var root = Tamsel.Instance;
        if (root is null)
            return;
        var profile = root.PlayerData;
        var chosen = (GraphicsQuality)quality;
        if (chosen == profile.GraphicsQuality)
            return;
        var old = profile.GraphicsQuality;
        profile.GraphicsQuality = chosen;
        root.SetQuality();
        if (chosen == GraphicsQuality.HIGH)
            root.SetShaders();
        if (old == GraphicsQuality.HIGH)
            root.SetShaders();
        if (_qualityApplied is null)
            Runtime.Scenes.Load(Runtime.Scenes.Active.Name);
        else
            _qualityApplied();
        GoogleAnalytics.Instance?.LogEvent("Settings", "Quality", "Level : " + chosen, 0);
    }
}
