using System.Text;

namespace PatrolCity.Engine.Storage;

/// <summary>
/// Writes whole files so that a crash or a full disk never leaves half a file: the text goes to a
/// temporary file beside the target, is flushed to disk, and is then renamed over the target.
/// </summary>
public static class AtomicFile
{
    public static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        string temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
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

    public const string DAMAGED_SUFFIX = ".damaged";

    /// <summary>
    /// Keeps a copy of a file that could not be read beside it, under the first free name of
    /// "name.damaged", "name.damaged1", …, so a later damaged file never overwrites an earlier one.
    /// Returns the copy's path, or null (with the reason) when even the copy failed.
    /// </summary>
    public static string? KeepAside(string path, out string? failure)
    {
        string aside = path + DAMAGED_SUFFIX;
        for (int n = 1; File.Exists(aside); n++)
            aside = $"{path}{DAMAGED_SUFFIX}{n}";
        try
        {
            File.Copy(path, aside);
            failure = null;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary file is only litter; the target is untouched.
        }
    }
}
