using System.Numerics;
using PatrolCity.Drive;
using PatrolCity.Engine.Core;
using PatrolCity.Missions;

namespace PatrolCity.DevTools;

/// <summary>
/// A developer shortcut for screenshots and smoke runs: the first offer of the drive is a mission of the
/// asked type, two seconds in; with an outcome ("arrest:win", "speed:lose", "escort:water") the running
/// mission is won, lost, or lost by a fall into the water three seconds after it starts; with "visit" the
/// player's car is put down behind the target to look at it; with "follow" it is kept there, frame after frame.
/// "chase" (benchmarks) accepts and starts the mission at once and lets it run: no contact or clock ends it.
/// </summary>
public sealed class MissionShortcut : Component
{
    public const float OFFER_SECONDS = 2f;
    /// <summary>How a drive's recording names this tool: the prefix, then the value it was given.</summary>
    public const string TOOL_PREFIX = "mission=";
    public const float OUTCOME_SECONDS = 3f;

    public static readonly IReadOnlyDictionary<string, MissionType> Types = new Dictionary<string, MissionType>
    {
        ["arrest"] = MissionType.ARREST,
        ["escort"] = MissionType.ESCORT,
        ["accident"] = MissionType.CAR_ACCIDENT,
        ["speed"] = MissionType.SPEED_TRAINING,
    };

    /// <summary>The type names <c>--mission</c> takes.</summary>
    public static IEnumerable<string> TypeNames => Types.Keys;

    public static readonly string[] Outcomes = ["", "win", "lose", "water", "visit", "follow", "chase"];
    /// <summary>How far behind the target "visit" puts the car, in metres.</summary>
    public const float VISIT_DISTANCE = 32f;

    private MissionType _type;
    private string _outcome = "";
    private bool _offered;
    private float _running;

    /// <summary>Every record of the type lasts: contact never wins it and no clock runs.</summary>
    private void MakeEndless(MissionController missions)
    {
        foreach (var m in missions.Catalogue.Where(m => m.type == _type))
        {
            m.durationInSeconds = 0;
            if (m.IsArrest)
                m.winTarget = MissionCatalogue.ARREST_CONTACT_PERIOD_SECONDS - 1;
        }
    }

    /// <summary>Whether <paramref name="value"/> reads as TYPE or TYPE:OUTCOME.</summary>
    public static bool IsValid(string value)
    {
        var parts = value.Split(':');
        return parts.Length <= 2 && Types.ContainsKey(parts[0]) && Outcomes.Contains(parts.Length == 2 ? parts[1] : "");
    }

    public static void Install(Runtime runtime, string? value)
    {
        if (value is null || !IsValid(value))
            return;
        var parts = value.Split(':');
        PatrolCity.App.DrivingTools.Of(runtime).Add(TOOL_PREFIX + value);
        var o = new SceneObject(runtime, "Mission Shortcut", null);
        o.DontDestroyOnLoad();
        var shortcut = o.AddComponent<MissionShortcut>();
        shortcut._type = Types[parts[0]];
        shortcut._outcome = parts.Length == 2 ? parts[1] : "";
    }

    /// <summary>
    /// For screenshots, benchmarks and scripted runs: the next offer, after <paramref name="seconds"/>, is the
    /// cycle's first mission of <paramref name="type"/>.
    /// </summary>
    public static void OfferSoon(MissionController missions, MissionType type, float seconds)
    {
        if (missions.Catalogue.Count == 0 || missions.IsMissionAlerted || missions.IsInMission)
            return;
        if (missions.MissionsToDo.Count == 0)
            missions.CreateMissionsToDo();
        int index = missions.MissionsToDo.ToList().FindIndex(m => m.type == type);
        missions.OfferAfter(index, seconds);
    }

    protected override void Update()
    {
        var game = GameController.Instance;
        if (game?.MissionController is not { IsActiveAndEnabled: true } missions)
            return;
        if (!_offered)
        {
            if (_outcome == "chase")
                MakeEndless(missions);
            OfferSoon(missions, _type, _outcome == "chase" ? 0f : OFFER_SECONDS);
            _offered = true;
            if (_outcome.Length == 0)
                Owner.Destroy();
            return;
        }
        if (_outcome == "chase")
        {
            if (missions.IsMissionAlerted)
            {
                missions.OnMissionAccept();
                missions.StartMission();
                Owner.Destroy();
            }
            return;
        }
        if (!missions.IsInMission)
            return;
        _running += Time.DeltaTime;
        if (_running < OUTCOME_SECONDS)
            return;
        switch (_outcome)
        {
            case "win":
                missions.OnWin();
                break;
            case "lose":
                missions.Lose();
                break;
            case "water":
                game.OnFallInWater();
                break;
            case "visit" or "follow":
                if (missions.MissionTarget is { } target && game.PlayerController is { } player)
                {
                    // Behind a moving car along its way (the lane it follows), behind an accident along its lane.
                    var along = target.Forward;
                    if (game.AIController?.CurrentDriver is { Waypoints.Count: > 0 } driver)
                        along = Vector3.Normalize(MathUtil.Flat(driver.Waypoints[driver.CurrentWaypoint] - target.Position));
                    float distance = game.AIController?.CurrentDriver is null ? VISIT_DISTANCE : VISIT_DISTANCE * 0.5f;
                    player.RespawnToPosition(target.Position - along * distance + new Vector3(0f, 0.6f, 0f), target);
                }
                if (_outcome == "follow")
                    return;
                break;
        }
        Owner.Destroy();
    }
}
