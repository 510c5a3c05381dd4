using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Scenes;

/// <summary>The garage's showroom: the motor pool's room, a turntable stage, a raised spot for the sports cars, the shade under the car, lights and the orbiting camera.</summary>
public static class Showroom
{
    /// <summary>How much of the stage's light the middle of the shade under a car takes away.</summary>
    public const float SHADOW_DARKNESS = 0.8f;
    private const int SHADOW_TEXTURE_SIZE = 64;

    /// <summary>
    /// The height is the top of the turntable: a base of 0.3 plus a plate of 0.02. A car would
    /// float or sink if only one of them changed.
    /// </summary>
    public static readonly Vector3 StageSpot = new(0f, 0.32f, 0f);
    /// <summary>
    /// The height is the riser's top: it starts at 0.3 and is 0.3 high.
    /// </summary>
    public static readonly Vector3 SportSpot = new(0f, 0.6f, 0f);

    /// <summary>Behind the main menu: the car from the front, standing right of the menu panel, still.</summary>
    public static readonly ShowroomPose MenuPose = new(-142f, 8f, 1f, new Vector2(0.36f, 0f), Orbit: false);
    /// <summary>In the garage: a little farther, the car in the middle of the space right of the specs panel, turning.</summary>
    public static readonly ShowroomPose GaragePose = new(38f, 11f, 1.08f, new Vector2(0.33f, 0.02f), Orbit: true);
    /// <summary>The shares of the view a car may take: what the panels leave free.</summary>
    public static readonly Vector2 FrameShare = new(0.5f, 0.55f);

    public sealed record Parts(SceneObject Spot, SceneObject SportSpot, SceneObject SportRiser, SceneObject ContactShadow, ShowroomCamera Camera, SceneObject[] HighGraphicsLights);

    public static Parts Build()
    {
        var runtime = Runtime.Current;
        var rendering = runtime.Rendering;
        rendering.AmbientColor = new Color(0.32f, 0.34f, 0.42f);
        rendering.FogColor = new Color(0.04f, 0.05f, 0.08f);
        // The room ends before the fog starts; the paint mirrors the lit walls and the dim ceiling.
        rendering.FogStart = 60f;
        rendering.FogEnd = 140f;
        rendering.Horizon = null;
        rendering.SkyHorizon = new Color(0.5f, 0.53f, 0.58f);
        rendering.SkyTop = new Color(0.2f, 0.21f, 0.25f);

        var root = new SceneObject("Showroom");
        ShowroomRoom.Build(root);
        var builder = new MeshBuilder();

        builder.AddCylinderY(new Vector3(0, 0, 0), 4.2f, 0.3f, 48, new Color(0.13f, 0.14f, 0.17f));
        builder.AddCylinderY(new Vector3(0, 0.3f, 0), 3.9f, 0.02f, 48, new Color(0.2f, 0.21f, 0.25f));
        ShowroomRoom.AddRenderer(root, "Turntable", builder, new Material("Turntable", Shaders.LIT, Color.White) { Smoothness = 0.6f }, castShadows: true);

        builder.Clear();
        builder.AddCylinderY(new Vector3(0, 0, 0), 4.3f, 0.012f, 64, new Color(0.2f, 0.55f, 1f), top: false);
        ShowroomRoom.AddRenderer(root, "Stage Rim", builder, new Material("Stage Rim", Shaders.UNLIT_COLOR, Color.White) { Emission = new Color(0.2f, 0.5f, 1f) });

        // The raised spot for the sports cars shows with them.
        var riser = new SceneObject("Sport Riser", root);
        builder.Clear();
        builder.AddCylinderY(new Vector3(0, 0.3f, 0), 3.4f, 0.3f, 48, new Color(0.16f, 0.17f, 0.22f));
        builder.AddCylinderY(new Vector3(0, 0.3f, 0), 3.5f, 0.03f, 48, new Color(1f, 0.75f, 0.2f));
        ShowroomRoom.AddRenderer(riser, "Riser", builder, new Material("Riser", Shaders.LIT, Color.White) { Smoothness = 0.6f }, castShadows: true);
        riser.SetActive(false);

        var shadow = ContactShadow(root);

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
        return new Parts(spot, sportSpot, riser, shadow, showroomCamera, lights.ToArray());
    }

    /// <summary>
    /// The soft shade on the stage under the car at every quality (the sun's shadow map is off at LOW): a
    /// blended square one metre a side that the car selection stretches under each car.
    /// </summary>
    private static SceneObject ContactShadow(SceneObject root)
    {
        var o = new SceneObject("Contact Shadow", root);
        var mb = new MeshBuilder();
        var up = Vector3.UnitY;
        int a = mb.AddVertex(new Vector3(-0.5f, 0f, -0.5f), up, new Vector2(0, 0), Color.White);
        int b = mb.AddVertex(new Vector3(-0.5f, 0f, 0.5f), up, new Vector2(0, 1), Color.White);
        int c = mb.AddVertex(new Vector3(0.5f, 0f, 0.5f), up, new Vector2(1, 1), Color.White);
        int d = mb.AddVertex(new Vector3(0.5f, 0f, -0.5f), up, new Vector2(1, 0), Color.White);
        mb.AddTriangle(a, b, c);
        mb.AddTriangle(a, c, d);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mb.Build("Contact Shadow");
        r.Material = new Material("Contact Shadow", Shaders.UNLIT_COLOR, Color.Black) { Texture = ShadowTexture(SHADOW_TEXTURE_SIZE), Transparent = true, UseVertexColors = false };
        r.CastShadows = false;
        return o;
    }

    /// <summary>A dark rounded square whose edge fades out over its outer third: the shade under a car seen from above.</summary>
    private static Texture2D ShadowTexture(int size)
    {
        var t = new Texture2D(size, size);
        float half = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance outside a rounded square of half-side 0.5 and corner 0.25, in shares of the half-size.
                float qx = MathF.Abs((x - half) / half) - 0.5f + 0.25f, qy = MathF.Abs((y - half) / half) - 0.5f + 0.25f;
                float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length() + MathF.Min(MathF.Max(qx, qy), 0f) - 0.25f;
                float fade = Math.Clamp(1f - (outside + 0.15f) / 0.6f, 0f, 1f);
                t.SetPixel(x, y, new Color(0f, 0f, 0f, SHADOW_DARKNESS * fade * fade * (3f - 2f * fade)));
            }
        }
        t.Apply();
        return t;
    }
}
