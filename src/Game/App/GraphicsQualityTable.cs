using PatrolCity.Engine.Rendering;

namespace PatrolCity.App;

/// <summary>What one of the player's quality choices sets, beyond the engine level.</summary>
/// <param name="EngineLevel">The engine's quality level (render scale, shadows, highlights, draw distance).</param>
/// <param name="FarClip">The driving camera's far clip, metres.</param>
/// <param name="TreeDistance">Metres beyond which trees are not drawn.</param>
/// <param name="PropDistance">Metres beyond which street props (benches, bins, hydrants, signs) are not drawn.</param>
/// <param name="MapRenderInterval">The minimap draws its moving marks every this many frames.</param>
/// <param name="LargeMapTexture">Whether the large map gets its own, larger render target.</param>
/// <param name="CarPaintShader">The shader of the police cars' body paint.</param>
public sealed record GraphicsQualitySettings(int EngineLevel, float FarClip, float TreeDistance, float PropDistance,
    int MapRenderInterval, bool LargeMapTexture, string CarPaintShader);

/// <summary>The one table of what LOW, MEDIUM and HIGH set; everything that depends on the quality reads it here.</summary>
public static class GraphicsQualityTable
{
    public static readonly GraphicsQualitySettings Low = new(EngineLevel: 1, FarClip: 200f, TreeDistance: 90f, PropDistance: 70f,
        MapRenderInterval: 2, LargeMapTexture: false, Shaders.UNLIT_LIGHTMAPPED);
    public static readonly GraphicsQualitySettings Medium = new(EngineLevel: 2, FarClip: 350f, TreeDistance: 140f, PropDistance: 110f,
        MapRenderInterval: 2, LargeMapTexture: true, Shaders.UNLIT_LIGHTMAPPED);
    public static readonly GraphicsQualitySettings High = new(EngineLevel: 4, FarClip: 500f, TreeDistance: 200f, PropDistance: 150f,
        MapRenderInterval: 2, LargeMapTexture: true, Shaders.CAR_PAINT);

    public static GraphicsQualitySettings For(GraphicsQuality quality) => quality switch
    {
        GraphicsQuality.LOW => Low,
        GraphicsQuality.MEDIUM => Medium,
        _ => High,
    };

    /// <summary>The settings of the profile's quality (HIGH before a profile exists).</summary>
    public static GraphicsQualitySettings Current => For(Tamsel.Instance?.PlayerData.GraphicsQuality ?? GraphicsQuality.HIGH);
}
