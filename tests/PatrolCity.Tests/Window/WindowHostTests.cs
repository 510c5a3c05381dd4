/*
 * Runs a small scene in a real window for a fixed number of frames and judges the engine by the
 * PNG files it leaves. BuildScene makes the world and the interface, CaptureOnFrame asks for two
 * more pictures during the run, and the host saves the last frame. The test then decodes all three
 * and checks sizes, colours and the log. Colour checks are loose thresholds, so different
 * renderers can pass.
 */
using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Raylib;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;
using Xunit;
using Xunit.Abstractions;
using Image = PatrolCity.Engine.UI.Image;

namespace PatrolCity.Tests.Window;

/// <summary>Opens a real window (under Xvfb on servers) and checks the pictures it makes.</summary>
[Collection(RaylibCollection.NAME)]
public sealed class WindowHostTests(ITestOutputHelper output)
{
    private const int WIDTH = 1280;
    private const int HEIGHT = 720;
    private const int FRAMES = 30;
    /// <summary>
    /// Must be below FRAMES, or the run ends before the captures are asked for.
    /// </summary>
    private const int CAPTURE_FRAME = 5;
    /// <summary>
    /// Upright, unlike the window, so a shot that merely reused the window's size would be noticed.
    /// </summary>
    private const int SHOT_WIDTH = 300;
    private const int SHOT_HEIGHT = 500;
    /// <summary>
    /// The engine is expected to draw this material anyway and report the name with a warning, not
    /// an error.
    /// </summary>
    private const string UNKNOWN_SHADER = "Legacy Shaders/Bumped Diffuse";

    /// <summary>Asks for a window capture and an off-screen camera shot in one frame, as the game's tools do.</summary>
    private sealed class CaptureOnFrame : Component
    {
        /// <summary>
        /// The paths and the camera have to be set before the host runs, since Update uses them
        /// without checking.
        /// </summary>
        public string WindowPath = "";
        public string CameraPath = "";
        public Camera? Camera;
        public bool CameraShotWritten;

        protected override void Update()
        {
            // An exact match makes both requests happen once, not on each later frame.
            if (Time.FrameCount != CAPTURE_FRAME)
                return;
            Runtime.Rendering.RequestScreenCapture(WindowPath);
            // The result is kept in a field because the asserts run only after the host has
            // returned.
            CameraShotWritten = Runtime.Rendering.RenderCameraToPng(Camera!, SHOT_WIDTH, SHOT_HEIGHT, CameraPath);
        }
    }

    [Fact]
    public void A_small_scene_draws_sky_ground_and_text_into_the_window()
    {
        // Without a display the test passes here, having checked nothing but leaving a line in the
        // output.
        if (WindowScratch.NoDisplay(output))
            return;
        // Disposing this deletes the folder, so the pictures have to be decoded before the test
        // returns.
        using var scratch = new WindowScratch("window", WIDTH, HEIGHT);
        string folder = scratch.Folder;
        var log = scratch.Log;
        var runtime = scratch.Runtime;
        var camera = BuildScene(runtime);
        var capture = new SceneObject(runtime, "Capture").AddComponent<CaptureOnFrame>();
        capture.WindowPath = Path.Combine(folder, "requested.png");
        capture.CameraPath = Path.Combine(folder, "camera.png");
        capture.Camera = camera;
        string shot = Path.Combine(folder, "last frame.png");

        var host = new WindowHost(runtime, new WindowOptions { Width = WIDTH, Height = HEIGHT, Msaa = 0 });
        string? rendererSeenWhenOpened = null;
        // Subscribed before Run, because the window opens during it. If the event never fires, the
        // name stays null and the check below fails.
        host.Opened += h => rendererSeenWhenOpened = h.GpuRenderer;
        int result = host.Run(FRAMES, shot, new FrameStats());

        Assert.Equal(0, result);
        output.WriteLine($"Renderer: {host.GpuRenderer} (software: {host.IsSoftwareRenderer})");
        Assert.False(string.IsNullOrWhiteSpace(rendererSeenWhenOpened), "the renderer's name was not known when the window opened");
        Assert.Equal(FRAMES, runtime.Clock.FrameCount);
        Assert.DoesNotContain(log.Captured, e => e.Level == LogLevel.Error);
        // One warning is allowed for the unknown shader over all 30 frames, so a warning repeated
        // per frame would fail.
        Assert.Single(log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains(UNKNOWN_SHADER, StringComparison.Ordinal));

        var image = Decode(shot);
        Assert.Equal(WIDTH, image.Width);
        Assert.Equal(HEIGHT, image.Height);
        // Row 0 is the top of the picture: 10 pixels down should be sky, and 10 up from the bottom
        // should be ground.
        var sky = image.GetPixel(WIDTH / 2, 10);
        var ground = image.GetPixel(WIDTH / 2, HEIGHT - 10);
        Assert.True(sky.B > sky.G && sky.B > sky.R, $"the top should be sky blue, was {sky}");
        Assert.True(ground.G > ground.B, $"the bottom should be grass, was {ground}");
        Assert.True(DistinctColours(image, 0, 0, WIDTH, HEIGHT) > 50, "the frame is nearly one flat colour");

        // The dark panel sits at (40, 40) canvas units, 600 x 160, drawn at 2/3 scale in this window.
        int bright = CountPixels(image, 40, 40, 400, 100, c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f);
        // At 2/3 scale the panel spans about 27 to 427 across and 27 to 133 down, so this 400 x
        // 100 area lies almost wholly on it. Dark pixels must outnumber the white ones of the
        // text.
        int dark = CountPixels(image, 40, 40, 400, 100, c => c.R < 0.15f && c.G < 0.15f && c.B < 0.15f);
        Assert.True(bright > 150, $"white text pixels on the panel: {bright}");
        Assert.True(dark > bright, "the panel behind the text is missing");

        var requested = Decode(capture.WindowPath);
        Assert.Equal((WIDTH, HEIGHT), (requested.Width, requested.Height));

        Assert.True(capture.CameraShotWritten);
        var cameraShot = Decode(capture.CameraPath);
        Assert.Equal((SHOT_WIDTH, SHOT_HEIGHT), (cameraShot.Width, cameraShot.Height));
        Assert.True(DistinctColours(cameraShot, 0, 0, SHOT_WIDTH, SHOT_HEIGHT) > 20, "the camera shot is flat");
        // Sky at the top shows that the off-screen picture was not saved upside down.
        var shotSky = cameraShot.GetPixel(SHOT_WIDTH / 2, 5);
        Assert.True(shotSky.B > shotSky.R, $"the camera shot should be the right way up, top was {shotSky}");
        // Byte 3 is the alpha of the first pixel: the saved shot has to be opaque.
        Assert.Equal(255, cameraShot.Pixels[3]);
    }

    private static Camera BuildScene(Runtime runtime)
    {
        var builder = new MeshBuilder();
        builder.AddQuad(new Vector3(-400, 0, 400), new Vector3(400, 0, 400), new Vector3(400, 0, -400), new Vector3(-400, 0, -400), new Color(0.3f, 0.6f, 0.25f));
        AddRenderer(runtime, "Ground", builder.Build("ground"), new Material("Grass", Shaders.LIT, Color.White));

        // The builder is shared by three meshes; without clearing it, the ground would be part of
        // the boxes too.
        builder.Clear();
        // Six boxes step right and away, from (-15, -25) to (15, -45) in X and Z. They are 4 high
        // and centred at 2, so they rest on the ground. Green falls from 0.7 to 0.3, which adds
        // distinct colours.
        for (int i = 0; i < 6; i++)
            builder.AddBox(new Vector3(-15 + i * 6, 2, -25 - i * 4), new Vector3(4, 4, 4), new Color(0.8f, 0.7f - i * 0.08f, 0.5f));
        AddRenderer(runtime, "Boxes", builder.Build("boxes"), new Material("Walls", Shaders.LIT, Color.White));

        builder.Clear();
        builder.AddBox(new Vector3(6, 1, -12), new Vector3(2, 2, 2), Color.White);
        AddRenderer(runtime, "Odd", builder.Build("odd"), new Material("Odd", UNKNOWN_SHADER, new Color(0.2f, 0.3f, 0.9f)));

        var sun = new SceneObject(runtime, "Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(-45, -30, 0);

        var eye = new SceneObject(runtime, "Camera");
        var camera = eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 2, 0);
        eye.Transform.EulerAngles = new Vector3(-5, 0, 0);

        var canvas = new SceneObject(runtime, "Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject(runtime, "Panel", canvas).AddComponent<Image>();
        panel.Place(Vector2.Zero, new Vector2(40, 40), new Vector2(600, 160));
        panel.Color = new Color(0.02f, 0.02f, 0.04f);
        panel.CornerRadius = 20;
        // Parented to the panel, so the insets given to Stretch are measured from the panel's
        // edges.
        var text = new SceneObject(runtime, "Title", panel.Owner).AddComponent<Text>();
        text.Stretch(20, 10, 20, 10);
        text.Value = "<b>PATROL CITY</b> $1,500 ★";
        text.FontSize = 56;
        text.Alignment = TextAnchor.MiddleLeft;
        return camera;
    }

    private static void AddRenderer(Runtime runtime, string name, Mesh mesh, Material material)
    {
        var r = new SceneObject(runtime, name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    private static Texture2D Decode(string path)
    {
        // Checked first, so a picture that was never written fails with its path and not with a
        // read error.
        Assert.True(File.Exists(path), $"{path} was not written");
        return Texture2D.Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException($"{path} is not an image");
    }

    private static int DistinctColours(Texture2D image, int x0, int y0, int w, int h)
    {
        var set = new HashSet<int>();
        // Looks at each second pixel in both directions, a quarter of the area, which is plenty
        // for a lower bound.
        for (int y = y0; y < y0 + h; y += 2)
        {
            for (int x = x0; x < x0 + w; x += 2)
            {
                // Pixels are stored row by row with four bytes each. The first three are packed
                // into one number and alpha is ignored.
                int i = (y * image.Width + x) * 4;
                set.Add(image.Pixels[i] << 16 | image.Pixels[i + 1] << 8 | image.Pixels[i + 2]);
            }
        }
        return set.Count;
    }

    /// <summary>
    /// Visits each pixel of the rectangle, which must lie inside the image.
    /// </summary>
    private static int CountPixels(Texture2D image, int x0, int y0, int w, int h, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                if (test(image.GetPixel(x, y)))
                    n++;
            }
        }
        return n;
    }
}
