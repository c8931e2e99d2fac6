using System.Runtime.InteropServices;

namespace Tallyglow.Desktop;

/// <summary>
/// The Windows program is a window program, so Explorer opens no console beside it; started from a
/// console, it writes its help, errors and log lines to that console all the same. Output sent to a
/// file or a pipe needs nothing: Windows hands the program those handles as usual.
/// </summary>
static partial class WindowsConsole
{
    const int AttachParentProcess = -1;
    const int StdOutput = -11;
    const int StdError = -12;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    /// <summary>Call first in Main, before anything is written.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (GetStdHandle(StdOutput) != 0 && GetStdHandle(StdError) != 0) return;
        if (!AttachConsole(AttachParentProcess)) return; // started from Explorer: no console, as it should be
        try
        {
            // the console's own output, for whichever of the two was not given
            if (GetStdHandle(StdOutput) == 0) Console.SetOut(new StreamWriter(Conout()) { AutoFlush = true });
            if (GetStdHandle(StdError) == 0) Console.SetError(new StreamWriter(Conout()) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // no console output after all: the game runs the same
        }
    }

    static FileStream Conout() => new("CONOUT$", FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
}
