/*
 * Sets up a popup canvas that carries the PopupsManager, a full-size container, and an inactive
 * holder with a plain popup and a two-button dialog. BuildPopup makes both from the same veil,
 * panel, stripe, message and hidden heading; they differ only in their buttons and in the view
 * component that binds the widgets. Build then gives the manager the container and both templates
 * before returning it.
 */
using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.UI;

namespace PatrolCity.Scenes;

/// <summary>Builds the popup canvas, its container and the two popup templates.</summary>
public static class PopupTemplates
{
    public const int POPUP_SORT_ORDER = 500;
    private static readonly Vector2 PopupSize = new(980, 520);
    private static readonly Vector2 ButtonSize = new(380, 110);

    public static PopupsManager Build(SceneObject parent)
    {
        var canvas = UiKit.Canvas("Popups Canvas", POPUP_SORT_ORDER, parent);
        var manager = canvas.AddComponent<PopupsManager>();
        var container = UiKit.Group(canvas, "Popup Container").Stretch().Owner;
        var templates = new SceneObject("Popup Templates", canvas);
        templates.SetActive(false);
        var popup = BuildPopup(templates, dialog: false);
        // The cast holds because BuildPopup returns a DialogPopupView whenever dialog is true.
        var dialog = (DialogPopupView)BuildPopup(templates, dialog: true);
        manager.Configure(container, popup, dialog);
        return manager;
    }

    private static PopupView BuildPopup(SceneObject parent, bool dialog)
    {
        var root = new SceneObject(dialog ? "Dialog Popup" : "Popup", parent);
        root.AddComponent<Widget>().Stretch();
        // Inactive in its own right as well as through the holder, so moving it out of the holder
        // does not show it by itself.
        root.SetActive(false);
        UiKit.Veil(root);
        var panel = UiKit.Panel(root, "Panel");
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, PopupSize);
        var stripe = UiKit.Panel(panel.Owner, "Stripe", UiKit.Accent, UiKit.AccentBottom, 10f, outline: false);
        stripe.Place(new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(PopupSize.X - 80, 10));
        var text = UiKit.Label(panel.Owner, "Message", "", 42f);
        text.Stretch(PopupView.MESSAGE_SIDE, PopupView.MESSAGE_TOP, PopupView.MESSAGE_SIDE, PopupView.MESSAGE_BOTTOM);
        // The heading, when a popup has one: an icon and a title over the message.
        var heading = UiKit.Group(panel.Owner, "Heading").Stretch(60, 44, 60, PopupSize.Y - 44 - 96);
        // The heading band starts 44 below the panel's top and ends 520 - 44 - 96 = 380 above its
        // bottom, which leaves it 96 high, enough for the icon of 84.
        var icon = new SceneObject("Icon", heading.Owner).AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.Place(new Vector2(0.5f, 0.5f), new Vector2(-330, 0), new Vector2(84, 84));
        var title = UiKit.Label(heading.Owner, "Title", "", 52f, TextAnchor.MiddleCenter, bold: true, color: UiKit.Gold);
        title.Stretch(70, 0, 0, 0);
        heading.Owner.SetActive(false);
        PopupView view;
        if (dialog)
        {
            var first = UiKit.Button(panel.Owner, "First Button", "", ButtonSize);
            // Offsets of -215 and 215 put the buttons 430 apart, so at 380 wide each they leave a
            // gap of 50 and take 810 of the panel's 980.
            first.Widget!.Place(new Vector2(0.5f, 1f), new Vector2(-215, -50), ButtonSize);
            // Enter belongs to the first button; the second gets no shortcut here.
            first.Shortcut = Key.Enter;
            var second = UiKit.Button(panel.Owner, "Second Button", "", ButtonSize, UiKit.ButtonStyle.Secondary);
            second.Widget!.Place(new Vector2(0.5f, 1f), new Vector2(215, -50), ButtonSize);
            // The view component comes after the widgets, because its Bind calls need them all to
            // exist.
            var d = root.AddComponent<DialogPopupView>();
            d.Bind(text, UiKit.LabelOf(first)!, first);
            d.BindHeading(heading.Owner, title, icon);
            d.BindSecond(second, UiKit.LabelOf(second)!);
            view = d;
        }
        else
        {
            var button = UiKit.Button(panel.Owner, "Button", "", ButtonSize);
            button.Widget!.Place(new Vector2(0.5f, 1f), new Vector2(0, -50), ButtonSize);
            button.Shortcut = Key.Enter;
            view = root.AddComponent<PopupView>();
            view.Bind(text, UiKit.LabelOf(button)!, button);
            view.BindHeading(heading.Owner, title, icon);
        }
        return view;
    }
}
