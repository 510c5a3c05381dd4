using System.Numerics;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Input;

namespace PatrolCity.Engine.UI;

/// <summary>Measures text for layout; the window host supplies one backed by the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line in canvas units at <paramref name="size"/>.</summary>
    Vector2 Measure(string text, float size, bool bold);
}

/// <summary>An estimate for headless runs: an average glyph is a bit over half as wide as it is tall.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float size, bool bold) => new(text.Length * size * (bold ? 0.6f : 0.55f), size);
}

/// <summary>
/// Lays out the canvases each frame (1920x1080 reference, scaled to the window, widened or heightened
/// to its aspect), finds what the mouse is over, and presses buttons on release over the same one.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _ordered = [];
    private readonly List<(Widget widget, Selectable? selectable)> _hitOrder = [];
    // Entries of the hit order below this index are covered by a screen that takes all input.
    private int _coveredBelow;
    private Selectable? _hovered;
    private Selectable? _pressed;

    internal UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        ScreenWidth = runtime.Options.Width;
        ScreenHeight = runtime.Options.Height;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => MathF.Max(1e-4f, MathF.Min(ScreenWidth / Canvas.REFERENCE_WIDTH, ScreenHeight / Canvas.REFERENCE_HEIGHT));
    public Vector2 CanvasSize => new(ScreenWidth / Scale, ScreenHeight / Scale);

    /// <summary>True when the mouse is over a UI rectangle that takes hits (the game ignores such clicks).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>
    /// True while a screen that takes all input is shown: what reads the keys, the mouse or the gamepad
    /// for the world (driving, cameras) reads nothing then, and only controls on that screen or above it
    /// get clicks and keys.
    /// </summary>
    public bool InputCovered { get; private set; }

    /// <summary>While set, no key presses a control (a screen is waiting for a key to bind).</summary>
    public bool ShortcutsBlocked { get; set; }

    /// <summary>The control a key pressed in this frame, or null.</summary>
    public Selectable? ShortcutPressed { get; private set; }

    /// <summary>
    /// A screen took this frame's keys (a control's key pressed it, or a screen waiting for a key had them
    /// all), so nothing else should act on them again.
    /// </summary>
    public bool KeysTaken { get; private set; }
    public Selectable? Hovered => _hovered;

    /// <summary>Active canvases, lowest sort order first (drawn first, hit last); the list is reused every frame.</summary>
    public IReadOnlyList<Canvas> CanvasesInOrder
    {
        get
        {
            _ordered.Clear();
            foreach (var c in _canvases)
            {
                if (c.IsActiveAndEnabled)
                    _ordered.Add(c);
            }
            // A stable insertion sort: few canvases, and ties keep the order they were enabled in.
            for (int i = 1; i < _ordered.Count; i++)
            {
                var c = _ordered[i];
                int j = i - 1;
                while (j >= 0 && _ordered[j].SortOrder > c.SortOrder)
                {
                    _ordered[j + 1] = _ordered[j];
                    j--;
                }
                _ordered[j + 1] = c;
            }
            return _ordered;
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;

    /// <summary>
    /// The shown, enabled control whose object is named <paramref name="name"/> in the active or the
    /// surviving scene, or null: scripted presses and tests find the controls a player sees by name.
    /// </summary>
    public Selectable? FindShown(string name)
    {
        foreach (var scene in new[] { _runtime.Scenes.Active, _runtime.Scenes.Persistent })
        {
            foreach (var o in scene.Objects)
            {
                if (o.Name == name && o.ActiveInHierarchy && o.GetComponent<Selectable>() is { IsActiveAndEnabled: true } s)
                    return s;
            }
        }
        return null;
    }

    internal void AddCanvas(Canvas c) => _canvases.Add(c);
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Lays out every widget now (tests read rectangles without running a frame).</summary>
    public void LayoutAll()
    {
        _hitOrder.Clear();
        _coveredBelow = 0;
        InputCovered = false;
        var root = new UiRect(0, 0, CanvasSize.X, CanvasSize.Y);
        var canvases = CanvasesInOrder;
        for (int i = 0; i < canvases.Count; i++)
            LayoutTree(canvases[i].Owner, root, 1f);
    }

    /// <summary>Raised when the pointer clicks a control (a drive's recording keeps the control's name).</summary>
    public event Action<Selectable>? Clicked;

    /// <summary>
    /// While set, the pointer presses nothing and these controls, found by name, are clicked instead each
    /// frame (a replay gives the clicks of its recording, whatever the window's size).
    /// </summary>
    public Func<IReadOnlyList<string>>? ReplayedClicks { get; set; }

    internal void Update()
    {
        LayoutAll();
        var input = _runtime.Input;
        var point = ScreenToCanvas(input.MousePosition);
        Selectable? hit = null;
        bool overUi = InputCovered;
        for (int i = _hitOrder.Count - 1; i >= _coveredBelow; i--)
        {
            var (widget, selectable) = _hitOrder[i];
            if (!widget.Rect.Contains(point))
                continue;
            overUi = true;
            hit = selectable is { Interactable: true } ? selectable : null;
            break;
        }
        PointerOverUi = overUi;
        // A control pressed before a covering screen came up never gets its release.
        if (_pressed is not null && !IsHittable(_pressed))
        {
            SetState(_pressed, SelectableState.Normal);
            _pressed = null;
        }
        if (_hovered != hit)
        {
            if (_hovered is not null && _hovered != _pressed)
                SetState(_hovered, SelectableState.Normal);
            _hovered = hit;
            if (hit is not null && hit != _pressed)
                SetState(hit, SelectableState.Hovered);
        }
        if (input.GetMouseButtonDown(MouseButton.Left) && hit is not null)
        {
            _pressed = hit;
            SetState(hit, SelectableState.Pressed);
            hit.Drag(point);
        }
        else if (_pressed is not null && input.GetMouseButton(MouseButton.Left))
        {
            _pressed.Drag(point);
        }
        if (input.GetMouseButtonUp(MouseButton.Left) && _pressed is not null)
        {
            var pressed = _pressed;
            _pressed = null;
            SetState(pressed, pressed == hit ? SelectableState.Hovered : SelectableState.Normal);
            if (pressed == hit && pressed.IsActiveAndEnabled && ReplayedClicks is null)
            {
                Clicked?.Invoke(pressed);
                Run(pressed);
            }
        }
        if (ReplayedClicks is { } replayed)
        {
            foreach (string name in replayed())
            {
                if (FindShown(name) is { Interactable: true } control)
                    Run(control);
                else
                    _runtime.Log.Warning($"A replay clicks '{name}', which is not on the screen.");
            }
        }
        PressShortcuts(input);
        foreach (var (_, s) in _hitOrder)
        {
            if (s is not null)
                s.ApplyTint();
        }
    }

    // The topmost control with the key wins, so a screen shown over another takes its keys first.
    private void PressShortcuts(InputState input)
    {
        ShortcutPressed = null;
        KeysTaken = ShortcutsBlocked;
        if (ShortcutsBlocked)
            return;
        for (int i = _hitOrder.Count - 1; i >= _coveredBelow; i--)
        {
            var s = _hitOrder[i].selectable;
            if (s is not { Interactable: true })
                continue;
            bool down = s.ShortcutAction is { } action ? input.GetActionDown(action) : s.Shortcut != Key.None && input.GetKeyDown(s.Shortcut);
            if (down && s.IsActiveAndEnabled)
            {
                ShortcutPressed = s;
                KeysTaken = true;
                Run(s);
                return;
            }
        }
    }

    private void Run(Selectable s)
    {
        try
        {
            s.Press();
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"UI action of {s.Owner.Name}: {e}");
        }
    }

    private static void SetState(Selectable s, SelectableState state) => s.State = state;

    private bool IsHittable(Selectable s)
    {
        for (int i = _coveredBelow; i < _hitOrder.Count; i++)
        {
            if (_hitOrder[i].selectable == s)
                return true;
        }
        return false;
    }

    private void LayoutTree(SceneObject o, UiRect parentRect, float parentAlpha)
    {
        if (!o.ActiveInHierarchy)
            return;
        var rect = parentRect;
        float alpha = parentAlpha;
        var widget = o.GetComponent<Widget>();
        if (widget is not null && widget.Enabled)
        {
            widget.Layout(parentRect);
            rect = widget.Rect;
            alpha *= widget.Alpha;
            widget.EffectiveAlpha = alpha;
            if (widget.TakesAllInput)
            {
                _coveredBelow = _hitOrder.Count;
                InputCovered = true;
            }
            var selectable = o.GetComponent<Selectable>();
            if (widget.RaycastTarget || selectable is not null)
                _hitOrder.Add((widget, selectable is { Enabled: true } ? selectable : null));
        }
        foreach (var child in o.Transform.Children)
            LayoutTree(child.Owner, rect, alpha);
    }
}
