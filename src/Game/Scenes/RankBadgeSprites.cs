using PatrolCity.Engine.Rendering;

namespace PatrolCity.Scenes;

/// <summary>The 24 rank badges, indexed by rank.</summary>
public static class RankBadgeSprites
{
    public const int RANK_COUNT = 24;

    public static Texture2D[] All() => Enumerable.Range(0, RANK_COUNT).Select(Content.RankBadges.Get).ToArray();
}
