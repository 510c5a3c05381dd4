using PatrolCity.Engine.Core;

namespace PatrolCity.Game;

/// <summary>What the game scene asks of the traffic controller.</summary>
public interface ITrafficControl
{
    Transform? PlayerTransform { get; set; }
    void SetupTraffic();
    void DespawnAllTraffic();
}
