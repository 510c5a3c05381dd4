using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.UI;
using PatrolCity.Missions;
using PatrolCity.Scenes;
using PatrolCity.Tests.Driving;
using Xunit;

namespace PatrolCity.Tests.Missions;

/// <summary>"Start a drive with missions": the city with the mission controller running, an ad manager that counts what it is asked, and helpers to press the screens' controls by name.</summary>
public sealed class MissionHost : IDisposable
{
    public MissionHost(params Mission[] catalogue) : this(0, catalogue)
    {
    }

    /// <param name="car">The catalogue index of the police car to drive.</param>
    public MissionHost(int car, params Mission[] catalogue)
    {
        Drive = new DrivingHost(beforeDrive: game => game.Root.SetCurrentPoliceCarIndex(car));
        Runtime.Instances.Set<IAdManager>(Ads);
        if (catalogue.Length > 0)
            Missions.Scene!.Missions = catalogue;
    }

    public DrivingHost Drive { get; }
    public CountingAds Ads { get; } = new();
    public Runtime Runtime => Drive.Game.Host.Runtime;
    public MissionController Missions => Drive.Controller.MissionController!;
    public AIController Vehicles => Drive.Controller.AIController!;
    public MissionController.Settings Scene => Missions.Scene!;
    public MissionAlertView Alert => Scene.MissionAlertView;
    public MissionLoadingView Briefing => Scene.MissionLoadingView;
    public MissionDashboardView Dashboard => Scene.MissionDashboardView;
    public MissionCompletedView Results => Scene.MissionCompletedView;
    public double Time => Runtime.Clock.Time;

    /// <summary>A mission record for tests; every call makes a distinct record.</summary>
    public static Mission Record(MissionType type, string name = "Test", int duration = 60, int reward = 1500, int winTarget = -1) => new()
    {
        type = type,
        name = name,
        objective = "Objective of " + name,
        durationInSeconds = duration,
        reward = reward,
        winTarget = winTarget >= 0 ? winTarget : type switch
        {
            MissionType.ARREST => 5,
            MissionType.ESCORT => 100,
            MissionType.CAR_ACCIDENT => 15,
            _ => 160,
        },
        longInfo = "Long info of " + name,
        shortInfo = "Short info of " + name,
        failedText = "Failed " + name,
    };

    /// <summary>Runs until the next offer is on screen.</summary>
    public void RunUntilAlert() => Drive.Game.Host.RunUntil("a mission is offered", () => Alert.IsVisible, 60 * 70);

    /// <summary>Presses the active button of that name, as a player clicking it would.</summary>
    public void Press(string name)
    {
        var button = Runtime.Scenes.Active.Objects
            .Where(o => o.Name == name && o.ActiveInHierarchy)
            .Select(o => o.GetComponent<Button>())
            .FirstOrDefault(b => b is { IsActiveAndEnabled: true, Interactable: true });
        Assert.True(button is not null, $"no button '{name}' on screen");
        button!.Click();
        Drive.Game.Host.RunFrame();
    }

    /// <summary>Offers, accepts and starts the next mission with the real controls.</summary>
    public void RunUntilRunning()
    {
        RunUntilAlert();
        Press(MissionScreens.ACCEPT_BUTTON);
        Press(MissionScreens.GO_BUTTON);
        Assert.True(Missions.IsInMission);
    }

    public void RunSeconds(float seconds) => Drive.Game.Host.RunSeconds(seconds);

    public void RunFrames(int frames) => Drive.Game.Host.RunFrames(frames);

    /// <summary>Puts the player's car down at rest at <paramref name="position"/>.</summary>
    public void PutCarAt(Vector3 position) => Drive.Player.RespawnToPosition(position + new Vector3(0f, GameScene.SPAWN_LIFT, 0f), null);

    /// <summary>Analytics events of the missions so far, as "action|label".</summary>
    public string[] MissionEvents() => Drive.Game.AnalyticsLines()
        .Where(l => l.Contains("Mission"))
        .ToArray();

    public void Dispose()
    {
        Runtime.Instances.Remove<IAdManager>(Ads);
        Drive.Dispose();
    }
}

/// <summary>An ad manager that loads nothing and counts the requests.</summary>
public sealed class CountingAds : IAdManager
{
    public int Interstitials { get; private set; }
    public int Banners { get; private set; }
    public int BannersHidden { get; private set; }
    public bool IsAdActive => false;
    public bool IsIntClosed { get; set; }
    public void LoadInterstitial(bool displayImmediately, bool useWaitScreen) { }
    public void ShowInterstitial(bool useWaitScreen) => Interstitials++;
    public void CancelInterstitial() { }
    public void LoadPositionedBanner(bool display) => Banners++;
    public void HideBanner(bool destroy) => BannersHidden++;
}
