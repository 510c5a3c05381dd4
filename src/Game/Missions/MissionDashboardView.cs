using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Timing;
using PatrolCity.Engine.UI;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Missions;

/// <summary>
/// The in-mission dashboard over the driving view: the objective, a caption and value (profile, distance
/// or speed), the timer, the radar pointing at the target, the contact bar of an arrest, and for an escort
/// the large distance warning that turns yellow and then red as the player falls behind.
/// </summary>
public sealed class MissionDashboardView : Component
{
    public const string PROFILE_CAPTION = "PROFILE";
    public const string DISTANCE_CAPTION = "DISTANCE";
    public const string SPEED_CAPTION = "SPEED";
    public const string ESCORT_DISTANCE_CAPTION = "Distance";
    /// <summary>Seconds over which the contact bar moves to a new value.</summary>
    public const float STATUS_TWEEN_SECONDS = 0.2f;
    /// <summary>Shares of the escort's allowed distance past which the warning turns red, and yellow.</summary>
    public const float RED_SHARE = 0.8f;
    public const float YELLOW_SHARE = 0.6f;
    public static readonly Color WarningGreen = new(0.3f, 0.92f, 0.4f);
    public static readonly Color WarningYellow = new(1f, 0.86f, 0.2f);
    public static readonly Color WarningRed = new(1f, 0.25f, 0.22f);
    /// <summary>Seconds of game time the escort's hint stays up.</summary>
    public const float ESCORT_HINT_SECONDS = 10f;
    /// <summary>The escort's hint; {0} is the distance the player may fall behind, in metres.</summary>
    public const string ESCORT_HINT = "Follow the president's car \u00b7 stay within {0} m \u00b7 don't touch it";

    public sealed class Widgets
    {
        public required SceneObject SmallContainer;
        public required SceneObject BigContainer;
        public required SceneObject RadarPanel;
        public required Image RadarTransform;
        public required SceneObject StatusPanel;
        public required Image MissionWinStatusImage;
        public required Text SmallObjective;
        public required Text SmallInfoText;
        public required Text SmallInfo;
        public required Text SmallTimer;
        public required Text BigObjective;
        public required Text BigWarningText;
        public required Text BigWarning;
        /// <summary>The escort's hint of what to do, shown for its first seconds.</summary>
        public SceneObject? EscortHintPanel;
        public Text? EscortHint;
    }

    private Widgets? _w;
    private Transform? _missionTargetTransform;
    private Mission? _mission;
    private Tween? _statusTween;
    private Routine? _hintRoutine;

    public void Bind(Widgets widgets) => _w = widgets;

    public Widgets? View => _w;
    public bool IsVisible => Owner.ActiveSelf;
    public Mission? Mission => _mission;
    public Transform? MissionTarget => _missionTargetTransform;
    /// <summary>The radar pointer's turn, degrees clockwise from straight ahead.</summary>
    public float RadarAngle => _w?.RadarTransform.Rotation ?? 0f;

    public void SetupForMission(Mission mission)
    {
        _mission = mission;
        if (_w is null)
            return;
        if (mission.IsEscort)
        {
            _w.BigContainer.SetActive(true);
            _w.BigObjective.Value = mission.objective;
            _w.BigWarningText.Value = ESCORT_DISTANCE_CAPTION;
            _w.BigWarning.Color = WarningGreen;
            if (_w.EscortHint is not null && _w.EscortHintPanel is not null)
            {
                _w.EscortHint.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, ESCORT_HINT, mission.winTarget);
                _w.EscortHintPanel.SetActive(true);
            }
            return;
        }
        _w.SmallContainer.SetActive(true);
        _w.SmallObjective.Value = mission.objective;
        switch (mission.type)
        {
            case MissionType.ARREST:
                _w.SmallInfoText.Value = PROFILE_CAPTION;
                _w.SmallInfo.Value = mission.profile;
                _w.StatusPanel.SetActive(true);
                break;
            case MissionType.CAR_ACCIDENT:
                _w.SmallInfoText.Value = DISTANCE_CAPTION;
                break;
            case MissionType.SPEED_TRAINING:
                _w.SmallInfoText.Value = SPEED_CAPTION;
                _w.RadarPanel.SetActive(false);
                break;
        }
        // A timed mission writes its first time one second in; until then the limit itself shows. An untimed one shows no timer.
        _w.SmallTimer.Owner.SetActive(mission.HasTimeLimit);
        _w.SmallTimer.Value = mission.HasTimeLimit ? TextUtils.TimeSpanToMmss(TimeSpan.FromSeconds(mission.durationInSeconds)) : "";
    }

    public void Show()
    {
        Owner.SetActive(true);
        StopRoutine(_hintRoutine);
        if (_w?.EscortHintPanel is { ActiveSelf: true } hint)
            _hintRoutine = StartRoutine(HideLater(hint, ESCORT_HINT_SECONDS));
    }

    /// <summary>Clears the target and the bar, puts the layouts back as they were and hides the dashboard.</summary>
    public void Hide()
    {
        _missionTargetTransform = null;
        _statusTween?.Kill();
        if (_w is not null)
        {
            _w.MissionWinStatusImage.FillAmount = 0f;
            _w.BigWarning.Color = Color.White;
            _w.StatusPanel.SetActive(false);
            _w.SmallContainer.SetActive(false);
            _w.BigContainer.SetActive(false);
            _w.RadarPanel.SetActive(true);
            _w.SmallTimer.Owner.SetActive(true);
            _w.EscortHintPanel?.SetActive(false);
        }
        Owner.SetActive(false);
    }

    private static IEnumerator<object?> HideLater(SceneObject o, float seconds)
    {
        yield return new WaitSeconds(seconds);
        o.SetActive(false);
    }

    public void SetMissionTime(double seconds)
    {
        if (_w is not null)
            _w.SmallTimer.Value = TextUtils.TimeSpanToMmss(TimeSpan.FromSeconds(seconds));
    }

    public void SetMissionTargetTransform(Transform? target) => _missionTargetTransform = target;

    /// <summary>Moves the contact bar to <paramref name="value"/> (0..1) over 0.2 s.</summary>
    public void SetMissionStatusImageValue(float value)
    {
        if (_w is null)
            return;
        var bar = _w.MissionWinStatusImage;
        _statusTween?.Kill();
        _statusTween = Runtime.Tweens.To(bar.FillAmount, Math.Clamp(value, 0f, 1f), STATUS_TWEEN_SECONDS, v => bar.FillAmount = v, bar.Owner);
    }

    /// <summary>Whole metres between the target and the player's car, never below 0; 0 without either.</summary>
    public int GetMissionTargetDistance()
    {
        var car = PlayerVehicles.Get(Runtime);
        var target = _missionTargetTransform;
        if (car is null || target is null || target.Owner.IsDestroyed)
            return 0;
        return Math.Max(0, (int)Vector3.Distance(target.Position, car.Transform.Position));
    }

    protected override void Update()
    {
        if (_w is null || _mission is null)
            return;
        var car = PlayerVehicles.Get(Runtime);
        if (car is null)
            return;
        if (_missionTargetTransform is { } target && !target.Owner.IsDestroyed)
        {
            TurnRadar(car.Transform, target.Position);
            if (_mission.IsEscort || _mission.IsAccidentMission)
                WriteDistance();
        }
        if (_mission.IsSpeedTraining)
            _w.SmallInfo.Value = (int)car.Speed + "km/h";
    }

    private void TurnRadar(Transform car, Vector3 target)
    {
        // The target in the car's own frame: x to the right, z forward (the car faces -Z).
        var local = Vector3.Transform(target - car.Position, Quaternion.Inverse(car.Rotation));
        float angle = MathF.Atan2(local.X, -local.Z) * MathUtil.RAD_TO_DEG;
        _w!.RadarTransform.Rotation = angle;
    }

    private void WriteDistance()
    {
        int d = GetMissionTargetDistance();
        if (_mission!.IsAccidentMission)
        {
            _w!.SmallInfo.Value = d + "m";
            return;
        }
        _w!.BigWarning.Value = d + "m";
        float share = _mission.winTarget > 0 ? d / (float)_mission.winTarget : 0f;
        if (share > RED_SHARE)
            _w.BigWarning.Color = WarningRed;
        else if (share > YELLOW_SHARE)
            _w.BigWarning.Color = WarningYellow;
    }
}
