using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.UI;
using PatrolCity.Progression;

namespace PatrolCity.Missions;

/// <summary>The results screen's rank progress: how far the points have come within the current rank, and what is still missing.</summary>
public sealed class RankProgressBar : Component
{
    public const string POINTS_SUFFIX = " pts to ";

    private Image? _fill;
    private Text? _label;

    public void Bind(Image fill, Text label)
    {
        _fill = fill;
        _label = label;
    }

    protected override void Update()
    {
        var root = Tamsel.Instance;
        if (root is null || _fill is null || _label is null)
            return;
        var profile = root.PlayerData;
        int perRank = Math.Max(1, root.PointsForEveryRank);
        int missing = Math.Max(0, root.GetNextRankPoints());
        _fill.FillAmount = Math.Clamp(1f - missing / (float)perRank, 0f, 1f);
        _label.Value = TextUtils.FormatValueWithCommas(missing, true) + POINTS_SUFFIX + RankNames.Get(profile.Rank + 1);
    }
}
