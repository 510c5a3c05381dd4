/*
 * Builds whole cities without a window and compares the resulting objects, meshes, colliders,
 * lanes and scene points with the layout they came from. BuiltCity generates one layout, runs the
 * city builder to its end, then the lane network under the builder's root, and lists the objects
 * last; the CityBuilderTests methods share that one result and only read it. CityPhysicsTests
 * makes a city of its own, because it adds a body and runs frames.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Rendering;
using PatrolCity.Traffic;
using PatrolCity.World;
using Xunit;

namespace PatrolCity.Tests.World;

/// <summary>One headless build of the city shared by the tests that only look at it.</summary>
public sealed class BuiltCity : IDisposable
{
    public BuiltCity()
    {
        Host = new HeadlessHost();
        Layout = CityGenerator.Generate(11);
        Builder = new CityBuilder();
        // The builder reports its progress as a sequence, and ToList runs it to the end. Root,
        // Renderers and the scene points are read only after this.
        Progress = Builder.Build(Host.Runtime, Layout).ToList();
        Lanes = new LaneNetwork();
        // The loop body is empty because only the enumeration matters: it carries the lane
        // building through to its last step.
        foreach (var _ in Lanes.Build(Host.Runtime, Layout, Builder.Root!)) { }
        // A snapshot taken after both builds, so it also holds whatever the lanes added beneath
        // the root; an object added later would not show up in it.
        Objects = Descendants(Builder.Root!).ToList();
    }

    public HeadlessHost Host { get; }
    public CityLayout Layout { get; }
    public CityBuilder Builder { get; }
    public LaneNetwork Lanes { get; }
    public List<float> Progress { get; }
    public List<SceneObject> Objects { get; }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Walks depth first and yields the root itself before its children, so the builder's root is
    /// among the objects.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
        {
            foreach (var o in Descendants(child.Owner))
                yield return o;
        }
    }
}

public sealed class CityBuilderTests(BuiltCity city) : IClassFixture<BuiltCity>
{
    [Fact]
    public void Building_reports_rising_progress_in_many_steps_up_to_one()
    {
        Assert.True(city.Progress.Count >= 20);
        // Strictly rising: two equal values in a row fail, so a step must not report the same
        // progress twice.
        for (int i = 1; i < city.Progress.Count; i++)
            Assert.True(city.Progress[i] > city.Progress[i - 1]);
        Assert.InRange(city.Progress[0], 0f, 0.1f);
        Assert.Equal(1f, city.Progress[^1]);
    }

    [Fact]
    public void Static_geometry_is_merged_into_a_few_hundred_renderers_within_the_vertex_limit()
    {
        var renderers = city.Builder.Renderers;
        // A few hundred per square kilometre of city, however big the seed makes it.
        float squareKilometres = city.Layout.Bounds.Width * city.Layout.Bounds.Depth / 1e6f;
        // Bounds are in metres, so dividing by a million gives square kilometres. A city of 2 km
        // by 1 km may have 40 to 1600 renderers.
        Assert.InRange(renderers.Count / squareKilometres, 20f, 800f);
        // Three vertices are the least that make a triangle, so an empty mesh fails as well as one
        // over the limit.
        Assert.All(renderers, r => Assert.InRange(r.Mesh!.Vertices.Length, 3, Mesh.MAX_VERTICES));
        Assert.All(renderers, r => Assert.True(r.Material!.UseVertexColors && Shaders.Find(r.Material.Shader) is not null));
        Assert.Equal(renderers.Count(r => r.Owner.Layer == GameLayers.TREES), renderers.Count(r => r.Owner.Name.StartsWith("Trees")));
        Assert.All(renderers.Where(r => r.Owner.Layer == GameLayers.TREES), r => Assert.InRange(r.CullDistance, 150f, 300f));
        // Every building, tree and road piece is drawn by one of the merged meshes.
        // Buildings merge by squares of the city, so each mesh is drawn and casts shadows only near where it stands.
        var buildingMeshes = renderers.Where(r => r.Owner.Layer == GameLayers.BUILDING).ToList();
        // The area cancels out of the lower bound, which therefore asks for at least
        // AREA_DIVISIONS squared meshes in all, while the upper bound of 200 is per square
        // kilometre.
        Assert.InRange(buildingMeshes.Count / squareKilometres, CityBuilder.AREA_DIVISIONS * CityBuilder.AREA_DIVISIONS / squareKilometres, 200f);
        // Half the diagonal of a flat square is about 0.71 of its side, so 1.5 leaves room for
        // tall buildings and for overhang, yet fails a mesh that gathers several squares in a row.
        Assert.All(buildingMeshes, r => Assert.InRange(r.Mesh!.BoundsRadius, 1f, CityBuilder.BUILDING_CELL * 1.5f));
        Assert.InRange(city.Builder.VertexCount / squareKilometres, 100_000f, 2_000_000f);
    }

    [Fact]
    public void Buildings_rocks_and_water_carry_their_tags_layers_and_colliders()
    {
        var buildings = city.Objects.Where(o => o.CompareTag(GameTags.BUILDING)).ToList();
        Assert.NotEmpty(buildings);
        Assert.All(buildings, o => Assert.Equal(GameLayers.BUILDING, o.Layer));
        // Every building, and each plaza's clock tower.
        int plazas = city.Layout.Blocks.Count(b => b.Kind == BlockKind.Plaza);
        // Colliders are counted rather than objects, since one tagged object may carry the boxes
        // of many buildings.
        Assert.Equal(city.Layout.Buildings.Count + plazas, buildings.Sum(o => o.Components.OfType<BoxCollider>().Count()));

        var rocks = city.Objects.Where(o => o.CompareTag(GameTags.ROCK)).ToList();
        Assert.All(rocks, o => Assert.Equal(GameLayers.ROCK, o.Layer));
        // The sum must match the layout exactly, so a rock without a collider, or with two, fails;
        // with no rocks both sides are 0.
        Assert.Equal(city.Layout.Rocks.Count, rocks.Sum(o => o.Components.OfType<ConvexCollider>().Count()));

        var water = Assert.Single(city.Objects, o => o.CompareTag(GameTags.WATER));
        Assert.Equal(GameLayers.WATER, water.Layer);
        var trigger = Assert.Single(water.Components.OfType<BoxCollider>());
        Assert.True(trigger.IsTrigger);
        // The volume reaches from the river bed to above the surface, over the whole river.
        var w = city.Layout.Water;
        // Centre plus half the size is the top of the box and centre minus half is its bottom.
        // They are compared directly with heights of the layout, which needs the water object to
        // stand at height 0 without scaling.
        Assert.Equal(w.TriggerTopY, trigger.Center.Y + trigger.Size.Y * 0.5f, 0.01f);
        Assert.Equal(w.BedY, trigger.Center.Y - trigger.Size.Y * 0.5f, 0.01f);
        Assert.Equal(w.Area.Width, trigger.Size.X, 0.01f);

        // The parent check keeps only the objects directly under the root, so anything on the tree
        // layer deeper down stays out of the collider count.
        var trees = city.Objects.Where(o => o.Layer == GameLayers.TREES && o.GetComponent<MeshRenderer>() is not null && o.Parent == city.Builder.Root).ToList();
        Assert.Equal(city.Layout.Trees.Count, trees.Sum(o => o.Components.OfType<BoxCollider>().Count()));
        // Solid and under 1 m wide: a car hits something the size of a trunk, not the whole crown.
        Assert.All(trees.SelectMany(o => o.Components.OfType<BoxCollider>()), c => Assert.True(c.Size.X < 1f && !c.IsTrigger));
    }

    [Fact]
    public void Road_objects_hold_a_static_mesh_collider_whose_faces_point_up()
    {
        var roads = city.Objects.Where(o => o.Name.StartsWith("Road ")).ToList();
        Assert.NotEmpty(roads);
        int triangles = 0;
        foreach (var road in roads)
        {
            Assert.Equal(GameLayers.ROAD, road.Layer);
            var collider = Assert.Single(road.Components.OfType<MeshCollider>());
            Assert.Null(road.GetComponentInParent<Rigidbody>());
            triangles += collider.TriangleCount;
        }
        // Each road polygon is a quad of two triangles, and the sum runs over all road objects
        // because their number need not match the number of polygons.
        Assert.Equal(city.Layout.RoadPolygons.Count * 2, triangles);
        // The collider holds the same triangles as the render mesh's asphalt: check orientation there.
        foreach (var r in city.Builder.Renderers.Where(r => r.Owner.Layer == GameLayers.ROAD && r.Owner.Name.StartsWith("Road ")))
        {
            var m = r.Mesh!;
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                // The order of the corners decides the sign: (0,0,0), (0,0,1), (1,0,0) gives a
                // normal of (0,1,0), and swapping the last two turns it down. A triangle without
                // area gives 0 and fails too.
                var n = Vector3.Cross(m.Vertices[m.Indices[t + 1]] - m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 2]] - m.Vertices[m.Indices[t]]);
                Assert.True(n.Y > 0f);
            }
        }
        Assert.Contains(city.Objects, o => o.Layer == GameLayers.SIDEWALK && o.Components.OfType<BoxCollider>().Any());
        Assert.Contains(city.Objects, o => o.Layer == GameLayers.GROUND && o.Components.OfType<BoxCollider>().Any());
    }

    [Fact]
    public void Flat_ground_receives_shadows_without_casting_them_and_what_stands_up_casts()
    {
        var renderers = city.Builder.Renderers;
        // The "or" parts form one pattern, so the name check applies to all three layers: an
        // object named Ramps is exempt whichever of them it is on.
        Assert.All(renderers.Where(r => r.Owner.Layer is GameLayers.ROAD or GameLayers.SIDEWALK or GameLayers.GROUND && !r.Owner.Name.StartsWith("Ramps")),
            r => Assert.False(r.CastShadows, r.Owner.Name));
        Assert.All(renderers.Where(r => r.Owner.Layer is GameLayers.BUILDING or GameLayers.TREES), r => Assert.True(r.CastShadows, r.Owner.Name));
    }

    [Fact]
    public void The_sky_fog_and_sun_make_a_clear_day()
    {
        var rs = city.Host.Runtime.Rendering;
        Assert.True(rs.SkyTop.B > rs.SkyTop.R && rs.SkyHorizon.B > rs.SkyTop.B * 0.8f);
        Assert.True(rs.FogStart > 100f && rs.FogEnd > rs.FogStart);
        var sun = city.Builder.Sun!;
        Assert.Equal(LightKind.Directional, sun.Kind);
        Assert.True(sun.Color.R >= sun.Color.B, "the sun should be slightly warm");
        var down = sun.Transform.Forward;
        // Forward is the way the light travels, so the sun's height is the arcsine of its downward
        // part: a Y of -0.707 gives 45 degrees.
        float elevation = MathF.Asin(-down.Y) * MathUtil.RAD_TO_DEG;
        // High enough to light the streets between the blocks, low enough to stand in the sky.
        Assert.InRange(elevation, 35f, 55f);
    }

    [Fact]
    public void Nothing_that_casts_a_shadow_is_one_mesh_too_large_to_leave_the_view_or_the_shadow_squares()
    {
        // A single mesh along a whole side of the city (the edge wall, the river rail) is drawn and cast from
        // wherever the camera is; pieces no wider than a lamp square are culled like the rest.
        var casters = city.Objects.Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().Where(r => r.CastShadows).ToList();
        Assert.NotEmpty(casters);
        // The limit is on the radius: a flat square the size of a lamp cell has one of about 0.71
        // of its side, so 0.75 lets a mesh fill one square with little to spare.
        Assert.All(casters, r => Assert.True(r.WorldBounds().radius <= CityBuilder.LIGHT_CELL * 0.75f,
            $"{r.Owner.Name} spans {r.WorldBounds().radius * 2f:0} m"));
        Assert.Contains(city.Objects, o => o.Name.StartsWith(WorldEdge.WALL_NAME + " 0 Mesh 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Past_the_wall_woods_stand_on_every_side_on_land_and_the_river_runs_on_with_no_wall_across_it()
    {
        var outline = WorldEdge.Outline(city.Layout);
        var river = city.Layout.Water.Area;
        var runOn = WorldEdge.RiverRunOn(city.Layout);
        var trees = WorldEdge.WoodsTrees(city.Layout);

        Assert.All(trees, t => Assert.False(outline.Contains(t.At, -0.5f), $"a tree of the woods stands inside the wall at {t.At}"));
        Assert.DoesNotContain(trees, t => river.Contains(t.At) || runOn.Any(r => r.Water.Contains(t.At)));
        Assert.Contains(trees, t => t.At.Z < outline.MinZ);
        Assert.Contains(trees, t => t.At.Z > outline.MaxZ);
        // West and east are checked on the lower-Z side of the river, so trees that stand beyond
        // the corners on the other bank can't satisfy the check.
        Assert.Contains(trees, t => t.At.X < outline.MinX && t.At.Z < river.MinZ);
        Assert.Contains(trees, t => t.At.X > outline.MaxX && t.At.Z < river.MinZ);

        var renderers = city.Objects.Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
        var wall = renderers.Where(r => r.Owner.Name.StartsWith(WorldEdge.WALL_NAME, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(wall);
        // A piece stands across the river when it lies wholly between the banks, at least 1 m in
        // from each, and within 2 m of the west or east side. The mesh bounds are used as world
        // positions, so the wall objects must stand at the origin.
        Assert.All(wall, r => Assert.False(r.Mesh!.BoundsMin.Z > river.MinZ + 1f && r.Mesh.BoundsMax.Z < river.MaxZ - 1f
            && (r.Mesh.BoundsMax.X < outline.MinX + 2f || r.Mesh.BoundsMin.X > outline.MaxX - 2f), $"{r.Owner.Name} stands across the river"));
        var water = renderers.Where(r => r.Owner.Tag == PatrolCity.App.GameTags.WATER).ToList();
        // The lowest and highest X are taken over all water meshes together, since the river and
        // its run-on may be separate pieces; 1 m of slack is allowed at each end.
        Assert.True(water.Min(r => r.Mesh!.BoundsMin.X) <= outline.MinX - WorldEdge.RIVER_RUN_ON + 1f);
        Assert.True(water.Max(r => r.Mesh!.BoundsMax.X) >= outline.MaxX + WorldEdge.RIVER_RUN_ON - 1f);
    }

    [Fact]
    public void The_wide_shadow_map_gets_each_building_square_as_plain_blocks_and_no_lamp_posts()
    {
        var renderers = city.Objects.Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
        var buildings = renderers.Where(r => r.Owner.Name.StartsWith("Buildings", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(buildings);
        Assert.All(buildings, r =>
        {
            var plain = r.FarShadowMesh;
            Assert.NotNull(plain);
            Assert.True(plain.Indices.Length <= r.Mesh!.Indices.Length, $"{r.Owner.Name}: {plain.Indices.Length / 3} of {r.Mesh.Indices.Length / 3} triangles");
            // The blocks stand where the detailed buildings do.
            var slack = new Vector3(0.01f);
            // Taking the minimum with the detailed mesh's corner and getting that corner back
            // means that no part of the plain mesh reaches past it. With a detailed minimum of 10
            // and slack 0.01, a plain 10.2 passes and 9.9 fails.
            Assert.True(Vector3.Min(plain.BoundsMin, r.Mesh.BoundsMin - slack) == r.Mesh.BoundsMin - slack
                && Vector3.Max(plain.BoundsMax, r.Mesh.BoundsMax + slack) == r.Mesh.BoundsMax + slack, r.Owner.Name);
        });
        // Houses are plain already; the towers and mid-rise blocks are where the detail goes.
        Assert.True(buildings.Sum(r => r.FarShadowMesh!.Indices.Length) * 5 <= buildings.Sum(r => r.Mesh!.Indices.Length));
        // Only the renderers that cast shadows are picked, as the rule is about what reaches the
        // wide map; the check below guards against an empty pick.
        var posts = renderers.Where(r => r.Owner.Name.StartsWith("Street Lights", StringComparison.Ordinal) && r.CastShadows).ToList();
        Assert.NotEmpty(posts);
        Assert.All(posts, r => Assert.False(r.CastsFarShadows, r.Owner.Name));
        // Trees are the opposite case: they stay in the wide map and have no plain mesh set for
        // it.
        Assert.All(renderers.Where(r => r.Owner.Name.StartsWith("Trees", StringComparison.Ordinal)), r => Assert.True(r.CastsFarShadows && r.FarShadowMesh is null));
    }

    [Fact]
    public void Each_square_of_parked_cars_hands_over_to_a_plain_stand_in_where_its_boxes_stop()
    {
        var renderers = city.Objects.Where(o => o.Name.StartsWith("Parked Cars", StringComparison.Ordinal))
            .Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
        var boxes = renderers.Where(r => r.MinDistance == 0f).ToList();
        var plain = renderers.Where(r => r.MinDistance > 0f).ToList();
        Assert.NotEmpty(boxes);
        Assert.NotEmpty(plain);
        // Read from the current quality now, while the renderers were set up when the fixture was
        // built, so the quality must not change in between.
        float near = GraphicsQualityTable.Current.PropDistance;
        Assert.All(boxes, r => Assert.Equal(near, r.CullDistance));
        Assert.All(plain, r => Assert.Equal(near, r.MinDistance));
        Assert.All(plain, r => Assert.True(r.CullDistance > r.MinDistance));
        // The stand-in is far cheaper: one box a car.
        Assert.True(plain.Sum(r => r.Mesh!.TriangleCount) * 3 < boxes.Sum(r => r.Mesh!.TriangleCount));
        // Every car park's car is in one square that can turn into its model, and each square's boxes are its renderer.
        var models = city.Objects.Select(o => o.GetComponent<ParkedCarModels>()).OfType<ParkedCarModels>().Single();
        // The seed has to be put together just as the builder does it, or the counts may differ:
        // city seed 11 with column 2 and row 3 gives 11 + 14 + 3 = 28.
        int cars = city.Layout.Blocks.Where(b => b.Kind == BlockKind.CarPark).Sum(b => LandmarkMeshes.ParkedCars(b.Interior, 0f, city.Layout.Seed + b.Column * 7 + b.Row).Count);
        Assert.Equal(cars, models.Squares.Sum(s => s.Cars.Count));
        // Compared as sets, so the order of the squares doesn't matter, but each renderer of boxes
        // must belong to a square and each square to one of them.
        Assert.Equal(boxes.ToHashSet(), models.Squares.Select(s => s.Boxes).ToHashSet());
        // The fixture runs no frames, so no square can have swapped its boxes for models yet.
        Assert.All(models.Squares, s => Assert.Empty(s.Models));
    }

    [Fact]
    public void The_traffic_map_matches_the_lane_plan()
    {
        var map = city.Lanes.Traffic;
        Assert.Equal(city.Layout.Roads.Count, map.RoadCount);
        Assert.Equal(map.RoadCount, map.RoadData.Count);
        // Roads and lanes are matched by index: road r of the map must be road r of the layout,
        // and each lane carries that index as its RoadID.
        for (int r = 0; r < map.RoadCount; r++)
        {
            var road = map.RoadData[r];
            var plan = city.Layout.Roads[r];
            Assert.Equal(plan.IntersectionId, road.IntersectionID);
            Assert.Equal(road.Lanes.Count, road.LaneCount);
            Assert.NotNull(road.RoadObj);
            for (int l = 0; l < road.LaneCount; l++)
            {
                var lane = road.Lanes[l];
                var lanePlan = plan.Lanes[l];
                Assert.Equal(r, lane.RoadID);
                Assert.Equal(lane.JointLanes.Count, lane.JointLaneCount);
                Assert.Equal(lanePlan.WaitForClearIntersection, lane.WaitForClearIntersection);
                var bezier = lane.Bezier!;
                Assert.Same(lane.StartLane, bezier.Transform);
                Assert.Same(lane.EndLane, bezier.EndPoint);
                Assert.True(bezier.IsStartPoint);
                Assert.Equal(lane.JointLaneCount, bezier.JointLanes.Count);
                // Both ends and two points between are compared, so a curve with the right ends
                // but a different bend fails.
                foreach (float t in new[] { 0f, 0.3f, 0.5f, 1f })
                    Assert.True(Vector3.Distance(lanePlan.PointAt(t), bezier.GetPosition(t, true)) < 0.01f);
                Assert.Equal(lanePlan.ArcLength(), bezier.GetLength(10, false), 0.01f);
                // Six directions are cached at even steps of the curve, so entry k belongs to k /
                // 5: 0, 0.2, 0.4 and so on up to 1.
                for (int k = 0; k < 6; k++)
                {
                    var facing = bezier.CachedDir[k];
                    var forward = Vector3.Transform(MathUtil.Forward, facing);
                    var right = Vector3.Transform(Vector3.UnitX, facing);
                    // A dot product above 0.999 allows about 2.5 degrees between the two
                    // directions.
                    Assert.True(Vector3.Dot(forward, lanePlan.DirectionAt(k / 5f)) > 0.999f);
                    // The right side must also be level with the road, which catches a facing that
                    // points the correct way but is rolled about its own axis.
                    Assert.True(Vector3.Dot(right, Vector3.Cross(forward, Vector3.UnitY)) > 0.999f);
                }
            }
        }
    }

    [Fact]
    public void Scene_points_are_objects_the_game_can_wire()
    {
        var b = city.Builder;
        Assert.Equal(city.Layout.StartPoints.Count, b.StartPoints.Count);
        Assert.Equal(city.Layout.LookPoint, b.LookPoint!.Position);
        Assert.Equal(city.Layout.RobberWaypoints.Count, b.RobberWaypoints!.Children.Count);
        Assert.Equal(city.Layout.EscortRoute.Count, b.EscortWaypoints!.Children.Count);
        // Order matters along a route, so the last child must stand at the last point of the plan;
        // equal counts alone would not show a reversed route.
        Assert.Equal(city.Layout.EscortRoute[^1], b.EscortWaypoints.Children[^1].Position);
        Assert.Equal(city.Layout.AccidentPoints.Count, b.AccidentPoints.Count);
        for (int i = 0; i < b.AccidentPoints.Count; i++)
            Assert.True(Vector3.Dot(b.AccidentPoints[i].Forward, city.Layout.AccidentPoints[i].Forward) > 0.999f);
        Assert.Equal(10, b.Collectibles.Count);
        Assert.All(b.Collectibles, c => Assert.Equal(GameLayers.BONUS, c.Layer));
        Assert.All(b.Collectibles, c => Assert.True(c.GetComponent<BoxCollider>()!.IsTrigger));
        // Directions are compared by dot product rather than for equality, because turning them
        // into a rotation and back loses a little precision.
        for (int i = 0; i < b.StartPoints.Count; i++)
            Assert.True(Vector3.Dot(b.StartPoints[i].Forward, city.Layout.StartPoints[i].Forward) > 0.999f);
    }
}

/// <summary>
/// Lets bodies fall in a freshly built city, to show that its road carries them and its water
/// trigger notices them. The city is not the shared one, as the test changes it and advances its
/// time.
/// </summary>
public sealed class CityPhysicsTests
{
    [Fact]
    public void A_car_sized_box_dropped_on_the_road_rests_on_it_and_one_dropped_through_the_rail_gap_ends_in_the_water()
    {
        using var host = new HeadlessHost();
        var layout = CityGenerator.Generate(5);
        // The build runs only as far as it is enumerated, so it is taken to the end before the car
        // is placed.
        foreach (var _ in new CityBuilder().Build(host.Runtime, layout)) { }
        host.RunFrame();

        var start = layout.StartPoints[0].Position;
        var car = new SceneObject(host.Runtime, "Test Car") { Layer = GameLayers.PLAYER, Tag = "Player" };
        car.Transform.Position = start + new Vector3(0f, 1f, 0f);
        car.AddComponent<Rigidbody>();
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.2f, 4.2f);
        var watcher = car.AddComponent<WaterWatcher>();
        host.RunSeconds(2f);
        // The box is 1.2 high, so at rest its centre is 0.6 above the road; the range allows 0.2
        // either way and fails both a car that sank in and one still in the air.
        Assert.InRange(car.Transform.Position.Y, layout.RoadY + 0.4f, layout.RoadY + 0.8f);
        Assert.False(watcher.InWater);

        var w = layout.Water;
        // Halfway across the gap in the rail and 4 beyond the river's edge, so the car falls past
        // the bank without touching the rail.
        car.Transform.Position = new Vector3((w.GapMinX + w.GapMaxX) * 0.5f, 2f, w.EdgeZ + 4f);
        host.RunUntil("the car is in the water", () => watcher.InWater, 300);
        // Entering the trigger is not enough, since its top lies above the water's surface; the
        // car must also have dropped below the road.
        Assert.True(car.Transform.Position.Y < layout.RoadY);
    }

    private sealed class WaterWatcher : Component
    {
        /// <summary>
        /// Set on the first contact with water and never reset, so the earlier check that it is
        /// false covers the whole time since the car was dropped.
        /// </summary>
        public bool InWater { get; private set; }

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.Owner.CompareTag(GameTags.WATER))
                InWater = true;
        }
    }
}
