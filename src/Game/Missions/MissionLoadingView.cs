using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.UI;
using PatrolCity.Progression;

namespace PatrolCity.Missions;

/// <summary>The briefing after a mission is accepted (the game is paused): name, reward, cause and profile or the long text, time limit and the rank picture, with go and abort.</summary>
public sealed class MissionLoadingView : Component
{
    public const string TIME_LEFT_PREFIX = "Timeleft: ";
    public const string TIME_LEFT_SEPARATOR = " - Timeleft : ";

    public sealed class Widgets
    {
        public required Text BigPanelInfo;
        public required Text MisionName;
        public required Text RewardMoney;
        public required Text SmallPanelInfo;
        public required Text TimeLeft;
        public required Text Loading;
        public required Button Go;
        public required Image RankImage;
        public Button? Abort;
    }

    private Widgets? _w;

    public void Bind(Widgets widgets) => _w = widgets;

    public Widgets? View => _w;
    public bool IsVisible => Owner.ActiveSelf;

    /// <summary>Asks for the medium-rectangle banner, shows the screen with the current rank's picture and mutes the game.</summary>
    public void Show()
    {
        Runtime.Instances.Get<IAdManager>()?.LoadPositionedBanner(display: true);
        Owner.SetActive(true);
        if (_w is not null)
            _w.RankImage.Texture = RankController.Instance?.CurrentRankSprite;
        Tamsel.Instance?.MuteSounds();
    }

    public void SetMission(Mission mission)
    {
        if (_w is null)
            return;
        _w.MisionName.Value = mission.name;
        _w.RewardMoney.Value = TextUtils.FormatValueWithCommas(mission.reward, true);
        _w.SmallPanelInfo.Value = mission.IsArrest
            ? MissionAlertView.CAUSE_PREFIX + mission.cause + "\n" + MissionAlertView.PROFILE_PREFIX + mission.profile
            : mission.longInfo;
        if (!mission.HasTimeLimit)
        {
            _w.BigPanelInfo.Value = mission.shortInfo;
            return;
        }
        string time = TextUtils.TimeSpanToMmss(TimeSpan.FromSeconds(mission.durationInSeconds));
        _w.TimeLeft.Value = TIME_LEFT_PREFIX + time;
        _w.BigPanelInfo.Value = mission.shortInfo + TIME_LEFT_SEPARATOR + time;
    }

    /// <summary>The briefing is ready: the loading label gives way to the go button.</summary>
    public void ShowGoButton()
    {
        if (_w is null)
            return;
        _w.Loading.Owner.SetActive(false);
        _w.Go.Owner.SetActive(true);
    }

    public void Hide()
    {
        Runtime.Instances.Get<IAdManager>()?.HideBanner(false);
        Tamsel.Instance?.UnMuteSounds();
        if (_w is not null)
        {
            _w.Go.Owner.SetActive(false);
            _w.Loading.Owner.SetActive(true);
        }
        Owner.SetActive(false);
    }
}
