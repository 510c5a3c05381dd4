using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Raylib;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;
using PatrolCity.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace PatrolCity.Tests.Window;

/// <summary>The showroom's room drawn in a real window (under Xvfb on servers) at each of the game's qualities.</summary>
[Collection(RaylibCollection.NAME)]
public sealed class ShowroomWindowTests(ITestOutputHelper output)
{
    private const int WIDTH = 640;
    private const int HEIGHT = 360;
    /// <summary>Frames each quality is drawn before its picture is taken (the first ones upload meshes and build shaders).</summary>
    private const int FRAMES_PER_QUALITY = 6;
    /// <summary>Most of the picture that may show the camera's clear colour: the room has no holes to the void.</summary>
    private const float MOST_VOID_SHARE = 0.005f;
    private const float VOID_TOLERANCE = 0.02f;

    private static readonly GraphicsQuality[] Qualities = [GraphicsQuality.LOW, GraphicsQuality.MEDIUM, GraphicsQuality.HIGH];

    /// <summary>Sets each quality in turn and asks for a picture of the last frame drawn at it.</summary>
    private sealed class EachQuality : Component
    {
        public string Folder = "";
        public ShowroomCamera? Orbit;

        protected override void Update()
        {
            int frame = (int)Time.FrameCount, step = frame / FRAMES_PER_QUALITY;
            if (step >= Qualities.Length)
                return;
            if (frame % FRAMES_PER_QUALITY == 0)
                Runtime.Rendering.SetQualityLevel(GraphicsQualityTable.For(Qualities[step]).EngineLevel, applyExpensiveChanges: false);
            // A different side of the room for each picture.
            Orbit!.Yaw = step * 120f + 20f;
            Orbit.Place();
            if (frame % FRAMES_PER_QUALITY == FRAMES_PER_QUALITY - 1)
                Runtime.Rendering.RequestScreenCapture(Path.Combine(Folder, $"{Qualities[step]}.png"));
        }
    }

    [Fact]
    public void The_room_draws_at_every_quality_and_closes_the_view_all_round()
    {
        if (WindowScratch.NoDisplay(output))
            return;
        using var scratch = new WindowScratch("showroom", WIDTH, HEIGHT);
        var runtime = scratch.Runtime;
        runtime.MakeCurrent();
        var parts = Showroom.Build();
        // A colour the room never shows, so every pixel of it in the picture is a hole to the void.
        var clear = new Color(1f, 0f, 1f);
        parts.Camera.GetComponent<Camera>()!.ClearColor = clear;
        var probe = new SceneObject(runtime, "Probe").AddComponent<EachQuality>();
        probe.Folder = scratch.Folder;
        probe.Orbit = parts.Camera;

        int result = new WindowHost(runtime, new WindowOptions { Width = WIDTH, Height = HEIGHT, Msaa = 0 })
            .Run(FRAMES_PER_QUALITY * Qualities.Length + 1, null, new FrameStats());

        Assert.Equal(0, result);
        Assert.DoesNotContain(scratch.Log.Captured, e => e.Level == LogLevel.Error);
        foreach (var quality in Qualities)
        {
            string path = Path.Combine(scratch.Folder, $"{quality}.png");
            Assert.True(File.Exists(path), $"{quality}: no picture was taken");
            var image = Texture2D.Decode(File.ReadAllBytes(path))!;
            int voidPixels = 0, total = image.Width * image.Height;
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    var c = image.GetPixel(x, y);
                    if (MathF.Abs(c.R - clear.R) < VOID_TOLERANCE && MathF.Abs(c.G - clear.G) < VOID_TOLERANCE && MathF.Abs(c.B - clear.B) < VOID_TOLERANCE)
                        voidPixels++;
                }
            }
            output.WriteLine($"{quality}: {voidPixels} of {total} pixels show the void");
            Assert.True(voidPixels <= total * MOST_VOID_SHARE, $"{quality}: {voidPixels} of {total} pixels show the void behind the room");
        }
    }
}
