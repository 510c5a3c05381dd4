using PatrolCity.Engine.Rendering;

namespace PatrolCity.Scenes;

/// <summary>The game's icon for the window (the packages carry the same picture as files).</summary>
public static class GameIcon
{
    public const int WINDOW_SIZE = 64;

    public static Texture2D ForWindow() => Content.AppIcon.Draw(WINDOW_SIZE);
}
