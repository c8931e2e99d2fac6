using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// The native libraries' own console lines go through the game's log: raylib's through its trace
/// callback (warnings to stderr, the rest to the log file), and libasound's error printer is silenced,
/// since without a sound device it prints dozens of lines where the game says one: it plays silently.
/// </summary>
public static unsafe class NativeLogs
{
    static GameLog? log;

    // per thread: the sound device opens on a worker while the window opens on the main thread
    [ThreadStatic]
    static int explained;

    /// <summary>Takes over raylib's and libasound's output. Call before the window and the sound open.</summary>
    public static void Route(GameLog gameLog)
    {
        log = gameLog;
        Raylib.SetTraceLogCallback(&OnRaylibLine);
        SilenceAlsa();
    }

    /// <summary>While the returned scope is open, raylib's warnings are info lines: the caller says
    /// in one line of its own what they amount to.</summary>
    public static Scope Explained()
    {
        explained++;
        return new Scope();
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose() => explained--;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRaylibLine(int level, sbyte* text, sbyte* args)
    {
        var target = log;
        if (target == null) return;
        string line = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
        if (level >= (int)TraceLogLevel.Error && explained == 0) target.Error(line);
        else if (level == (int)TraceLogLevel.Warning && explained == 0) target.Warn(line);
        else target.Info(line);
    }

    /// <summary>libasound prints its errors to stderr unless a handler takes them. Loading it here is
    /// loading the same library the sound backend opens, so the handler holds for it too.</summary>
    static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return; // no ALSA, no lines
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnAlsaError);
    }

    // The handler is variadic in C; the arguments after the format are simply never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
