using PatrolCity.Engine.Core;
using PatrolCity.Missions;

namespace PatrolCity.Game;

/// <summary>What the game scene asks of the mission controller. Until one is in the scene the game runs in free roam.</summary>
public interface IMissionControl
{
    bool IsInMission { get; }
    bool HasActiveMissionScreen { get; }
    void OnCollisionWithRobber();
    void LoseWithWarningAndAction(string warning, Action? action);
    void OnMissionDecline();
    void FinishMission();
    void EscortMissionWin();
    void SetPlayerCarTransform(Transform player);
    void SetMissionTargetTransform(Transform target);
    void SubscribeToPauseGame(Action action);
    void SubscribeToResumeGame(Action action);
    void SubscribeToRemoveAiVehicle(Action action);
    void SubscribeToOnMissionStarted(Action<Mission> action);
    void SubscribeToOnMissionEnd(Action action);
    void SubscribeToOnMissionDeclined(Action action);
    void SubscribeToOnCatchRobberMission(Action action);
    void SubscribeToOnEscortMissionStart(Action action);
    void SubscribeToOnTargetIsNear(Action action);
}

/// <summary>What the game scene asks of the mission vehicles (the robber's and the president's cars).</summary>
public interface IMissionVehicles
{
    Transform? CurrentCarTransform { get; }
    void RemoveAiFromScene();
    void AddAiCarToSceneRelativeToPlayer();
    void AddAiPresidentToScene();
    void SubscribeToOnEscortMissionDone(Action action);
}
