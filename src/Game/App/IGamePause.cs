namespace PatrolCity.App;

/// <summary>
/// The drive's pause, for the screens that cover it from below the drive (popups, the pre-close dialog,
/// the ranks panel). The drive's controller registers it, reached as <c>Runtime.Instances.Get&lt;IGamePause&gt;()</c>;
/// absent outside a drive, where covering screens pause nothing.
/// </summary>
public interface IGamePause
{
    /// <summary>Stops game time and mutes the drive's sounds.</summary>
    void PauseGame();

    /// <summary>Starts game time again unless another screen still covers the drive.</summary>
    void ResumeGame();
}
