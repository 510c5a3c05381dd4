using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PatrolCity.Engine.Diagnostics;
using Raylib_cs;

namespace PatrolCity.Engine.Raylib;

/// <summary>
/// Routes raylib's own messages into the game's log. Only warnings and errors pass: raylib is chatty
/// at start-up. While the window opens, the information lines are read for the name of the GPU
/// renderer, then raylib is told to keep them to itself. The callback can come from raylib's audio
/// thread, so the target is a plain static.
/// </summary>
internal static unsafe class RaylibLogBridge
{
    /// <summary>How raylib's OpenGL device report names the renderer, after its indent.</summary>
    private const string RENDERER_PREFIX = "> Renderer:";

    private static volatile Log? _target;
    private static volatile string? _renderer;

    /// <summary>The OpenGL renderer raylib reported while opening the window ("llvmpipe ..." when drawing in software).</summary>
    public static string? Renderer => _renderer;

    /// <summary>Starts routing; information lines are only read (for the renderer) until <see cref="Quiet"/>.</summary>
    public static void Attach(Log log)
    {
        _target = log;
        _renderer = null;
        Rl.SetTraceLogLevel(TraceLogLevel.Info);
        Rl.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>From now on raylib reports only warnings and errors.</summary>
    public static void Quiet() => Rl.SetTraceLogLevel(TraceLogLevel.Warning);

    public static void Detach(Log log)
    {
        if (_target == log)
            _target = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var log = _target;
        if (log is null || level < (int)TraceLogLevel.Info)
            return;
        try
        {
            string line = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            if (level < (int)TraceLogLevel.Warning)
            {
                string trimmed = line.TrimStart();
                if (trimmed.StartsWith(RENDERER_PREFIX, StringComparison.Ordinal))
                    _renderer = trimmed[RENDERER_PREFIX.Length..].Trim();
                return;
            }
            string message = "raylib: " + line;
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
