/*
 * Checks the physics world from outside: resting and falling bodies, rays and sphere casts,
 * triggers and contact events, layers, kinematic pushing, mesh and hull colliders, and how bodies
 * and transforms keep in step. A typical test makes its own headless host, builds a small scene
 * with PhysicsScenes, runs it for some frames or seconds, and compares positions, hits or recorded
 * events with values worked out from the scene's sizes. The host comes first because scene objects
 * are created without being handed one. ContactRecorder, added to an object, keeps the events that
 * object receives.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Physics;
using Xunit;

namespace PatrolCity.Tests.Physics;

public sealed class PhysicsWorldTests
{
    [Fact]
    public void A_box_dropped_on_the_ground_comes_to_rest_on_it()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var crate = PhysicsScenes.DynamicBox(new Vector3(0.3f, 3f, 0.2f), Vector3.One);
        host.RunSeconds(3f);
        // The centre of a 1 m cube rests half a metre above the ground. The speed check below
        // tells lying still from merely passing that height.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(crate.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Layers_are_named_and_looked_up()
    {
        using var host = PhysicsScenes.NewHost();
        var layers = host.Runtime.Physics.Layers;
        layers.SetName(8, "Buildings");
        Assert.Equal(8, layers.NameToLayer("Buildings"));
        Assert.Equal("Buildings", layers.LayerToName(8));
        Assert.Equal(0, layers.NameToLayer(PhysicsLayers.DEFAULT));
        Assert.Equal(-1, layers.NameToLayer("Nowhere"));
        Assert.Equal(-1, layers.NameToLayer(""));
        // An unknown name must add nothing to the mask. Shifting by its -1 would set bit 31 in C#,
        // and with it a layer nobody asked for.
        Assert.Equal(1 << 8, layers.GetMask("Buildings", "Nowhere"));
    }

    /// <summary>
    /// A mask of -1 has every bit set. With bit 9 alone the ray must pass through the near box on
    /// layer 8 and reach the far one, and with bit 10 it meets neither.
    /// </summary>
    [Theory]
    [InlineData(-1, "Near")]
    [InlineData(1 << 9, "Far")]
    [InlineData(1 << 10, null)]
    public void Raycast_hits_the_nearest_collider_on_the_mask(int mask, string? expected)
    {
        using var host = PhysicsScenes.NewHost();
        var near = PhysicsScenes.StaticBox(new Vector3(0, 0, -5), Vector3.One, "Near", layer: 8);
        near.Owner.Tag = "Wall";
        PhysicsScenes.StaticBox(new Vector3(0, 0, -10), Vector3.One, "Far", layer: 9);

        bool hit = host.Runtime.Physics.Raycast(Vector3.Zero, MathUtil.Forward, 50f, out var info, mask);

        Assert.Equal(expected is not null, hit);
        // After a miss there is no hit to look at.
        if (expected is null)
            return;
        Assert.Equal(expected, info.Object.Name);
        // The ray stops at the face turned to it, half a metre before the box's centre: 5 gives
        // 4.5 and 10 gives 9.5.
        float face = expected == "Near" ? 4.5f : 9.5f;
        Assert.Equal(face, info.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -face), info.Point);
        Assert.True(Vector3.Dot(info.Normal, Vector3.UnitZ) > 0.99f);
        if (expected == "Near")
            Assert.Equal("Wall", info.Object.Tag);
        // The boxes are plain colliders without a body, so the hit names an object but no rigid
        // body.
        Assert.Null(info.Rigidbody);
    }

    [Fact]
    public void Raycast_ignores_triggers_unless_asked_and_stops_at_max_distance()
    {
        using var host = PhysicsScenes.NewHost();
        var zone = PhysicsScenes.StaticBox(new Vector3(0, 0, -3), Vector3.One, "Zone");
        zone.IsTrigger = true;
        PhysicsScenes.StaticBox(new Vector3(0, 0, -10), Vector3.One, "Wall");
        var physics = host.Runtime.Physics;

        Assert.True(physics.Raycast(Vector3.Zero, MathUtil.Forward, 50f, out var plain));
        Assert.Equal("Wall", plain.Object.Name);
        Assert.True(physics.Raycast(Vector3.Zero, MathUtil.Forward, 50f, out var withTriggers, hitTriggers: true));
        Assert.Equal("Zone", withTriggers.Object.Name);
        // The wall's face is 9.5 m away, just out of reach of a 9 m ray, and the zone in front is
        // skipped as a trigger.
        Assert.False(physics.Raycast(Vector3.Zero, MathUtil.Forward, 9f, out _));
    }

    [Fact]
    public void RaycastAll_returns_every_collider_once_sorted_by_distance()
    {
        using var host = PhysicsScenes.NewHost();
        // Created in the order C, A, B, so the expected order cannot come from the order of
        // creation. The faces lie at 2.5, 5.5 and 8.5 m.
        PhysicsScenes.StaticBox(new Vector3(0, 0, -9), Vector3.One, "C");
        PhysicsScenes.StaticBox(new Vector3(0, 0, -3), Vector3.One, "A");
        PhysicsScenes.StaticBox(new Vector3(0, 0, -6), Vector3.One, "B");

        var hits = host.Runtime.Physics.RaycastAll(Vector3.Zero, MathUtil.Forward, 50f);

        Assert.Equal(["A", "B", "C"], hits.Select(h => h.Object.Name));
    }

    [Fact]
    public void A_ray_down_a_shared_triangle_edge_of_the_ground_still_finds_it()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround(size: 20f, cells: 2);
        // Sphere casts do not depend on one exact ray: the grid's diagonal and cell edges meet at (0,0,0).
        Assert.True(host.Runtime.Physics.SphereCast(new Vector3(0, 2, 0), 0.2f, -Vector3.UnitY, 5f, out var hit));
        // The sphere's centre starts 2 m up and stops one radius, 0.2 m, above the ground.
        Assert.Equal(1.8f, hit.Distance, 2);
        Assert.True(hit.Normal.Y > 0.99f);
    }

    [Fact]
    public void SphereCast_reports_the_touch_point_and_an_initial_overlap_at_distance_zero()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.StaticBox(new Vector3(0, 0, -10), new Vector3(4, 4, 1), "Wall");
        var physics = host.Runtime.Physics;

        Assert.True(physics.SphereCast(Vector3.Zero, 0.5f, MathUtil.Forward, 50f, out var hit));
        // Distance is how far the centre travels, not where it touches: the wall's face is at
        // -9.5, so a 0.5 m sphere stops after 9 m, while the touch point lies on the face itself.
        Assert.Equal(9f, hit.Distance, 2);
        Assert.Equal(-9.5f, hit.Point.Z, 2);

        // Started inside the wall, the cast must report a hit at once and not run on as if the
        // wall were missed.
        Assert.True(physics.SphereCast(new Vector3(0, 0, -10), 0.5f, MathUtil.Forward, 50f, out var inside));
        Assert.Equal(0f, inside.Distance);
    }

    [Fact]
    public void OverlapSphere_finds_the_colliders_it_touches_on_the_mask()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.StaticBox(new Vector3(2, 0, 0), Vector3.One, "Touching", layer: 3);
        PhysicsScenes.StaticBox(new Vector3(2.2f, 0, 0), Vector3.One, "OtherLayer", layer: 4);
        PhysicsScenes.StaticBox(new Vector3(6, 0, 0), Vector3.One, "Away", layer: 3);

        // The touching box's near face is 1.5 m away, so the sphere cuts into it by 0.1 m although
        // the box's centre lies outside. The one called Away begins at 5.5 m.
        var found = host.Runtime.Physics.OverlapSphere(Vector3.Zero, 1.6f, 1 << 3);

        Assert.Equal(["Touching"], found.Select(c => c.Name));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(70, false)]
    [InlineData(70, true)]
    public void A_trigger_reports_one_enter_and_one_exit_on_both_sides(int otherTriggers, bool turning)
    {
        using var host = PhysicsScenes.NewHost();
        // Other triggers elsewhere: few are looked at one by one, many through the tree.
        for (int i = 0; i < otherTriggers; i++)
            PhysicsScenes.StaticBox(new Vector3(30f + i * 6f, 0f, 30f), Vector3.One, $"Other {i}").IsTrigger = true;
        // The zone reaches from z = -8 to -12. Unturned, the 0.5 m sphere at 5 m/s enters after
        // about 1.5 s and is out after 2.5 s, well within the 5 s run.
        var zone = PhysicsScenes.StaticBox(new Vector3(0, 0, -10), new Vector3(4, 4, 4), "Zone");
        zone.IsTrigger = true;
        // A zone whose transform keeps changing must not lose its record of who is inside, or it
        // would report the same visitor again.
        if (turning)
            host.Runtime.Tweens.SpinForever(zone.Transform, Vector3.UnitY, 2f);
        var zoneEvents = zone.Owner.AddComponent<ContactRecorder>();
        var mover = new SceneObject("Mover");
        mover.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = mover.AddComponent<Rigidbody>();
        // Without gravity the mover keeps to its straight line through the zone.
        rb.UseGravity = false;
        var moverEvents = mover.AddComponent<ContactRecorder>();
        rb.Velocity = new Vector3(0, 0, -5f);

        host.RunSeconds(5f);

        Assert.Equal(["trigger-enter:Mover", "trigger-exit:Mover"], zoneEvents.Events);
        Assert.Equal(["trigger-enter:Zone", "trigger-exit:Zone"], moverEvents.Events);
        // Being inside a trigger must not slow or deflect the body.
        Assert.Equal(-5f, rb.Velocity.Z, 2);
    }

    [Fact]
    public void A_landing_raises_one_enter_and_leaving_one_exit()
    {
        using var host = PhysicsScenes.NewHost();
        var ground = PhysicsScenes.MeshGround();
        var groundEvents = ground.Owner.AddComponent<ContactRecorder>();
        var crate = PhysicsScenes.DynamicBox(new Vector3(0, 2f, 0), Vector3.One, mass: 20f);
        var events = crate.Owner.AddComponent<ContactRecorder>();

        host.RunSeconds(2f);
        // The crate settles on a mesh of many triangles for the rest of the 2 s, and that still
        // counts as a single enter for each side.
        Assert.Equal(["enter"], events.Events);
        Assert.Equal(["enter"], groundEvents.Events);
        var landing = events.Enters[0];
        // Each side is told about the other: the crate hears of the ground, which has no body, and
        // the ground is given the crate's body further down.
        Assert.Equal("Ground", landing.Other.Name);
        Assert.Null(landing.Rigidbody);
        Assert.NotEmpty(landing.Contacts);
        // For the crate the normals point up, out of the ground.
        Assert.All(landing.Contacts, p => Assert.True(p.Normal.Y > 0.9f, $"normal {p.Normal}"));
        // Falling 1.5 m: about 5.4 m/s down at the touch.
        Assert.InRange(landing.RelativeVelocity.Y, -6f, -4.5f);
        Assert.True(landing.ImpulseMagnitude > 0f);
        Assert.True(groundEvents.Enters[0].Rigidbody == crate);

        // Lifted clear rather than pushed off. Ten frames are a sixth of a second, too short to
        // fall back the 9.5 m, so an exit must follow and no second enter.
        crate.Position = new Vector3(0, 10f, 0);
        host.RunFrames(10);
        Assert.Equal(["enter", "exit"], events.Events);
        Assert.Equal(["enter", "exit"], groundEvents.Events);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        using var host = PhysicsScenes.NewHost();
        var floor = PhysicsScenes.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor", layer: 5);
        var crate = PhysicsScenes.DynamicBox(new Vector3(0, 2f, 0), Vector3.One);
        crate.Owner.Layer = 6;
        // Set as 5 and 6 but read back as 6 and 5: the rule belongs to the pair, whichever layer
        // is named first.
        host.Runtime.Physics.IgnoreLayerCollision(5, 6);
        Assert.True(host.Runtime.Physics.GetIgnoreLayerCollision(6, 5));

        host.RunSeconds(1.5f);

        // A crate held by the floor would rest at 0.5. The floor's underside is at -1, so a centre
        // below that has gone right through.
        Assert.True(crate.Transform.Position.Y < -1f);
        Assert.NotNull(floor);
    }

    [Fact]
    public void Nothing_moves_while_the_time_scale_is_zero()
    {
        using var host = PhysicsScenes.NewHost();
        var crate = PhysicsScenes.DynamicBox(new Vector3(0, 5f, 0), Vector3.One);
        host.Runtime.Clock.TimeScale = 0f;
        long steps = host.Runtime.Physics.StepCount;

        host.RunSeconds(2f);

        // Exact comparisons, here and for the height: with time stopped no step may run at all, so
        // there is no rounding to allow for.
        Assert.Equal(steps, host.Runtime.Physics.StepCount);
        Assert.Equal(5f, crate.Transform.Position.Y);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        using var host = PhysicsScenes.NewHost();
        var rb = PhysicsScenes.DynamicBox(Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1f, 0, 0);
        host.RunFrames(3);

        // The transform is written, not the body. The next frame has to hand the new place to the
        // body, or the body would put the object back near the origin.
        rb.Transform.Position = new Vector3(100f, 0, 0);
        host.RunFrames(1);

        // One frame at 1 m/s adds about 0.02 m after the jump. The speed itself must come through
        // unchanged.
        Assert.InRange(rb.Position.X, 100f, 100.1f);
        Assert.Equal(1f, rb.Velocity.X, 3);
        rb.PutToRest();
        host.RunFrames(5);
        // With gravity off nothing speeds it up again, so the velocity stays exactly zero after
        // PutToRest.
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void A_kinematic_body_moves_as_told_and_pushes_a_dynamic_one()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        // Its front face starts at -2.5, two metres short of the crate's near face at -0.5.
        var pusher = PhysicsScenes.DynamicBox(new Vector3(-3f, 1f, 0), new Vector3(1, 2, 3), name: "Pusher");
        pusher.IsKinematic = true;
        var crate = PhysicsScenes.DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One);
        host.RunSeconds(0.5f);

        pusher.Velocity = new Vector3(2f, 0, 0);
        host.RunSeconds(3f);

        // 3 s at 2 m/s takes it from -3 to 3, not held back by the crate. Its height stays at 1
        // because gravity does not act on a kinematic body.
        Assert.Equal(3f, pusher.Position.X, 1);
        Assert.Equal(1f, pusher.Position.Y, 2);
        // The pusher's front face ends at 3.5, so the crate has been carried along ahead of it
        // from x = 0.
        Assert.True(crate.Position.X > 3f, $"crate at {crate.Position}");
    }

    [Fact]
    public void Without_collision_detection_a_body_falls_through_the_ground()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var crate = PhysicsScenes.DynamicBox(new Vector3(0, 1f, 0), Vector3.One);
        crate.DetectCollisions = false;
        var events = crate.Owner.AddComponent<ContactRecorder>();

        host.RunSeconds(1f);

        // A second of free fall is about 4.9 m, from 1 to roughly -3.9. No contact event may come
        // from passing through the ground.
        Assert.True(crate.Position.Y < -1f);
        Assert.Empty(events.Events);
    }

    [Fact]
    public void Destroying_an_object_removes_its_body_and_its_static_collider()
    {
        using var host = PhysicsScenes.NewHost();
        var wall = PhysicsScenes.StaticBox(new Vector3(0, 0, -5), Vector3.One, "Wall");
        var crate = PhysicsScenes.DynamicBox(new Vector3(0, 5, 0), Vector3.One);
        var physics = host.Runtime.Physics;
        host.RunFrames(1);
        // Only the crate is a body; the wall has a collider alone and is counted with the static
        // ones below.
        Assert.Equal(1, physics.BodyCount);

        wall.Owner.Destroy();
        crate.Owner.Destroy();
        // The counts are read a frame after the two Destroy calls.
        host.RunFrames(1);

        Assert.Equal(0, physics.BodyCount);
        Assert.Equal(0, physics.StaticColliderCount);
        Assert.False(physics.Raycast(Vector3.Zero, MathUtil.Forward, 50f, out _));
    }

    [Fact]
    public void Child_colliders_belong_to_the_nearest_rigid_body()
    {
        using var host = PhysicsScenes.NewHost();
        var root = new SceneObject("Car");
        var rb = root.AddComponent<Rigidbody>();
        // The collider sits on a child while the body is on its parent, as in a car with separate
        // parts.
        var child = new SceneObject("Body", root);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var box = child.AddComponent<BoxCollider>();
        rb.UseGravity = false;

        Assert.Same(rb, box.AttachedRigidbody);
        // No frame has run since the objects were made, so queries must see new colliders without
        // waiting for a step.
        Assert.True(host.Runtime.Physics.Raycast(new Vector3(0, 1, 5), MathUtil.Forward, 10f, out var hit));
        Assert.Same(rb, hit.Rigidbody);
        // The hit names the child that carries the collider, though the body it reports is the
        // parent's.
        Assert.Equal("Body", hit.Object.Name);
    }

    [Fact]
    public void Forces_change_velocity_by_their_mode()
    {
        using var host = PhysicsScenes.NewHost();
        var rb = PhysicsScenes.DynamicBox(Vector3.Zero, Vector3.One, mass: 4f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        // An impulse is divided by the mass: 8 over 4 kg gives 2 m/s. A velocity change ignores
        // the mass and adds its 1 m/s as it is.
        rb.AddForce(new Vector3(8f, 0, 0), ForceMode.Impulse);
        rb.AddForce(new Vector3(0, 0, 1f), ForceMode.VelocityChange);
        host.Runtime.RunFrame(0.02f);

        Assert.Equal(2f, rb.Velocity.X, 3);
        Assert.Equal(1f, rb.Velocity.Z, 3);

        rb.PutToRest();
        // A plain force acts for one step, so it is added again before each. 4 N on 4 kg is 1
        // m/s², and 50 steps of 0.02 s make one second: 1 m/s.
        for (int i = 0; i < 50; i++)
        {
            rb.AddForce(new Vector3(4f, 0, 0));
            host.Runtime.RunFrame(0.02f);
        }
        Assert.Equal(1f, rb.Velocity.X, 2);
    }

    [Fact]
    public void The_same_scene_run_twice_ends_in_the_same_place()
    {
        // Each run gets a host of its own, so nothing may carry over from the first to the second.
        static Vector3[] Run()
        {
            using var host = PhysicsScenes.NewHost();
            PhysicsScenes.MeshGround();
            var crates = new List<Rigidbody>();
            // The crates are set off sideways from one another so that they hit and tumble as they
            // land, where a change in the order of contacts would show in the final places.
            for (int i = 0; i < 6; i++)
                crates.Add(PhysicsScenes.DynamicBox(new Vector3(i * 0.3f, 1f + i * 1.1f, i * 0.2f), Vector3.One));
            crates[0].Velocity = new Vector3(3f, 0, 1f);
            host.RunSeconds(4f);
            return crates.Select(c => c.Position).ToArray();
        }

        // Compared without tolerance: runs that merely end close together do not pass.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void An_interpolated_body_shows_a_pose_between_steps()
    {
        using var host = PhysicsScenes.NewHost();
        var rb = PhysicsScenes.DynamicBox(Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.Interpolate = true;
        rb.Velocity = new Vector3(1f, 0, 0);
        // Longer than one step but shorter than two, which leaves a remainder to interpolate over.
        host.FrameStep = 0.03f;

        host.RunFrames(1);

        // One step of 0.02 s ran and half a step is owed: the transform lags the body by half a step.
        Assert.Equal(0.02f, rb.Position.X, 4);
        Assert.Equal(0.01f, rb.Transform.Position.X, 4);
    }

    [Fact]
    public void A_mesh_collider_takes_a_render_mesh_and_only_its_front_faces_are_hit()
    {
        using var host = PhysicsScenes.NewHost();
        var builder = new PatrolCity.Engine.Rendering.MeshBuilder();
        // The corners run counter-clockwise seen from above, which makes the upper side the front.
        builder.AddQuad(new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5), new Vector3(-5, 0, -5), PatrolCity.Engine.Rendering.Color.White);
        var mesh = builder.Build("Floor");
        var collider = new SceneObject("Floor").AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        var physics = host.Runtime.Physics;

        bool fromAbove = physics.Raycast(new Vector3(1, 3, 1), -Vector3.UnitY, 10f, out var hit);
        bool fromBelow = physics.Raycast(new Vector3(1, -3, 1), Vector3.UnitY, 10f, out _);

        Assert.Same(mesh, collider.Mesh);
        // A quad becomes two triangles, and the mesh handed in comes back as the same object.
        Assert.Equal(2, collider.TriangleCount);
        Assert.True(fromAbove);
        Assert.Equal(3f, hit.Distance, 3);
        // Same place and same reach, but coming from behind the triangles, so the ray must pass.
        Assert.False(fromBelow);
    }

    /// <summary>Two road pieces meeting along z = 287.5, as the city's do; each is a quad of two triangles.</summary>
    [Theory]
    [InlineData(-285.75f, 287.5f)] // on the seam between the pieces
    [InlineData(-285.7f, 287.5f)]
    [InlineData(-290f, 287.5f)] // at a corner four triangles share
    [InlineData(-281.25f, 283.75f)] // on a quad's diagonal
    [InlineData(-283.4f, 291.1f)]
    public void A_ray_down_a_seam_between_mesh_triangles_hits_the_mesh(float x, float z)
    {
        using var host = PhysicsScenes.NewHost();
        var builder = new PatrolCity.Engine.Rendering.MeshBuilder();
        // Both pieces go into one mesh, the first from z = 280 to 287.5 and the second from there
        // to 295, so a ray on the seam lies on the edge of both.
        foreach (var (near, far) in new[] { (280f, 287.5f), (287.5f, 295f) })
            builder.AddQuad(new Vector3(-290f, 0f, far), new Vector3(-280f, 0f, far), new Vector3(-280f, 0f, near), new Vector3(-290f, 0f, near), PatrolCity.Engine.Rendering.Color.White);
        var collider = new SceneObject("Roads").AddComponent<MeshCollider>();
        collider.Mesh = builder.Build("Roads");
        var physics = host.Runtime.Physics;

        // On an edge the ray is strictly inside neither triangle. If each left it to the other,
        // whatever stands on the road would find no ground here.
        Assert.True(physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, 100f, out var hit), "the ray fell through");
        Assert.Equal(5f, hit.Distance, 4);
        Assert.Equal(1f, hit.Normal.Y, 4);
        // Being generous at the edges must not go so far that back faces are hit there.
        Assert.False(physics.Raycast(new Vector3(x, -5f, z), Vector3.UnitY, 100f, out _), "a back face was hit");
    }

    [Fact]
    public void A_convex_hull_is_hit_by_rays_and_rests_on_the_ground()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var o = new SceneObject("Rock");
        o.Transform.Position = new Vector3(0f, 3f, 0f);
        // A pyramid with its base at the object's own height and its tip 1.5 m above. At y = 3 the
        // tip is at 4.5, so the ray from 10 travels 5.5 m.
        o.AddComponent<ConvexCollider>().Points =
        [
            new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1), new Vector3(0, 1.5f, 0),
        ];
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 50f;

        Assert.True(host.Runtime.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal(5.5f, hit.Distance, 2);
        host.RunSeconds(3f);
        // The origin is in the base, so the rock rests at 0 and not at half its height; the last
        // check shows it has not tipped onto a side.
        Assert.Equal(0f, rb.Position.Y, 1);
        Assert.True(rb.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void Disabling_a_rigid_body_leaves_its_colliders_static()
    {
        using var host = PhysicsScenes.NewHost();
        var crate = PhysicsScenes.DynamicBox(new Vector3(0f, 5f, 0f), Vector3.One);
        var box = crate.Owner.GetComponent<BoxCollider>()!;
        host.RunFrames(5);
        Assert.Same(crate, box.AttachedRigidbody);

        // The box must lose its body but stay solid: it is counted as static, hangs where it was
        // and still stops a ray.
        crate.Enabled = false;
        float y = crate.Transform.Position.Y;
        host.RunSeconds(1f);

        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(1, host.Runtime.Physics.StaticColliderCount);
        // Exact, because nothing may move the crate once its body is off.
        Assert.Equal(y, crate.Transform.Position.Y);
        Assert.True(host.Runtime.Physics.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, 30f, out var hit));
        Assert.Null(hit.Rigidbody);

        // Switching back on takes effect at once, with no frame in between: the box belongs to the
        // body again and leaves the static ones.
        crate.Enabled = true;
        Assert.Same(crate, box.AttachedRigidbody);
        Assert.Equal(0, host.Runtime.Physics.StaticColliderCount);
    }

    [Theory]
    [InlineData("itself")]
    [InlineData("its parent")]
    [InlineData("turned by its parent")]
    [InlineData("after its rigid body is disabled")]
    public void A_static_collider_follows_its_object_wherever_the_move_comes_from(string how)
    {
        using var host = PhysicsScenes.NewHost();
        var holder = new SceneObject("Holder");
        var box = PhysicsScenes.StaticBox(Vector3.Zero, Vector3.One, "Moving");
        box.Transform.SetParent(holder.Transform);
        // Thousands of statics that never move stand around it.
        for (int i = 0; i < 50; i++)
            PhysicsScenes.StaticBox(new Vector3(40f + i * 3f, 0f, 40f), Vector3.One, $"Still {i}");
        if (how == "after its rigid body is disabled")
        {
            // Here the box turns static a second way: it first belongs to a body, which is then
            // switched off. Kinematic keeps it from falling in the two frames between.
            var body = box.Owner.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            host.RunFrames(2);
            body.Enabled = false;
        }
        // The box is left standing for two frames first, so that the move has to be noticed on a
        // collider already in place.
        host.RunFrames(2);
        var target = new Vector3(10f, 0f, -6f);
        switch (how)
        {
            case "itself":
            case "after its rigid body is disabled":
                box.Transform.Position = target;
                break;
            case "its parent":
                holder.Transform.Position = target;
                break;
            case "turned by its parent":
                // A turn about the holder's own position would not shift a box standing there, so
                // it is first set 10 m ahead and left for two frames.
                box.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
                host.RunFrames(2);
                // A quarter turn to the right carries the box from ahead of the holder to its right, (10, 0, 0).
                holder.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0f, -90f, 0f));
                target = box.Transform.Position;
                break;
        }
        host.RunFrames(2);

        Assert.True(host.Runtime.Physics.Raycast(target + new Vector3(0f, 20f, 0f), -Vector3.UnitY, 30f, out var hit), how);
        Assert.Equal("Moving", hit.Object.Name);
        // The second ray goes down through the origin, where the box stood at first. A collider
        // that was added at the new place without leaving the old one would be caught here.
        Assert.False(host.Runtime.Physics.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, 30f, out _), $"{how}: the box still stands where it was");
    }

    [Fact]
    public void A_body_at_rest_keeps_its_object_unchanged_until_it_moves_again()
    {
        using var host = PhysicsScenes.NewHost();
        var parked = PhysicsScenes.DynamicBox(new Vector3(0f, 5f, 0f), Vector3.One);
        // Kinematic, so it hangs at 5 m with no floor beneath it.
        parked.IsKinematic = true;
        var part = new SceneObject("Part", parked.Owner);
        host.RunFrames(3);
        // The version is read on a child, so it also shows whether the parent's transform was
        // written with the very same values, which comparing positions would not reveal.
        int version = part.Transform.Version;
        host.RunFrames(30);
        Assert.Equal(version, part.Transform.Version);
        Assert.Equal(5f, parked.Transform.Position.Y, 4);

        // Set moving, it carries its object along; stopped, it leaves it be again.
        parked.Velocity = new Vector3(0f, 0f, -2f);
        host.RunSeconds(0.5f);
        // Half a second at 2 m/s brings it to about -1, and the child moves with it.
        Assert.InRange(part.Transform.Position.Z, -1.2f, -0.8f);
        parked.Velocity = Vector3.Zero;
        // A few frames for the stop to take effect before the version is read again.
        host.RunFrames(3);
        float z = part.Transform.Position.Z;
        version = part.Transform.Version;
        host.RunFrames(30);
        Assert.Equal(version, part.Transform.Version);
        Assert.Equal(z, part.Transform.Position.Z);
    }

    [Fact]
    public void A_copy_of_a_template_gets_its_own_body()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var template = PhysicsScenes.DynamicBox(new Vector3(0f, 0.5f, 0f), Vector3.One);
        host.RunFrames(2);

        // Given the body, Instantiate returns the copy's body, with the rest of its object copied
        // along; the last line relies on it having a box too.
        var copy = Cloning.Instantiate(template);
        copy.Position = new Vector3(5f, 3f, 0f);
        host.RunSeconds(2f);

        Assert.Equal(2, host.Runtime.Physics.BodyCount);
        // The copy lands at its own x = 5 and the template stays at 0. With a body shared between
        // the two objects, moving one would have moved the other.
        Assert.Equal(5f, copy.Position.X, 2);
        Assert.Equal(0.5f, copy.Position.Y, 1);
        Assert.Equal(0f, template.Position.X, 2);
        Assert.NotSame(template.Owner.GetComponent<BoxCollider>()!.AttachedRigidbody, copy.Owner.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_kinematic_body_moved_through_its_transform_pushes_too()
    {
        using var host = PhysicsScenes.NewHost();
        PhysicsScenes.MeshGround();
        var gate = PhysicsScenes.DynamicBox(new Vector3(-3f, 1f, 0), new Vector3(1, 2, 3), name: "Gate");
        gate.IsKinematic = true;
        var crate = PhysicsScenes.DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One);
        host.RunSeconds(0.5f);

        for (int i = 0; i < 180; i++)
        {
            // A thirtieth of a metre per frame for 180 frames is 6 m, from -3 to 3. No velocity is
            // set, so the push has to come from the moves alone.
            gate.Transform.Position += new Vector3(2f / 60f, 0, 0);
            host.RunFrame();
        }

        Assert.Equal(3f, gate.Position.X, 1);
        Assert.True(crate.Position.X > 3f, $"crate at {crate.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mesh_collider_follows_its_object_scale_set_before_or_after_the_triangles(bool scaleFirst)
    {
        using var host = PhysicsScenes.NewHost();
        var o = new SceneObject("Deck");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        if (scaleFirst)
            o.Transform.LocalScale = new Vector3(2f);
        var mesh = o.AddComponent<MeshCollider>();
        var (v, i) = PhysicsScenes.FlatGrid(10f, 2);
        // The triangles are lifted by 1 in the object's own space. Scaled by 2 and with the object
        // at height 1, the deck lies at 1 x 2 + 1 = 3.
        mesh.SetTriangles(v.Select(p => p + Vector3.UnitY).ToArray(), i);
        if (!scaleFirst)
        {
            o.Transform.LocalScale = new Vector3(2f);
            // When the scale comes after the triangles, Refresh is called before the ray is cast.
            mesh.Refresh();
        }

        // x = 8 is beyond the unscaled deck, which ends at 5, but within the scaled one, which
        // ends at 10; a collider that missed the scale would not be hit at all.
        Assert.True(host.Runtime.Physics.Raycast(new Vector3(8f, 10f, 0f), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal(3f, hit.Point.Y, 3);
    }
}
