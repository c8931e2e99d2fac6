using System.Runtime.InteropServices;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// SIGTERM, SIGHUP and SIGINT (a session logging out, <c>kill</c>, Ctrl+C) close the game as its close
/// button does: the handler only asks the frame loop to stop, and the loop's own close makes the final
/// commit and lets go of the lock. A second signal while that close runs ends the program at once,
/// as the signal would have without us.
/// </summary>
/// <remarks>The handlers run on a thread of the runtime: they touch neither raylib nor the store.</remarks>
public sealed class CloseSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    readonly GameLog log;
    volatile int received;

    public CloseSignals(GameLog log)
    {
        this.log = log;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // not every platform has every signal (Windows has no SIGHUP of its own)
            }
        }
    }

    /// <summary>True once a signal asked the game to close.</summary>
    public bool CloseAsked => received != 0;

    /// <summary>Raised on the signal's thread: what it may do is set a flag the frame loop reads.</summary>
    public event Action? Asked;

    /// <summary>The exit code of the run: 128 plus the signal's number after a signal, as shells
    /// report a program a signal ended; the run's own code otherwise.</summary>
    public int ExitCode(int normal) => received == 0 ? normal : 128 + received;

    internal void Handle(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref taken, 1) != 0) return; // the second one is not cancelled: the program ends now
        context.Cancel = true;
        int number = Number(context.Signal);
        // the line first: once the frame loop sees the signal, the program may end before this thread goes on
        log.Info($"signal {context.Signal}: closing");
        received = number;
        Asked?.Invoke();
    }

    int taken;

    /// <summary>The signal's number as POSIX has it (the enum's values are the runtime's own).</summary>
    static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => (int)signal,
    };

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
