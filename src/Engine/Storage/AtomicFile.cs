using System.Text;

namespace PatrolCity.Engine.Storage;

/// <summary>
/// Writes whole files so that a crash or a full disk never leaves half a file: the bytes go to a
/// temporary file of a fresh name beside the target, created exclusively (so nothing already there,
/// a link least of all, is ever written through), are flushed to disk, and the file is then renamed
/// over the target (which replaces a link standing there rather than following it).
/// </summary>
public static class AtomicFile
{
    public static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Suffix of every temporary file; what a killed process leaves is removed at the next start.</summary>
    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>Suffix of a file kept aside because it could not be read (see <see cref="StoredFile"/>).</summary>
    public const string DAMAGED_SUFFIX = StoredFile.DAMAGED_SUFFIX;

    private const int MAX_NAME_TRIES = 100;
    private static int _counter;

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var (temp, stream) = CreateTemporary(full);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Moves a damaged file aside once; <see cref="StoredFile.KeepAside"/>. Reading with <see cref="StoredFile.Load{T}(string, Func{string, T}, Diagnostics.Log, string, string)"/> does this itself.</summary>
    public static string? KeepAside(string path, out string? failure) => StoredFile.KeepAside(path, out failure);

    /// <summary>Deletes the temporary files a killed process left in <paramref name="folder"/> (call while holding the folder's lock).</summary>
    public static int RemoveLeftovers(string folder)
    {
        int removed = 0;
        foreach (string file in Directory.EnumerateFiles(folder, "*" + TEMP_SUFFIX))
        {
            if (Path.GetFileName(file).StartsWith('.') && TryDelete(file))
                removed++;
        }
        return removed;
    }

    // ".name.<process>.<n>.tmp": unique within the process by the counter and between processes by the
    // process id; a name left by an earlier process of the same id is skipped.
    private static (string path, FileStream stream) CreateTemporary(string full)
    {
        string folder = Path.GetDirectoryName(full) ?? ".";
        string name = Path.GetFileName(full);
        for (int attempt = 0; ; attempt++)
        {
            int n = Interlocked.Increment(ref _counter);
            string temp = Path.Combine(folder, $".{name}.{Environment.ProcessId}.{n}{TEMP_SUFFIX}");
            try
            {
                return (temp, new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None));
            }
            catch (IOException) when (attempt < MAX_NAME_TRIES && StoredFile.Exists(temp))
            {
                // Taken (a leftover, or something planted): try the next name.
            }
        }
    }

    // The temporary file is only litter when it cannot be deleted; the target is untouched.
    private static bool TryDelete(string path) => StoredFile.TryDelete(path);
}
