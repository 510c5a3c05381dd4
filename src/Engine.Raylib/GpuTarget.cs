using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.Raylib;

/// <summary>An off-screen target and the size it was made at.</summary>
internal sealed class GpuTarget(RenderTexture owner)
{
    public RlRenderTexture Target;
    public int Width;
    public int Height;
    public readonly WeakReference<RenderTexture> Owner = new(owner);
}
