using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Scenes;

/// <summary>The garage's showroom: a dark hall with a polished floor, a turntable stage, a raised spot for the sports cars, lights and the orbiting camera.</summary>
public static class Showroom
{
    public static readonly Vector3 StageSpot = new(0f, 0.32f, 0f);
    public static readonly Vector3 SportSpot = new(0f, 0.6f, 0f);

    /// <summary>Behind the main menu: the car from the front, standing right of the menu panel, still.</summary>
    public static readonly ShowroomPose MenuPose = new(-142f, 8f, 1f, new Vector2(0.36f, 0f), Orbit: false);
    /// <summary>In the garage: a little farther, the car in the middle of the space right of the specs panel, turning.</summary>
    public static readonly ShowroomPose GaragePose = new(38f, 11f, 1.08f, new Vector2(0.33f, 0.02f), Orbit: true);
    /// <summary>The shares of the view a car may take: what the panels leave free.</summary>
    public static readonly Vector2 FrameShare = new(0.5f, 0.55f);

    public sealed record Parts(SceneObject Spot, SceneObject SportSpot, SceneObject SportRiser, ShowroomCamera Camera, SceneObject[] HighGraphicsLights);

    public static Parts Build()
    {
        var runtime = Runtime.Current;
        var rendering = runtime.Rendering;
        rendering.AmbientColor = new Color(0.32f, 0.34f, 0.42f);
        rendering.FogColor = new Color(0.04f, 0.05f, 0.08f);
        rendering.FogStart = 30f;
        rendering.FogEnd = 90f;
        rendering.Horizon = null;

        var root = new SceneObject("Showroom");
        var builder = new MeshBuilder();

        // Floor: a dark tiled square with a lighter ring around the stage.
        var floorColor = new Color(0.11f, 0.12f, 0.15f);
        var tileColor = new Color(0.14f, 0.15f, 0.19f);
        const int TILES = 12;
        const float TILE = 5f;
        for (int x = -TILES; x < TILES; x++)
        {
            for (int z = -TILES; z < TILES; z++)
            {
                var c = ((x + z) & 1) == 0 ? floorColor : tileColor;
                builder.AddQuad(new Vector3(x * TILE, 0, (z + 1) * TILE), new Vector3((x + 1) * TILE, 0, (z + 1) * TILE),
                    new Vector3((x + 1) * TILE, 0, z * TILE), new Vector3(x * TILE, 0, z * TILE), c);
            }
        }
        AddRenderer(root, "Floor", builder, new Material("Showroom Floor", Shaders.LIT, Color.White) { Smoothness = 0.85f });

        builder.Clear();
        builder.AddCylinderY(new Vector3(0, 0, 0), 4.2f, 0.3f, 48, new Color(0.2f, 0.22f, 0.27f));
        builder.AddCylinderY(new Vector3(0, 0.3f, 0), 3.9f, 0.02f, 48, new Color(0.32f, 0.35f, 0.42f));
        AddRenderer(root, "Turntable", builder, new Material("Turntable", Shaders.LIT, Color.White) { Smoothness = 0.6f });

        builder.Clear();
        builder.AddCylinderY(new Vector3(0, 0, 0), 4.3f, 0.012f, 64, new Color(0.2f, 0.55f, 1f), top: false);
        AddRenderer(root, "Stage Rim", builder, new Material("Stage Rim", Shaders.UNLIT_COLOR, Color.White) { Emission = new Color(0.2f, 0.5f, 1f) });

        // The raised spot for the sports cars shows with them.
        var riser = new SceneObject("Sport Riser", root);
        builder.Clear();
        builder.AddCylinderY(new Vector3(0, 0.3f, 0), 3.4f, 0.3f, 48, new Color(0.16f, 0.17f, 0.22f));
        builder.AddCylinderY(new Vector3(0, 0.3f, 0), 3.5f, 0.03f, 48, new Color(1f, 0.75f, 0.2f));
        AddRenderer(riser, "Riser", builder, new Material("Riser", Shaders.LIT, Color.White) { Smoothness = 0.6f });
        riser.SetActive(false);

        // Back walls with light strips.
        builder.Clear();
        var wall = new Color(0.08f, 0.09f, 0.12f);
        builder.AddBox(new Vector3(0, 6, -22), new Vector3(60, 12, 0.5f), wall);
        builder.AddBox(new Vector3(-22, 6, 0), new Vector3(0.5f, 12, 60), wall);
        builder.AddBox(new Vector3(22, 6, 0), new Vector3(0.5f, 12, 60), wall);
        AddRenderer(root, "Walls", builder, new Material("Walls", Shaders.LIT, Color.White));
        // Light strips: a bright tube in a dark housing with a soft glow round it on the wall, so they read as lamps.
        builder.Clear();
        for (int i = -4; i <= 4; i++)
        {
            var at = new Vector3(i * 5f, 7.5f, -21.74f);
            builder.AddBox(at, new Vector3(4.6f, 1.3f, 0.02f), new Color(0.1f, 0.12f, 0.16f));
            builder.AddBox(at + new Vector3(0, 0, 0.02f), new Vector3(4.1f, 0.75f, 0.02f), new Color(0.18f, 0.21f, 0.28f));
            builder.AddBox(at + new Vector3(0, 0, 0.04f), new Vector3(3.8f, 0.42f, 0.02f), new Color(0.32f, 0.37f, 0.46f));
        }
        builder.AddBox(new Vector3(0, 2.2f, -21.72f), new Vector3(40f, 0.5f, 0.02f), new Color(0.06f, 0.14f, 0.26f));
        AddRenderer(root, "Light Glow", builder, new Material("Light Glow", Shaders.UNLIT_COLOR, Color.White));
        builder.Clear();
        for (int i = -4; i <= 4; i++)
        {
            builder.AddBox(new Vector3(i * 5f, 7.5f, -21.66f), new Vector3(3.7f, 0.34f, 0.08f), new Color(0.05f, 0.05f, 0.06f));
            builder.AddBox(new Vector3(i * 5f, 7.5f, -21.6f), new Vector3(3.5f, 0.2f, 0.1f), Color.White);
        }
        builder.AddBox(new Vector3(0, 2.2f, -21.6f), new Vector3(40f, 0.12f, 0.1f), new Color(0.3f, 0.6f, 1f));
        AddRenderer(root, "Light Strips", builder, new Material("Light Strips", Shaders.UNLIT_COLOR, Color.White) { Emission = new Color(0.9f, 0.95f, 1f) });

        var sun = new SceneObject("Key Light", root);
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(-55f, 35f, 0f));
        var key = sun.AddComponent<Light>();
        key.Intensity = 1.15f;
        key.Color = new Color(1f, 0.97f, 0.92f);

        var lights = new List<SceneObject>();
        foreach (var p in new[] { new Vector3(-6, 6, 4), new Vector3(6, 6, 4), new Vector3(0, 7, -6) })
        {
            var o = new SceneObject("Spot Light", root);
            o.Transform.Position = p;
            var light = o.AddComponent<Light>();
            light.Kind = LightKind.Point;
            light.Range = 18f;
            light.Intensity = 0.8f;
            light.Color = new Color(0.85f, 0.9f, 1f);
            lights.Add(o);
        }

        var spot = new SceneObject("Spawn Position", root);
        spot.Transform.Position = StageSpot;
        var sportSpot = new SceneObject("Spawn Position For Sport Size", root);
        sportSpot.Transform.Position = SportSpot;

        var cameraObject = new SceneObject("Showroom Camera", root) { Tag = GameTags.MAIN_CAMERA };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 150f;
        camera.DrawSky = false;
        camera.ClearColor = new Color(0.03f, 0.04f, 0.06f);
        var showroomCamera = cameraObject.AddComponent<ShowroomCamera>();
        showroomCamera.Near = MenuPose;
        showroomCamera.Far = GaragePose;
        showroomCamera.FrameShare = FrameShare;
        showroomCamera.Target = StageSpot + new Vector3(0f, 0.75f, 0f);
        showroomCamera.SnapTo(MenuPose);
        return new Parts(spot, sportSpot, riser, showroomCamera, lights.ToArray());
    }

    private static void AddRenderer(SceneObject parent, string name, MeshBuilder builder, Material material)
    {
        foreach (var mesh in builder.BuildChunks(name))
        {
            var o = new SceneObject(name, parent);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
    }
}
