using System.Text;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.UI;

namespace PatrolCity.Drive;

/// <summary>
/// A line of the main keys, as the player bound them, shown for the first seconds of a drive; it makes
/// way for the on-screen controls when the mouse is used.
/// </summary>
public sealed class KeyHints : Component
{
    /// <summary>Seconds of driving (game time) the hints stay up.</summary>
    public const float SHOW_SECONDS = 10f;

    private Text? _text;
    private TouchControlsView? _onScreen;
    private double _shownAt = double.NaN;

    public void Configure(Text text, TouchControlsView onScreen)
    {
        _text = text;
        _onScreen = onScreen;
    }

    /// <summary>Whether the line is up (the backing panel around the text).</summary>
    public bool IsShown => _text?.Owner.Parent?.ActiveSelf == true;

    protected override void Update()
    {
        if (_text is null)
            return;
        // The seconds count once the loading screen has gone.
        if (double.IsNaN(_shownAt) && App.LoadingController.Instance?.IsLoading == true)
            return;
        if (double.IsNaN(_shownAt))
        {
            _shownAt = Runtime.Clock.Time;
            _text.Value = Describe(Runtime.Input.Bindings);
        }
        bool over = Runtime.Clock.Time - _shownAt >= SHOW_SECONDS;
        _text.Owner.Parent?.SetActive(!over && _onScreen?.IsShown != true);
        if (over)
            Enabled = false;
    }

    /// <summary>"W A S D drive · SPACE handbrake · E siren · M map · C camera · ESC pause" for the default keys.</summary>
    public static string Describe(InputBindings b)
    {
        var sb = new StringBuilder();
        foreach (var a in new[] { InputAction.Throttle, InputAction.SteerLeft, InputAction.Brake, InputAction.SteerRight })
            sb.Append(DriveKey(b, a)).Append(' ');
        sb.Append("drive");
        void Add(InputAction a, string what)
        {
            if (b.Describe(a) != KeyNames.UNBOUND)
                sb.Append(" · ").Append(b.Describe(a)).Append(' ').Append(what);
        }
        Add(InputAction.Handbrake, "handbrake");
        Add(InputAction.Siren, "siren");
        Add(InputAction.Map, "map");
        Add(InputAction.Camera, "camera");
        Add(InputAction.Pause, "pause");
        return sb.ToString();
    }

    // A letter key reads better in a row of four (W A S D) than an arrow's name.
    private static string DriveKey(InputBindings b, InputAction a)
    {
        for (int slot = 0; slot < InputBindings.KEY_SLOTS; slot++)
        {
            var k = b.Get(a, slot);
            if (k is >= Key.A and <= Key.Z)
                return KeyNames.Display(k);
        }
        return b.Describe(a);
    }
}
