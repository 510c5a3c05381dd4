using System.Numerics;
using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Timing;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Progression;

namespace PatrolCity.Missions;

/// <summary>
/// Runs the mission side of the game scene. While the player drives freely it offers one mission at a
/// time on a timer (20 s after the scene starts, 60 s after every decline, expiry or finish); an offer
/// waits 21 s for an answer. An accepted mission is briefed with the game paused, then runs with its
/// countdown and per-frame checks, is won or lost, pays its reward into the profile and the rank ladder
/// and shows the results screen. Every wait counts game time, so pausing freezes the whole cycle.
/// </summary>
public sealed class MissionController : Component
{
    public const float FIRST_OFFER_SECONDS = 20f;
    public const float NEXT_OFFER_SECONDS = 60f;
    public const int ALERT_WAITING_SECONDS = 20;
    public const int NEAR_TARGET_DISTANCE = 70;
    /// <summary>Contact time counts modulo this many seconds.</summary>
    public const float CONTACT_PERIOD_SECONDS = 60f;
    public const float REMOVE_VEHICLE_DELAY_SECONDS = 5f;
    public const float TRAINING_MAX_SPEED_KMH = 200f;
    public const float ROBBER_BRAKE_TORQUE = 2000f;
    /// <summary>An accident is placed at least this far from the player's car, in metres.</summary>
    public const float ACCIDENT_MIN_DISTANCE = 300f;
    /// <summary>The first this many accident points take only the first templates (all but the last four).</summary>
    public const int ACCIDENT_POINTS_WITH_FEW_TEMPLATES = 11;
    public const int ACCIDENT_TEMPLATES_ONLY_FAR = 4;
    /// <summary>Draws before the accident point falls back to the farthest one.</summary>
    public const int ACCIDENT_POINT_DRAWS = 64;
    /// <summary>
    /// Metres as the crow flies an accident may lie from the car for each second of a time limit: with the
    /// corners of the way by road, a player who follows the route line gets there in time.
    /// </summary>
    public const float ACCIDENT_REACH_METRES_PER_SECOND = 8f;

    /// <summary>The scene data of the mission side.</summary>
    public sealed class Settings
    {
        public required MissionAlertView MissionAlertView;
        public required MissionDashboardView MissionDashboardView;
        public required MissionLoadingView MissionLoadingView;
        public required MissionCompletedView MissionCompletedView;
        /// <summary>Ready-made accident scenes; one copy is made per accident mission.</summary>
        public required SceneObject[] CarAccidents;
        /// <summary>Places where an accident can be made, in order (the order decides which templates a point takes).</summary>
        public required Transform[] CarAccidentPoints;
        /// <summary>The free-driving interface, hidden under the results screen.</summary>
        public SceneObject? MainUI;
        /// <summary>The mission catalogue; at least one record, each a distinct object.</summary>
        public required Mission[] Missions;
        /// <summary>Where a speed training starts, facing along the city's longest straight; none leaves the car where it is.</summary>
        public Transform? SpeedTrainingStart;
        /// <summary>The far end of that straight, where the route line of a speed training leads.</summary>
        public Transform? SpeedTrainingEnd;
    }

    private Settings? _settings;
    private readonly List<Mission> _missionsToDo = [];
    private int _currentMissionIndex;
    private Mission? _currentMission;
    private Transform? _playerCarTransform;
    private Transform? _missionTargetTransform;
    private SceneObject? _accident;
    private float _missionAlertWaitTime = FIRST_OFFER_SECONDS;
    private int _alertWaitingSeconds = ALERT_WAITING_SECONDS;
    private readonly int _nearTargetDistance = NEAR_TARGET_DISTANCE;
    private float _collisionTotalSecond;
    private int _selectedAccidentPointIndex;
    private bool _isInMission;
    private bool _isMissionWin;
    private bool _isMissionLost;
    private bool _isTargetNearProcessed;
    private bool _isMissionAlerted;

    private Routine? _offerRoutine;
    private Routine? _alertRoutine;
    private Routine? _countdownRoutine;

    private Action? _pauseGame;
    private Action? _resumeGame;
    private Action? _removeAiVehicle;
    private Action? _onTargetIsNear;
    private Action? _onEscortMission;
    private Action<Transform>? _onSpeedTrainingStart;
    private readonly List<Action<Mission>> _onMissionStart = [];
    private readonly List<Action> _onMissionEnd = [];
    private readonly List<Action> _onMissionDeclined = [];
    private readonly List<Action> _onCatchRobberMission = [];
    private readonly List<Action> _onMissionWon = [];

    public void Configure(Settings settings) => _settings = settings;

    public bool IsInMission => _isInMission;
    public bool IsMissionAlerted => _isMissionAlerted;
    public bool IsMissionWin => _isMissionWin;
    public Mission? CurrentMission => _currentMission;
    public IReadOnlyList<Mission> MissionsToDo => _missionsToDo;
    public int CurrentMissionIndex => _currentMissionIndex;
    public float CollisionTotalSecond => _collisionTotalSecond;
    public int SelectedAccidentPointIndex => _selectedAccidentPointIndex;
    public Transform? MissionTarget => _missionTargetTransform is { Owner.IsDestroyed: false } t ? t : null;
    /// <summary>Where the route line leads: the target, or for a speed training the far end of its straight.</summary>
    public Transform? RouteGoal => MissionTarget
        ?? (_isInMission && _currentMission is { IsSpeedTraining: true } && !HasResult ? _settings?.SpeedTrainingEnd : null);
    /// <summary>The accident copy of the running accident mission, until it is removed.</summary>
    public SceneObject? Accident => _accident is { IsDestroyed: false } a ? a : null;
    public IReadOnlyList<Mission> Catalogue => _settings?.Missions ?? [];
    public Settings? Scene => _settings;
    /// <summary>The player's car as the game controller handed it over.</summary>
    public Transform? PlayerCarTransform => _playerCarTransform is { Owner.IsDestroyed: false } t ? t : null;

    /// <summary>True while the briefing or the results screen is up; the game stays paused meanwhile.</summary>
    public bool HasActiveMissionScreen =>
        _settings is { } s && (s.MissionLoadingView.IsVisible || s.MissionCompletedView.IsVisible);

    /// <summary>Straight-line metres between the mission target and the player's car; 0 without either.</summary>
    public float GetMissionTargetDistance()
    {
        if (MissionTarget is not { } target || _playerCarTransform is not { Owner.IsDestroyed: false } player)
            return 0f;
        return Vector3.Distance(target.Position, player.Position);
    }

    public void SubscribeToPauseGame(Action action) => _pauseGame = action;
    public void SubscribeToResumeGame(Action action) => _resumeGame = action;
    public void SubscribeToRemoveAiVehicle(Action action) => _removeAiVehicle = action;
    public void SubscribeToOnTargetIsNear(Action action) => _onTargetIsNear = action;
    public void SubscribeToOnEscortMissionStart(Action action) => _onEscortMission = action;
    /// <summary>Called as a speed training starts with the place the car is put, facing along the straight.</summary>
    public void SubscribeToOnSpeedTrainingStart(Action<Transform> action) => _onSpeedTrainingStart = action;
    public void SubscribeToOnMissionStarted(Action<Mission> action) => _onMissionStart.Add(action);
    public void SubscribeToOnMissionEnd(Action action) => _onMissionEnd.Add(action);
    public void SubscribeToOnMissionDeclined(Action action) => _onMissionDeclined.Add(action);
    public void SubscribeToOnCatchRobberMission(Action action) => _onCatchRobberMission.Add(action);
    /// <summary>Called once a win's reward is in the profile.</summary>
    public void SubscribeToOnMissionWon(Action action) => _onMissionWon.Add(action);

    public void SetPlayerCarTransform(Transform player) => _playerCarTransform = player;

    /// <summary>What distances, the radar and the near-target check refer to, for the controller and the dashboard.</summary>
    public void SetMissionTargetTransform(Transform? target)
    {
        _missionTargetTransform = target;
        _settings?.MissionDashboardView.SetMissionTargetTransform(target);
    }

    protected override void Start()
    {
        if (_settings is null)
        {
            Runtime.Log.Error("The mission controller has no scene settings.");
            return;
        }
        if (_settings.Missions.Length == 0)
        {
            Runtime.Log.Error("The mission catalogue is empty: no missions are offered.");
            return;
        }
        StartMissionTimer();
    }

    protected override void Update()
    {
        if (!_isInMission || _currentMission is not { } mission)
            return;
        if (!_isTargetNearProcessed && MissionTarget is not null && GetMissionTargetDistance() <= _nearTargetDistance)
        {
            _isTargetNearProcessed = true;
            _onTargetIsNear?.Invoke();
        }
        if (HasResult)
            return;
        switch (mission.type)
        {
            case MissionType.SPEED_TRAINING:
                if (PlayerCar is { } car && car.Speed >= mission.winTarget)
                    TrainingMissionWin();
                break;
            case MissionType.CAR_ACCIDENT:
                if (MissionTarget is not null && GetMissionTargetDistance() <= mission.winTarget)
                    AccidentMissionWin();
                break;
            case MissionType.ESCORT:
                if (MissionTarget is not null && GetMissionTargetDistance() > mission.winTarget)
                    Lose();
                break;
        }
    }

    // ---- Offers --------------------------------------------------------------------------------

    /// <summary>Starts the offer timer afresh: the next offer comes after the current wait (20 s the first time, 60 s after).</summary>
    public void StartMissionTimer()
    {
        StopRoutine(_offerRoutine);
        _offerRoutine = StartRoutine(OfferTimer());
    }

    /// <summary>
    /// Starts the offer timer afresh for the cycle's mission at <paramref name="cycleIndex"/> (of
    /// <see cref="MissionsToDo"/>), offered after <paramref name="seconds"/>; the cycle goes on from there.
    /// Nothing changes while an offer is up or a mission runs.
    /// </summary>
    public void OfferAfter(int cycleIndex, float seconds)
    {
        if (_isMissionAlerted || _isInMission || cycleIndex < 0 || cycleIndex >= _missionsToDo.Count)
            return;
        _currentMissionIndex = cycleIndex;
        _missionAlertWaitTime = seconds;
        StartMissionTimer();
    }

    /// <summary>Offers the next mission of the cycle; an arrest's robber is placed at once.</summary>
    public void ProcessMission()
    {
        if (_settings is null || _settings.Missions.Length == 0)
            return;
        _missionAlertWaitTime = NEXT_OFFER_SECONDS;
        if (_missionsToDo.Count == 0)
            CreateMissionsToDo();
        _currentMission = _missionsToDo[_currentMissionIndex];
        _settings.MissionAlertView.Alert(_currentMission);
        StopRoutine(_alertRoutine);
        _alertRoutine = StartRoutine(AlertCountdown());
        if (_currentMission.IsArrest)
            Fire(_onCatchRobberMission);
        _currentMissionIndex++;
        if (_currentMissionIndex >= _missionsToDo.Count)
            _currentMissionIndex = 0;
    }

    /// <summary>The offer cycle: every catalogue record once, in a random order, each with its cause and profile drawn now.</summary>
    public void CreateMissionsToDo()
    {
        var missions = _settings?.Missions ?? [];
        for (int i = 0; i < missions.Length; i++)
            _missionsToDo.Add(CreateMission());
    }

    public Mission CreateMission()
    {
        var mission = GetRandomMission();
        MissionDetails.DrawFlavourText(mission);
        return mission;
    }

    /// <summary>A catalogue record not yet in the offer cycle, drawn uniformly.</summary>
    public Mission GetRandomMission()
    {
        var missions = _settings!.Missions;
        Mission drawn;
        do
            drawn = missions[Runtime.Random.Next(0, missions.Length)];
        while (_missionsToDo.Any(m => ReferenceEquals(m, drawn)));
        return drawn;
    }

    public void HideMissionAlertView()
    {
        StopRoutine(_alertRoutine);
        _alertRoutine = null;
        _alertWaitingSeconds = ALERT_WAITING_SECONDS;
        _isMissionAlerted = false;
        _settings?.MissionAlertView.Hide();
    }

    public void OnMissionAccept()
    {
        if (!_isMissionAlerted || _currentMission is null || _settings is null)
            return;
        HideMissionAlertView();
        var briefing = _settings.MissionLoadingView;
        briefing.Show();
        briefing.SetMission(_currentMission);
        briefing.ShowGoButton();
        _pauseGame?.Invoke();
    }

    /// <summary>Declines the offer on screen; without one it does nothing.</summary>
    public void OnMissionDecline()
    {
        if (!_isMissionAlerted)
            return;
        Fire(_onMissionDeclined);
        HideMissionAlertView();
        StartMissionTimer();
    }

    /// <summary>The briefing's abort: the mission is dropped without running.</summary>
    public void AbortMission()
    {
        if (_settings is null || !_settings.MissionLoadingView.IsVisible)
            return;
        _settings.MissionLoadingView.Hide();
        Fire(_onMissionDeclined);
        FinishMission();
    }

    // ---- Running -------------------------------------------------------------------------------

    /// <summary>The briefing's go: the mission runs.</summary>
    public void StartMission()
    {
        if (_settings is null || _currentMission is not { } mission || !_settings.MissionLoadingView.IsVisible)
            return;
        _isInMission = true;
        _isTargetNearProcessed = false;
        _isMissionLost = false;
        _settings.MissionLoadingView.Hide();
        foreach (var action in _onMissionStart.ToArray())
            action(mission);
        _settings.MissionDashboardView.SetupForMission(mission);
        _settings.MissionDashboardView.Show();
        _resumeGame?.Invoke();
        if (mission.HasTimeLimit)
        {
            StopRoutine(_countdownRoutine);
            _countdownRoutine = StartRoutine(MissionCountdown(mission.durationInSeconds));
        }
        StartMissionByType(mission);
        GoogleAnalytics.Instance?.LogEvent("Game", "Started Mission", "Mission Type : " + mission.type, 0);
    }

    public void StartMissionByType(Mission mission)
    {
        switch (mission.type)
        {
            case MissionType.ARREST:
                StartArrestMission();
                break;
            case MissionType.ESCORT:
                StartEscortMission();
                break;
            case MissionType.CAR_ACCIDENT:
                StartCarAccidentMission();
                break;
            case MissionType.SPEED_TRAINING:
                if (PlayerCar is { } car && car.MaxSpeed < TRAINING_MAX_SPEED_KMH)
                    car.MaxSpeed = TRAINING_MAX_SPEED_KMH;
                // The course is the city's longest straight: the time limits are set for a start at its end.
                if (_settings?.SpeedTrainingStart is { Owner.IsDestroyed: false } start)
                    _onSpeedTrainingStart?.Invoke(start);
                break;
        }
    }

    public void StartArrestMission() => SetMissionTargetTransform(MissionCar?.Transform);

    public void StartEscortMission()
    {
        _onEscortMission?.Invoke();
        SetMissionTargetTransform(MissionCar?.Transform);
    }

    /// <summary>Makes an accident at a point at least 300 m from the player's car; it is the target.</summary>
    public void StartCarAccidentMission()
    {
        var point = GetAccidentTransformRelativeToPlayer();
        var templates = _settings?.CarAccidents ?? [];
        if (point is null || templates.Length == 0)
        {
            Runtime.Log.Error("No car accident can be made: the scene has no accident points or templates.");
            return;
        }
        int n = templates.Length;
        if (_selectedAccidentPointIndex < ACCIDENT_POINTS_WITH_FEW_TEMPLATES && n > ACCIDENT_TEMPLATES_ONLY_FAR)
            n -= ACCIDENT_TEMPLATES_ONLY_FAR;
        var template = templates[Runtime.Random.Next(0, n)];
        _accident = Cloning.Instantiate(template, point.Owner);
        _accident.SetActive(true);
        SetMissionTargetTransform(_accident.Transform);
    }

    /// <summary>
    /// Draws an accident point at least 300 m from the player's car and, when the running mission has a
    /// time limit, within reach of it (<see cref="ACCIDENT_REACH_METRES_PER_SECOND"/>): the city is large
    /// enough that its far side cannot be reached in the time. The draw is bounded: when no point qualifies
    /// after a fixed number of draws, the farthest point in reach is taken, or the farthest of all when none is.
    /// </summary>
    public Transform? GetAccidentTransformRelativeToPlayer()
    {
        var points = _settings?.CarAccidentPoints ?? [];
        if (points.Length == 0)
            return null;
        var player = _playerCarTransform?.Position ?? Vector3.Zero;
        float reach = _currentMission is { IsAccidentMission: true, HasTimeLimit: true } m
            ? m.durationInSeconds * ACCIDENT_REACH_METRES_PER_SECOND
            : float.MaxValue;
        for (int draw = 0; draw < ACCIDENT_POINT_DRAWS; draw++)
        {
            _selectedAccidentPointIndex = Runtime.Random.Next(0, points.Length);
            float d = Vector3.Distance(points[_selectedAccidentPointIndex].Position, player);
            if (d >= ACCIDENT_MIN_DISTANCE && d <= reach)
                return points[_selectedAccidentPointIndex];
        }
        int farthest = -1;
        for (int i = 0; i < points.Length; i++)
        {
            float d = Vector3.Distance(points[i].Position, player);
            if (d <= reach && (farthest < 0 || d > Vector3.Distance(points[farthest].Position, player)))
                farthest = i;
        }
        if (farthest < 0)
        {
            farthest = 0;
            for (int i = 1; i < points.Length; i++)
            {
                if (Vector3.DistanceSquared(points[i].Position, player) > Vector3.DistanceSquared(points[farthest].Position, player))
                    farthest = i;
            }
        }
        _selectedAccidentPointIndex = farthest;
        return points[farthest];
    }

    /// <summary>Called every frame the player's car touches the robber: contact time adds up over the mission.</summary>
    public void OnCollisionWithRobber()
    {
        if (!_isInMission || _currentMission is not { } mission)
            return;
        _collisionTotalSecond += Time.DeltaTime;
        float s = _collisionTotalSecond % CONTACT_PERIOD_SECONDS;
        _settings?.MissionDashboardView.SetMissionStatusImageValue(mission.winTarget > 0 ? s / mission.winTarget : 1f);
        if (s > mission.winTarget && !HasResult)
            ArrestMissionWin();
    }

    /// <summary>The president's car reached the end of its route.</summary>
    public void EscortMissionWin()
    {
        if (_isInMission && _currentMission is { IsEscort: true } && !HasResult)
            OnWin();
    }

    public void ArrestMissionWin()
    {
        if (MissionCar is { } robber)
        {
            robber.KillEngine();
            robber.BrakeTorque = ROBBER_BRAKE_TORQUE;
            robber.Handbrake = 1f;
        }
        OnWin();
    }

    public void AccidentMissionWin() => OnWin();

    public void TrainingMissionWin() => OnWin();

    public void OnWin()
    {
        if (_currentMission is not { } mission || _settings is null)
            return;
        StopRoutine(_countdownRoutine);
        _isMissionWin = true;
        _pauseGame?.Invoke();
        ShowMissionCompletedUI();
        // The points, the pay and the count of a win reach the disk in one write.
        using var profileChanges = Tamsel.Instance?.PlayerData.Group();
        RankController.Instance?.AddPoints(mission.reward);
        var results = _settings.MissionCompletedView;
        results.ShowMissionWinTextPanel();
        results.ShowMoneyPanel();
        results.ShowMissionRewardDetailsPanel();
        results.SetMissionTypeName(mission.name);
        results.SetRewardMoneyText(mission.reward);
        results.SetMoney(mission.reward);
        results.SetWinPoints(mission.reward);
        results.SetWinRankImage();
        results.SetWinCurrentRankImage();
        results.SetWinNextRankImage();
        if (Tamsel.Instance is { } root)
        {
            root.PlayerData.AddMoney(mission.reward);
            root.PlayerData.MissionsCompleted = PlayerData.SaturatedAdd(root.PlayerData.MissionsCompleted, 1);
        }
        foreach (var action in _onMissionWon)
            action();
        GoogleAnalytics.Instance?.LogEvent("Game", "Mission Win", "Mission Type : " + mission.type + ", Reward : " + mission.reward, 0);
    }

    public void Lose()
    {
        if (_currentMission is not { } mission || _settings is null)
            return;
        _isMissionLost = true;
        _pauseGame?.Invoke();
        ShowMissionCompletedUI();
        var results = _settings.MissionCompletedView;
        results.ShowMissionFailedTextPanel();
        results.ShowMissionFailedDetailsPanel();
        results.SetFailedInfoText(mission.failedText);
        results.SetFailedRankImage();
        GoogleAnalytics.Instance?.LogEvent("Game", "Mission Lose", "Mission Type : " + mission.type, 0);
    }

    /// <summary>
    /// Loses the running mission with <paramref name="warning"/> as the reason; <paramref name="action"/>
    /// runs once when the loss is acknowledged. A mission that already has its result is not lost again.
    /// </summary>
    public void LoseWithWarningAndAction(string warning, Action? action)
    {
        if (!_isInMission || HasResult)
            return;
        Lose();
        _settings?.MissionCompletedView.SetFailedInfoText(warning);
        _settings?.MissionCompletedView.AddFailedContinueButtonAction(() => action?.Invoke());
    }

    public void ShowMissionCompletedUI()
    {
        _settings?.MainUI?.SetActive(false);
        // The result ends the mission's dashboard as well: nothing of the drive shows under the results.
        _settings?.MissionDashboardView.Hide();
        _settings?.MissionCompletedView.Show();
    }

    public void ShowMainUI()
    {
        _settings?.MainUI?.SetActive(true);
        if (_settings?.MissionCompletedView.IsVisible == true)
            _settings.MissionCompletedView.Hide();
    }

    /// <summary>Ends the mission (continued, aborted or expired): free driving returns and the offer timer starts again.</summary>
    public void FinishMission()
    {
        if (Tamsel.Instance is { } root)
            root.CurentAiCarController = null;
        if (PlayerCar is { } car && car.GetComponent<Car>() is { } entry)
            car.MaxSpeed = entry.TopSpeedKmh;
        _collisionTotalSecond = 0f;
        _settings?.MissionDashboardView.Hide();
        _isInMission = false;
        if (_isMissionWin)
        {
            Runtime.Instances.Get<IAdManager>()?.ShowInterstitial(useWaitScreen: true);
            _isMissionWin = false;
        }
        _isMissionLost = false;
        Fire(_onMissionEnd);
        ShowMainUI();
        _resumeGame?.Invoke();
        StartRoutine(RemoveMissionVehicleLater(_currentMission, _accident));
        _accident = null;
        StopRoutine(_countdownRoutine);
        _countdownRoutine = null;
        StartMissionTimer();
    }

    /// <summary>Removes the accident of an accident mission, or else asks for the mission car to be removed.</summary>
    public void RemoveMissionVehicle() => RemoveMissionVehicle(_currentMission, _accident);

    // ---- Helpers -------------------------------------------------------------------------------

    private bool HasResult => _isMissionWin || _isMissionLost;

    private VehicleController? PlayerCar => _playerCarTransform is { Owner.IsDestroyed: false } t ? t.Owner.GetComponent<VehicleController>() : null;

    private static VehicleController? MissionCar => Tamsel.Instance?.CurentAiCarController as VehicleController;

    private void RemoveMissionVehicle(Mission? mission, SceneObject? accident)
    {
        if (mission is { IsAccidentMission: true } && accident is { IsDestroyed: false })
        {
            accident.Destroy();
            if (_missionTargetTransform?.Owner == accident)
                SetMissionTargetTransform(null);
            return;
        }
        _removeAiVehicle?.Invoke();
    }

    private static void Fire(List<Action> actions)
    {
        foreach (var action in actions.ToArray())
            action();
    }

    private IEnumerator<object?> OfferTimer()
    {
        yield return new WaitSeconds(_missionAlertWaitTime);
        ProcessMission();
    }

    private IEnumerator<object?> AlertCountdown()
    {
        _isMissionAlerted = true;
        while (_alertWaitingSeconds >= 0)
        {
            yield return new WaitSeconds(1f);
            _settings?.MissionAlertView.SetWaitTime(_alertWaitingSeconds);
            _alertWaitingSeconds--;
        }
        _isMissionAlerted = false;
        Fire(_onMissionDeclined);
        FinishMission();
        HideMissionAlertView();
    }

    private IEnumerator<object?> MissionCountdown(int durationInSeconds)
    {
        double elapsed = 0;
        double remaining = durationInSeconds;
        while (remaining > 0)
        {
            yield return new WaitSeconds(1f);
            elapsed += 1;
            remaining = durationInSeconds - elapsed;
            _settings?.MissionDashboardView.SetMissionTime(remaining);
        }
        if (!HasResult)
            Lose();
    }

    private IEnumerator<object?> RemoveMissionVehicleLater(Mission? mission, SceneObject? accident)
    {
        yield return new WaitSeconds(REMOVE_VEHICLE_DELAY_SECONDS);
        RemoveMissionVehicle(mission, accident);
    }
}
