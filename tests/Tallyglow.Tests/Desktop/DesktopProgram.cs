using System.Diagnostics;
using System.Text;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Desktop;

/// <summary>What a run of the real program printed and how it ended.</summary>
sealed record ProgramRun(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>Starts the built desktop program (copied next to the tests) as a child process.</summary>
static class DesktopProgram
{
    /// <summary>Only a guard against a hung child; no test result depends on it.</summary>
    static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(3);

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Tallyglow.Desktop.dll");

    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        if (env != null)
        {
            foreach (var (k, v) in env)
            {
                if (v == null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }
        }
        return info;
    }

    /// <summary>Runs the program to its end. <paramref name="onLine"/> sees each stdout line as it comes.</summary>
    public static ProgramRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, Action<string>? onLine = null,
        string? workingDirectory = null)
    {
        var info = StartInfo(args, env);
        if (workingDirectory != null) info.WorkingDirectory = workingDirectory;
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start dotnet");
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (stdout) stdout.AppendLine(e.Data);
            onLine?.Invoke(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (stderr) stderr.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(HangGuard))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the program did not end: {string.Join(' ', args)}\n{stdout}\n{stderr}");
        }
        p.WaitForExit(); // drains the output readers
        lock (stdout) lock (stderr) return new ProgramRun(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>An environment with no display at all.</summary>
    public static Dictionary<string, string?> NoDisplay() => new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    public static Dictionary<string, string?> OnDisplay(string display) => new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };

    /// <summary>True when a program of this name is on the PATH.</summary>
    public static bool OnPath(string program)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (path == null) return false;
        foreach (string dir in path.Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, program))) return true;
        }
        return false;
    }
}

/// <summary>A temporary folder for one test's files; removed afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "tallyglow-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string File(string name) => Path.Combine(Root, name);

    /// <summary>A returning player's store file (no tutorial runs) in this folder, with whatever else <paramref name="more"/> writes.</summary>
    public string ReturningPlayerStore(Action<PrefStore>? more = null)
    {
        string path = File("player.db");
        using var s = PrefStore.Open(path, new GameLog());
        Game.TestGame.MarkTutorialsDone(s);
        more?.Invoke(s);
        s.Save();
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
