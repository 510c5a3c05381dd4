namespace PatrolCity.Engine.Rendering;

/// <summary>An off-screen image that a camera draws into and UI shows (the minimap).</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public int Width { get; }
    public int Height { get; }
    internal object? BackendHandle;
    public bool Released { get; private set; }
    public void Release() => Released = true;
}
