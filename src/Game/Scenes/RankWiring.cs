using PatrolCity.Engine.Core;
using PatrolCity.Progression;

namespace PatrolCity.Scenes;

/// <summary>Builds the driving screen's rank badge and ranks panel and their controller.</summary>
public static class RankWiring
{
    public static RankController Build(SceneObject parent)
    {
        var badges = RankBadgeSprites.All();
        var view = RankScreens.Build(parent, badges);
        var controller = parent.AddComponent<RankController>();
        controller.Configure(badges, view);
        return controller;
    }
}
