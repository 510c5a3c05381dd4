/*
 * Starts a drive at three traffic densities and compares each car's lane point before and after
 * five seconds, to show that the full number spawns and at least half get moving.
 */
using System.Numerics;
using PatrolCity.Tests.Driving;
using PatrolCity.Traffic;
using Xunit;

namespace PatrolCity.Tests.Traffic;

public sealed class TrafficInCityTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(100)]
    public void Every_car_of_the_density_spawns_and_drives_along_its_lane(int density)
    {
        using var drive = new DrivingHost(beforeDrive: g => g.Root.Settings.TrafficDensity = density);
        var host = drive.Game.Host;
        var manager = TrafficLaneManager.Instance!;
        host.RunUntil($"{density} cars exist", () => manager.TotalAIVehicles >= density, 600);
        host.RunSeconds(2f);
        var before = TrafficProbe.LanePoints(manager);
        host.RunSeconds(5f);
        var after = TrafficProbe.LanePoints(manager);
        // Straight-line distance, so 5 m in 5 s means averaging over 1 m/s; a car with no lane
        // entry in the second snapshot throws here.
        int moved = before.Count(p => Vector3.Distance(p.Value, after[p.Key]) > 5f);
        // The wait above accepts more cars than the density; this exact check catches an
        // overshoot.
        Assert.Equal(density, manager.TotalAIVehicles);
        // Some wait at red lights; most drive on.
        Assert.True(moved >= density / 2, $"only {moved} of {density} cars moved in 5 s");
        Assert.Equal(density, manager.CalcMode0Count + manager.CalcMode1Count + manager.CalcMode2Count + manager.CalcMode3Count);
        Assert.DoesNotContain(host.Runtime.Log.Captured, l => l.Level == PatrolCity.Engine.Diagnostics.LogLevel.Error);
    }
}
