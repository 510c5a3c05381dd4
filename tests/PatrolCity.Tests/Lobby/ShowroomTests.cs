using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Progression;
using PatrolCity.Scenes;
using PatrolCity.Tests.Desktop;
using Xunit;

namespace PatrolCity.Tests.Lobby;

/// <summary>
/// The showroom as the player sees it: every car, stepped to with the garage's own arrow, stands whole in
/// the view, in the room, with its shade under it, and the camera stays inside the walls all round its orbit.
/// </summary>
public sealed class ShowroomTests
{
    /// <summary>
    /// Least share of the view's width a car takes, seen end on (about a third of it side on): a car framed
    /// as if it were far larger than itself is a speck in the room.
    /// </summary>
    private const float LEAST_WIDTH_SHARE = 0.15f;
    private const float SHADOW_TOLERANCE = 0.02f;

    private static readonly float[] OrbitYaws = [0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f];

    [Fact]
    public void Every_car_stands_whole_in_the_view_and_inside_the_room_from_every_side()
    {
        using var game = new GameHost();
        game.Host.RunUntil("the menu scene is up", () =>
            game.Host.Runtime.Scenes.Active.Name == SceneNames.MENU_AND_GARAGE && LoadingController.Instance?.IsLoading == false, 600);
        var camera = game.Host.Runtime.Scenes.Active.Objects.Select(o => o.GetComponent<ShowroomCamera>()).First(c => c is not null)!;
        var selection = GarageContoller.Instance!.Selection!;
        game.Host.RunUntil("the cars stand on the stage", () => selection.IsVehiclesCreated, 60);
        game.Host.RunFrames(30);
        AssertFramedInside(game, camera, selection, "the menu");

        PlayerHands.ClickWhenShown(game.Host, "Play");
        for (int i = 0; i < selection.SpawnedVehicles.Count; i++)
        {
            // The move to the garage's pose and each reframing take at most a second.
            game.Host.RunSeconds(1.2f);
            Assert.Equal(i, selection.selectedIndex);
            AssertFramedInside(game, camera, selection, selection.SelectedCar!.Name);
            float yaw = camera.Yaw, pitch = camera.Pitch;
            foreach (float orbit in OrbitYaws)
            {
                foreach (float tilt in new[] { camera.MinPitch, camera.MaxPitch })
                {
                    camera.Yaw = orbit;
                    camera.Pitch = tilt;
                    camera.Place();
                    AssertFramedInside(game, camera, selection, $"{selection.SelectedCar!.Name} from {orbit} degrees at {tilt} up");
                }
            }
            (camera.Yaw, camera.Pitch) = (yaw, pitch);
            PlayerHands.Click(game.Host, "Next");
        }
    }

    private static void AssertFramedInside(GameHost game, ShowroomCamera camera, CarSelection selection, string what)
    {
        var car = selection.SelectedCar!;
        Assert.True(car.Owner.ActiveInHierarchy, $"{what}: the car is not shown");
        var spot = car.Owner.Transform.Parent!;
        var (min, max) = selection.CarBounds(selection.selectedIndex);
        var corners = Corners(min, max).Select(spot.TransformPoint).ToArray();

        var eye = camera.Transform.Position;
        var view = camera.GetComponent<Camera>()!;
        float inside = ShowroomRoom.HALF_SIZE - ShowroomRoom.PROP_DEPTH;
        Assert.True(MathF.Abs(eye.X) < inside && MathF.Abs(eye.Z) < inside && eye.Y > view.NearClip && eye.Y < ShowroomRoom.HEIGHT - view.NearClip,
            $"{what}: the camera at {eye} is not inside the room's clear floor (±{inside} m, under {ShowroomRoom.HEIGHT} m)");
        Assert.All(corners, c => Assert.True(MathF.Abs(c.X) < inside && MathF.Abs(c.Z) < inside, $"{what}: the car reaches {c}, into the walls"));

        var ui = game.Host.Runtime.Ui;
        var viewProjection = view.ViewMatrix * view.ProjectionMatrix((float)ui.ScreenWidth / ui.ScreenHeight);
        float left = float.MaxValue, right = float.MinValue;
        foreach (var c in corners)
        {
            var clip = Vector4.Transform(new Vector4(c, 1f), viewProjection);
            Assert.True(clip.W > view.NearClip, $"{what}: a corner of the car at {c} is behind the camera");
            float x = clip.X / clip.W, y = clip.Y / clip.W;
            Assert.True(MathF.Abs(x) <= 1f && MathF.Abs(y) <= 1f, $"{what}: a corner of the car at {c} is out of the view ({x:0.00}, {y:0.00})");
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
        }
        Assert.True((right - left) * 0.5f >= LEAST_WIDTH_SHARE, $"{what}: the car takes only {(right - left) * 0.5f:0.00} of the view's width");

        // The shade lies on what the car stands on (the stage, or the raised spot of the sports cars), under its middle.
        var shadow = game.Host.Runtime.Scenes.Active.Objects.First(o => o.Name == "Contact Shadow").Transform;
        float lowest = corners.Min(c => c.Y);
        Assert.InRange(shadow.Position.Y, lowest, lowest + SHADOW_TOLERANCE);
        var middle = (corners.Aggregate(Vector3.Zero, (a, b) => a + b) / corners.Length) with { Y = shadow.Position.Y };
        Assert.True(Vector3.Distance(middle, shadow.Position) < SHADOW_TOLERANCE, $"{what}: the shade at {shadow.Position} is not under the car's middle {middle}");
        Assert.True(shadow.LocalScale.X > max.X - min.X && shadow.LocalScale.Z > max.Z - min.Z, $"{what}: the shade {shadow.LocalScale} is smaller than the car");
    }

    private static IEnumerable<Vector3> Corners(Vector3 min, Vector3 max)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
    }
}
