using System.Diagnostics;

namespace Tallyglow.Bench;

/// <summary>
/// The game and the bare window published as native programs (NativeAOT) into a folder of their own,
/// from this checkout's sources, so the window bench can measure the build a player is given beside a
/// bare window built the same way. The folder goes when this is disposed.
/// </summary>
sealed class NativeBuilds : IDisposable
{
    readonly string folder;

    NativeBuilds(string folder, string game, string bare)
    {
        this.folder = folder;
        Game = game;
        Bare = bare;
    }

    public string Game { get; }
    public string Bare { get; }

    public static NativeBuilds Publish(TextWriter o)
    {
        string root = SourceRoot();
        string folder = Path.Combine(Path.GetTempPath(), "tallyglow-bench-native-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string game = Path.Combine(folder, "game"), bare = Path.Combine(folder, "bare");
        PublishOne(o, Path.Combine(root, "src", "Tallyglow.Desktop"), game);
        PublishOne(o, Path.Combine(root, "bench", "Tallyglow.BareWindow"), bare);
        return new NativeBuilds(folder, Path.Combine(game, "Tallyglow.Desktop"), Path.Combine(bare, "Tallyglow.BareWindow"));
    }

    static void PublishOne(TextWriter o, string project, string output)
    {
        o.WriteLine($"publishing {Path.GetFileName(project)} native...");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])["publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "-p:PublishAot=true", "-o", output])
            info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start dotnet publish");
        var log = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"publishing {project} failed:\n{log.Result}\n{errors.Result}");
    }

    /// <summary>The checkout this bench was built from: the folder above it that holds the solution.</summary>
    static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tallyglow.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the sources were not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
