using System.Buffers;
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
public sealed class SaveFormatException(string message) : FormatException(message);

/// <summary>
/// The profile store: turns a record into compact JSON followed by one line break and keeps it in one
/// file in the app's data folder. Writes are atomic, so a crash never leaves half a file. A file that
/// cannot be understood (not JSON, a value of the wrong type, not a regular file, too large, not UTF-8)
/// is moved aside once (never deleted) and reported, and a new profile starts; a write that fails is
/// reported and the game goes on (the next save tries again).
/// </summary>
public static class CacheManager
{
    public const string FILE_NAME = "uqwezkjsadkeasdklar";
    public const string PATH_FORMAT = "{0}/{1}.json";
    public const string CLEARED_LOG_TEXT = "All Cached Data Cleared";
    /// <summary>Suffix of a save file kept aside because it could not be read.</summary>
    public const string DAMAGED_SUFFIX = StoredFile.DAMAGED_SUFFIX;

    private const string SAVE_FILE_WHAT = "Save file";
    private const string NEW_PROFILE_INSTEAD = "starting a new profile";

    private const int INITIAL_BUFFER_BYTES = 1024;

    // One buffer and writer per thread, reused by every save (a save comes every frame at times).
    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, SkipValidation = false };

    public static string SavePath => string.Format(PATH_FORMAT, Runtime.Current.Data.Path, FILE_NAME);

    /// <summary>The saved record, or null when there is no file, it is empty, or it could not be understood (it is then kept aside).</summary>
    public static T? GetUser<T>() where T : class, ISaveRecord<T> =>
        StoredFile.Load(SavePath, Parse<T>, Runtime.Current.Log, SAVE_FILE_WHAT, NEW_PROFILE_INSTEAD);

    /// <summary>
    /// Saves the record: its JSON and one line break are made here, on the main thread, and handed to the
    /// runtime's save writer, which puts them on disk atomically off the main thread.
    /// </summary>
    public static void SaveUser<T>(T cacheObject) where T : ISaveRecord<T>
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(INITIAL_BUFFER_BYTES);
        buffer.ResetWrittenCount();
        var writer = _writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        writer.Reset(buffer);
        cacheObject.WriteJson(writer);
        writer.Flush();
        if (buffer.WrittenCount == 0)
            return;
        var bytes = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(bytes);
        bytes[^1] = (byte)'\n';
        Runtime.Current.Saves.Save(SavePath, bytes);
    }

    /// <summary>The record as compact JSON (no line break).</summary>
    public static string ToJson<T>(T record) where T : ISaveRecord<T>
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
            record.WriteJson(writer);
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <summary>Writes text and one line break (UTF-8, no byte-order mark) through the save writer; nothing for empty text.</summary>
    public static void SaveToTextAsset(string path, string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        Runtime.Current.Saves.Save(path, AtomicFile.Utf8NoBom.GetBytes(text + "\n"));
    }

    /// <summary>The whole file as text, or null when there is none (or it cannot be read, which is reported and the file kept aside).</summary>
    public static string? LoadFromTextAsset(string path)
    {
        var stored = StoredFile.Read(path);
        if (stored.State != StoredFileState.Damaged)
            return stored.Text;
        var log = Runtime.Current.Log;
        if (StoredFile.KeepAside(path, out string? failure) is { } aside)
            log.Error($"{SAVE_FILE_WHAT} could not be read ({stored.Problem}); kept as {aside}; {NEW_PROFILE_INSTEAD}.");
        else
            log.Error($"{SAVE_FILE_WHAT} could not be read ({stored.Problem}) nor kept aside ({failure}); {NEW_PROFILE_INSTEAD}.");
        return null;
    }

    /// <summary>Deletes every file directly in the data folder (not in subfolders) but the folder's lock file.</summary>
    public static void ClearAllCachedData()
    {
        var runtime = Runtime.Current;
        runtime.Log.Error(CLEARED_LOG_TEXT);
        foreach (string file in Directory.GetFiles(runtime.Data.Path))
        {
            // The lock file stays: without it a second copy could start on the folder while this one runs.
            if (Path.GetFileName(file) == DataFolderLock.FILE_NAME)
                continue;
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

    private static T Parse<T>(string text) where T : ISaveRecord<T>
    {
        using var doc = JsonDocument.Parse(text);
        return T.ReadJson(doc.RootElement);
    }
}
