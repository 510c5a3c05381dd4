using PatrolCity.Engine.Rendering;
using EngineTexture = PatrolCity.Engine.Rendering.Texture2D;

namespace PatrolCity.Engine.Raylib;

/// <summary>A texture uploaded to the GPU, with the version and filter it was made with.</summary>
internal sealed class GpuTexture(EngineTexture owner)
{
    public RlTexture Texture;
    public int Version;
    public TextureFilter Filter;
    public readonly WeakReference<EngineTexture> Owner = new(owner);
}
