/*
 * Mouse, pad and held-key changes show at once, while key taps pass through two stages: Press
 * marks a key pending, BeginSample makes the pending keys current, and WasKeyPressed reads the
 * current ones. InputState.BeginFrame calls BeginSample before reading keys, so each tap lasts one
 * sample.
 */
using System.Numerics;

namespace PatrolCity.Engine.Input;

/// <summary>An input source driven by code: tests and the headless host hold keys and move the mouse.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<Key> _pressedSinceSample = [];
    private readonly HashSet<Key> _pressedThisSample = [];
    private readonly HashSet<MouseButton> _mouse = [];
    private readonly Dictionary<GamepadAxis, float> _axes = [];
    private readonly HashSet<GamepadButton> _pad = [];

    public Vector2 MousePosition { get; set; }
    public float MouseWheel { get; set; }
    public bool IsGamepadConnected { get; set; }

    /// <summary>Holds the key down; released before the next frame, it still counts as one press.</summary>
    public void Press(Key key)
    {
        _keys.Add(key);
        // Added even if the key is already held, so a second Press between samples reads as a new
        // press.
        _pressedSinceSample.Add(key);
    }
    public void Release(Key key) => _keys.Remove(key);
    public void ReleaseAll()
    {
        // Pending taps go too: Press then ReleaseAll before a sample leaves no press, unlike Press
        // then Release.
        _keys.Clear();
        _pressedSinceSample.Clear();
        _pressedThisSample.Clear();
        _mouse.Clear();
        _pad.Clear();
        _axes.Clear();
    }
    public void MouseDown(MouseButton b = MouseButton.Left) => _mouse.Add(b);
    public void MouseUp(MouseButton b = MouseButton.Left) => _mouse.Remove(b);
    /// <summary>
    /// Stored unclamped; InputState reads it as 0 unless IsGamepadConnected is set.
    /// </summary>
    public void SetAxis(GamepadAxis axis, float value) => _axes[axis] = value;
    public void PadDown(GamepadButton b) => _pad.Add(b);
    public void PadUp(GamepadButton b) => _pad.Remove(b);

    public bool IsKeyDown(Key key) => _keys.Contains(key);
    public bool WasKeyPressed(Key key) => _pressedThisSample.Contains(key);

    public void BeginSample()
    {
        _pressedThisSample.Clear();
        // Must run before the pending set is cleared, or taps would be lost.
        _pressedThisSample.UnionWith(_pressedSinceSample);
        _pressedSinceSample.Clear();
    }
    public bool IsMouseDown(MouseButton button) => _mouse.Contains(button);
    /// <summary>
    /// An axis not set reads 0.
    /// </summary>
    public float GamepadAxis(GamepadAxis axis) => _axes.GetValueOrDefault(axis);
    public bool IsGamepadDown(GamepadButton button) => _pad.Contains(button);
}
