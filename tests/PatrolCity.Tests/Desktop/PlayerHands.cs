using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.UI;

namespace PatrolCity.Tests.Desktop;

/// <summary>
/// A player's mouse: finds a shown control by its object name and clicks it where it is drawn, so a
/// control hidden under another screen, or wired to the wrong action, fails the test.
/// </summary>
public static class PlayerHands
{
    /// <summary>The shown, enabled control named <paramref name="name"/> in the active or surviving scene, or null.</summary>
    public static Selectable? Find(Runtime runtime, string name) => runtime.Ui.FindShown(name);

    /// <summary>Moves the mouse onto the control, presses and releases the left button, one frame each.</summary>
    public static void Click(HeadlessHost host, string name)
    {
        var control = Find(host.Runtime, name) ?? throw new InvalidOperationException($"No control named \"{name}\" is shown.");
        host.Runtime.Ui.LayoutAll();
        var rect = control.Widget!.Rect;
        host.Input.MousePosition = rect.Center * host.Runtime.Ui.Scale;
        host.RunFrame();
        host.Input.MouseDown();
        host.RunFrame();
        host.Input.MouseUp();
        host.RunFrame();
    }

    /// <summary>Waits until a control of that name is shown (a screen has opened), then clicks it.</summary>
    public static void ClickWhenShown(HeadlessHost host, string name, int maxFrames = 600)
    {
        host.RunUntil($"the control \"{name}\" shows", () => Find(host.Runtime, name) is { Interactable: true }, maxFrames);
        Click(host, name);
    }
}
