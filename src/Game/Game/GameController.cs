using PatrolCity.App;

namespace PatrolCity.Game;

/// <summary>
/// Runs one visit of the "Game" scene and owns its pause state: the game is paused by stopping game
/// time and muting sound, and resumes only when no pause screen, popup or mission screen is up.
/// </summary>
public sealed partial class GameController : Singleton<GameController>
{
    public GameController() => DontDestroyOnLoadSetting = false;

    /// <summary>Whether the pause screen is shown.</summary>
    public bool IsPausePanelVisible { get; private set; }

    /// <summary>Whether a mission screen (alert, briefing, results) is up; supplied by the mission controller.</summary>
    public Func<bool> HasActiveMissionScreen { get; set; } = static () => false;

    public void PauseGame()
    {
        Runtime.Clock.TimeScale = 0f;
        Tamsel.Instance?.MuteSounds();
    }

    public void ResumeGame()
    {
        if (IsPausePanelVisible || PopupsManager.Instance?.HasActivePopup == true || HasActiveMissionScreen())
            return;
        Runtime.Clock.TimeScale = 1f;
        Tamsel.Instance?.UnMuteSounds();
    }

    public void ShowPausePanel()
    {
        IsPausePanelVisible = true;
        OnPausePanelShown();
        PauseGame();
    }

    public void HidePausePanel()
    {
        IsPausePanelVisible = false;
        OnPausePanelHidden();
        ResumeGame();
    }

    partial void OnPausePanelShown();
    partial void OnPausePanelHidden();
}
