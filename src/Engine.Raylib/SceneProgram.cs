/*
 * Holds the uniform locations of one shader program and uploads values to them. The constructor
 * resolves each location by name; after that SceneRenderer passes a location and a value to a Set
 * overload. At the start of a pass it clears LastMaterial and sends the sun, fog, shadow and light
 * values, then while drawing it sends emission, smoothness and the vertex-colour switch only when
 * the material differs from LastMaterial. Uploaded values stay in the program until overwritten,
 * so clearing LastMaterial forces the first draw of a pass to send its own.
 */
using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.Raylib;

/// <summary>A scene program with its uniform locations looked up once.</summary>
internal sealed class SceneProgram
{
    public SceneProgram(SceneShaderKind kind, RlShader shader, LitFeatures features)
    {
        Kind = kind;
        // Must be assigned before the lookups below, because Location reads this property.
        Shader = shader;
        Features = features;
        SunDir = Location("sunDir");
        SunColor = Location("sunColor");
        Ambient = Location("ambient");
        ViewPos = Location("viewPos");
        SkyTop = Location("skyTop");
        SkyHorizon = Location("skyHorizon");
        Emission = Location("emission");
        Smoothness = Location("smoothness");
        UseVertexColors = Location("useVertexColors");
        SpecularOn = Location("specularOn");
        FogOn = Location("fogOn");
        FogColor = Location("fogColor");
        FogRange = Location("fogRange");
        ShadowsOn = Location("shadowsOn");
        ShadowNear = Location("shadowNear");
        ShadowFar = Location("shadowFar");
        // Uniform names are case-sensitive: the shader spells VP in capitals, unlike the property.
        LightVpNear = Location("lightVPNear");
        LightVpFar = Location("lightVPFar");
        ShadowTexel = Location("shadowTexel");
        ShadowNormalOffset = Location("shadowNormalOffset");
        HazeSunColor = Location("hazeSunColor");
        PointCount = Location("pointCount");
        // For an array uniform the plain name gives the location of its first element, where the
        // counted uploads start.
        PointPos = Location("pointPos");
        PointColor = Location("pointColor");
        PointRange = Location("pointRange");
        LightPool = Location("lightPool");
        LightPoolRect = Location("lightPoolRect");
        LightPoolHeight = Location("lightPoolHeight");
        NightLights = Location("nightLights");
        ShadowStrength = Location("shadowStrength");
        SignGlow = Location("signGlow");
        LitWindows = Location("litWindows");
    }

    public SceneShaderKind Kind { get; }
    /// <summary>The costly parts this build of the program has.</summary>
    public LitFeatures Features { get; }
    public RlShader Shader { get; }
    public int SunDir { get; }
    public int SunColor { get; }
    public int Ambient { get; }
    public int ViewPos { get; }
    public int SkyTop { get; }
    public int SkyHorizon { get; }
    public int Emission { get; }
    public int Smoothness { get; }
    public int UseVertexColors { get; }
    public int SpecularOn { get; }
    public int FogOn { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int ShadowsOn { get; }
    public int ShadowNear { get; }
    public int ShadowFar { get; }
    public int LightVpNear { get; }
    public int LightVpFar { get; }
    public int ShadowTexel { get; }
    public int ShadowNormalOffset { get; }
    public int HazeSunColor { get; }
    /// <summary>
    /// SceneRenderer sends 0 to 4 here. At 0 the array uploads are skipped and the arrays keep
    /// older values, so only this count tells which entries are current.
    /// </summary>
    public int PointCount { get; }
    public int PointPos { get; }
    public int PointColor { get; }
    public int PointRange { get; }
    /// <summary>
    /// A sampler, so its value is a texture unit number (12 from SceneRenderer) sent through the
    /// int overload; the texture is bound to that unit separately.
    /// </summary>
    public int LightPool { get; }
    /// <summary>
    /// Carries the map's minimum corner and the inverse of its size: a 200 by 100 map gives 0.005
    /// and 0.01 in the last two components.
    /// </summary>
    public int LightPoolRect { get; }
    public int LightPoolHeight { get; }
    public int NightLights { get; }
    public int ShadowStrength { get; }
    public int SignGlow { get; }
    public int LitWindows { get; }

    /// <summary>The material drawn last with this program in the current pass (skips repeated uniform uploads).</summary>
    public Material? LastMaterial { get; set; }

    /// <summary>
    /// The argument's type picks the overload and so the uniform type: a float uniform needs 0f, as
    /// a plain 0 would go out as an int, which OpenGL rejects.
    /// </summary>
    public void Set(int location, float value)
    {
        // raylib gives -1 for a uniform the program doesn't have, so callers can set every value
        // without checking.
        if (location >= 0)
            Rl.SetShaderValue(Shader, location, value, RlUniform.Float);
    }

    public void Set(int location, int value)
    {
        if (location >= 0)
            Rl.SetShaderValue(Shader, location, value, RlUniform.Int);
    }

    public void Set(int location, Vector2 value)
    {
        if (location >= 0)
            Rl.SetShaderValue(Shader, location, value, RlUniform.Vec2);
    }

    public void Set(int location, Vector4 value)
    {
        if (location >= 0)
            Rl.SetShaderValue(Shader, location, value, RlUniform.Vec4);
    }

    public void Set(int location, Vector3 value)
    {
        if (location >= 0)
            Rl.SetShaderValue(Shader, location, value, RlUniform.Vec3);
    }

    /// <summary>
    /// Alpha is dropped, so the shader side must be a vec3.
    /// </summary>
    public void Set(int location, Color value) => Set(location, new Vector3(value.R, value.G, value.B));

    /// <summary>Uploads the first <paramref name="count"/> entries of an array uniform.</summary>
    public void Set(int location, Vector3[] values, int count)
    {
        // The count must not exceed the array's length, since raylib reads that many entries from
        // its memory.
        if (location >= 0 && count > 0)
            Rl.SetShaderValueV(Shader, location, values, RlUniform.Vec3, count);
    }

    public void Set(int location, float[] values, int count)
    {
        if (location >= 0 && count > 0)
            Rl.SetShaderValueV(Shader, location, values, RlUniform.Float, count);
    }

    /// <summary>Uploads a matrix given in the engine's row-vector convention.</summary>
    public void Set(int location, Matrix4x4 value)
    {
        // Transposing moves a translation from M41, M42, M43 to M14, M24, M34, so callers must not
        // transpose first.
        if (location >= 0)
            Rl.SetShaderValueMatrix(Shader, location, Matrix4x4.Transpose(value));
    }

    private int Location(string name) => Rl.GetShaderLocation(Shader, name);
}
