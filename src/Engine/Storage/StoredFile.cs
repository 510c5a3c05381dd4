using System.Text;
using System.Text.Json;
using PatrolCity.Engine.Diagnostics;

namespace PatrolCity.Engine.Storage;

/// <summary>What reading a stored file found.</summary>
public enum StoredFileState
{
    /// <summary>Nothing at the path.</summary>
    Missing,
    /// <summary>A regular file of valid UTF-8 within the size limit.</summary>
    Read,
    /// <summary>Something that cannot be the file: not a regular file, too large, not UTF-8, unreadable.</summary>
    Damaged,
}

/// <summary>The text of a stored file, or why there is none.</summary>
public readonly record struct StoredText(StoredFileState State, string? Text, string? Problem)
{
    public static StoredText Missing => new(StoredFileState.Missing, null, null);
    public static StoredText Damaged(string problem) => new(StoredFileState.Damaged, null, problem);
}

/// <summary>The bytes of a stored file, or why there are none.</summary>
public readonly record struct StoredBytes(StoredFileState State, byte[]? Bytes, string? Problem);

/// <summary>
/// Reads the small text files the game keeps in its data folder (profile, settings, preferences, key
/// bindings) and deals with damaged ones the same way for all: the damaged file is moved aside once,
/// under a name of its own, and the caller writes its defaults in its place, so a damaged file is
/// never read (nor copied) again at the next start.
/// </summary>
public static class StoredFile
{
    /// <summary>
    /// Largest file read: 4 MiB, thousands of times what the game writes (a profile is under 1 KB, the
    /// stored advert catalogue a few KB), and small enough to read within a frame or two.
    /// </summary>
    public const int MAX_BYTES = 4 * 1024 * 1024;

    /// <summary>Suffix of a file kept aside because it could not be read.</summary>
    public const string DAMAGED_SUFFIX = ".damaged";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's text: only a regular file (a link is refused), at most <see cref="MAX_BYTES"/>, valid UTF-8.</summary>
    public static StoredText Read(string path) => Read(path, MAX_BYTES);

    /// <inheritdoc cref="Read(string)"/>
    /// <param name="maxBytes">A smaller limit for a file that is never large.</param>
    public static StoredText Read(string path, int maxBytes)
    {
        var stored = ReadBytes(path, maxBytes);
        if (stored.State != StoredFileState.Read)
            return new StoredText(stored.State, null, stored.Problem);
        try
        {
            var bytes = stored.Bytes.AsSpan();
            if (bytes.StartsWith(Encoding.UTF8.Preamble))
                bytes = bytes[Encoding.UTF8.Preamble.Length..];
            return new StoredText(StoredFileState.Read, StrictUtf8.GetString(bytes), null);
        }
        catch (DecoderFallbackException)
        {
            return StoredText.Damaged("it is not valid UTF-8 text");
        }
    }

    /// <summary>
    /// The file's bytes: only a regular file (a link is refused, a pipe never waited for), at most
    /// <paramref name="maxBytes"/> (never above <see cref="MAX_BYTES"/>).
    /// </summary>
    public static StoredBytes ReadBytes(string path, int maxBytes = MAX_BYTES)
    {
        maxBytes = Math.Clamp(maxBytes, 0, MAX_BYTES);
        if (!Exists(path))
            return new StoredBytes(StoredFileState.Missing, null, null);
        try
        {
            using var stream = SafeOpen.OpenRead(path, out string? refusal);
            if (stream is null)
                return new StoredBytes(StoredFileState.Damaged, null, refusal ?? "it is not a regular file");
            var buffer = new byte[Math.Clamp(stream.Length + 1, 1, maxBytes + 1L)];
            int length = 0;
            while (length <= maxBytes)
            {
                if (length == buffer.Length)
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                int n = stream.Read(buffer, length, buffer.Length - length);
                if (n == 0)
                    break;
                length += n;
            }
            if (length > maxBytes)
                return new StoredBytes(StoredFileState.Damaged, null, $"it is larger than {maxBytes} bytes");
            return new StoredBytes(StoredFileState.Read, buffer[..length], null);
        }
        catch (FileNotFoundException)
        {
            return new StoredBytes(StoredFileState.Missing, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StoredBytes(StoredFileState.Damaged, null, e.Message);
        }
    }

    /// <summary>
    /// Reads and parses a stored file. A missing or empty file gives null. A file that cannot be read or
    /// parsed (<paramref name="parse"/> throws a JSON, format or invalid-data exception) is moved aside,
    /// reported in one error line "{what} could not be read (reason); kept as …; {instead}." and gives
    /// null: the caller then uses and writes its defaults.
    /// </summary>
    public static T? Load<T>(string path, Func<string, T> parse, Log log, string what, string instead) where T : class =>
        Load(path, parse, log, what, instead, out _);

    /// <inheritdoc cref="Load{T}(string, Func{string, T}, Log, string, string)"/>
    /// <param name="damaged">Set when the file was damaged (and moved aside if it could be).</param>
    public static T? Load<T>(string path, Func<string, T> parse, Log log, string what, string instead, out bool damaged) where T : class =>
        Load(path, MAX_BYTES, parse, log, what, instead, out damaged);

    /// <inheritdoc cref="Load{T}(string, Func{string, T}, Log, string, string, out bool)"/>
    /// <param name="maxBytes">A smaller limit for a file that is never large.</param>
    public static T? Load<T>(string path, int maxBytes, Func<string, T> parse, Log log, string what, string instead, out bool damaged) where T : class
    {
        damaged = false;
        var stored = Read(path, maxBytes);
        string problem;
        if (stored.State == StoredFileState.Missing)
            return null;
        if (stored.State == StoredFileState.Read)
        {
            if (string.IsNullOrWhiteSpace(stored.Text))
                return null;
            try
            {
                return parse(stored.Text);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or NotSupportedException or ArgumentException)
            {
                problem = e.Message;
            }
        }
        else
        {
            problem = stored.Problem ?? "unknown";
        }
        damaged = true;
        if (KeepAside(path, out string? failure) is { } aside)
            log.Error($"{what} could not be read ({problem}); kept as {aside}; {instead}.");
        else
            log.Error($"{what} could not be read ({problem}) nor kept aside ({failure}); {instead}.");
        return null;
    }

    /// <summary>
    /// Moves a file that could not be read aside under the first free name of "name.damaged",
    /// "name.damaged1", …, so a later damaged file never replaces an earlier one and the damaged file is
    /// not found again at the next start. A link or special file is moved itself, never what it points
    /// to. Returns the new path, or null (with the reason) when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, out string? failure)
    {
        try
        {
            for (int n = 0; ; n++)
            {
                string aside = n == 0 ? path + DAMAGED_SUFFIX : $"{path}{DAMAGED_SUFFIX}{n}";
                if (Exists(aside))
                    continue;
                // A folder, or a link to one: renaming moves the entry itself, never what a link points to.
                if (Directory.Exists(path))
                    Directory.Move(path, aside);
                else
                    File.Move(path, aside, overwrite: false);
                failure = null;
                return aside;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }

    /// <summary>Deletes the file (a link itself, never what it points to); false when it could not be deleted.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Appends text (UTF-8, no byte-order mark) to a regular file, creating it when missing; a link or special file at the path is refused.</summary>
    /// <exception cref="IOException">The write failed or the file was refused.</exception>
    public static void AppendText(string path, string text) => AppendBytes(path, AtomicFile.Utf8NoBom.GetBytes(text));

    /// <summary>Appends bytes to a regular file, creating it when missing; a link or special file at the path is refused.</summary>
    /// <exception cref="IOException">The write failed or the file was refused.</exception>
    public static void AppendBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = SafeOpen.OpenAppend(path, out string? refusal)
            ?? throw new IOException($"{path} is not written: {refusal}");
        stream.Write(bytes);
    }

    /// <summary>Whether anything (a file, a folder, a link even to nothing) stands at the path.</summary>
    public static bool Exists(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
}
