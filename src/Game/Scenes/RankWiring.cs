using PatrolCity.Engine.Core;
using PatrolCity.Progression;

namespace PatrolCity.Scenes;

/// <summary>Builds the driving screen's rank badge and panel.</summary>
public static class RankWiring
{
    public static RankController? Build(SceneObject parent) => null;
}
