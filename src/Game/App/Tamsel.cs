using System.Numerics;
using System.Text;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Storage;
using PatrolCity.Engine.UI;

namespace PatrolCity.App;

/// <summary>
/// The app root: lives for the whole run and owns the profile, the police car templates in catalogue
/// order, the index of the car to drive, the mission car in the scene and the rank constants; it applies
/// quality, car paint and master volume.
/// </summary>
public sealed class Tamsel : Singleton<Tamsel>
{
    public const int TARGET_FRAME_RATE = 60;
    public const string SCREEN_CAPTURE_FILE = "shop.png";

    private Car[] _policeCars = [];
    private Widget? _adTransform;
    private Component? _currentAiCarController;
    private PlayerData? _playerData;
    private int _currentPoliceCarIndex;
    private readonly int _pointsForEveryRank = 2000;
    private readonly int _ranksCount = 24;

    /// <summary>Scene data: the police car templates in catalogue order and the banner area.</summary>
    public void Configure(Car[] policeCars, Widget? adTransform)
    {
        _policeCars = policeCars;
        _adTransform = adTransform;
    }

    public Car[] PoliceCars => _policeCars;

    /// <summary>The desktop settings of the data folder (window, store and service addresses).</summary>
    public GameSettings Settings { get; private set; } = new();

    /// <summary>The anti-aliasing the window opened with; a change waits for the next start.</summary>
    public bool AntiAliasingAtStart { get; private set; }

    protected override void OnAwake()
    {
        Settings = GameSettings.Of(Runtime);
        Runtime.Input.Bindings = InputBindings.Load(Runtime.Data, Runtime.Log);
        AntiAliasingAtStart = Settings.AntiAliasing;
        Runtime.Services.InstalledPackages.Clear();
        Runtime.Services.InstalledPackages.AddRange(Settings.InstalledPackages);
        // The command line's --ias-url comes first.
        Runtime.Services.CrossPromotionAddress ??= Settings.CrossPromotionAddress;
    }

    /// <summary>The robber's or the president's car while a mission runs; null otherwise.</summary>
    public Component? CurentAiCarController
    {
        get => _currentAiCarController;
        set => _currentAiCarController = value;
    }

    public Car CurrentPoliceCar => _policeCars[_currentPoliceCarIndex];
    public int CurrentPoliceCarIndex => _currentPoliceCarIndex;
    public int PointsForEveryRank => _pointsForEveryRank;
    public int RanksCount => _ranksCount;
    public bool AlreadyBeenInGarage { get; set; }

    public void SetCurrentPoliceCarIndex(int index) => _currentPoliceCarIndex = index;

    /// <summary>The profile; loaded or created on first use.</summary>
    public PlayerData PlayerData
    {
        get
        {
            if (_playerData is not null)
                return _playerData;
            _playerData = CacheManager.GetUser<PlayerData>();
            if (_playerData is not null)
                return _playerData;
            _playerData = new PlayerData();
            if (_policeCars.Length > 0)
                _playerData.AddCar(_policeCars[0].Name);
            else
                Runtime.Log.Error("No police cars in the catalogue; the new profile owns none.");
            return _playerData;
        }
    }

    public bool IsHighestRank => PlayerData.Rank + 1 == _ranksCount;

    /// <summary>Half the banner area in density-independent pixels.</summary>
    public Vector2 AdPoint
    {
        get
        {
            var rect = _adTransform?.Rect ?? default;
            float d = Runtime.Services.Display.Density;
            return new Vector2(MathF.Abs(rect.Width * 0.5f) / d, MathF.Abs(rect.Height * 0.5f) / d);
        }
    }

    public bool IsConnectionAvailable => Runtime.Services.NetworkReachable;

    protected override void Start()
    {
        Runtime.Clock.TargetFrameRate = TARGET_FRAME_RATE;
        Runtime.Instances.Get<IAdManager>()?.LoadInterstitial(displayImmediately: false, useWaitScreen: false);
        SetQuality();
        SetShaders();
        SetSoundsState();
    }

    protected override void Update()
    {
        if (Runtime.Input.GetActionDown(InputAction.Screenshot))
            Runtime.Rendering.RequestScreenCapture(Runtime.Data.Combine(SCREEN_CAPTURE_FILE));
    }

    /// <summary>Engine quality level 1, 2 or 4 for LOW, MEDIUM or HIGH; other values change nothing.</summary>
    public void SetQuality()
    {
        if (Enum.IsDefined(PlayerData.GraphicsQuality))
            Runtime.Rendering.SetQualityLevel(GraphicsQualityTable.For(PlayerData.GraphicsQuality).EngineLevel, applyExpensiveChanges: true);
    }

    /// <summary>Clear-coat paint at HIGH, the cheap flat paint otherwise, on every template's shared body material.</summary>
    public void SetShaders()
    {
        string shader = GraphicsQualityTable.For(PlayerData.GraphicsQuality).CarPaintShader;
        foreach (var car in _policeCars)
        {
            var renderer = car.Owner.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            if (renderer?.Material is { } material)
                material.Shader = shader;
        }
    }

    public bool IsBonusGotten(int id) => PlayerData.GottenBonusIds?.Contains(id) == true;

    public int GetNextRankPoints() => _pointsForEveryRank * (PlayerData.Rank + 1) - PlayerData.ExperiencePoints;

    /// <summary>The settings' master volume while the sound is on, silence while it is off.</summary>
    public void SetSoundsState() => Runtime.Audio.MasterVolume = PlayerData.IsSoundsOn ? Settings.MasterVolume : 0f;

    public void MuteSounds() => Runtime.Audio.MasterVolume = 0f;

    /// <summary>Writes the desktop settings (window, sound, addresses) after a change on the settings screen.</summary>
    public void SaveSettings() => Settings.Save(Runtime);

    /// <summary>Writes the key bindings after one changed.</summary>
    public void SaveBindings() => Runtime.Saves.Save(Runtime.Data.Combine(InputBindings.FILE_NAME), AtomicFile.Utf8NoBom.GetBytes(Runtime.Input.Bindings.ToJson() + "\n"));

    /// <summary>
    /// The one way out of the game (the menu's Quit, the pre-close screen's yes): saves the profile and
    /// asks the host to end the run after this frame; the host then tells every component the app quits
    /// (the odometer saves there) and closes the window.
    /// </summary>
    public void QuitGame()
    {
        Runtime.Log.Info("Quitting.");
        PlayerData.Save();
        Runtime.Quit();
    }

    public void UnMuteSounds()
    {
        if (PlayerData.IsSoundsOn)
            Runtime.Audio.MasterVolume = Settings.MasterVolume;
    }

    /// <summary>What the profile holds at launch, as the analytics' launch event reports it.</summary>
    public string LaunchLabel()
    {
        var p = PlayerData;
        var sb = new StringBuilder();
        sb.Append("Money :").Append(p.Money)
          .Append("Cars : ").Append(string.Join(", ", p.UnnlockedCars ?? []))
          .Append("Max speed : ").Append(p.MaxSpeed)
          .Append("Total distance : ").Append(p.TotalDistance)
          .Append("Missions completed : ").Append(p.MissionsCompleted);
        return sb.ToString();
    }
}
