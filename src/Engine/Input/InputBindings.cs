using System.Text.Json;
using System.Text.Json.Nodes;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Storage;

namespace PatrolCity.Engine.Input;

/// <summary>
/// Which keys (two per action) and which pad button (one per action) do what. Kept in "bindings.json"
/// beside the settings; a missing file means the defaults, a damaged one is kept aside and replaced by
/// the defaults. The pad's sticks and triggers steer and drive whatever the file says.
/// </summary>
public sealed class InputBindings
{
    public const string FILE_NAME = "bindings.json";
    public const int KEY_SLOTS = 2;
    /// <summary>A larger file is not a bindings file (it is read whole into memory).</summary>
    public const int MAX_FILE_BYTES = 64 * 1024;

    private static readonly InputAction[] AllActions = Enum.GetValues<InputAction>();

    private readonly Key[,] _keys = new Key[AllActions.Length, KEY_SLOTS];
    private readonly GamepadButton?[] _pad = new GamepadButton?[AllActions.Length];

    public static IReadOnlyList<InputAction> Actions => AllActions;

    /// <summary>Raised after any key or pad button changed (screens refresh their hints).</summary>
    public event Action? Changed;

    /// <summary>Arrows and WASD drive, Space brakes by hand, E siren, M map, C camera, Escape pauses, K screenshot.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.SetDefaults();
        return b;
    }

    public Key Get(InputAction action, int slot) => _keys[(int)action, slot];

    public GamepadButton? GetPad(InputAction action) => _pad[(int)action];

    /// <summary>True when <paramref name="key"/> is one of the action's keys.</summary>
    public bool Has(InputAction action, Key key)
    {
        if (key == Key.None)
            return false;
        for (int s = 0; s < KEY_SLOTS; s++)
        {
            if (_keys[(int)action, s] == key)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Puts <paramref name="key"/> in the action's slot. A key does one thing: where another action had it,
    /// that slot is emptied, and that action is returned so a screen can say so.
    /// </summary>
    public InputAction? Bind(InputAction action, int slot, Key key)
    {
        if ((uint)slot >= KEY_SLOTS)
            throw new ArgumentOutOfRangeException(nameof(slot));
        InputAction? taken = null;
        if (key != Key.None)
        {
            foreach (var other in AllActions)
            {
                for (int s = 0; s < KEY_SLOTS; s++)
                {
                    if ((other != action || s != slot) && _keys[(int)other, s] == key)
                    {
                        _keys[(int)other, s] = Key.None;
                        if (other != action)
                            taken = other;
                    }
                }
            }
        }
        _keys[(int)action, slot] = key;
        Changed?.Invoke();
        return taken;
    }

    public void BindPad(InputAction action, GamepadButton? button)
    {
        if (button is { } b)
        {
            for (int i = 0; i < _pad.Length; i++)
            {
                if (_pad[i] == b)
                    _pad[i] = null;
            }
        }
        _pad[(int)action] = button;
        Changed?.Invoke();
    }

    public void ResetToDefaults()
    {
        SetDefaults();
        Changed?.Invoke();
    }

    /// <summary>The first key of the action as a player reads it ("W", "SPACE"), or the second, or "—".</summary>
    public string Describe(InputAction action)
    {
        for (int s = 0; s < KEY_SLOTS; s++)
        {
            if (_keys[(int)action, s] != Key.None)
                return KeyNames.Display(_keys[(int)action, s]);
        }
        return KeyNames.UNBOUND;
    }

    /// <summary>Reads the file in <paramref name="folder"/>; the defaults when there is none or it is damaged (kept aside, then replaced).</summary>
    public static InputBindings Load(DataFolder folder, Log log)
    {
        var bindings = StoredFile.Load(folder.Combine(FILE_NAME), MAX_FILE_BYTES, Parse, log, "Key bindings", "using the defaults", out bool damaged);
        if (bindings is not null)
            return bindings;
        var defaults = Defaults();
        if (damaged)
            defaults.Save(folder, log);
        return defaults;
    }

    public void Save(DataFolder folder, Log log)
    {
        try
        {
            AtomicFile.WriteAllText(folder.Combine(FILE_NAME), ToJson() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Key bindings could not be written: {e.Message}");
        }
    }

    /// <summary>The file's text: every action with its two keys and its pad button, by name.</summary>
    public string ToJson()
    {
        var keys = new JsonObject();
        var pad = new JsonObject();
        foreach (var a in AllActions)
        {
            var slots = new JsonArray();
            for (int s = 0; s < KEY_SLOTS; s++)
                slots.Add(_keys[(int)a, s].ToString());
            keys[a.ToString()] = slots;
            pad[a.ToString()] = _pad[(int)a]?.ToString();
        }
        var root = new JsonObject { ["keys"] = keys, ["gamepad"] = pad };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads the file's text. Actions it does not name keep their defaults; an unknown action, key or button is damage.</summary>
    /// <exception cref="InvalidDataException">The text is not a bindings file.</exception>
    public static InputBindings Parse(string text)
    {
        var b = Defaults();
        var root = JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException("it is not a JSON object");
        if (root["keys"] is JsonNode keysNode)
        {
            if (keysNode is not JsonObject keys)
                throw new InvalidDataException("\"keys\" is not an object");
            foreach (var (name, value) in keys)
            {
                var action = ParseEnum<InputAction>(name, "action");
                if (value is not JsonArray slots || slots.Count > KEY_SLOTS)
                    throw new InvalidDataException($"\"{name}\" is not a list of at most {KEY_SLOTS} keys");
                for (int s = 0; s < KEY_SLOTS; s++)
                {
                    var key = s < slots.Count ? ParseEnum<Key>(Text(slots[s], name), "key") : Key.None;
                    if (key == Key.Count)
                        throw new InvalidDataException($"\"{name}\" names no key");
                    b._keys[(int)action, s] = key;
                }
            }
        }
        if (root["gamepad"] is JsonNode padNode)
        {
            if (padNode is not JsonObject pad)
                throw new InvalidDataException("\"gamepad\" is not an object");
            foreach (var (name, value) in pad)
            {
                var action = ParseEnum<InputAction>(name, "action");
                b._pad[(int)action] = value is null ? null : ParseEnum<GamepadButton>(Text(value, name), "gamepad button");
            }
        }
        return b;
    }

    private static string Text(JsonNode? node, string name) =>
        node is JsonValue v && v.TryGetValue(out string? s) ? s : throw new InvalidDataException($"\"{name}\" holds a value that is not a name");

    private static T ParseEnum<T>(string name, string what) where T : struct, Enum =>
        Enum.TryParse<T>(name, ignoreCase: false, out var value) && Enum.IsDefined(value) && !char.IsDigit(name[0])
            ? value
            : throw new InvalidDataException($"\"{name}\" is not a {what}");

    private void SetDefaults()
    {
        Array.Clear(_keys);
        Array.Clear(_pad);
        void Keys(InputAction a, Key first, Key second = Key.None)
        {
            _keys[(int)a, 0] = first;
            _keys[(int)a, 1] = second;
        }
        Keys(InputAction.Throttle, Key.Up, Key.W);
        Keys(InputAction.Brake, Key.Down, Key.S);
        Keys(InputAction.SteerLeft, Key.Left, Key.A);
        Keys(InputAction.SteerRight, Key.Right, Key.D);
        Keys(InputAction.Handbrake, Key.Space);
        Keys(InputAction.Siren, Key.E);
        Keys(InputAction.Map, Key.M);
        Keys(InputAction.Camera, Key.C);
        Keys(InputAction.Pause, Key.Escape);
        Keys(InputAction.Screenshot, Key.K);
        _pad[(int)InputAction.Handbrake] = GamepadButton.South;
        _pad[(int)InputAction.Siren] = GamepadButton.West;
        _pad[(int)InputAction.Map] = GamepadButton.Back;
        _pad[(int)InputAction.Camera] = GamepadButton.North;
        _pad[(int)InputAction.Pause] = GamepadButton.Start;
    }
}
