using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Progression;

/// <summary>
/// The rank ladder of the game scene: counts the experience points a won mission brings, promotes the
/// player one rank at a time, and keeps the driving interface's rank badge and the ranks panel current.
/// The profile of the app root holds the rank and the points; every change saves it.
/// </summary>
public sealed class RankController : Singleton<RankController>
{
    private Texture2D[] _rankSprites = [];
    private RankView? _rankView;

    public RankController() => DontDestroyOnLoadSetting = false;

    /// <summary>Scene data: the badge of every rank (index = rank) and the view; wires the view's open and close controls.</summary>
    public void Configure(Texture2D[] rankSprites, RankView rankView)
    {
        _rankSprites = rankSprites;
        if (_rankView == rankView)
            return;
        Unwire(_rankView);
        _rankView = rankView;
        Wire(rankView);
    }

    /// <summary>The view this ladder shows itself on, once configured.</summary>
    public RankView? View => _rankView;

    /// <summary>The badge of the player's rank; null when no badges are configured.</summary>
    public Texture2D? CurrentRankSprite => SpriteAt(CurrentRank);

    /// <summary>The badge of the rank above; the highest badge once the player holds the highest rank.</summary>
    public Texture2D? NextRankSprite => SpriteAt(CurrentRank + 1);

    protected override void Start() => RefreshBadge();

    /// <summary>
    /// Adds the points of a win. The player is promoted when the points carry them past the next
    /// threshold (landing exactly on it is not enough), by one rank at most, and never past the
    /// highest rank; the points keep adding up there.
    /// </summary>
    public void AddPoints(int points)
    {
        var root = Tamsel.Instance;
        if (root is null)
        {
            Runtime.Log.Warning($"{points} rank points were not counted: the app root is not running.");
            return;
        }
        var profile = root.PlayerData;
        int missing = root.GetNextRankPoints();
        using (profile.Group())
        {
            profile.ExperiencePoints = PlayerData.SaturatedAdd(profile.ExperiencePoints, points);
            if (points > missing && profile.Rank < root.RanksCount - 1)
            {
                profile.Rank += 1;
                RankUp();
            }
        }
    }

    /// <summary>Refreshes the badge, the next-rank label and the panel's highlight after a promotion.</summary>
    public void RankUp()
    {
        RefreshBadge();
        RefreshNextRankLabel();
        _rankView?.SetCurrentRankSelected();
    }

    /// <summary>Shows the rank badge of the driving interface (free driving).</summary>
    public void ShowView() => _rankView?.Show();

    /// <summary>Hides the rank badge (during a mission).</summary>
    public void HideView() => _rankView?.Hide();

    /// <summary>Opens the ranks panel with the player's rank highlighted and the points still missing.</summary>
    public void ShowRanks()
    {
        if (_rankView is null)
            return;
        _rankView.ShowRanksPanel();
        _rankView.SetCurrentRankSelected();
        RefreshNextRankLabel();
        // The panel covers the drive and the keys of the screens under it: the drive waits, so that a
        // mission call or a mission's timer does not run out behind it.
        Runtime.Instances.Get<IGamePause>()?.PauseGame();
    }

    /// <summary>Closes the ranks panel, and the drive goes on unless another screen still holds it.</summary>
    public void HideRanks()
    {
        _rankView?.HideRanksPanel();
        Runtime.Instances.Get<IGamePause>()?.ResumeGame();
    }

    public bool IsRanksPanelShown => _rankView?.IsRanksPanelShown == true;

    private static int CurrentRank => Tamsel.Instance?.PlayerData.Rank ?? 0;

    private Texture2D? SpriteAt(int rank) =>
        _rankSprites.Length == 0 ? null : _rankSprites[Math.Clamp(rank, 0, _rankSprites.Length - 1)];

    private void RefreshBadge()
    {
        if (_rankView is null)
            return;
        _rankView.SetCurrentRankImage(CurrentRankSprite);
        _rankView.SetCurrentRankName(RankNames.Get(CurrentRank));
    }

    // Past the highest rank the formula only counts towards a rank that does not exist.
    private void RefreshNextRankLabel()
    {
        var root = Tamsel.Instance;
        if (_rankView is null || root is null)
            return;
        if (root.PlayerData.Rank >= root.RanksCount - 1)
            _rankView.SetHighestRankReached();
        else
            _rankView.SetNextRankMoney(root.GetNextRankPoints());
    }

    private void Wire(RankView view)
    {
        view.View?.OpenButton?.OnClick.AddListener(ShowRanks);
        view.View?.CloseButton?.OnClick.AddListener(HideRanks);
    }

    private void Unwire(RankView? view)
    {
        view?.View?.OpenButton?.OnClick.RemoveListener(ShowRanks);
        view?.View?.CloseButton?.OnClick.RemoveListener(HideRanks);
    }
}
