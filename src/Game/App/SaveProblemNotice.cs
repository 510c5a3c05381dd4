using PatrolCity.Engine.Core;

namespace PatrolCity.App;

/// <summary>
/// Tells the player once per run, in a popup, that progress is not being saved: the reason the disk
/// gave and the data folder it concerns. The log has the details (the first failure, then a summary
/// at most once a minute); a player who carries on playing is not told again.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string OK_TEXT = "Ok";

    /// <summary>Whether the notice was shown in this run.</summary>
    public bool Shown { get; private set; }

    protected override void Update()
    {
        if (Shown || Runtime.Saves.Problem is not { } reason || PopupsManager.Instance is not { } popups)
            return;
        Shown = true;
        popups.ShowPopupWithParams(Text(reason, Runtime.Data.Path), OK_TEXT, popups.HidePopup);
    }

    /// <summary>The notice: "Progress is not being saved." with the reason and the data folder.</summary>
    public static string Text(string reason, string dataFolder) =>
        $"Progress is not being saved.\n{reason}\nData folder: {dataFolder}";
}
