/*
 * Joins the driving scene's parts through callbacks. Configure must hand over the parts before
 * Start runs, since Start subscribes to the player, missions, dashboard and mission vehicles and
 * then wires the car into the camera, traffic and map. From there events drive the handlers, which
 * keep two flags: in a mission, and out of fuel. Coroutines for water falls and popups wait on
 * these flags, so a flag left set holds them back. Pausing goes through PauseGame and ResumeGame,
 * and the latter refuses while another screen still needs the game stopped.
 */
using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Missions;
using PatrolCity.Progression;
using PatrolCity.Traffic;

namespace PatrolCity.Drive;

/// <summary>
/// Runs one visit of the "Game" scene: places the player's car and wires the scene's parts to it, owns
/// the pause state (time stops and sound mutes; resuming waits until no pause screen, popup or mission
/// screen is up), the pause and refuel screens, respawning, leaving for the menu or garage, falls into
/// the water, collectibles, and the reminders about a new affordable car and the garage.
/// </summary>
public sealed class GameController : Singleton<GameController>, IGamePause
{
    public const string FALL_IN_WATER_WARNING_TEXT = "Don't fall in the water!";
    public const string OK_TEXT = "Ok";
    public const string CLOSE_TEXT = "Close";
    public const string GARAGE_TEXT = "Garage";
    public const string NEW_CAR_TEXT = "You have enough money to buy new car";
    public const string GARAGE_REMINDER_TEXT = "You haven't been in garage for a while. Do you want to go?";
    public const int BONUS_REWARD = 500;
    public const string COLLECTIBLE_TITLE = "COLLECTIBLE FOUND";
    public const float GARAGE_REMINDER_MINUTES = 10f;
    public const float WATER_WAIT_SECONDS = 1f;
    /// <summary>How far along the straight the car is turned to face as a speed training starts.</summary>
    public const float SPEED_START_LOOK_METRES = 100f;

    /// <summary>
    /// The required parts must be set where the object is created; the nullable ones may be
    /// missing, and code that uses them skips its work when they are.
    /// </summary>
    public sealed class SceneParts
    {
        public required PlayerController Player;
        public required CarDashboardController Dashboard;
        public required MiniMapController MiniMap;
        public required SoundsController Sounds;
        public required PauseView Pause;
        public required RefuelView Refuel;
        public required Camera Camera;
        public CarChaseCamera? VehicleCamera;
        public DrivingControls? MobileButtons;
        public RankController? Rank;
        public MissionController? Missions;
        public TrafficController? Traffic;
        public AIController? MissionVehicles;
    }

    private SceneParts? _parts;
    private Mission? _currentMission;
    /// <summary>
    /// Clock time in seconds when Start ran; the garage reminder measures the visit from here.
    /// </summary>
    private double _startTimeSeconds;
    private bool _isInMission;
    /// <summary>
    /// Set by OnFuelEmpty and cleared by GoFromRefuel; while it is true the water routine and the
    /// two-button popups wait.
    /// </summary>
    private bool _isFuelEmpty;
    /// <summary>
    /// Set just before the garage reminder is queued, which limits the reminder to one per
    /// controller.
    /// </summary>
    private bool _isGoToGarageAlerted;
    /// <summary>
    /// True means no fall is in progress. It has to start true, or OnFallInWater would ignore the
    /// first fall.
    /// </summary>
    private bool _isFallInWaterProcessed = true;
    /// <summary>
    /// -1 until the first check has run. After that it holds the index of the last unbought car in
    /// the list that the money covers, or 0 if the loop found none.
    /// </summary>
    private int _enoughMoneyForCarIndex = -1;

    public GameController() => DontDestroyOnLoadSetting = false;

    public void Configure(SceneParts parts) => _parts = parts;

    public RankController? RankController => _parts?.Rank;
    public SoundsController? SoundsController => _parts?.Sounds;
    public PlayerController? PlayerController => _parts?.Player;
    public CarChaseCamera? VehicleCamera => _parts?.VehicleCamera;
    public MissionController? MissionController => _parts?.Missions;
    public AIController? AIController => _parts?.MissionVehicles;
    public bool IsInMission => _isInMission;
    public bool IsFuelEmpty => _isFuelEmpty;
    public bool IsFallInWaterBeingHandled => !_isFallInWaterProcessed;
    public int EnoughMoneyForCarIndex => _enoughMoneyForCarIndex;

    /// <summary>Whether the pause screen is shown.</summary>
    public bool IsPausePanelVisible => _parts?.Pause.IsVisible == true;

    /// <summary>
    /// Registered under the interface, so other code can look up the pause without naming this
    /// class; OnDestroyed takes the entry out again.
    /// </summary>
    protected override void OnAwake() => Runtime.Instances.TryAdd<IGamePause>(this);

    protected override void OnDestroyed() => Runtime.Instances.Remove<IGamePause>(this);

    protected override void Start()
    {
        var p = _parts;
        if (p is null)
        {
            Runtime.Log.Error("The game controller has no scene parts.");
            return;
        }
        _startTimeSeconds = Runtime.Clock.Time;
        // The car is set up first because SetupConnectionsWithPlayer, further down, reads
        // CarController and wires nothing when it is null.
        p.Player.SetupCar();
        p.Player.SubscribeToOnCollisionWithRobber(() => p.Missions?.OnCollisionWithRobber());
        p.Player.SubscribeToOnFallInWater(OnFallInWater);
        if (p.Missions is { } missions)
        {
            missions.SubscribeToPauseGame(PauseGame);
            missions.SubscribeToResumeGame(ResumeGame);
            missions.SubscribeToRemoveAiVehicle(() => p.MissionVehicles?.RemoveAiFromScene());
            missions.SubscribeToOnMissionStarted(OnMissionStarted);
            missions.SubscribeToOnMissionEnd(OnMissionEnd);
            missions.SubscribeToOnMissionDeclined(OnMissionDeclined);
            missions.SubscribeToOnCatchRobberMission(OnCatchRobberMission);
            missions.SubscribeToOnEscortMissionStart(OnEscortMissionStart);
            missions.SubscribeToOnSpeedTrainingStart(OnSpeedTrainingStart);
            missions.SubscribeToOnTargetIsNear(OnTargetIsNear);
            missions.SubscribeToOnMissionWon(CheckForNewCarAndNotify);
        }
        p.Dashboard.Setup();
        p.Dashboard.SubscribeToOnFuelEmpty(OnFuelEmpty);
        p.MissionVehicles?.SubscribeToOnEscortMissionDone(OnEscortMissionDone);
        SetupConnectionsWithPlayer();
        SetControlMode();
        SetupCammeraByQuality();
        // This first check only stores the starting candidate, so a car that was already
        // affordable on arrival raises no popup.
        CheckForNewCarAndNotify();
    }

    public void PauseGame()
    {
        Runtime.Clock.TimeScale = 0f;
        Tamsel.Instance?.MuteSounds();
    }

    public void ResumeGame()
    {
        // A missing singleton or part compares as null == true, which is false, so it does not
        // block resuming. Whoever closes one of these screens has to call ResumeGame after closing
        // it; called earlier, it returns here and time stays stopped.
        if (IsPausePanelVisible || PopupsManager.Instance?.HasActivePopup == true || _parts?.Missions?.HasActiveMissionScreen == true
            || Ads.PreCloseController.Instance?.IsOpen == true || _parts?.Rank?.IsRanksPanelShown == true)
            return;
        Runtime.Clock.TimeScale = 1f;
        Tamsel.Instance?.UnMuteSounds();
    }

    public void ShowPausePanel()
    {
        _parts?.Pause.Show();
        PauseGame();
    }

    public void HidePausePanel()
    {
        // Hiding comes before resuming, because ResumeGame returns early while the pause panel is
        // visible.
        _parts?.Pause.Hide();
        ResumeGame();
    }

    public void Respawn()
    {
        // The panel is closed in both cases. In a mission the button then finishes the mission
        // instead of moving the car, which is why OnMissionStarted changes its text.
        HidePausePanel();
        if (_isInMission && _parts?.Missions is { } missions)
            missions.FinishMission();
        else
            _parts?.Player.RandomPositionRespawn();
    }

    public void GoToMenu() => Leave(goToGarage: false);

    public void GoToGarage() => Leave(goToGarage: true);

    public void SelectControlMode(int mode)
    {
        // The number is cast without a range check; one that matches neither WHEEL nor TILT gives
        // the touch layout in SetControlMode.
        if (Tamsel.Instance is { } root)
            root.PlayerData.ControlMode = (ControlMode)mode;
        SetControlMode();
    }

    /// <summary>Hands the stored mode to the on-screen controls and marks it on the pause screen.</summary>
    public void SetControlMode()
    {
        // Without a root object there is no stored choice, so touch is used.
        var mode = Tamsel.Instance?.PlayerData.ControlMode ?? ControlMode.TOUCH;
        if (_parts?.MobileButtons is { } controls)
        {
            controls.Layout = mode switch
            {
                ControlMode.WHEEL => ControlLayout.Wheel,
                ControlMode.TILT => ControlLayout.Tilt,
                _ => ControlLayout.Touch,
            };
        }
        _parts?.Pause.SetModeSelected();
    }

    /// <summary>A quality chosen on the pause screen's settings: the view distance follows at once.</summary>
    public void ApplyQuality() => SetupCammeraByQuality();

    /// <summary>
    /// Stops the car and mutes the sound but does not set TimeScale itself, unlike PauseGame. The
    /// flag stays up until GoFromRefuel.
    /// </summary>
    public void OnFuelEmpty()
    {
        Runtime.Instances.Get<IAdManager>()?.LoadPositionedBanner(display: true);
        _parts?.Player.BrakeCarImmediately();
        _parts?.Refuel.Show();
        Tamsel.Instance?.MuteSounds();
        _isFuelEmpty = true;
    }

    public void GoFromRefuel()
    {
        _parts?.Refuel.Hide();
        _parts?.Player.FillFuel();
        _parts?.Player.CarController?.StartEngine();
        // Lets the waiting coroutines go on at their next step: a pending water fall or a queued
        // popup.
        _isFuelEmpty = false;
        Tamsel.Instance?.UnMuteSounds();
        var ads = Runtime.Instances.Get<IAdManager>();
        ads?.HideBanner(false);
        ads?.ShowInterstitial(useWaitScreen: true);
    }

    public void OnMissionStarted(Mission mission)
    {
        _isInMission = true;
        // The map stays up in every mission: it draws the route to the target, or along the training straight.
        _currentMission = mission;
        _parts?.Dashboard.StopFuelConsumption();
        _parts?.Pause.SetRespawnButtonTextForMission();
        _parts?.Dashboard.HideFuelPanel();
        _parts?.Rank?.HideView();
    }

    public void OnMissionEnd()
    {
        _parts?.Dashboard.ShowFuelPanel();
        _parts?.Rank?.ShowView();
        _parts?.Pause.SetRespawnButtonText();
        _parts?.MiniMap.Show();
        _parts?.Player.TurnOffSiren();
        _parts?.Dashboard.UseFuelConsumption();
        // Starting an escort despawned all traffic, so it is set up again here. The test must come
        // before _isInMission is cleared, or it would never pass.
        if (_isInMission && _currentMission?.IsEscort == true)
            _parts?.Traffic?.SetupTraffic();
        _isInMission = false;
        ShowGoToGaragePopupIfNeeded();
    }

    public void OnMissionDeclined()
    {
        _isInMission = false;
        // Takes out mission vehicles that may have been added before the player turned the mission
        // down.
        _parts?.MissionVehicles?.RemoveAiFromScene();
        ShowGoToGaragePopupIfNeeded();
    }

    public void OnCatchRobberMission() => _parts?.MissionVehicles?.AddAiCarToSceneRelativeToPlayer();

    public void OnEscortMissionStart()
    {
        var p = _parts;
        if (p is null)
            return;
        p.MissionVehicles?.AddAiPresidentToScene();
        // CurrentCarTransform is read after the president's car is added, since the player is
        // placed relative to it.
        if (p.MissionVehicles?.CurrentCarTransform is { } president)
            p.Player.GoToEscortPositionAndLookAtPresident(president);
        p.Player.TurnOnSiren();
        // Clears the lanes for the escort; OnMissionEnd brings the traffic back.
        TrafficLaneManager.Instance?.DespawnAllTraffic();
    }

    /// <summary>A speed training puts the car at rest at the start of its straight, facing along it.</summary>
    public void OnSpeedTrainingStart(Transform start)
    {
        // RespawnToPosition takes a point to look at, not a direction. A start at (10, 0, 5) with
        // forward (1, 0, 0) gives the point (110, 0, 5).
        var look = start.Position + start.Forward * SPEED_START_LOOK_METRES;
        _parts?.Player.RespawnToPosition(start.Position, look);
    }

    public void OnEscortMissionDone()
    {
        _parts?.Missions?.EscortMissionWin();
        _parts?.Player.BrakeCarImmediately();
    }

    public void OnTargetIsNear() => _parts?.Player.TurnOnSiren();

    /// <summary>Handles a fall into the water once; further falls are ignored until it is handled.</summary>
    public void OnFallInWater()
    {
        if (!_isFallInWaterProcessed)
            return;
        // Cleared before the routine starts, so contacts reported during the wait cannot start a
        // second one.
        _isFallInWaterProcessed = false;
        StartRoutine(FallInWater());
    }

    /// <summary>A collectible was found: record it and pay 500 at once, and tell the player after <paramref name="popupDelay"/> seconds.</summary>
    public void GetBonus(int id, float popupDelay = 0f)
    {
        var profile = Tamsel.Instance?.PlayerData;
        if (profile is null)
            return;
        // One write for the whole find: a crash never keeps the collectible without its pay.
        using (profile.Group())
        {
            profile.AddGottenBonunsId(id);
            profile.AddMoney(BONUS_REWARD);
            profile.BonusFound = PlayerData.SaturatedAdd(profile.BonusFound, 1);
        }
        GoogleAnalytics.Instance?.LogEvent("Game", "Collectible found",
            "Collectible " + profile.BonusFound + " from " + GameLoadingView.BONUS_COUNT + ", Id : " + id, 0);
        // The count is copied now, so a delayed popup shows the number for this find even if
        // another collectible is picked up meanwhile.
        int found = profile.BonusFound;
        if (popupDelay > 0f)
            StartRoutine(AfterSeconds(popupDelay, () => ShowBonusFound(found)));
        else
            ShowBonusFound(found);
    }

    private static IEnumerator<object?> AfterSeconds(float seconds, Action then)
    {
        yield return new Engine.Timing.WaitSeconds(seconds);
        then();
    }

    private void ShowBonusFound(int found)
    {
        var popups = PopupsManager.Instance;
        popups?.ShowPopupWithParams(
            "You\u2019ve found " + found + " out of " + GameLoadingView.BONUS_COUNT + " collectibles!\nYou got $" + BONUS_REWARD + "!",
            OK_TEXT,
            () =>
            {
                popups.HidePopup();
                CheckForNewCarAndNotify();
            },
            new PopupHeading(COLLECTIBLE_TITLE, Content.Icons.Get(Content.Icon.Coin)));
    }

    /// <summary>Tells the player when a new car has become affordable (money strictly above its price); the first check only records.</summary>
    public void CheckForNewCarAndNotify()
    {
        var root = Tamsel.Instance;
        if (root is null)
            return;
        int candidate = 0;
        var cars = root.PoliceCars;
        for (int i = 0; i < cars.Length; i++)
        {
            // The highest matching index wins, not the dearest car. With unbought cars at 1000 and
            // 5000 at indexes 1 and 2, money of 5000 gives 1 and 5001 gives 2.
            if (!cars[i].IsBought && cars[i].Price < root.PlayerData.Money)
                candidate = i;
        }
        if (_enoughMoneyForCarIndex == -1)
        {
            _enoughMoneyForCarIndex = candidate;
            return;
        }
        if (candidate != _enoughMoneyForCarIndex)
        {
            // Stored before the popup is queued, so later checks with the same candidate stay
            // silent.
            _enoughMoneyForCarIndex = candidate;
            StartRoutine(ShowTwoButtonPopupWhenFree(NEW_CAR_TEXT));
        }
    }

    public void ShowGoToGaragePopupIfNeeded()
    {
        // Comparing with false also returns when there is no root object, as null != false is
        // true.
        if (Tamsel.Instance?.AlreadyBeenInGarage != false || _isGoToGarageAlerted)
            return;
        // The clock counts seconds. A visit that began at 30 s can be reminded from 630 s on, at
        // the next mission end or decline.
        if ((Runtime.Clock.Time - _startTimeSeconds) / 60.0 < GARAGE_REMINDER_MINUTES)
            return;
        _isGoToGarageAlerted = true;
        StartRoutine(ShowTwoButtonPopupWhenFree(GARAGE_REMINDER_TEXT));
    }

    private void Leave(bool goToGarage)
    {
        // Marked on leaving for the menu as well as the garage, which silences the garage reminder
        // while the mark stands.
        if (Tamsel.Instance is { } root)
            root.AlreadyBeenInGarage = true;
        // Goes through ResumeGame, so time runs and sound returns before loading, unless another
        // screen still blocks it.
        HidePausePanel();
        Runtime.Instances.Get<IAdManager>()?.HideBanner(false);
        LoadingController.Instance?.LoadMenuAndGarage(goToGarage);
    }

    private void SetupConnectionsWithPlayer()
    {
        var p = _parts!;
        var car = p.Player.CarController;
        if (car is null)
            return;
        p.VehicleCamera?.SetTarget(car);
        if (p.Traffic is { } traffic)
        {
            // The transform is assigned first, so the traffic already knows the player when it is
            // set up.
            traffic.PlayerTransform = car.Transform;
            traffic.SetupTraffic();
        }
        p.MiniMap.SetPlayerTransform(car.Transform);
        p.Missions?.SetPlayerCarTransform(car.Transform);
    }

    private void SetupCammeraByQuality()
    {
        if (_parts is null)
            return;
        _parts.Camera.FarClip = GraphicsQualityTable.Current.FarClip;
    }

    private IEnumerator<object?> FallInWater()
    {
        yield return new Engine.Timing.WaitSeconds(WATER_WAIT_SECONDS);
        // Holds the fall back until refuelling is done, so its warning does not come up over the
        // refuel screen.
        while (_isFuelEmpty)
            yield return null;
        var player = _parts?.Player;
        // Read after the waits, so a mission that ended meanwhile takes the ordinary path below.
        if (_isInMission && _parts?.Missions is { } missions)
        {
            missions.LoseWithWarningAndAction(FALL_IN_WATER_WARNING_TEXT, () => player?.RandomPositionRespawn());
            // The fall counts as handled once the mission has taken over the warning, before the
            // respawn action has run. In the popup path below it counts only after Ok is pressed.
            _isFallInWaterProcessed = true;
            yield break;
        }
        _parts?.Missions?.OnMissionDecline();
        var popups = PopupsManager.Instance;
        if (popups is null)
        {
            // With no popups to show the warning, the car is moved at once; otherwise the flag
            // would stay down and later falls would be ignored.
            player?.RandomPositionRespawn();
            _isFallInWaterProcessed = true;
            yield break;
        }
        popups.ShowPopupWithParams(FALL_IN_WATER_WARNING_TEXT, OK_TEXT, () =>
        {
            popups.HidePopup();
            player?.RandomPositionRespawn();
            _isFallInWaterProcessed = true;
        });
    }

    private IEnumerator<object?> ShowTwoButtonPopupWhenFree(string text)
    {
        // Checks once per frame, so a popup requested in a mission or with an empty tank appears
        // after both have ended.
        while (_isInMission || _isFuelEmpty)
            yield return null;
        var popups = PopupsManager.Instance;
        popups?.ShowDialogPopupByParams(text, CLOSE_TEXT, GARAGE_TEXT, null, () =>
        {
            // The popup is hidden first because GoToGarage ends up in ResumeGame, which does
            // nothing while a popup is active.
            popups.HidePopup();
            GoToGarage();
        });
    }
}
