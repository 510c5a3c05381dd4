/*
 * Checks where the chase camera stands and what it shows in its near, far and bonnet views. Most
 * tests place a car in a handling rig, let it run, and project points of the car or the road into
 * the view. Viewport coordinates run from 0 to 1, with y growing downwards. The test of the camera
 * key uses whole drives instead, two in a row on one data folder, because the chosen view has to
 * survive from the first to the second.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Physics;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;
using Xunit;

namespace PatrolCity.Tests.Driving;

public sealed class ChaseCameraTests
{
    private const float ASPECT = 16f / 9f;

    [Theory]
    [MemberData(nameof(HandlingTests.EveryCar), MemberType = typeof(HandlingTests))]
    public void Behind_a_standing_car_the_car_takes_about_a_tenth_of_the_width_in_the_lower_third(int car)
    {
        using var rig = new HandlingRig(car);
        var road = rig.LongestStraight();
        // 60 along the straight from its start and 5 to the right of its line.
        rig.Place(road.From + road.Direction * 60f + HandlingRig.RightOf(road.Direction) * 5f, road.Direction, 1.5f);
        var camera = CameraOf(rig);

        var (left, right, centre) = CarOnScreen(rig, camera);

        float width = right - left;
        // Widths are shares of the view: on a screen 1920 pixels wide the car must cover between
        // about 154 and 288 pixels.
        Assert.InRange(width, 0.08f, 0.15f);
        Assert.InRange(centre.X, 0.45f, 0.55f);
        // The lower bound is about 0.607, a little above the line of the lower third, and 0.92
        // keeps the centre off the bottom edge.
        Assert.InRange(centre.Y, 2f / 3f - 0.06f, 0.92f);
    }

    [Theory]
    [MemberData(nameof(HandlingTests.EveryCar), MemberType = typeof(HandlingTests))]
    public void The_bonnet_view_shows_the_road_ahead_and_no_part_of_the_car(int car)
    {
        using var rig = new HandlingRig(car);
        var road = rig.LongestStraight();
        rig.Place(road.From + road.Direction * 60f + HandlingRig.RightOf(road.Direction) * 5f, road.Direction, 1.5f);
        ChaseOf(rig.Host.Runtime).View = ChaseView.Bonnet;
        // The view was changed after the car was placed, so the camera needs these frames to take
        // up its new place before it is measured.
        rig.Run(0.3f);
        var camera = CameraOf(rig);

        var seen = new List<string>();
        foreach (var r in rig.Car.Owner.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is null || !r.IsActiveAndEnabled)
                continue;
            var world = r.Transform.WorldMatrix;
            foreach (var v in r.Mesh.Vertices)
            {
                var at = Vector3.Transform(v, world);
                var (p, inFront) = camera.WorldToViewport(at, ASPECT);
                // Geometry nearer than the near clip plane is not drawn, so a vertex there does
                // not count as seen even if it projects into the view.
                bool pastNearClip = Vector3.Dot(at - camera.Transform.Position, camera.Transform.Forward) > camera.NearClip;
                if (inFront && pastNearClip && p.X is > 0f and < 1f && p.Y is > 0f and < 1f)
                {
                    seen.Add($"{r.Owner.Name} at {p}");
                    // One visible vertex is enough to report the part, which keeps the failure
                    // message to one entry for each renderer.
                    break;
                }
            }
        }

        Assert.Empty(seen);
        // Looking down the road: the road a few metres ahead is at the foot of the view.
        var (ahead, front) = camera.WorldToViewport(rig.Car.Transform.Position + rig.Car.Transform.Forward * 8f, ASPECT);
        Assert.True(front && ahead.Y is > 0.5f and < 1f, $"the road 8 m ahead at {ahead}");
    }

    [Fact]
    public void At_140_kmh_the_view_is_wider_than_at_20_kmh()
    {
        using var rig = new HandlingRig(4);
        var road = rig.LongestStraight();
        rig.Place(road.From + road.Direction * 30f + HandlingRig.RightOf(road.Direction) * 5f, road.Direction);
        var camera = CameraOf(rig);
        rig.Launch(20f);
        rig.Input.Press(Key.Up);
        rig.Run(0.5f);
        // Sampled half a second after the launch, while the car is still slow; the key stays down,
        // so the same run carries on up to 140.
        float slow = camera.FieldOfView;
        while (rig.Car.Speed < 140f)
            rig.Run(0.1f);
        float fast = camera.FieldOfView;

        // The margin is in degrees: a slow view of 60 needs a fast one above 68.
        Assert.True(fast > slow + 8f, $"field of view {slow:0} at 20 km/h, {fast:0} at 140 km/h");
    }

    [Fact]
    public void The_camera_key_cycles_near_far_and_bonnet_and_the_next_drive_starts_from_the_choice()
    {
        // Both drives share this folder, and the settings file in it is what carries the choice
        // across.
        string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "patrolcity-camera-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            using (var drive = new DrivingHost(folder))
            {
                var chase = ChaseOf(drive.Game.Host.Runtime);
                drive.Game.Host.RunSeconds(1f);
                Assert.Equal(ChaseView.Near, chase.View);
                // Measured after a second of running, as the base for the far view: at a near
                // distance of 6 the far camera must be more than 7.8 away.
                float near = Vector3.Distance(chase.Transform.Position, drive.Car.Transform.Position);

                drive.Game.Host.Tap(Key.C);
                drive.Game.Host.RunSeconds(1f);
                Assert.Equal(ChaseView.Far, chase.View);
                Assert.True(Vector3.Distance(chase.Transform.Position, drive.Car.Transform.Position) > near * 1.3f);

                drive.Game.Host.Tap(Key.C);
                drive.Game.Host.RunFrames(2);
                Assert.Equal(ChaseView.Bonnet, chase.View);
                // The inverse of the car's world matrix brings the camera into the car's own
                // frame. For an unturned car at (10, 0, 5), a camera at (10, 1, 4) becomes (0, 1,
                // -1), which passes as ahead and above.
                var local = Vector3.Transform(chase.Transform.Position, Invert(drive.Car.Transform.WorldMatrix));
                Assert.True(local.Z < 0f && local.Y > 0f, $"bonnet camera at {local} in the car's frame");
                Assert.True(Vector3.Dot(chase.Transform.Forward, drive.Car.Transform.Forward) > 0.99f);
                // The file is read while the drive is still open, so the saves are flushed first.
                drive.Game.Host.Runtime.Saves.Flush();
                Assert.Contains("\"cameraView\": \"Bonnet\"", File.ReadAllText(Path.Combine(folder, GameSettings.FILE_NAME)));
            }
            // The first drive has been disposed by now, so the view can only come from what it
            // stored in the folder.
            using (var again = new DrivingHost(folder))
            {
                again.Game.Host.RunFrames(2);
                var chase = ChaseOf(again.Game.Host.Runtime);
                Assert.Equal(ChaseView.Bonnet, chase.View);

                // A tap from the bonnet view must lead back to near, which closes the cycle.
                again.Game.Host.Tap(Key.C);
                Assert.Equal(ChaseView.Near, chase.View);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Beside_a_building_the_camera_stays_out_of_it()
    {
        using var rig = new HandlingRig(0);
        var (face, normal) = rig.BuildingBySideStreet();
        var along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal));
        // Backed up to the wall: the chase camera's place is inside the building.
        rig.Place(face + normal * 3.2f - along * 0f, normal, 1.5f);
        var camera = CameraOf(rig);

        var inside = rig.Host.Runtime.Physics.OverlapSphere(camera.Transform.Position, 0.2f, GameLayers.Mask(GameLayers.BUILDING));

        Assert.Empty(inside);
        // The dot product is the camera's signed distance from the wall: 0.5 in front gives 0.5,
        // and 1 behind gives -1. It also catches a camera that went past the face without touching
        // a collider.
        Assert.True(Vector3.Dot(camera.Transform.Position - face, normal) > 0f, $"camera {camera.Transform.Position} behind the wall at {face}");
    }

    private static Camera CameraOf(HandlingRig rig) => ChaseOf(rig.Host.Runtime).GetComponent<Camera>()!;

    /// <summary>
    /// Searches the active scene at each call and throws if no object in it carries the camera
    /// component.
    /// </summary>
    private static CarChaseCamera ChaseOf(Runtime runtime) =>
        runtime.Scenes.Active.Objects.Select(o => o.GetComponent<CarChaseCamera>()).First(c => c is not null)!;

    // The car's body box seen by the camera: leftmost and rightmost screen x, and the centre.
    private static (float Left, float Right, Vector2 Centre) CarOnScreen(HandlingRig rig, Camera camera)
    {
        var box = rig.Car.Owner.GetComponentsInChildren<BoxCollider>().First();
        // The limits start at opposite edges, so the first corner inside the view replaces both.
        float left = 1f, right = 0f;
        foreach (var x in new[] { -0.5f, 0.5f })
            foreach (var y in new[] { -0.5f, 0.5f })
                foreach (var z in new[] { -0.5f, 0.5f })
                {
                    // Half steps of the size reach the corners: a box 1.8 wide gives x offsets of
                    // -0.9 and 0.9 from its centre, and TransformPoint then applies the car's
                    // position and turn.
                    var world = box.Transform.TransformPoint(box.Center + box.Size * new Vector3(x, y, z));
                    var (p, inFront) = camera.WorldToViewport(world, ASPECT);
                    // A corner behind the camera has no meaningful place on the screen and would
                    // spoil the minimum and maximum.
                    Assert.True(inFront);
                    left = MathF.Min(left, p.X);
                    right = MathF.Max(right, p.X);
                }
        // The centre is projected by itself, since under perspective it need not fall midway
        // between the left and right edges.
        var (centre, _) = camera.WorldToViewport(box.Transform.TransformPoint(box.Center), ASPECT);
        return (left, right, centre);
    }

    private static Matrix4x4 Invert(Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inverse);
        return inverse;
    }
}
