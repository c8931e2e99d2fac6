using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// Checks the values of the command line against the machine, once they are read: a store path that
/// names something other than a file, a language without its texts. Each problem is one line, and the
/// program exits as for a bad option.
/// </summary>
public static class LaunchChecks
{
    /// <summary>The folder of the language files, beside the program.</summary>
    public static string LanguageFolder => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Localization");

    /// <summary>Null when the options can be used; otherwise the line to print.</summary>
    public static string? Problem(LaunchOptions options) => StoreProblem(options.StorePath) ?? LanguageProblem(options.Language);

    /// <summary>A store the player named must be a file or not exist yet: a folder, a pipe or a device
    /// would hang the start or lose every save. (A file or folder that cannot be written is fine:
    /// the game then plays from memory and says so.)</summary>
    static string? StoreProblem(string? path)
    {
        if (path == null) return null;
        try
        {
            var kind = StoreFileKind.NotARegularFile(StoreFileKind.RealPath(Path.GetFullPath(path)));
            return kind == null ? null : $"--store: '{path}' is {kind}, not a store file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--store: '{path}' cannot be used ({e.Message})";
        }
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
