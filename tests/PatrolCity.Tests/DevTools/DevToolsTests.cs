/*
 * Steps developer tools through single frames and checks what they leave behind: recorded shots,
 * log entries, cull distances and camera pose. Each test creates its HeadlessHost before any scene
 * object, and the objects are built without naming a runtime, so keep that order. Input is then
 * set on the host and a frame is run to let the components react. Screenshot tests that expect a
 * picture also install FakeCapture before the first frame, so that requests end in its lists
 * instead of a renderer.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.DevTools;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Rendering;
using Xunit;

namespace PatrolCity.Tests.DevTools;

/// <summary>The screenshot tool, the free camera and the tree distance limit, on a headless host.</summary>
public sealed class DevToolsTests
{
    /// <summary>A renderer stand-in that records each camera shot and where in the frame it came.</summary>
    private sealed class FakeCapture
    {
        public readonly List<string> Events = [];
        public readonly List<(int width, int height, string path)> Shots = [];

        /// <summary>
        /// Both hooks write to the one Events list, so its order shows whether a shot came before
        /// or after the update of its frame. The capture returns true to report success without
        /// writing a file.
        /// </summary>
        public FakeCapture(Runtime runtime)
        {
            runtime.FrameUpdated += () => Events.Add("updated");
            runtime.Rendering.CameraCapture = (_, w, h, path) =>
            {
                Shots.Add((w, h, path));
                Events.Add("shot");
                return true;
            };
        }
    }

    private static ScreenShoter CameraWithShooter()
    {
        var o = new SceneObject("Camera");
        o.AddComponent<Camera>();
        return o.AddComponent<ScreenShoter>();
    }

    // A local time with this zone's own offset, so the name reads the same wherever the test runs.
    private static DateTimeOffset Local(int year, int month, int day, int hour, int minute, int second)
    {
        // Unspecified is the kind that DateTimeOffset accepts with any offset, and that
        // GetUtcOffset reads as a time in the given zone.
        var local = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Unspecified);
        return new DateTimeOffset(local, TimeZoneInfo.Local.GetUtcOffset(local));
    }

    /// <summary>
    /// The sizes and times include one-digit parts to pin the zero padding: 3:04:05 must become
    /// 03-04-05, while a width of 1 stays 1.
    /// </summary>
    [Theory]
    [InlineData(2550, 3300, 2019, 3, 7, 14, 5, 9, "screen_2550x3300_2019-03-07_14-05-09.png")]
    [InlineData(640, 480, 2026, 12, 31, 23, 59, 59, "screen_640x480_2026-12-31_23-59-59.png")]
    [InlineData(1, 1, 2001, 1, 2, 3, 4, 5, "screen_1x1_2001-01-02_03-04-05.png")]
    public void Shot_names_carry_size_and_local_time_in_the_screenshots_folder(
        int width, int height, int year, int month, int day, int hour, int minute, int second, string file)
    {
        using var host = new HeadlessHost();
        // The clock hands out UTC, yet the expected name holds the local time, so the tool has to
        // convert back for this to pass.
        host.Runtime.Services.UtcNow = () => Local(year, month, day, hour, minute, second).ToUniversalTime();
        var shooter = CameraWithShooter();

        Assert.Equal(host.Runtime.Data.Path + "/screenshots/" + file, shooter.ScreenShotName(width, height));
    }

    [Fact]
    public void One_press_of_K_makes_one_shot_at_the_end_of_the_frame_however_long_it_is_held()
    {
        using var host = new HeadlessHost();
        var capture = new FakeCapture(host.Runtime);
        host.Runtime.Services.UtcNow = () => Local(2019, 3, 7, 14, 5, 9);
        var shooter = CameraWithShooter();
        // This frame without a key accounts for the first "updated" in the list below.
        host.RunFrame();

        host.Input.Press(Key.K);
        host.RunFrame();
        Assert.Equal(["updated", "updated", "shot"], capture.Events);
        // The key is still down here, so a tool that looked at the held state instead of the press
        // would add up to five more shots.
        host.RunFrames(5);
        host.Input.Release(Key.K);
        host.RunFrames(2);

        var shot = Assert.Single(capture.Shots);
        Assert.Equal((ScreenShoter.DEFAULT_WIDTH, ScreenShoter.DEFAULT_HEIGHT), (shot.width, shot.height));
        // The name can be computed again after the shot because the clock is fixed to one moment.
        Assert.Equal(shooter.ScreenShotName(ScreenShoter.DEFAULT_WIDTH, ScreenShoter.DEFAULT_HEIGHT), shot.path);
        Assert.True(host.Runtime.Log.Contains(LogLevel.Info, "Took screenshot to: " + shot.path));
        Assert.False(shooter.takeHiResShot);

        // A new press after the release must work again, which shows that the first shot left
        // nothing blocked.
        host.Tap(Key.K);
        Assert.Equal(2, capture.Shots.Count);
    }

    [Fact]
    public void A_shot_asked_for_in_code_uses_the_set_size_whatever_the_window_is()
    {
        using var host = new HeadlessHost();
        var capture = new FakeCapture(host.Runtime);
        var shooter = CameraWithShooter();
        shooter.resWidth = 700;
        shooter.resHeight = 1900;
        host.RunFrame();

        shooter.TakeHiResShot();
        // The second frame proves that the request is used up by the first: a flag left set would
        // give a second shot.
        host.RunFrame();
        host.RunFrame();

        var shot = Assert.Single(capture.Shots);
        Assert.Equal((700, 1900), (shot.width, shot.height));
        // The fake capture writes nothing, so the folder can only come from the tool itself.
        Assert.True(Directory.Exists(Path.Combine(host.Runtime.Data.Path, ScreenShoter.FOLDER_NAME)));
    }

    /// <summary>
    /// No CameraCapture is installed here. The request must still be cleared, otherwise the key
    /// held for three frames could give a warning in each of them.
    /// </summary>
    [Fact]
    public void Without_a_renderer_a_press_warns_once_and_writes_nothing()
    {
        using var host = new HeadlessHost();
        var shooter = CameraWithShooter();
        host.RunFrame();

        host.Input.Press(Key.K);
        host.RunFrames(3);

        Assert.Single(host.Runtime.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("No screenshot", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(host.Runtime.Data.Path, ScreenShoter.FOLDER_NAME)));
        Assert.Equal(0, shooter.ShotsTaken);
        Assert.False(shooter.takeHiResShot);
    }

    /// <summary>
    /// A null setting skips Configure and so checks the default of 200. No frame is run: the
    /// distances must be in place as soon as the component is added or configured.
    /// </summary>
    [Theory]
    [InlineData(null, 200f)]
    [InlineData(150f, 150f)]
    [InlineData(0f, 0f)]
    public void Only_trees_get_a_shorter_draw_distance(float? setting, float expected)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Camera");
        var camera = o.AddComponent<Camera>();
        var limit = o.AddComponent<LimitTreeRenderDistance>();
        if (setting is not null)
            limit.Configure(setting.Value);

        Assert.Same(camera, limit.SelfCamera);
        Assert.Equal(Camera.LAYER_COUNT, camera.LayerCullDistances.Length);
        for (int layer = 0; layer < Camera.LAYER_COUNT; layer++)
            Assert.Equal(layer == GameLayers.TREES ? expected : 0f, camera.LayerCullDistances[layer]);
        // A layer distance of 0 means no limit of its own, so the road layer falls back to the far
        // clip plane.
        Assert.Equal(camera.FarClip, camera.CullDistanceFor(GameLayers.ROAD));
    }

    [Fact]
    public void The_tree_limit_on_an_object_without_a_camera_does_nothing()
    {
        using var host = new HeadlessHost();
        var limit = new SceneObject("No Camera").AddComponent<LimitTreeRenderDistance>();
        host.RunFrame();

        Assert.Null(limit.SelfCamera);
        Assert.DoesNotContain(host.Runtime.Log.Captured, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// One pixel turns the view by 1.5 degrees, and moving the mouse up raises it: -40 pixels give
    /// 60 degrees, while -1000 would give 1500 and is cut to 90.
    /// </summary>
    [Theory]
    [InlineData(-1000f, 90f)]
    [InlineData(1000f, -90f)]
    [InlineData(-40f, 60f)]
    public void Looking_up_or_down_stops_at_straight_up_and_straight_down(float mouseDownPixels, float pitch)
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("Fly").AddComponent<FlyCam>();
        // The first frame only sets the point from which mouse movement is measured. If it counted
        // as a move, the 60 degree case would come out wrong.
        host.Input.MousePosition = new Vector2(500, 500);
        host.RunFrame();

        host.Input.MousePosition = new Vector2(500, 500 + mouseDownPixels);
        host.RunFrame();

        Assert.Equal(pitch, cam.rotationY, 3);
        Assert.Equal(MathF.Sign(pitch), MathF.Sign(cam.Transform.Forward.Y));
    }

    [Fact]
    public void Pitch_stays_clamped_over_several_frames_and_turning_back_starts_from_the_limit()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("Fly").AddComponent<FlyCam>();
        float y = 500;
        host.Input.MousePosition = new Vector2(0, y);
        host.RunFrame();
        for (int i = 0; i < 5; i++)
        {
            // Each step of 200 pixels is worth 300 degrees, far past the limit. The assignment
            // also updates y, so the step back below starts from the last position.
            host.Input.MousePosition = new Vector2(0, y -= 200);
            host.RunFrame();
        }
        Assert.Equal(FlyCam.MAX_PITCH, cam.rotationY);

        host.Input.MousePosition = new Vector2(0, y + 10);
        host.RunFrame();
        // At 1.5 degrees per pixel this is 90 - 15 = 75. Had the surplus been stored, ten pixels
        // back would leave the view at the limit.
        Assert.Equal(FlyCam.MAX_PITCH - 10 * FlyCam.MOUSE_AXIS_PER_PIXEL * cam.lookSpeed, cam.rotationY, 3);
    }

    [Fact]
    public void Mouse_right_turns_right_and_the_keys_move_a_fixed_step_each_frame()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("Fly").AddComponent<FlyCam>();
        host.Input.MousePosition = new Vector2(100, 100);
        host.RunFrame();
        // 60 pixels at 1.5 degrees each make the quarter turn, which brings forward from -Z to +X.
        host.Input.MousePosition = new Vector2(160, 100);
        host.RunFrame();
        Assert.Equal(90f, cam.rotationX, 3);
        Assert.Equal(1f, cam.Transform.Forward.X, 3);

        var start = cam.Transform.Position;
        host.Input.Press(Key.W);
        host.RunFrames(2);
        host.Input.Release(Key.W);
        host.Input.Press(Key.Left);
        host.RunFrame();

        // Two frames forward (+X after the turn), one to the left (-Z).
        var moved = cam.Transform.Position - start;
        // The distance is counted in frames, not seconds: moveSpeed is the length of one frame's
        // step.
        Assert.Equal(2 * cam.moveSpeed, moved.X, 3);
        Assert.Equal(-cam.moveSpeed, moved.Z, 3);
    }
}
