using System.Numerics;
using PatrolCity.App;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.UI;
using PatrolCity.Lobby;

namespace PatrolCity.Scenes;

/// <summary>The settings screen, built the same in the lobby and over the pause screen of a drive.</summary>
public static class SettingsScreen
{
    public static SettingsView Build(SettingsController controller, int sortOrder)
    {
        var canvas = UiKit.Canvas("Settings Canvas", sortOrder);
        var view = canvas.AddComponent<SettingsView>();
        UiKit.Veil(canvas);
        var panel = UiKit.Panel(canvas, "Panel");
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 720));
        var title = UiKit.Label(panel.Owner, "Title", "SETTINGS", 72f, TextAnchor.UpperCenter, bold: true);
        title.Stretch(0, 50, 0, 0);

        var soundLabel = UiKit.Label(panel.Owner, "Sound Label", "Sound", 46f, TextAnchor.MiddleLeft);
        soundLabel.Place(new Vector2(0, 0), new Vector2(90, 220), new Vector2(400, 100));
        soundLabel.Pivot = Vector2.Zero;
        var sound = UiKit.ToggleButton(panel.Owner, "Sound Toggle", "ON", new Vector2(300, 100));
        sound.Widget!.Place(new Vector2(1, 0), new Vector2(-90, 220), new Vector2(300, 100));
        sound.Widget.Pivot = new Vector2(1, 0);
        sound.OnValueChanged.AddListener(_ => controller.OnSoundsToggled(sound));

        var qualityLabel = UiKit.Label(panel.Owner, "Quality Label", "Graphics", 46f, TextAnchor.MiddleLeft);
        qualityLabel.Place(new Vector2(0, 0), new Vector2(90, 370), new Vector2(400, 100));
        qualityLabel.Pivot = Vector2.Zero;
        var group = panel.Owner.AddComponent<ToggleGroup>();
        string[] names = ["LOW", "MEDIUM", "HIGH"];
        var qualities = new Toggle[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            int quality = i;
            var toggle = UiKit.ToggleButton(panel.Owner, names[i], names[i], new Vector2(270, 100));
            toggle.Widget!.Place(new Vector2(0, 0), new Vector2(90 + i * 320, 490), new Vector2(270, 100));
            toggle.Widget.Pivot = Vector2.Zero;
            group.Add(toggle);
            toggle.OnValueChanged.AddListener(on => { if (on) controller.SetQuality(quality); });
            qualities[i] = toggle;
        }
        var hint = UiKit.Label(panel.Owner, "Hint", "Anti-aliasing changes apply at the next start.", 30f, TextAnchor.MiddleCenter, color: UiKit.SubtleText);
        hint.Place(new Vector2(0.5f, 0), new Vector2(0, 630), new Vector2(1000, 50));

        var back = UiKit.Button(canvas, "Back", "BACK", new Vector2(420, 110), UiKit.ButtonStyle.Secondary);
        back.Widget!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 450), new Vector2(420, 110));
        back.Shortcut = Key.Escape;
        back.OnClick.AddListener(controller.GoToMenu);

        view.Bind(sound, qualities, UiKit.LabelOf(sound));
        canvas.SetActive(false);
        return view;
    }

}
