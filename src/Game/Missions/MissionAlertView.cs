using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Timing;
using PatrolCity.Engine.UI;

namespace PatrolCity.Missions;

/// <summary>The offer of a mission while the player drives: name, cause, profile, reward, the answer countdown and a loading animation.</summary>
public sealed class MissionAlertView : Component
{
    public const string CAUSE_PREFIX = "Cause : ";
    public const string PROFILE_PREFIX = "Profile : ";
    public const string LOADING_TEXT = "Loading";
    /// <summary>Game seconds between two steps of the loading dots.</summary>
    public const float LOADING_STEP_SECONDS = 0.3f;
    private const int LOADING_DOTS = 3;

    public sealed class Widgets
    {
        public required Text MissionName;
        public required Text MissionCause;
        public required Text MissionProfile;
        public required Text MissionReward;
        public required Text MissionWaitTime;
        public required Text ComputerLoadingText;
        public Button? Accept;
        public Button? Decline;
    }

    private Widgets? _w;
    private Routine? _loading;

    public void Bind(Widgets widgets) => _w = widgets;

    public Widgets? View => _w;
    public bool IsVisible => Owner.ActiveSelf;
    public string WaitTimeText => _w?.MissionWaitTime.Value ?? "";
    public string LoadingText => _w?.ComputerLoadingText.Value ?? "";

    /// <summary>Fills the alert for <paramref name="mission"/>, shows it and starts the loading animation.</summary>
    public void Alert(Mission mission)
    {
        if (_w is null)
            return;
        _w.MissionName.Value = mission.name;
        _w.MissionCause.Value = mission.IsArrest ? CAUSE_PREFIX + mission.cause : mission.cause;
        _w.MissionProfile.Owner.SetActive(mission.IsArrest);
        _w.MissionProfile.Value = PROFILE_PREFIX + mission.profile;
        _w.MissionReward.Value = "$" + TextUtils.FormatValueWithCommas(mission.reward, true);
        Owner.SetActive(true);
        StopRoutine(_loading);
        _loading = StartRoutine(Loading());
    }

    /// <summary>The wait label: the seconds left as a whole number in parentheses.</summary>
    public void SetWaitTime(float time)
    {
        if (_w is not null)
            _w.MissionWaitTime.Value = "(" + (int)time + ")";
    }

    public void Hide()
    {
        StopRoutine(_loading);
        _loading = null;
        Owner.SetActive(false);
    }

    private IEnumerator<object?> Loading()
    {
        int dots = 0;
        while (true)
        {
            dots = dots % LOADING_DOTS + 1;
            if (_w is not null)
                _w.ComputerLoadingText.Value = LOADING_TEXT + new string('.', dots);
            yield return new WaitSeconds(LOADING_STEP_SECONDS);
        }
    }
}
