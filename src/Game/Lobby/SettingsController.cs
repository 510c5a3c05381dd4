using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.UI;

namespace PatrolCity.Lobby;

/// <summary>The settings screen: a sound toggle and three quality toggles. Only shows values and forwards changes.</summary>
public sealed class SettingsView : Component
{
    public const string ON_TEXT = "ON";
    public const string OFF_TEXT = "OFF";

    private Toggle? _sounds;
    private Toggle[] _qualities = [];
    private Text? _soundsLabel;

    public void Bind(Toggle sounds, Toggle[] qualities, Text? soundsLabel)
    {
        _sounds = sounds;
        _qualities = qualities;
        _soundsLabel = soundsLabel;
        sounds.OnValueChanged.AddListener(ShowSoundsLabel);
    }

    public Toggle? SoundsToggle => _sounds;
    public IReadOnlyList<Toggle> QualityToggles => _qualities;
    public bool IsShown => Owner.ActiveSelf;

    public void Show() => Owner.SetActive(true);
    public void Hide() => Owner.SetActive(false);

    public void SetQuality()
    {
        int index = (int)(Tamsel.Instance?.PlayerData.GraphicsQuality ?? GraphicsQuality.HIGH);
        for (int i = 0; i < _qualities.Length; i++)
            _qualities[i].SetIsOnWithoutNotify(i == index);
    }

    public void SetSoundsState()
    {
        bool on = Tamsel.Instance?.PlayerData.IsSoundsOn ?? true;
        _sounds?.SetIsOnWithoutNotify(on);
        ShowSoundsLabel(on);
    }

    private void ShowSoundsLabel(bool on)
    {
        if (_soundsLabel is not null)
            _soundsLabel.Value = on ? ON_TEXT : OFF_TEXT;
    }
}

/// <summary>Applies the sound and quality choices: stored in the profile, applied through the app root.</summary>
public sealed class SettingsController : Component
{
    private SettingsView? _settingsView;
    private Action? _back;
    private Action? _qualityApplied;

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

    protected override void Start()
    {
        _settingsView?.SetQuality();
        _settingsView?.SetSoundsState();
    }

    public void ShowView() => _settingsView?.Show();

    /// <summary>The back button: the screen that opened the settings shows again (the main menu in the lobby).</summary>
    public void GoToMenu()
    {
        _back?.Invoke();
        _settingsView?.Hide();
    }

    public void OnSoundsToggled(Toggle toggle)
    {
        var root = Tamsel.Instance;
        if (root is null)
            return;
        root.PlayerData.IsSoundsOn = toggle.IsOn;
        root.SetSoundsState();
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
