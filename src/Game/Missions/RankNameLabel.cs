using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.UI;
using PatrolCity.Progression;

namespace PatrolCity.Missions;

/// <summary>Keeps a label on the name of the player's rank while its screen is up.</summary>
public sealed class RankNameLabel : Component
{
    private Text? _label;

    public void Bind(Text label) => _label = label;

    protected override void Update()
    {
        if (_label is not null && Tamsel.Instance is { } root)
            _label.Value = RankNames.Get(root.PlayerData.Rank);
    }
}
