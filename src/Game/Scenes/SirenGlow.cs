using System.Numerics;
using PatrolCity.Content;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.Vehicles;

namespace PatrolCity.Scenes;

/// <summary>
/// What the light bar throws around it: a red and a blue point light just above each half of the bar, which
/// light the road and the walls near the car (the lit shaders take them at MEDIUM and above), and a halo
/// over each lamp that flashes with it, cheap enough for every quality and bright enough for daylight.
/// </summary>
public static class SirenGlow
{
    /// <summary>Metres the lamps light around the car.</summary>
    public const float LIGHT_RANGE = 15f;
    public const float RED_INTENSITY = 2.0f;
    public const float BLUE_INTENSITY = 2.8f;
    /// <summary>Metres above the bar the lights hang, so the car's own roof does not take all of it.</summary>
    public const float LIGHT_LIFT = 0.45f;
    public const float HALO_SIZE = 1.7f;
    private const int HALO_TEXTURE = 64;

    private static readonly Color Red = new(1f, 0.12f, 0.08f);
    private static readonly Color Blue = new(0.18f, 0.34f, 1f);

    /// <summary>The halo's quad and its two materials, made once per runtime.</summary>
    private sealed record HaloAssets(Mesh Quad, Material Red, Material Blue);

    /// <summary>Adds the lights and halos over the bar of <paramref name="model"/> and hands them to <paramref name="siren"/>.</summary>
    public static void Add(SceneObject root, CarModel model, SirenLights siren)
    {
        var red = LampCentre(root, model.Root, model.SirenRed);
        var blue = LampCentre(root, model.Root, model.SirenBlue);
        if (red is null || blue is null)
            return;
        siren.RedLight = PointLight(root, "Siren Red Light", red.Value, Red, RED_INTENSITY);
        siren.BlueLight = PointLight(root, "Siren Blue Light", blue.Value, Blue, BLUE_INTENSITY);
        var halo = root.Runtime.Assets.Get("Siren Halo", MakeHaloAssets);
        siren.RedHalo = Halo(root, "Siren Red Halo", red.Value, halo.Quad, halo.Red);
        siren.BlueHalo = Halo(root, "Siren Blue Halo", blue.Value, halo.Quad, halo.Blue);
    }

    /// <summary>The middle of the lamp's meshes, in the car root's space.</summary>
    private static Vector3? LampCentre(SceneObject root, SceneObject model, Material? lamp)
    {
        if (lamp is null)
            return null;
        var parts = model.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.Material == lamp).ToList();
        if (parts.Count == 0 || !Matrix4x4.Invert(root.Transform.WorldMatrix, out var toRoot))
            return null;
        var sum = Vector3.Zero;
        foreach (var r in parts)
            sum += Vector3.Transform(r.WorldBounds().center, toRoot);
        return sum / parts.Count;
    }

    private static Light PointLight(SceneObject root, string name, Vector3 at, Color color, float intensity)
    {
        var o = new SceneObject(name, root) { Layer = root.Layer };
        o.Transform.LocalPosition = at + new Vector3(0f, LIGHT_LIFT, 0f);
        var light = o.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = color;
        light.Intensity = intensity;
        light.Range = LIGHT_RANGE;
        light.Shadows = false;
        light.Enabled = false;
        return light;
    }

    private static SceneObject Halo(SceneObject root, string name, Vector3 at, Mesh quad, Material material)
    {
        var o = new SceneObject(name, root) { Layer = root.Layer };
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = quad;
        r.Material = material;
        r.CastShadows = false;
        o.AddComponent<Billboard>();
        o.SetActive(false);
        return o;
    }

    private static HaloAssets MakeHaloAssets()
    {
        var glow = Billboard.GlowTexture(HALO_TEXTURE);
        return new HaloAssets(
            Billboard.Quad("Siren Halo", HALO_SIZE),
            new Material("Siren Red Halo", Shaders.UNLIT_COLOR, new Color(1f, 0.35f, 0.3f, 0.95f))
            {
                Texture = glow, Transparent = true, UseVertexColors = false, Emission = new Color(0.5f, 0.02f, 0f),
            },
            new Material("Siren Blue Halo", Shaders.UNLIT_COLOR, new Color(0.4f, 0.55f, 1f, 0.95f))
            {
                Texture = glow, Transparent = true, UseVertexColors = false, Emission = new Color(0f, 0.05f, 0.5f),
            });
    }
}
