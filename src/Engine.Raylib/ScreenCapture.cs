using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.Raylib;

/// <summary>High-resolution pictures of a camera's view, drawn off-screen at any size.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Renders <paramref name="camera"/> into an off-screen target of <paramref name="width"/> x
    /// <paramref name="height"/> pixels and writes it as PNG to <paramref name="path"/>. Works while a
    /// window host runs on this thread (game code reaches it through RenderSettings.RenderCameraToPng);
    /// false otherwise or when the target or file could not be made.
    /// </summary>
    public static bool RenderCameraToPng(Camera camera, int width, int height, string path) =>
        WindowHost.Active?.RenderCameraToPng(camera, width, height, path) ?? false;
}
