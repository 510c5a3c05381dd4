/*
 * Takes a high resolution screenshot in a real window and checks the file that results. The test
 * builds a small scene of ground, sun and camera, adds a probe component that asks for the shot in
 * a chosen frame, and lets the window host run a fixed number of frames. Only then does it look at
 * the log, the folder and the pixels. A second case puts a symbolic link where the screenshot
 * folder belongs.
 */
using System.Numerics;
using PatrolCity.DevTools;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Raylib;
using PatrolCity.Engine.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace PatrolCity.Tests.DevTools;

/// <summary>The screenshot tool in a real window (under Xvfb on servers): the file and its size.</summary>
public sealed class ScreenShoterWindowTests(ITestOutputHelper output)
{
    private const int WINDOW_WIDTH = 640;
    private const int WINDOW_HEIGHT = 360;
    /// <summary>
    /// The shot is larger than the window and upright where the window is wide, so a plain copy of
    /// the window's picture could not pass the size check.
    /// </summary>
    private const int SHOT_WIDTH = 900;
    private const int SHOT_HEIGHT = 1200;
    private const int FRAMES = 12;
    /// <summary>
    /// Must stay below FRAMES, or the run ends before the shot is asked for.
    /// </summary>
    private const int SHOT_FRAME = 5;

    /// <summary>Asks the tool for a shot in one frame, as a press of K would.</summary>
    private sealed class ShootOnFrame : Component
    {
        public ScreenShoter? Shooter;

        protected override void Update()
        {
            // Equality with one frame number makes the request once, so the test can expect a
            // single file.
            if (Time.FrameCount == SHOT_FRAME)
                Shooter!.TakeHiResShot();
        }
    }

    [Theory]
    [InlineData(false)]
    // A link at the folder's name (to a folder outside the data folder) is moved aside, never written through.
    [InlineData(true)]
    public void A_shot_is_a_png_of_the_set_size_in_the_screenshots_folder(bool linkedOut)
    {
        // This return comes before any folder is made, so there is nothing to clean up.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("No DISPLAY: the window test needs a display (run it under xvfb-run).");
            return;
        }
        string folder = Path.Combine(Path.GetTempPath(), "patrolcity-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string outside = folder + "-outside";
        if (linkedOut)
        {
            Directory.CreateDirectory(outside);
            Directory.CreateSymbolicLink(Path.Combine(folder, ScreenShoter.FOLDER_NAME), outside);
        }
        try
        {
            var log = new Log { Capture = true, WriteToConsole = false };
            var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, Log = log, Width = WINDOW_WIDTH, Height = WINDOW_HEIGHT });
            runtime.Clock.TargetFrameRate = 0;
            var shooter = BuildScene(runtime);
            shooter.resWidth = SHOT_WIDTH;
            shooter.resHeight = SHOT_HEIGHT;
            new SceneObject(runtime, "Probe").AddComponent<ShootOnFrame>().Shooter = shooter;

            int result = new WindowHost(runtime, new WindowOptions { Width = WINDOW_WIDTH, Height = WINDOW_HEIGHT, Msaa = 0 })
                .Run(FRAMES, null, new FrameStats());

            Assert.Equal(0, result);
            Assert.DoesNotContain(log.Captured, e => e.Level == LogLevel.Error);
            if (linkedOut)
                Assert.Empty(Directory.GetFileSystemEntries(outside));
            // LinkTarget is null for a real directory, so this proves the link's name now belongs
            // to an ordinary folder.
            Assert.Null(new DirectoryInfo(Path.Combine(folder, ScreenShoter.FOLDER_NAME)).LinkTarget);
            string[] files = Directory.GetFiles(Path.Combine(folder, ScreenShoter.FOLDER_NAME), "*.png");
            string file = Assert.Single(files);
            Assert.StartsWith($"screen_{SHOT_WIDTH}x{SHOT_HEIGHT}_", Path.GetFileName(file));
            Assert.True(log.Contains(LogLevel.Info, "Took screenshot to: "), "the shot was not logged");
            var image = Texture2D.Decode(File.ReadAllBytes(file)) ?? throw new InvalidDataException($"{file} is not an image");
            Assert.Equal((SHOT_WIDTH, SHOT_HEIGHT), (image.Width, image.Height));
            // Row 0 is the top of the image: with a height of 1200 the two samples lie in rows 5
            // and 1195, both in the middle column, 450.
            var top = image.GetPixel(SHOT_WIDTH / 2, 5);
            var bottom = image.GetPixel(SHOT_WIDTH / 2, SHOT_HEIGHT - 5);
            // Comparing channels rather than exact colours leaves room for lighting. The ground's
            // green of 0.6 stands well over its blue of 0.25.
            Assert.True(top.B > top.G && top.B > top.R, $"the top should be sky, was {top}");
            Assert.True(bottom.G > bottom.B, $"the bottom should be grass, was {bottom}");
        }
        finally
        {
            // A recursive delete removes a link but does not follow it, so the outside folder
            // needs a delete of its own.
            Directory.Delete(folder, recursive: true);
            if (linkedOut)
                Directory.Delete(outside, recursive: true);
        }
    }

    private static ScreenShoter BuildScene(Runtime runtime)
    {
        var builder = new MeshBuilder();
        // An 800 by 800 square at height 0. The corners run so that the first edge (800, 0, 0)
        // crossed with the second (0, 0, -800) points up, towards the camera 2 units above.
        builder.AddQuad(new Vector3(-400, 0, 400), new Vector3(400, 0, 400), new Vector3(400, 0, -400), new Vector3(-400, 0, -400), new Color(0.3f, 0.6f, 0.25f));
        var ground = new SceneObject(runtime, "Ground").AddComponent<MeshRenderer>();
        ground.Mesh = builder.Build("ground");
        ground.Material = new Material("Grass", Shaders.LIT, Color.White);
        var sun = new SceneObject(runtime, "Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(-45, -30, 0);

        var eye = new SceneObject(runtime, "Camera");
        eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 2, 0);
        eye.Transform.EulerAngles = new Vector3(-8, 0, 0);
        return eye.AddComponent<ScreenShoter>();
    }
}
