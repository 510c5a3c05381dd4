using System.Numerics;
using PatrolCity.Tests.Driving;
using PatrolCity.Traffic;
using Xunit;

namespace PatrolCity.Tests.Traffic;

public sealed class TrafficInCityTests
{
    [Fact]
    public void Thirty_cars_spawn_and_drive_along_their_lanes()
    {
        // The lowest density: thirty cars, as many as the city had before the setting.
        using var drive = new DrivingHost(beforeDrive: g => g.Root.Settings.TrafficDensity = 30);
        var host = drive.Game.Host;
        var manager = TrafficLaneManager.Instance!;
        host.RunUntil("thirty cars exist", () => manager.TotalAIVehicles == 30, 600);
        host.RunSeconds(2f);
        var before = TrafficProbe.LanePoints(manager);
        host.RunSeconds(5f);
        var after = TrafficProbe.LanePoints(manager);
        int moved = before.Count(p => Vector3.Distance(p.Value, after[p.Key]) > 5f);
        Assert.True(moved >= 20, $"only {moved} of 30 cars moved in 5 s");
        Assert.Equal(30, manager.CalcMode0Count + manager.CalcMode1Count + manager.CalcMode2Count + manager.CalcMode3Count);
        Assert.DoesNotContain(host.Runtime.Log.Captured, l => l.Level == PatrolCity.Engine.Diagnostics.LogLevel.Error);
    }
}
