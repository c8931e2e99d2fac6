using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tallyglow.Tests;

/// <summary>Signals to the processes a test starts: the one libc call, and the polite way to end one.</summary>
static partial class Signals
{
    public const int SigKill = 9;
    public const int SigTerm = 15;

    /// <summary>kill(2): 0 when the signal was sent; signal 0 only asks whether the process is there.</summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    public static partial int Send(int pid, int signal);

    /// <summary>
    /// True when this process ignores the signal (started by nohup, or in the background of a shell,
    /// which ignores SIGHUP or SIGINT there): a program it starts ignores it too, as its caller asked.
    /// </summary>
    public static bool IgnoredHere(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
            ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
            return (mask & (1UL << (signal - 1))) != 0;
        }
        return false;
    }

    /// <summary>Asks a process to end (SIGTERM) and waits for it; kills it only if it will not.</summary>
    public static void Terminate(Process p)
    {
        try
        {
            if (p.HasExited) return;
            Send(p.Id, SigTerm);
            if (!p.WaitForExit(10_000)) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
    }
}
