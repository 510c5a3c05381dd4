namespace PatrolCity.Engine.Raylib;

/// <summary>The costly parts of the lit shaders, built in only for the passes that draw them.</summary>
[Flags]
internal enum LitFeatures
{
    None = 0,
    /// <summary>The sun's shadow maps.</summary>
    SunShadows = 1,
    /// <summary>Specular highlights of the sun.</summary>
    Highlights = 2,
    /// <summary>The street lamps' pools of light after dark.</summary>
    NightLights = 4,
    All = SunShadows | Highlights | NightLights,
}
