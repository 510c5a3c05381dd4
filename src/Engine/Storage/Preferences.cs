/*
 * Holds named string, int and float settings in memory and mirrors them to one JSON file. The
 * constructor fills the dictionary from disk; after that, reads touch only memory. Setters and
 * deletions change the dictionary first, then rewrite the whole file, so every change costs a full
 * write.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using PatrolCity.Engine.Diagnostics;

namespace PatrolCity.Engine.Storage;

/// <summary>
/// Key-value preferences kept in one JSON file in the data folder and written atomically after each
/// change. A damaged file is kept aside once and the preferences start empty.
/// </summary>
public sealed class Preferences
{
    public const string FILE_NAME = "preferences.json";

    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly Log _log;

    public Preferences(DataFolder folder, Log log)
    {
        _path = folder.Combine(FILE_NAME);
        _log = log;
        Load();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The fallback covers a missing key, a JSON null and a value of another kind, so HasKey can be
    /// true while this returns the fallback.
    /// </summary>
    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : fallback;

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<double>(out var d) ? (float)d : fallback;

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));
    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    /// <summary>
    /// Widened to double because GetFloat asks the node for a double.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public void DeleteKey(string key)
    {
        // An absent key causes no disk write.
        if (_values.Remove(key))
            Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Set(string key, JsonNode? value)
    {
        _values[key] = value;
        Save();
    }

    private void Load()
    {
        var obj = StoredFile.Load(_path, Parse, _log, "Preferences", "starting empty", out bool damaged);
        if (obj is null)
        {
            // The empty preferences take the damaged file's place, so it is not read again.
            if (damaged)
                Save();
            return;
        }
        foreach (var (k, v) in obj)
            _values[k] = v?.DeepClone();
    }

    /// <summary>
    /// Valid JSON of another shape, such as [1], throws the same exception type as malformed text.
    /// </summary>
    private static JsonObject Parse(string text) =>
        JsonNode.Parse(text) as JsonObject ?? throw new JsonException("preferences are not a JSON object");

    private void Save()
    {
        var obj = new JsonObject();
        // A JsonNode accepts only one parent, so adding the stored nodes themselves would make the
        // next save throw; copies leave them unattached.
        foreach (var (k, v) in _values)
            obj[k] = v?.DeepClone();
        try
        {
            AtomicFile.WriteAllText(_path, obj.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The change stays in memory, and the next successful save writes it too.
            _log.Error($"Preferences could not be written: {e.Message}");
        }
    }
}
