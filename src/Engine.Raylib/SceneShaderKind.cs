namespace PatrolCity.Engine.Raylib;

/// <summary>Which scene program a material draws with.</summary>
internal enum SceneShaderKind
{
    Standard,
    CarPaint,
    Lightmapped,
    UnlitColor,
    TiledAtlas,
}
