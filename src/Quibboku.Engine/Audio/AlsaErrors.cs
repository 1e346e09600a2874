using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quibboku.Engine.Diagnostics;

namespace Quibboku.Engine.Audio;

/// <summary>
/// Keeps the ALSA library's own error lines ("ALSA lib pcm.c: … Unknown PCM default", printed when there is no
/// sound card) off the console: the library lets a program set the handler of those lines, and this one notes
/// only that there were some, once, in the engine log. The sound device's failure itself is still reported.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    private static bool s_installed;
    private static int s_reported;

    /// <summary>Sets the handler (once per process); does nothing where ALSA is not installed.</summary>
    public static void Silence()
    {
        if (s_installed || !OperatingSystem.IsLinux()) return;
        s_installed = true;
        try
        {
            snd_lib_error_set_handler(&Handle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing will print.
        }
    }

    // The real handler is variadic (file, line, function, err, fmt, ...); the extra arguments are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Handle(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            if (Interlocked.Exchange(ref s_reported, 1) == 0)
                Log.Info($"ALSA reported errors (error {error}; no sound card?); its lines are not shown");
        }
        catch (Exception)
        {
            // An exception must never cross back into native code.
        }
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
