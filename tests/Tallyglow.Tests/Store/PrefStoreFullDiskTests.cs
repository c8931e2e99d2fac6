using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tallyglow.Tests.Store;

/// <summary>
/// A real full disk: the store child runs in a mount namespace of its own on a 1 MiB tmpfs, where
/// SQLite meets "disk full" (code 13) as on a player's full disk.
/// </summary>
public partial class PrefStoreFullDiskTests
{
    [FullDiskFact]
    public void A_store_on_a_small_disk_keeps_saving_and_a_full_disk_loses_nothing_once_room_is_back()
    {
        var mount = Path.Combine(Path.GetTempPath(), "tallyglow-full-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mount);
        try
        {
            var run = FullDiskFactAttribute.InSmallDisk(mount, "1m", [DotNetHost(), PrefStoreCrashTests.ChildPath(), "fulldisk", Path.Combine(mount, "prefs.db"), Path.Combine(mount, "filler")]);
            Assert.True(run.ExitCode == 0, run.Output);
            var said = run.Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            string One(string name) => Assert.Single(said, l => l.StartsWith(name + ": ", StringComparison.Ordinal))[(name.Length + 2)..];

            Assert.Equal("True", One("opened"));
            Assert.Equal("2000", One("saves"));                 // the journal never outgrows the disk
            Assert.True(long.Parse(One("journal bytes"), CultureInfo.InvariantCulture) <= 160 * 1024, run.Output);

            Assert.Equal("False", One("full: persistent"));
            Assert.Contains("the disk is full", One("full: problem"));

            Assert.Equal("True", One("room again: persistent"));
            // one line as the disk fills (however many frames retry), one as saving works again,
            // one as it fills again, and at close the changes that could not be saved, by key
            var log = said.Where(l => l.StartsWith("log: ", StringComparison.Ordinal) && l.Contains("store:", StringComparison.Ordinal)).Skip(1).ToArray();
            Assert.Equal(4, log.Length);
            Assert.Contains("the disk is full", log[0]);
            Assert.Contains("works again", log[1]);
            Assert.Contains("the disk is full", log[2]);
            Assert.Contains("could not save 100 keys ('late000', 'late001'", log[3]);
            Assert.Contains("(the disk is full); these changes are lost", log[3]);

            Assert.Equal("True", One("reopened: big099"));       // saved once room came back
            Assert.Equal("True", One("reopened: k00"));
            Assert.Equal("False", One("reopened: late000"));     // never saved, and said so
        }
        finally
        {
            try { Directory.Delete(mount, recursive: true); } catch (IOException) { }
        }
    }

    [FullDiskTheory]
    [InlineData(40, false)]   // too little to open: opened again once room is back
    [InlineData(56, true)]    // enough to open, and every save goes through on the journal's own room
    public void A_store_opened_with_little_room_saves_every_turn_and_loses_nothing_once_room_is_back(int freeKiB, bool opens)
    {
        var mount = Path.Combine(Path.GetTempPath(), "tallyglow-full-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mount);
        try
        {
            var run = FullDiskFactAttribute.InSmallDisk(mount, "1m",
                [DotNetHost(), PrefStoreCrashTests.ChildPath(), "littleroom", Path.Combine(mount, "prefs.db"), Path.Combine(mount, "filler"), freeKiB.ToString(CultureInfo.InvariantCulture)]);
            Assert.True(run.ExitCode == 0, run.Output);
            var said = run.Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            string One(string name) => Assert.Single(said, l => l.StartsWith(name + ": ", StringComparison.Ordinal))[(name.Length + 2)..];

            Assert.Equal(opens.ToString(), One("opened"));
            Assert.Equal(opens ? "300" : "0", One("saves"));
            // the backup found no room either, and its half-made copy is gone
            if (opens) Assert.Contains(said, l => l.Contains("could not write the backup", StringComparison.Ordinal));
            Assert.Equal("none", One("leftovers"));
            Assert.Equal("True", One("room again: persistent"));
            Assert.Equal("True", One("reopened: persistent"));
            Assert.Equal("1600", One("reopened: coins"));       // what the session wrote, all of it
            Assert.Equal("True", One("reopened: cell00"));
            // one line when saving stops, one when it works again: never one per retry
            var log = said.Where(l => l.StartsWith("log: warning: store: cannot", StringComparison.Ordinal)).ToArray();
            Assert.True(log.Length <= 1, run.Output);
            Assert.Equal(opens ? 0 : 1, said.Count(l => l.Contains("works again", StringComparison.Ordinal)));
        }
        finally
        {
            try { Directory.Delete(mount, recursive: true); } catch (IOException) { }
        }
    }

    static string DotNetHost()
    {
        var host = Environment.ProcessPath;
        return host != null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
    }
}

/// <summary>Cases of <see cref="FullDiskFactAttribute"/>'s kind.</summary>
sealed partial class FullDiskTheoryAttribute : TheoryAttribute
{
    public FullDiskTheoryAttribute()
    {
        Skip = FullDiskFactAttribute.WhyNot();
    }
}

/// <summary>Runs where a child can mount a tmpfs of its own: Linux, as root, with unshare.</summary>
sealed partial class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        Skip = WhyNot();
    }

    static string? whyNot;
    static bool asked;

    /// <summary>Why no tmpfs of its own can be had here, or null when it can (asked once).</summary>
    public static string? WhyNot()
    {
        if (asked) return whyNot;
        asked = true;
        whyNot = Probe();
        return whyNot;
    }

    static string? Probe()
    {
        string? skip = null;
        if (!OperatingSystem.IsLinux()) skip = "a full disk of its own needs Linux mount namespaces";
        else if (GetEffectiveUserId() != 0) skip = "a full disk of its own needs root (unshare -m and a tmpfs mount)";
        else if (!Tallyglow.Tests.Desktop.DesktopProgram.OnPath("unshare")) skip = "a full disk of its own needs unshare (util-linux)";
        else
        {
            var probe = Path.Combine(Path.GetTempPath(), "tallyglow-full-disk-probe-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(probe);
            try
            {
                var run = InSmallDisk(probe, "64k", ["true"]);
                if (run.ExitCode != 0) skip = $"no tmpfs can be mounted here ({run.Output.Trim()})";
            }
            finally
            {
                Directory.Delete(probe);
            }
        }
        return skip;
    }

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();

    /// <summary>Runs a command with a tmpfs of this size mounted at <paramref name="mount"/>, seen by
    /// the command alone; returns its exit code and its output (stdout and stderr).</summary>
    public static (int ExitCode, string Output) InSmallDisk(string mount, string size, string[] command)
    {
        var info = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        foreach (var a in (string[])["-m", "--propagation", "private", "sh", "-c", "mount -t tmpfs -o size=\"$1\" tallyglow-test \"$2\" && shift 2 && exec \"$@\"", "sh", size, mount])
            info.ArgumentList.Add(a);
        foreach (var a in command) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return (p.ExitCode, stdout + stderr.Result);
    }
}
