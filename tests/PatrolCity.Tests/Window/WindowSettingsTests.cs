/*
 * Checks that a window size requested by a running component reaches the real window, the
 * interface and the saved pictures. AskForSize makes the request on an early frame and keeps
 * recording the interface's size. After the run the test compares two pictures, one with the
 * interface and one without, in which a white panel over a black scene shows whether the interface
 * was drawn.
 */
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Raylib;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;
using Xunit;
using Xunit.Abstractions;

namespace PatrolCity.Tests.Window;

/// <summary>The settings screen's window wishes reach the real window while it runs.</summary>
[Collection(RaylibCollection.NAME)]
public sealed class WindowSettingsTests(ITestOutputHelper output)
{
    private const int ASK_FRAME = 3;

    private sealed class AskForSize : Component
    {
        /// <summary>
        /// Overwritten on each update, so after the run it holds the size seen on the last frame.
        /// </summary>
        public (int w, int h) Seen;

        protected override void Update()
        {
            // Asked once, early in the 20-frame run, which leaves frames for the change to take
            // effect before the pictures are saved.
            if (Time.FrameCount == ASK_FRAME)
                Runtime.Services.Window.Request(960, 540, fullscreen: false, vsync: false);
            Seen = (Runtime.Ui.ScreenWidth, Runtime.Ui.ScreenHeight);
        }
    }

    [Fact]
    public void A_window_size_asked_for_while_running_is_applied_and_the_bare_shot_leaves_out_the_interface()
    {
        if (WindowScratch.NoDisplay(output))
            return;
        using var scratch = new WindowScratch("window-size", 1280, 720);
        string folder = scratch.Folder;
        var runtime = scratch.Runtime;
        var cameraObject = new SceneObject(runtime, "Camera");
        var camera = cameraObject.AddComponent<Camera>();
        // A black background with no sky makes any bright pixel come from the panel.
        camera.ClearColor = new Color(0f, 0f, 0f);
        camera.DrawSky = false;
        var canvas = new SceneObject(runtime, "Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<Widget>().Stretch();
        var panel = new SceneObject(runtime, "Panel", canvas).AddComponent<Image>();
        panel.Color = Color.White;
        // The panel is sized in canvas units. At 960 x 540 the canvas scale is one half, so it
        // covers 480 x 540 pixels.
        panel.Place(new System.Numerics.Vector2(0f, 0f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(960, 1080));
        var ask = new SceneObject(runtime, "Ask").AddComponent<AskForSize>();
        string shot = Path.Combine(folder, "ui.png");
        string bare = Path.Combine(folder, "bare.png");

        var host = new WindowHost(runtime, new WindowOptions { Width = 1280, Height = 720, Msaa = 0, BareScreenshotPath = bare });
        Assert.Equal(0, host.Run(20, shot, new FrameStats()));

        // The run starts at 1280 x 720, so these values can only come from the request.
        Assert.Equal((960, 540), ask.Seen);
        Assert.Equal((960, 540), (runtime.Services.Window.Width, runtime.Services.Window.Height));
        var withUi = Texture2D.Decode(File.ReadAllBytes(shot))!;
        var without = Texture2D.Decode(File.ReadAllBytes(bare))!;
        Assert.Equal((960, 540), (withUi.Width, withUi.Height));
        // The white panel covers the left half in one picture and is absent from the other.
        Assert.True(withUi.GetPixel(100, 270).R > 0.9f);
        Assert.True(without.GetPixel(100, 270).R < 0.1f);
        // x = 800 lies right of the panel's edge at 480, so it is dark in both pictures; a panel
        // stretched over the whole window would fail here.
        Assert.True(without.GetPixel(800, 270).R < 0.1f && withUi.GetPixel(800, 270).R < 0.1f);
    }
}
