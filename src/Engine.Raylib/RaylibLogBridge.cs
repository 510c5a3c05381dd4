using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PatrolCity.Engine.Diagnostics;
using Raylib_cs;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// Routes raylib's own messages into the game's log. Only warnings and errors pass: raylib is chatty
/// at start-up. The callback can come from raylib's audio thread, so the target is a plain static.
/// </summary>
internal static unsafe class RaylibLogBridge
{
    private static volatile Log? _target;

    public static void Attach(Log log)
    {
        _target = log;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetTraceLogCallback(&OnMessage);
    }

    public static void Detach(Log log)
    {
        if (_target == log)
            _target = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var log = _target;
        if (log is null || level < (int)TraceLogLevel.Warning)
            return;
        try
        {
            string message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (level >= (int)TraceLogLevel.Error)
                log.Error(message);
            else
                log.Warning(message);
        }
        catch (Exception)
        {
            // An exception must never cross back into native code.
        }
    }
}
