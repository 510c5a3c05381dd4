using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// The Linux sound library writes a dozen lines to the terminal for every device it fails to open (no
/// sound card, a server with no audio). The game says it once in its own log instead, so the library's
/// own error printer is replaced by one that prints nothing.
/// </summary>
internal static unsafe class AlsaErrors
{
    private const string LIBRARY = "libasound.so.2";

    [DllImport(LIBRARY, EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    /// <summary>Silences the library's error printing; does nothing where there is no such library.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            SetHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA here: nothing prints, nothing to silence.
        }
    }

    // The library calls this with a format and its arguments; they are left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
