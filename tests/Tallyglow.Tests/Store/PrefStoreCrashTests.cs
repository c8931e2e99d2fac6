using System.Diagnostics;
using System.Globalization;
using Tallyglow.Platform;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Store;

/// <summary>
/// A process that saves in a loop is killed (SIGKILL) at random moments. Each reopen must find one
/// whole save: all 49 keys from the same generation, and no older than the last save the child had
/// reported as done.
/// </summary>
public class PrefStoreCrashTests(ITestOutputHelper output)
{
    const int Kills = 50;
    const int Keys = 49;

    [LinuxFact]
    public void Every_reopen_after_a_kill_during_saving_finds_one_whole_save()
    {
        using var folder = new StoreFolder();
        var seed = Environment.TickCount;
        output.WriteLine($"random seed {seed}");
        var random = new Random(seed);
        var lastGeneration = 0;

        for (var kill = 0; kill < Kills; kill++)
        {
            var reported = RunAndKill(folder.StorePath, TimeSpan.FromMilliseconds(random.Next(20, 201)));
            Assert.True(reported > lastGeneration, $"run {kill}: the child reported no new save (last {reported})");

            using var store = PrefStore.Open(folder.StorePath, folder.Log);
            Assert.True(store.IsPersistent, store.Problem);
            var generation = store.GetInt("k00");
            for (var i = 0; i < Keys; i++)
            {
                var name = $"k{i:D2}";
                var value = i % 2 == 0 ? store.GetInt(name) : int.Parse(store.GetString(name, "-1"), CultureInfo.InvariantCulture);
                Assert.True(value == generation, $"run {kill}: {name} holds {value}, k00 holds {generation}");
            }
            Assert.True(generation >= reported, $"run {kill}: save {reported} was reported done, the store holds {generation}");
            lastGeneration = generation;
        }
        Assert.DoesNotContain(folder.StoreLines(), l => l.Contains("warning", StringComparison.Ordinal));
        output.WriteLine($"{Kills} kills, last generation {lastGeneration}");
    }

    /// <summary>Starts the child, lets it save for <paramref name="after"/> once its first save is
    /// done, kills it, and returns the last generation it reported as saved.</summary>
    static int RunAndKill(string storePath, TimeSpan after)
    {
        var start = new ProcessStartInfo(DotNetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A killed runtime would leave its diagnostics pipes behind in the temp folder.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        start.ArgumentList.Add(ChildPath());
        start.ArgumentList.Add("soak");
        start.ArgumentList.Add(storePath);

        var last = 0;
        var gate = new object();
        using var firstSave = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null || !int.TryParse(e.Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return;
            lock (gate) last = Math.Max(last, n);
            firstSave.Set();
        };
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            while (!firstSave.Wait(TimeSpan.FromMilliseconds(50)))
                if (child.HasExited) Assert.Fail($"the child stopped before its first save: {errors}");
            Thread.Sleep(after);
            Assert.False(child.HasExited, $"the child stopped by itself: {errors}");
            child.Kill();                                       // SIGKILL on Unix
            // Every line, even one still in the pipe, was printed after its commit returned.
            child.WaitForExit();
            lock (gate) return last;
        }
        finally
        {
            if (!child.HasExited) child.Kill();
        }
    }

    static string DotNetHost()
    {
        var host = Environment.ProcessPath;
        return host != null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
    }

    /// <summary>The child is built beside this test project, in the same configuration: found in
    /// its own project's bin folder or, with artifacts output, under artifacts/bin.</summary>
    internal static string ChildPath()
    {
        const string child = "Tallyglow.StoreChild";
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // tests/Tallyglow.Tests/bin/CONFIG/TFM -> tests/Tallyglow.StoreChild/bin/CONFIG/TFM
        var tests = baseDir.Parent?.Parent?.Parent?.Parent;
        var usual = tests == null ? null : Path.Combine(tests.FullName, child, "bin", baseDir.Parent!.Name, baseDir.Name, child + ".dll");
        if (usual != null && File.Exists(usual)) return usual;
        for (var dir = baseDir; dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Tallyglow.slnx"))) continue;
            var found = new[] { Path.Combine(dir.FullName, "tests", child, "bin"), Path.Combine(dir.FullName, "artifacts", "bin", child) }
                .Where(Directory.Exists)
                .SelectMany(d => Directory.GetFiles(d, child + ".dll", SearchOption.AllDirectories))
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .FirstOrDefault();
            if (found != null) return found;
        }
        Assert.Fail($"the store child program is not built (looked for {usual})");
        return "";
    }
}
