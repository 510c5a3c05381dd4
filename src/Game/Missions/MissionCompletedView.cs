using PatrolCity.Ads;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;
using PatrolCity.Progression;

namespace PatrolCity.Missions;

/// <summary>
/// The screen that ends every won or lost mission, over the paused game: the win side (name, reward,
/// money, points, rank pictures and the rank progress) or the loss side (reason and rank picture), a house
/// advert slot, and a continue control that can carry a one-shot action (a respawn after the water).
/// </summary>
public sealed class MissionCompletedView : Component
{
    /// <summary>Catalogue and slot of the cross-promotion advert on this screen.</summary>
    public const int ADVERT_FILE = 0;
    public const int ADVERT_SLOT = 1;

    public sealed class Widgets
    {
        public required SceneObject MissionWinTextPanel;
        public required SceneObject MissionFailedTextPanel;
        public required SceneObject MoneyPanel;
        public required SceneObject MissionRewardDetailsPanel;
        public required SceneObject MissionFailedDetailsPanel;
        public required SceneObject WinRankInfoPanel;
        public required Text MoneyText;
        public required Text RewardMoneyText;
        public required Text MissionTypeName;
        public required Text FailedInfoText;
        public required Text FailedPointsText;
        public required Text WinPointsText;
        public required Image WinRankImage;
        public required Image CurrentRankImage;
        public required Image NextRankImage;
        public required Image FailedRankImage;
        public required Button FailedContinueButton;
        public required Image Ias;
        public Button? WinContinueButton;
    }

    private Widgets? _w;
    private Action? _failedContinueButtonAction;
    private Action? _forgetAction;

    public void Bind(Widgets widgets) => _w = widgets;

    public Widgets? View => _w;
    public bool IsVisible => Owner.ActiveSelf;

    public void Show()
    {
        Runtime.Instances.Get<ICrossPromotion>()?.RefreshBanners(ADVERT_FILE, ADVERT_SLOT, false, null);
        if (Tamsel.Instance?.IsHighestRank == true)
            _w?.WinRankInfoPanel.SetActive(false);
        Tamsel.Instance?.MuteSounds();
        Owner.SetActive(true);
        StartRoutine(WaitForAdvert());
    }

    public void Hide()
    {
        Tamsel.Instance?.UnMuteSounds();
        HideMoneyPanel();
        HideMissionWinTextPanel();
        HideMissionFailedTextPanel();
        HideMissionFailedDetailsPanel();
        HideMissionRewardDetailsPanel();
        Owner.SetActive(false);
    }

    public void ShowMissionWinTextPanel() => _w?.MissionWinTextPanel.SetActive(true);
    public void HideMissionWinTextPanel() => _w?.MissionWinTextPanel.SetActive(false);
    public void ShowMissionFailedTextPanel() => _w?.MissionFailedTextPanel.SetActive(true);
    public void HideMissionFailedTextPanel() => _w?.MissionFailedTextPanel.SetActive(false);

    /// <summary>Shows the money panel with the player's money now.</summary>
    public void ShowMoneyPanel()
    {
        if (_w is null)
            return;
        _w.MoneyPanel.SetActive(true);
        _w.MoneyText.Value = TextUtils.FormatValueWithCommas(Tamsel.Instance?.PlayerData.Money ?? 0, true);
    }

    public void HideMoneyPanel() => _w?.MoneyPanel.SetActive(false);
    public void ShowMissionRewardDetailsPanel() => _w?.MissionRewardDetailsPanel.SetActive(true);
    public void HideMissionRewardDetailsPanel() => _w?.MissionRewardDetailsPanel.SetActive(false);
    public void ShowMissionFailedDetailsPanel() => _w?.MissionFailedDetailsPanel.SetActive(true);
    public void HideMissionFailedDetailsPanel() => _w?.MissionFailedDetailsPanel.SetActive(false);

    public void SetRewardMoneyText(float value)
    {
        if (_w is not null)
            _w.RewardMoneyText.Value = TextUtils.FormatValueWithCommas(value, true);
    }

    public void SetMissionTypeName(string typeName)
    {
        if (_w is not null)
            _w.MissionTypeName.Value = typeName;
    }

    public void SetFailedInfoText(string info)
    {
        if (_w is not null)
            _w.FailedInfoText.Value = info;
    }

    /// <summary>The money the player will have: what they hold now plus <paramref name="value"/> (called before the reward is paid).</summary>
    public void SetMoney(int value)
    {
        if (_w is not null)
            _w.MoneyText.Value = TextUtils.FormatValueWithCommas((Tamsel.Instance?.PlayerData.Money ?? 0) + value, true);
    }

    public void SetWinPoints(int points)
    {
        if (_w is not null)
            _w.WinPointsText.Value = "$" + TextUtils.FormatValueWithCommas(points, true);
    }

    /// <summary>Losses bring no points; the label stays as the scene made it.</summary>
    public void SetFailedPoints(int points)
    {
    }

    public void SetWinRankImage()
    {
        if (_w is not null)
            _w.WinRankImage.Texture = Ranks?.CurrentRankSprite;
    }

    public void SetWinCurrentRankImage()
    {
        if (_w is not null)
            _w.CurrentRankImage.Texture = Ranks?.CurrentRankSprite;
    }

    public void SetWinNextRankImage()
    {
        if (_w is not null)
            _w.NextRankImage.Texture = Ranks?.NextRankSprite;
    }

    public void SetFailedRankImage()
    {
        if (_w is not null)
            _w.FailedRankImage.Texture = Ranks?.CurrentRankSprite;
    }

    /// <summary>Runs <paramref name="action"/> on the next press of the loss side's continue control only; the control's own wiring runs on every press.</summary>
    public void AddFailedContinueButtonAction(Action action)
    {
        if (_w is null)
            return;
        var button = _w.FailedContinueButton;
        if (_forgetAction is not null)
            button.OnClick.RemoveListener(_forgetAction);
        if (_failedContinueButtonAction is not null)
            button.OnClick.RemoveListener(_failedContinueButtonAction);
        _failedContinueButtonAction = action;
        button.OnClick.AddListener(action);
        _forgetAction = () =>
        {
            button.OnClick.RemoveListener(action);
            if (_forgetAction is { } forget)
                button.OnClick.RemoveListener(forget);
            _failedContinueButtonAction = null;
            _forgetAction = null;
        };
        button.OnClick.AddListener(_forgetAction);
    }

    private static RankController? Ranks => RankController.Instance;

    // Keeps asking once per drawn frame (also while the game is paused) until a house advert is ready.
    private IEnumerator<object?> WaitForAdvert()
    {
        while (Runtime.Instances.Get<ICrossPromotion>()?.IsAdReady(ADVERT_FILE, ADVERT_SLOT, 0) != true)
            yield return null;
        if (_w is not null)
            _w.Ias.Color = Color.White;
    }
}
