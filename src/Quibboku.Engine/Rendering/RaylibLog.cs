using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quibboku.Engine.Diagnostics;
using Raylib_cs;

namespace Quibboku.Engine.Rendering;

/// <summary>
/// Sends the window library's own trace lines into the engine log instead of standard output, so they follow
/// the log's routing (the log file always; the console for warnings, or everything when asked to be verbose).
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool s_installed;

    /// <summary>Routes the library's lines from now on (once per process).</summary>
    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            switch ((TraceLogLevel)level)
            {
                // The audio backend reports a missing sound device itself, in the game's words.
                case TraceLogLevel.Warning when message.StartsWith("raylib: AUDIO:", StringComparison.Ordinal): Log.Info(message); break;
                case TraceLogLevel.Warning: Log.Warning(message); break;
                case TraceLogLevel.Error or TraceLogLevel.Fatal: Log.Error(message); break;
                default: Log.Info(message); break;
            }
        }
        catch (Exception)
        {
            // An exception must never cross back into native code.
        }
    }
}
