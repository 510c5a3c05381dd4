using System.Text.Json;
using System.Text.Json.Nodes;
using PatrolCity.Engine.Diagnostics;

namespace PatrolCity.Engine.Storage;

/// <summary>
/// Key-value preferences kept in one JSON file in the data folder and written atomically after each
/// change, off the frame loop's thread through the save writer (so changes close together make one
/// write, and quitting waits for it). A damaged file is kept aside once and the preferences start
/// empty; a file only too large to read (a large value beside the small ones) keeps its small values.
/// </summary>
public sealed class Preferences
{
    public const string FILE_NAME = "preferences.json";
    /// <summary>Largest file whose small values are still taken back when it is over the read limit.</summary>
    public const long MAX_SALVAGED_FILE_BYTES = 64L * 1024 * 1024;
    /// <summary>Largest value taken back from such a file, in bytes of its JSON text.</summary>
    public const int MAX_SALVAGED_VALUE_BYTES = 64 * 1024;

    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly Log _log;
    private readonly SaveWriter? _saves;

    /// <param name="saves">The writer that writes the file off the calling thread; without one, each change is written at once.</param>
    public Preferences(DataFolder folder, Log log, SaveWriter? saves = null)
    {
        _path = folder.Combine(FILE_NAME);
        _log = log;
        _saves = saves;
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
        var salvaged = SalvageOversized();
        var obj = StoredFile.Load(_path, Parse, _log, "Preferences", salvaged is null ? "starting empty" : "keeping its small values", out bool damaged);
        obj ??= salvaged;
        if (obj is not null)
        {
            foreach (var (k, v) in obj)
                _values[k] = v?.DeepClone();
        }
        // What is kept takes the damaged file's place, so it is not read again.
        if (damaged)
            Save();
    }

    /// <summary>
    /// The small values of a preferences file that is only too large to read (a large value was kept
    /// beside them by an earlier version), or null when the file is not such a one.
    /// </summary>
    private JsonObject? SalvageOversized()
    {
        try
        {
            var info = new FileInfo(_path);
            if (!info.Exists || info.LinkTarget is not null || info.Length <= StoredFile.MAX_BYTES || info.Length > MAX_SALVAGED_FILE_BYTES)
                return null;
            using var stream = SafeOpen.OpenRead(_path, out _);
            if (stream is null)
                return null;
            using var document = JsonDocument.Parse(stream);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var kept = new JsonObject();
            var dropped = new List<string>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.GetRawText().Length <= MAX_SALVAGED_VALUE_BYTES)
                    kept[property.Name] = JsonNode.Parse(property.Value.GetRawText());
                else
                    dropped.Add(property.Name);
            }
            _log.Warning($"Preferences are {info.Length} bytes, over the read limit: {kept.Count} small values kept, the large values of {string.Join(", ", dropped)} dropped.");
            return kept;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Valid JSON of another shape, such as [1], throws the same exception type as malformed text.
    /// </summary>
    private static JsonObject Parse(string text) =>
        JsonNode.Parse(text) as JsonObject ?? throw new JsonException("preferences are not a JSON object");

    private void Save()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in _values)
            obj[k] = v?.DeepClone();
        byte[] bytes = AtomicFile.Utf8NoBom.GetBytes(obj.ToJsonString());
        if (_saves is not null)
        {
            _saves.Save(_path, bytes);
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(_path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be written: {e.Message}");
        }
    }
}
