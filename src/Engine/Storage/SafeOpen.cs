using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PatrolCity.Engine.Storage;

/// <summary>
/// Opens files in the data folder so that a link or a special file placed there cannot redirect a
/// write outside the folder, hang start-up (a pipe blocks an ordinary open until a writer comes) or
/// feed an endless read (a device). On Linux the open itself refuses a link at the last step and never
/// blocks, and the opened file's type is checked; elsewhere the same checks are made just before the
/// open.
/// </summary>
internal static partial class SafeOpen
{
    private const int O_RDONLY = 0;
    private const int O_RDWR = 2;
    private const int O_CREAT = 0x40;
    private const int O_APPEND = 0x400;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;
    private const int LOCK_EX = 2;
    private const int LOCK_NB = 4;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 1;
    private const int STATX_BUFFER_SIZE = 256;
    private const int STATX_MODE_OFFSET = 28;
    private const int TYPE_MASK = 0xF000;
    private const int TYPE_REGULAR = 0x8000;
    private const int FILE_MODE = 0x180; // rw for the owner only: the data folder is private

    // The one flag whose value differs between Linux processor families.
    private static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le => 0x8000,
        _ => 0x20000,
    };

    /// <summary>A regular file opened for reading, or null with the reason it was refused.</summary>
    /// <exception cref="FileNotFoundException">Nothing exists at the path.</exception>
    public static FileStream? OpenRead(string path, out string? refusal) =>
        Open(path, O_RDONLY, FileAccess.Read, out refusal);

    /// <summary>A regular file opened for appending (created when missing), or null with the reason it was refused.</summary>
    public static FileStream? OpenAppend(string path, out string? refusal) =>
        Open(path, O_RDWR | O_CREAT | O_APPEND, FileAccess.Write, out refusal);

    /// <summary>
    /// Opens (creating when missing) a lock file and takes an exclusive lock on it without waiting.
    /// Null with the reason when it is not a regular file; null with <paramref name="held"/> set when
    /// another process holds the lock. The lock ends with the handle or the process.
    /// </summary>
    public static FileStream? OpenLocked(string path, out bool held, out string? refusal)
    {
        held = false;
        if (!OperatingSystem.IsLinux())
        {
            if (Refuse(path) is { } why)
            {
                refusal = why;
                return null;
            }
            try
            {
                // FileShare.None takes an exclusive advisory lock on Unix and a share lock on Windows.
                refusal = null;
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (File.Exists(path))
            {
                held = true;
                refusal = "the lock is held";
                return null;
            }
        }
        var stream = Open(path, O_RDWR | O_CREAT, FileAccess.ReadWrite, out refusal);
        if (stream is null)
            return null;
        if (flock(stream.SafeFileHandle, LOCK_EX | LOCK_NB) != 0)
        {
            stream.Dispose();
            held = true;
            refusal = "the lock is held";
            return null;
        }
        return stream;
    }

    private static FileStream? Open(string path, int flags, FileAccess access, out string? refusal)
    {
        if (!OperatingSystem.IsLinux())
            return OpenChecked(path, flags, access, out refusal);
        int fd = open(path, flags | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC, FILE_MODE);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            refusal = errno switch
            {
                ELOOP => "it is a link",
                ENXIO => "it is not a regular file",
                EISDIR => "it is a folder",
                _ => null,
            };
            if (refusal is not null)
                return null;
            string message = $"{Marshal.GetPInvokeErrorMessage(errno)}: {path}";
            throw errno switch
            {
                ENOENT => new FileNotFoundException(message, path),
                EACCES or EPERM => new UnauthorizedAccessException(message),
                _ => new IOException(message, errno),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!IsRegular(handle))
        {
            handle.Dispose();
            refusal = "it is not a regular file";
            return null;
        }
        refusal = null;
        return new FileStream(handle, access, bufferSize: 0);
    }

    private static FileStream? OpenChecked(string path, int flags, FileAccess access, out string? refusal)
    {
        if (Refuse(path) is { } why)
        {
            refusal = why;
            return null;
        }
        refusal = null;
        var mode = (flags & O_APPEND) != 0 ? FileMode.Append : (flags & O_CREAT) != 0 ? FileMode.OpenOrCreate : FileMode.Open;
        return new FileStream(path, mode, access, FileShare.Read);
    }

    /// <summary>Why what stands at <paramref name="path"/> may not be opened, or null (also when nothing is there).</summary>
    private static string? Refuse(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null || (info.Exists && info.Attributes.HasFlag(FileAttributes.ReparsePoint)))
            return "it is a link";
        if (Directory.Exists(path))
            return "it is a folder";
        return null;
    }

    private static bool IsRegular(SafeFileHandle handle)
    {
        var buffer = new byte[STATX_BUFFER_SIZE];
        if (statx(handle, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0)
            return false;
        int mode = BitConverter.ToUInt16(buffer, STATX_MODE_OFFSET);
        return (mode & TYPE_MASK) == TYPE_REGULAR;
    }

    private const int EPERM = 1;
    private const int ENOENT = 2;
    private const int ENXIO = 6;
    private const int EACCES = 13;
    private const int EISDIR = 21;
    private const int ELOOP = 40;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(SafeFileHandle fd, int operation);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(SafeFileHandle dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
