using System.Numerics;
using PatrolCity.People;
using PatrolCity.Tests.Driving;
using Xunit;

namespace PatrolCity.Tests.People;

public sealed class CrowdReturnTests
{
    /// <summary>Where the car stands, half way along a road: near the city's middle, or on the patrol loop by its first corner, at the city's edge.</summary>
    public enum Spot
    {
        Middle,
        Loop,
    }

    /// <summary>
    /// The whole crowd strays out of the bubble at once, so every one of them is brought back in the same
    /// frame: each comes back 60-130 m from the car and outside what the camera sees, however the car stands,
    /// and some are found at the kerb of a crossing, about to go over.
    /// </summary>
    [Theory]
    [InlineData(Spot.Middle, 0)]
    [InlineData(Spot.Middle, 90)]
    [InlineData(Spot.Loop, 0)]
    [InlineData(Spot.Loop, 180)]
    [InlineData(Spot.Loop, 270)]
    public void Everyone_brought_back_comes_back_in_the_ring_out_of_view(Spot spot, int headingDegrees)
    {
        using var rig = new HandlingRig(0);
        var host = rig.Host;
        var people = host.Runtime.Instances.Get<PedestrianController>()!;
        var layout = rig.Layout;
        var near = spot == Spot.Middle ? layout.Bounds.Center(layout.RoadY) : layout.RobberWaypoints[0];
        var road = layout.Segments.MinBy(s => Vector3.Distance(Flat(Vector3.Lerp(s.From, s.To, 0.5f)), Flat(near)))!;
        var at = Vector3.Lerp(road.From, road.To, 0.5f) with { Y = layout.RoadY };
        float yaw = headingDegrees * MathF.PI / 180f;
        rig.Place(at, new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)), settleSeconds: 2.5f);
        var car = rig.Car.Transform.Position;
        var away = people.Walkways!.All.First(w => w.Kind == WalkwayKind.Pavement && Vector3.Distance(Flat(w.KerbStart), Flat(car)) > PedestrianController.BUBBLE_RADIUS + 150f);
        foreach (var p in people.People)
            people.PutOn(p, away, away.Length * 0.5f);
        int before = people.Returns;
        host.RunFrame();

        var camera = host.Runtime.Rendering.MainCamera!;
        float cosHalfWidth = MathF.Cos(MathF.Atan(MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f) * 16f / 9f));
        var back = people.People.Where(p => Vector3.Distance(Flat(p.Position), Flat(car)) < PedestrianController.BUBBLE_RADIUS).ToList();
        Assert.True(back.Count > people.People.Count * 0.9, $"only {back.Count} of {people.People.Count} came back");
        Assert.Equal(back.Count, people.Returns - before);
        foreach (var p in back)
        {
            float d = Vector3.Distance(Flat(p.Position), Flat(car));
            Assert.InRange(d, PedestrianController.RETURN_MIN - 0.5f, PedestrianController.RETURN_MAX + 0.5f);
            var to = p.Position - camera.Transform.Position;
            Assert.True(to.Length() > PedestrianController.FarDistance || Vector3.Dot(Vector3.Normalize(to), camera.Transform.Forward) < cosHalfWidth,
                $"person {p.Id} came back in view, {to.Length():0} m ahead");
        }
        Assert.Contains(back, p => p.State == PedestrianState.Waiting && p.Walkway is { Kind: WalkwayKind.Crossing });
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
