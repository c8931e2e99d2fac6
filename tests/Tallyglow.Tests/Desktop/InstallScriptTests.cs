using System.Diagnostics;

namespace Tallyglow.Tests.Desktop;

/// <summary>
/// The Linux install and uninstall scripts, run as a player runs them, in a home folder of the test's
/// own: an install over an older one leaves one program, the new one; an uninstall leaves the
/// player's progress and nothing else.
/// </summary>
public class InstallScriptTests
{
    const string AppId = "io.github.tallyglow.Tallyglow";

    /// <summary>A published folder as the publish makes it, with a stand-in program that tells its version.</summary>
    static string Published(TempFolder folder, string name, string version, params string[] extra)
    {
        string dir = folder.File(name);
        Directory.CreateDirectory(dir);
        foreach (string file in (string[])["install.sh", "uninstall.sh", AppId + ".desktop", AppId + ".metainfo.xml"])
            File.Copy(Path.Combine(AppContext.BaseDirectory, file), Path.Combine(dir, file));
        File.WriteAllBytes(Path.Combine(dir, AppId + ".png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        File.WriteAllText(Path.Combine(dir, "Tallyglow.Desktop"), $"#!/bin/sh\necho 'Tallyglow {version}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(dir, "Tallyglow.Desktop"), (UnixFileMode)0b111_101_101);
        File.WriteAllText(Path.Combine(dir, "Tallyglow.Desktop.pdb"), "symbols");
        foreach (string file in extra) File.WriteAllText(Path.Combine(dir, file), version);
        return dir;
    }

    static ProgramRun Sh(string script, string home, string? workingDirectory = null, params string[] args)
    {
        var info = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(script);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = home;
        info.Environment.Remove("XDG_DATA_HOME");
        if (workingDirectory != null) info.WorkingDirectory = workingDirectory;
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return new ProgramRun(p.ExitCode, stdout, stderr.Result);
    }

    /// <summary>Every file under the home folder, relative to it; the desktop's own indexes, which its
    /// tools rebuild on each install and uninstall, aside.</summary>
    static string[] Files(string home) =>
        Directory.GetFiles(home, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(home, f))
            .Where(f => Path.GetFileName(f) is not ("mimeinfo.cache" or "icon-theme.cache"))
            .Order(StringComparer.Ordinal).ToArray();

    [UnixFact]
    public void An_install_over_an_older_one_leaves_only_the_new_program_and_uninstall_only_the_progress()
    {
        using var folder = new TempFolder();
        string home = folder.File("home");
        string store = Path.Combine(home, ".local/share/Tallyglow/tallyglow.db");
        Directory.CreateDirectory(Path.GetDirectoryName(store)!);
        File.WriteAllText(store, "the player's progress");
        File.WriteAllText(store + ".bak", "its backup");
        // what the lines of an earlier README left: an entry and an icon under the old name
        Directory.CreateDirectory(Path.Combine(home, ".local/share/applications"));
        File.WriteAllText(Path.Combine(home, ".local/share/applications/tallyglow.desktop"), "[Desktop Entry]\n");
        string older = Published(folder, "tallyglow-1.0.0", "1.0.0", "only-in-the-old-one.txt");
        string newer = Published(folder, "tallyglow-1.1.0", "1.1.0");

        var first = Sh(Path.Combine(older, "install.sh"), home);
        Assert.True(first.ExitCode == 0, first.ToString());
        // started from another folder, as a player may
        var second = Sh(Path.Combine(newer, "install.sh"), home, workingDirectory: folder.Root);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("Tallyglow 1.1.0 is installed", second.Stdout);

        string opt = Path.Combine(home, ".local/opt");
        Assert.Equal(["tallyglow"], Directory.GetFileSystemEntries(opt).Select(f => Path.GetFileName(f)).ToArray());
        var command = Sh(Path.Combine(home, ".local/bin/tallyglow"), home);
        Assert.Equal("Tallyglow 1.1.0\n", command.Stdout);
        // the menu entry starts the installed program by its full name
        Assert.Contains($"\nExec=\"{Path.Combine(opt, "tallyglow", "Tallyglow.Desktop")}\"\n",
            File.ReadAllText(Path.Combine(home, $".local/share/applications/{AppId}.desktop")));
        // the new program's files, without its debug symbols, and none of the old one's
        Assert.Equal(
            [
                ".local/bin/tallyglow",
                .. Directory.GetFiles(newer).Select(f => ".local/opt/tallyglow/" + Path.GetFileName(f)).Where(f => !f.EndsWith(".pdb", StringComparison.Ordinal)).Order(StringComparer.Ordinal),
                $".local/share/Tallyglow/tallyglow.db",
                $".local/share/Tallyglow/tallyglow.db.bak",
                $".local/share/applications/{AppId}.desktop",
                $".local/share/icons/hicolor/256x256/apps/{AppId}.png",
                $".local/share/metainfo/{AppId}.metainfo.xml",
            ],
            Files(home));

        var uninstall = Sh(Path.Combine(opt, "tallyglow/uninstall.sh"), home);
        Assert.True(uninstall.ExitCode == 0, uninstall.ToString());
        Assert.Equal([".local/share/Tallyglow/tallyglow.db", ".local/share/Tallyglow/tallyglow.db.bak"], Files(home));
        Assert.Equal("the player's progress", File.ReadAllText(store));
    }

    [UnixFact]
    public void Uninstall_leaves_a_tallyglow_command_that_is_not_ours()
    {
        using var folder = new TempFolder();
        string home = folder.File("home");
        string command = Path.Combine(home, ".local/bin/tallyglow");
        Directory.CreateDirectory(Path.GetDirectoryName(command)!);
        File.WriteAllText(command, "#!/bin/sh\necho mine\n");
        string published = Published(folder, "published", "1.0.0");

        var run = Sh(Path.Combine(published, "uninstall.sh"), home);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("#!/bin/sh\necho mine\n", File.ReadAllText(command));
    }
}

/// <summary>A test that runs a shell script: skipped on Windows.</summary>
sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "runs the Linux install scripts";
    }
}
