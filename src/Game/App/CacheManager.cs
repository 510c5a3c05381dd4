using System.Text;
using System.Text.Json;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Storage;

namespace PatrolCity.App;

/// <summary>A record the profile store can write as JSON and read back.</summary>
public interface ISaveRecord<T> where T : ISaveRecord<T>
{
    void WriteJson(Utf8JsonWriter writer);

    /// <exception cref="SaveFormatException">The JSON does not describe a record.</exception>
    static abstract T ReadJson(JsonElement root);
}

/// <summary>A save file whose JSON holds a value of the wrong shape.</summary>
public sealed class SaveFormatException(string message) : Exception(message);

/// <summary>
/// The profile store: turns a record into compact JSON followed by one line break and keeps it in one
/// file in the app's data folder. Writes are atomic, so a crash never leaves half a file. A file that
/// cannot be understood is kept aside (never deleted) and reported, and a new profile starts; a write
/// that fails is reported and the game goes on (the next save tries again).
/// </summary>
public static class CacheManager
{
    public const string FILE_NAME = "uqwezkjsadkeasdklar";
    public const string PATH_FORMAT = "{0}/{1}.json";
    public const string CLEARED_LOG_TEXT = "All Cached Data Cleared";
    /// <summary>Suffix of a save file kept aside because it could not be read.</summary>
    public const string DAMAGED_SUFFIX = AtomicFile.DAMAGED_SUFFIX;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, SkipValidation = false };

    public static string SavePath => string.Format(PATH_FORMAT, Runtime.Current.Data.Path, FILE_NAME);

    /// <summary>The saved record, or null when there is no file, it is empty, or it could not be understood.</summary>
    public static T? GetUser<T>() where T : class, ISaveRecord<T>
    {
        string path = SavePath;
        string? text = LoadFromTextAsset(path);
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return T.ReadJson(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or SaveFormatException)
        {
            KeepAside(path, e.Message);
            return null;
        }
    }

    public static void SaveUser<T>(T cacheObject) where T : ISaveRecord<T> =>
        SaveToTextAsset(SavePath, ToJson(cacheObject));

    /// <summary>The record as compact JSON (no line break).</summary>
    public static string ToJson<T>(T record) where T : ISaveRecord<T>
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
            record.WriteJson(writer);
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <summary>Writes text and one line break (UTF-8, no byte-order mark); nothing for empty text.</summary>
    public static void SaveToTextAsset(string path, string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        try
        {
            AtomicFile.WriteAllText(path, text + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Current.Log.Error($"Profile could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>The whole file as text, or null when there is none (or it cannot be read, which is reported).</summary>
    public static string? LoadFromTextAsset(string path)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            return File.ReadAllText(path, AtomicFile.Utf8NoBom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAside(path, e.Message);
            return null;
        }
    }

    /// <summary>Deletes every file directly in the data folder (not in subfolders).</summary>
    public static void ClearAllCachedData()
    {
        var runtime = Runtime.Current;
        runtime.Log.Error(CLEARED_LOG_TEXT);
        foreach (string file in Directory.GetFiles(runtime.Data.Path))
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                runtime.Log.Error($"Could not delete {file}: {e.Message}");
            }
        }
    }

    private static void KeepAside(string path, string reason)
    {
        var log = Runtime.Current.Log;
        if (AtomicFile.KeepAside(path, out string? failure) is { } aside)
            log.Error($"Save file could not be read ({reason}); kept as {aside}; starting a new profile.");
        else
            log.Error($"Save file could not be read ({reason}) nor kept aside ({failure}); starting a new profile.");
    }
}
