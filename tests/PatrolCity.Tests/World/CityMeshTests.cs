using System.Numerics;
using PatrolCity.Engine.Rendering;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.World;

public sealed class CityMeshTests
{
    private static BuildingPlan Plan(int id, GroundRect footprint, float height, RoofKind roof = RoofKind.Flat) =>
        new(id, footprint, 0.15f, height, (int)(height / 3.3f), roof, Color.Gray, Color.Blue, Color.Gray, 1234 + id);

    [Theory]
    [InlineData(RoofKind.Flat)]
    [InlineData(RoofKind.Tower)]
    public void Windows_behind_a_neighbour_built_against_the_wall_are_left_out_but_not_above_it(RoofKind roof)
    {
        var tall = Plan(0, new GroundRect(0f, 0f, 20f, 20f), 33f, roof);
        var low = Plan(1, new GroundRect(20f, 0f, 40f, 20f), 10f);
        var alone = new MeshBuilder();
        CityMeshes.Building(alone, tall);
        var against = new MeshBuilder();
        CityMeshes.Building(against, tall, [tall, low]);
        Assert.True(against.VertexCount < alone.VertexCount);

        var mesh = against.Build("tall");
        // Nothing of the tall building pokes into the low one, but its wall above the low roof keeps windows.
        Assert.DoesNotContain(mesh.Vertices, v => v.X > 20.01f && v.Y < low.BaseY + low.WallHeight - 0.01f && v.Y > low.BaseY + 0.01f);
        Assert.Contains(mesh.Vertices, v => v.X > 20.01f && v.Y > low.BaseY + low.WallHeight);
    }

    [Fact]
    public void Every_face_of_a_building_points_away_from_its_middle()
    {
        foreach (var roof in Enum.GetValues<RoofKind>())
        {
            var plan = Plan(0, new GroundRect(-8f, -6f, 8f, 6f), roof == RoofKind.Pitched ? 9f : 20f, roof);
            var mb = new MeshBuilder();
            CityMeshes.Building(mb, plan);
            var m = mb.Build("b");
            var middle = plan.Footprint.Center(plan.BaseY + plan.WallHeight * 0.5f);
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                var a = m.Vertices[m.Indices[t]];
                var b = m.Vertices[m.Indices[t + 1]];
                var c = m.Vertices[m.Indices[t + 2]];
                var n = Vector3.Cross(b - a, c - a);
                var center = (a + b + c) / 3f;
                float roofY = plan.BaseY + plan.WallHeight;
                if (center.Y < roofY - 0.01f)
                    Assert.True(Vector3.Dot(n, center - middle) > 0f, $"{roof}: a wall face points inwards at {center}");
                else if (roof == RoofKind.Pitched)
                    Assert.True(n.Y > 0f || Vector3.Dot(n, center - middle) > 0f, $"{roof}: a roof face points inwards at {center}");
            }
        }
    }
}
