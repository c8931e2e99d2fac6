using System.Runtime.InteropServices;
using Tallyglow.Tests.Accessibility;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Desktop;

/// <summary>
/// The window with speech on: with the real Speech Dispatcher, which the game starts itself in a runtime
/// folder of the test's own, the main menu's focus is spoken; without any, the game plays silently
/// after one line.
/// </summary>
public partial class SpeechWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    Dictionary<string, string?> Environment(TempFolder folder)
    {
        string runtime = folder.File("run");
        Directory.CreateDirectory(runtime);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var env = new Dictionary<string, string?>(display.Environment())
        {
            ["XDG_RUNTIME_DIR"] = runtime,
            ["XDG_CONFIG_HOME"] = folder.File("config"),
            ["SPEECHD_ADDRESS"] = null,
            ["DBUS_SESSION_BUS_ADDRESS"] = null,
        };
        return env;
    }

    ProgramRun RunToSpeech(TempFolder folder, Dictionary<string, string?> env)
    {
        string store = folder.ReturningPlayerStore(s => s.SetInt(Settings.SpeechKey, 1));
        string log = folder.File("game.log");
        var run = DesktopProgram.Run(["--frames", "1", "--screenshot-when", NamedStates.SpeechSettled, "--screenshot", folder.File("menu.png"),
            "--store", store, "--log", log], env);
        output.WriteLine(run.ToString());
        return run with { Stdout = File.ReadAllText(log) };
    }

    [WindowFact]
    public void With_Speech_Dispatcher_the_menus_focus_is_spoken()
    {
        if (!DesktopProgram.OnPath("speech-dispatcher")) return;
        using var folder = new TempFolder();
        var env = Environment(folder);
        try
        {
            var run = RunToSpeech(folder, env);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("speech: speaking through the speech service at " + Path.Combine(env["XDG_RUNTIME_DIR"]!, "speech-dispatcher", "speechd.sock"), run.Stdout);
            Assert.Contains("said: Classic, button", run.Stdout);
            Assert.DoesNotContain("goes on silent", run.Stdout);
        }
        finally
        {
            StopSpawnedService(env["XDG_RUNTIME_DIR"]!);
        }
    }

    [WindowFact]
    public void Without_a_speech_service_the_game_plays_silently_after_one_line()
    {
        using var folder = new TempFolder();
        var env = Environment(folder);
        // nothing listens there, and the service's starter is not on the path
        env["SPEECHD_ADDRESS"] = "unix_socket:" + folder.File("nobody.sock");
        env["PATH"] = Path.GetDirectoryName(System.Environment.ProcessPath) ?? "/nonexistent";
        var run = RunToSpeech(folder, env);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.Stdout.Split('\n'), l => l.StartsWith("warning: speech:", StringComparison.Ordinal));
        Assert.Contains("said: Classic, button", run.Stdout);
    }

    /// <summary>The service the game started keeps running after the game; it is ours to stop, by the id it wrote down.</summary>
    static void StopSpawnedService(string runtime)
    {
        string pidFile = Path.Combine(runtime, "speech-dispatcher", "pid", "speech-dispatcher.pid");
        if (!File.Exists(pidFile) || !int.TryParse(File.ReadAllText(pidFile).Trim(), out int pid)) return;
        Signals.Send(pid, Signals.SigTerm);
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until && Signals.Send(pid, 0) == 0) Thread.Sleep(50);
        if (Signals.Send(pid, 0) == 0) Signals.Send(pid, Signals.SigKill);
    }

}
