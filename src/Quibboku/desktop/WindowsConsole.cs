using System.Runtime.InteropServices;

namespace Quibboku.Desktop;

/// <summary>
/// The Windows build is a windowed program, so starting it from Explorer opens no console. Started from a
/// console with a command (a puzzle tool, --help, --version, install-desktop), it writes to that console.
/// </summary>
public static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    /// <summary>Joins the console of the process that started this one, if there is one; on other systems does nothing.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows() || !AttachConsole(ParentProcess)) return;
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
