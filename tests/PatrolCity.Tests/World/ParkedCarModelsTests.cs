using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Rendering;
using PatrolCity.Traffic;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.World;

public sealed class ParkedCarModelsTests
{
    [Fact]
    public void Near_the_camera_parked_cars_turn_into_the_traffics_models_and_far_away_they_give_them_up()
    {
        using var host = new HeadlessHost();
        var builder = new CityBuilder();
        foreach (float _ in builder.Build(host.Runtime, Cities.Of(ShippedCity.SEED)))
        {
        }
        var models = builder.Root!.GetComponentsInChildren<ParkedCarModels>(true).Single();
        // A window turns them on; this headless city is looked at as if through one.
        models.Enabled = true;
        var eye = new SceneObject(host.Runtime, "Eye", null);
        eye.AddComponent<Camera>();

        var civilian = TrafficCars.Models.Select(m => m.Style).ToHashSet();
        Assert.All(models.Squares.SelectMany(s => s.Cars), c => Assert.Contains(c.Style, civilian));
        Assert.True(models.Squares.SelectMany(s => s.Cars).Select(c => c.Style).Distinct().Count() >= 4, "the car parks hold one or two models only");

        var first = models.Squares[0];
        eye.Transform.Position = first.Centre + new Vector3(0f, 3f, 0f);
        host.RunUntil("the square's models are made", () => first.Models.Count > 0, 120);
        Assert.Equal(models.ModelDistance, first.Boxes.MinDistance);
        Assert.All(first.Models, r => Assert.Equal(models.ModelDistance, r.CullDistance));
        // A model is many times a car's few boxes.
        Assert.True(first.Models.Sum(r => r.Mesh!.Vertices.Length) > 15 * first.Boxes.Mesh!.Vertices.Length);

        // Over every square in turn: never more than the most held, and what is left behind draws boxes again.
        foreach (var square in models.Squares)
        {
            eye.Transform.Position = square.Centre + new Vector3(0f, 3f, 0f);
            host.RunFrames(12);
            Assert.InRange(models.Squares.Count(s => s.Models.Count > 0), 1, ParkedCarModels.MOST_SQUARES);
            // The squares share one builder: each square's models are its own cars, nothing of the one before.
            if (square.Models.Count > 0)
                Assert.Equal(TrianglesOf(square), square.Models.Sum(r => r.Mesh!.TriangleCount));
        }
        var last = models.Squares[^1];
        var leftBehind = models.Squares.Where(s => Vector3.Distance(s.Centre, last.Centre) > models.LoadDistance * 3f).ToList();
        Assert.NotEmpty(leftBehind);
        Assert.All(leftBehind, s => Assert.True(s.Models.Count == 0 && s.Boxes.MinDistance == 0f));
    }

    private static int TrianglesOf(ParkedCarModels.Square square)
    {
        var mb = new MeshBuilder();
        foreach (var (car, style, south) in square.Cars)
            ParkedCarModels.AddModel(mb, car, style, south);
        return mb.TriangleCount;
    }
}
