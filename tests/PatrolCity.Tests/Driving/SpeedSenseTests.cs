/*
 * Launches one car along the longest straight of a handling rig at several speeds and reads back
 * the streak lines, camera buzz and wind level after a quarter second at each. The readings form a
 * table that is checked in two groups, below the threshold speed and clearly above it. A last run
 * repeats the reading with the interface hidden. Every run shares the one rig, so each begins by
 * placing the car afresh.
 */
using PatrolCity.Drive;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Vehicles;
using Xunit;

namespace PatrolCity.Tests.Driving;

/// <summary>The feel of speed beyond the widening view: streaks at the screen's edges, the camera's buzz and the wind.</summary>
public sealed class SpeedSenseTests
{
    private sealed record Feel(float Kmh, float Lines, int Streaks, float Buzz, float Wind);

    [Fact]
    public void Streaks_buzz_and_wind_are_absent_below_140_kmh_grow_with_speed_and_the_streaks_leave_with_the_interface()
    {
        using var rig = new HandlingRig(4);
        var road = rig.LongestStraight();
        var runtime = rig.Host.Runtime;
        var lines = runtime.Scenes.Active.Objects.Select(o => o.GetComponent<SpeedLines>()).First(c => c is not null)!;
        var wind = runtime.Scenes.Active.Objects.Select(o => o.GetComponent<WindAudio>()).First(c => c is not null)!;
        var camera = runtime.Scenes.Active.Objects.Select(o => o.GetComponent<CarChaseCamera>()).First(c => c is not null)!;

        Feel At(float kmh)
        {
            // Going back to the same spot keeps a run from starting where the last one ended. The
            // stored speed is the one measured at the end, not the one launched with.
            rig.Place(road.From + road.Direction * 30f + HandlingRig.RightOf(road.Direction) * 5f, road.Direction, 0.3f);
            rig.Launch(kmh);
            rig.Input.Press(Key.Up);
            rig.Run(0.25f);
            rig.Input.Release(Key.Up);
            return new Feel(rig.Car.Speed, lines.Strength, lines.Visible, camera.BuzzStrength, wind.Level);
        }

        // ToArray makes the drives happen once and in this order; left lazy, each later pass over
        // the table would drive them again.
        var table = new[] { 60f, 120f, 136f, 160f, 190f, 230f }.Select(At).ToArray();
        string all = string.Join("; ", table.Select(f => $"{f.Kmh:0} km/h: lines {f.Lines:0.00} ({f.Streaks}), buzz {f.Buzz:0.00}, wind {f.Wind:0.00}"));
        foreach (var f in table.Where(f => f.Kmh < SpeedSense.FROM_KMH))
            Assert.True(f.Lines == 0f && f.Streaks == 0 && f.Buzz == 0f && f.Wind == 0f, all);
        // A reading from the threshold up to 5 km/h above it falls in neither group.
        var fast = table.Where(f => f.Kmh > SpeedSense.FROM_KMH + 5f).OrderBy(f => f.Kmh).ToArray();
        // The check on all and the loop below would pass on an empty list, so enough fast runs
        // must be proved first.
        Assert.True(fast.Length >= 3, all);
        Assert.All(fast, f => Assert.True(f.Lines > 0f && f.Streaks == SpeedLines.STREAKS && f.Buzz > 0f && f.Wind > 0f, all));
        for (int i = 1; i < fast.Length; i++)
            Assert.True(fast[i].Lines > fast[i - 1].Lines && fast[i].Buzz > fast[i - 1].Buzz && fast[i].Wind > fast[i - 1].Wind, all);

        // The replay's clean view hides the interface, and the streaks with it.
        runtime.Rendering.InterfaceHidden = true;
        var hidden = At(200f);
        Assert.True(hidden.Lines == 0f && hidden.Streaks == 0 && hidden.Wind > 0f, $"{hidden}");
    }
}
