using System.Reflection;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// Loads the GLSL programs embedded in this assembly and maps shader names to them. Unknown names
/// fall back to "Standard" with one warning per name.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private const string RESOURCE_PREFIX = "PatrolCity.Engine.Raylib.Shaders.";
    private const string INCLUDE_START = "#include \"";
    /// <summary>Includes nest no deeper than this (a file that includes itself stops here).</summary>
    private const int MAX_INCLUDE_DEPTH = 4;

    private readonly Log _log;
    private readonly Dictionary<(string Name, LitFeatures Features), SceneProgram> _byName = [];
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly List<SceneProgram> _programs = [];

    public ShaderLibrary(Log log)
    {
        _log = log;
        string litVertex = ReadSource("lit.vs.glsl");
        // The lit shaders come in every combination of the costly parts.
        for (var features = LitFeatures.None; features <= LitFeatures.All; features++)
        {
            _byName[(Shaders.LIT, features)] = Load(SceneShaderKind.Standard, litVertex, "standard.fs.glsl", features);
            _byName[(Shaders.CAR_PAINT, features)] = Load(SceneShaderKind.CarPaint, litVertex, "carpaint.fs.glsl", features);
            _byName[(Shaders.TILED_ATLAS, features)] = Load(SceneShaderKind.TiledAtlas, litVertex, "atlas.fs.glsl", features);
            // The baked look has no sun shadows or highlights of its own: only the lamps' light changes it.
            if ((features & ~LitFeatures.NightLights) == LitFeatures.None)
                _byName[(Shaders.UNLIT_LIGHTMAPPED, features)] = Load(SceneShaderKind.Lightmapped, litVertex, "lightmapped.fs.glsl", features);
        }
        var unlit = Load(SceneShaderKind.UnlitColor, litVertex, "unlit.fs.glsl", LitFeatures.None);
        _byName[(Shaders.UNLIT_COLOR, LitFeatures.None)] = unlit;
        // A sky material on a dome draws flat; the camera's own sky pass is the usual way to a sky.
        _byName[(Shaders.SKY, LitFeatures.None)] = unlit;

        Sky = LoadRaw("sky.vs.glsl", "sky.fs.glsl");
        Depth = LoadRaw("depth.vs.glsl", "depth.fs.glsl");
        Ui = LoadRaw("ui.vs.glsl", "ui.fs.glsl");
    }

    public IReadOnlyList<SceneProgram> Programs => _programs;
    public RlShader Sky { get; }
    public RlShader Depth { get; }
    public RlShader Ui { get; }

    /// <summary>The program for a material's shader name, built with <paramref name="features"/> where it has them.</summary>
    public SceneProgram For(string shaderName, LitFeatures features)
    {
        if (_byName.TryGetValue((shaderName, features), out var program)
            || _byName.TryGetValue((shaderName, features & LitFeatures.NightLights), out program)
            || _byName.TryGetValue((shaderName, LitFeatures.None), out program))
            return program;
        if (_warned.Add(shaderName))
            _log.Warning($"Shader '{shaderName}' is not served; drawing with {Shaders.LIT}.");
        return _byName[(Shaders.LIT, features)];
    }

    public void Dispose()
    {
        foreach (var p in _programs)
            Rl.UnloadShader(p.Shader);
        Rl.UnloadShader(Sky);
        Rl.UnloadShader(Depth);
        Rl.UnloadShader(Ui);
        _programs.Clear();
    }

    /// <summary>The text of an embedded shader file.</summary>
    internal static string ReadSource(string file)
    {
        var assembly = Assembly.GetExecutingAssembly();
        using var stream = assembly.GetManifestResourceStream(RESOURCE_PREFIX + file)
            ?? throw new InvalidOperationException($"Shader source {file} is not embedded.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The text of an embedded shader with each <c>#include "file"</c> line replaced by that file's text.</summary>
    internal static string ReadExpanded(string file, int depth = 0)
    {
        string source = ReadSource(file);
        if (depth >= MAX_INCLUDE_DEPTH)
            return source;
        var lines = source.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.StartsWith(INCLUDE_START, StringComparison.Ordinal) && line.EndsWith('"'))
                lines[i] = ReadExpanded(line[INCLUDE_START.Length..^1], depth + 1);
        }
        return string.Join('\n', lines);
    }

    private SceneProgram Load(SceneShaderKind kind, string vertex, string fragmentFile, LitFeatures features)
    {
        string fragment = WithDefines(ReadExpanded(fragmentFile), features);
        var shader = Rl.LoadShaderFromMemory(vertex, fragment);
        Check(shader, fragmentFile);
        var program = new SceneProgram(kind, shader, features);
        _programs.Add(program);
        return program;
    }

    /// <summary>The source with a define for each feature, placed after its first line (the version).</summary>
    internal static string WithDefines(string source, LitFeatures features)
    {
        var defines = new System.Text.StringBuilder();
        if (features.HasFlag(LitFeatures.SunShadows))
            defines.Append("#define SUN_SHADOWS\n");
        if (features.HasFlag(LitFeatures.Highlights))
            defines.Append("#define HIGHLIGHTS\n");
        if (features.HasFlag(LitFeatures.NightLights))
            defines.Append("#define NIGHT_LIGHTS\n");
        if (defines.Length == 0)
            return source;
        int firstLine = source.IndexOf('\n');
        return firstLine < 0 ? source + "\n" + defines : source[..(firstLine + 1)] + defines + source[(firstLine + 1)..];
    }

    private RlShader LoadRaw(string vertexFile, string fragmentFile)
    {
        var shader = Rl.LoadShaderFromMemory(ReadExpanded(vertexFile), ReadExpanded(fragmentFile));
        Check(shader, fragmentFile);
        return shader;
    }

    private void Check(RlShader shader, string name)
    {
        if (shader.Id == Rlgl.GetShaderIdDefault())
            _log.Error($"Shader {name} did not compile; raylib's default shader stands in.");
    }
}
