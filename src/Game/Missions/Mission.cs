namespace PatrolCity.Missions;

/// <summary>
/// One mission as the scene stores it. A class, not a value: the offer cycle holds the very records of
/// the catalogue, so the cause and profile drawn into a record stay with it for the life of the scene.
/// Field names follow the scene data.
/// </summary>
public sealed class Mission
{
    /// <summary>How the mission is started, won and lost.</summary>
    public MissionType type;

    /// <summary>Why the police are called; replaced by a draw from the cause table before the first offer.</summary>
    public string cause = "";

    /// <summary>The suspect's profile; replaced by a draw before the first offer (shown only for arrests).</summary>
    public string profile = "";

    /// <summary>Title on the alert, the briefing and the results screen.</summary>
    public string name = "";

    /// <summary>Objective line of the mission dashboard.</summary>
    public string objective = "";

    /// <summary>Time limit in seconds; 0 or less means untimed.</summary>
    public int durationInSeconds;

    /// <summary>Dollars paid on a win; the same number is added to the experience points.</summary>
    public int reward;

    /// <summary>The type's goal: contact seconds (arrest), metres (escort, accident) or km/h (speed training).</summary>
    public int winTarget;

    /// <summary>Briefing text of the small panel for every type but arrests.</summary>
    public string longInfo = "";

    /// <summary>Briefing text of the large panel; a timed mission adds its time limit after it.</summary>
    public string shortInfo = "";

    /// <summary>Reason on the results screen when the mission is lost.</summary>
    public string failedText = "";

    /// <summary>The type is <see cref="MissionType.ARREST"/>.</summary>
    public bool IsArrest => type == MissionType.ARREST;

    /// <summary>The type is <see cref="MissionType.ESCORT"/>.</summary>
    public bool IsEscort => type == MissionType.ESCORT;

    /// <summary>The type is <see cref="MissionType.CAR_ACCIDENT"/>.</summary>
    public bool IsAccidentMission => type == MissionType.CAR_ACCIDENT;

    /// <summary>The type is <see cref="MissionType.SPEED_TRAINING"/>.</summary>
    public bool IsSpeedTraining => type == MissionType.SPEED_TRAINING;

    /// <summary>Whether a countdown runs: a duration of 0 and a negative one are both untimed.</summary>
    public bool HasTimeLimit => durationInSeconds > 0;

    public override string ToString() => $"{name} ({type})";
}
