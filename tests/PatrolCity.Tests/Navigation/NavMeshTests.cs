/*
 * Tests how NavMeshBuilder joins flat polygons into a walkable surface and how the mesh answers
 * queries about area, edges, nearest points and paths. The small cases use an L of two streets, or
 * two separate strips, whose answers can be worked out by hand. The last case builds the mesh from
 * a generated city and checks paths against the city's own road test.
 */
using System.Numerics;
using PatrolCity.Engine.Navigation;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.Navigation;

/// <summary>The navigation mesh: merged surface pieces, nearest points, paths round corners, partial paths and the outline.</summary>
public sealed class NavMeshTests
{
    /// <summary>
    /// With x0 &lt; x1 and z0 &lt; z1 the corners run counter-clockwise seen from above, so the
    /// polygon's normal is +Y.
    /// </summary>
    private static Vector3[] Rect(float x0, float z0, float x1, float z1) =>
        [new(x0, 0f, z0), new(x0, 0f, z1), new(x1, 0f, z1), new(x1, 0f, z0)];

    /// <summary>An L of two 10 m wide streets: one along +X from the origin to x = 100, one along +Z at its end to z = 100.</summary>
    private static NavMesh L() => NavMeshBuilder.FromPolygons([Rect(0f, 0f, 100f, 10f), Rect(90f, 10f, 100f, 100f)]);

    [Fact]
    public void Pieces_that_meet_edge_to_edge_merge_into_one_surface()
    {
        var mesh = L();
        Assert.Equal(100f * 10f + 10f * 90f, mesh.Area, 1);
        // The outline is the L's: the seam between the two pieces is not an edge.
        Assert.True(mesh.FindClosestEdge(new Vector3(95f, 0f, 10f), out var edge));
        // The probe sits on the seam in mid-street, 5 m from both the outer side at x = 100 and
        // the inner corner at (90, 10); an edge left at the seam would give 0.
        Assert.True(edge.Distance > 4.9f, $"nearest edge {edge.Position} at {edge.Distance}");
    }

    [Fact]
    public void A_path_down_a_straight_street_has_no_corners_between_its_ends()
    {
        var mesh = L();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(2f, 0f, 5f), new Vector3(80f, 0f, 5f), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Only the start and the end: crossing from one piece of the mesh to another must not add
        // corners.
        Assert.Equal(2, path.Corners.Length);
    }

    [Fact]
    public void A_path_round_the_bend_turns_at_the_inner_corner()
    {
        var mesh = L();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(2f, 0f, 5f), new Vector3(95f, 0f, 95f), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(3, path.Corners.Length);
        // The shortest way touches the inner corner itself; the path keeps no clearance from the
        // edge.
        Assert.True(Vector3.Distance(path.Corners[1], new Vector3(90f, 0f, 10f)) < 0.01f, $"corner at {path.Corners[1]}");
    }

    [Fact]
    public void An_unreachable_end_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var mesh = NavMeshBuilder.FromPolygons([Rect(0f, 0f, 50f, 10f), Rect(60f, 0f, 100f, 10f)]);
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(5f, 0f, 5f), new Vector3(80f, 0f, 5f), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // The strips are 10 m apart, so the path stops at x = 50, the reachable point closest to
        // the target. A partial path still returns true, so callers must read Status.
        Assert.Equal(50f, path.Corners[^1].X, 2);
        // This start lies in the gap, 5 m from either strip. The call returns false and overwrites
        // the status left in the reused path object.
        Assert.False(mesh.CalculatePath(new Vector3(55f, 0f, 5f), new Vector3(80f, 0f, 5f), path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
    }

    /// <summary>
    /// The point (50, 14) is 4 m beyond the street's side at z = 10, so radius 5 finds that side
    /// and radius 3 finds nothing.
    /// </summary>
    [Theory]
    [InlineData(50f, 5f, 1f, true, 50f, 5f)]
    [InlineData(50f, 14f, 5f, true, 50f, 10f)]
    [InlineData(50f, 14f, 3f, false, 0f, 0f)]
    [InlineData(50f, -2f, 2.5f, true, 50f, 0f)]
    public void Sampling_finds_the_nearest_point_within_the_radius(float x, float z, float radius, bool found, float hx, float hz)
    {
        var mesh = L();
        Assert.Equal(found, mesh.SamplePosition(new Vector3(x, 0f, z), out var hit, radius));
        if (found)
            Assert.True(Vector3.Distance(hit.Position, new Vector3(hx, 0f, hz)) < 0.01f, $"sampled {hit.Position}");
    }

    [Fact]
    public void The_closest_edge_points_off_the_surface()
    {
        var mesh = L();
        Assert.True(mesh.FindClosestEdge(new Vector3(40f, 0f, 8f), out var edge));
        Assert.Equal(10f, edge.Position.Z, 3);
        // From z = 8 the side at z = 10 is 2 m away and the one at z = 0 is 8 m away, so the
        // normal must point along +Z.
        Assert.Equal(2f, edge.Distance, 3);
        Assert.True(edge.Normal.Z > 0.99f, $"normal {edge.Normal}");
    }

    [Fact]
    public void The_city_mesh_covers_its_roads_and_joins_opposite_corners()
    {
        var city = CityGenerator.Generate(7);
        var mesh = NavMeshBuilder.FromPolygons(city.RoadPolygons.Select(p => (IReadOnlyList<Vector3>)p.Corners));
        float area = city.RoadPolygons.Sum(p => PolygonArea(p.Corners));
        // The plain sum counts overlaps twice, so it matches a merged surface only if the road
        // polygons meet without overlapping noticeably.
        Assert.Equal(area, mesh.Area, area * 0.001f);
        var a = city.Intersections[0].Area.Center();
        var b = city.Intersections[^1].Area.Center();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(a, b, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.All(path.Corners.Zip(path.Corners.Skip(1)), seg =>
        {
            // Nine inner points of each leg are tested, because corners on the road do not prove
            // that the line between them stays on it.
            for (int i = 1; i < 10; i++)
                Assert.True(city.IsOnRoad(Vector3.Lerp(seg.First, seg.Second, i / 10f)));
        });
    }

    /// <summary>
    /// Shoelace formula in the XZ plane, ignoring height. A 100 by 10 rectangle sums to 2000 in
    /// size, halved to 1000; the absolute value makes the winding irrelevant.
    /// </summary>
    private static float PolygonArea(Vector3[] c)
    {
        float sum = 0f;
        for (int i = 0; i < c.Length; i++)
        {
            var p = c[i];
            var q = c[(i + 1) % c.Length];
            sum += p.X * q.Z - q.X * p.Z;
        }
        return MathF.Abs(sum) * 0.5f;
    }
}
