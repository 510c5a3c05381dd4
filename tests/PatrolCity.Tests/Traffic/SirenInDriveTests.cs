using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Tests.Desktop;
using PatrolCity.Tests.Driving;
using PatrolCity.Traffic;
using Xunit;

namespace PatrolCity.Tests.Traffic;

/// <summary>The siren as a player sounds it: the drive's button, the player's own car, the city's traffic.</summary>
public sealed class SirenInDriveTests
{
    private const float BEHIND_METRES = 25f;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_siren_button_pressed_the_car_ahead_on_the_players_lane_gives_way(bool press)
    {
        using var drive = new DrivingHost();
        var host = drive.Game.Host;
        var manager = TrafficLaneManager.Instance!;
        host.RunUntil("the traffic is out", () => manager.TotalAIVehicles > 0, 600);

        // A car on an ordinary road's outer lane, with the kerb lane beside it, far enough along for the player to sit behind it.
        var (lane, entry) = TrafficProbe.Entries(manager).First(x =>
        {
            var road = manager.ActiveMapTrafficData!.RoadData[x.Lane.RoadID];
            return road.IntersectionID < 0 && road.Lanes.IndexOf(x.Lane) > 0
                && x.Entry.VehicleProgress * x.Lane.Bezier!.CachedLength > BEHIND_METRES + 5f
                && (1f - x.Entry.VehicleProgress) * x.Lane.Bezier.CachedLength > 30f;
        });
        int id = entry.VehicleID;
        var bezier = lane.Bezier!;
        float behind = entry.VehicleProgress - BEHIND_METRES / bezier.CachedLength;
        var look = new SceneObject(host.Runtime, "Look");
        look.Transform.Position = bezier.GetPosition(entry.VehicleProgress, true);
        drive.Player.RespawnToPosition(bezier.GetPosition(behind, true) + new Vector3(0f, 0.6f, 0f), look.Transform);
        host.RunFrame();

        if (press)
            PlayerHands.Click(host, "Siren Button");
        bool gaveWay = false;
        for (int frame = 0; frame < 90 && !gaveWay; frame++)
        {
            host.RunFrame();
            var (now, e) = TrafficProbe.EntryOf(manager, id);
            gaveWay = now != lane || e.LastBlockageReason == BlockageType.PlayerSiren;
        }
        Assert.Equal(press, gaveWay);
    }
}
