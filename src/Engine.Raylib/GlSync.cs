using System.Runtime.InteropServices;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// glFlush and glFinish through the function pointers raylib's own GL loader filled in (it exports them),
/// so they reach the same context on every platform; where they are not exported the calls do nothing.
/// </summary>
internal static unsafe class GlSync
{
    private static readonly delegate* unmanaged<void> FlushFn = Load("glad_glFlush");
    private static readonly delegate* unmanaged<void> FinishFn = Load("glad_glFinish");

    /// <summary>Sends the commands so far to the GPU without waiting: a software renderer starts drawing them while more are recorded.</summary>
    public static void Flush()
    {
        if (FlushFn != null)
            FlushFn();
    }

    /// <summary>Waits until the GPU has done everything it was given.</summary>
    public static void Finish()
    {
        if (FinishFn != null)
            FinishFn();
    }

    private static delegate* unmanaged<void> Load(string symbol)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(GlSync).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, symbol, out var slot))
            return null;
        // The export is the loader's variable that holds the function's address, filled in once the window opened.
        return (delegate* unmanaged<void>)Marshal.ReadIntPtr(slot);
    }
}
