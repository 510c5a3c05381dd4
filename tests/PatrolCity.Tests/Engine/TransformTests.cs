/*
 * Checks how an object's transform combines with its parent's and how it turns to face a point.
 * Each test sets positions or rotations on scene objects inside a headless host, then compares the
 * derived vectors through a shared tolerance check.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using Xunit;

namespace PatrolCity.Tests.Engine;

public sealed class TransformTests
{
    [Fact]
    public void A_child_follows_its_parents_turn_and_position()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, -2);

        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.AngleAxis(90, Vector3.UnitY);

        // The quarter turn about Y carries the local offset (0, 0, -2) to (-2, 0, 0), and adding
        // the parent's (10, 0, 0) gives (8, 0, 0).
        AssertNear(new Vector3(8, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(-1, 0, 0), child.Transform.Forward);
    }

    [Fact]
    public void Looking_at_a_point_turns_forward_towards_it()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Looker");
        o.Transform.Position = new Vector3(1, 2, 3);

        o.Transform.LookAt(new Vector3(1, 2, 13));

        AssertNear(Vector3.UnitZ, o.Transform.Forward);
        AssertNear(Vector3.UnitY, o.Transform.Up);
    }

    [Fact]
    public void World_position_set_under_a_parent_stays_where_asked()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(5, 1, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child", parent);

        child.Transform.Position = new Vector3(7, 1, 0);

        // The world offset from the parent is 7 - 5 = 2, which the parent's scale of 2 halves to a
        // local 1.
        AssertNear(new Vector3(1, 0, 0), child.Transform.LocalPosition);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
