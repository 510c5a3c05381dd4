using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Rendering;
using PatrolCity.Engine.UI;

namespace PatrolCity.Scenes;

/// <summary>Builds the advertising layer's own screens: the wait screen under a delayed interstitial.</summary>
public static class AdScreens
{
    /// <summary>Under the ads service's overlay, over every screen of the game.</summary>
    public const int WAIT_SCREEN_SORT_ORDER = 850;
    public const string WAIT_TEXT = "PLEASE WAIT...";

    /// <summary>A full-window dark screen with a short caption; it starts hidden and blocks clicks while shown.</summary>
    public static SceneObject BuildWaitScreen(SceneObject parent)
    {
        var canvas = UiKit.Canvas("Interstitial Wait Screen", WAIT_SCREEN_SORT_ORDER, parent);
        var veil = UiKit.Panel(canvas, "Veil", new Color(0.02f, 0.03f, 0.07f, 0.96f), new Color(0.01f, 0.01f, 0.03f, 0.98f), 0f, outline: false);
        veil.Stretch();
        var caption = UiKit.Label(canvas, "Caption", WAIT_TEXT, 56f, TextAnchor.MiddleCenter, bold: true, color: UiKit.SubtleText);
        caption.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 100));
        var bar = UiKit.Panel(canvas, "Accent", UiKit.Accent, UiKit.Danger, 4f, outline: false);
        bar.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(360, 8));
        bar.RaycastTarget = false;
        canvas.SetActive(false);
        return canvas;
    }
}
