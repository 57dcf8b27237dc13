using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bettascape.Engine.Logging;
using Raylib_cs;

namespace Bettascape.Render;

/// <summary>
/// raylib's own messages go to our log at their level instead of raylib printing them on
/// standard output, where they mix with what the commands print.
/// </summary>
public static unsafe class LibraryLog
{
    private static Log? _log;

    /// <summary>Sends raylib's messages to <paramref name="log"/> from now on (the process has one window, so one log).</summary>
    public static void SendTo(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    internal static LogLevel LevelOf(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Trace or TraceLogLevel.Debug => LogLevel.Debug,
        TraceLogLevel.Info => LogLevel.Info,
        TraceLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // An exception must not unwind into native code.
        try
        {
            if (_log is not { } log || !log.IsEnabled(LevelOf(level))) return;
            log.Write(LevelOf(level), "raylib: " + Logging.GetLogMessage((nint)text, (nint)args));
        }
        catch (Exception)
        {
        }
    }
}
