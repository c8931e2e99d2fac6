using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// Checks the values of the command line against the machine, once they are read: a path that cannot be
/// used, a language without its texts. Each problem is one line, "--option: 'PATH' what is wrong", and
/// the program exits as for a bad option, before anything is read or written.
/// </summary>
public static class LaunchChecks
{
    /// <summary>The folder of the language files, beside the program.</summary>
    public static string LanguageFolder => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Localization");

    /// <summary>Null when the options can be used; otherwise the line to print.</summary>
    public static string? Problem(LaunchOptions options) =>
        StoreProblem(options.StorePath)
        ?? FontProblem(options.FontPath)
        ?? OutputProblem("--log", options.LogPath)
        ?? OutputProblem("--screenshot", options.ScreenshotPath)
        ?? OutputProblem("--write-icon", options.IconPath)
        ?? LanguageProblem(options.Language)
        ?? LogProblem(options.LogPath);

    /// <summary>A store the player named must be a store file or not exist yet: a folder, a pipe or a
    /// device would hang the start or lose every save, and any other file (notes, another program's
    /// database) is left as it is rather than moved aside as a damaged store. (A store that cannot be
    /// written is fine: the game then plays from memory and says so.)</summary>
    static string? StoreProblem(string? path)
    {
        if (path == null) return null;
        try
        {
            string full = StoreFileKind.RealPath(Path.GetFullPath(path));
            if (StoreFileKind.NotARegularFile(full) is { } kind) return $"--store: '{path}' is {kind}, not a store file";
            if (PrefStore.NotAStore(full) is { } what) return $"--store: '{path}' is not a store file ({what})";
            return FolderProblem("--store", path, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--store: '{path}' cannot be used ({e.Message})";
        }
    }

    /// <summary>A font the player named must exist and be a font raylib can draw with.</summary>
    static string? FontProblem(string? path)
    {
        if (path == null) return null;
        try
        {
            if (Directory.Exists(path)) return $"--font: '{path}' is a directory, not a font file";
            if (!File.Exists(path)) return $"--font: '{path}' does not exist";
            return FontLocator.Problem(File.ReadAllBytes(path)) is { } problem ? $"--font: '{path}' {problem}" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--font: '{path}' cannot be read ({e.Message})";
        }
    }

    /// <summary>A file the program writes: not a folder, and in a folder that exists or can be made
    /// (the program makes the missing ones).</summary>
    static string? OutputProblem(string option, string? path)
    {
        if (path == null) return null;
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"{option}: '{path}' is a directory, not a file";
            return FolderProblem(option, path, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option}: '{path}' cannot be used ({e.Message})";
        }
    }

    /// <summary>The log is opened at once anyway: one that cannot be written is refused as the other
    /// paths are, not left to a warning. (Last of the checks: it creates the file when it is new.)</summary>
    static string? LogProblem(string? path)
    {
        if (path == null || !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path)))) return null;
        try
        {
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--log: '{path}' cannot be written ({e.Message})";
        }
    }

    /// <summary>The nearest folder above the file that is there must be a folder, not a file.</summary>
    static string? FolderProblem(string option, string path, string full)
    {
        for (string? up = Path.GetDirectoryName(full); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up)) return null;
            if (File.Exists(up)) return $"{option}: '{path}' cannot be used ('{up}' is a file, not a directory)";
        }
        return null;
    }

    static string? LanguageProblem(string? code)
    {
        if (code == null || File.Exists(Path.Combine(LanguageFolder, code + ".json"))) return null;
        var there = Directory.Exists(LanguageFolder)
            ? Directory.GetFiles(LanguageFolder, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray()
            : [];
        return there.Length == 0
            ? $"--language: no texts for '{code}', and no language files beside the program"
            : $"--language: no texts for '{code}'; the languages are {string.Join(", ", there)}";
    }
}
